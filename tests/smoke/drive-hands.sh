#!/usr/bin/env bash
# Drives the star-delta board by hand in a real window under Xvfb, with xdotool's plain clicks
# (press and release at once, as a touchpad taps) and drags, in two sessions of the app.
# First: skips the intro with a click, opens the guide "操作说明" and closes it, turns the range dial
# to Ω ×100 with the wheel and on to ×10 by a click on its name, and drags each probe by its body,
# held by the tip, onto FU1's L1 fuse: the black one onto the top terminal, the red one onto the
# bottom one with no pause at all after the press (xdotool presses and moves in one command); then
# takes the screwdriver from the tool box and opens KM's A2, drags the push button part onto the
# sound SB1 (the notice tells it was sound), the relay part onto FR's body centre and onto its name
# far from the reset button, and the wire part over wire 3, where it is held for a screenshot of the
# highlight, and let go; and presses A twice (screen-001.png and screen-002.png).
# Second: the dial on Ω ×10, the probes across L1 and L2 ahead of QS: the meter burns; with its
# banner up QS is switched on through the red probe's body lying across its handle, the motor is
# started with SB2 and stopped with SB1; the banner's repair leaves the dial on OFF.
# Each session is recorded; replayed headless each must end where the drive meant it to (the
# first: the dial on ×10, each probe on its terminal with its ring shown, the guide closed and
# remembered, A2 open, the sound part's penalty, each part fitted where it was let go; the second:
# the meter burnt once and repaired on OFF, QS on, the relay timing, SB1 pressed, KM out), and no
# error in either log.
# Screenshots of each step go to OUT.
#   tests/smoke/drive-hands.sh [OUT]        needs xvfb, xdotool and ImageMagick's import
# The drive finds every place it points at by asking the scene (a headless script), so it keeps
# working when the board's layout moves; more steps can be added at the end before the replay.
set -euo pipefail

name=drive-hands
source "$(dirname "$0")/drive-lib.sh"
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
work="$(mktemp -d)"

drive_build "$work"

# Where things are: world points of the board's objects, design rectangles of the tool bar's buttons.
cat >"$work/where.script" <<'EOF'
scene HF_XSJ2
step 2
key Space
wait 1
get @dial SceneObject.Position
get ASS/DangWeiBiao/DangWei10 SceneObject.Position
get @probe_black SceneObject.Position
get @probe_red SceneObject.Position
get @FU1.L1.1 SceneObject.Position
get @FU1.L1.2 SceneObject.Position
get Canvas/Table/Lan/ShuoMing RectTransform.ScreenRect
get Canvas/Table/Lan/GongJu RectTransform.ScreenRect
get Canvas/Table/Lan/YuanJian RectTransform.ScreenRect
get @KM.A2 SceneObject.Position
get @SB1 SceneObject.Position
click Canvas/Table/Lan/GongJu
get Canvas/Table/GongJuXiang/LuoSiDao RectTransform.ScreenRect
get Canvas/Table/GongJuXiang/ShouQi RectTransform.ScreenRect
click Canvas/Table/GongJuXiang/ShouQi
click Canvas/Table/Lan/YuanJian
get YuanJianXiang/SB SceneObject.Position
get YuanJianXiang/FR SceneObject.Position
get YuanJianXiang/DX SceneObject.Position
get SheBei/FR_Ti SceneObject.Position
get SheBei/FR_Ti/Ming SceneObject.Position
get @QS.1 SceneObject.Position
get @QS.3 SceneObject.Position
get ASS/Kuang/KG/KG_G SceneObject.Position
get @SB2 SceneObject.Position
get Canvas/Table/XiuBiaoAnNiu RectTransform.ScreenRect
EOF
dotnet "$dll" --headless --script "$work/where.script" --data-dir "$work/where" >"$work/where.txt"
at() { grep -F "$1 " "$work/where.txt" | head -n 1 | sed 's/.*= (//; s/).*//; s/,/ /g'; }
read -r dial_x dial_y _ < <(at @dial)
read -r x10_x x10_y _ < <(at ASS/DangWeiBiao/DangWei10)
read -r black_x black_y _ < <(at @probe_black)
read -r red_x red_y _ < <(at @probe_red)
read -r top_x top_y _ < <(at @FU1.L1.1)
read -r bottom_x bottom_y _ < <(at @FU1.L1.2)
read -r a2_x a2_y _ < <(at @KM.A2)
read -r sb1_x sb1_y _ < <(at @SB1)
read -r part_x part_y _ < <(at YuanJianXiang/SB)
read -r frpart_x frpart_y _ < <(at YuanJianXiang/FR)
read -r dxpart_x dxpart_y _ < <(at YuanJianXiang/DX)
read -r fr_x fr_y _ < <(at SheBei/FR_Ti)
read -r frname_x frname_y _ < <(at SheBei/FR_Ti/Ming)
read -r qs1_x qs1_y _ < <(at @QS.1)
read -r qs3_x qs3_y _ < <(at @QS.3)
read -r handle_x handle_y _ < <(at ASS/Kuang/KG/KG_G)
read -r sb2_x sb2_y _ < <(at @SB2)
# A point on wire 3 nearest the middle of its run where no other wire crosses or runs beside it
# within 0.03, away from the terminals: read from the wires as the board draws them.
read -r wire3_x wire3_y < <(python3 - "$root" 3 <<'PY'
import json, math, re, sys
root, label = sys.argv[1], sys.argv[2]
t = open(root + "/assets/scenes/HF_XSJ2.scene", encoding="utf-8").read()
wires = {}
for m in re.finditer(r'\{ "name": "(\d+)\+", "id": "(\d+)", "position": \[0, 0, 0\], "components": \{\n\s*"LineDrawer": \{[^\n]*"Positions": (\[\[.*?\]\])\}.*?"TextLabel": \{"Text": "([^"]*)"', t, re.S):
    wires[m.group(2)] = (json.loads(m.group(3)), m.group(4))
terminals = [tuple(map(float, m.groups())) for m in re.finditer(r'"tag": "Cube", "position": \[([-\d.]+), ([-\d.]+), 0\]', t)]
def off(p, line):
    best = 1e9
    for a, b in zip(line, line[1:]):
        dx, dy = b[0] - a[0], b[1] - a[1]
        u = max(0, min(1, ((p[0] - a[0]) * dx + (p[1] - a[1]) * dy) / (dx * dx + dy * dy or 1)))
        best = min(best, math.hypot(p[0] - a[0] - u * dx, p[1] - a[1] - u * dy))
    return best
for ident, (line, text) in wires.items():
    if text != label:
        continue
    samples, along = [], 0.0
    for a, b in zip(line, line[1:]):
        length, s = math.hypot(b[0] - a[0], b[1] - a[1]), 0.0
        while s < length:
            samples.append(((a[0] + (b[0] - a[0]) * s / length, a[1] + (b[1] - a[1]) * s / length), along + s))
            s += 0.04
        along += length
    clear = [(p, s) for p, s in samples
             if all(off(p, o) > 0.03 for k, (o, _) in wires.items() if k != ident)
             and all(math.hypot(p[0] - x, p[1] - y) > 0.18 for x, y in terminals)]
    if clear:
        p, _ = min(clear, key=lambda c: abs(c[1] - along / 2))
        print(round(p[0], 4), round(p[1], 4))
        break
PY
)
[ -n "${wire3_x:-}" ] || { echo "drive-hands: no clear point on wire 3" >&2; exit 1; }
# A screen rectangle names its "Center = <x, y>" in design pixels from the bottom-left, y up.
rect() { grep -F "$1 " "$work/where.txt" | head -n 1 | python3 -c "
import re, sys
x, y = (float(v) for v in re.search(r'Center = <(-?[0-9.]+), (-?[0-9.]+)>', sys.stdin.read()).groups())
print(round(x), round(1080 - y))"; }
read -r guide_x guide_y < <(rect Canvas/Table/Lan/ShuoMing)
read -r tools_x tools_y < <(rect Canvas/Table/Lan/GongJu)
read -r parts_x parts_y < <(rect Canvas/Table/Lan/YuanJian)
read -r driver_x driver_y < <(rect Canvas/Table/GongJuXiang/LuoSiDao)
read -r putaway_x putaway_y < <(rect Canvas/Table/GongJuXiang/ShouQi)
read -r banner_x banner_y < <(rect Canvas/Table/XiuBiaoAnNiu)

drive_display 70 9
data="$work/data"
dotnet "$dll" --scene HF_XSJ2 --seed 5 --record "$work/run.script" --data-dir "$data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 1

fail() { echo "drive-hands: $*" >&2; cat "$work/app.txt" >&2; exit 1; }
shot() { import -window "$win" "$out/$1.png"; echo "drive-hands: $out/$1.png"; }
to() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.05; }
# A plain click: xdotool presses and releases at once, within one frame of the app.
click() { to "$1" "$2"; sleep 0.2; xdotool click 1; sleep "${3:-0.6}"; }
wclick() { read -r x y < <(world "$1" "$2"); click "$x" "$y" "${3:-0.6}"; }
dclick() { read -r x y < <(design "$1" "$2"); click "$x" "$y" "${3:-0.6}"; }
# Press at a world point and glide to another a step at a time, the button still down.
glide() {
    read -r x y < <(world "$1" "$2"); to "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.1
    for i in $(seq 1 12); do
        read -r x y < <(world "$(python3 -c "print($1+($3-$1)*$i/12)")" "$(python3 -c "print($2+($4-$2)*$i/12)")")
        to "$x" "$y"
    done
}
# The same, and let go.
drag() { glide "$@"; sleep 0.2; xdotool mouseup 1; sleep 0.5; }
# Pressed at a world point and at the other in the same breath: one xdotool command, no pause.
snatch() {
    read -r x y < <(world "$1" "$2"); to "$x" "$y"; sleep 0.3
    read -r tx ty < <(world "$3" "$4")
    xdotool mousedown 1 mousemove --window "$win" "$tx" "$ty"
    sleep 0.3; xdotool mouseup 1; sleep 0.5
}

sleep 1
shot hands-intro
wclick 0 0 1                                         # a click on the intro skips it
shot hands-board
dclick "$guide_x" "$guide_y" 1                       # 操作说明
shot hands-guide
[ "$(cat "$data/guide-seen.txt" 2>/dev/null)" = "HF_XSJ2" ] || fail "opening the guide was not recorded"
dclick "$guide_x" "$guide_y" 0.8                     # the same button closes it

# The wheel over the dial: nine notches up, nine ranges clockwise from OFF to Ω ×100.
read -r x y < <(world "$dial_x" "$dial_y"); to "$x" "$y"; sleep 0.3
for _ in $(seq 1 9); do xdotool click 4; sleep 0.12; done
sleep 0.5
shot hands-dial-wheel
wclick "$x10_x" "$x10_y" 0.8                         # the name "×10"
shot hands-dial-name

# Each probe grabbed on its body, 0.85 below the tip, and let go with the pointer on a terminal.
drag "$black_x" "$(python3 -c "print($black_y-0.85)")" "$top_x" "$top_y"
snatch "$red_x" "$(python3 -c "print($red_y-0.85)")" "$bottom_x" "$bottom_y"
to 5 5
sleep 0.8
shot hands-probes
read -r ax ay < <(world "$(python3 -c "print($top_x-1.2)")" "$(python3 -c "print($top_y+0.6)")")
read -r bx by < <(world "$(python3 -c "print($bottom_x+1.2)")" "$(python3 -c "print($bottom_y-1.0)")")
import -window "$win" -crop "$((bx-ax))x$((by-ay))+$ax+$ay" "$out/hands-probes-fu1.png"
echo "drive-hands: $out/hands-probes-fu1.png"

# The screwdriver from the tool box opens KM's A2, a click on the terminal as a trainee isolates the coil.
dclick "$tools_x" "$tools_y" 0.8                     # 工具箱
shot hands-toolbox
dclick "$driver_x" "$driver_y" 0.6                   # 螺丝刀
dclick "$putaway_x" "$putaway_y" 0.6                 # 收起工具箱
wclick "$a2_x" "$a2_y" 2.2                           # KM's A2, screwed open
shot hands-terminal-open

# A spare part from the component box onto SB1, which is sound: the notice says so and what it costs.
dclick "$parts_x" "$parts_y" 0.8                     # 元件箱
drag "$part_x" "$part_y" "$sb1_x" "$sb1_y"
sleep 0.3
shot hands-part-replaced

# The relay part onto FR's body: its centre, then its name at the top left, far from the reset button.
drag "$frpart_x" "$frpart_y" "$fr_x" "$fr_y"
sleep 1
drag "$frpart_x" "$frpart_y" "$frname_x" "$frname_y"
sleep 0.3
shot hands-fr-body
# The wire part over wire 3, which runs beside others: held there, the wire is traced with its name.
glide "$dxpart_x" "$dxpart_y" "$wire3_x" "$wire3_y"
sleep 0.6
shot hands-spare-highlight-full
read -r ax ay < <(world "$(python3 -c "print($wire3_x-3.6)")" "$(python3 -c "print($wire3_y+2.3)")")
read -r bx by < <(world "$(python3 -c "print($wire3_x+2.4)")" "$(python3 -c "print($wire3_y-1.6)")")
import -window "$win" -crop "$((bx-ax))x$((by-ay))+$ax+$ay" "$out/hands-spare-highlight.png"
echo "drive-hands: $out/hands-spare-highlight.png"
xdotool mouseup 1; sleep 1

# A twice: two numbered screenshots, neither overwriting the other, each with its notice.
xdotool key --window "$win" a; sleep 1.5
xdotool key --window "$win" a; sleep 1.5
shot hands-screenshot-notice
[ -s "$data/screen-001.png" ] && [ -s "$data/screen-002.png" ] || fail "A twice did not give screen-001.png and screen-002.png: $(ls "$data")"

kill -TERM "$app"
wait "$app" || fail "the app did not end cleanly"
app=""
grep -q "ERROR" "$data/log.txt" && fail "the log has an error line"
[ "$(grep -c 'spare part FR let go on FR: fitted' "$data/log.txt")" = 2 ] || fail "the relay part was not fitted both times on FR's body"
grep -q 'spare part DX let go on 3号线: fitted' "$data/log.txt" || fail "the wire part did not go to wire 3"
clicks="$(grep -c '^button click' "$work/run.script" || true)"
echo "drive-hands: $clicks clicks arrived within a frame"

# The recorded run, replayed headless, must end where the drive meant it to.
cp "$work/run.script" "$out/run.script"
cat >>"$out/run.script" <<'EOF'
expect ASS XSJQD_ASS.DangWei == 10
expect @probe_black XSJQD_Tuo.Gam_D == @FU1.L1.1
expect @probe_red XSJQD_Tuo.Gam_D == @FU1.L1.2
expect-active @probe_black->XSJQD_Tuo.Dian true
expect-active @probe_red->XSJQD_Tuo.Dian true
expect-active Canvas/Table/ShuoMingBan false
expect-active Canvas/Table/TiShi false
expect-active KaiChang false
expect @KM.A2 XSJQD_DL_Lian.BoFang == true
expect Fen XSJQD_Fen.isChangeWrong == true
expect YuanJianXiang/FR XSJQD_Tuo2.Hit_Name == "FR"
expect-log spare part DX let go on 3号线: fitted
expect-no-errors
EOF
dotnet "$dll" --headless --script "$out/run.script" --data-dir "$work/replay" >"$work/replay.txt" 2>&1 ||
    { cat "$work/replay.txt" >&2; echo "drive-hands: the replay does not end as the drive meant" >&2; exit 1; }
tail -n 1 "$work/replay.txt"

# ---- the second session: a burnt meter ----
data="$work/data2"
dotnet "$dll" --scene HF_XSJ2 --seed 6 --record "$work/run2.script" --data-dir "$data" >"$work/app.txt" 2>&1 &
app=$!
drive_window "$work/app.txt" 1
sleep 1
wclick 0 0 1                                         # the intro skipped
wclick "$x10_x" "$x10_y" 0.8                         # Ω ×10 by its name
drag "$black_x" "$(python3 -c "print($black_y-0.85)")" "$qs1_x" "$qs1_y"
snatch "$red_x" "$(python3 -c "print($red_y-0.85)")" "$qs3_x" "$qs3_y"    # 381 V across an ohm range
sleep 1.5
shot hands-burnt-banner
wclick "$handle_x" "$handle_y" 0.8                   # QS on, through the red probe lying across its handle
read -r x y < <(world "$sb2_x" "$sb2_y"); to "$x" "$y"; sleep 0.2
xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 1.5   # SB2 held a moment: the motor starts
shot hands-burnt-banner-running
wclick "$sb1_x" "$sb1_y" 1                           # SB1: the motor stops, the banner still up
dclick "$banner_x" "$banner_y" 1.5                   # 点击修复
shot hands-meter-repaired
kill -TERM "$app"
wait "$app" || fail "the app did not end cleanly"
app=""
grep -q "ERROR" "$data/log.txt" && fail "the second session's log has an error line"
cp "$work/run2.script" "$out/run2.script"
cat >>"$out/run2.script" <<'EOF'
expect Fen XSJQD_Fen.isBiaoBreak == true
expect ASS XSJQD_ASS.BreakBiao == false
expect ASS XSJQD_ASS.DangWei == 0
expect-active Canvas/Table/XiuBiaoAnNiu false
expect ASS/Kuang/KG/KG_G XSJQD_KaiGuan_1.KG == true
expect-log time relay
expect-log push button 'SB1' back at rest
expect @KM XSJQD_KM.Dian == false
expect @probe_black XSJQD_Tuo.Gam_D == @QS.1
expect @probe_red XSJQD_Tuo.Gam_D == @QS.3
expect-no-errors
EOF
dotnet "$dll" --headless --script "$out/run2.script" --data-dir "$work/replay2" >"$work/replay2.txt" 2>&1 ||
    { cat "$work/replay2.txt" >&2; echo "drive-hands: the second replay does not end as the drive meant" >&2; exit 1; }
tail -n 1 "$work/replay2.txt"
echo "drive-hands: screenshots and the recorded runs in $out"
