"""A design check of a board: the lab's propagation, contactors, time relays and motor rules run on
the board's own data, frame by frame, and its resistance reduction beside an exact nodal solution.

The generator runs these checks before it writes anything, so a board whose contactors hold together
where they must not, whose faults do not show, or whose resistances the reduction gets wrong is never
written. The C# tests check the same things against the real behaviours. What a board is made of
comes from its description: its contactors with their contacts, its push buttons, its time relays
(board.contactors, board.buttons, board.relays), how long a contactor's poles stay in after its coil
drops (board.release), the motor's star point where the controller feeds the neutral's code
(board.star_point), and from the board's module (physics.figures) its figures and how the driven
motor is connected (connection: star or delta by the contactor in, or delta for a motor linked in
its box).
"""

import itertools

import circuit
import physics

PHASES = ("4444", "5555", "6666")


def star_or_delta(km):
    """How the star-delta board's motor is connected while driven: by the contactor that is in."""
    return "delta" if km.get("KMD") else "star" if km.get("KMY") else None


class _Cube(dict):
    """A cube's state; a change of its conduction ("lt") or its fault ("gz") counts on the board's clock."""
    __slots__ = ("clock",)

    def __setitem__(self, k, v):
        if (k == "lt" or k == "gz") and self.get(k) != v:
            self.clock[0] += 1
        dict.__setitem__(self, k, v)


class Sim:
    def __init__(self, board, order, delay=3.0, fault=None):
        self.b = board
        self.order = order                      # Cube_All keys
        self.cubes = {}
        self.clock = [0]                        # counts every change of a cube's conduction or fault
        for k, c in board.cubes.items():
            if c.kind == "point":
                continue
            n = _Cube(key=k, ident=str(c.ident), links=list(c.links), lt=c.lian_tong,
                      yj=c.yuan_jian, yj1=c.yuan_jian_1, dl=c.duan_lu, gz=False, left=str(c.ident),
                      group="", marks=set())
            n.clock = self.clock
            self.cubes[k] = n
        if fault is not None:
            for n in self.cubes.values():
                if n["ident"] == str(fault):
                    n["gz"] = True
        self.delay = delay
        self.kt_times = 0.0
        self.dt = 1 / 60
        self.contactors = board.contactors      # (key, normally open contacts, normally closed contacts)
        self.relays = getattr(board, "relays", [])
        self.release = getattr(board, "release", {})
        self.km = {k: False for k, _, _ in self.contactors}
        self.poles_in = {k: False for k, _, _ in self.contactors}
        self.dropping = {k: 0.0 for k, _, _ in self.contactors}
        self.qs = False
        self.pressed = set()                    # push buttons held down
        self.held = None                        # a contactor or the relay's coil pushed in by hand
        self.meet = set()                       # phase codes that met another phase on a conductor
        self.blown = set()
        self.fr_tripped = False
        self.motor = dict(stall=0.0, warn=False, warn_t=0.0, dy={"U": 0, "V": 0, "W": 0})
        self.figures = physics.figures(board)
        self.phys = physics.Board(board, self.cubes, self.figures.DZ, clock=self.clock)
        self.melted = set()
        self.t = 0.0
        self.flicker_t = 0.0
        self.flicker_open = 0.0
        self._settled = None
        self.apply_switches()

    # -- device inputs -------------------------------------------------------------------------
    # The star-delta board's two buttons by name, as its checks press them: held while true.
    def _button(key):
        def held(self, on):
            self.pressed = (self.pressed | {key}) if on else (self.pressed - {key})
        return property(lambda self: key in self.pressed, held)

    sb1 = _button("SB1")
    sb2 = _button("SB2")
    del _button

    def apply_switches(self):
        for i in (1, 2, 3):
            self.cubes["QS.K%d" % i]["lt"] = self.qs
        for key, (closes, opens) in self.b.buttons.items():
            for k in closes:
                self.cubes[k]["lt"] = key in self.pressed
            for k in opens:
                self.cubes[k]["lt"] = key not in self.pressed

    def conducts(self, n):
        return n["dl"] if n["gz"] else n["lt"]

    # -- propagation ----------------------------------------------------------------------------
    def step(self):
        cs = self.cubes
        for k in self.order[1:]:
            n = cs[k]
            n["marks"] = set()
            n["left"] = n["ident"]
        self.meet = set()
        for code, start in (("4444", "L1"), ("5555", "L2"), ("6666", "L3")):
            self.phase(cs[start], code)
        self.other(cs["N"], "7777", "N", None)
        if getattr(self.b, "star_point", None):
            self.other(cs[self.b.star_point], "7777", "N", None)
        o = self.order
        if cs[o[46]]["left"] == "6666" and cs[o[47]]["left"] == "5555" and not cs[o[120]]["gz"] and not cs[o[121]]["gz"]:
            self.other(cs["FU2.L3.2"], "2222", "C1", "C2")
            self.other(cs["FU2.L2.2"], "1111", "C2", "C1")
        for k in o:
            if "Q" not in cs[k]["marks"]:
                self.label(cs[k], cs[k]["ident"])
        # Contactors, in the controller's list order.
        for key, no, nc in self.contactors:
            self.run_km(key, no, nc)

    def phase(self, d, code):
        stack = [(d, False)]
        # Depth first with the code written after the links, as the lab does.
        def visit(d):
            if code in d["marks"]:
                return
            d["marks"].add(code)
            if d["yj"]:
                l0 = d["links"][0] if len(d["links"]) > 0 else None
                l1 = d["links"][1] if len(d["links"]) > 1 else None
                d["lt"] = l0 == l1
            if not self.conducts(d) or not d["links"]:
                return
            met = [p for p in PHASES if p != code and p in d["marks"]]
            if met:
                self.meet.update(met + [code])
            for l in d["links"]:
                if l is not None:
                    visit(self.cubes[l])
            d["left"] = code
        visit(d)

    def blow_fuses(self):
        """A main fuse blows once its phase is shorted to another one behind it."""
        for key in ("FU1.L1", "FU1.L2", "FU1.L3"):
            n = self.cubes[key]
            if any(p in n["marks"] for p in self.meet):
                if not n["gz"]:
                    self.blown.add(key)
                n["gz"] = True

    def other(self, d, code, mark, block):
        def visit(d):
            if mark in d["marks"] or not self.conducts(d):
                return
            d["marks"].add(mark)
            if d["yj"]:
                if block is None and any(p in d["marks"] for p in PHASES):
                    d["lt"] = False
                    return
                if block is not None and block in d["marks"]:
                    d["lt"] = False
                    return
            if not d["links"]:
                return
            for l in d["links"]:
                if l is not None:
                    visit(self.cubes[l])
            d["left"] = code
        visit(d)

    def label(self, d, lab):
        if "Q" in d["marks"]:
            return
        d["marks"].add("Q")
        if self.conducts(d) and not d["yj"]:
            for l in d["links"]:
                if l is not None:
                    self.label(self.cubes[l], lab)
        d["group"] = lab

    def run_km(self, key, no, nc):
        cs = self.cubes
        marker = cs[key + ".fault"]
        if not marker["gz"]:
            a, b = cs[key + ".A1"]["left"], cs[key + ".A2"]["left"]
            self.km[key] = {a, b} == {"2222", "1111"} or self.held == key
            on = self.km[key]
        else:
            on = self.held == key
        # The armature picks up at once; it lets go only once its release time has passed.
        if on or self.dropping[key] + self.dt >= self.release.get(key, 0.0) - 1e-9:
            self.dropping[key] = 0.0
            self.poles_in[key] = on
        else:
            self.dropping[key] += self.dt
            on = self.poles_in[key]
        for k in no:
            cs[k]["lt"] = on
        for k in nc:
            cs[k]["lt"] = not on

    def run_kt(self):
        for key, contact, _ in self.relays:
            # Timed out, the delayed contact stays open while the coil is fed; it closes as the coil drops.
            if self.km[key]:
                if self.kt_times <= self.delay:
                    self.kt_times += self.dt
                self.cubes[contact]["lt"] = self.kt_times <= self.delay
            else:
                self.kt_times = 0.0
                self.cubes[contact]["lt"] = True

    def settle(self):
        """The propagation, left out where it would change nothing: no cube's conduction or fault
        has changed since the last propagation, and that one changed none either (a board at rest,
        or running). A contactor letting go counts its release time on every propagation: while one
        does, none is left out."""
        before = (self.clock[0], self.held)
        if before == self._settled:
            return
        self.step()
        releasing = any(self.dropping.values())
        self._settled = before if self.clock[0] == before[0] and not releasing else None

    # -- motor -------------------------------------------------------------------------------------
    def at_line(self, k):
        return self.cubes[k]["left"] in PHASES

    def full(self, k):
        n = self.cubes[k]
        return n["left"] + "+" + n["group"]

    def winding(self, w):
        e0, e1 = w + "1", w + "2.in"
        if self.at_line(e0) and self.at_line(e1) and self.full(e0) != self.full(e1):
            return 380
        if (self.at_line(e0) and self.cubes[e1]["left"] == "7777") or (self.at_line(e1) and self.cubes[e0]["left"] == "7777"):
            return 220
        return 0

    def series(self, w, v):
        e0, e1 = w + "1", w + "2.in"
        if v != 0:
            self.motor["dy"][w] = 0
            return
        if not self.at_line(e0) and self.at_line(e1):
            start = e0
        elif not self.at_line(e1) and self.at_line(e0):
            start = e1
        else:
            self.motor["dy"][w] = 0
            return
        excl = "M." + w
        seen = {excl}
        found = [False]

        def visit(k):
            if k is None or k in seen:
                return
            n = self.cubes[k]
            if not n["lt"] and not n["yj1"]:
                return
            seen.add(k)
            if self.at_line(k):
                found[0] = True
                return
            for l in n["links"]:
                visit(l)
        visit(start)
        if found[0]:
            self.motor["dy"][w] = 191

    def motor_state(self):
        """The motor and its protection by their physics: the network's currents turn the rotor,
        heat FR's heaters and the fuses; the state is what a trainee sees of the motor."""
        ph = self.phys
        wrong = "FR.set" in self.cubes and self.cubes["FR.set"]["gz"]
        ph.relay.setting = self.figures.RELAY["wrong_setting"] if wrong else self.figures.RELAY["setting"]
        for k in ph.frame(self.dt):
            self.cubes[k]["gz"] = True
            self.melted.add(k)
        if ph.relay.trips() and self.cubes["FR.K95"]["lt"]:
            self.cubes["FR.K95"]["lt"] = False
            self.fr_tripped = True
            self.fr_trip_time = self.t
        self.flicker()
        if ph.stalled_for > 0.1:
            return "stall"
        if ph.driven:
            state = getattr(self.figures, "connection", star_or_delta)(self.km)
            if state:
                return state
        return "coast" if ph.running else "stop"

    def flicker(self):
        """Wire 3 (or the board's flicker_wire) loose under its screw lets go for 2 s after every 3 s the motor has run."""
        if "C3.flicker" not in self.cubes or not self.cubes["C3.flicker"]["gz"]:
            self.flicker_t, self.flicker_open = 0.0, 0.0
            return
        wire = self.cubes[getattr(self.b, "flicker_wire", None) or circuit.wire_between(self.b, "SB1.12", "SB2.13")]
        if self.flicker_open > 0:
            self.flicker_open -= self.dt
        elif self.phys.running:
            self.flicker_t += self.dt
            if self.flicker_t >= 3.0:
                self.flicker_t, self.flicker_open = 0.0, 2.0
        wire["lt"] = self.flicker_open <= 0

    def frame(self, kt_first=True):
        self.blow_fuses()
        self.apply_switches()
        if kt_first:
            self.run_kt()
        self.settle()
        if not kt_first:
            self.run_kt()
        state = self.motor_state()
        self.t += self.dt
        return state, dict(self.km)


# -- resistance -------------------------------------------------------------------------------------

def reduce(rows, x, y):
    """The lab's element-table reduction, pass for pass: rows are [label, end1, end2, ohms] or None."""
    if x == y:
        return 0.0
    R = [None if r is None else list(r) for r in rows] + [None] * (10 - len(rows))
    xs, ys = str(x), str(y)

    def ends():
        for i, r in enumerate(R):
            for j in (1, 2):
                yield i, j, (None if r is None else r[j])

    def another(a, bcol):
        v = None if R[a] is None else R[a][bcol]
        for i, j, e in ends():
            if (i, j) != (a, bcol) and e == v:
                return True
        return False

    def count(n):
        return sum(1 for _, _, e in ends() if e == n)

    for _ in range(10):
        for i in range(10):
            if R[i] is None:
                continue
            for j in (1, 2):
                if R[i] is None:
                    break
                if R[i][j] not in (xs, ys) and not another(i, j):
                    R[i] = None
        for d in range(10):
            if R[d] is None:
                continue
            for i in range(10):
                if i == d:
                    continue
                ri = R[i]
                e = (None, None) if ri is None else (ri[1], ri[2])
                de = (R[d][1], R[d][2])
                if e == de or e == (de[1], de[0]):
                    ri_ohms = 0.0 if ri is None else ri[3]
                    if ri_ohms == 0 or R[d][3] == 0:
                        R[d][3] = 0.0
                    else:
                        R[d][3] = 1 / (1 / ri_ohms + 1 / R[d][3])
                    R[i] = None
        for d in range(10):
            if R[d] is None:
                continue
            for i in range(10):
                if i == d or R[i] is None or R[d] is None:
                    continue
                for t in range(4):
                    if R[i] is None:
                        break
                    D, I = R[d], R[i]
                    if t == 0:
                        shared, ok, col, far = D[1] == I[1], I[2] != D[2], 1, I[2]
                    elif t == 1:
                        shared, ok, col, far = D[2] == I[1], I[2] != D[1], 2, I[2]
                    elif t == 2:
                        shared, ok, col, far = D[2] == I[2], I[1] != D[1], 2, I[1]
                    else:
                        shared, ok, col, far = D[1] == I[2], I[1] != D[2], 1, I[1]
                    if not (shared and ok):
                        continue
                    node = D[col]
                    if node in (xs, ys):
                        continue
                    if not (count(D[1]) == 2 or count(D[2]) == 2):
                        continue
                    D[col] = far
                    D[3] = D[3] + I[3]
                    R[i] = None
    result = 0.0
    for r in R:
        if r is not None and r[3] != 0:
            result = r[3]
    return result


def nodal(rows, x, y):
    """Exact resistance between nodes x and y of the element network; None when no path."""
    rows = [r for r in rows if r is not None]
    nodes = sorted({r[1] for r in rows} | {r[2] for r in rows} | {str(x), str(y)})
    # Connected component of x through elements.
    adj = {n: set() for n in nodes}
    for r in rows:
        adj[r[1]].add(r[2])
        adj[r[2]].add(r[1])
    comp, todo = {str(x)}, [str(x)]
    while todo:
        n = todo.pop()
        for m in adj[n]:
            if m not in comp:
                comp.add(m)
                todo.append(m)
    if str(y) not in comp:
        return None
    idx = {n: i for i, n in enumerate(sorted(comp - {str(y)}))}
    size = len(idx)
    G = [[0.0] * size for _ in range(size)]
    I = [0.0] * size
    for r in rows:
        if r[1] not in comp:
            continue
        g = 1 / r[3]
        for a, bb in ((r[1], r[2]), (r[2], r[1])):
            if a in idx:
                G[idx[a]][idx[a]] += g
                if bb in idx:
                    G[idx[a]][idx[bb]] -= g
    I[idx[str(x)]] = 1.0
    # Gaussian elimination.
    n = size
    A = [row[:] + [I[i]] for i, row in enumerate(G)]
    for c in range(n):
        p = max(range(c, n), key=lambda r: abs(A[r][c]))
        A[c], A[p] = A[p], A[c]
        for r in range(n):
            if r != c and A[r][c] != 0:
                f = A[r][c] / A[c][c]
                for k in range(c, n + 1):
                    A[r][k] -= f * A[c][k]
    return A[idx[str(x)]][n] / A[idx[str(x)]][idx[str(x)]]


def element_rows(sim, dz):
    rows = []
    for k in dz:
        n = sim.cubes[k]
        if n["gz"]:
            rows.append(None)
            continue
        a, b = n["links"][0], n["links"][1]
        rows.append([n["ident"], sim.cubes[a]["group"], sim.cubes[b]["group"], sim.b.cubes[k].zu_zhi])
    return rows


def meter_reading(sim, dz, ka, kb):
    """Ohms the lab's meter would read between two terminals with the supply off (inf: open)."""
    ga, gb = sim.cubes[ka]["group"], sim.cubes[kb]["group"]
    if ga == gb:
        return 0.0
    r = reduce(element_rows(sim, dz), int(ga), int(gb))
    return float("inf") if r == 0 else r
