#!/bin/sh
# Adds Somersault to this user's applications menu: a desktop entry that starts the game from this folder,
# and its icon. Run it again after moving the folder; remove ~/.local/share/applications/somersault.desktop
# to take it out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/somersault.png" "$data/icons/hicolor/256x256/apps/somersault.png"
sed -e "s|^Exec=.*|Exec=\"$here/somersault\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/somersault.png|" \
  "$here/somersault.desktop" >"$data/applications/somersault.desktop"
echo "Somersault is in your applications menu."
