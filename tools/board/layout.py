"""Wire routes: every wire runs flat on the plate, horizontal and vertical with square bends, in the
wiring channels between the device rows, the way board-front wiring is laid on a training board.

A route names the channels (horizontal bands) and gaps (vertical bands) a wire passes through. Each
run inside a band gets a lane of its own, chosen so that runs that overlap never share a lane.
"""

CHANNELS = {          # y from, y to (from is nearer the devices above)
    "top": (4.57, 4.2),
    "c1": (2.2, 1.38),
    "c2": (-1.27, -2.5),
    "c3": (-3.78, -4.95),
}
GAPS = {              # x from, x to
    "qs-fu": (-5.88, -5.37),
    "fu-fu2": (-4.02, -3.8),
    "km-kmy": (-7.2, -6.87),
    "kmy-kmd": (-4.66, -4.3),
    "kmd-kt": (-2.12, -1.75),
    "kt-fr": (0.47, 0.76),
    "box-left": (-4.8, -4.45),
}
MAX_PITCH = 0.085


def route_all(board):
    wires = [c for c in board.cubes.values() if c.kind == "wire" and c.route and c.route[0] != ("bridge",)]
    # First pass: the runs each wire makes in each band, as intervals along the band.
    runs = {}   # band -> list of (wire key, index of the run, lo, hi)
    plans = {}
    for w in wires:
        a, b = board.c(w.links[0]).pos, board.c(w.links[1]).pos
        bands = w.route
        # Coordinates along the way: a horizontal band spans from the x where the wire enters it to
        # the x where it leaves; a vertical gap spans between the two horizontal bands around it.
        xs = []
        for i, (kind, name) in enumerate(bands):
            if kind == "h":
                x_in = a[0] if i == 0 else None
                x_out = b[0] if i == len(bands) - 1 else None
                xs.append((kind, name, x_in, x_out))
            else:
                xs.append((kind, name, None, None))
        plans[w.key] = (a, b, xs)
    # Vertical gaps get their lanes first: a horizontal run ends at its gap's lane.
    lanes = {}
    gap_runs = {}
    for key, (a, b, xs) in plans.items():
        for i, (kind, name, _, _) in enumerate(xs):
            if kind == "v":
                y0 = _band_mid(xs[i - 1][1])
                y1 = _band_mid(xs[i + 1][1])
                gap_runs.setdefault(name, []).append((key, i, min(y0, y1), max(y0, y1)))
    for name, rs in gap_runs.items():
        _allocate(name, rs, GAPS[name], lanes)
    for key, (a, b, xs) in plans.items():
        for i, (kind, name, x_in, x_out) in enumerate(xs):
            if kind != "h":
                continue
            lo_x = x_in if x_in is not None else lanes[(key, i - 1)]
            hi_x = x_out if x_out is not None else lanes[(key, i + 1)]
            runs.setdefault(name, []).append((key, i, min(lo_x, hi_x), max(lo_x, hi_x)))
    for name, rs in runs.items():
        _allocate(name, rs, CHANNELS[name], lanes)
    for w in wires:
        a, b, xs = plans[w.key]
        pts = [a]
        x, y = a
        for i, (kind, name, _, _) in enumerate(xs):
            if kind == "h":
                ly = lanes[(w.key, i)]
                pts.append((x, ly))
                y = ly
                if i == len(xs) - 1:
                    pts.append((b[0], ly))
                    x = b[0]
            else:
                lx = lanes[(w.key, i)]
                pts.append((lx, y))
                x = lx
        pts.append(b)
        w.points = _clean(pts)
    for w in wires:
        if not w.route:
            w.points = [board.c(w.links[0]).pos, board.c(w.links[1]).pos]
    for w in board.cubes.values():
        if w.kind == "wire" and not w.route:
            w.points = [board.c(w.links[0]).pos, board.c(w.links[1]).pos]
    star = board.c("star")
    ends = [board.c(k).pos for k in star.links[:3]]
    y = ends[0][1] + 0.2
    star.points = [ends[0], (ends[0][0], y), (ends[2][0], y), ends[2]]
    star.extra = [[ends[1], (ends[1][0], y)]]


def _band_mid(name):
    a, b = CHANNELS[name]
    return (a + b) / 2


def _allocate(name, rs, band, lanes):
    """Interval colouring: each run takes the first lane where it overlaps no earlier run."""
    rs = sorted(rs, key=lambda r: (r[2], r[3]))
    used = []   # per lane: list of (lo, hi)
    pad = 0.12
    for key, i, lo, hi in rs:
        for k, spans in enumerate(used):
            if all(hi + pad < l or lo - pad > h for l, h in spans):
                spans.append((lo, hi))
                lanes[(key, i)] = k
                break
        else:
            used.append([(lo, hi)])
            lanes[(key, i)] = len(used) - 1
    n = max(1, len(used))
    a, b = band
    pitch = min(MAX_PITCH, abs(b - a) / n)
    sign = 1 if b > a else -1
    first = a + sign * pitch / 2
    for key, i, lo, hi in rs:
        lanes[(key, i)] = round(first + sign * pitch * lanes[(key, i)], 4)


def _clean(pts):
    out = []
    for p in pts:
        p = (round(p[0], 4), round(p[1], 4))
        if out and out[-1] == p:
            continue
        out.append(p)
    # Drop points in the middle of a straight run.
    res = [out[0]]
    for i in range(1, len(out) - 1):
        a, b, c = res[-1], out[i], out[i + 1]
        if (a[0] == b[0] == c[0]) or (a[1] == b[1] == c[1]):
            continue
        res.append(b)
    res.append(out[-1])
    return res
