#!/bin/sh
# Puts ElectricianSim into the desktop's application menu for this user, starting the program in
# this folder (run it again after moving the folder). Nothing outside ~/.local/share is touched.
#   ./install-menu-entry.sh            ./install-menu-entry.sh --remove
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/electriciansim.desktop"
icon="$data/icons/hicolor/256x256/apps/electriciansim.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "removed $entry"
    exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/electriciansim.png" "$icon"
# The menu entry names the program by its full path, quoted for the desktop's Exec rules.
quoted="$(printf '%s' "$here/ElectricianSim" | sed 's/[\\"`$]/\\\\&/g')"
sed -e "s|^Exec=.*|Exec=\"$quoted\"|" -e '/^# /d' "$here/electriciansim.desktop" >"$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "installed $entry"
