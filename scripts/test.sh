#!/usr/bin/env bash
# Runs every test project and ends with one line: "N passed, N failed".
set -u
cd "$(dirname "$0")/.."
log=$(mktemp)
dotnet test QVClient.slnx -c Release --nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# Summary lines look like: "Passed!  - Failed:     0, Passed:    10, Skipped: 0, Total: 10, ..."
passed=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Passed: *([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Failed: *([0-9]+),.*/\1/' | awk '{s+=$1} END {print s+0}')
skipped=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Skipped: *([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
rm -f "$log"
# A build error or a crashed test host counts as a failure even when no summary says so.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$rc" -eq 0 ]
