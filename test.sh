#!/usr/bin/env bash
# Builds and runs every test. Window tests need a display: without one, a virtual one is started.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x800x24" "$0" "$@"
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Ostrand.slnx -c Release "$@" 2>&1 | tee "$log" || status=$?
# One closing line over every test assembly; a build or run failure counts as a failed test.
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
