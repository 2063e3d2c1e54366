#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what is missing, builds, and runs the tests
# under a virtual X display so the window tests run too.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup-deps.sh
dotnet build Somersault.sln -c Release -nologo -v quiet

log=$(mktemp)
set +e
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Somersault.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One plain closing line for whoever reads the log.
passed=0; failed=0; skipped=0
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(sed -nE 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\1 \2 \3/p' "$log")
rm -f "$log"
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$status"
