#!/usr/bin/env bash
# Records a trainee's short drive on the multimeter bench in a real window (xdotool under Xvfb:
# the range dial to Ω ×10, the probes onto the 100 Ω resistor), then plays the recording back
# in the window and headless. Saves pictures to compare by eye (the live window at the end of the
# drive, the window replay midway and its last frame) and checks that the headless replay and the
# window replay end with the needle at the same angle.
#   tests/smoke/record-replay.sh [OUT_FOLDER]      needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=record-replay
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"

drive_build "$out"
drive_display 170 20

# 1. The drive, recorded.
dotnet "$dll" --scene HF_WYB --seed 7 --record "$out/run.script" --data-dir "$out/data" >"$out/record.txt" 2>&1 &
app=$!
drive_window "$out/record.txt"
move() { read -r x y < <(design "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y"; sleep 0.05; }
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
px=460; py=780; drag 460 780 510 800 530 844           # the range dial to Ω ×10
px=1080; py=740; drag 1080 740 1250 560 1405 427       # the red probe onto terminal 1
px=975; py=740; drag 975 740 1400 560 1755 426         # the black one onto terminal 2
sleep 2
import -window "$win" "$out/live.png"
kill -TERM "$app"; wait "$app" || { echo "record-replay: the recording run failed" >&2; cat "$out/record.txt" >&2; exit 1; }
app=""
grep -q '^frame ' "$out/run.script" || { echo "record-replay: nothing recorded" >&2; exit 1; }

# 2. The same run, replayed in the window at real speed, with the needle's angle at the end.
# A picture midway shows the probes on their way, as the trainee moved them.
{ cat "$out/run.script"; echo "get ASS->WYB_ASS.zhen SceneObject.LocalAngleZ"; } >"$out/check.script"
dotnet "$dll" --script "$out/check.script" --screenshot "$out/replay.png" --data-dir "$out/data" >"$out/replay.txt" 2>&1 &
app=$!
drive_window "$out/replay.txt" "${MIDWAY_SECONDS:-4.5}"
import -window "$win" "$out/replay-midway.png"
wait "$app" || { echo "record-replay: the window replay failed" >&2; cat "$out/replay.txt" >&2; exit 1; }
app=""

# 3. And headless, as fast as it goes: the same angle, to the last digit.
dotnet "$dll" --headless --script "$out/check.script" --data-dir "$out/data" >"$out/headless.txt" 2>&1 ||
    { echo "record-replay: the headless replay failed" >&2; cat "$out/headless.txt" >&2; exit 1; }
window_angle="$(grep 'LocalAngleZ =' "$out/replay.txt")"
headless_angle="$(grep 'LocalAngleZ =' "$out/headless.txt")"
echo "record-replay: window replay: $window_angle"
echo "record-replay: headless replay: $headless_angle"
[ "$window_angle" = "$headless_angle" ] || { echo "record-replay: the replays differ" >&2; exit 1; }
echo "record-replay: $(grep -c '' "$out/run.script") lines recorded; pictures in $out (live.png, replay-midway.png, replay.png)"
