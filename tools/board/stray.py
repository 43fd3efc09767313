"""The stray capacitances of the board's wiring, from the wires' routes (layout.py): two wires that
run side by side along a channel or gap couple over the length they share, more the closer their
lanes; every wire couples to the earthed mounting plate over its whole length; each winding to the
motor's frame. The live network uses them only where nothing else holds a node: a floating wire's
ghost voltage, read through the meter's input resistance.

    couplings(b)    [(cube key, cube key, picofarads), ...] in a fixed order
"""

import math

import physics

# Runs further apart than this couple through the wires between them, which screen them: left out.
REACH = 2.6 * 0.055


def _segments(w):
    runs = [w.points] + list(getattr(w, "extra", []))
    for run in runs:
        for p, q in zip(run, run[1:]):
            yield p, q


def _shared(p, q, r, s):
    """Length two straight runs share side by side and how far apart they lie; None when they are
    not parallel, too far apart or do not overlap."""
    horizontal = abs(p[1] - q[1]) < 1e-9
    if horizontal != (abs(r[1] - s[1]) < 1e-9):
        return None
    if horizontal:
        if abs(p[0] - q[0]) < 1e-9 and abs(r[0] - s[0]) < 1e-9:
            return None
        gap, a0, a1, b0, b1 = abs(p[1] - r[1]), p[0], q[0], r[0], s[0]
    else:
        gap, a0, a1, b0, b1 = abs(p[0] - r[0]), p[1], q[1], r[1], s[1]
    if gap < 1e-6 or gap > REACH:
        return None
    lo = max(min(a0, a1), min(b0, b1))
    hi = min(max(a0, a1), max(b0, b1))
    return (hi - lo, gap) if hi - lo > 1e-6 else None


def length(w):
    return sum(math.hypot(q[0] - p[0], q[1] - p[1]) for p, q in _segments(w))


def couplings(b):
    sp = physics.figures(b)
    m = sp.METRES_PER_UNIT
    wires = [c for c in b.cubes.values() if c.kind == "wire"]
    out = []
    for i, w in enumerate(wires):
        for v in wires[i + 1:]:
            pf = 0.0
            for p, q in _segments(w):
                for r, s in _segments(v):
                    hit = _shared(p, q, r, s)
                    if hit:
                        run, gap = hit
                        # Side by side at the tightest lane pitch the full figure, less as they part.
                        pf += sp.WIRE_PF_PER_M * run * m * min(1.0, 0.055 / gap)
            if pf >= 0.5:
                out.append((w.key, v.key, round(pf, 2)))
    for w in wires:
        out.append((w.key, "PE", round(sp.PLATE_PF_PER_M * length(w) * m, 2)))
    for start, _, _ in sp.WINDINGS:
        out.append((start, "M.PE", sp.WINDING_FRAME_PF))
    return out
