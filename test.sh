#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test project; ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build PoemHost.sln -c Debug --no-restore -v quiet -nologo || { echo "0 passed, 1 failed"; exit 1; }

log=$(mktemp)
status=0
for proj in tests/*/*.csproj; do
  dotnet test "$proj" -c Debug --no-build -v quiet -nologo 2>&1 | tee -a "$log" || status=1
done
sum() { grep -oE "$1: +[0-9]+" "$log" | awk '{ s += $2 } END { print s + 0 }'; }
passed=$(sum Passed)
failed=$(sum Failed)
rm -f "$log"
[ "${failed:-0}" -gt 0 ] && status=1
echo "${passed:-0} passed, ${failed:-0} failed"
exit $status
