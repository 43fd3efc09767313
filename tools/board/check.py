"""Design checks the generator runs before writing a board's scene (see simulate.py).

Each board's module says how its healthy board must run (sequence_problems) and what a fault makes
of that (behaviour); the checks here hold for every board: each fault shows what the catalogue
says, its fault point lies between two groups, the catalogue's pair reads otherwise than on the
healthy board in the live network, the live network's two-part solution agrees with one system of
everything (LIVE_CHECKED faults of the board's module), and the reduction gives every resistance
nodal analysis gives.
"""

import math

import physics
import simulate


def held_in(board, sim, held):
    """A device pressed by hand while measuring: a push button held down, or a contactor's (or a
    relay's coil's) armature pushed in."""
    if held is None:
        return
    if held in board.buttons:
        sim.pressed = {held}
    else:
        sim.held = held


def groups_supply_off(board, order, ident=None, held=None, seconds=0.05):
    s = simulate.Sim(board, order, 3.0, ident)
    held_in(board, s, held)
    for _ in range(max(3, int(seconds * 60))):
        s.frame()
    return s


def hold_seconds(board, held):
    """How long a device is held before the reading: a time relay's coil past its delay."""
    return 3.5 if held is not None and board.devices[held]["kind"] == "relay" else 0.05


def live_ohms(s, ka, kb):
    """What the meter reads on an ohm range between two cubes: the live network's resistance."""
    sp = physics.figures(s.b)
    net = physics.Network(s.cubes, s.b, sp.DZ, sp.WINDINGS, sp.MEASURED, ("FU2.L3", "FU2.L2"))
    return physics.dc_ohms(net, ka, kb)


def same_ohms(a, b):
    return (a == b) or (a != math.inf and b != math.inf and abs(a - b) <= 1e-3 * max(1, a))


def measuring_pair(board, order, i, key, pair, held):
    """Supply off, the catalogue's device held in: the fault's measuring pair reads otherwise than
    on the healthy board, and it is the pair the controller records for the fault."""
    problems = []
    seconds = hold_seconds(board, held)
    s = groups_supply_off(board, order, board.cubes[key].ident, held, seconds)
    ok = groups_supply_off(board, order, None, held, seconds)
    if board.cubes[key].kind == "marker" and key.startswith("C3"):
        # A loose wire: read at a moment it has let go.
        s.flicker_open = 1.0
        s.frame()
    pa, pb = pair
    ca, cb = board.cubes[pa], board.cubes[pb]
    if ca.kind == "point":
        # Fuse caps: the meter reads the fuse itself; the mark comes from the fuse check.
        if not (ca.fuse == cb.fuse == key):
            problems.append("fault %d: caps of another fuse" % i)
        return problems
    r_fault, r_ok = live_ohms(s, pa, pb), live_ohms(ok, pa, pb)
    if same_ohms(r_fault, r_ok):
        problems.append("fault %d %s: reads %s, as the healthy board" % (i, key, r_fault))
    faulty = [k for k in order if s.cubes[k]["gz"]]
    shorts = [k for k in faulty if s.cubes[k]["dl"]]
    if shorts and len(shorts) == len(faulty):
        # A short joins its ends into one group: it is measured across its own two terminals.
        if not any(set(s.cubes[k]["links"][:2]) == set(pair) for k in shorts):
            problems.append("fault %d %s: the pair %s-%s is not the ends of the short" % (i, key, *pair))
        return problems
    pairs = set()
    for k in faulty:
        l0, l1 = s.cubes[k]["links"][0], s.cubes[k]["links"][1]
        g0, g1 = s.cubes[l0]["group"], s.cubes[l1]["group"]
        if g0 != g1 and g0 != "0" and g1 != "0":
            pairs.add(frozenset((g0, g1)))
    if not pairs and board.cubes[key].kind != "marker":
        problems.append("fault %d %s: no fault point with two different groups" % (i, key))
    ga, gb = s.cubes[pa]["group"], s.cubes[pb]["group"]
    if pairs and frozenset((ga, gb)) not in pairs:
        problems.append("fault %d %s: the pair %s-%s is no fault point's pair" % (i, key, pa, pb))
    return problems


def live_cross_check(board, order, catalogue, B):
    """The live network's two-part solution (what the sources hold, then the floating nodes from
    the wiring's capacitances) against one system of everything at once, at every terminal: healthy
    and with the faults of the board's LIVE_CHECKED, where the physics shows most (a floating wire,
    an open delta's induced voltage, an earth fault, a loose joint); at rest, starting and running
    (B.LIVE_STATES: label, frames, start pressed)."""
    import stray
    farads = [(a, b, pf * 1e-12) for a, b, pf in stray.couplings(board)]
    terms = [k for k, c in board.cubes.items() if c.kind == "term"]
    problems = []
    picked = set(B.live_checked(board))
    for key in [None] + [k for k, *_ in catalogue if k in picked]:
        s = simulate.Sim(board, order, 3.0, board.cubes[key].ident if key else None)
        s.qs = True
        for label, frames, start in B.LIVE_STATES:
            if start:
                s.pressed = {start}
            for _ in range(frames):
                s.frame()
                s.pressed = set()
            net = s.phys.network()
            net.couplings = farads
            two = physics.ghost_potentials(net)
            one = physics.full_potentials(net, farads)
            for k in terms:
                n = net.node[k]
                a, b = two.get(n, 0j), one.get(n, 0j)
                if abs(a - b) > 0.05 + 1e-4 * abs(b):
                    problems.append("live network, fault %s, %s: %s at %.3f V, in one system %.3f V" % (key, label, k, abs(a), abs(b)))
                    break
    # The insulation tester's readings with the supply off: sound insulation open, an earth fault its ohms.
    earth = next((i for i, (k, *_) in enumerate(catalogue) if k == "M.W.earth"), None)
    if earth is None:
        for l, e in (("W1", "M.PE"), ("QS.2", "QS.4")):
            got = live_ohms(groups_supply_off(board, order), l, e)
            if not same_ohms(got, math.inf):
                problems.append("the insulation tester across %s-%s reads %s ohms, not open" % (l, e, got))
        return problems
    for ident, l, e, expect in ((None, "W1", "M.PE", math.inf), (None, "QS.2", "QS.4", math.inf),
                                (board.cubes["M.W.earth"].ident, "W1", "M.PE", board.c("M.W.earth").fault_ohms),
                                (board.cubes["M.W.earth"].ident, "W2", "M.PE", board.c("M.W.earth").fault_ohms + board.c("M.W").zu_zhi)):
        got = live_ohms(groups_supply_off(board, order, ident), l, e)
        if not same_ohms(got, expect):
            problems.append("the insulation tester across %s-%s%s reads %s ohms, not %s" % (l, e, " with fault %d" % earth if ident else "", got, expect))
    return problems


def check(board, order, catalogue, B):
    dz = B.DZ
    problems = list(B.sequence_problems(board, order))
    for i, (key, name, symptom, pair, expect, held) in enumerate(catalogue):
        ident = board.cubes[key].ident
        for kt_first in (True, False):
            c = B.behaviour(board, order, ident, kt_first)
            if c != expect:
                problems.append("fault %d %s: expected %s, got %s" % (i, key, expect, c))
        problems += B.fault_problems(board, order, i, key, ident, expect)
        if pair is None:
            # Found on the device itself: the setting on FR's dial.
            continue
        problems += measuring_pair(board, order, i, key, pair, held)
    problems += live_cross_check(board, order, catalogue, B)
    # The reduction against the exact answer, healthy and under each fault, between every two nodes
    # that a probe can reach.
    terms = [k for k, c in board.cubes.items() if c.kind == "term"]
    for ident in [None] + [board.cubes[k].ident for k, *_ in catalogue]:
        s = groups_supply_off(board, order, ident)
        rows = simulate.element_rows(s, dz)
        groups = sorted({s.cubes[k]["group"] for k in terms})
        nodes = {r[1] for r in rows if r} | {r[2] for r in rows if r}
        for ga in groups:
            for gb in groups:
                if ga >= gb or (ga not in nodes and gb not in nodes):
                    continue
                r = simulate.reduce(rows, int(ga), int(gb))
                exact = simulate.nodal(rows, ga, gb)
                got = None if r == 0 else r
                if (exact is None) != (got is None) or (exact is not None and abs(exact - got) > 1e-3 * max(1, exact)):
                    problems.append("fault %s: groups %s-%s reduce to %s, exactly %s" % (ident, ga, gb, got, exact))
    return problems


# ---- legibility: the texts on the plate as the window shows them at 1600 x 900 -------------------

import textsize   # noqa: E402

MIN_TEXT_PX = 12
WINDOW_HEIGHT = 900


def _placed(objs, parent=(0.0, 0.0, 0.0, 1.0, 1.0, 0.0), path=""):
    """Every active object of a scene tree with its path and its world placement (x, y, z, scale
    x, scale y, angle); templates' contents are not in the tree and are left out."""
    for o in objs:
        if o.get("active", True) is False or "template" in o:
            continue
        px, py, pz, sx, sy, pa = parent
        pos = list(o.get("position") or [0, 0]) + [0, 0, 0]
        scale = list(o.get("scale") or [1, 1]) + [1]
        rot = o.get("rotation", 0)
        angle = rot if isinstance(rot, (int, float)) else rot[2]
        flip = -1 if not isinstance(rot, (int, float)) and rot[1] == 180 else 1
        c, s = math.cos(math.radians(pa)), math.sin(math.radians(pa))
        x = px + sx * (c * pos[0] - s * pos[1])
        y = py + sy * (s * pos[0] + c * pos[1])
        here = (x, y, pz + pos[2], sx * scale[0] * flip, sy * scale[1], pa + angle)
        name = path + "/" + o["name"] if path else o["name"]
        yield o, name, here
        yield from _placed(o.get("children", []), here, name)


def text_box(label, at):
    """The ink box of a text label placed at `at`, in world units: (left, bottom, right, top)."""
    t = label["Text"]
    em = label["FontSize"] * abs(at[4])
    w, h = textsize.width(t, em), textsize.ink_height(t, em)
    align = label.get("Align", "Center")
    left = at[0] - (0 if align == "Left" else w if align == "Right" else w / 2)
    return (left, at[1] - h / 2, left + w, at[1] + h / 2)


def _hits(box, p, q, half):
    """Whether a segment from p to q, drawn `half` wide to each side, touches the box."""
    x0, y0, x1, y1 = box[0] - half, box[1] - half, box[2] + half, box[3] + half
    (ax, ay), (bx, by) = p, q
    # Clip the segment against the box (Liang-Barsky).
    t0, t1 = 0.0, 1.0
    for d, lo, hi, a in ((bx - ax, x0, x1, ax), (by - ay, y0, y1, ay)):
        if abs(d) < 1e-12:
            if a < lo or a > hi:
                return False
            continue
        ta, tb = (lo - a) / d, (hi - a) / d
        if ta > tb:
            ta, tb = tb, ta
        t0, t1 = max(t0, ta), min(t1, tb)
        if t0 > t1:
            return False
    return True


def _overlap(a, b, gap=0.0):
    return a[0] < b[2] + gap and b[0] < a[2] + gap and a[1] < b[3] + gap and b[1] < a[3] + gap


def legible(objs, plate, wires="DaoXian", terminals=("DuanZi", "CeLiangDian")):
    """Problems with the texts on the plate as they show when the scene starts: running past the
    plate's edge, too small to read at 1600 x 900, crossed by a wire, over another text or over a
    terminal, a terminal's mark over a device's round body. A wire number on a
    sleeve drawn in front of the wires may be threaded by the wires of its lead, which run straight
    through it along its axis; no other wire may touch it. The enlarged nameplates that come up
    on hover, over everything, are left out."""
    camera = next(o for o in objs if o["name"] == "Main Camera")["components"]["Camera"]
    px_per_unit = WINDOW_HEIGHT / (2 * camera["OrthographicSize"])
    on_hover = {id(c) for o, _, _ in _placed(objs) if "XSJQD_OnBigPai" in o.get("components", {})
                for c in o.get("children", []) if c["name"] == o["components"]["XSJQD_OnBigPai"]["Pai"].lstrip("./")}
    labels, segments, circles, bodies, edge = [], [], [], [], []
    for o, path, at in _placed([o for o in objs]):
        if any(id(x) in on_hover for x in _ancestry(objs, o)):
            continue
        comps = o.get("components", {})
        if "TextLabel" in comps and comps["TextLabel"]["Text"]:
            box = text_box(comps["TextLabel"], at)
            if plate[0] <= box[0] and box[2] <= plate[2] and plate[1] <= box[1] and box[3] <= plate[3]:
                labels.append((path, comps["TextLabel"], box, comps.get("ShapeRenderer"), at))
            elif _overlap(box, plate):
                edge.append("%s \"%s\" runs past the plate's edge" % (path, comps["TextLabel"]["Text"]))
        line = comps.get("LineDrawer")
        if line and path.split("/")[0] == wires:
            wire = "/".join(path.split("/")[:2])
            pts = [(at[0] + p[0], at[1] + p[1]) for p in line["Positions"]]
            segments += [(wire, p, q, line["Width"] / 2, at[2], line["Order"]) for p, q in zip(pts, pts[1:])]
        shape = comps.get("ShapeRenderer")
        if shape and shape["Shape"] == "Circle" and path.split("/")[0] in terminals and path.count("/") == 1:
            circles.append((path, at, shape["Size"][0] / 2))
        # A device's round body (a lamp's head, the motor's frame): no terminal's mark may lie on it.
        if shape and shape["Shape"] == "Circle" and path.split("/")[0] == "SheBei" and o["name"].endswith("_Ti"):
            bodies.append((path, at, shape["Size"][0] / 2))
    problems = edge
    for path, t, box, sleeve, at in labels:
        if path.split("/")[0] in terminals:
            for bpath, c, r in bodies:
                if _circle_hits(box, c, r):
                    problems.append("%s \"%s\" lies over the device's body %s" % (path, t["Text"], bpath))
        px = (box[3] - box[1]) * px_per_unit
        if px < MIN_TEXT_PX - 1e-6:
            problems.append("%s \"%s\" is %.1f px high at 1600 x 900, under %d" % (path, t["Text"], px, MIN_TEXT_PX))
        for wire, p, q, half, z, order in segments:
            if not _hits(box, p, q, half):
                continue
            threaded = abs(p[0] - at[0]) < 1e-6 and abs(q[0] - at[0]) < 1e-6
            covered = sleeve and (at[2] < z or sleeve["Order"] > order) and \
                _inside(box, (at[0] - sleeve["Size"][0] / 2, at[1] - sleeve["Size"][1] / 2, at[0] + sleeve["Size"][0] / 2, at[1] + sleeve["Size"][1] / 2))
            if not (threaded and covered):
                problems.append("%s \"%s\" is crossed by the wire %s" % (path, t["Text"], wire))
                break
        for cpath, c, r in circles:
            if _overlap(box, (c[0] - r, c[1] - r, c[0] + r, c[1] + r)) and _circle_hits(box, c, r):
                problems.append("%s \"%s\" lies over the terminal %s" % (path, t["Text"], cpath))
    for i, (pa, ta, a, _, _) in enumerate(labels):
        for pb, tb, b, _, _ in labels[i + 1:]:
            if _overlap(a, b):
                problems.append("%s \"%s\" and %s \"%s\" overlap" % (pa, ta["Text"], pb, tb["Text"]))
    return problems


def _ancestry(objs, target, chain=()):
    """The objects from a root down to the target."""
    for o in objs:
        if o is target:
            return chain + (o,)
        found = _ancestry(o.get("children", []), target, chain + (o,))
        if found:
            return found
    return ()


def _inside(inner, outer):
    return outer[0] <= inner[0] and outer[1] <= inner[1] and inner[2] <= outer[2] and inner[3] <= outer[3]


def _circle_hits(box, c, r):
    dx = max(box[0] - c[0], 0, c[0] - box[2])
    dy = max(box[1] - c[1], 0, c[1] - box[3])
    return dx * dx + dy * dy < r * r
