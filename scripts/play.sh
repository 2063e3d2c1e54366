#!/usr/bin/env bash
# Starts the game in a window on a fresh machine: installs what is missing, then builds and runs it.
# Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-deps.sh
exec dotnet run --project src/Somersault.Desktop -c Release -- "$@"
