"""Design checks the generator runs before writing the scene (see simulate.py)."""

import simulate

# The device a trainee holds in while measuring a fault's pair, by the simulation's names.
HELD = {None: None, "SB1": "SB1", "KM": "KM", "KMY": "KMY", "KMD": "KMD", "KT": "KT"}


def lamp_lit(sim, key):
    return sim.cubes[key + ".in"]["left"] == "2222" and sim.cubes[key + ".X2"]["left"] == "1111"


def run(board, order, ident=None, kt_first=True):
    s = simulate.Sim(board, order, 3.0, ident)
    hist = []

    def frame():
        st, km = s.frame(kt_first)
        hist.append((st, km, lamp_lit(s, "HL2"), lamp_lit(s, "HL3"), s.fr_tripped))

    s.qs = True
    for _ in range(10):
        frame()
    held_from = len(hist)
    s.sb2 = True
    for _ in range(60):
        frame()
    held_to = len(hist)
    s.sb2 = False
    for _ in range(int(12 * 60)):
        frame()
    return s, hist, held_from, held_to


def classify(hist, held_from, held_to):
    after = hist[held_from:]
    states = [h[0] for h in after]
    kms = [h[1] for h in after]
    if any(k["KMY"] and k["KMD"] for k in kms):
        return "BOTH"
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
        return "delta-stall" if star_frames > 60 else "stall"
    if not any(end.values()):
        if any(h[0] == "star" for h in held):
            return "jog"
        if any(h[1]["KMY"] and not h[1]["KM"] for h in held) and "star" not in states:
            return "no-turn"
        return "unknown"
    if end["KM"] and not any(k["KMY"] or k["KMD"] for k in kms):
        return "km-only"
    if end["KMY"] and states[-1] == "star":
        return "star-only"
    if end["KM"] and not end["KMY"] and not end["KMD"] and star_frames > 60:
        return "stop-at-change"
    if states[-1] == "delta" and end["KMD"]:
        if star_frames < 5 and stall_frames < 5:
            return "delta-direct"
        if stall_frames > 30:
            return "star-stall"
        if star_frames > 60:
            return "healthy" if any(h[2] for h in after) else "lamp"
    return "unknown"


def behaviour(board, order, ident=None, kt_first=True):
    """The class of classify(), told apart further for the shorts and welds: a motor that starts
    before start is pressed, one that stop does not stop, and a motor whose terminals are live at
    rest while all else looks healthy."""
    s, hist, a, b = run(board, order, ident, kt_first)
    c = classify(hist, a, b)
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
    states = [s.frame(kt_first)[0] for _ in range(60)]
    if states[-1] != "stop":
        return "no-stop"
    if s.at_line("U1"):
        return "live-at-rest"
    return c


def groups_supply_off(board, order, ident=None, held=None, seconds=0.05):
    s = simulate.Sim(board, order, 3.0, ident)
    if held == "SB1":
        s.sb1 = True
    elif held is not None:
        s.held = held
    for _ in range(max(3, int(seconds * 60))):
        s.frame()
    return s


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


def check(board, order, catalogue, dz):
    problems = []
    for kt_first in (True, False):
        c = behaviour(board, order, None, kt_first)
        if c != "healthy":
            problems.append("healthy board behaves as %s" % c)
        if not restart_goes_through_star(board, order, kt_first):
            problems.append("a restart after stop does not go through star")
    healthy = groups_supply_off(board, order)
    for i, (key, name, symptom, pair, expect, held) in enumerate(catalogue):
        ident = board.cubes[key].ident
        for kt_first in (True, False):
            c = behaviour(board, order, ident, kt_first)
            if c != expect:
                problems.append("fault %d %s: expected %s, got %s" % (i, key, expect, c))
        seconds = 3.5 if held == "KT" else 0.05
        s = groups_supply_off(board, order, ident, HELD.get(held), seconds)
        shorts = [k for k in order if s.cubes[k]["gz"] and s.cubes[k]["dl"]]
        if shorts:
            # A short joins its ends into one group: it is measured across its own two terminals.
            if not any(set(s.cubes[k]["links"][:2]) == set(pair) for k in shorts):
                problems.append("fault %d %s: the pair %s-%s is not the ends of the short" % (i, key, *pair))
            r_fault = simulate.meter_reading(s, dz, *pair)
            r_ok = simulate.meter_reading(groups_supply_off(board, order, None, HELD.get(held), seconds), dz, *pair)
            if r_fault != 0.0 or r_ok == 0.0:
                problems.append("fault %d %s: reads %s across its ends, healthy %s" % (i, key, r_fault, r_ok))
            continue
        points = [k for k in order if s.cubes[k]["gz"]]
        pairs = set()
        for k in points:
            l0, l1 = s.cubes[k]["links"][0], s.cubes[k]["links"][1]
            g0, g1 = s.cubes[l0]["group"], s.cubes[l1]["group"]
            if g0 != g1 and g0 != "0" and g1 != "0":
                pairs.add(frozenset((g0, g1)))
        if not pairs:
            problems.append("fault %d %s: no fault point with two different groups" % (i, key))
        pa, pb = pair
        ca, cb = board.cubes[pa], board.cubes[pb]
        if ca.kind == "point":
            # Fuse caps: the meter reads the fuse itself; the mark comes from the fuse check.
            if not (ca.fuse == cb.fuse == key):
                problems.append("fault %d: caps of another fuse" % i)
            continue
        ga, gb = s.cubes[pa]["group"], s.cubes[pb]["group"]
        if frozenset((ga, gb)) not in pairs:
            problems.append("fault %d %s: the pair %s-%s is no fault point's pair" % (i, key, pa, pb))
        r_fault = simulate.meter_reading(s, dz, pa, pb)
        r_ok = simulate.meter_reading(healthy if held is None else groups_supply_off(board, order, None, HELD.get(held), seconds), dz, pa, pb)
        if r_fault == r_ok:
            problems.append("fault %d %s: reads %s, as the healthy board" % (i, key, r_fault))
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
