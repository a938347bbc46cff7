#!/bin/sh
# Adds Sightrix to the applications menu: the icon and a desktop entry that starts the game from this folder.
# Run it again after moving the folder; remove with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/sightrix.desktop"
icon="$data/icons/hicolor/256x256/apps/sightrix.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/sightrix.png" "$icon"
# The game's folder may hold spaces: the Exec key quotes it.
sed -e "s|^Exec=.*|Exec=\"$here/sightrix\"|" -e "s|^TryExec=.*|TryExec=$here/sightrix|" "$here/sightrix.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "added $entry"
