#!/usr/bin/env bash
# Drives the multimeter bench in a real window the way a trainee would, with xdotool under Xvfb:
# turns the range dial to Ω ×10, drags the red and black probes onto the 100 Ω resistor, and
# saves a screenshot of the window: the needle stands near 10 on the Ω scale (100 Ω; it reads
# 10 exactly once the meter is zeroed).
#   tests/smoke/drive-bench.sh [OUT.png]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)/bench-driven.png}"
work="$(mktemp -d)"
display=":$((90 + RANDOM % 9))"

dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
Xvfb "$display" -screen 0 1920x1080x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $app $xvfb 2>/dev/null || true' EXIT
sleep 1
export DISPLAY="$display"
dotnet "$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll" --scene HF_WYB --data-dir "$work/data" >"$work/app.txt" 2>&1 &
app=$!

win=""
for _ in $(seq 1 60); do
    win="$(xdotool search --name '电工实训仿真' 2>/dev/null | head -n 1 || true)"
    [ -n "$win" ] && break
    sleep 0.25
done
[ -n "$win" ] || { echo "drive-bench: no window"; cat "$work/app.txt"; exit 1; }
sleep 2

# Design pixels (1920×1080, y down) to the window's pixels.
eval "$(xdotool getwindowgeometry --shell "$win")"
to_window() { python3 -c "import sys; s=min($WIDTH/1920,$HEIGHT/1080); ox=($WIDTH-1920*s)/2; oy=($HEIGHT-1080*s)/2; print(round(ox+$1*s), round(oy+$2*s))"; }
move() { read -r x y < <(to_window "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.05; }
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
