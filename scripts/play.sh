#!/usr/bin/env bash
# Starts the game in a window on a fresh machine: installs what is missing, then builds and runs it.
# The build is published ahead of time compiled (ReadyToRun) into out/game/, so the game starts quickly;
# out/game/somersault can be run directly afterwards, also as `out/game/somersault sim ...`.
# The publish is skipped when nothing it is built from changed since the last one (SOMERSAULT_PUBLISH=1 forces it).
# Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-deps.sh
case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64)
    # raylib, the window library, comes with Raylib-cs for x86-64 Linux only: the window cannot open here.
    # The headless tools need no window.
    if [ "${1:-}" = sim ] || [ "${1:-}" = level ]; then
      exec dotnet run --project src/Somersault.Desktop -c Release -- "$@"
    fi
    echo "play.sh: the game's window cannot open on 64-bit ARM Linux: raylib, its window library, is shipped by Raylib-cs 7.0.2 for x86-64 Linux, Windows and macOS only. \`bash scripts/play.sh sim ...\` works here." >&2
    exit 1 ;;
  *) rid= ;;
esac
if [ -z "$rid" ]; then
  # No ahead-of-time compiler for this processor: build and run as usual.
  exec dotnet run --project src/Somersault.Desktop -c Release -- "$@"
fi

# The stamp holds what the last publish was made for, and its time is when that publish started; it is put
# in place only once the publish succeeded. A source, level or build file newer than the stamp, or a folder
# whose files were added or removed since (its own time changes), means publishing again.
stamp=out/game/.published
inputs=(src levels assets Directory.Build.props)
for f in Directory.Packages.props global.json NuGet.config nuget.config .editorconfig; do
  [ -e "$f" ] && inputs+=("$f")
done
wanted="rid=$rid"
stale=yes
if [ "${SOMERSAULT_PUBLISH:-}" != 1 ] && [ -x out/game/somersault ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$wanted" ]; then
  newer=$(find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)
  [ -z "$newer" ] && stale=
fi
if [ -n "$stale" ]; then
  rm -f "$stamp"
  mkdir -p out
  started=$(mktemp out/.publishing.XXXXXX)
  trap 'rm -f "$started"' EXIT
  printf '%s\n' "$wanted" > "$started"
  echo "play.sh: building the game ahead of time into out/game/ (up to a minute the first time, about half a minute after a change)..." >&2
  dotnet publish src/Somersault.Desktop -c Release -r "$rid" -o out/game -nologo -v quiet
  mv "$started" "$stamp"
  trap - EXIT
fi
exec out/game/somersault "$@"
