#!/usr/bin/env bash
# Drives a whole fault-finding run in a real window with xdotool under Xvfb: the fault selection's
# manual panel, the stop button's contact (fault 13) picked and started, the board after its intro,
# the circuit diagram from the tool bar, the range dial to Ω ×10 and the probes across SB1's 11 and
# 12 with the supply off, the component box opened and the push button part dragged onto SB1, the
# result panel scored and submitted. The log must hold no error and the host record the repair's
# "tijiao" and the "Form1" of the submission. Screenshots go to OUT.
#   tests/smoke/drive-run.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-run
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
data="$work/data"

drive_build "$work"
drive_display 70 9
dotnet "$dll" --scene HF_XSJ1 --seed 7 --data-dir "$data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

fail() { echo "drive-run: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
to() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.05; }
# Move, let a frame pass, press, release.
click() { read -r x y < <(design "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
# Press at a world point, glide through the others a step at a time, release (unless told to hold).
drag() {
    local hold=0
    if [ "$1" = "--hold" ]; then hold=1; shift; fi
    read -r x y < <(world "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.15
    local x0=$1 y0=$2
    shift 2
    while [ $# -ge 2 ]; do
        for i in 1 2 3 4 5 6 7 8; do
            read -r x y < <(world "$(python3 -c "print($x0+($1-$x0)*$i/8)")" "$(python3 -c "print($y0+($2-$y0)*$i/8)")")
            to "$x" "$y"
        done
        x0=$1; y0=$2; shift 2
    done
    sleep 0.2
    [ "$hold" = 1 ] || { xdotool mouseup 1; sleep 0.3; }
}
shot() { import -window "$win" "$out/$1.png"; echo "drive-run: $out/$1.png"; }

grep -q 'scene "HF_XSJ1" started' "$data/log.txt" || fail "HF_XSJ1 did not start"
click 1630 760                     # 手动选择故障
click 960 180                      # fault 13: 停止按钮SB1常闭触点接触不良
click 730 960 4                    # 开始实训, through the loading screen
grep -q 'scene "HF_XSJ2" started' "$data/log.txt" || fail "the lab did not open"
sleep 8                            # the intro
to 5 5
sleep 0.5
shot lab

click 1458 30 1                    # 电路图
shot lab-diagram
click 1650 90                      # 关闭

# Ω ×10: the dial's centre is at (6.3, -1.05); from its top clockwise round to 150°.
drag 6.3 -0.35 6.55 -0.4 6.8 -0.65 6.95 -1.05 6.8 -1.45 6.65 -1.66
# Each probe is grabbed on its body and held by its tip: let go with the pointer on a terminal, then put back.
drag 5.6 -4.15 3 -0.15 0.17 2.48             # black onto SB1.11
drag 7.0 -4.0 3 -0.15 0.47 2.48              # red onto SB1.12
sleep 1.5
shot lab-measured
drag 0.17 1.63 3 -1 5.6 -3.3
drag 0.47 1.63 3 -1 7.0 -3.15

click 1146 30 1                    # 元件箱
drag --hold -8.68 -3.95 -4 0 0.32 3.42       # the push button part over SB1
shot lab-repair
xdotool mouseup 1
sleep 1.5

click 1805 29 1                    # 查看成绩
click 620 850 1                    # 评分
to 5 5
sleep 0.3
shot lab-result
click 960 850 1                    # 提交成绩

grep -q '"tijiao".*"1013,0;"' "$data/host-calls.jsonl" || fail "no tijiao with the fault's token: $(cat "$data/host-calls.jsonl" 2>/dev/null)"
grep -q '"Form1".*"jiaohuunity",""' "$data/host-calls.jsonl" || fail "no Form1 call"
if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
echo "drive-run: passed"
