#!/usr/bin/env bash
# Plays three of the boards' scenarios in a real window under Xvfb, at real speed, and saves each
# one's last frame: the voltage method across the open start button with QS on (open-contact-volts),
# an isolated coil on the zeroed Ω ×100 range (coil-alone), and the forward-reverse board run forward,
# reversed and reversed again through the button interlock (forward-reverse). The scripts state what
# the meter must read; the drive fails when an expectation fails in the window or the log has an error.
#   tests/smoke/drive-readings.sh [OUT]        needs xvfb; pictures go to OUT (docs/ holds them)
set -euo pipefail

name=drive-readings
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"

drive_build "$work"
drive_display 50 9
for pair in HF_XSJ2/open-contact-volts:board-open-contact HF_XSJ2/coil-alone:board-isolated-coil HF_ZFZ2/forward-reverse:board-zfz; do
    script="$root/tests/scenarios/${pair%%:*}.script"
    shot="$out/${pair##*:}.png"
    log="$work/$(basename "${pair%%:*}").txt"
    dotnet "$dll" --script "$script" --screenshot "$shot" --data-dir "$work/data" >"$log" 2>&1 &
    app=$!
    wait "$app" || { echo "$name: ${pair%%:*} failed in the window" >&2; cat "$log" >&2; exit 1; }
    app=""
    if grep -q 'ERROR' "$log"; then echo "$name: ${pair%%:*} logged errors" >&2; grep 'ERROR' "$log" >&2; exit 1; fi
    [ -s "$shot" ] || { echo "$name: no picture at $shot" >&2; exit 1; }
    echo "$name: $(tail -n 1 "$log"): $shot"
done
