#!/usr/bin/env bash
# Drives the star-delta board in a real window the way a trainee would, with xdotool under Xvfb:
# switches QS on, presses the start button, turns the meter's range dial to AC 1000 V and drags the
# black probe onto the motor's U1 and the red one onto V1, then waits past the changeover and saves
# a screenshot of the window: KM and KM△ pulled in, the delta lamp lit, the rotor turning and the
# needle on 380 V.
#   tests/smoke/drive-board.sh [OUT.png]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-board
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)/board-driven.png}"
work="$(mktemp -d)"

drive_build "$work"
drive_display 90 9
dotnet "$dll" --scene HF_XSJ2 --data-dir "$work/data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

move() { read -r x y < <(world "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.05; }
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

# Where a probe is grabbed, 0.85 below its tip, to let go with the tip on a terminal.
grip() { read -r x y < <(board_at "$1"); echo "$x $(python3 -c "print($y - 0.85)")"; }

click $(board_at QS)      # QS
click $(board_at SB2)     # SB2, start
# The range dial's centre is at (6.3, -1.05): from above it a little clockwise, to AC 1000 V.
drag 6.3 -0.35 6.38 -0.355 6.44 -0.365
drag 5.6 -4.15 0 -3.9 $(grip U1)       # black onto U1
drag 7.0 -4.0 0 -3.9 $(grip V1)        # red onto V1
sleep 4
import -window "$win" "$out"
echo "drive-board: $out"
