#!/usr/bin/env bash
# Builds everything once, then runs the test assemblies beside each other, the game's in a few
# parts: its scene tests run one at a time within a test process, so a process for each part lets
# them run side by side. Every test process gets a virtual display (Xvfb) of its own, so one
# process's pointer and key events never land in another's windows.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The game's parts, balanced by how long their tests take; each takes what its filter names and no
# earlier part took, and the last part takes the rest, so a test in a new namespace still runs.
# The process tests drive whole client programs by real clicks and keys, so the load the other
# parts make could starve the clients they drive: the two-client room test, the longest, starts
# first and alone, and the others start once it has sent its last input (it then only waits for
# its round to end); the other process tests run once the other parts are done.
game=tests/Ostrand.Tests
t=FullyQualifiedName~Ostrand.Tests
first="$t.process.TwoClientRoomProcessTests."
parts=(
  "$first"
  "$t.process.UnreadableStorageProcessTests."
  "$t.process.SmokeProcessTests."
  "$t.process."
  "$t.ui.screens.GarageWindowTests.|$t.ui.screens.PointerButtonWindowTests.|$t.ui.screens.WorkshopWindowTests."
  "$t.ui.screens."
  "$t.ui.framework."
  "$t.ui.race.|$t.audio."
  "$t.core.|$t.progress."
  "$t.world."
)

# Runs the command with DISPLAY set to a new virtual display, which is stopped after it.
on_own_display() {
  local fd_file="$1"; shift
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$fd_file" 2>/dev/null &
  local xvfb=$!
  for _ in $(seq 1 600); do
    [ -s "$fd_file" ] && break
    kill -0 "$xvfb" 2>/dev/null || { echo "Xvfb did not start" >&2; return 1; }
    sleep 0.1
  done
  [ -s "$fd_file" ] || { echo "Xvfb did not start" >&2; kill "$xvfb"; return 1; }
  local rc=0
  DISPLAY=":$(head -n1 "$fd_file")" "$@" || rc=$?
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  return "$rc"
}

log=$work/all.log
status=0
if ! dotnet build Ostrand.slnx -c Release -nologo -v quiet 2>&1 | tee "$log"; then
  status=1
else
  declare -A names=() began=()
  start() {
    local name=$1; shift
    on_own_display "$work/$name.display" dotnet test "$@" >"$work/$name.log" 2>&1 &
    names[$!]=$name
    began[$!]=$SECONDS
  }
  # Shows each process's output whole as it finishes, until none is left but the one named (if any).
  drain() {
    local keep=${1:-}
    while [ ${#names[@]} -gt 0 ] && { [ -z "$keep" ] || [ ${#names[@]} -gt 1 ] || [ -z "${names[$keep]:-}" ]; }; do
      rc=0 finished=""
      wait -n -p finished || rc=$?
      [ -n "$finished" ] || break
      [ "$rc" -eq 0 ] || status=$rc
      echo "=== ${names[$finished]} (exit $rc, $((SECONDS - began[$finished])) s)"
      cat "$work/${names[$finished]}.log" | tee -a "$log"
      unset "names[$finished]"
    done
  }
  # A filter given to this script runs on every assembly, in one process each.
  if printf '%s\n' "$@" | grep -q -- '^--filter'; then
    for project in tests/*/*.csproj; do
      start "$(basename "$(dirname "$project")")" "$project" -c Release --no-build "$@"
    done
    drain
  else
    later_names=() later_filters=()
    rest="" early=""
    for i in "${!parts[@]}"; do
      taken=${parts[$i]}
      # A part takes what its filter names and no earlier part took.
      filter="($taken)${rest:+&$rest}"
      name="Ostrand.Tests-$((i + 1))"
      if [ "$taken" = "$first" ]; then
        OSTRAND_TEST_INPUT_DONE=$work/input-done start "$name" "$game" -c Release --no-build --filter "$filter" "$@"
        early=$!
        # Until its last click, nothing else runs; its own deadlines bound the wait.
        while [ ! -e "$work/input-done" ] && kill -0 "$early" 2>/dev/null; do sleep 1; done
      elif [[ $taken == "$t.process."* ]]; then
        later_names+=("$name")
        later_filters+=("$filter")
      else
        start "$name" "$game" -c Release --no-build --filter "$filter" "$@"
      fi
      for term in ${taken//|/ }; do rest="${rest:+$rest&}${term%%~*}!~${term#*~}"; done
    done
    start "Ostrand.Tests-$(( ${#parts[@]} + 1 ))" "$game" -c Release --no-build --filter "$rest" "$@"
    for project in tests/*/*.csproj; do
      [ "$(dirname "$project")" = "$game" ] && continue
      start "$(basename "$(dirname "$project")")" "$project" -c Release --no-build "$@"
    done
    drain "$early"
    for i in "${!later_names[@]}"; do
      start "${later_names[$i]}" "$game" -c Release --no-build --filter "${later_filters[$i]}" "$@"
    done
    drain
  fi
fi
# One closing line over every test process; a build or run failure counts as a failed test.
summary=$(awk '
  /(Passed|Failed)!  *- *Failed: *[0-9]+, *Passed: *[0-9]+, *Skipped: *[0-9]+/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") { v=$(i+1); gsub(/[^0-9]/, "", v); failed += v }
      if ($i == "Passed:") { v=$(i+1); gsub(/[^0-9]/, "", v); passed += v }
      if ($i == "Skipped:") { v=$(i+1); gsub(/[^0-9]/, "", v); skipped += v }
    }
  }
  END { printf "%d %d %d\n", passed, failed, skipped }
' "$log")
read -r passed failed skipped <<<"$summary"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then failed=1; status=1; fi
echo "total: $passed passed, $failed failed, $skipped skipped"
exit "$status"
