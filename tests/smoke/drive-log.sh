#!/usr/bin/env bash
# The measurement log in a real window, driven with plain xdotool under Xvfb: the healthy board,
# QS off, the meter on Ω ×10, three readings with the red tip resting
# 0.8 s each (SB1's 12, SB2's 13 across wire 3, KM's A1) and lifted, and one pass: the red tip
# carried in the hand over SB2's 14, paused there 0.8 s and taken on to the empty plate. Fails
# unless the log wrote exactly the three readings, in order, and no error.
#   tests/smoke/drive-log.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-log
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
data="$work/data"

drive_build "$work"
drive_display 130 9
dotnet "$dll" --scene HF_XSJ2 --data-dir "$data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt"

fail() { echo "drive-log: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
readings() { grep -c 'DEBUG measurement [0-9]*:' "$data/log.txt" || true; }

grep -q 'scene "HF_XSJ2" started' "$data/log.txt" || fail "the lab did not start"
read -r x y < <(design 960 540); to "$x" "$y"; xdotool click 1   # the intro skipped with a click
sleep 1.5
drag 6.3 -0.35 6.55 -0.4 6.8 -0.65 6.95 -1.05 6.8 -1.45 6.65 -1.66   # Ω ×10
drag 5.6 -4.15 3 -1 $(board_at SB1.11)                               # black onto SB1.11
sleep 1
[ "$(readings)" = 0 ] || fail "a reading with one tip resting"
for t in SB1.12 SB2.13 KM.A1; do
    drag 7.0 -4.0 3 -1 $(board_at "$t")                              # red onto the terminal ...
    sleep 0.8
    drag $(grip "$t") 5 -2.5 7.0 -3.15                               # ... and lifted after 0.8 s
    sleep 0.3
done
import -window "$win" "$out/log-three.png"
[ "$(readings)" = 3 ] || fail "$(readings) readings written for three resting tips: $(grep 'DEBUG measurement' "$data/log.txt")"
# The pass: carried over SB2.14 in the hand, paused there, and on to the empty plate.
drag --hold 7.0 -4.0 3 -1 $(board_at SB2.14)
sleep 0.8
drag_on() { for i in 1 2 3 4 5 6 7 8; do read -r x y < <(world "$(python3 -c "print($1+(5-$1)*$i/8)")" "$(python3 -c "print($2+(-2.5-$2)*$i/8)")"); to "$x" "$y"; done; }
read -r sx sy < <(board_at SB2.14)
drag_on "$sx" "$sy"
xdotool mouseup 1
sleep 1
[ "$(readings)" = 3 ] || fail "the pass over SB2.14 was written down: $(grep 'DEBUG measurement' "$data/log.txt" | tail -1)"
for t in 'SB1:11 — SB1:12' 'SB1:11 — SB2:13' 'SB1:11 — KM:A1'; do
    grep 'DEBUG measurement' "$data/log.txt" | grep -q "电阻 ×10 | $t |" || fail "no reading $t: $(grep 'DEBUG measurement' "$data/log.txt")"
done
if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
grep 'DEBUG measurement' "$data/log.txt" | sed 's/^/drive-log: /'
echo "drive-log: passed"
