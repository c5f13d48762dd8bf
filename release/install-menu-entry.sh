#!/bin/sh
# Adds Skyfist to the desktop's application menu, pointing at this folder (run it again after moving it).
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/skyfist.png" "$icons/skyfist.png"
sed -e "s|^Exec=.*|Exec=\"$here/skyfist\"|" -e "s|^Icon=.*|Icon=$icons/skyfist.png|" \
    "$here/skyfist.desktop" > "$apps/skyfist.desktop"
echo "Skyfist is in the application menu ($apps/skyfist.desktop)."
