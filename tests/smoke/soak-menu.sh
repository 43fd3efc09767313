#!/usr/bin/env bash
# A trainee pressing at random in the main menu for a few thousand frames, in a real window under
# Xvfb: the pointer anywhere, clicks, keys (A, which saves a screenshot, among them), typing and
# the wheel, as a seeded scenario script the window plays frame by frame. The process's resident
# memory is read after the warm-up (the first screenshots, the menu's pictures and glyphs) and
# then to the end; it must stay within SLACK MiB of where the warm-up left it. Each screenshot
# once added its picture to a heap no collection came to.
#   tests/smoke/soak-menu.sh [FRAMES [SLACK]]      needs xvfb; FRAMES 7200, SLACK 6
# Measured with 7200 frames and 84 screenshots: +0 MiB from the middle of the run to its end; before
# each screenshot's picture was collected, +0.9 MiB a screenshot all along (+11 MiB in a quarter).
set -euo pipefail

name=soak-menu
source "$(dirname "$0")/drive-lib.sh"
frames="${1:-7200}"
slack="${2:-6}"
work="$(mktemp -d)"
fail() { echo "$name: $1" >&2; tail -n 5 "$work/data/log.txt" >&2 || true; exit 1; }

drive_build "$work"
drive_display 140 9
# No browser: a link pressed at random says so on screen instead of starting one.
mkdir -p "$work/nobrowser" "$work/data"
printf '#!/bin/sh\nexit 3\n' >"$work/nobrowser/xdg-open"
chmod +x "$work/nobrowser/xdg-open"
printf 'NEW\n' >"$work/data/LiHe.txt"
printf '{ "name": "张三", "studentNumber": "20230001", "class": "" }\n' >"$work/data/trainee.json"

python3 - "$frames" >"$work/soak.script" <<'PY'
import random, sys
frames = int(sys.argv[1])
r = random.Random(20270104)
keys = ["A", "Escape", "Enter", "Space", "Tab", "Left", "Right", "Up", "Down", "Backspace", "B", "F1"]
print("seed 1")
print("scene HF_MENU")
n = 0
while n < frames:
    k = r.random()
    if k < 0.08: print("press-key A")
    elif k < 0.45: print("pointer-screen %.1f %.1f" % (r.uniform(0, 1920), r.uniform(100, 1080)))
    elif k < 0.65: print("button click")
    elif k < 0.8: print("press-key " + r.choice(keys))
    elif k < 0.9: print('type-text "%s"' % "".join(r.choice("abc张三李四电气123") for _ in range(r.randint(1, 4))))
    else: print("wheel %d" % r.choice([-1, 1]))
    count = r.randint(2, 12)
    print("frame 0.016666668 %d" % count)
    n += count
PY

PATH="$work/nobrowser:$PATH" dotnet "$dll" --data-dir "$work/data" --script "$work/soak.script" --screenshot "$work/end.png" \
    >"$work/app.txt" 2>&1 &
app=$!
# Resident memory, with the count of screenshots saved so far, until the app ends.
while kill -0 "$app" 2>/dev/null; do
    rss="$(awk '/VmRSS/ { print $2 }' "/proc/$app/status" 2>/dev/null || true)"
    shots="$(ls "$work/data" | grep -c '^screen-' || true)"
    [ -n "$rss" ] && echo "$shots $rss" >>"$work/rss.txt"
    sleep 1
done
wait "$app" || true
[ -s "$work/end.png" ] || fail "the script did not play to its end"
saved="$(ls "$work/data" | grep -c '^screen-' || true)"
[ "$saved" -ge 20 ] || fail "only $saved screenshots: the soak did not press A enough to tell"
# A screenshot in the making holds its picture for a moment, hundreds of MiB at three times the
# window's size; what stays is the floor between them. The first half of the run is the warm-up
# (the menu's pictures and glyphs, the allocator's and the graphics driver's pools filling); the
# floor just after it is held against the floor of the run's last quarter.
read -r warm last < <(awk '{ v[NR] = $2 } END {
    for (i = int(NR / 2); i <= int(NR * 5 / 8); i++) if (!w || v[i] < w) w = v[i]
    for (i = int(NR * 3 / 4); i <= NR; i++) if (!l || v[i] < l) l = v[i]
    print w, l }' "$work/rss.txt")
[ -n "$warm" ] && [ -n "$last" ] || fail "no reading after the warm-up"
grew=$(( (last - warm) / 1024 ))
echo "$name: $saved screenshots; resident $((warm / 1024)) MiB after the warm-up, $((last / 1024)) MiB at the end ($(printf '%+d' "$grew") MiB)"
if [ "$grew" -gt "$slack" ]; then
    echo "$name: screenshots saved and resident MiB, a reading a second:" >&2
    awk '{ printf "%s:%d ", $1, $2 / 1024 } END { print "" }' "$work/rss.txt" >&2
    fail "resident memory grew by $grew MiB after the warm-up (at most $slack)"
fi
echo "$name: ok"
