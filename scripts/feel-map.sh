#!/usr/bin/env bash
# Plays the outcome map of every level file around its known-good input and writes docs/feel.md: the
# figures of each level beside their targets, and its map. Extra arguments go to the bench mode, e.g.
#   bash scripts/feel-map.sh --map-workers 6      (default: one worker process per core)
#   bash scripts/feel-map.sh --map-step 50        (a coarse, quick look; the document is then coarse too)
# It also plays the feel test's own maps into docs/feel-maps.json, which the test holds to the level files
# and the physics: run it again whenever a level or the physics changes.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build bench/Somersault.Benchmarks -c Release -nologo -v quiet
dotnet run --no-build -c Release --project bench/Somersault.Benchmarks -- feel-map --levels levels --out docs/feel.md "$@"
