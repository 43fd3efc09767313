#!/usr/bin/env bash
# Drives the forward-reverse board in a real window with xdotool under Xvfb: from the main menu (the
# first-run panel, the trainee's details, the electrician's third card) into its fault selection,
# "随机 1 个故障", and the fault the draw gives found twice, each time in a run of its own started with
# the same seed, so that the draw gives the same fault, by the first reading that finds it by the one
# rule for found (tests/smoke/forward-reverse-ways.txt, which FaultFoundBothWaysTests holds to it):
#   the voltage method: AC 1000 V, a terminal opened with the tool box's screwdriver where the way
#     says, QS on, the board brought to the way's state with its buttons (at rest, running one way, a
#     button held: pressed the moment the probes are on, since a hand holds the probes or a button),
#     the probes on the way's two terminals, QS off, the terminal closed again, the part replaced;
#   the resistance method: QS off, Ω ×10, a terminal opened where the way says, the probes on its two
#     terminals (the device the catalogue names held in the moment they are on, where it names one),
#     the terminal closed again, the part replaced.
# Each run is ended after its question and its result must have the fault measured and repaired.
# The log must hold no error. Screenshots go to OUT.
#   tests/smoke/drive-forward-reverse.sh [OUT]     SEED=n picks the draw (random otherwise)
set -euo pipefail

name=drive-forward-reverse
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"
data="$work/data"
seed="${SEED:-$((RANDOM % 9000 + 1))}"

drive_build "$work"

# The fault the seeded draw gives: the selection played headless with the same seed, then the
# fault's plan from the board's data and its catalogue: the two terminals, the one to open, the
# device to hold, the spare part and where it is let go. Positions are world units.
cat >"$work/draw.script" <<'EOF'
scene HF_ZFZ1
click Canvas/XuanZe/SuiJi1
wait 3
get GuZhang XSJQD_GZ.GuZhang
get Canvas/Table/Lan/GongJu RectTransform.ScreenRect
get Canvas/Table/GongJuXiang/LuoSiDao RectTransform.ScreenRect
get Canvas/Table/GongJuXiang/ShouQi RectTransform.ScreenRect
get Canvas/Table/Lan/YuanJian RectTransform.ScreenRect
get Fen/ChaKan RectTransform.ScreenRect
get Fen/QueRen/ChuangKou/JieShu RectTransform.ScreenRect
EOF
dotnet "$dll" --headless --seed "$seed" --data-dir "$work/draw" --script "$work/draw.script" >"$work/draw.txt" 2>&1 ||
    { echo "$name: the headless draw failed" >&2; cat "$work/draw.txt" >&2; exit 1; }
python3 - "$root" "$work/draw.txt" >"$work/plan.sh" <<'PY' || { echo "$name: no plan for the draw" >&2; cat "$work/draw.txt" >&2; exit 1; }
import json, re, sys
root, drawn = sys.argv[1], open(sys.argv[2], encoding="utf-8").read()
sys.path.insert(0, root + "/tools/board")
import fault_run, forward_reverse as fr
flags = re.search(r"XSJQD_GZ.GuZhang = \[([^\]]*)\]", drawn).group(1).split(", ")
entry = flags.index("1")
# The interface's buttons, in design pixels (y down) as the window's letterbox takes them.
for key, path in (("GONGJU", "Lan/GongJu"), ("LUOSIDAO", "GongJuXiang/LuoSiDao"), ("SHOUQI", "GongJuXiang/ShouQi"),
                  ("YUANJIAN", "Lan/YuanJian"), ("CHAKAN", "Fen/ChaKan"), ("JIESHU", "QueRen/ChuangKou/JieShu")):
    x, y = re.search(re.escape(path) + r" RectTransform.ScreenRect = .*Center = <([\d.]+), ([\d.]+)>", drawn).groups()
    print("%s='%d %d'" % (key, round(float(x)), 1080 - round(float(y))))
b = fr.build()
fr.prepare(b)
fault_run.renumber_fuses(b)
fault = json.load(open(root + "/assets/scenes/HF_ZFZ2.faults.json", encoding="utf-8"))[entry]
print("ENTRY=%d; FAULT='%s'" % (entry, fault["name"]))
# The fault's first reading each way: the state, the terminal opened first, the probes' terminals.
ways = open(root + "/tests/smoke/forward-reverse-ways.txt", encoding="utf-8").read().splitlines()
line = next(l for l in ways if l.startswith("%d " % entry))
for method, way in (w.split("=") for w in line.split()[1:]):
    state, opened, black, red, dial = way.split(":")
    if dial not in ("1", "10"):
        raise SystemExit("the drive turns the dial to AC 1000 V or Ω ×10 only, not position " + dial)
    m = "V" if method == "volts" else "R"
    print("%s_STATE=%s; %s_BLACK=%s; %s_RED=%s; %s_OPEN=%s" % (m, state, m, black, m, red, m, "" if opened == "-" else opened))
    for k, key in (("BLACK_AT", black), ("RED_AT", red)) + ((("OPEN_AT", opened),) if opened != "-" else ()):
        print("%s_%s='%s %s'" % ((m, k) + b.c(key).pos))
d = b.devices


def press_point(key):
    """Where a trainee presses a device: a button's head, a contactor's body beside its poles."""
    v = d[key]
    return (v["x"], v["y"]) if v["kind"] == "button" else (v["x"] - 0.15, v["y"] - 0.02)


hold = fault.get("hold", "")[1:]
print("HOLD=%s; HOLD_AT='%s'" % (hold, "%s %s" % press_point(hold) if hold else ""))
for button in ("SB1", "SB2", "SB3"):
    print("%s_AT='%s %s'" % ((button,) + press_point(button)))
cube = next(c for c in b.cubes.values() if str(c.ident) == fault["id"] and c.kind not in ("lead", "marker"))
if cube.kind == "wire":
    # A wire takes its part on one of its runs, each a box at the wire's id: the longest one clear of
    # every other wire's, terminal and device.
    scene = open(root + "/assets/scenes/HF_ZFZ2.scene", encoding="utf-8").read()
    boxes = [(m.group(1), float(m.group(2)), float(m.group(3)), float(m.group(4)), float(m.group(5)))
             for m in re.finditer(r'"name": "DX(\d+)_\d+", "position": \[([-\d.]+), ([-\d.]+), [-\d.]+\], "components": \{\n\s*"BoxCollider": \{"Size": \[([\d.]+), ([\d.]+)', scene)]
    def clear(x, y):
        inside = lambda bx, by, w, h: abs(x - bx) <= w / 2 and abs(y - by) <= h / 2
        if any(inside(bx, by, w, h) for i, bx, by, w, h in boxes if i != str(cube.ident)):
            return False
        return all(abs(x - t.pos[0]) > 0.3 or abs(y - t.pos[1]) > 0.3 for t in b.cubes.values() if t.pos)
    own = sorted((bx for bx in boxes if bx[0] == str(cube.ident)), key=lambda bx: -max(bx[3], bx[4]))
    spot = next(((bx, by) for _, bx, by, _, _ in own if clear(bx, by)), (own[0][1], own[0][2]))
    part = "DX"
elif d[cube.device]["kind"] == "fuses":
    part, spot = ("BK05" if cube.device == "FU1" else "BK02"), (b.c(cube.key + ".1").pos[0], d[cube.device]["y"])
elif d[cube.device]["kind"] == "overload":
    part, spot = "FR", (d["FR"]["x"] + 0.4, d["FR"]["y"] + 0.12)
else:
    part, spot = {"contactor": "KM", "button": "SB", "lamp": "HL", "switch": "KG"}[d[cube.device]["kind"]], press_point(cube.device)
print("PART=%s; PART_AT='%s %s'" % ((part,) + tuple(round(v, 3) for v in spot)))
PY
source "$work/plan.sh"
echo "$name: seed $seed draws fault $ENTRY, $FAULT; part $PART"
echo "$name: by volts, $V_STATE${V_OPEN:+, $V_OPEN opened}: $V_BLACK – $V_RED"
echo "$name: by ohms${R_OPEN:+, $R_OPEN opened}: $R_BLACK – $R_RED${HOLD:+, $HOLD held}"

drive_display 110 9
fail() { echo "$name: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
key() { xdotool key --window "$win" "$1"; sleep "${2:-0.8}"; }
started() { drive_started "$@"; }
# Where a probe's body is, 0.85 below its tip, to pick up a probe resting with its tip on a terminal.
grip() { echo "$1 $(python3 -c "print($2 - 0.85)")"; }
launch() {
    rm -f "$data/log.txt"          # each run's log from its start
    dotnet "$dll" --seed "$seed" --data-dir "$data" "$@" >"$work/app.txt" 2>&1 &
    app=$!
    drive_window "$work/app.txt"
}
quit() {
    kill "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; app=""
    if grep -q '^ERROR' "$data/log.txt"; then fail "the log has errors: $(grep '^ERROR' "$data/log.txt" | head -5)"; fi
    cp "$data/log.txt" "$work/log-$1.txt"
}

# A button pressed and let go, or pressed and held (the mouse button kept down) until release.
tap() { read -r x y < <(world $1); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep "${2:-1.5}"; }
hold() { read -r x y < <(world $1); to "$x" "$y"; xdotool mousedown 1; }
# The voltage way's state in two parts: what is done before the probes go on (the motor started one
# way), and the button held once they are on, pressed at once, before the needle settles, so that
# the reading is taken with it held; a hand has the probes or the button, not both.
before() {
    case "$1" in
        Running|StopHeld|ReverseHeldRunning) tap "$SB2_AT" ;;
        Reversed|ForwardHeldReversed) tap "$SB3_AT" ;;
        Rest|StartHeld|ReverseHeld) ;;
        *) fail "no way to reach the state $1" ;;
    esac
}
held() {
    case "$1" in
        StartHeld|ForwardHeldReversed) echo "$SB2_AT" ;;
        ReverseHeld|ReverseHeldRunning) echo "$SB3_AT" ;;
        StopHeld) echo "$SB1_AT" ;;
    esac
}
# The probes on two terminals, in the way's state (volts) or with the catalogue's device held in
# (ohms), the reading left to settle and taken; then the probes back to rest, out of the part's way.
measure() {
    local shot_name=$1 state=$2 black=$3 red=$4 press=""
    if [ "$state" = ohms ]; then press="$HOLD_AT"; else before "$state"; press="$(held "$state")"; fi
    drag 5.6 -4.15 3 -1 $black
    drag --hold 7.0 -4.0 3 -1 $red
    xdotool mouseup 1
    if [ -n "$press" ]; then hold "$press"; fi
    sleep 3
    shot "$shot_name"
    xdotool mouseup 1; sleep 0.5
    drag $(grip $black) 3 -1 5.6 -3.3
    drag $(grip $red) 3 -1 7.0 -3.15
}
# A terminal's screw turned with the tool box's screwdriver: out, and in again.
screw() {
    click $GONGJU 0.8              # 工具箱
    click $LUOSIDAO 0.6            # 螺丝刀
    click $SHOUQI 0.6              # 收起工具箱
    wclick $1 2.2
}
# The part dragged from the component box onto the faulty device, the run ended, its result read.
repair_and_end() {
    click $YUANJIAN 1
    read -r bx by < <(board_at box:$PART)
    drag --hold "$bx" "$by" 3 0 $PART_AT
    xdotool mouseup 1; sleep 1.2
    shot "$1-replaced"
    click $CHAKAN 1
    click $JIESHU 1.5
    to 5 5; sleep 0.3
    shot "$1-result"
}
# The dial turned by its knob from the top clockwise to a range: AC 1000 V one detent on, Ω ×10 at 150°.
dial() {
    if [ "$1" = ac1000 ]; then drag 6.3 -0.35 6.42 -0.37 6.48 -0.38; else drag 6.3 -0.35 6.55 -0.4 6.8 -0.65 6.95 -1.05 6.8 -1.45 6.65 -1.66; fi
}

# ---- the first run, from the main menu: the voltage method ----------------------------------------
launch
started HF_MENU 1
click 1270 758                     # 同意并开始
xdotool type --window "$win" --delay 120 '李明'; sleep 0.3
key Tab 0.3
xdotool type --window "$win" --delay 60 '20231105'; sleep 0.3
key Return
click 190 292 1                    # 电工电子
key Right; key Right 1.5           # the third card: forward-reverse control
shot menu-forward-reverse
click 1150 960 0.6                 # 开始实训: who is at the machine?
click 1130 693 0.2                 # 是，开始
started HF_ZFZ1 1
sleep 1.5
shot selection-forward-reverse
click 1630 360 4                   # 随机 1 个故障, through the loading screen
started HF_ZFZ2 1
sleep 8                            # the intro
to 5 5; sleep 0.5
shot board-forward-reverse

dial ac1000
if [ -n "$V_OPEN" ]; then screw "$V_OPEN_AT"; shot board-volts-opened; fi
wclick -6.03 2.92 0.8              # QS on: the board live
measure board-volts "$V_STATE" "$V_BLACK_AT" "$V_RED_AT"
wclick -6.03 2.92 0.8              # QS off, before the part is changed
if [ -n "$V_OPEN" ]; then screw "$V_OPEN_AT"; fi
repair_and_end voltage
quit voltage

# ---- the second run, the same draw: the resistance method -------------------------------------------
launch --scene HF_ZFZ1
started HF_ZFZ1 1
sleep 1
click 1630 360 4                   # 随机 1 个故障: the same seed, the same fault
started HF_ZFZ2 1
sleep 8
to 5 5; sleep 0.5
if [ -n "$R_OPEN" ]; then screw "$R_OPEN_AT"; shot board-opened; fi
dial ohm10
measure board-ohms ohms "$R_BLACK_AT" "$R_RED_AT"
if [ -n "$R_OPEN" ]; then screw "$R_OPEN_AT"; fi
repair_and_end ohms
quit ohms

calls="$(grep -c '"chengji"' "$data/host-calls.jsonl" || true)"
[ "$calls" -eq 2 ] || fail "$calls results recorded, not 2"
results="$(cat "$work"/log-*.txt | grep 'host page call chengji' || true)"
[ "$(grep -c "\"entry\":$ENTRY,[^}]*\"measured\":true,\"repaired\":true" <<<"$results")" -eq 2 ] ||
    fail "the results do not both have fault $ENTRY measured and repaired: $results"
echo "$name: passed"
