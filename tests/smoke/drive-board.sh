#!/usr/bin/env bash
# Drives the star-delta board in a real window the way a trainee would, with xdotool under Xvfb:
# switches QS on, presses the start button, turns the meter's range dial to AC 1000 V and drags the
# black probe onto the motor's U1 and the red one onto V1, then waits past the changeover and saves
# a screenshot of the window: KM and KM△ pulled in, the delta lamp lit, the rotor turning and the
# needle on 380 V.
#   tests/smoke/drive-board.sh [OUT.png]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)/board-driven.png}"
work="$(mktemp -d)"
display=":$((90 + RANDOM % 9))"

dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
Xvfb "$display" -screen 0 1920x1080x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $app $xvfb 2>/dev/null || true' EXIT
sleep 1
export DISPLAY="$display"
dotnet "$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll" --scene HF_XSJ2 --data-dir "$work/data" >"$work/app.txt" 2>&1 &
app=$!

win=""
for _ in $(seq 1 60); do
    win="$(xdotool search --name '电工实训仿真' 2>/dev/null | head -n 1 || true)"
    [ -n "$win" ] && break
    sleep 0.25
done
[ -n "$win" ] || { echo "drive-board: no window"; cat "$work/app.txt"; exit 1; }
sleep 2

# World units (19.2 × 10.8, y up, origin in the middle) to the window's pixels.
eval "$(xdotool getwindowgeometry --shell "$win")"
to_window() { python3 -c "import sys; s=min($WIDTH/1920,$HEIGHT/1080); ox=($WIDTH-1920*s)/2; oy=($HEIGHT-1080*s)/2; print(round(ox+($1+9.6)*100*s), round(oy+(5.4-$2)*100*s))"; }
move() { read -r x y < <(to_window "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.05; }
# Move, let a frame pass, press, release.
click() { move "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.4; }
# Press, glide through the points a step at a time, release; each step lasts a few frames.
drag() {
    move "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.15
    local x0=$1 y0=$2
    shift 2
    while [ $# -ge 2 ]; do
        for i in 1 2 3 4 5 6 7 8; do
            move "$(python3 -c "print($x0+($1-$x0)*$i/8)")" "$(python3 -c "print($y0+($2-$y0)*$i/8)")"
        done
        x0=$1; y0=$2; shift 2
    done
    sleep 0.15; xdotool mouseup 1; sleep 0.3
}

click -6.55 3.22          # QS
click 1.12 3.42           # SB2, start
# The range dial's centre is at (6.3, -1.05): from above it a little clockwise, to AC 1000 V.
drag 6.3 -0.35 6.38 -0.355 6.44 -0.365
# Each probe is grabbed 0.85 below its tip and let go with the tip on a motor terminal.
drag 5.6 -4.15 0 -3.9 -4.05 -3.8       # black onto U1
drag 7.0 -4.0 0 -3.9 -3.6 -3.8         # red onto V1
sleep 4
import -window "$win" "$out"
echo "drive-board: $out"
