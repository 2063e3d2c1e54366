#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what is missing, builds, and runs the tests.
# The window tests start a virtual X display of their own (Xvfb, which setup-deps installs), on a display
# number the server picks itself, so runs side by side do not collide.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup-deps.sh
dotnet build Somersault.sln -c Release -nologo -v quiet

log=$(mktemp)
set +e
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
