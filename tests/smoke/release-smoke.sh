#!/usr/bin/env bash
# The release as a school PC gets it: tools/release/make-release.sh builds both archives; the
# Linux one, unpacked in a fresh folder, starts with an empty environment (no dotnet) and draws
# the menu; the Windows one, unpacked likewise, does the same under Wine and must draw the same
# picture, plays a headless board scenario, refuses a bad settings file with one line on standard
# error and, started as from its icon, in a message box. Fails on any error line logged.
#   tests/smoke/release-smoke.sh [OUT]      needs xvfb, xdotool, ImageMagick, unzip and wine (64-bit)
# The Wine prefix is kept between runs in WINEPREFIX (default ~/.cache/electriciansim-wine): its
# first start takes a while.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
fail() { echo "release-smoke: $*" >&2; exit 1; }
for tool in Xvfb xdotool compare unzip wine; do
    command -v "$tool" >/dev/null || fail "$tool is missing (apt-get install xvfb xdotool imagemagick unzip wine)"
done

bash "$root/tools/release/make-release.sh" "$out/release" >"$out/release.txt" 2>&1 || { cat "$out/release.txt" >&2; fail "the release build failed"; }
zip="$(ls "$out"/release/ElectricianSim-*-win-x64.zip)"
tgz="$(ls "$out"/release/ElectricianSim-*-linux-x64.tar.gz)"
rm -rf "$out/linux" "$out/windows" && mkdir -p "$out/linux" "$out/windows"
tar -xzf "$tgz" -C "$out/linux"
unzip -q "$zip" -d "$out/windows"
linux="$(ls -d "$out"/linux/ElectricianSim-*)"
windows="$(ls -d "$out"/windows/ElectricianSim-*)"

display=":$((500 + RANDOM % 200))"
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
box=""
trap 'kill $box $xvfb 2>/dev/null || true; wineserver -k 2>/dev/null || true' EXIT
sleep 1

# no_errors LOG...: the logs hold no error line.
no_errors() { ! grep -h 'ERROR' "$@" >&2 || fail "error lines in $*"; }

# 1. Linux, with nothing of the developer's environment.
(cd "$out" && env -i DISPLAY="$display" "$linux/ElectricianSim" --data-dir "$out/data-linux" \
    --screenshot "$out/menu-linux.png" --frames 30 >"$out/linux.txt" 2>&1) || { cat "$out/linux.txt" >&2; fail "the Linux build did not start"; }
no_errors "$out/linux.txt"
env -i "$linux/ElectricianSim" --version | grep -q "^electriciansim [0-9]" || fail "the Linux build gives no version"

# 2. Windows under Wine.
export WINEPREFIX="${WINEPREFIX:-${XDG_CACHE_HOME:-$HOME/.cache}/electriciansim-wine}" WINEDEBUG=-all DISPLAY="$display"
if [ ! -f "$WINEPREFIX/system.reg" ]; then
    echo "release-smoke: making the Wine prefix $WINEPREFIX (once)"
    mkdir -p "$(dirname "$WINEPREFIX")"
    # Without these two left out, a new prefix asks in a window to download Mono and Gecko, which
    # nobody answers here; the program needs neither.
    make_prefix() { WINEDLLOVERRIDES="mscoree,mshtml=" timeout 300 wineboot -i >"$out/wineboot.txt" 2>&1 && wineserver -w; }
    make_prefix || { rm -rf "$WINEPREFIX"; make_prefix; } || { cat "$out/wineboot.txt" >&2; fail "wineboot failed"; }
fi
exe="$windows/ElectricianSim.exe"
# Wine's own sound driver talks on standard error where the machine has no sound card; those lines are not the program's.
program_lines() { grep -v -e '^ALSA lib' -e '^X connection to' "$1" || true; }

(cd "$windows" && wine "$exe" --data-dir "$out/data-wine" --screenshot "$out/menu-wine.png" --frames 30 \
    >"$out/wine.txt" 2>"$out/wine-err.txt") || { cat "$out/wine.txt" "$out/wine-err.txt" >&2; fail "the Windows build did not start under Wine"; }
no_errors "$out/wine.txt"
[ -z "$(program_lines "$out/wine-err.txt")" ] || { cat "$out/wine-err.txt" >&2; fail "the Windows build wrote to standard error"; }
grep -q "first frame drawn" "$out/wine.txt" || fail "the Windows build drew no frame"

# The same menu, within a small tolerance (a handful of pixels a shade apart).
differing="$(compare -metric AE -fuzz 3% "$out/menu-linux.png" "$out/menu-wine.png" "$out/menu-diff.png" 2>&1 || true)"
echo "release-smoke: menu under Wine against Linux: $differing pixels differ"
[ "$differing" -le 200 ] 2>/dev/null || fail "the menus differ in $differing pixels (see $out/menu-diff.png)"

# A headless board scenario.
scenario="$root/tests/scenarios/HF_XSJ2/star-delta-start.script"
(cd "$windows" && wine "$exe" --headless --script "$scenario" --data-dir "$out/data-wine" >"$out/scenario.txt" 2>"$out/scenario-err.txt") \
    || { cat "$out/scenario.txt" "$out/scenario-err.txt" >&2; fail "the board scenario failed under Wine"; }
grep -q " 0 failed" "$out/scenario.txt" || fail "the board scenario did not report"
no_errors "$out/scenario.txt"

# A bad settings file: one line on standard error and exit code 2; started as from its icon
# (no standard handles), the same line in a message box.
cp -r "$windows" "$out/windows-bad"
echo '{ "publisherSite": "ftp://example.com" }' >"$out/windows-bad/settings.json"
code=0
(cd "$out/windows-bad" && wine ./ElectricianSim.exe --data-dir "$out/data-wine" >/dev/null 2>"$out/bad.txt") || code=$?
[ "$code" -eq 2 ] || fail "a bad settings file gave exit code $code, not 2"
[ "$(program_lines "$out/bad.txt" | wc -l)" -eq 1 ] && program_lines "$out/bad.txt" | grep -q 'settings.json.*publisherSite' \
    || { cat "$out/bad.txt" >&2; fail "a bad settings file did not give its one line"; }
(cd "$out/windows-bad" && wine start /wait /unix "$out/windows-bad/ElectricianSim.exe" --data-dir "$out/data-wine" >/dev/null 2>&1) &
box=$!
win=""
for _ in $(seq 1 80); do
    win="$(xdotool search --name '电工实训仿真' 2>/dev/null | head -n 1 || true)"
    [ -n "$win" ] && break
    sleep 0.25
done
[ -n "$win" ] || fail "no message box for the bad settings file"
sleep 1
import -window root "$out/message-box.png"
xdotool key --window "$win" Return 2>/dev/null
for _ in $(seq 1 40); do kill -0 "$box" 2>/dev/null || break; sleep 0.25; done
kill -0 "$box" 2>/dev/null && fail "the message box did not close on Return"
box=""

echo "release-smoke: passed ($(basename "$zip"), $(basename "$tgz"); pictures in $out)"
