#!/usr/bin/env bash
# Checks the archives scripts/release.sh wrote, as a player would get them, each unpacked into a fresh folder:
#   Linux:   --version; every level's known-good input (sim --level N --solution), each a win; level 0 played
#            with that input in the window, with a screenshot that must not be blank.
#   macOS:   each Somersault.app's program (executable, for its processor), Info.plist, icon, levels and font.
#   Windows: under Wine (Debian's, installed if missing), somersault-cli.exe --version and every level's
#            known-good input, each ending in the same zone with the same stars as on Linux; one window start of
#            somersault.exe, with a screenshot that must not be blank.
# It prints how long each took to start (sim of level 0, and the window to its first frame and out), and keeps
# the screenshots in out/release/check/.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
# Every program run here is stopped after 5 minutes (timeout), so a hang fails the check instead of holding it.

bash scripts/setup-deps.sh wine wine64 imagemagick unzip
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild src/Somersault.Desktop -t:SomersaultVersion -getProperty:SomersaultVersion -nologo)
linux_archive=$repo/out/release/somersault-$version-linux-x64.tar.gz
windows_archive=$repo/out/release/somersault-$version-win-x64.zip
for f in "$linux_archive" "$windows_archive"; do
  [ -f "$f" ] || { echo "release-check: no $f (run scripts/release.sh first)" >&2; exit 1; }
done

work=$(mktemp -d /tmp/somersault-release-check.XXXXXX)
cleanup() {
  [ -n "${WINEPREFIX:-}" ] && [ -n "${wineserver:-}" ] && "$wineserver" -k 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
# Saves, settings and caches of these runs stay in the check's own folder.
export XDG_CONFIG_HOME=$work/config XDG_DATA_HOME=$work/data XDG_CACHE_HOME=$work/cache XDG_STATE_HOME=$work/state
mkdir -p "$XDG_CONFIG_HOME" "$XDG_DATA_HOME" "$XDG_CACHE_HOME" "$XDG_STATE_HOME"

fail() { echo "release-check: $*" >&2; exit 1; }
# Seconds since a start taken with `now`, to two places.
now() { date +%s.%N; }
since() { awk -v a="$1" -v b="$(now)" 'BEGIN { printf "%.2f", b - a }'; }
# A screenshot shows the game when it holds many colours: a blank or one-colour window has a handful.
check_picture() {
  [ -s "$1" ] || fail "$2: no screenshot was written"
  local colours
  colours=$(identify -format '%k' "$1")
  [ "$colours" -ge 200 ] || fail "$2: the screenshot has only $colours colours (a blank window?)"
  echo "  $2: screenshot with $colours colours"
}
# "zone stars" of a sim's JSON output.
outcome() { tr -d '\r' <"$1" | sed -nE 's/^  "(zone|stars)": "?([^",]*)"?,?$/\2/p' | paste -sd' '; }

levels=()
for f in levels/level-[0-9][0-9].json; do
  n=${f#levels/level-}; n=${n%.json}; levels+=($((10#$n)))
done

echo "release-check: Linux archive"
mkdir -p "$work/linux"
tar -C "$work/linux" -xzf "$linux_archive"
linux_dir=$work/linux/somersault-$version-linux-x64
game=$linux_dir/somersault
[ -x "$game" ] || fail "the Linux archive has no executable somersault"
got=$("$game" --version)
[ "$got" = "$version" ] || fail "Linux --version printed '$got', not '$version'"
start=$(now)
"$game" sim --level 0 --solution >"$work/linux-0.json"
linux_sim=$(since "$start")
for n in "${levels[@]}"; do
  "$game" sim --level "$n" --solution >"$work/linux-$n.json"
  [ "$(tr -d '\r' <"$work/linux-$n.json" | sed -nE 's/^  "status": "([^"]*)",$/\1/p')" = Won ] || fail "Linux: level $n's known-good input does not win"
done
"$game" sim --level 0 --solution --write-script "$work/jump.txt" >/dev/null
start=$(now)
timeout -k 10 300 xvfb-run -a -s "-screen 0 1280x800x24" "$game" --level 0 --no-ads --windowed --size 1280x720 \
  --settings "$work/linux-progress.json" --exit-after 1 >/dev/null 2>"$work/linux-start.err" \
  || { cat "$work/linux-start.err" >&2; fail "Linux: the window did not start"; }
linux_window=$(since "$start")
timeout -k 10 300 xvfb-run -a -s "-screen 0 1280x800x24" "$game" --level 0 --no-ads --windowed --size 1280x720 \
  --settings "$work/linux-progress.json" --script "$work/jump.txt" --screenshot "130:$work/linux.png" --exit-after 400 \
  >/dev/null 2>"$work/linux-play.err" || { cat "$work/linux-play.err" >&2; fail "Linux: playing level 0 in the window failed"; }
check_picture "$work/linux.png" "Linux, level 0 in flight"

echo "release-check: macOS archives (unpacked and read; nothing here can run them)"
for rid in osx-arm64 osx-x64; do
  archive=$repo/out/release/somersault-$version-$rid.zip
  [ -f "$archive" ] || fail "no $archive"
  mkdir -p "$work/$rid"
  unzip -q "$archive" -d "$work/$rid"
  app=$work/$rid/Somersault.app/Contents
  [ -x "$app/MacOS/somersault" ] || fail "$rid: Somersault.app has no executable Contents/MacOS/somersault"
  # A 64-bit Mach-O program for the archive's processor: CPU type 0x0100000c (arm64) or 0x01000007 (x86-64).
  want=$([ "$rid" = osx-arm64 ] && echo 16777228 || echo 16777223)
  [ "$(od -An -tx4 -N4 "$app/MacOS/somersault" | tr -d ' ')" = feedfacf ] || fail "$rid: the program is not a 64-bit Mach-O one"
  [ "$(od -An -tu4 -j4 -N4 "$app/MacOS/somersault" | tr -d ' ')" = "$want" ] || fail "$rid: the program is built for another processor"
  grep -q "<string>$version</string>" "$app/Info.plist" || fail "$rid: Info.plist does not carry the version"
  grep -A1 CFBundleExecutable "$app/Info.plist" | grep -q '<string>somersault</string>' || fail "$rid: Info.plist names another program"
  [ "$(head -c 4 "$app/Resources/somersault.icns")" = icns ] || fail "$rid: no icon in Resources"
  for need in levels/level-00.json fonts/DejaVuSans.ttf libraylib.dylib; do
    [ -f "$app/MacOS/$need" ] || fail "$rid: Somersault.app has no $need"
  done
  echo "  $rid: Somersault.app holds its program, icon, levels, font and window library"
done

echo "release-check: Windows archive under Wine"
wine64=$(dpkg -L wine64 | grep '/wine64$' | head -n1)
wineserver=$(dpkg -L wine64 | grep '/wineserver64$' | head -n1)
[ -x "$wine64" ] || fail "no wine64 loader found"
export WINEPREFIX=$work/wine WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
start=$(now)
timeout -k 10 300 "$wine64" wineboot -i >/dev/null 2>&1 || fail "Wine could not set up its prefix"
echo "  Wine prefix set up in $(since "$start") s"
mkdir -p "$work/windows"
unzip -q "$windows_archive" -d "$work/windows"
windows_dir=$work/windows/somersault-$version-win-x64
# The windowed program and its console copy: the subsystem field of each one's header (2 windowed, 3 console).
subsystem() { od -An -tu2 -j$(( $(od -An -tu4 -j60 -N4 "$1" | tr -d ' ') + 92 )) -N2 "$1" | tr -d ' '; }
[ "$(subsystem "$windows_dir/somersault.exe")" = 2 ] || fail "somersault.exe is not a windowed program"
[ "$(subsystem "$windows_dir/somersault-cli.exe")" = 3 ] || fail "somersault-cli.exe is not a console program"
win_path() { printf 'Z:%s' "${1//\//\\}"; }
got=$(timeout -k 10 300 "$wine64" "$windows_dir/somersault-cli.exe" --version | tr -d '\r')
[ "$got" = "$version" ] || fail "Windows --version printed '$got', not '$version'"
start=$(now)
timeout -k 10 300 "$wine64" "$windows_dir/somersault-cli.exe" sim --level 0 --solution >"$work/windows-0.json"
windows_sim=$(since "$start")
# The levels side by side, a few at a time (one Wine server serves them all).
export wine64 windows_dir work
printf '%s\n' "${levels[@]}" | xargs -P 6 -I{} sh -c \
  'timeout -k 10 300 "$wine64" "$windows_dir/somersault-cli.exe" sim --level {} --solution >"$work/windows-{}.json" 2>"$work/windows-{}.err"' \
  || fail "Windows: sim failed on a level ($(cat "$work"/windows-*.err | head -n 3))"
differ=0
for n in "${levels[@]}"; do
  a=$(outcome "$work/linux-$n.json"); b=$(outcome "$work/windows-$n.json")
  if [ -z "$b" ] || [ "$a" != "$b" ]; then
    echo "  level $n: Linux '$a', Windows '$b'" >&2; differ=$((differ + 1))
  fi
done
[ "$differ" -eq 0 ] || fail "Windows: $differ levels end in another zone or with other stars than on Linux"
echo "  ${#levels[@]} levels: the same zone and stars as on Linux"
# Wine's session (its server and desktop process) keeps the X display it first met: each window start begins
# a session of its own on its own virtual display.
new_wine_session() { "$wineserver" -k 2>/dev/null || true; "$wineserver" -w 2>/dev/null || true; }
new_wine_session
start=$(now)
timeout -k 10 300 xvfb-run -a -s "-screen 0 1280x800x24" "$wine64" "$windows_dir/somersault.exe" --level 0 --no-ads --windowed --size 1280x720 \
  --settings "$(win_path "$work/windows-progress.json")" --exit-after 1 >/dev/null 2>"$work/windows-start.err" \
  || { cat "$work/windows-start.err" >&2; fail "Windows: the window did not start"; }
windows_window=$(since "$start")
new_wine_session
timeout -k 10 300 xvfb-run -a -s "-screen 0 1280x800x24" "$wine64" "$windows_dir/somersault.exe" --level 0 --no-ads --windowed --size 1280x720 \
  --settings "$(win_path "$work/windows-progress.json")" --script "$(win_path "$work/jump.txt")" \
  --screenshot "130:$(win_path "$work/windows.png")" --exit-after 140 >/dev/null 2>"$work/windows-play.err" \
  || { cat "$work/windows-play.err" >&2; fail "Windows: playing level 0 in the window failed"; }
check_picture "$work/windows.png" "Windows, level 0 in flight"

# The pictures are kept for a look: out/release/check/.
mkdir -p out/release/check
cp "$work/linux.png" out/release/check/linux-level-0.png
cp "$work/windows.png" out/release/check/windows-level-0.png
echo "release-check: start times, s (sim --level 0 --solution; the window to level 0's first frame and out)"
echo "  Linux archive:   sim $linux_sim, window $linux_window"
echo "  Windows archive: sim $windows_sim, window $windows_window (Wine)"
echo "release-check: the archives work"
