#!/usr/bin/env bash
# Drives the multimeter bench in a real window the way a trainee would, with xdotool under Xvfb:
# turns the range dial to Ω ×10, drags the red and black probes onto the 100 Ω resistor, and
# saves a screenshot of the window: the needle stands near 10 on the Ω scale (100 Ω; it reads
# 10 exactly once the meter is zeroed).
#   tests/smoke/drive-bench.sh [OUT.png]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-bench
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)/bench-driven.png}"
work="$(mktemp -d)"

drive_build "$work"
drive_display 90 9
dotnet "$dll" --scene HF_WYB --data-dir "$work/data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

move() { read -r x y < <(design "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.05; }
# Press, glide through the points a step at a time, release; each step lasts a few frames.
drag() {
    move "$1" "$2"; xdotool mousedown 1; sleep 0.15
    shift 2
    while [ $# -ge 2 ]; do
        local x0=$px y0=$py
        for i in 1 2 3 4 5 6 7 8; do
            move "$(python3 -c "print($x0+($1-$x0)*$i/8)")" "$(python3 -c "print($y0+($2-$y0)*$i/8)")"
        done
        px=$1; py=$2; shift 2
    done
    sleep 0.15; xdotool mouseup 1; sleep 0.3
}

# The range dial's centre is at design (460, 850): from just above it, clockwise a quarter
# turn to its right, which is Ω ×10.
px=460; py=780; drag 460 780 510 800 530 844
# The red probe (design 1080, 740) onto terminal 1, the black one (975, 740) onto terminal 2.
px=1080; py=740; drag 1080 740 1250 560 1405 427
px=975; py=740; drag 975 740 1400 560 1755 426
sleep 2.5
import -window "$win" "$out"
echo "drive-bench: $out"
