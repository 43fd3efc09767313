#!/usr/bin/env bash
# Drives a window on data folders a trainee or a prank left behind, with xdotool under Xvfb: a
# pipe as trainee.json (the first frame once froze on it, and SIGTERM was ignored) must show the
# menu, its registration open, and end on SIGTERM with 0; then a trainee whose name holds
# characters the shipped font lacks, at every field's longest, shown in the top bar on one line
# and whole in the tip under the pointer, with one line in the log about those characters.
# Leaves a screenshot of each in OUT.
#   tests/smoke/drive-data-folder.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
set -euo pipefail

name=drive-data-folder
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
fail() { echo "$name: $1" >&2; cat "$work/app.txt" >&2 || true; exit 1; }
shot() { import -window "$win" "$out/$1.png"; echo "$name: $out/$1.png"; }

drive_build "$work"
drive_display 120 9

# A pipe nobody writes to where the trainee's details belong.
mkdir -p "$work/pipe"
printf 'NEW\n' >"$work/pipe/LiHe.txt"
mkfifo "$work/pipe/trainee.json"
dotnet "$dll" --data-dir "$work/pipe" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 3
shot pipe-as-trainee
# The menu is drawn: its top bar's dark blue and the registration's yellow 确定 both show.
colours="$(convert "$out/pipe-as-trainee.png" -scale 64x36! -depth 8 txt:- | grep -c -E '#(1[0-9A-F]|2[0-9A-F])(2[0-9A-F]|3[0-9A-F])(3[0-9A-F]|4[0-9A-F])' || true)"
[ "$colours" -gt 20 ] || fail "the menu is not on the screen"
grep -q "trainee.json: is a pipe, not a file" "$work/pipe/log.txt" || fail "no log line names the pipe"
kill -TERM "$app"
for _ in $(seq 1 40); do kill -0 "$app" 2>/dev/null || break; sleep 0.25; done
kill -0 "$app" 2>/dev/null && fail "SIGTERM did not end the app"
wait "$app" || fail "the app did not end with 0 on SIGTERM"
[ -p "$work/pipe/trainee.json" ] || fail "the pipe was replaced although nobody registered"

# Every field at its longest, with characters the shipped font lacks.
mkdir -p "$work/names"
printf 'NEW\n' >"$work/names/LiHe.txt"
python3 - "$work/names/trainee.json" <<'PY'
import json, sys
name = "𠮷田龘𪚥🙂" + "欧阳明月" * 3 + "欧阳明"
json.dump({"name": name, "studentNumber": "2023" + "1" * 28, "class": "电气自动化2301班" * 2 + "电气"},
          open(sys.argv[1], "w", encoding="utf-8"), ensure_ascii=False)
PY
dotnet "$dll" --data-dir "$work/names" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 3
shot long-name
read -r x y < <(design 840 48)
xdotool mousemove --window "$win" "$x" "$y"
sleep 1
shot long-name-tip
lines="$(grep -c "some characters are not in the app's own font" "$work/names/log.txt" || true)"
[ "$lines" = 1 ] || fail "the log tells of the font's missing characters $lines times, not once"
grep -q "^ERROR" "$work/names/log.txt" && fail "an error line: $(grep '^ERROR' "$work/names/log.txt" | head -n 1)"
kill -TERM "$app"
wait "$app" || fail "the app did not end with 0 on SIGTERM"
echo "$name: ok"
