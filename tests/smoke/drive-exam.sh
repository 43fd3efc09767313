#!/usr/bin/env bash
# Exam mode in a real window, driven with plain xdotool under Xvfb, settings.json saying
# "scoring": "exam": the stop button's contact (fault 13) picked on the selection, the board's
# exam clock, the fault range marked on the circuit diagram with "标故障范围" (the smallest range
# and one wire more), the contact found with Ω ×10, SB1 replaced, the run ended, the exam's sheet
# on the result panel and "打印评分表". Fails unless the result holds the marks and the range's −5,
# the sheet's PDF is in the data folder and the log has no error. Leaves in OUT the diagram with
# its marks, the result panel and the PDF's first page as a picture (pdftoppm).
#   tests/smoke/drive-exam.sh [OUT]        needs xvfb, xdotool, ImageMagick's import and poppler-utils
set -euo pipefail

name=drive-exam
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
data="$work/data"
printf '{ "scoring": "exam" }\n' >"$work/settings.json"

drive_build "$work"
drive_display 150 9
dotnet "$dll" --scene HF_XSJ1 --seed 7 --data-dir "$data" --settings "$work/settings.json" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

fail() { echo "drive-exam: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
shot() { import -window "$win" "$out/$1.png"; echo "drive-exam: $out/$1.png"; }

click 1630 760                     # 手动选择故障
click $(selection_toggle 13)       # fault 13
click 730 960 4                    # 开始实训
grep -q 'scene "HF_XSJ2" started' "$data/log.txt" || fail "the lab did not open"
grep -q 'the run is scored as an exam' "$data/log.txt" || fail "the run is not scored as an exam"
click 960 540 1.5                  # the intro skipped
shot exam-board

click 1380 30 1                    # 电路图
click 1380 90                      # 标故障范围
range="$(python3 -c "import json; print(' '.join(json.load(open('$root/assets/scenes/HF_XSJ2.faults.json'))[13]['range']))")"
for id in $range 45; do            # the smallest range, and wire 4 from KM's A1 to KM△'s 21 besides
    click $(diagram_at "$id") 0.3
done
to 5 5
sleep 0.5
shot exam-marks
click 1580 90                      # 关闭

drag 6.3 -0.35 6.55 -0.4 6.8 -0.65 6.95 -1.05 6.8 -1.45 6.65 -1.66   # Ω ×10
drag 5.6 -4.15 3 -1 $(board_at SB1.11)
sleep 0.3
drag 7.0 -4.0 3 -1 $(board_at SB1.12)
sleep 3                                                              # settled: ∞ where 0 Ω is sound
drag $(grip SB1.11) 3 -1 5.6 -3.3
drag $(grip SB1.12) 3 -1 7.0 -3.15
click 1124 30 1                    # 元件箱
drag $(board_at box:SB) 3 0 $(board_at SB1)
sleep 1
click 1805 29 1                    # 查看成绩
click 1130 658 1.5                 # 结束实训
to 5 5
sleep 0.5
shot exam-result
click 1640 998 1.5                 # 打印评分表

result="$(grep 'host page call chengji' "$data/log.txt" || true)"
[ -n "$result" ] || fail "no result recorded"
echo "$result" | grep -q '"kind":"range-wide"' || fail "the wider range was not charged: $result"
echo "$result" | grep -q '"marks":\[' || fail "the result lacks the marks"
pdf="$(ls "$data"/score-sheet-*.pdf 2>/dev/null | head -n 1)"
[ -n "$pdf" ] || fail "no score sheet in the data folder"
pdftoppm -png -r 70 -f 1 -l 1 "$pdf" "$out/score-sheet"
mv "$out/score-sheet-1.png" "$out/score-sheet.png" 2>/dev/null || mv "$out"/score-sheet-*1.png "$out/score-sheet.png"
cp "$pdf" "$out/score-sheet.pdf"
if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
echo "drive-exam: passed"
