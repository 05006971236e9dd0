#!/usr/bin/env bash
# The fault suite at full size: every test of Category=Fault in every test project, with
# FLINDLE_FAULT_FULL=1. Each fault test appends one row (name, cases, failures, detail) to the
# report; the table is printed at the end. Exits non-zero when a test fails, a row counts a
# failure, or no row was written at all.
#   bash bench/fault-run.sh [extra dotnet test arguments]
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

report=$(mktemp "${TMPDIR:-/tmp}/flindle-faults.XXXXXX.tsv")
log=${report%.tsv}.log
trap 'rm -f "$report"' EXIT
export FLINDLE_FAULT_FULL=1 FLINDLE_FAULT_REPORT="$report"

started=$(date +%s)
dotnet test --filter "Category=Fault" "$@" >"$log" 2>&1
tests=$?
seconds=$(( $(date +%s) - started ))

echo "Fault suite at full size ($seconds s; dotnet test output in $log)"
echo
awk -F '\t' '
  BEGIN { printf "%-36s %10s %9s  %s\n", "fault run", "cases", "failures", "detail"; bad = 0; rows = 0 }
  { printf "%-36s %10s %9s  %s\n", $1, $2, $3, $4; rows++; if ($3 != "0") bad++ }
  END { if (rows == 0) { print "(no fault test wrote a row)"; exit 2 } exit bad > 0 }
' "$report"
table=$?

grep -E "^(Passed|Failed)!" "$log" | sed 's/^/  /'
if [ $tests -ne 0 ] || [ $table -ne 0 ]; then
  echo "FAULTS FOUND: see the table above and $log"
  exit 1
fi
echo "no faults"
