#!/bin/sh
# Adds Stackfire to the desktop's menu for this user: the menu entry points at the program in this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/512x512/apps" "$data/metainfo"
sed "s|^Exec=stackfire$|Exec=\"$here/stackfire\"|" "$here/com.stackfire.game.desktop" > "$data/applications/com.stackfire.game.desktop"
cp "$here/com.stackfire.game.png" "$data/icons/hicolor/512x512/apps/com.stackfire.game.png"
cp "$here/com.stackfire.game.metainfo.xml" "$data/metainfo/com.stackfire.game.metainfo.xml"
echo "Stackfire is in the menu now ($data/applications/com.stackfire.game.desktop)."
