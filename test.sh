#!/usr/bin/env bash
# Builds and runs every test. Window tests need a display: without one, each test assembly gets a
# virtual one (Xvfb) of its own, so that the real keys and pointer moves one assembly's tests send
# never reach another assembly's window while they run side by side.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
servers=()
cleanup() {
  for s in "${servers[@]}"; do kill "$s" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT

if ! dotnet build Ostrand.slnx -c Release -v quiet -nologo; then
  echo "total: 0 passed, 1 failed, 0 skipped"
  exit 1
fi

# A display of its own for one assembly, in $display: Xvfb picks a free number itself and writes
# it once it is ready.
own_display() {
  local file="$work/$1.display"
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$file" >"$work/$1.xvfb" 2>&1 &
  servers+=($!)
  for _ in $(seq 1 300); do
    if grep -q '[0-9]' "$file" 2>/dev/null; then display=":$(tr -d '[:space:]' <"$file")"; return 0; fi
    sleep 0.1
  done
  echo "Xvfb did not start:" >&2
  cat "$work/$1.xvfb" >&2
  return 1
}

names=()
pids=()
for project in tests/*/*.csproj; do
  name=$(basename "$project" .csproj)
  display=${DISPLAY:-}
  if [ -z "$display" ]; then own_display "$name" || exit 1; fi
  DISPLAY=$display dotnet test "$project" -c Release --no-build "$@" >"$work/$name.log" 2>&1 &
  names+=("$name")
  pids+=($!)
done

status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=$?
  cat "$work/${names[$i]}.log"
done

# One closing line over every test assembly; a run failure counts as a failed test.
summary=$(cat "$work"/*.log | awk '
  /(Passed|Failed)!  *- *Failed: *[0-9]+, *Passed: *[0-9]+, *Skipped: *[0-9]+/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") { v=$(i+1); gsub(/[^0-9]/, "", v); failed += v }
      if ($i == "Passed:") { v=$(i+1); gsub(/[^0-9]/, "", v); passed += v }
      if ($i == "Skipped:") { v=$(i+1); gsub(/[^0-9]/, "", v); skipped += v }
    }
  }
  END { printf "%d %d %d\n", passed, failed, skipped }
')
read -r passed failed skipped <<<"$summary"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then failed=1; status=1; fi
echo "total: $passed passed, $failed failed, $skipped skipped"
exit "$status"
