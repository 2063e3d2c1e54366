#!/usr/bin/env bash
# Refreshes the pictures in docs/: plays the game's own screens under a virtual display with input
# scripts (the same ones the window tests in tests/Somersault.Tests/Desktop/FlowWindowTests.cs play)
# and saves the frames worth showing. Progress goes to a throw-away folder; your own is never touched.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

bash scripts/setup-deps.sh
dotnet build src/Somersault.Desktop -c Release -nologo -v quiet
program="$root/src/Somersault.Desktop/bin/Release/net10.0/somersault.dll"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work"
export XDG_DATA_HOME="$work"
export XDG_STATE_HOME="$work"
# A machine without a sound card still gets a ready audio device.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"

# run SETTINGS SCRIPT FRAMES [FRAME:NAME ...] [-- GAME OPTIONS ...]: one run of the game, shots into docs/.
run() {
  local settings=$1 script=$2 frames=$3
  shift 3
  local args=(--size 1280x720 --windowed --settings "$work/$settings" --script "$work/$script" --exit-after "$frames")
  while [ $# -gt 0 ]; do
    if [ "$1" = "--" ]; then shift; args+=("$@"); break; fi
    args+=(--screenshot "${1%%:*}:$root/docs/${1#*:}")
    shift
  done
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$program" "${args[@]}" >/dev/null 2>"$work/log" \
    || { cat "$work/log" >&2; exit 1; }
}

# A star array of 28 slots with the given slots earned, as the game stores it.
stars() {
  local bytes=(2 28 0 0 0 0 0 0 0) s
  for s in "$@"; do bytes[$((5 + s / 8))]=$((bytes[5 + s / 8] | 1 << (s % 8))); done
  local hex="" b
  for b in "${bytes[@]}"; do hex+=$(printf '\\x%02x' "$b"); done
  printf "$hex" | base64
}

# 1. A first run: the tutorial's four prompts, its won panel, then the level selection it leads to.
echo '{}' >"$work/first.json"
cat >"$work/tutorial.txt" <<'EOF'
at 1270 10
frames 30
down
frames 59
up
frames 59
down
frames 59
up
frames 160
press ContinueButton
frames 20
EOF
run first.json tutorial.txt 390 20:tutorial-1-windup.png 88:tutorial-2-release.png 148:tutorial-3-flip.png \
  208:tutorial-4-land.png 360:tutorial-won.png 390:selection-first-run.png

# 2. The selection with some progress: chapter 1, the slide, chapter 2.
cat >"$work/selection.json" <<EOF
{ "tutorialIsDone": 1, "levelReached": 9, "star1": "$(stars 0 1 2 3 4 5 6 7 8)",
  "star2": "$(stars 0 1 2 4 5 7)", "star3": "$(stars 0 2 5)" }
EOF
printf 'at 1270 10\nframes 20\npress NextButton\nframes 40\n' >"$work/pages.txt"
run selection.json pages.txt 60 20:selection-page-0.png 24:selection-slide.png 60:selection-page-1.png

# The settings screen, opened from the selection's corner button, the highlight moved to the music line.
printf 'at 1270 10\nframes 5\npress SettingsButton\nframes 5\nkey Down\nframes 5\n' >"$work/settings.txt"
run selection.json settings.txt 15 15:settings.png

# 3. Every chapter finished: the one-time rating prompt.
cat >"$work/finished.json" <<EOF
{ "tutorialIsDone": 1, "levelReached": 28, "allLevelsComplete": 1, "rateUsIsShown": 0,
  "star1": "$(stars $(seq 0 27))", "star2": "$(stars 0 2 4 6)", "star3": "$(stars 0 6)" }
EOF
printf 'at 1270 10\nframes 20\n' >"$work/still.txt"
run finished.json still.txt 20 20:rate-us.png

# level_script SIM OPTIONS...: the attempt `sim` plays for these options, as the input script it writes for the
# window (each pointer change at its own moment, so the window plays the same attempt), into $work/level.txt with
# the pointer kept off the buttons; the window frames that hold the changes into $work/level-frames.
level_script() {
  dotnet "$program" sim --level "${script_level:-0}" "$@" --write-script "$work/attempt.txt" >/dev/null
  { echo "at 1270 10"; cat "$work/attempt.txt"; echo "wait 6"; } >"$work/level.txt"
  sed -n 's/.*# frame \([0-9]*\)$/\1/p' "$work/attempt.txt" | tr '\n' ' ' >"$work/level-frames"
  echo >>"$work/level-frames"
}

# 4. The first level played with its file's known-good input, the attempt `sim --solution` plays, to the results:
#    deep in the wind-up, upside down in the flip, the results once the score beside them has counted up.
echo '{ "tutorialIsDone": 1 }' >"$work/player.json"
level_script --solution
read -r press release flip letgo <"$work/level-frames"
run player.json level.txt $((letgo + 340)) 10:level-start.png "$((press + 58)):level-windup.png" "$((flip + 71)):level-flip.png" \
  "$((letgo + 340)):level-results.png" -- --level 0 --no-ads

# 5. The same jump released late: it comes down on its feet past the zones, and the failed panel says by how much.
echo '{ "tutorialIsDone": 1 }' >"$work/player.json"
level_script --press 0.2 --release 1.8 --flip-start 0.1 --flip-end 1.25
read -r press release flip letgo <"$work/level-frames"
run player.json level.txt $((letgo + 340)) "$((letgo + 340)):level-failed.png" -- --level 0 --no-ads

# 6. The pause menu over the first level's wind-up (Esc), and a house advert card after a restart (R), with the
#    cards' gap between them set to nothing so the first restart shows one.
printf 'at 1270 10\nframes 12\ndown\nframes 40\nkey Escape\nframes 10\n' >"$work/pause.txt"
run player.json pause.txt 63 63:pause.png -- --level 0 --no-ads
echo '{ "AdvertGapMinutes": 0 }' >"$work/somersault/window.json"
printf 'at 1270 10\nframes 150\nkey R\nframes 80\n' >"$work/advert.txt"
run player.json advert.txt 231 231:advert.png -- --level 0

# 7. One level of each chapter in flight, played with its file's known-good input.
for shot in 1:chapter-1.png 9:chapter-2.png 17:chapter-3.png 26:chapter-4.png; do
  script_level=${shot%%:*}
  level_script --solution
  read -r press release flip letgo <"$work/level-frames"
  run player.json level.txt $((flip + 40)) "$((flip + 40)):${shot#*:}" -- --level "$script_level" --no-ads
done
script_level=0

# 8. The designer's side view of an attempt, drawn by sim without a window: level 1 released early, into the wall.
dotnet "$program" sim --level 1 --press 0.2 --release 1.28 --flip-start 0.1 --flip-end 0.4 --draw "$root/docs/sim-draw.png" >/dev/null

# 9. The player's own levels: three files in the levels folder (one of them unfinished), one played once, on their page.
mkdir -p "$work/somersault/levels"
sed 's/"title": "First jump"/"title": "Garden hop"/' levels/level-00.json >"$work/somersault/levels/garden-hop.json"
sed 's/"title": "[^"]*"/"title": "Pool party"/' levels/level-02.json >"$work/somersault/levels/pool-party.json"
head -c 400 levels/level-03.json >"$work/somersault/levels/unfinished.json"
echo '{ "tutorialIsDone": 1 }' >"$work/player.json"
level_script --solution
read -r press release flip letgo <"$work/level-frames"
printf 'press normalNextButton\nframes 20\n' >>"$work/level.txt"
run player.json level.txt $((letgo + 380)) "$((letgo + 380)):my-levels.png" \
  -- --level-file "$work/somersault/levels/garden-hop.json" --no-ads

# 10. The zones for colour-blind players: the first level's landing in the standard palette and the colour-blind
#     one, passed through deuteranopia and protanopia simulations, with the zones' colour distances printed.
level_script --solution
read -r press release flip letgo <"$work/level-frames"
run player.json level.txt $((letgo + 400)) "$((letgo + 400)):zones-standard.png" -- --level 0 --no-ads
echo '{ "ColourBlind": true }' >"$work/somersault/window.json"
run player.json level.txt $((letgo + 400)) "$((letgo + 400)):zones-colour-blind-palette.png" -- --level 0 --no-ads
rm -f "$work/somersault/window.json"
bash scripts/zone-colours.sh standard docs/zones-standard.png 960,700 900,700 870,700 \
  colour-blind docs/zones-colour-blind-palette.png 960,700 900,700 870,700 --montage docs/zones-colour-blind.png
rm -f docs/zones-standard.png docs/zones-colour-blind-palette.png

echo "screenshots written to docs/"
