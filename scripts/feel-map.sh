#!/usr/bin/env bash
# Plays the outcome map of every level file around its known-good input, one physics step apart, into
# docs/feel-maps.json (the maps the feel test judges) and writes docs/feel.md from the same maps: the
# figures of each level beside their targets, and its map. Extra arguments go to the bench mode, e.g.
#   bash scripts/feel-map.sh --map-threads 4      (default: one thread per core, eight at most)
# The test holds both files to the level files and the physics: run it again whenever a level or the
# physics changes (about two minutes).
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build bench/Somersault.Benchmarks -c Release -nologo -v quiet
dotnet run --no-build -c Release --project bench/Somersault.Benchmarks -- feel-map --levels levels --out docs/feel.md "$@"
