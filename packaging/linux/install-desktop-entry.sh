#!/bin/sh
# Adds Rollstar to the desktop's application menu for this user: the entry points at the game in this folder.
# Run it from the unpacked build (./install-desktop-entry.sh); run it again after moving the folder.
# ./install-desktop-entry.sh --remove takes the entry and the icon away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/rollstar.desktop"
icon="$data/icons/hicolor/256x256/apps/rollstar.png"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry and $icon"
  exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/rollstar.png" "$icon"
# Quote the path for the entry's Exec line: a folder name may hold spaces.
sed -e "s|^Exec=.*|Exec=\"$here/Rollstar\"|" -e "s|^Icon=.*|Icon=$icon|" -e "/^Icon=/a Path=$here" \
  "$here/rollstar.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
echo "installed $entry"
