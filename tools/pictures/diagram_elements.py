#!/usr/bin/python3
"""Where each element of the board stands on the circuit diagram, for marking the fault range.

Every wire, contact, fuse, coil, lamp and winding of a board (circuit.py, forward_reverse.py) is an
element the trainee may mark on the diagram; each goes by its identifier, as the fault string and the
catalogue's smallest ranges do. A symbol stands between its two terminals; a wire is the run of
its net's drawn lines between its two terminals (a wire that joins three, the star bridge, runs
through all three). The geometry is in the picture's pixels (1400 × 900, y down), taken from
circuit_diagram.py, the same layout the picture is drawn from.

    python3 tools/pictures/diagram_elements.py           # write assets/scenes/HF_XSJ2.diagram.json, HF_ZFZ2.diagram.json
    python3 tools/pictures/diagram_elements.py --check   # exit 1 when one is not current
"""

import json
import os
import sys
from collections import deque

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, HERE)
sys.path.insert(0, os.path.join(ROOT, "tools", "board"))

import circuit_diagram  # noqa: E402
import fault_run  # noqa: E402



def out_path(board):
    return os.path.join(ROOT, "assets", "scenes", board.SCENE + ".diagram.json")


SYMBOL_HALF_WIDTH = 22


def _graph(lines):
    """The net's drawn lines split at every point where a line ends or turns: an undirected graph."""
    points = {p for line in lines for p in line}
    edges = {}

    def add(a, b):
        edges.setdefault(a, set()).add(b)
        edges.setdefault(b, set()).add(a)

    for line in lines:
        for a, z in zip(line, line[1:]):
            on = sorted([p for p in points if circuit_diagram._on(p, a, z)],
                        key=lambda p: (p[0] - a[0]) ** 2 + (p[1] - a[1]) ** 2)
            for p, q in zip(on, on[1:]):
                add(p, q)
    return edges


def _path(edges, a, b):
    prev, todo = {a: None}, deque([a])
    while todo:
        p = todo.popleft()
        if p == b:
            break
        for q in sorted(edges.get(p, ())):
            if q not in prev:
                prev[q] = p
                todo.append(q)
    if b not in prev:
        raise SystemExit("diagram_elements: no drawn run from %s to %s" % (a, b))
    out, p = [], b
    while p is not None:
        out.append(p)
        p = prev[p]
    return out[::-1]


def elements(board):
    d = circuit_diagram.diagram(board)
    b = d["board"]
    fault_run.renumber_fuses(b)
    places = d["places"]
    out = []
    for s in sorted(d["symbols"], key=lambda s: s["key"]):
        (x0, y0), (x1, y1) = places[s["ends"][0]], places[s["ends"][1]]
        if x0 == x1:
            box = [x0 - SYMBOL_HALF_WIDTH, min(y0, y1) + 6, x0 + SYMBOL_HALF_WIDTH, max(y0, y1) - 6]
        else:
            box = [min(x0, x1) + 6, y0 - SYMBOL_HALF_WIDTH, max(x0, x1) - 6, y0 + SYMBOL_HALF_WIDTH]
        out.append({"id": str(b.c(s["key"]).ident), "kind": s["kind"], "name": s["label"] + " " + "-".join(b.c(e).mark or e for e in s["ends"]),
                    "box": box})
    for k, c in b.cubes.items():
        if c.kind != "wire":
            continue
        ends = [t for t in c.links if t in places]
        lines = d["nets"][c.label]["lines"]
        edges = _graph([[tuple(p) for p in line] for line in lines])
        runs = [_path(edges, tuple(places[a]), tuple(places[z])) for a, z in zip(ends, ends[1:])]
        out.append({"id": str(c.ident), "kind": "wire", "name": c.label + "号线 " + "—".join(ends) if c.label.isdigit() else c.label + " " + "—".join(ends),
                    "runs": [[list(p) for p in run] for run in runs]})
    return out


def text(board):
    return "[\n" + ",\n".join("  " + json.dumps(e, ensure_ascii=False) for e in elements(board)) + "\n]\n"


if __name__ == "__main__":
    stale = []
    for board in circuit_diagram.BOARDS:
        t, out = text(board), out_path(board)
        if "--check" in sys.argv:
            current = open(out, encoding="utf-8").read() if os.path.exists(out) else ""
            if current != t:
                print("diagram_elements: %s is not current; run tools/pictures/diagram_elements.py" % os.path.relpath(out, ROOT), file=sys.stderr)
                stale.append(out)
            continue
        with open(out, "w", encoding="utf-8") as f:
            f.write(t)
        print("wrote " + os.path.relpath(out, ROOT))
    sys.exit(1 if stale else 0)
