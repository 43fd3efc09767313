#!/usr/bin/env bash
# Drives a whole fault-finding run in a real window with xdotool under Xvfb: the fault selection's
# manual panel, the stop button's contact (fault 13) picked and started, the board after its intro,
# the circuit diagram from the tool bar, the range dial to Ω ×10 and three measurements with the
# supply off (SB1's 11 and 12, wire 3, KM's coil), the component box opened and the push button
# part dragged onto SB1, the run ended after its question, the result scored and submitted. The log
# must hold no error and the host record the repair's "tijiao", the result with its three
# measurements and the "Form1" of the submission. Screenshots go to OUT.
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

grep -q 'scene "HF_XSJ1" started' "$data/log.txt" || fail "HF_XSJ1 did not start"
click 1630 760                     # 手动选择故障
click $(selection_toggle 13)       # fault 13: 停止按钮SB1常闭触点接触不良
click 730 960 4                    # 开始实训, through the loading screen
grep -q 'scene "HF_XSJ2" started' "$data/log.txt" || fail "the lab did not open"
sleep 8                            # the intro
to 5 5
sleep 0.5
shot lab

click 1380 30 1                    # 电路图
to 5 5
sleep 0.3
shot lab-diagram
click 1580 90                      # 关闭

# Ω ×10: the dial's centre is at (6.3, -1.05); from its top clockwise round to 150°.
drag 6.3 -0.35 6.55 -0.4 6.8 -0.65 6.95 -1.05 6.8 -1.45 6.65 -1.66
# Each probe is grabbed on its body and held by its tip: let go with the pointer on a terminal; the
# needle is given time to come to rest, so that the run writes each reading down.
drag 5.6 -4.15 3 -1 $(board_at SB1.11)       # black onto SB1.11
drag 7.0 -4.0 3 -1 $(board_at SB1.12)        # red onto SB1.12: open, the fault
sleep 3
shot lab-measured
drag $(grip SB1.11) 3 -1 $(board_at SB2.13)  # black onto SB2.13: wire 3
sleep 3
drag $(grip SB2.13) 3 -1 $(board_at KM.A1)   # black onto KM.A1
drag $(grip SB1.12) 3 -1 $(board_at KM.A2)   # red onto KM.A2: KM's coil
sleep 3
drag $(grip KM.A1) 3 -1 5.6 -3.3             # both back to rest
drag $(grip KM.A2) 3 -1 7.0 -3.15

click 1146 30 1                    # 元件箱
drag --hold $(board_at box:SB) 3 0 $(board_at SB1)   # the push button part over SB1
shot lab-repair
xdotool mouseup 1
sleep 0.6
shot lab-replaced                  # the notice: 已更换 SB1
sleep 1

click 1805 29 1                    # 查看成绩: the question first
to 5 5
sleep 0.3
shot lab-end-question
click 1130 658 1                   # 结束实训
click 620 998 1                    # 评分
to 5 5
sleep 0.3
shot lab-result
click 960 998 1                    # 提交成绩
to 5 5
sleep 0.3
shot lab-submitted

grep -q '"tijiao".*"1013,0;1040,0;"' "$data/host-calls.jsonl" || fail "no tijiao with the fault's token: $(cat "$data/host-calls.jsonl" 2>/dev/null)"
result="$(grep '"chengji"' "$data/host-calls.jsonl" || true)"
[ -n "$result" ] || fail "no result recorded"
# The record escapes what is not ASCII: the points are looked for in the log's copy of the call.
for points in 'SB1:11 — SB1:12' 'SB2:13 — SB1:12' 'KM:A1 — KM:A2'; do
    grep 'host page call chengji' "$data/log.txt" | grep -q "\"points\":\"$points\"" || fail "the result lacks the measurement $points"
done
grep 'host page call chengji' "$data/log.txt" | grep -q '"entry":13,"name":"停止按钮SB1常闭触点接触不良","id":"245","measured":true,"repaired":true' || fail "the result does not have fault 13 measured and repaired"
grep -q '"Form1".*"jiaohuunity",""' "$data/host-calls.jsonl" || fail "no Form1 call"
if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
echo "drive-run: passed"
