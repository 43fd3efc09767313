"""Wire routes and wire numbers. Every wire runs flat on the plate, horizontal and vertical with
square bends, in the wiring channels between the device rows, the way board-front wiring is laid
on a training board; each end carries a numbered ferrule on the straight lead between its terminal
and the channel.

A route names the channels (horizontal bands) and gaps (vertical bands between two devices) a wire
passes through. Each run inside a band gets a lane of its own, chosen so that runs that overlap
never share a lane. The bands are worked out from the board: a channel lies between the ferrules
of the rows above and below it, a gap between the two devices beside it, their terminals and their
ferrules. Moving a row or a device moves its channels and gaps with it.

    route_all(b)     sets w.points (and the star bridge's w.extra) and w.ferrules on every wire
"""

import circuit
import textsize

# Channels: the terminal rows on either side; None is the plate's top edge.
CHANNELS = {
    "top": (None, circuit.ROW1_TOP),
    "c1": (circuit.ROW1_BOTTOM, circuit.ROW2_TOP),
    "c2": (circuit.ROW2_BOTTOM, circuit.BOX_ROW),
}
# Gaps: the devices on their left and right.
GAPS = {
    "qs-fu": ("QS", "FU1"),
    "fu-fu2": ("FU1", "FU2"),
    "km-kmy": ("KM", "KMY"),
    "kmy-kmd": ("KMY", "KMD"),
    "kmd-kt": ("KMD", "KT"),
    "kt-fr": ("KT", "FR"),
}

MAX_PITCH = 0.085       # lane pitch where a band has room to spare
MIN_PITCH = 0.055       # below this the wires (0.036 wide) run together at 1600 x 900
CLEAR = 0.05            # between a band and the nearest ferrule, terminal or device body
WASHER = 0.115          # radius of a terminal's washer
FERRULE_EM = 0.2        # wire numbers: 12.5 px digits at 1600 x 900
FERRULE_H = 0.25
FERRULE_PAD = 0.03      # sleeve beyond the number, each side
FERRULE_GAP = 0.025     # between the washer and the first ferrule, and between ferrules
RUN_PAD = 0.06          # runs closer than this along a band take different lanes


class Ferrule:
    """A wire number on its sleeve, centred on the lead at (x, y)."""

    def __init__(self, terminal, number, x, y, level):
        self.terminal, self.number, self.x, self.y, self.level = terminal, number, x, y, level
        self.w = textsize.width(number, FERRULE_EM) + 2 * FERRULE_PAD
        self.h = FERRULE_H

    def box(self):
        return (self.x - self.w / 2, self.y - self.h / 2, self.x + self.w / 2, self.y + self.h / 2)


def side(b, t):
    """+1 when the terminal's wires leave upward, -1 downward: away from its device's body."""
    return 1 if t.pos[1] > b.devices[t.device]["y"] else -1


def terminal_numbers(b):
    """The wire number of each wired terminal: every wire under one screw carries the same number."""
    numbers = {}
    for w in b.cubes.values():
        if w.kind != "wire" or w.phase == "B":
            continue
        for t in w.links[:2]:
            seen = numbers.setdefault(t, w.label)
            assert seen == w.label, "terminal %s carries wires %s and %s" % (t, seen, w.label)
    return numbers


def place_ferrules(b):
    """One ferrule per wired terminal, on its lead. Along a row the numbers are staggered: a ferrule
    too wide for its place beside its neighbour's goes one step further out."""
    numbers = terminal_numbers(b)
    rows = {}
    for key in numbers:
        t = b.c(key)
        rows.setdefault((t.pos[1], side(b, t)), []).append(t)
    ferrules = {}
    for (y, s), ts in rows.items():
        placed = []     # (level, lo, hi)
        for t in sorted(ts, key=lambda t: t.pos[0]):
            half = (textsize.width(numbers[t.key], FERRULE_EM) + 2 * FERRULE_PAD) / 2
            lo, hi = t.pos[0] - half, t.pos[0] + half
            level = 0
            while any(l == level and lo < h + FERRULE_GAP and hi > l0 - FERRULE_GAP for l, l0, h in placed):
                level += 1
            placed.append((level, lo, hi))
            out = WASHER + FERRULE_GAP + level * (FERRULE_H + FERRULE_GAP) + FERRULE_H / 2
            ferrules[t.key] = Ferrule(t.key, numbers[t.key], t.pos[0], y + s * out, level)
    return ferrules


def reach(b, ferrules, y, s):
    """How far beyond a row's terminal centres its leads need to be clear, on one side."""
    out = WASHER
    for c in b.cubes.values():
        if c.kind in ("term", "point") and abs(c.pos[1] - y) < 1e-6 and c.key in ferrules and side(b, c) == s:
            f = ferrules[c.key]
            out = max(out, abs(f.y - y) + f.h / 2)
    return out + CLEAR


def channel_bands(b, ferrules):
    bands = {}
    for name, (above, below) in getattr(b, "channels", CHANNELS).items():
        top = getattr(b, "plate", circuit.PLATE)[3] - CLEAR if above is None else above - reach(b, ferrules, above, -1)
        bands[name] = (top, below + reach(b, ferrules, below, 1))
    return bands


def extent(b, ferrules, device):
    """Left and right x of a device with its terminals and their ferrules."""
    d = b.devices[device]
    lo, hi = d["x"] - d["w"] / 2, d["x"] + d["w"] / 2
    for c in b.cubes.values():
        if c.device == device and c.pos:
            lo, hi = min(lo, c.pos[0] - WASHER), max(hi, c.pos[0] + WASHER)
            if c.key in ferrules:
                f = ferrules[c.key]
                lo, hi = min(lo, f.x - f.w / 2), max(hi, f.x + f.w / 2)
    return lo, hi


def gap_bands(b, ferrules):
    return {name: (extent(b, ferrules, left)[1] + CLEAR, extent(b, ferrules, right)[0] - CLEAR)
            for name, (left, right) in getattr(b, "gaps", GAPS).items()}


def route_all(b):
    ferrules = place_ferrules(b)
    bands = channel_bands(b, ferrules)
    gaps = gap_bands(b, ferrules)
    b.pitches = {}
    wires = [c for c in b.cubes.values() if c.kind == "wire" and c.route and c.phase != "B"]
    # First pass: the runs each wire makes in each band, as intervals along the band.
    runs = {}   # band -> list of (wire key, index of the run, lo, hi)
    plans = {}
    for w in wires:
        a, z = b.c(w.links[0]).pos, b.c(w.links[1]).pos
        for end, (kind, name) in ((w.links[0], w.route[0]), (w.links[1], w.route[-1])):
            t = b.c(end)
            assert kind == "h" and (sum(bands[name]) / 2 - t.pos[1]) * side(b, t) > 0, \
                "wire %s leaves %s toward its device" % (w.label, end)
        plans[w.key] = (a, z, w.route)
    # Vertical gaps get their lanes first: a horizontal run ends at its gap's lane.
    lanes = {}
    gap_runs = {}
    for key, (a, z, route) in plans.items():
        for i, (kind, name) in enumerate(route):
            if kind == "v":
                y0 = sum(bands[route[i - 1][1]]) / 2
                y1 = sum(bands[route[i + 1][1]]) / 2
                gap_runs.setdefault(name, []).append((key, i, min(y0, y1), max(y0, y1)))
    for name, rs in gap_runs.items():
        b.pitches[name] = _allocate(rs, gaps[name], lanes)
    for key, (a, z, route) in plans.items():
        for i, (kind, name) in enumerate(route):
            if kind != "h":
                continue
            lo_x = a[0] if i == 0 else lanes[(key, i - 1)]
            hi_x = z[0] if i == len(route) - 1 else lanes[(key, i + 1)]
            runs.setdefault(name, []).append((key, i, min(lo_x, hi_x), max(lo_x, hi_x)))
    for name, rs in runs.items():
        b.pitches[name] = _allocate(rs, bands[name], lanes)
    tight = ["%s holds its runs %.3f apart" % (name, p) for name, p in b.pitches.items() if p < MIN_PITCH]
    if tight:
        raise ValueError("the wires run together, under %.3f apart: %s; give the channel or gap more room"
                         % (MIN_PITCH, "; ".join(tight)))
    for w in wires:
        a, z, route = plans[w.key]
        pts = [a]
        x, y = a
        for i, (kind, name) in enumerate(route):
            if kind == "h":
                y = lanes[(w.key, i)]
                pts.append((x, y))
                if i == len(route) - 1:
                    pts.append((z[0], y))
                    x = z[0]
            else:
                x = lanes[(w.key, i)]
                pts.append((x, y))
        pts.append(z)
        w.points = _clean(pts)
        w.ferrules = [ferrules[t] for t in w.links[:2]]
    for bridge in (c for c in b.cubes.values() if c.kind == "wire" and c.phase == "B"):
        _bar(b, bridge)
    b.ferrules = ferrules


def _bar(b, bridge):
    """A copper link: a star bar over three terminals in a row, a strap straight between two."""
    ends = [b.c(k).pos for k in bridge.links]
    bridge.ferrules = []
    if len(ends) == 2:
        bridge.points = [ends[0], ends[1]]
        return
    y = ends[0][1] + 0.2
    bridge.points = [ends[0], (ends[0][0], y), (ends[2][0], y), ends[2]]
    bridge.extra = [[ends[1], (ends[1][0], y)]]


def _allocate(rs, band, lanes):
    """Interval colouring: each run takes the first lane where it overlaps no earlier run. Returns
    the pitch the lanes are spread at."""
    rs = sorted(rs, key=lambda r: (r[2], r[3]))
    used = []   # per lane: list of (lo, hi)
    for key, i, lo, hi in rs:
        for k, spans in enumerate(used):
            if all(hi + RUN_PAD < l or lo - RUN_PAD > h for l, h in spans):
                spans.append((lo, hi))
                lanes[(key, i)] = k
                break
        else:
            used.append([(lo, hi)])
            lanes[(key, i)] = len(used) - 1
    n = max(1, len(used))
    a, z = band
    pitch = min(MAX_PITCH, abs(z - a) / n)
    sign = 1 if z > a else -1
    # The lanes in use are centred in the band.
    first = (a + z) / 2 - sign * pitch * (n - 1) / 2
    for key, i, lo, hi in rs:
        lanes[(key, i)] = round(first + sign * pitch * lanes[(key, i)], 4)
    return pitch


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
