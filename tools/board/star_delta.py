"""The star-delta board as the generator takes it: its data in circuit.py, and here what the scene
makes of it (its name and title, the controller's element list, the type labels) and how the
design checks run it (the start through star into delta, and what each fault makes of that).
"""

import parts
import simulate
from circuit import COLOURS, PLATE, build, faults  # noqa: F401  (what the generator reads of a board)
# The board's figures: its motor, relay and fuses, the windings and measured branches, the meter's
# input resistance and the wiring's capacitances (physics.figures).
from circuit import (AMMETER, DZ, FUSE_AMPS, MEASURED, METER_OHMS_PER_VOLT, METRES_PER_UNIT, MOTOR,  # noqa: F401
                     PLATE_PF_PER_M, RELAY, WINDING_FRAME_PF, WINDINGS, WIRE_PF_PER_M, wire_between)

SCENE = "HF_XSJ2"
SELECTION = "HF_XSJ1"
DESCRIPTION = "circuit.py"
TITLE = "三相异步电动机星形—三角形降压起动控制线路  实训板"
KT_DELAY = 3.0
# Type labels of the kind of parts a vocational school's board carries.
MODELS = {"KM": "CJX2-1810 380V~", "KMY": "CJX2-0910 380V~", "KMD": "CJX2-1810 380V~",
          "KT": "ST3P 通电延时", "FR": "JRS1D-25", "QS": "HZ10-25/3", "FU1": "RT18-32 32A",
          "FU2": "RT18-32 2A", "M": "Y132M-4 7.5kW 15.4A △接法"}
# The names the contactors give their spare contact 43-44 while they are in.
KM_LABEL = {"KM": 901, "KMY": 902, "KMD": 903}
MAGNIFIED = ("KM", "KMY", "KMD", "KT", "FR")

INTRO = """the star-delta lab. A training board with the textbook star-delta starter wired on its
// front, the analogue multimeter on the right."""
DEVICES = "Devices: @QS @FU1.L1 ... @KM @KMY @KMD @KT @FR @SB1 @SB2 @HL1 ... @M."
CIRCUIT = """// Circuit: L1 L2 L3 -> QS -> FU1 -> KM main poles -> FR heaters -> U1 V1 W1. KMY joins U2 V2 W2 (its
// input poles bridged as the star point); KM delta ties W2, U2, V2 to the lines after KM. The control
// supply is taken behind FU1 on L3 and L2 through FU2 (the controller switches it on while both fuses'
// power sides carry their phases and neither control fuse is broken). Control chain: FU2 1 FR 95-96
// 2 SB1 3 SB2 (KM 13-14 across it) 4 KM coil; 4 KMD 21-22 5 KT coil and KT 15-16 (delayed opening)
// 6 [KM 21-22 or KMY 13-14] 7 KMY coil; 4 KMY 21-22 8 [KT 13-14 or KMD 13-14] 9 KMD coil; 0 return.
// KMY pulls in through KM's normally closed contact in the frame before KM has pulled in and then
// holds itself behind the relay's contact, which the relay holds open once timed out; KM delta
// follows one frame after KMY has dropped out and then holds itself, and its 21-22 cuts the relay
// off, whose delayed contact closes again with nothing left to feed. Nothing ties the star point to N: the controller feeds the neutral's code
// there (XingDian) for the motor's rule, and the meter reads the live network (BoardNetwork).
"""


def prepare(b):
    """What the generator and the checks read of the board besides its cubes, which circuit.py
    leaves to its names: the contactors' contacts, the buttons', the time relay's delayed contact."""
    b.contactors = [(k, ["%s.K%d" % (k, i) for i in (1, 2, 3)] + [k + ".K13"], [k + ".fault", k + ".K21"])
                    for k in ("KM", "KMY", "KMD")] + [("KT", ["KT.K13"], ["KT.fault"])]
    b.buttons = {"SB1": ([], ["SB1.K"]), "SB2": (["SB2.K"], [])}
    b.relays = [("KT", "KT.K15", KT_DELAY)]
    b.star_point = "star"
    b.figures = __name__


# ---- the circuit diagram (tools/pictures/circuit_diagram.py): where the terminals stand, in design
# pixels of the 1400 × 900 picture, and how each wire number's lines run ---------------------------------

DIAGRAM = "XSJ_DianLuTu"
DIAGRAM_TITLE = "星三角降压起动控制线路（与实训板一致：端子号、导线号）"
# The motor's outline round its windings: centre and half axes; the parts' names.
DIAGRAM_MOTOR = (150, 640, 110, 52)
DIAGRAM_LABELS = [(300, 884, "主电路"), (1000, 884, "控制电路")]

COLS = parts.DIAGRAM_COLS


def diagram_places():
    p = {}
    for i, ph in enumerate(("L1", "L2", "L3")):
        x = COLS[ph]
        top, bot = parts.Parts.POLES[i]
        parts.diagram_supply_places(p, i, "KM", 455)
        p[("U1", "V1", "W1")[i]] = (x, 570)
        p[("U2", "V2", "W2")[i]] = (x, 710)
        # KMY below the motor, its load side up: 2/4/6 to U2 V2 W2, 1/3/5 joined into the star point.
        p["KMY." + bot] = (x, 785)
        p["KMY." + top] = (x, 845)
        # KM△ beside the power columns.
        p["KMD." + top] = (330 + 60 * i, 480)
        p["KMD." + bot] = (330 + 60 * i, 540)
    parts.diagram_neutral_and_earth(p, 700)
    # Control circuit: the two control fuses, then one column per coil between rail 1 and rail 0.
    parts.diagram_control_supply(p)
    p["SB2.13"], p["SB2.14"] = (730, 290), (730, 340)
    p["KM.13"], p["KM.14"] = (650, 290), (650, 340)
    p["KM.A1"], p["KM.A2"] = (730, 700), (730, 760)
    p["KMD.21"], p["KMD.22"] = (830, 410), (830, 460)
    p["KT.A1"], p["KT.A2"] = (830, 700), (830, 760)
    p["KM.21"], p["KM.22"] = (900, 520), (900, 570)
    p["KT.15"], p["KT.16"] = (990, 520), (990, 570)
    p["KMY.13"], p["KMY.14"] = (990, 600), (990, 650)
    p["KMY.A1"], p["KMY.A2"] = (945, 700), (945, 760)
    p["HL2.X1"], p["HL2.X2"] = (1040, 700), (1040, 760)
    p["KMY.21"], p["KMY.22"] = (1130, 410), (1130, 460)
    p["KT.13"], p["KT.14"] = (1130, 520), (1130, 570)
    p["KMD.13"], p["KMD.14"] = (1220, 520), (1220, 570)
    p["KMD.A1"], p["KMD.A2"] = (1130, 700), (1130, 760)
    p["HL3.X1"], p["HL3.X2"] = (1270, 700), (1270, 760)
    return p


# How each net's lines run: terminal keys or (x, y) points. A line that starts or ends on another
# line of its net branches there (a dot is drawn).
def diagram_routes():
    r = {}
    for i, ph in enumerate(("L1", "L2", "L3")):
        top, bot = parts.Parts.POLES[i]
        x = COLS[ph]
        out = ("U1", "V1", "W1")[i]
        parts.diagram_supply_routes(r, i, "KM")
        # KM's load side to FR and, branching, across to KM△: the outer phase lowest, so that
        # the branches cross only the phase lines.
        y = 435 - 10 * i
        r[("U11", "V11", "W11")[i]] = [["KM." + bot, "FR." + top], [(x, y), (330 + 60 * i, y), "KMD." + top]]
        r[out] = [["FR." + bot, out]]
    # The control supply taps, crossing the L3 line between FU1 and KM.
    r["L32"].append([(COLS["L3"], 295), (580, 295), (580, 100), "FU2.L3.1"])
    r["L22"].append([(COLS["L2"], 310), (570, 310), (570, 850), "FU2.L2.1"])
    # The motor's ends to KMY, and across to KM△'s load side (U2–W1, V2–U1, W2–V1 in delta).
    r["U2"] = [["U2", "KMY.2"], [(COLS["L1"], 750), (390, 750), "KMD.4"]]
    r["V2"] = [["V2", "KMY.4"], [(COLS["L2"], 760), (450, 760), "KMD.6"]]
    r["W2"] = [["W2", "KMY.6"], [(COLS["L3"], 740), (330, 740), "KMD.2"]]
    r["星点"] = [["KMY.1", "KMY.3", "KMY.5"]]
    # Control circuit.
    parts.diagram_control_routes(r)
    r["3"] = [["SB1.12", "SB2.13", "KM.13"]]
    r["4"] = [["KM.14", "SB2.14", "KM.A1"], [(730, 380), (1130, 380), "KMY.21"], [(830, 380), "KMD.21"]]
    r["5"] = [["KMD.22", "KT.A1"], [(830, 490), (990, 490), "KT.15"], [(900, 490), "KM.21"]]
    r["6"] = [["KT.16", "KMY.13"]]
    r["7"] = [["KM.22", (900, 680), (1040, 680), "HL2.X1"], [(945, 680), "KMY.A1"], ["KMY.14", (990, 680)]]
    r["8"] = [["KMY.22", "KT.13"], [(1130, 490), (1220, 490), "KMD.13"]]
    r["9"] = [["KT.14", "KMD.A1"], [(1130, 620), (1270, 620), "HL3.X1"], ["KMD.14", (1220, 620)]]
    r["0"] = [["FU2.L2.2", (1345, 850), "HL1.X2"]] + \
        [[k, (diagram_places()[k][0], 850)] for k in ("KM.A2", "KT.A2", "KMY.A2", "HL2.X2", "KMD.A2", "HL3.X2")]
    return r


# ---- how the design checks run the board (check.py) ------------------------------------------------

# How the driven motor is connected: by the contactor in, KMY star or KM△ delta.
connection = simulate.star_or_delta


def lamp_lit(sim, key):
    return sim.cubes[key + ".in"]["left"] == "2222" and sim.cubes[key + ".X2"]["left"] == "1111"


def run(board, order, ident=None, kt_first=True, delay=KT_DELAY, seconds=12.0):
    """QS on, start held for a second, then some seconds of running: the frames' history."""
    s = simulate.Sim(board, order, delay, ident)
    hist = []

    def frame():
        st, km = s.frame(kt_first)
        hist.append((st, km, lamp_lit(s, "HL2"), lamp_lit(s, "HL3"), s.fr_tripped, unbalance(s), s.phys.ammeter))

    s.qs = True
    for _ in range(10):
        frame()
    held_from = len(hist)
    s.sb2 = True
    for _ in range(60):
        frame()
    held_to = len(hist)
    s.sb2 = False
    for _ in range(int(seconds * 60)):
        frame()
    return s, hist, held_from, held_to


def unbalance(sim):
    """The heaters' currents: the least as a share of the largest (1 while nothing flows)."""
    amps = [abs(sim.phys.net.current("FR.H%d" % i)) for i in (1, 2, 3)] if sim.phys.net else [0, 0, 0]
    return 1.0 if max(amps) < 1 else min(amps) / max(amps)


def classify(hist, held_from, held_to, melted=()):
    """What a trainee sees on start, from the frames of a run: contactors, the motor's state, the
    lamps, FR, the heaters' balance and the ammeter."""
    after = hist[held_from:]
    states = [h[0] for h in after]
    kms = [h[1] for h in after]
    if any(k["KMY"] and k["KMD"] for k in kms):
        return "BOTH"
    if any(f.startswith("FU2") for f in melted):
        return "fu2-blows"
    end = kms[-1]
    held = hist[held_from:held_to]
    star_frames = states.count("star")
    stall_frames = states.count("stall")
    toggles = sum(1 for a, b in zip(kms, kms[1:]) if a["KMD"] != b["KMD"])
    if not any(any(k.values()) for k in kms):
        return "nothing"
    if toggles > 4:
        return "chatter"
    if after[-1][4]:
        trip = next(i for i, h in enumerate(after) if h[4])
        before = states[:trip]
        if "delta" in before:
            return "brakes" if max(h[6] for h in after[:trip] if h[0] == "delta") > 15 else "runs-then-trips"
        if kms[trip - 1]["KMY"] and before.count("star") > 30:
            return "trips-in-star"
        return "stall"
    delta = [h for h in after if h[0] == "delta"]
    if not any(end.values()):
        released = next((i for i, h in enumerate(hist[held_to:]) if not any(h[1].values())), None)
        if any(h[0] == "star" for h in held) and released is not None and released < 30:
            return "jog"
        if any(h[1]["KMY"] and not h[1]["KM"] for h in held) and "star" not in states:
            return "no-turn"
        if delta or star_frames > 30:
            return "drops-out"
        return "unknown"
    if end["KM"] and not any(k["KMY"] or k["KMD"] for k in kms):
        return "km-only"
    if end["KMY"] and states[-1] == "star":
        return "star-only"
    if end["KM"] and not end["KMY"] and not end["KMD"] and star_frames > 60:
        return "stop-at-change"
    if states[-1] == "delta" and end["KMD"]:
        # One heater without current: a winding's line is lost and the motor runs on an open delta.
        least = delta[-1][5]
        if star_frames < 5 and stall_frames < 5:
            return "delta-direct"
        if stall_frames > 30:
            return "stall-open-delta" if least < 0.1 else "star-stall"
        if star_frames > 60:
            if least < 0.1:
                return "open-delta"
            if least < 0.95:
                return "runs-unbalanced"
            return "healthy" if any(h[2] for h in after) else "lamp"
    return "unknown"


def behaviour(board, order, ident=None, kt_first=True):
    """The class of classify(), told apart further for the shorts and welds: a motor that starts
    before start is pressed, one that stop does not stop, and a motor whose terminals are live at
    rest while all else looks healthy."""
    s, hist, a, b = run(board, order, ident, kt_first)
    c = classify(hist, a, b, s.melted)
    if s.blown:
        return "short-blows"
    if any(any(h[1].values()) for h in hist[:a]):
        return "starts-alone" if c != "BOTH" else c
    if c != "healthy":
        return c
    s.sb1 = True
    for _ in range(12):
        s.frame(kt_first)
    s.sb1 = False
    kms = [s.frame(kt_first)[1] for _ in range(60)]
    if any(kms[-1].values()):
        return "no-stop"
    if s.at_line("U1"):
        return "live-at-rest"
    return c


def restart_goes_through_star(board, order, kt_first):
    """Stopped in delta and started again, the motor must start in star again."""
    s, hist, _, _ = run(board, order, None, kt_first)
    s.sb1 = True
    for _ in range(12):
        s.frame(kt_first)
    s.sb1 = False
    for _ in range(60):
        s.frame(kt_first)
    s.sb2 = True
    for _ in range(6):
        s.frame(kt_first)
    s.sb2 = False
    states = []
    for _ in range(5 * 60):
        st, km = s.frame(kt_first)
        states.append((st, km))
        if km["KMY"] and km["KMD"]:
            return False
    return sum(1 for st, km in states if st == "star") > 150 and states[-1][0] == "delta"


def trips_in_star(board, order, ident, delay, kt_first=True):
    """With KT's knob on a delay longer than FR needs, a motor stalling in star trips FR before the change."""
    s, hist, _, _ = run(board, order, ident, kt_first, delay, delay - 2)
    return s.fr_tripped and not any(h[1]["KMD"] for h in hist)


def state(s, st, km):
    """What a trainee sees in a frame, for the smallest fault range: the motor, the contactors and
    relay, the lamps and FR."""
    return (st, km["KM"], km["KMY"], km["KMD"], km["KT"], lamp_lit(s, "HL1"), lamp_lit(s, "HL2"), lamp_lit(s, "HL3"), s.fr_tripped)


def watched(board, order, ident=None):
    """What a trainee sees, frame by frame, for the smallest fault range (fault_range.py): QS off a
    moment, QS on, start held, the delay, stop."""
    s = simulate.Sim(board, order, KT_DELAY, ident)
    seen = []

    def frame(n):
        for _ in range(n):
            seen.append(state(s, *s.frame()))

    frame(12)
    s.qs = True
    frame(30)
    s.sb2 = True
    frame(60)
    s.sb2 = False
    frame(9 * 60)
    s.sb1 = True
    frame(15)
    s.sb1 = False
    frame(60)
    return seen


def sequence_problems(board, order):
    """The healthy board starts in star, changes to delta, stops, and starts in star again."""
    for kt_first in (True, False):
        c = behaviour(board, order, None, kt_first)
        if c != "healthy":
            yield "healthy board behaves as %s" % c
        if not restart_goes_through_star(board, order, kt_first):
            yield "a restart after stop does not go through star"


def fault_problems(board, order, i, key, ident, expect):
    if expect == "star-stall" and not trips_in_star(board, order, ident, 25.0):
        return ["fault %d %s: stalls in star, but FR does not trip with 25 s on KT" % (i, key)]
    return []


# The faults whose live network the design check solves both ways (check.live_cross_check), and the
# states it solves it in: at rest, running up in star, in delta.
def live_checked(board):
    return {"SB1.K", "M.W.earth", "KMD.K1", wire_between(board, "FU1.L1.2", "KM.1"), wire_between(board, "KMD.4", "U2")}


LIVE_STATES = (("at rest", 15, None), ("star", 30, "SB2"), ("delta", 270, None))
