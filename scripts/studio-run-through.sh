#!/usr/bin/env bash
# A designer's run-through of the studio, with real mouse and keys (xdotool) in the window under a
# virtual display: a new level from the template, the goal dragged further out, an obstacle added,
# saved; the map played again; a test play to its result; the level found on "My levels", played
# there to a result, and its best on its tile. Each step leaves a screenshot in OUT (default
# /tmp/somersault-run-through) to look at, and the game's log beside them. Progress, levels and
# bests go to a throw-away folder; your own are never touched. Not part of CI: it needs xdotool and
# takes about a minute and a half.
#   bash scripts/studio-run-through.sh [OUT]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=${1:-/tmp/somersault-run-through}

if [ "${RUN_THROUGH_INSIDE:-}" != 1 ]; then
  bash scripts/setup-deps.sh xdotool imagemagick
  dotnet build src/Somersault.Desktop -c Release -nologo -v quiet
  rm -rf "$out"
  mkdir -p "$out"
  RUN_THROUGH_INSIDE=1 exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$out"
fi

work=$(mktemp -d)
game=""
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work" XDG_DATA_HOME="$work" XDG_STATE_HOME="$work" XDG_CACHE_HOME="$work"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"
levels="$work/somersault/levels"

echo '{ "tutorialIsDone": 1 }' >"$work/progress.json"
dotnet "$root/src/Somersault.Desktop/bin/Release/net10.0/somersault.dll" --size 1280x720 --windowed \
  --settings "$work/progress.json" --verbose 2>"$out/game.log" &
game=$!

step=0
# shot NAME: the whole screen as it is now, numbered in the order taken.
shot() {
  step=$((step + 1))
  import -window root "$out/$(printf '%02d' "$step")-$1.png"
  echo "run-through: $(printf '%02d' "$step")-$1.png"
}
# click X Y [SECONDS]: the left button, held a tenth of a second as a hand does (a press and release inside one
# frame is not seen by the studio, which reads the button once a frame); then SECONDS to let the window answer.
click() { xdotool mousemove "$1" "$2" sleep 0.15 mousedown 1 sleep 0.1 mouseup 1; sleep "${3:-0.6}"; }
# press KEY...: each key held a tenth of a second, those before the last held down with it (ctrl s).
press() {
  local k
  for k in "$@"; do xdotool keydown "$k" sleep 0.1; done
  for k in "$@"; do xdotool keyup "$k"; done
}
# drag X0 Y0 X1 Y1: the left button held from one point to the other, in small moves.
drag() {
  xdotool mousemove "$1" "$2" sleep 0.2 mousedown 1
  local i
  for i in 1 2 3 4 5 6 7 8 9 10; do
    xdotool mousemove $(( $1 + ($3 - $1) * i / 10 )) $(( $2 + ($4 - $2) * i / 10 )) sleep 0.05
  done
  xdotool sleep 0.2 mouseup 1
  sleep 0.5
}
# jump: the level's known-good input on the space bar (press, wind up, release, flip, let go), as a player plays it.
jump() {
  xdotool keydown space sleep 1.32 keyup space sleep 0.1 keydown space sleep 1.0 keyup space
}
# wait_log TEXT SECONDS: until the game's log says TEXT.
wait_log() {
  local i
  for i in $(seq 1 $(( $2 * 10 ))); do
    grep -q -- "$1" "$out/game.log" && return 0
    kill -0 "$game" 2>/dev/null || { echo "run-through: the game ended" >&2; cat "$out/game.log" >&2; exit 1; }
    sleep 0.1
  done
  echo "run-through: no \"$1\" in the log after $2 s" >&2
  exit 1
}

for i in $(seq 1 100); do
  xdotool search --name . >/dev/null 2>&1 && break
  sleep 0.2
done
sleep 4
shot selection

# The level selection's "Studio" button: a new level from the template, for the player's levels folder.
click 100 110 2
wait_log "The studio: a new level from the template" 10
sleep 3
shot studio-new

# The goal dragged half a metre further out along z in the side view, then an obstacle added half way to it.
drag 432 305 441 305
shot goal-moved
click 430 18 1
shot obstacle-added
# Saved with Ctrl+S: the level gets its name from its title in the levels folder.
press ctrl s
wait_log "the studio saved" 5
sleep 0.5
shot saved
ls "$levels"
# The map is played again for the edited level: its full map, then a cell of it played in the views.
sleep 6
shot map-again
click 940 200 3
shot cell-played

# Test play with the real controls, to a result; R retries, Esc goes back to the edit.
press p
sleep 3
shot test-play
jump
sleep 5
shot test-play-result
press Escape
sleep 1.5
shot back-to-edit

# Back to the selection, on to "My levels": the saved level's tile, not played yet.
click 1200 18 2
shot selection-again
click 1160 675 2
shot my-levels
# Played from its tile to a result, then the results panel's MENU leads back to the page.
click 640 280 4
shot own-level
jump
sleep 6
shot own-level-result
# MENU where a failed attempt's panel has it, else where a won one's has it (each spot is empty on the other).
click 1140 463 2
click 1035 631 3
shot my-levels-best
# The tile's corner button opens it in the studio again, on its own file.
click 730 361 4
shot studio-again
grep -E "The studio|studio saved|studio map" "$out/game.log" | head -20 || true
echo "run-through: done; pictures and log in $out"
