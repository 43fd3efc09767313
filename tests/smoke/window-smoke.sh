#!/usr/bin/env bash
# Starts the program in a real window under Xvfb, lets it run 60 frames, saves a screenshot and
# checks that the picture is there and is not blank. Needs xvfb-run, Mesa's GL drivers and python3.
#   tests/smoke/window-smoke.sh [--scene NAME] [more options for the program]
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${SMOKE_OUT:-$(mktemp -d)}"
mkdir -p "$out"
shot="$out/window.png"
rm -f "$shot"

for tool in xvfb-run python3; do
    command -v "$tool" >/dev/null || { echo "window-smoke: $tool is missing (apt-get install xvfb xauth libgl1-mesa-dri python3)" >&2; exit 1; }
done

if ! dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$out/build.txt" 2>&1; then
    cat "$out/build.txt" >&2
    echo "window-smoke: the build failed" >&2
    exit 1
fi
app="$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"

status=0
xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet "$app" --data-dir "$out/data" --screenshot "$shot" --frames 60 "$@" >"$out/stdout.txt" 2>"$out/stderr.txt" || status=$?
if [ "$status" -ne 0 ]; then
    echo "window-smoke: the program exited with $status" >&2
    cat "$out/stderr.txt" >&2
    exit 1
fi
[ -s "$shot" ] || { echo "window-smoke: no screenshot at $shot" >&2; exit 1; }
if grep -q 'ERROR' "$out/stderr.txt" "$out/stdout.txt"; then
    echo "window-smoke: the log has errors:" >&2
    grep -h 'ERROR' "$out/stderr.txt" "$out/stdout.txt" | head -20 >&2
    exit 1
fi

# A blank or single-colour frame fails: ImageMagick counts the colours where it is installed,
# else a small PNG reader samples them.
if command -v identify >/dev/null && identify -version 2>/dev/null | grep -q ImageMagick; then
    colours="$(identify -format %k "$shot")"
    echo "window-smoke: $shot: $(identify -format %wx%h "$shot"), $colours colours"
    [ "$colours" -gt 10 ] || { echo "window-smoke: the screenshot looks blank" >&2; exit 1; }
    echo "window-smoke: passed"
    exit 0
fi
python3 - "$shot" <<'PY'
import struct, sys, zlib

path = sys.argv[1]
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"window-smoke: {path} is not a PNG")
pos, chunks, idat = 8, {}, b""
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IDAT":
        idat += body
    else:
        chunks.setdefault(kind, body)
    pos += 12 + length
width, height, depth, colour = struct.unpack(">IIBB", chunks[b"IHDR"][:10])
channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
if depth != 8 or channels is None:
    sys.exit(f"window-smoke: unexpected PNG format (depth {depth}, colour type {colour})")
raw = zlib.decompress(idat)
stride = width * channels
rows, previous, i = [], bytearray(stride), 0
for _ in range(height):
    kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
    i += 1 + stride
    for x in range(stride):
        a = line[x - channels] if x >= channels else 0
        b = previous[x]
        c = previous[x - channels] if x >= channels else 0
        if kind == 1: line[x] = (line[x] + a) & 255
        elif kind == 2: line[x] = (line[x] + b) & 255
        elif kind == 3: line[x] = (line[x] + (a + b) // 2) & 255
        elif kind == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line))
    previous = line
colours = set()
for row in rows[::4]:
    for x in range(0, stride, channels * 4):
        colours.add(row[x:x + channels])
print(f"window-smoke: {path}: {width}x{height}, {len(colours)} colours in a 1/16 sample")
if len(colours) <= 10:
    sys.exit("window-smoke: the screenshot looks blank")
PY
echo "window-smoke: passed"
