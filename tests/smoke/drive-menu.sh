#!/usr/bin/env bash
# Drives the main menu in a real window with xdotool under Xvfb, the way a trainee would: agrees
# to the first-run panel, types a name, student number and class into the trainee panel, reopens it
# from the top bar, types a name with an A (a letter there, no screenshot) and leaves it with Esc,
# saves a screenshot with the A key, opens the about panel and a category
# of labs to come, turns the electrician's list by a flick (pressed and moved in one xdotool
# command, no pause: the page must turn), back with the wheel and on again, and with the arrow
# keys, starts the multimeter lab, answers its Esc question with "continue", comes back by the
# lab's button, presses start on the star-delta page (its lab, or the coming-soon notice while
# that scene is not in the build), comes back again, opens the exit confirmation with Esc and
# quits. The program must exit with 0 and log no error. Screenshots of the menu and its pages go
# to OUT.
#   tests/smoke/drive-menu.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-menu
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
data="$work/data"

drive_build "$work"
drive_display 90 9
dotnet "$dll" --data-dir "$data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

fail() { echo "drive-menu: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
move() { read -r x y < <(design "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.1; }
click() { move "$1" "$2"; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "${3:-0.6}"; }
key() { xdotool key --window "$win" "$1"; sleep "${2:-0.8}"; }
shot() { import -window "$win" "$out/$1.png"; echo "drive-menu: $out/$1.png"; }
drag() {
    move "$1" "$2"; xdotool mousedown 1; sleep 0.15
    for i in 1 2 3 4 5 6 7 8; do
        move "$(python3 -c "print($1+($3-$1)*$i/8)")" "$(python3 -c "print($2+($4-$2)*$i/8)")"
    done
    sleep 0.1; xdotool mouseup 1; sleep 1.5
}
# Pressed at one point and at the other in the same breath, then let go.
flick() {
    move "$1" "$2"; sleep 0.3
    read -r x y < <(design "$3" "$4"); xdotool mousedown 1 mousemove --window "$win" "$x" "$y"
    sleep 0.2; xdotool mouseup 1; sleep 1.5
}
# How many pixels two screenshots differ by.
differ() { compare -metric AE -fuzz 10% "$out/$1.png" "$out/$2.png" null: 2>&1 || true; }
started() { drive_started "$@"; }

started HF_MENU 1
shot menu-first-run
click 1270 758                     # 同意并开始
[ "$(cat "$data/LiHe.txt")" = "NEW" ] || fail "the first-run record does not hold NEW"
shot menu-trainee
xdotool type --window "$win" --delay 120 '李明'; sleep 0.3
key Tab 0.3
xdotool type --window "$win" --delay 60 '20231105'; sleep 0.3
key Tab 0.3
xdotool type --window "$win" --delay 120 '电气2301'; sleep 0.5
shot menu-trainee-filled
key Return
grep -q '"studentNumber": "20231105"' "$data/trainee.json" || fail "trainee.json: $(cat "$data/trainee.json" 2>/dev/null)"
grep -q '"name": "李明"' "$data/trainee.json" || fail "trainee.json: $(cat "$data/trainee.json")"
shot menu
click 765 48                       # the top bar's trainee: the panel again, its name field has the keyboard
xdotool type --window "$win" --delay 120 'Anna'; sleep 0.5
shot menu-trainee-change
if ls "$data"/screen-*.png >/dev/null 2>&1; then fail "typing A into the name field saved a screenshot"; fi
key Escape                         # Esc cancels the change
grep -q '"name": "李明"' "$data/trainee.json" || fail "Esc did not leave the details as they were: $(cat "$data/trainee.json")"
key a 1.5                          # screenshot at three times the window's size
# Rendering three times the window takes the software renderer a while on a loaded machine.
for _ in $(seq 1 40); do [ -s "$data/screen-001.png" ] && break; sleep 0.25; done
[ -s "$data/screen-001.png" ] || fail "the A key saved no screen-001.png"
python3 -c "import struct,sys; d=open(sys.argv[1],'rb').read(24); w,h=struct.unpack('>II',d[16:24]); sys.exit(0 if (w,h)==(3*$WIDTH,3*$HEIGHT) else f'screen-001.png is {w}x{h}')" "$data/screen-001.png" || fail "screen-001.png has the wrong size"
click 1475 48                      # 关于我们
shot menu-about
click 960 800                      # 关闭
click 190 404 1                    # 船舶电气: labs to come
shot menu-category-soon
click 190 404 0.4                  # closed again
click 190 292 1                    # 电工电子
shot menu-page0
flick 1700 560 700 560             # to the multimeter page, with no pause after the press
shot menu-page1
turned="$(differ menu-page0 menu-page1)"
[ "$turned" -gt 20000 ] || fail "the flick did not turn the page ($turned pixels changed)"
move 1150 560
xdotool click 4; sleep 1.5         # wheel up: the star-delta page
shot menu-page0-again
# Back on the first page, but for the last pixels of the glide and the hover under the pointer.
back="$(differ menu-page0 menu-page0-again)"
[ $((back * 4)) -lt "$turned" ] || fail "the wheel did not come back to the first page ($back of $turned pixels differ)"
xdotool click 5; sleep 1.2         # wheel down: the multimeter page again
key Left; key Right                # and the same with the arrow keys

click 1150 960 0.6                 # 开始实训 on the multimeter page: who is at the machine?
shot trainee-question
click 1130 693 0.2                 # 是，开始
started HF_WYB 1
sleep 1.5
shot lab-multimeter
key Escape                         # the lab asks before leaving
shot lab-esc
click 800 658                      # 继续实训
click 980 178                      # the lab's own 返回主菜单
started HF_MENU 2
sleep 0.5

click 190 292 1                    # 电工电子, on the star-delta page
click 1150 960 0.6                 # 开始实训
click 1130 693 1.5                 # 是，开始
if grep -q 'scene "HF_XSJ1" started' "$data/log.txt"; then
    sleep 1
    key Escape                     # the lab asks before leaving
    click 1120 658                 # 返回主菜单
else
    shot menu-coming-soon
    click 960 658                  # 知道了
fi
key Escape                         # the exit confirmation
shot menu-exit
click 1110 648 0.2                 # 退出

status=""
for _ in $(seq 1 40); do
    if ! kill -0 "$app" 2>/dev/null; then
        wait "$app" && status=0 || status=$?
        break
    fi
    sleep 0.25
done
[ -n "$status" ] || fail "the program did not quit"
[ "$status" -eq 0 ] || fail "the program exited with $status"
if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
echo "drive-menu: passed"
