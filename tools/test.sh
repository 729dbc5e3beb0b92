#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one summary line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh || exit 1
dotnet build Brindor.sln -c Release -nologo -v q || exit 1
log=$(mktemp)
# One test project at a time: several suites drive real sockets and processes against the clock.
dotnet test Brindor.sln -c Release --no-build -nologo -m:1 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The service host's suite once more with every host on PostgreSQL instead of SQLite files.
BRINDOR_TEST_STORE=postgres dotnet test tests/Brindor.Services.Tests -c Release --no-build -nologo 2>&1 | tee -a "$log"
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
