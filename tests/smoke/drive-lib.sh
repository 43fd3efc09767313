# The start of every xdotool drive: the release build, an Xvfb display, the app in it and its
# window, and the window's pixels for design pixels or world units. Sourced by the drives after
# `set -euo pipefail`, with `name` set to the drive's name for its messages.

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
dll="$root/src/ElectricianSim.App/bin/Release/net10.0/ElectricianSim.App.dll"
app=""
xvfb=""

# drive_build DIR: builds the app, leaving the build's output in DIR/build.txt.
drive_build() {
    dotnet build "$root/src/ElectricianSim.App" -c Release -v quiet -nologo >"$1/build.txt" 2>&1 || { cat "$1/build.txt"; exit 1; }
}

# drive_display FIRST COUNT: an Xvfb display numbered at random from FIRST on, ended on exit with the app.
drive_display() {
    display=":$(($1 + RANDOM % $2))"
    Xvfb "$display" -screen 0 1920x1080x24 >/dev/null 2>&1 &
    xvfb=$!
    trap 'kill $app $xvfb 2>/dev/null || true' EXIT
    sleep 1
    export DISPLAY="$display"
}

# drive_window [LOG [SETTLE]]: waits for the app's window, lets it settle SETTLE seconds (2) and reads
# its geometry; without a window the drive fails, showing LOG.
drive_window() {
    win=""
    for _ in $(seq 1 60); do
        win="$(xdotool search --name '电工实训仿真' 2>/dev/null | head -n 1 || true)"
        [ -n "$win" ] && break
        sleep 0.25
    done
    [ -n "$win" ] || { echo "$name: no window" >&2; [ -z "${1:-}" ] || cat "$1" >&2; exit 1; }
    sleep "${2:-2}"
    eval "$(xdotool getwindowgeometry --shell "$win")"
}

# Design pixels (1920 × 1080, y down) and world units (19.2 × 10.8, y up, origin in the middle)
# to the window's pixels, with the window's letterbox.
design() { python3 -c "s=min($WIDTH/1920,$HEIGHT/1080); ox=($WIDTH-1920*s)/2; oy=($HEIGHT-1080*s)/2; print(round(ox+$1*s), round(oy+$2*s))"; }
world() { python3 -c "s=min($WIDTH/1920,$HEIGHT/1080); ox=($WIDTH-1920*s)/2; oy=($HEIGHT-1080*s)/2; print(round(ox+($1+9.6)*100*s), round(oy+(5.4-$2)*100*s))"; }

# board_at KEY: world x and y on the star-delta board of a terminal ("SB1.11"), a device ("QS", "SB2")
# or a spare part in its component box ("box:SB"), from the board's data in tools/board, so that a
# drive follows the board when it is laid out anew.
board_at() {
    python3 - "$root" "$1" <<'PY'
import re, sys
root, key = sys.argv[1], sys.argv[2]
sys.path.insert(0, root + "/tools/board")
import circuit, fault_run
if key.startswith("box:"):
    box = open(root + "/assets/scenes/Prefabs/XSJ_PeiJian.template", encoding="utf-8").read()
    x, y = map(float, re.search(r'"name": "%s",[^\n]*"position": \[([-\d.]+), ([-\d.]+)' % re.escape(key[4:]), box).groups())
    print(fault_run.BOX_POSITION[0] + fault_run.BOX_SCALE * x, fault_run.BOX_POSITION[1] + fault_run.BOX_SCALE * y)
else:
    b = circuit.build()
    d = b.devices.get(key)
    print(*((d["x"], d["y"]) if d else b.c(key).pos))
PY
}

# selection_toggle N: design pixels (y down) of fault N's toggle on the selection's manual panel, read
# from the scene, so that a drive picks the fault it names however many the catalogue holds.
selection_toggle() {
    python3 - "$root" "$1" <<'PY'
import re, sys
root, n = sys.argv[1], int(sys.argv[2])
scene = open(root + "/assets/scenes/HF_XSJ1.scene", encoding="utf-8").read()
x, y = map(float, re.search(r'"name": "GZ%02d",\s*"components": \{\s*"RectTransform": \{[^}]*"AnchoredPosition": \[([-\d.]+), ([-\d.]+)\]' % n, scene).groups())
# The panel fills the 1920 × 1080 design screen; its toggles are placed from its centre, y up.
print(round(960 + x), round(540 - y))
PY
}

# The pointer as a hand moves it, for drives that set `win`, `out` and `name`, and `data` (the app's
# data folder) for drive_started:
# to X Y: to window pixels. click X Y [WAIT]: move to design pixels, let a frame pass, press, release.
# wclick X Y [WAIT]: the same at a world point. drag [--hold] X Y X2 Y2 ...: press at a world point,
# glide through the others a step at a time, release unless told to hold. shot NAME: OUT/NAME.png.
to() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.05; }
click() { read -r x y < <(design "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
wclick() { read -r x y < <(world "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
drag() {
    local hold=0
    if [ "$1" = "--hold" ]; then hold=1; shift; fi
    read -r x y < <(world "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.15
    local x0=$1 y0=$2
    shift 2
    while [ $# -ge 2 ]; do
        for i in 1 2 3 4 5 6 7 8; do
            read -r x y < <(world "$(python3 -c "print($x0+($1-$x0)*$i/8)")" "$(python3 -c "print($y0+($2-$y0)*$i/8)")")
            to "$x" "$y"
        done
        x0=$1; y0=$2; shift 2
    done
    sleep 0.2
    [ "$hold" = 1 ] || { xdotool mouseup 1; sleep 0.3; }
}
shot() { import -window "$win" "$out/$1.png"; echo "$name: $out/$1.png"; }

# drive_started SCENE N: waits until the app's log names the scene as started for the nth time.
drive_started() {
    for _ in $(seq 1 60); do
        [ "$(grep -c "scene \"$1\" started" "$data/log.txt" 2>/dev/null || true)" -ge "$2" ] && return 0
        sleep 0.25
    done
    fail "scene $1 did not start (time $2)"
}
