#!/usr/bin/env bash
# Starts the game in a window on a fresh machine: installs what is missing, then builds and runs it.
# The build is published ahead of time compiled (ReadyToRun) into out/game/, so the game starts quickly;
# out/game/somersault can be run directly afterwards, also as `out/game/somersault sim ...`.
# Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-deps.sh
case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid= ;;
esac
if [ -z "$rid" ]; then
  # No ahead-of-time compiler for this processor: build and run as usual.
  exec dotnet run --project src/Somersault.Desktop -c Release -- "$@"
fi
dotnet publish src/Somersault.Desktop -c Release -r "$rid" -o out/game -nologo -v quiet
exec out/game/somersault "$@"
