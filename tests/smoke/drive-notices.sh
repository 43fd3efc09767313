#!/usr/bin/env bash
# Drives what a trainee meets when something goes wrong, in a real window with xdotool under Xvfb:
# the way back from the multimeter lab into a main menu whose file is broken (the loading screen
# says so above the lab and Esc goes back to it), the A key pressed twice in the menu (two
# numbered files and the notice naming the second), the tip panel naming the data folder, and the
# user agreement opened on a desktop with no browser (its address on screen). Leaves a screenshot
# of each in OUT; fails unless the app ends with 0.
#   tests/smoke/drive-notices.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-notices
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
fail() { echo "$name: $1" >&2; cat "$work/app.txt" >&2 || true; exit 1; }

drive_build "$work"
drive_display 110 9
# Held for a few frames: a press and a release within one frame is not yet a click.
click() { read -r x y < <(design "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "${3:-0.8}"; }
key() { xdotool key --window "$win" "$1"; sleep "${2:-0.8}"; }
shot() { import -window "$win" "$out/$1.png"; echo "$name: $out/$1.png"; }

# A copy of the build whose menu has a byte that is not UTF-8 in its first object's name.
copy="$work/broken"
cp -r "$(dirname "$dll")" "$copy"
python3 - "$copy/assets/scenes/HF_MENU.scene" <<'PY'
import sys
p = sys.argv[1]
b = open(p, 'rb').read()
at = b.index(b'"name": "') + len(b'"name": "')
open(p, 'wb').write(b[:at] + b'\xfe' + b[at:])
PY
dotnet "$copy/ElectricianSim.App.dll" --scene HF_WYB --data-dir "$work/data1" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 3
key Escape                         # the lab asks before leaving
click 1120 658 1.5                 # 返回主菜单, into the broken menu
shot refusal-over-lab
grep -q "HF_MENU.scene:.*not UTF-8" "$work/data1/log.txt" || fail "no refusal line in the log"
key Escape                         # back to the lab, its question still open
click 800 658                      # 继续实训
shot lab-after-refusal
kill -0 "$app" 2>/dev/null || fail "the app ended"
kill "$app"; wait "$app" || true

# The shipped build: a returning trainee in the menu, with no browser on the desktop.
mkdir -p "$work/data2" "$work/nobrowser"
printf 'NEW\n' >"$work/data2/LiHe.txt"
printf '{ "name": "张三", "studentNumber": "20230001", "class": "" }\n' >"$work/data2/trainee.json"
printf '#!/bin/sh\nexit 3\n' >"$work/nobrowser/xdg-open"
chmod +x "$work/nobrowser/xdg-open"
PATH="$work/nobrowser:$PATH" dotnet "$dll" --data-dir "$work/data2" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 3
key a 0.3
key a 0.3
for _ in $(seq 1 60); do [ -s "$work/data2/screen-002.png" ] && break; sleep 0.25; done
[ -s "$work/data2/screen-001.png" ] && [ -s "$work/data2/screen-002.png" ] || fail "the A key did not save screen-001.png and screen-002.png"
sleep 0.3
shot screenshot-notice
click 1315 48                      # 使用提示
shot tip-panel
click 960 840                      # 知道了
click 1635 48                      # 用户协议
sleep 1.5
shot link-address
click 790 690                      # 复制地址
shot link-copied
click 1130 690                     # 知道了
key Escape
click 1110 648 0.5                 # 退出
wait "$app" || fail "the app did not end with 0"
grep -q "cannot open https" "$work/data2/log.txt" || fail "no line for the address no browser took"

# Settings a teacher must mend: the store's secret in the file every student reads, and an http://
# store on another machine. The tip panel's button carries a mark, the panel says what to mend.
mkdir -p "$work/data3"
printf 'NEW\n' >"$work/data3/LiHe.txt"
printf '{ "name": "张三", "studentNumber": "20230001", "class": "" }\n' >"$work/data3/trainee.json"
printf '{ "lrsEndpoint": "http://10.255.255.1/xAPI/", "lrsKey": "school-key", "lrsSecret": "school-secret" }\n' >"$work/settings3.json"
dotnet "$dll" --data-dir "$work/data3" --settings "$work/settings3.json" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 3
shot notice-mark
click 1315 48                      # 使用提示
shot tip-notices
click 960 960                      # 知道了, under the notices
key Escape
click 1110 648 0.5                 # 退出
wait "$app" || fail "the app did not end with 0"
grep -q 'WARN .*"lrsSecret"' "$work/data3/log.txt" || fail "no warning for the secret in settings.json"
echo "$name: ok"
