#!/usr/bin/env bash
# The window's retained layers draw the same picture as drawing everything every frame: the
# star-delta board's intro a second in (its flipbook changes picture every few frames), the board
# at rest, in star, in delta, and with the probes dragged onto the motor's
# terminals, each played as a scenario in a real window under Xvfb twice, with its layers and with
# ELECTRICIANSIM_DRAWING=full, and the two screenshots compared (no more than a few pixels may
# differ by more than 3 %), the layered drawing both with the window's picture where the window
# keeps it (its back buffer, under Xvfb) and in a render target of its own (as on a graphics
# card). What the window itself shows is held against its screenshot too, read from the X screen
# while the board stands still: at rest, stopped after the probes' drive (the window's picture is
# put together from what changed, frame after frame), after the window was made smaller, and
# after another window covered it and went. Then the wire numbers: every ferrule on the board in
# delta must look as it does at rest (once they were drawn as solid boxes while the motor ran).
#   tests/smoke/drive-layers.sh [OUT]      leaves the screenshots in OUT; needs xvfb-run, ImageMagick, xdotool, python3
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for tool in xvfb-run compare import display xdotool python3; do
    command -v "$tool" >/dev/null || { echo "drive-layers: $tool is missing (apt-get install xvfb xauth imagemagick xdotool python3)" >&2; exit 1; }
done
dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
app="$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"
# At most this many pixels may differ by more than 3 %: rounding where a layer's colours were
# kept multiplied by their opacity.
allowed="${ALLOWED_PIXELS:-50}"

start='scene HF_XSJ2
wait 0.5
key Space'
printf 'scene HF_XSJ2\nwait 1\n' >"$work/intro.script"
printf '%s\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 1\n' "$start" >"$work/star.script"
printf '%s\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 5\n' "$start" >"$work/delta.script"
# Each probe grabbed by its tip and glided onto a motor terminal, a frame at a time.
glide_probes() {
    python3 - "$root" <<'PY'
import sys
sys.path.insert(0, sys.argv[1] + "/tools/board")
import circuit
b = circuit.build()
for tip, key, start in (("BiaoBi/HeiBi/BiJian", "U1", (5.6, -3.3)), ("BiaoBi/HongBi/BiJian", "V1", (7.0, -3.2))):
    x1, y1 = b.c(key).pos[:2]
    print(f"pointer-at {tip}\ndown\nstep 1")
    for i in range(1, 21):
        t = i / 20
        print(f"pointer {start[0] + (x1 - start[0]) * t:.3f} {start[1] + (y1 - start[1]) * t:.3f}\nstep 1")
    print("up\nstep 2")
PY
}
on_terminals='expect @probe_black XSJQD_Tuo.Gam_D == @U1\nexpect @probe_red XSJQD_Tuo.Gam_D == @V1\n'
{
    printf '%s\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 4.5\ntap ASS/DangWeiBiao/DangWei1\nstep 2\n' "$start"
    glide_probes
    printf "wait 2\n$on_terminals"
} >"$work/probes.script"
# The board still again after the drive: the motor run down (some 21 s), the needles at rest; the screen read meanwhile.
{ cat "$work/probes.script"; printf 'click @SB1\nwait 25\nprint screen now\nwait 1\n'; } >"$work/stopped.script"
# The board at rest, the screen read meanwhile; made smaller, or covered by another window a while.
printf '%s\nwait 1\nprint screen now\nwait 1\n' "$start" >"$work/still.script"
printf '%s\nwait 1\nprint act now\nwait 2\nprint screen now\nwait 1\n' "$start" >"$work/resized.script"
printf '%s\nwait 1\nprint act now\nwait 8\nprint screen now\nwait 1\n' "$start" >"$work/covered.script"
convert -size 900x500 xc:white "$work/cover.png"
# What is done to the window when the script prints "act now".
declare -A act=(
    [resized]='xdotool windowsize "$(xdotool search --pid "$app" | head -1)" 1280 720'
    [covered]='display -geometry +100+100 "$6" & cover=$!; sleep 2; kill $cover'
)

# shoot STATE MODE: the screenshot at the scenario's end, drawn with layers (MODE layered), with
# layers and the window's picture kept in a render target of its own (MODE picture: the window's
# back buffer keeps it under Xvfb, not on a graphics card), or without layers (MODE full).
shoot() {
    local data="$work/data-$1-$2" drawing="$2"
    [ "$2" = layered ] && drawing=""
    ELECTRICIANSIM_DRAWING="$drawing" xvfb-run -n "$(server "$1" "$2")" -s "-screen 0 1600x900x24" \
        dotnet "$app" --data-dir "$data" --script "$work/$1.script" --screenshot "$out/$1-$2.png" >"$work/$1-$2.txt" 2>&1 \
        || { echo "drive-layers: $1 ($2) failed" >&2; cat "$work/$1-$2.txt" >&2; exit 1; }
    if grep -q ERROR "$data/log.txt"; then echo "drive-layers: $1 ($2) logged an error" >&2; grep ERROR "$data/log.txt" >&2; exit 1; fi
}

# shoot_screen STATE MODE: as shoot, and the X screen read when the script prints "screen now",
# cut to the window's screenshot (the window lies at the screen's top left without a window manager).
shoot_screen() {
    local data="$work/data-$1-$2" drawing=""
    [ "$2" = picture ] && drawing=picture
    ELECTRICIANSIM_DRAWING="$drawing" xvfb-run -n "$(server "$1" "$2")" -s "-screen 0 1600x900x24" bash -c '
        dotnet "$0" --data-dir "$1" --script "$2" --screenshot "$3" >"$4" 2>&1 &
        app=$!
        if [ -n "$7" ]; then
            until grep -q "^act now" "$4"; do kill -0 $app 2>/dev/null || exit 1; sleep 0.05; done
            eval "$7"
        fi
        until grep -q "^screen now" "$4"; do kill -0 $app 2>/dev/null || exit 1; sleep 0.05; done
        import -window root "$5"
        wait $app' "$app" "$data" "$work/$1.script" "$out/$1-$2.png" "$work/$1-$2.txt" "$out/$1-$2-screen.png" "$work/cover.png" "${act[$1]:-}" \
        || { echo "drive-layers: $1 ($2, on the screen) failed" >&2; cat "$work/$1-$2.txt" >&2; exit 1; }
    if grep -q ERROR "$data/log.txt"; then echo "drive-layers: $1 logged an error" >&2; grep ERROR "$data/log.txt" >&2; exit 1; fi
    convert "$out/$1-$2-screen.png" -crop "$(identify -format '%wx%h' "$out/$1-$2.png")+0+0" +repage "$out/$1-$2-screen.png"
}

# same WHAT NAME A B: no more than the allowed pixels differ by more than 3 % between two pictures
# (the difference is left in OUT/NAME-difference.png).
same() {
    local differ
    differ="$(compare -metric AE -fuzz 3% "$3" "$4" "$out/$2-difference.png" 2>&1 || true)"
    differ="${differ%% *}"
    if ! [[ "$differ" =~ ^[0-9.e+]+$ ]] || [ "$(printf '%.0f' "$differ")" -gt "$allowed" ]; then
        echo "drive-layers: $1: $differ pixels differ (see $out/$2-difference.png)" >&2
        return 1
    fi
    echo "drive-layers: $1 ($differ pixels differ)"
}

# Each state's drawings are taken side by side (the stopped board waits out the rotor's coast in
# each), on X servers numbered from a random base so that two drives on one machine keep apart.
states=(still stopped resized covered intro star delta probes)
modes=(full layered picture)
base=$((200 + RANDOM % 700 * 30))
server() {
    local i j
    for i in "${!states[@]}"; do [ "${states[$i]}" = "$1" ] && break; done
    for j in "${!modes[@]}"; do [ "${modes[$j]}" = "$2" ] && break; done
    echo $((base + i * 3 + j))
}
status=0
for state in "${states[@]}"; do
    pids=()
    for mode in "${modes[@]}"; do
        case "$state/$mode" in
            resized/full|covered/full) ;;
            still/full|stopped/full|intro/*|star/*|delta/*|probes/*) shoot "$state" "$mode" & pids+=($!) ;;
            *) shoot_screen "$state" "$mode" & pids+=($!) ;;
        esac
    done
    for pid in "${pids[@]}"; do wait "$pid" || exit 1; done
    for mode in layered picture; do
        case "$state" in
            still|stopped|resized|covered)
                same "$state ($mode): the window shows what it drew" "$state-$mode-screen" "$out/$state-$mode-screen.png" "$out/$state-$mode.png" || status=1 ;;
        esac
        [ "$state" = resized ] || [ "$state" = covered ] ||
            same "$state ($mode): layered and full drawing agree" "$state-$mode" "$out/$state-$mode.png" "$out/$state-full.png" || status=1
    done
done
grep -q "keeps its picture across a swap" "$work/data-still-layered/log.txt" \
    || { echo "drive-layers: the window under Xvfb did not keep its picture in its back buffer" >&2; status=1; }

# Every ferrule's box in the window (1600 x 900: 83.3 px a world unit, the world's origin in the middle).
python3 - "$root/assets/scenes/HF_XSJ2.scene" >"$work/ferrules.txt" <<'PY'
import re, sys
scene = open(sys.argv[1], encoding="utf-8").read()
ferrule = re.compile(r'\{ "name": "text2?", "position": \[([-\d.]+), ([-\d.]+), -0.01\], "components": \{\s*'
                     r'"ShapeRenderer": \{"Shape": "RoundedRectangle", "Size": \[([\d.]+), ([\d.]+)\]')
k = 1600 / 19.2
for x, y, w, h in ferrule.findall(scene):
    x, y, w, h = map(float, (x, y, w, h))
    print(f"{round(w * k)}x{round(h * k)}+{round((x - w / 2 + 9.6) * k)}+{round((5.4 - y - h / 2) * k)}")
PY
count=0
at_rest="${AT_REST:-$out/still-layered.png}" in_delta="${IN_DELTA:-$out/delta-layered.png}"
while read -r box; do
    count=$((count + 1))
    convert "$at_rest" -crop "$box" +repage "$work/a.png"
    convert "$in_delta" -crop "$box" +repage "$work/b.png"
    differ="$(compare -metric AE -fuzz 10% "$work/a.png" "$work/b.png" null: 2>&1 || true)"
    differ="${differ%% *}"
    if ! [[ "$differ" =~ ^[0-9.e+]+$ ]] || [ "$(printf '%.0f' "$differ")" -gt 8 ]; then
        echo "drive-layers: the ferrule at $box differs in delta from the board at rest ($differ pixels)" >&2
        status=1
    fi
done <"$work/ferrules.txt"
[ "$count" -gt 50 ] || { echo "drive-layers: found only $count ferrules on the board" >&2; exit 1; }
[ "$status" -eq 0 ] && echo "drive-layers: all $count ferrules look in delta as they do at rest"
exit "$status"
