"""The star-delta board's circuit diagram as geometry, from the board's own data.

Where each device's terminals stand on the diagram is laid out here; which terminals a wire joins,
its number, and every contact, coil, lamp and winding between two terminals come from
tools/board/circuit.py, the description the board itself is generated from. Each wire number is
drawn as one net: lines between the terminals it joins, branching at dots. The drawing is then
read back: which terminals each net's lines reach, and which symbol stands between which two
terminals. That record (XSJ_DianLuTu.json beside this file) is what a test holds against the
board's scene, and the checks below refuse a drawing whose lines touch a terminal or another
net's line where the board has no connection.

Standard library only: the picture itself is rendered by make-faultrun-pictures.py.
"""

import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "board"))

import circuit  # noqa: E402

RECORD = os.path.join(HERE, "XSJ_DianLuTu.json")
WIDTH, HEIGHT = 1400, 900

# ---- where the terminals stand (diagram units: design pixels of the 1400 × 900 picture) ----------

COLS = {"L1": 90, "L2": 150, "L3": 210}


def terminal_places():
    p = {}
    for i, ph in enumerate(("L1", "L2", "L3")):
        x = COLS[ph]
        top, bot = (("1", "2"), ("3", "4"), ("5", "6"))[i]
        p[ph] = (x, 70)
        p["QS." + top] = (x, 110)
        p["QS." + bot] = (x, 170)
        p["FU1.%s.1" % ph] = (x, 215)
        p["FU1.%s.2" % ph] = (x, 275)
        p["KM." + top] = (x, 335)
        p["KM." + bot] = (x, 395)
        p["FR." + top] = (x, 455)
        p["FR." + bot] = (x, 515)
        p[("U1", "V1", "W1")[i]] = (x, 570)
        p[("U2", "V2", "W2")[i]] = (x, 710)
        # KMY below the motor, its load side up: 2/4/6 to U2 V2 W2, 1/3/5 joined into the star point.
        p["KMY." + bot] = (x, 785)
        p["KMY." + top] = (x, 845)
        # KM△ beside the power columns.
        p["KMD." + top] = (330 + 60 * i, 480)
        p["KMD." + bot] = (330 + 60 * i, 540)
    p["N"] = (270, 70)
    p["NB.N"] = (270, 125)
    # The protective earth: from the supply's PE down to the PE bar and on to the motor's frame.
    p["PE"] = (510, 70)
    p["PB.PE"] = (510, 700)
    p["M.PE"] = (300, 700)
    # Control circuit: the two control fuses, then one column per coil between rail 1 and rail 0.
    p["FU2.L3.1"], p["FU2.L3.2"] = (620, 100), (680, 100)
    p["FU2.L2.1"], p["FU2.L2.2"] = (620, 850), (680, 850)
    p["FR.95"], p["FR.96"] = (730, 130), (730, 180)
    p["SB1.11"], p["SB1.12"] = (730, 210), (730, 260)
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
    p["HL1.X1"], p["HL1.X2"] = (1345, 700), (1345, 760)
    return p


# ---- how each net's lines run: terminal keys or (x, y) points ---------------------------------------
# A line that starts or ends on another line of its net branches there (a dot is drawn).

def routes():
    r = {}
    for i, ph in enumerate(("L1", "L2", "L3")):
        top, bot = (("1", "2"), ("3", "4"), ("5", "6"))[i]
        x = COLS[ph]
        out = ("U1", "V1", "W1")[i]
        r[ph] = [[ph, "QS." + top]]
        r[ph + "1"] = [["QS." + bot, "FU1.%s.1" % ph]]
        r[ph + "2"] = [["FU1.%s.2" % ph, "KM." + top]]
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
    r["N"] = [["N", "NB.N"]]
    r["PE"] = [["PE", "PB.PE", "M.PE"]]
    # Control circuit.
    r["1"] = [["FU2.L3.2", (1345, 100), "HL1.X1"], [(730, 100), "FR.95"]]
    r["2"] = [["FR.96", "SB1.11"]]
    r["3"] = [["SB1.12", "SB2.13", "KM.13"]]
    r["4"] = [["KM.14", "SB2.14", "KM.A1"], [(730, 380), (1130, 380), "KMY.21"], [(830, 380), "KMD.21"]]
    r["5"] = [["KMD.22", "KT.A1"], [(830, 490), (990, 490), "KT.15"], [(900, 490), "KM.21"]]
    r["6"] = [["KT.16", "KMY.13"]]
    r["7"] = [["KM.22", (900, 680), (1040, 680), "HL2.X1"], [(945, 680), "KMY.A1"], ["KMY.14", (990, 680)]]
    r["8"] = [["KMY.22", "KT.13"], [(1130, 490), (1220, 490), "KMD.13"]]
    r["9"] = [["KT.14", "KMD.A1"], [(1130, 620), (1270, 620), "HL3.X1"], ["KMD.14", (1220, 620)]]
    r["0"] = [["FU2.L2.2", (1345, 850), "HL1.X2"]] + \
        [[k, (terminal_places()[k][0], 850)] for k in ("KM.A2", "KT.A2", "KMY.A2", "HL2.X2", "KMD.A2", "HL3.X2")]
    return r


# ---- symbols: every contact, fuse, coil, lamp and winding between two terminals ---------------------

def symbol_kind(b, c):
    """What a device cube between two terminals is drawn as."""
    if c.kind == "elem":
        return {"HL": "lamp", "M.": "winding"}.get(c.key[:2], "coil")
    if c.device in ("FU1", "FU2"):
        return "fuse"
    if c.device == "FR":
        return "heater" if c.key.startswith("FR.H") else "nc"
    if c.device == "QS":
        return "switch"
    if c.device in ("SB1", "SB2"):
        return "push-nc" if c.lian_tong else "push-no"
    if c.device == "KT":
        return "delay-nc" if c.lian_tong else "delay-no"
    return "nc" if c.lian_tong else "no"


def symbols(b, places):
    """The board's device cubes whose two links are terminals on the diagram, as symbols."""
    out = []
    for c in b.cubes.values():
        if c.kind not in ("contact", "elem") or len(c.links) != 2:
            continue
        a, z = c.links
        if a not in places or z not in places:
            raise SystemExit("circuit_diagram: %s (%s) joins %s and %s, which have no place on the diagram" % (c.key, c.device, a, z))
        dev = c.device
        out.append({"key": c.key, "kind": symbol_kind(b, c), "device": dev,
                    "label": b.devices[dev]["label"] if dev in b.devices else dev, "ends": [a, z]})
    return out


def nets(b):
    """The board's wires by number: the terminals each number joins."""
    found = {}
    for c in b.cubes.values():
        if c.kind != "wire":
            continue
        ends = [t for t in c.links if b.c(t).kind in ("term", "point")]
        # The star point's tie to the neutral bar is not drawn on the board either.
        if c.label == "星点":
            ends = [t for t in ends if t != "NB.N"]
        found.setdefault(c.label, set()).update(ends)
    return found


# ---- reading the drawing back -------------------------------------------------------------------

def _resolve(route, places):
    return [places[p] if isinstance(p, str) else tuple(p) for p in route]


def _on(p, a, b):
    (x, y), (x0, y0), (x1, y1) = p, a, b
    if x0 == x1 == x:
        return min(y0, y1) <= y <= max(y0, y1)
    if y0 == y1 == y:
        return min(x0, x1) <= x <= max(x0, x1)
    return False


def _segments(lines):
    for line in lines:
        for a, z in zip(line, line[1:]):
            yield a, z


def read_back(places, drawn):
    """For each net: the terminals its drawn lines reach, its branch points; refuses a bad drawing."""
    problems = []
    by_place = {v: k for k, v in places.items()}
    if len(by_place) != len(places):
        problems.append("two terminals share a place")
    result = {}
    for label, lines in drawn.items():
        pts = [_resolve(l, places) for l in lines]
        for a, z in _segments(pts):
            if a[0] != z[0] and a[1] != z[1]:
                problems.append("net %s: a slanted line %s–%s" % (label, a, z))
        # Lines join where one's end lies on another's run.
        parent = list(range(len(pts)))

        def find(i):
            while parent[i] != i:
                parent[i] = parent[parent[i]]
                i = parent[i]
            return i
        dots = set()
        for i, li in enumerate(pts):
            for j, lj in enumerate(pts):
                if i == j:
                    continue
                for end in (li[0], li[-1]):
                    if any(_on(end, a, z) for a, z in zip(lj, lj[1:])):
                        parent[find(i)] = find(j)
                        if end not in by_place:
                            dots.add(end)
        if len({find(i) for i in range(len(pts))}) != 1:
            problems.append("net %s: its lines are not all joined" % label)
        reached = set()
        for line in pts:
            for a, z in zip(line, line[1:]):
                for key, at in places.items():
                    if _on(at, a, z):
                        if at in (a, z):
                            reached.add(key)
                        else:
                            problems.append("net %s runs through terminal %s" % (label, key))
        result[label] = {"terminals": sorted(reached), "dots": sorted(dots), "lines": pts}
    # A line may cross another net's line, never end on it or share a run with it.
    labels = list(result)
    for i, la in enumerate(labels):
        for lb in labels[i + 1:]:
            for a, z in _segments(result[la]["lines"]):
                for c, d in _segments(result[lb]["lines"]):
                    for p in (a, z):
                        if _on(p, c, d):
                            problems.append("net %s ends on net %s at %s" % (la, lb, p))
                    for p in (c, d):
                        if _on(p, a, z):
                            problems.append("net %s ends on net %s at %s" % (lb, la, p))
    return result, problems


def diagram():
    """The diagram's geometry and its record; exits with the problems of a drawing unlike the board."""
    b = circuit.build()
    places = terminal_places()
    drawn = routes()
    marks = {k: b.c(k).mark for k in places}
    result, problems = read_back(places, drawn)
    board_nets = nets(b)
    for label, ends in board_nets.items():
        if label not in result:
            problems.append("wire %s of the board is not on the diagram" % label)
        elif set(result[label]["terminals"]) != ends:
            problems.append("wire %s joins %s on the board, %s on the diagram" % (label, sorted(ends), result[label]["terminals"]))
    for label in result:
        if label not in board_nets:
            problems.append("the diagram has a wire %s the board lacks" % label)
    syms = symbols(b, places)
    if problems:
        raise SystemExit("circuit_diagram:\n  " + "\n  ".join(problems))
    record = {
        "nets": [{"number": k, "terminals": v["terminals"]} for k, v in sorted(result.items())],
        "symbols": [{"device": s["device"], "label": s["label"], "kind": s["kind"], "ends": s["ends"]}
                    for s in sorted(syms, key=lambda s: s["key"])],
    }
    return {"board": b, "places": places, "marks": marks, "nets": result, "symbols": syms, "record": record}


def record_text(d):
    """One line per net and per symbol, so that a change to the diagram reads as a change of lines."""
    rec = d["record"]
    lines = ["{", '  "nets": [']
    lines += ["    " + json.dumps(n, ensure_ascii=False) + ("," if i < len(rec["nets"]) - 1 else "") for i, n in enumerate(rec["nets"])]
    lines += ["  ],", '  "symbols": [']
    lines += ["    " + json.dumps(s, ensure_ascii=False) + ("," if i < len(rec["symbols"]) - 1 else "") for i, s in enumerate(rec["symbols"])]
    lines += ["  ]", "}"]
    return "\n".join(lines) + "\n"


if __name__ == "__main__":
    text = record_text(diagram())
    if "--check" in sys.argv:
        current = open(RECORD, encoding="utf-8").read() if os.path.exists(RECORD) else ""
        if current != text:
            print("circuit_diagram: %s is not current; run tools/pictures/make-faultrun-pictures.py" % os.path.relpath(RECORD, ROOT), file=sys.stderr)
            sys.exit(1)
        sys.exit(0)
    print(text)
