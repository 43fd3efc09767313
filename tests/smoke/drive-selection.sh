#!/usr/bin/env bash
# Drives the star-delta fault selection HF_XSJ1 in a real window with xdotool under Xvfb: the
# screen as it opens, the manual panel started with nothing ticked (it stays), then three faults ticked, the circuit diagram zoomed with
# the wheel, and, when the lab scene is in the build, a random run of two faults opening it. The
# log must hold no error. Screenshots go to OUT.
#   tests/smoke/drive-selection.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-selection
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
data="$work/data"

drive_build "$work"
drive_display 80 9
dotnet "$dll" --scene HF_XSJ1 --seed 7 --data-dir "$data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

fail() { echo "drive-selection: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
move() { read -r x y < <(design "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.1; }
click() { move "$1" "$2"; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "${3:-0.6}"; }
shot() { import -window "$win" "$out/$1.png"; echo "drive-selection: $out/$1.png"; }

grep -q 'scene "HF_XSJ1" started' "$data/log.txt" || fail "HF_XSJ1 did not start"
move 1500 200
shot selection
click 1630 760                     # 手动选择故障
click 730 960 3                    # 开始实训 with nothing ticked: the selection stays and says why
grep -q 'scene "HF_XSJ2" started' "$data/log.txt" && fail "the lab opened with no fault chosen"
shot selection-empty
for fault in 0 15 44; do           # three faults, found on the panel however many it holds
    read -r x y < <(selection_toggle "$fault")
    click "$x" "$y"
done
shot selection-manual
click 1190 960                     # 返回
move 700 500
for _ in 1 2 3 4 5; do xdotool click 4; sleep 0.15; done
sleep 0.5
shot selection-zoomed
if [ -f "$root/assets/scenes/HF_XSJ2.scene" ]; then
    click 1630 470 3               # 随机 2 个故障
    grep -q 'scene "HF_XSJ2" started' "$data/log.txt" || fail "the lab did not open"
    shot selection-to-lab
fi
if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
echo "drive-selection: passed"
