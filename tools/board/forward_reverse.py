"""The forward-reverse training board as data: a three-phase motor run either way by two
contactors, KM1 forward and KM2 reverse, whose main poles swap L1 and L3, with the double
interlock of the textbook: the push buttons' normally closed contacts (SB2 and SB3 are compound
buttons) and the contactors' normally closed auxiliary contacts, each in the other's coil branch.

Everything the scene generator draws and wires for this board comes from here. Positions are world
units on the 19.2 × 10.8 design screen; the kinds of cube are those of circuit.py.
"""

import circuit
import simulate
from circuit import COLOURS, wire_between  # noqa: F401  (COLOURS: the wire colours the generator reads)
# The same motor, overload relay, fuses and meter as the star-delta board's, and the same wiring's
# capacitances (physics.figures); the windings and measured branches go by the same keys.
from circuit import (AMMETER, FUSE_AMPS, MEASURED, METER_OHMS_PER_VOLT, METRES_PER_UNIT, MOTOR,  # noqa: F401
                     PLATE_PF_PER_M, WINDING_FRAME_PF, WINDINGS, WIRE_PF_PER_M)
import parts
from parts import Parts

SCENE = "HF_ZFZ2"
SELECTION = "HF_ZFZ1"
DESCRIPTION = "forward_reverse.py"
TITLE = "三相异步电动机双重联锁正反转控制线路  实训板"
DZ = ["KM1.coil", "KM2.coil", "M.U", "M.V", "M.W", "HL1.E", "HL2.E", "HL3.E"]
MODELS = {"KM1": "CJX2-1810 380V~", "KM2": "CJX2-1810 380V~", "FR": "JRS1D-25", "QS": "HZ10-25/3",
          "FU1": "RT18-32 32A", "FU2": "RT18-32 2A", "M": "Y132M-4 7.5kW 15.4A △接法"}
KM_LABEL = {"KM1": 901, "KM2": 902}
# The overload relay in the motor's line, where the star-delta board's carries a winding's current:
# set to the line current of the delta-linked motor (its 15.4 A), its knob from 10 to 20 A.
RELAY = dict(circuit.RELAY, setting=16.0, low=10.0, high=20.0, wrong_setting=10.0)
# The time from a contactor's coil losing its supply until its main poles are open and their arc
# is out: the normally closed contacts close only after it. A contactor whose interlock is shorted
# therefore pulls in while the other's arc still burns across its poles.
RELEASE = 0.05

INTRO = """the forward-reverse lab. A training board with the textbook forward-reverse control
// of a three-phase motor with button and contactor interlock wired on its front, the analogue multimeter on the right."""
DEVICES = "Devices: @QS @FU1.L1 ... @KM1 @KM2 @FR @SB1 @SB2 @SB3 @HL1 @HL2 @HL3 @M."
CIRCUIT = """// Circuit: L1 L2 L3 -> QS -> FU1 -> KM1 main poles (forward) and KM2 main poles (reverse, L1 and L3
// crossed over on its load side) -> FR heaters -> U1 V1 W1; the motor is linked in delta in its terminal
// box (U1-W2, V1-U2, W1-V2). The control supply is taken behind FU1 on L3 and L2 through FU2 (the
// controller switches it on while both fuses' power sides carry their phases and neither control fuse
// is broken). Control chain: FU2 1 FR 95-96 2 SB1 3; forward: 3 SB2 13-14 (KM1 13-14 across it) 4
// SB3 21-22 5 KM2 21-22 6 KM1 coil; reverse: 3 SB3 13-14 (KM2 13-14 across it) 7 SB2 21-22 8 KM1 21-22
// 9 KM2 coil; 0 return. HL1 across 1 and 0 shows the supply, HL2 across 6 and 0 forward, HL3 across 9
// and 0 reverse. A contactor's poles stay in 0.05 s after its coil drops (XSJQD_KM.ShiFang), the arc;
// its 21-22 closes after that, so the other contactor pulls in only once the poles are open.
"""

ROW1_TOP, ROW1_BOTTOM = circuit.ROW1_TOP, circuit.ROW1_BOTTOM
ROW2_TOP, ROW2_BOTTOM = circuit.ROW2_TOP, circuit.ROW2_BOTTOM
BOX_ROW = circuit.BOX_ROW
PLATE = circuit.PLATE
ROWS = {"1": {"top": ROW1_TOP, "bottom": ROW1_BOTTOM}, "2": {"top": ROW2_TOP, "bottom": ROW2_BOTTOM}}

# The motor's terminal box as a real one stands with its cable entry at the top: the line studs
# U1 V1 W1 in the upper row, where the wires come in, and W2 U2 V2 under them, so that the three
# straps of the delta connection run straight down (U1–W2, V1–U2, W1–V2).
BOX = (-3.6, BOX_ROW)
BOX_LOWER = BOX_ROW - 0.5
STUDS = {"U1": (-4.3, BOX_ROW), "V1": (-3.6, BOX_ROW), "W1": (-2.9, BOX_ROW),
         "W2": (-4.3, BOX_LOWER), "U2": (-3.6, BOX_LOWER), "V2": (-2.9, BOX_LOWER)}

# Wiring channels between the rows, and the gaps between devices through which a wire passes from
# one channel to another.
CHANNELS = {"top": (None, ROW1_TOP), "c1": (ROW1_BOTTOM, ROW2_TOP), "c2": (ROW2_BOTTOM, BOX_ROW)}
GAPS = {"qs-fu": ("QS", "FU1"), "fu-fu2": ("FU1", "FU2"), "km1-km2": ("KM1", "KM2"), "km2-fr": ("KM2", "FR"),
        "fr-hl1": ("FR", "HL1")}


def build():
    b = circuit.Board()
    p = Parts(b, ROWS)
    p.supply(-8.6, "1", -7.44)
    b.c("PE").ning = True
    p.main_switch(-6.03, "1")
    p.fuses("FU1", ("L1", "L2", "L3"), -4.35, "1", 1.3)
    # The control fuses lie between the power circuit and the control circuit: no supply crosses
    # them; the controller switches the control supply on by the fuses' power side and the fuses.
    p.fuses("FU2", ("L3", "L2"), -2.6, "1", 1.1, listed=False)
    p.fuse_caps()

    # Buttons on the upper row, their heads above their terminals: SB1 stop, SB2 forward and SB3
    # reverse, each of the two a compound button whose normally closed contact lies in the other's
    # coil branch.
    p.button("SB1", -1.15, 3.3, ROW1_BOTTOM, "#C62828", "停止", [("11", "12", True)])
    p.button("SB2", 0.25, 3.3, ROW1_BOTTOM, "#2E7D32", "正转", [("13", "14", False), ("21", "22", True)])
    p.button("SB3", 1.85, 3.3, ROW1_BOTTOM, "#1565C0", "反转", [("13", "14", False), ("21", "22", True)])

    # Contactors, overload relay and lamps on the lower row; the lamps' heads hang under their
    # terminals, which face the channel above, where the control wires run.
    p.contactor("KM1", -8.38, "2", 1200.0, "KM1")
    p.contactor("KM2", -5.83, "2", 1200.0, "KM2")
    p.overload(-3.28, "2")
    lamps = [("HL1", -1.45, "#E23B2E", "电源"), ("HL2", -0.45, "#3DBB55", "正转"), ("HL3", 0.55, "#F2C230", "反转")]
    for key, x, colour, text in lamps:
        p.lamp(key, x, ROW2_TOP - 1.3, ROW2_TOP, colour, text)

    p.motor(-7.6, -4.45, BOX, STUDS)
    p.coil_markers()
    wires(b, p)

    # The contacts an instructor can short or weld, each a link in parallel; after every
    # terminal and wire, so that a group a weld joins keeps its label.
    p.weld("SB2.W13", "SB2.13", "SB2.14", "SB2")
    p.weld("SB3.W13", "SB3.13", "SB3.14", "SB3")
    p.weld("SB1.W", "SB1.11", "SB1.12", "SB1")
    p.weld("SB3.W21", "SB3.21", "SB3.22", "SB3")
    p.weld("SB2.W21", "SB2.21", "SB2.22", "SB2")
    p.weld("KM1.W21", "KM1.21", "KM1.22", "KM1")
    p.weld("KM2.W21", "KM2.21", "KM2.22", "KM2")
    p.weld("KM1.W13", "KM1.13", "KM1.14", "KM1")
    # The protective earth to the motor's frame, after everything else, as on the star-delta board.
    p.earth(PE_BAR, FRAME_SCREW, [("h", "top"), ("v", "qs-fu"), ("h", "c1"), ("v", "km1-km2"), ("h", "c2")])
    b.release = {"KM1": RELEASE, "KM2": RELEASE}
    return b


# The PE bar between the motor and its terminal box, and the frame's earth screw on the motor.
PE_BAR = (-6.0, BOX_ROW)
FRAME_SCREW = (-7.05, BOX_ROW)


def prepare(b):
    """What the generator reads of the board besides its cubes."""
    b.channels, b.gaps, b.plate = CHANNELS, GAPS, PLATE
    # Two rows of studs with straps between them: each stud's mark stands to its left.
    b.devices["M"].update(box_size=(2.9, 0.85), marks="left")
    b.reversible = True
    b.figures = __name__
    b.template_set = TEMPLATE_SET
    b.sheet_title = "正反转控制电路故障排查评分表"
    b.intro = INTRO_PREFIX


# What this board changes in the fault run's shared templates: the tool bar's circuit diagram and its
# guide's step for the buttons, the result's diagram of an exam's range, the component box without a
# time relay, and the intro's own frames.
TEMPLATE_SET = {
    "Table": {
        "DianLuTuBan/TuPian": {"components": {"UiImage": {"Picture": "ZFZ_DianLuTu"}}},
        "ShuoMingBan/BuZhou2/TuPian": {"components": {"UiImage": {"Picture": "ShuoMing_ZhengFan"}}},
        "ShuoMingBan/BuZhou2/BiaoTi": {"components": {"TextLabel": {"Text": "2  正转、反转和停止"}}},
        "ShuoMingBan/BuZhou2/NeiRong": {"components": {"TextLabel": {
            "Text": "按绿色 SB2 正转、蓝色 SB3 反转；转着时可直接按另一个换向（按钮联锁）。按红色 SB1 停止。"}}},
    },
    "Fen": {
        "JieGuo/Ban/FanWeiTu/TuPian": {"components": {"UiImage": {"Picture": "ZFZ_DianLuTu"}}},
    },
    "YuanJianXiang": {
        "KT": {"active": False},
        "SB/MingCheng": {"components": {"TextLabel": {"Text": "按钮\nSB1~SB3"}}},
    },
}
INTRO_TITLE = "双重联锁正反转  故障排除实训"
# The intro's frames are this board's where they differ from the star-delta board's, which start alike.
INTRO_PREFIX = "ZFZ_Start"
# The intro's devices as the flipbook draws them: (x, y, w, h, label) on its 640 × 360 frame.
INTRO_DEVICES = [
    (60, 60, 90, 70, "QS"), (170, 60, 80, 70, "FU1"), (270, 60, 60, 70, "FU2"),
    (60, 170, 80, 80, "KM1"), (160, 170, 80, 80, "KM2"), (260, 170, 70, 80, "FR"),
    (350, 60, 60, 70, "SB1"), (420, 60, 60, 70, "SB2"), (490, 60, 60, 70, "SB3"),
]


def wires(b, p):
    """Every wire with its colour, wire number and route through the wiring channels."""
    W = b.wire
    c1, c2 = ("h", "c1"), ("h", "c2")
    v = lambda g: ("v", g)
    # Power circuit: the supply, QS, FU1, then both contactors' line side; KM1's load side straight
    # to FR, KM2's load side crossed over to KM1's: L1 and L3 swap, L2 stays.
    p.supply_wiring("KM1")
    for ph, a, z in (("L1", "KM1.1", "KM2.1"), ("L2", "KM1.3", "KM2.3"), ("L3", "KM1.5", "KM2.5")):
        W(a, z, ph, ph + "2", [c1])
    p.control_taps()
    out = {"L1": "U11", "L2": "V11", "L3": "W11"}
    for ph, k, f in (("L1", "KM1.2", "FR.1"), ("L2", "KM1.4", "FR.3"), ("L3", "KM1.6", "FR.5")):
        W(k, f, ph, out[ph], [c2, v("km2-fr"), c1])
    # KM2's pole 1-2 carries L1 onto W, its pole 5-6 L3 onto U.
    for ph, k, t in (("L1", "KM2.2", "KM1.6"), ("L2", "KM2.4", "KM1.4"), ("L3", "KM2.6", "KM1.2")):
        W(k, t, ph, {"KM1.6": "W11", "KM1.4": "V11", "KM1.2": "U11"}[t], [c2])
    for ph, f, m in (("L1", "FR.2", "U1"), ("L2", "FR.4", "V1"), ("L3", "FR.6", "W1")):
        W(f, m, ph, m, [c2])
    # The delta straps: each carries its line stud's number onto the winding end it ties there.
    for m1, m2 in (("U1", "W2"), ("V1", "U2"), ("W1", "V2")):
        p.bridge("strap." + m1, m1, [m1, m2], ("strap",))

    # Control circuit: wire numbers 1 to 9 and 0 for the common return.
    C = "C"
    p.control_start_wiring("fr-hl1")
    W("SB2.13", "SB3.13", C, "3", [c1])
    W("SB2.13", "KM1.13", C, "3", [c1])
    W("KM1.13", "KM2.13", C, "3", [c1])
    # Each way's branch: its button's normally open contact, held by its contactor's 13-14, then the
    # other button's normally closed contact and the other contactor's before its coil and lamp.
    for button, other, own, interlock, lamp, (held, through, coil), hold_gap in (
            ("SB2", "SB3", "KM1", "KM2", "HL2", ("4", "5", "6"), "km1-km2"),
            ("SB3", "SB2", "KM2", "KM1", "HL3", ("7", "8", "9"), "km2-fr")):
        W(button + ".14", own + ".14", C, held, [c1, v(hold_gap), c2])
        W(button + ".14", other + ".21", C, held, [c1])
        W(other + ".22", interlock + ".21", C, through, [c1])
        W(interlock + ".22", own + ".A1", C, coil, [c2, v("km1-km2"), c1])
        W(own + ".A1", lamp + ".X1", C, coil, [c1])
    W("FU2.L2.2", "KM1.A2", C, "0", [c1, v("km1-km2"), c2])
    W("KM1.A2", "KM2.A2", C, "0", [c2])
    W("KM2.A2", "HL1.X2", C, "0", [c2, v("fr-hl1"), c1])
    W("HL1.X2", "HL2.X2", C, "0", [c1])
    W("HL2.X2", "HL3.X2", C, "0", [c1])


# ---- the circuit diagram (tools/pictures/circuit_diagram.py): where the terminals stand, in design
# pixels of the 1400 × 900 picture, and how each wire number's lines run ---------------------------------

DIAGRAM = "ZFZ_DianLuTu"
DIAGRAM_TITLE = "双重联锁正反转控制线路（与实训板一致：端子号、导线号）"
# The motor's outline round its windings, linked in delta: centre and half axes; the parts' names.
DIAGRAM_MOTOR = (130, 730, 115, 160)
DIAGRAM_LABELS = [(460, 884, "主电路"), (1000, 884, "控制电路")]
# Lines that carry no number of their own, their net's number standing on its main line: the feeds
# to KM2 and the straps. And the studs whose mark stands on the right, where no strap comes in.
DIAGRAM_BARE = {"L12": [1], "L22": [1], "L32": [1], "U1": [1], "V1": [1], "W1": [1]}
DIAGRAM_MARKS_RIGHT = ("V1", "W1")

KM2_COLS = {"L1": 330, "L2": 390, "L3": 450}


def diagram_places():
    p = {}
    for i in range(3):
        parts.diagram_supply_places(p, i, "KM1", 475)
    # KM2 beside KM1, a column for each of its poles.
    for (top, bot), x in zip(parts.Parts.POLES, KM2_COLS.values()):
        p["KM2." + top] = (x, 335)
        p["KM2." + bot] = (x, 395)
    # The windings as a delta loop: each winding's end strapped to the next one's start.
    p["U1"], p["U2"] = (90, 590), (90, 690)
    p["V1"], p["V2"] = (150, 690), (150, 790)
    p["W1"], p["W2"] = (210, 790), (210, 850)
    parts.diagram_neutral_and_earth(p, 800)
    # Control circuit: the two control fuses, then the forward branch and the reverse branch
    # between rail 1 and rail 0, each button's normally closed contact in the other's branch.
    parts.diagram_control_supply(p)
    for fwd, rev, x in (("KM1", "SB2", 820), ("KM2", "SB3", 1120)):
        other = "SB3" if rev == "SB2" else "SB2"
        interlock = "KM2" if fwd == "KM1" else "KM1"
        p[rev + ".13"], p[rev + ".14"] = (x, 310), (x, 360)
        p[fwd + ".13"], p[fwd + ".14"] = (x + 80, 310), (x + 80, 360)
        p[other + ".21"], p[other + ".22"] = (x, 410), (x, 460)
        p[interlock + ".21"], p[interlock + ".22"] = (x, 510), (x, 560)
        p[fwd + ".A1"], p[fwd + ".A2"] = (x, 700), (x, 760)
    p["HL2.X1"], p["HL2.X2"] = (900, 700), (900, 760)
    p["HL3.X1"], p["HL3.X2"] = (1200, 700), (1200, 760)
    return p


def diagram_routes():
    r = {}
    for i in range(3):
        parts.diagram_supply_routes(r, i, "KM1")
    # Both contactors' line side: KM1 below FU1, KM2 beside it, fed across; KM1's load side to FR.
    for i, ph in enumerate(("L1", "L2", "L3")):
        top, bot = parts.Parts.POLES[i]
        y = 310 - 10 * i
        r[ph + "2"].append([(parts.DIAGRAM_COLS[ph], y), (KM2_COLS[ph], y), "KM2." + top])
        r[("U11", "V11", "W11")[i]] = [["KM1." + bot, "FR." + top]]
        r[("U1", "V1", "W1")[i]] = [["FR." + bot, ("U1", "V1", "W1")[i]]]
    # The delta straps, each on its line stud's number.
    r["V1"].append(["U2", "V1"])
    r["W1"].append(["V2", "W1"])
    r["U1"].append(["W2", (210, 870), (40, 870), (40, 590), "U1"])
    # KM2's load side crossed over onto KM1's: L1 (KM2 1-2) to W, L3 (KM2 5-6) to U.
    r["W11"].append(["KM2.2", (330, 440), (210, 440)])
    r["V11"].append(["KM2.4", (390, 450), (150, 450)])
    r["U11"].append(["KM2.6", (450, 460), (90, 460)])
    # The control supply taps, carried on from the KM2 feeds.
    r["L32"].append([(450, 290), (580, 290), (580, 100), "FU2.L3.1"])
    r["L22"].append([(390, 300), (570, 300), (570, 850), "FU2.L2.1"])
    # Control circuit.
    parts.diagram_control_routes(r)
    r["3"] = [["SB1.12", (730, 285), (1200, 285), "KM2.13"], [(820, 285), "SB2.13"], [(900, 285), "KM1.13"], [(1120, 285), "SB3.13"]]
    r["4"] = [["SB2.14", "SB3.21"], ["KM1.14", (900, 385), (820, 385)]]
    r["5"] = [["SB3.22", "KM2.21"]]
    r["6"] = [["KM2.22", "KM1.A1"], [(820, 680), (900, 680), "HL2.X1"]]
    r["7"] = [["SB3.14", "SB2.21"], ["KM2.14", (1200, 385), (1120, 385)]]
    r["8"] = [["SB2.22", "KM1.21"]]
    r["9"] = [["KM1.22", "KM2.A1"], [(1120, 680), (1200, 680), "HL3.X1"]]
    r["0"] = [["FU2.L2.2", (1345, 850), "HL1.X2"]] + \
        [[k, (diagram_places()[k][0], 850)] for k in ("KM1.A2", "HL2.X2", "KM2.A2", "HL3.X2")]
    return r


# ---- how the design checks run the board (check.py) ------------------------------------------------

def direction(sim):
    """Which way the motor's field turns: the phase sequence on U1 V1 W1."""
    codes = tuple(sim.cubes[k]["left"] for k in ("U1", "V1", "W1"))
    for way, seq in (("forward", ("4444", "5555", "6666")), ("reverse", ("6666", "5555", "4444"))):
        if codes in (seq, seq[1:] + seq[:1], seq[2:] + seq[:2]):
            return way
    return None


def connection(km):
    """The motor is linked in delta in its box: driven, it runs in delta whichever contactor feeds it."""
    return "delta"


def lamp_lit(sim, key):
    return sim.cubes[key + ".in"]["left"] == "2222" and sim.cubes[key + ".X2"]["left"] == "1111"


def state(s, st, km):
    """What a trainee sees in a frame: the motor and its way, the contactors' armatures, the lamps,
    FR and the fuses."""
    return (st, direction(s), s.poles_in["KM1"], s.poles_in["KM2"], lamp_lit(s, "HL1"), lamp_lit(s, "HL2"),
            lamp_lit(s, "HL3"), s.fr_tripped, blown(s))


def blown(s):
    """How many main fuses are out: blown by two phases met on a conductor, or melted by their current."""
    return len(s.blown | {k for k in s.melted if k.startswith("FU1")})


class Run:
    """A board driven like a trainee's hand: QS on, buttons pressed and let go, and what each frame
    showed: the motor's state and way, the contactors' armatures, the lamps."""

    def __init__(self, board, order, ident=None, kt_first=True):
        self.s = simulate.Sim(board, order, 3.0, ident)
        self.kt_first = kt_first
        self.frames = []

    def step(self, seconds, pressed=()):
        self.s.pressed = set(pressed)
        out = []
        for _ in range(max(1, int(round(seconds * 60)))):
            state, _ = self.s.frame(self.kt_first)
            out.append(dict(state=state, way=direction(self.s), poles=dict(self.s.poles_in), power=lamp_lit(self.s, "HL1"),
                            fwd=lamp_lit(self.s, "HL2"), rev=lamp_lit(self.s, "HL3"), fr=self.s.fr_tripped, blown=blown(self.s)))
        self.frames += out
        return out

    def press(self, button, held=0.5, then=6.0):
        """A button held, then let go and the board watched: the frames while held and after."""
        return self.step(held, [button]), self.step(then)


def running(frames, way):
    return frames[-1]["state"] == "delta" and frames[-1]["way"] == way


def one_way(board, order, ident, kt_first, button, way):
    """From rest, one button: runs, stalls (FR trips), jogs (runs only while held), or nothing."""
    r = Run(board, order, ident, kt_first)
    r.s.qs = True
    rest = r.step(0.3)
    held, after = r.press(button)
    lamp = "fwd" if way == "forward" else "rev"
    if any(any(f["poles"].values()) for f in rest):
        return "starts-alone", r
    if r.s.fr_tripped or any(f["state"] == "stall" for f in after):
        return "stall", r
    if running(after, way):
        return ("runs" if any(f[lamp] for f in after) else "lamp"), r
    if running(held, way):
        return "jog", r
    return "nothing", r


def behaviour(board, order, ident=None, kt_first=True):
    """What a fault makes of the board: each way from rest, then the healthy sequence of forward,
    reverse at once through the button interlock, forward again, stop, and reverse after stop."""
    fwd, rf = one_way(board, order, ident, kt_first, "SB2", "forward")
    rev, rr = one_way(board, order, ident, kt_first, "SB3", "reverse")
    if blown(rf.s) or blown(rr.s):
        return "short-blows"
    if "starts-alone" in (fwd, rev):
        return "starts-alone"
    if fwd == rev and fwd in ("nothing", "stall"):
        return fwd
    if fwd != "runs":
        return {"nothing": "no-forward", "stall": "forward-stall", "jog": "forward-jog", "lamp": "lamp-forward"}[fwd] \
            if rev == "runs" else "unknown"
    if rev != "runs":
        return {"nothing": "no-reverse", "stall": "reverse-stall", "jog": "reverse-jog", "lamp": "lamp-reverse"}[rev]
    r = Run(board, order, ident, kt_first)
    r.s.qs = True
    r.step(0.3)
    r.press("SB2")
    _, to_reverse = r.press("SB3")
    _, to_forward = r.press("SB2")
    _, stopped = r.press("SB1", 0.2, 1.0)
    if blown(r.s):
        return "short-blows"
    if any(f["poles"]["KM1"] and f["poles"]["KM2"] for f in r.frames):
        return "KM1 and KM2 together"
    if not running(to_reverse, "reverse"):
        return "reverse-after-stop" if running(to_reverse, "forward") else "unknown"
    if not running(to_forward, "forward"):
        return "forward-after-stop" if running(to_forward, "reverse") else "unknown"
    # Stopped, the motor runs down on its own; the contactors are out.
    if any(stopped[-1]["poles"].values()):
        return "no-stop"
    return "healthy"


def watched(board, order, ident=None):
    """What a trainee sees, frame by frame, for the smallest fault range (fault_range.py): each way
    from rest, reversed at once through the button interlock, then stopped; the motor and its way,
    the contactors' armatures, the lamps, FR and the fuses."""
    seen = []
    for first, then in (("SB2", "SB3"), ("SB3", "SB2")):
        r = Run(board, order, ident)
        r.step(0.2)
        r.s.qs = True
        r.step(0.5)
        for button, held, after in ((first, 0.5, 3.0), (then, 0.5, 3.0), ("SB1", 0.25, 1.0)):
            r.press(button, held, after)
        seen += [(f["state"], f["way"], f["poles"]["KM1"], f["poles"]["KM2"], f["power"], f["fwd"], f["rev"], f["fr"], f["blown"])
                 for f in r.frames]
    return seen


# The faults whose live network the design check solves both ways (check.live_cross_check): a
# floating control wire, a line lost to the running motor, an open main pole; and the states it
# solves it in: at rest, forward held, running forward.
def live_checked(board):
    return {"SB1.K11", wire_between(board, "FR.6", "W1"), "KM1.K1"}


LIVE_STATES = (("at rest", 15, None), ("forward", 30, "SB2"), ("running", 270, None))


def sequence_problems(board, order):
    """The healthy board runs forward, reverses at once through the button interlock, runs forward
    again, stops, and runs in reverse after stop; KM1 and KM2 are never in together, nor is either
    in before a button is pressed."""
    for kt_first in (True, False):
        c = behaviour(board, order, None, kt_first)
        if c != "healthy":
            yield "healthy board behaves as %s" % c
        r = Run(board, order, None, kt_first)
        r.s.qs = True
        r.step(0.3)
        for button in ("SB2", "SB3", "SB1", "SB3", "SB2", "SB1", "SB2", "SB1"):
            r.press(button, 0.3, 2.0)
        if any(f["poles"]["KM1"] and f["poles"]["KM2"] for f in r.frames):
            yield "KM1 and KM2 are in together"
        if r.s.fr_tripped or blown(r.s):
            yield "the healthy board trips FR or blows a fuse"


def fault_problems(board, order, i, key, ident, expect):
    return []


# ---- the fault catalogue ---------------------------------------------------------------------------
# Each entry: the cube whose identifier the fault string sets, its name, what a trainee sees, the two
# terminals across which the resistance method finds it, the behaviour class the design check
# expects, and the device held in by hand while measuring that pair (None: measured at rest).
# Entries keep their places: a stored fault string names faults by their place in this list.

# What a trainee sees with a fault of each kind that more faults than one share.
SYMPTOMS = {
    "nothing": "合上电源开关QS，按正转按钮SB2或反转按钮SB3，接触器都不吸合，电动机不转，无任何动作。",
    "stall": "按SB2或SB3，接触器吸合，电动机缺相嗡嗡响而不转，电流很大，约6秒后热继电器FR动作，全部释放。",
    "no-forward": "按正转按钮SB2，KM1不吸合，电动机不转；按反转按钮SB3，电动机反转正常。",
    "no-reverse": "按反转按钮SB3，KM2不吸合，电动机不转；按正转按钮SB2，电动机正转正常。",
    "forward-jog": "按住SB2时电动机正转，松开按钮后KM1释放，电动机停转（正转不能自锁）；反转正常。",
    "reverse-jog": "按住SB3时电动机反转，松开按钮后KM2释放，电动机停转（反转不能自锁）；正转正常。",
    "forward-stall": "按SB2正转时KM1吸合，电动机缺相嗡嗡响不转，约6秒后热继电器FR动作；按SB3反转正常。",
    "reverse-stall": "按SB3反转时KM2吸合，电动机缺相嗡嗡响不转，约6秒后热继电器FR动作；按SB2正转正常。",
}
NOTHING, STALL = SYMPTOMS["nothing"], SYMPTOMS["stall"]
NO_FORWARD, NO_REVERSE = SYMPTOMS["no-forward"], SYMPTOMS["no-reverse"]
FORWARD_JOG, REVERSE_JOG = SYMPTOMS["forward-jog"], SYMPTOMS["reverse-jog"]
FORWARD_STALL, REVERSE_STALL = SYMPTOMS["forward-stall"], SYMPTOMS["reverse-stall"]


def faults(b):
    w = lambda a, c: wire_between(b, a, c)
    return [
        (w("L1", "QS.1"), "L1进线断线（XT:L1—QS:1）", STALL, ("L1", "QS.1"), "stall", None),
        (w("QS.2", "FU1.L1.1"), "L11线断线（QS:2—FU1:L1）", STALL, ("QS.2", "FU1.L1.1"), "stall", None),
        ("FU1.L1", "主熔断器FU1的L1相熔断", STALL, ("FU1.L1.1", "FU1.L1.2"), "stall", None),
        ("FU1.L2", "主熔断器FU1的L2相熔断", "按SB2或SB3无任何动作：L2相断电，控制电路也失电。", ("FU1.L2.1", "FU1.L2.2"), "nothing", None),
        ("FU1.L3", "主熔断器FU1的L3相熔断", "按SB2或SB3无任何动作：L3相断电，控制电路也失电。", ("FU1.L3.1", "FU1.L3.2"), "nothing", None),
        (w("FU1.L2.2", "KM1.3"), "L22主线断线（FU1:L2—KM1:3）", STALL, ("FU1.L2.2", "KM1.3"), "stall", None),
        (w("FU1.L3.2", "FU2.L3.1"), "控制电源线L32断线（FU1:L3—FU2:L3）", NOTHING, ("FU1.L3.2", "FU2.L3.1"), "nothing", None),
        ("FU2.L3", "控制熔断器FU2（L3）熔断", NOTHING, ("FU2.L3.cap1", "FU2.L3.cap2"), "nothing", None),
        ("FU2.L2", "控制熔断器FU2（L2）熔断", NOTHING, ("FU2.L2.cap1", "FU2.L2.cap2"), "nothing", None),
        (w("FU2.L3.2", "FR.95"), "1号线断线（FU2—FR:95）", NOTHING, ("FU2.L3.2", "FR.95"), "nothing", None),
        ("FR.K95", "热继电器FR常闭触点95-96断开", NOTHING, ("FR.95", "FR.96"), "nothing", None),
        (w("FR.96", "SB1.11"), "2号线断线（FR:96—SB1:11）", NOTHING, ("FR.96", "SB1.11"), "nothing", None),
        ("SB1.K11", "停止按钮SB1常闭触点接触不良", NOTHING, ("SB1.11", "SB1.12"), "nothing", None),
        (w("SB1.12", "SB2.13"), "3号线断线（SB1:12—SB2:13）", NOTHING, ("SB1.12", "SB2.13"), "nothing", None),
        (w("FU2.L2.2", "KM1.A2"), "0号线断线（FU2—KM1:A2）", NOTHING, ("FU2.L2.2", "KM1.A2"), "nothing", None),
        ("SB2.K13", "正转按钮SB2常开触点接触不良（按下不闭合）", NO_FORWARD, ("SB2.13", "SB2.14"), "no-forward", "SB2"),
        ("SB3.K13", "反转按钮SB3常开触点接触不良（按下不闭合）", NO_REVERSE, ("SB3.13", "SB3.14"), "no-reverse", "SB3"),
        (w("SB2.14", "KM1.14"), "KM1自锁线4号线断线（SB2:14—KM1:14）", FORWARD_JOG, ("SB2.14", "KM1.14"), "forward-jog", None),
        ("KM2.K13", "KM2自锁常开触点13-14接触不良", REVERSE_JOG, ("KM2.13", "KM2.14"), "reverse-jog", "KM2"),
        ("KM1.coil", "KM1线圈断路（烧毁）", NO_FORWARD, ("KM1.A1", "KM1.A2"), "no-forward", None),
        ("KM2.coil", "KM2线圈断路（烧毁）", NO_REVERSE, ("KM2.A1", "KM2.A2"), "no-reverse", None),
        ("SB3.K21", "反转按钮SB3常闭触点断开（正转回路断路）", NO_FORWARD, ("SB3.21", "SB3.22"), "no-forward", None),
        ("SB2.K21", "正转按钮SB2常闭触点断开（反转回路断路）", NO_REVERSE, ("SB2.21", "SB2.22"), "no-reverse", None),
        ("KM2.K21", "KM2联锁常闭触点21-22断开", NO_FORWARD, ("KM2.21", "KM2.22"), "no-forward", None),
        ("KM1.K21", "KM1联锁常闭触点21-22断开", NO_REVERSE, ("KM1.21", "KM1.22"), "no-reverse", None),
        (w("SB3.22", "KM2.21"), "5号线断线（SB3:22—KM2:21）", NO_FORWARD, ("SB3.22", "KM2.21"), "no-forward", None),
        (w("KM2.22", "KM1.A1"), "6号线断线（KM2:22—KM1:A1）", NO_FORWARD, ("KM2.22", "KM1.A1"), "no-forward", None),
        (w("SB3.14", "KM2.14"), "KM2自锁线7号线断线（SB3:14—KM2:14）", REVERSE_JOG, ("SB3.14", "KM2.14"), "reverse-jog", None),
        (w("SB2.22", "KM1.21"), "8号线断线（SB2:22—KM1:21）", NO_REVERSE, ("SB2.22", "KM1.21"), "no-reverse", None),
        (w("KM1.22", "KM2.A1"), "9号线断线（KM1:22—KM2:A1）", NO_REVERSE, ("KM1.22", "KM2.A1"), "no-reverse", None),
        ("HL2.E", "正转指示灯HL2灯丝断", "正转、反转和停止都正常，但正转时指示灯HL2不亮。", ("HL2.X1", "HL2.X2"), "lamp-forward", None),
        ("HL3.E", "反转指示灯HL3灯丝断", "正转、反转和停止都正常，但反转时指示灯HL3不亮。", ("HL3.X1", "HL3.X2"), "lamp-reverse", None),
        ("KM1.K1", "接触器KM1主触头一相（1-2）断开", FORWARD_STALL, ("KM1.1", "KM1.2"), "forward-stall", "KM1"),
        ("KM2.K1", "接触器KM2主触头一相（1-2）断开", REVERSE_STALL, ("KM2.1", "KM2.2"), "reverse-stall", "KM2"),
        (w("KM2.2", "KM1.6"), "KM2换相线断线（KM2:2—KM1:6）", REVERSE_STALL, ("KM2.2", "KM1.6"), "reverse-stall", None),
        ("FR.H2", "热继电器FR的L2相热元件断路", STALL, ("FR.3", "FR.4"), "stall", None),
        (w("FR.6", "W1"), "W1线断线（FR:6—电动机W1）", STALL, ("FR.6", "W1"), "stall", None),
        ("SB2.W13", "正转按钮SB2常开触点短路（粘连）",
         "合上电源开关QS后，不按任何按钮，KM1即吸合，电动机自行正转。", ("SB2.13", "SB2.14"), "starts-alone", None),
        ("SB3.W13", "反转按钮SB3常开触点短路（粘连）",
         "合上电源开关QS后，不按任何按钮，KM2即吸合，电动机自行反转。", ("SB3.13", "SB3.14"), "starts-alone", None),
        ("SB1.W", "停止按钮SB1常闭触点粘连（按下不能断开）",
         "正转、反转都正常，但按下停止按钮SB1电动机不停转，只能断开电源开关QS停车。", ("SB1.11", "SB1.12"), "no-stop", "SB1"),
        ("SB3.W21", "反转按钮SB3常闭触点粘连（按下不能断开）",
         "正转运行中按SB3不能直接反转，电动机仍正转；先按停止按钮SB1，再按SB3才能反转。", ("SB3.21", "SB3.22"), "reverse-after-stop", "SB3"),
        ("SB2.W21", "正转按钮SB2常闭触点粘连（按下不能断开）",
         "反转运行中按SB2不能直接正转，电动机仍反转；先按停止按钮SB1，再按SB2才能正转。", ("SB2.21", "SB2.22"), "forward-after-stop", "SB2"),
        ("KM1.W21", "KM1联锁常闭触点21-22短路（失去电气联锁）",
         "正转正常；正转时按反转按钮SB3，KM2在KM1主触头电弧未熄灭时吸合，两相短路，主熔断器FU1的L1相熔断；电动机缺相，仍按原方向运转，不能反转，约1分多钟后热继电器FR动作，全部释放。",
         ("KM1.21", "KM1.22"), "short-blows", "KM1"),
        ("KM2.W21", "KM2联锁常闭触点21-22短路（失去电气联锁）",
         "反转正常；反转时按正转按钮SB2，KM1在KM2主触头电弧未熄灭时吸合，两相短路，主熔断器FU1的L1相熔断；电动机缺相，仍按原方向运转，不能正转，约1分多钟后热继电器FR动作，全部释放。",
         ("KM2.21", "KM2.22"), "short-blows", "KM2"),
        ("KM1.W13", "KM1自锁常开触点13-14粘连",
         "合上电源开关QS后，不按任何按钮，KM1即吸合，电动机自行正转；按住停止按钮SB1时停转，松开又自行正转。", ("KM1.13", "KM1.14"), "starts-alone", None),
    ]
