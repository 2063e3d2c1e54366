#!/usr/bin/env bash
# Checks that the goal's three zones stay apart for colour-blind players: each screenshot is passed through a
# deuteranopia and a protanopia simulation (colour matrices applied to linear RGB), and the colour distance
# (CIE76 delta E, in Lab) between each pair of zones is printed, read at one pixel of each zone.
#
#   bash scripts/zone-colours.sh NAME SHOT.png RX,RY GX,GY YX,YY [NAME SHOT.png ...] [--montage OUT.png]
#
# A distance under about 10 is hard to tell apart at a glance; under 3 hardly at all.
set -euo pipefail

deutan="0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881"
protan="0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

simulate() { # IN MATRIX OUT
  if [ "$2" = none ]; then cp "$1" "$3"; else convert "$1" -colorspace RGB -color-matrix "$2" -colorspace sRGB "$3"; fi
}

lab() { # IMAGE X,Y -> "L a b"
  convert "$1" -colorspace Lab -format "%[fx:p{${2%,*},${2#*,}}.r*100] %[fx:(p{${2%,*},${2#*,}}.g-0.5)*255] %[fx:(p{${2%,*},${2#*,}}.b-0.5)*255]" info:
}

distance() { awk -v a="$1" -v b="$2" 'BEGIN { split(a, p, " "); split(b, q, " "); printf "%.1f", sqrt((p[1]-q[1])^2 + (p[2]-q[2])^2 + (p[3]-q[3])^2) }'; }

montage_out=""
tiles=()
printf '%-24s %-12s %8s %8s %8s %8s\n' "shot" "vision" "red-grn" "red-yel" "grn-yel" "least"
while [ $# -gt 0 ]; do
  if [ "$1" = --montage ]; then montage_out=$2; shift 2; continue; fi
  name=$1 shot=$2 red=$3 green=$4 yellow=$5
  shift 5
  for vision in normal deuteranopia protanopia; do
    case $vision in normal) m=none ;; deuteranopia) m=$deutan ;; protanopia) m=$protan ;; esac
    out="$work/$name-$vision.png"
    simulate "$shot" "$m" "$out"
    r=$(lab "$out" "$red") g=$(lab "$out" "$green") y=$(lab "$out" "$yellow")
    rg=$(distance "$r" "$g") ry=$(distance "$r" "$y") gy=$(distance "$g" "$y")
    least=$(printf '%s\n%s\n%s\n' "$rg" "$ry" "$gy" | sort -n | head -1)
    printf '%-24s %-12s %8s %8s %8s %8s\n' "$name" "$vision" "$rg" "$ry" "$gy" "$least"
    tiles+=(-label "$name, $vision" "$out")
  done
done
if [ -n "$montage_out" ]; then
  montage "${tiles[@]}" -tile 3x -geometry 427x240+4+4 -pointsize 16 "$montage_out"
fi
