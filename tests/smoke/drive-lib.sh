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

# The hand of a drive, for drives that source it after drive_window ("win" set): to X Y moves the
# pointer in the window; click DX DY [PAUSE] at design pixels (press, release, then wait);
# drag [--hold] WX WY WX WY ... presses at a world point, glides through the others a step at a
# time and lets go (held on with --hold); grip KEY is where a probe resting on a terminal is taken
# by its body, 0.85 below its tip.
to() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.05; }
click() { read -r x y < <(design "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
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
grip() { read -r x y < <(board_at "$1"); echo "$x $(python3 -c "print($y - 0.85)")"; }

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

# More of the hand, for drives that set `out` and `name`, and `data` (the app's data folder) for
# drive_started: wclick WX WY [PAUSE] clicks at a world point; shot NAME takes the window into
# OUT/NAME.png.
wclick() { read -r x y < <(world "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
shot() { import -window "$win" "$out/$1.png"; echo "$name: $out/$1.png"; }

# drive_started SCENE N: waits until the app's log names the scene as started for the nth time.
drive_started() {
    for _ in $(seq 1 60); do
        [ "$(grep -c "scene \"$1\" started" "$data/log.txt" 2>/dev/null || true)" -ge "$2" ] && return 0
        sleep 0.25
    done
    fail "scene $1 did not start (time $2)"
}

# diagram_at ID [SCENE]: design pixels (y down) where a click on the lab's open circuit diagram (of
# the lab scene SCENE, HF_XSJ2 unless named) takes the element with that identifier (a symbol's middle, or a point of a wire's run that is its own),
# from the diagram's elements file, with the diagram panel at its place in the tool bar's template.
diagram_at() {
    python3 - "$root" "$1" "${2:-HF_XSJ2}" <<'PY'
import json, sys
root, want, scene = sys.argv[1], sys.argv[2], sys.argv[3]
els = json.load(open(root + "/assets/scenes/%s.diagram.json" % scene, encoding="utf-8"))
def dist(p, a, b):
    ax, ay = a; bx, by = b; px, py = p
    dx, dy = bx - ax, by - ay
    t = 0 if dx == dy == 0 else max(0, min(1, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return ((px - ax - t * dx) ** 2 + (py - ay - t * dy) ** 2) ** 0.5
def first_at(p):
    found = []
    for e in els:
        if "box" in e:
            x0, y0, x1, y1 = e["box"]
            d = (max(x0 - p[0], 0, p[0] - x1) ** 2 + max(y0 - p[1], 0, p[1] - y1) ** 2) ** 0.5
            length = 0
        else:
            d = min(dist(p, a, b) for r in e["runs"] for a, b in zip(r, r[1:]))
            length = sum(dist(a, a, b) for r in e["runs"] for a, b in zip(r, r[1:]))
        if d <= 8: found.append((d, length, e["id"]))
    if not found: return None
    m = min(f[0] for f in found)
    return sorted([f for f in found if f[0] <= m + 0.25], key=lambda f: f[1])[0][2]
e = next(e for e in els if e["id"] == want)
if "box" in e:
    x0, y0, x1, y1 = e["box"]; p = ((x0 + x1) / 2, (y0 + y1) / 2)
else:
    p = None
    for r in e["runs"]:
        for a, b in zip(r, r[1:]):
            for k in range(1, 20):
                u = (10 + k // 2 if k % 2 else 10 - k // 2) / 20
                q = (a[0] + (b[0] - a[0]) * u, a[1] + (b[1] - a[1]) * u)
                if p is None and first_at(q) == want: p = q
    if p is None: raise SystemExit("diagram_at: %s has no point of its own" % want)
# The picture (1400 x 900) is centred in its panel, whose centre stands 40 above the screen's.
print(round(960 - 700 + p[0]), round(540 - 40 - 450 + p[1]))
PY
}
