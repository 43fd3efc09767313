#!/usr/bin/env bash
# The window at any screen size: on screens of 1366 x 768, 1600 x 900 and 1920 x 1080 at 96 dpi
# and 3840 x 2160 at 192 dpi (Xft.dpi, as a desktop sets it), each under Xvfb with no window
# manager, the app opens at the largest 16:9 size that fits the screen and draws the star-delta
# board running in delta across all of it. Fails unless each screenshot has that size and the log
# names it with the display's scale; leaves the screenshots in OUT (docs/ has two of them).
#   tests/smoke/drive-sizes.sh [OUT]       needs Xvfb, xauth, xprop and python3
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
xvfb=""
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
for tool in Xvfb xprop python3; do
    command -v "$tool" >/dev/null || { echo "drive-sizes: $tool is missing (apt-get install xvfb x11-utils python3)" >&2; exit 1; }
done
dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
app="$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"
printf 'scene HF_XSJ2\nwait 0.5\nkey Space\nclick ASS/Kuang/KG/KG_G\nwait 0.3\nclick @SB2\nwait 5\nexpect @KMD XSJQD_KM.Dian == true\n' >"$work/delta.script"

status=0
# screen, dpi, the window expected
for case in "1366x768 96 1360x765" "1600x900 96 1600x900" "1920x1080 96 1920x1080" "3840x2160 192 3840x2160"; do
    read -r screen dpi expected <<<"$case"
    display=":$((200 + RANDOM % 50))"
    # -noreset: the desktop's settings must outlive the client that sets them.
    Xvfb "$display" -screen 0 "${screen}x24" -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb=$!
    sleep 1
    # The desktop's scale, as a session's settings daemon publishes it.
    DISPLAY="$display" xprop -root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER "Xft.dpi:	$dpi"
    shot="$out/board-$screen.png"
    DISPLAY="$display" dotnet "$app" --data-dir "$work/data-$screen" --script "$work/delta.script" --screenshot "$shot" \
        >"$work/$screen.txt" 2>&1 || { echo "drive-sizes: $screen: the app failed" >&2; cat "$work/$screen.txt" >&2; status=1; }
    kill "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
    xvfb=""
    size="$(python3 -c "import struct,sys; d=open(sys.argv[1],'rb').read(24); print('%dx%d' % struct.unpack('>II', d[16:24]))" "$shot" 2>/dev/null || echo none)"
    scale="$(sed -n 's/.*display scale \([0-9.]*\).*/\1/p' "$work/data-$screen/log.txt" | head -n 1)"
    if [ "$size" != "$expected" ]; then
        echo "drive-sizes: on a $screen screen at $dpi dpi the window is $size, not $expected" >&2
        status=1
    elif [ "$(python3 -c "print(abs(float('${scale:-0}') - $dpi / 96) < 0.01)")" != True ]; then
        echo "drive-sizes: on a $screen screen at $dpi dpi the log gives the display scale as ${scale:-nothing}" >&2
        status=1
    else
        echo "drive-sizes: $screen at $dpi dpi: the window is $size, display scale $scale ($shot)"
    fi
    if grep -q ERROR "$work/data-$screen/log.txt"; then echo "drive-sizes: $screen: the log has errors" >&2; grep ERROR "$work/data-$screen/log.txt" >&2; status=1; fi
done
exit "$status"
