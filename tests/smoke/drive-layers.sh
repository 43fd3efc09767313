#!/usr/bin/env bash
# The window's retained layers draw the same picture as drawing everything every frame: the
# star-delta board's intro a second in (its flipbook changes picture every few frames), the board
# at rest, in star, in delta, and with the probes dragged onto the motor's
# terminals, each played as a scenario in a real window under Xvfb twice, with its layers and with
# ELECTRICIANSIM_DRAWING=full, and the two screenshots compared (no more than a few pixels may
# differ by more than 3 %). Then the wire numbers: every ferrule on the board in delta must look
# as it does at rest (once they were drawn as solid boxes while the motor ran).
#   tests/smoke/drive-layers.sh [OUT]      leaves the screenshots in OUT; needs xvfb-run, ImageMagick, python3
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for tool in xvfb-run compare python3; do
    command -v "$tool" >/dev/null || { echo "drive-layers: $tool is missing (apt-get install xvfb xauth imagemagick python3)" >&2; exit 1; }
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
printf '%s\nwait 1\n' "$start" >"$work/rest.script"
printf '%s\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 1\n' "$start" >"$work/star.script"
printf '%s\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 5\n' "$start" >"$work/delta.script"
{
    printf '%s\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 4.5\ntap ASS/DangWeiBiao/DangWei1\nstep 2\n' "$start"
    # Each probe grabbed by its tip and glided onto a motor terminal, a frame at a time.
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
    printf 'wait 2\nexpect @probe_black XSJQD_Tuo.Gam_D == @U1\nexpect @probe_red XSJQD_Tuo.Gam_D == @V1\n'
} >"$work/probes.script"

shoot() { # STATE MODE
    local data="$work/data-$1-$2"
    ELECTRICIANSIM_DRAWING="$2" xvfb-run -a -s "-screen 0 1600x900x24" \
        dotnet "$app" --data-dir "$data" --script "$work/$1.script" --screenshot "$out/$1-$2.png" >"$work/$1-$2.txt" 2>&1 \
        || { echo "drive-layers: $1 ($2) failed" >&2; cat "$work/$1-$2.txt" >&2; exit 1; }
    if grep -q ERROR "$data/log.txt"; then echo "drive-layers: $1 ($2) logged an error" >&2; grep ERROR "$data/log.txt" >&2; exit 1; fi
}

status=0
for state in intro rest star delta probes; do
    shoot "$state" layered
    shoot "$state" full
    differ="$(compare -metric AE -fuzz 3% "$out/$state-layered.png" "$out/$state-full.png" "$out/$state-difference.png" 2>&1 || true)"
    differ="${differ%% *}"
    if [ "$(printf '%.0f' "$differ")" -gt "$allowed" ]; then
        echo "drive-layers: $state: $differ pixels differ between the layered and the full drawing (see $out/$state-difference.png)" >&2
        status=1
    else
        echo "drive-layers: $state: layered and full drawing agree ($differ pixels differ)"
    fi
done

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
at_rest="${AT_REST:-$out/rest-layered.png}" in_delta="${IN_DELTA:-$out/delta-layered.png}"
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
