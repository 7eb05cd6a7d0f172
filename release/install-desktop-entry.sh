#!/bin/sh
# Adds Crease Rush to the desktop's application menu for this user, pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/crease-rush.desktop to take it out.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/crease-rush.png" "$data/icons/hicolor/256x256/apps/crease-rush.png"
sed -e "s|^Exec=.*|Exec=\"$here/CreaseRush\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/crease-rush.png|" \
    "$here/crease-rush.desktop" > "$data/applications/crease-rush.desktop"
echo "Crease Rush added to the application menu ($data/applications/crease-rush.desktop)"
