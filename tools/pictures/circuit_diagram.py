"""A board's circuit diagram as geometry, from the board's own data.

Where each device's terminals stand on the diagram and how each wire number's lines run is laid out
in the board's module (star_delta.py, forward_reverse.py: diagram_places, diagram_routes); which
terminals a wire joins, its number, and every contact, coil, lamp and winding between two terminals
come from the description the board itself is generated from. Each wire number is
drawn as one net: lines between the terminals it joins, branching at dots. The drawing is then
read back: which terminals each net's lines reach, and which symbol stands between which two
terminals. That record (XSJ_DianLuTu.json, ZFZ_DianLuTu.json beside this file) is what a test holds against the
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

import forward_reverse  # noqa: E402
import star_delta  # noqa: E402

BOARDS = (star_delta, forward_reverse)
WIDTH, HEIGHT = 1400, 900


def record_path(board):
    return os.path.join(HERE, board.DIAGRAM + ".json")

# ---- symbols: every contact, fuse, coil, lamp and winding between two terminals ---------------------

def symbol_kind(b, c):
    """What a device cube between two terminals is drawn as."""
    if c.kind == "elem":
        return {"HL": "lamp", "M.": "winding"}.get(c.key[:2], "coil")
    kind = b.devices[c.device]["kind"]
    if kind == "fuses":
        return "fuse"
    if kind == "overload":
        return "heater" if c.key.startswith("FR.H") else "nc"
    if kind == "switch":
        return "switch"
    if kind == "button":
        return "push-nc" if c.lian_tong else "push-no"
    if kind == "relay":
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


def diagram(board):
    """The diagram's geometry and its record; exits with the problems of a drawing unlike the board."""
    b = board.build()
    places = board.diagram_places()
    drawn = board.diagram_routes()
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
        raise SystemExit("circuit_diagram: %s:\n  " % board.DIAGRAM + "\n  ".join(problems))
    record = {
        "nets": [{"number": k, "terminals": v["terminals"]} for k, v in sorted(result.items())],
        "symbols": [{"device": s["device"], "label": s["label"], "kind": s["kind"], "ends": s["ends"]}
                    for s in sorted(syms, key=lambda s: s["key"])],
    }
    return {"board": b, "places": places, "marks": marks, "nets": result, "symbols": syms, "record": record, "module": board}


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
    stale = []
    for board in BOARDS:
        text = record_text(diagram(board))
        if "--check" not in sys.argv:
            print(text)
            continue
        path = record_path(board)
        current = open(path, encoding="utf-8").read() if os.path.exists(path) else ""
        if current != text:
            print("circuit_diagram: %s is not current; run tools/pictures/make-faultrun-pictures.py" % os.path.relpath(path, ROOT), file=sys.stderr)
            stale.append(path)
    sys.exit(1 if stale else 0)
