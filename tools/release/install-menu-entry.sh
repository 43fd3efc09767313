#!/bin/sh
# Puts ElectricianSim into the desktop's application menu for this user, starting the program in
# this folder (run it again after moving the folder), and makes it the handler of the address
# scheme electriciansim://, so that a launch link of the school's LMS (cmi5) opens the lab.
# Nothing outside ~/.local/share and ~/.config is touched.
#   ./install-menu-entry.sh            ./install-menu-entry.sh --remove
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
config="${XDG_CONFIG_HOME:-$HOME/.config}"
entry="$data/applications/electriciansim.desktop"
handler="$data/applications/electriciansim-lms.desktop"
icon="$data/icons/hicolor/256x256/apps/electriciansim.png"
mimeapps="$config/mimeapps.list"
scheme="x-scheme-handler/electriciansim"

# forget_scheme: the scheme's line out of mimeapps.list, every other line kept.
forget_scheme() {
    [ -f "$mimeapps" ] || return 0
    grep -v "^$scheme=" "$mimeapps" >"$mimeapps.new" || true
    mv "$mimeapps.new" "$mimeapps"
}

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$handler" "$icon"
    forget_scheme
    echo "removed $entry and $handler"
    exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")" "$config"
cp "$here/electriciansim.png" "$icon"
# The entries name the program by its full path, quoted for the desktop's Exec rules.
quoted="$(printf '%s' "$here/ElectricianSim" | sed 's/[\\"`$]/\\\\&/g')"
sed -e "s|^Exec=.*|Exec=\"$quoted\"|" -e '/^# /d' "$here/electriciansim.desktop" >"$entry"
sed -e "s|^Exec=.*|Exec=\"$quoted\" --cmi5 %u|" -e '/^# /d' "$here/electriciansim-lms.desktop" >"$handler"
chmod +x "$entry" "$handler"
# The handler for the scheme, in the user's list of default applications.
forget_scheme
if [ -f "$mimeapps" ] && grep -q '^\[Default Applications\]' "$mimeapps"; then
    sed -i "/^\[Default Applications\]/a $scheme=electriciansim-lms.desktop" "$mimeapps"
else
    printf '[Default Applications]\n%s=electriciansim-lms.desktop\n' "$scheme" >>"$mimeapps"
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "installed $entry and $handler (opens $scheme links)"
