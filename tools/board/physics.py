"""The board's physics for the design check, apart from the lab's own code: the live network as AC
nodal analysis (the motor's windings a coupled three-phase load whose impedances follow the rotor's
slip), the motor's torque and speed under its load, the overload relay's three heaters against its
setting, the fuses' melting, and the small capacitances of the wiring channels that give a
floating wire its ghost voltage.

The C# side (BoardNetwork, XSJQD_DianJi_zhuan, XSJQD_FR_K34, XSJQD_FU_Chenge) is written from the
same formulas; the numbers they use come from the board's description (circuit.py, forward_reverse.py:
figures()) through the scene, and the tests of both
hold them to the same figures (the readings tables of docs/board.md, the catalogue's symptoms).
"""

import cmath
import math

A = cmath.exp(2j * math.pi / 3)
PHASE_VOLTS = 220.0
SOURCES = {"L1": PHASE_VOLTS, "L2": PHASE_VOLTS * A * A, "L3": PHASE_VOLTS * A, "N": 0j, "PE": 0j}
OMEGA = 2 * math.pi * 50


# ---- the motor -------------------------------------------------------------------------------

class Motor:
    """The per-phase equivalent circuit of the three windings, and the rotor's speed under its load."""

    def __init__(self, m, r1):
        self.m = m
        self.r1 = r1
        self.ws = 2 * math.pi * 50 / m["pole_pairs"]      # synchronous speed, rad/s
        self.w = 0.0                                       # rotor speed, rad/s

    @property
    def slip(self):
        return (self.ws - self.w) / self.ws

    def z_air(self, s):
        """The air gap's impedance at slip s: magnetising reactance beside the rotor's R2/s + jX2."""
        m = self.m
        y = 1 / (1j * m["xm"]) + s / (m["r2"] + 1j * s * m["x2"])
        return 1 / y

    def seq_impedances(self, s):
        m = self.m
        z0 = self.r1 + 1j * m["x0"]
        z1 = self.r1 + 1j * m["x1"] + self.z_air(s)
        z2 = self.r1 + 1j * m["x1"] + self.z_air(2 - s)
        return z0, z1, z2

    def impedance_matrix(self, s):
        """Winding voltages from winding currents (U, V, W), phase coordinates: A diag(Z0 Z1 Z2) A^-1."""
        z0, z1, z2 = self.seq_impedances(s)
        zs = (z0, z1, z2)
        # A[i][k] = a^(i k) with the V winding lagging U: phase i of sequence k.
        Am = [[1, 1, 1], [1, A * A, A], [1, A, A * A]]
        Ai = [[1 / 3, 1 / 3, 1 / 3], [1 / 3, A / 3, A * A / 3], [1 / 3, A * A / 3, A / 3]]
        return [[sum(Am[i][k] * zs[k] * Ai[k][j] for k in range(3)) for j in range(3)] for i in range(3)]

    def torque(self, currents, s):
        """Air-gap power of the forward field less the backward field's, over the synchronous speed."""
        iu, iv, iw = currents
        i1 = (iu + A * iv + A * A * iw) / 3
        i2 = (iu + A * A * iv + A * iw) / 3
        return 3 * (abs(i1) ** 2 * self.z_air(self.slip).real - abs(i2) ** 2 * self.z_air(2 - self.slip).real) / self.ws

    def load(self, w):
        m = self.m
        return math.copysign(m["friction"] + m["fan"] * w * w, w) if abs(w) > 1e-3 else 0.0

    def step(self, te, dt):
        m = self.m
        if abs(self.w) <= 1e-3 and abs(te) <= m["friction"]:
            self.w = 0.0
            return
        self.w += (te - self.load(self.w)) / m["inertia"] * dt


# ---- the overload relay and the fuses ------------------------------------------------------------

class Relay:
    """Three bimetal heaters heated by the square of their current over the setting, cooled with the
    relay's time constant; it trips when the hottest, pushed on by the difference between the
    hottest and the coolest (the phase-loss differential), reaches the tripping level."""

    def __init__(self, r, setting):
        self.r = r
        self.setting = setting
        self.theta = [0.0, 0.0, 0.0]

    def heat(self, amps, dt):
        tau = self.r["tau"]
        for i, a in enumerate(amps):
            x = a / self.setting
            self.theta[i] += (x * x - self.theta[i]) * (1 - math.exp(-dt / tau))

    def level(self):
        hi, lo = max(self.theta), min(self.theta)
        return hi + self.r["differential"] * (hi - lo)

    def trips(self):
        return self.level() >= self.r["trip"]

    def never_trips(self, amps):
        """At these currents for ever, the heaters would settle below the tripping level."""
        final = [(a / self.setting) ** 2 for a in amps]
        hi, lo = max(final), min(final)
        return hi + self.r["differential"] * (hi - lo) < self.r["trip"] and self.level() < self.r["trip"]


def fuse_melt_seconds(amps, rated):
    """The cartridge's melting time at a current; none below 1.6 times its rating."""
    x = amps / rated
    if x < 1.6:
        return None
    return 100.0 * (2 / x) ** 5


def melt_fuses(melted, times, dt):
    """Melting shares (1: melted) advanced by one frame at the fuses' melting times (None: not
    melting, the share cools away). Where several would melt within the frame, the first melts and
    the others only heat until then: its opening ends the current, as the weaker cartridge in a
    short saves the stronger one."""
    left = {k: (1 - melted[k]) * t for k, t in times.items() if t is not None}
    first = min(left, key=left.get) if left and min(left.values()) <= dt else None
    span = left[first] if first else dt
    for k, t in times.items():
        if t is None:
            melted[k] *= math.exp(-dt / 30)
        elif k != first:
            melted[k] += span / t
    if first:
        melted[first] = 0.0
        return [first]
    return []


# ---- the network --------------------------------------------------------------------------------

def solve(matrix, rhs):
    """Gaussian elimination with partial pivoting; matrix and rhs are consumed."""
    n = len(rhs)
    for c in range(n):
        p = max(range(c, n), key=lambda r: abs(matrix[r][c]))
        if abs(matrix[p][c]) < 1e-300:
            raise ZeroDivisionError("singular")
        if p != c:
            matrix[c], matrix[p] = matrix[p], matrix[c]
            rhs[c], rhs[p] = rhs[p], rhs[c]
        piv = matrix[c][c]
        row = matrix[c]
        for r in range(c + 1, n):
            f = matrix[r][c] / piv
            if f == 0:
                continue
            mr = matrix[r]
            for k in range(c, n):
                mr[k] -= f * row[k]
            rhs[r] -= f * rhs[c]
    x = [0j] * n
    for r in range(n - 1, -1, -1):
        s = rhs[r]
        mr = matrix[r]
        for k in range(r + 1, n):
            s -= mr[k] * x[k]
        x[r] = s / mr[r]
    return x


def invert(m):
    n = len(m)
    cols = []
    for j in range(n):
        e = [0j] * n
        e[j] = 1
        cols.append(solve([row[:] for row in m], e))
    return [[cols[j][i] for j in range(n)] for i in range(n)]


def reach(start, edges):
    """The nodes joined to the start ones through the edges (pairs of nodes)."""
    adj = {}
    for a, b in edges:
        adj.setdefault(a, set()).add(b)
        adj.setdefault(b, set()).add(a)
    reached, todo = set(start), list(start)
    while todo:
        n = todo.pop()
        for m in adj.get(n, ()):
            if m not in reached:
                reached.add(m)
                todo.append(m)
    return reached


def nodal(fixed, reached, admittances, coupled=None):
    """The potentials of the reached nodes that are not fixed, by nodal analysis: two-terminal
    admittances (a, b, y), and the coupled windings ([(a, b) per winding], admittance matrix);
    returned with the fixed ones."""
    unknown = sorted(n for n in reached if n not in fixed)
    idx = {n: i for i, n in enumerate(unknown)}
    size = len(unknown)
    M = [[0j] * size for _ in range(size)]
    R = [0j] * size

    def add(r, c, v):
        if r in idx:
            if c in idx:
                M[idx[r]][idx[c]] += v
            else:
                R[idx[r]] -= v * fixed[c]

    for a, b, y in admittances:
        if a == b or a not in reached:
            continue
        add(a, a, y)
        add(b, b, y)
        add(a, b, -y)
        add(b, a, -y)
    if coupled:
        ends, y = coupled
        for p, (a, b) in enumerate(ends):
            for q, (c, d) in enumerate(ends):
                # Winding p's current leaves its start a and comes back in at its end b.
                add(a, c, y[p][q])
                add(a, d, -y[p][q])
                add(b, c, -y[p][q])
                add(b, d, y[p][q])
    x = solve(M, R) if size else []
    out = dict(fixed)
    for n, i in idx.items():
        out[n] = x[i]
    return out


class Network:
    """The drawn circuit as it conducts now: conducting cubes join into nodes; elements, measured
    branches and resistive faults are resistors; the windings a coupled load (`motor`); L1 L2 L3,
    N and PE are sources. `couplings` (cube, cube, farads) are used only for floating nodes."""

    def __init__(self, cubes, board, elements, windings, measured, bridges, motor=None, couplings=(), extra_ohms=()):
        self.cubes = cubes
        self.elements = set(elements)
        self.windings = windings            # [(start, end, element), ...] for U, V, W
        self.measured = dict(measured)      # cube -> ohms
        self.bridges = set(bridges)
        self.motor = motor
        self.couplings = couplings
        self.board = board
        self.winding_cubes = {w[2] for w in windings}
        parent = {k: k for k in cubes}

        def root(k):
            while parent[k] != k:
                parent[k] = parent[parent[k]]
                k = parent[k]
            return k

        def conducts(n):
            return n["dl"] if n["gz"] else n["lt"]

        branch = self.elements | set(self.measured)
        for k, n in cubes.items():
            if k in branch or not conducts(n) or self.resistive_fault(n):
                continue
            for o in n["links"]:
                if o is None or o not in cubes:
                    continue
                m = cubes[o]
                if o in branch or not conducts(m) or self.resistive_fault(m):
                    continue
                if k in self.bridges or k in m["links"]:
                    parent[root(k)] = root(o)
        self.node = {k: root(k) for k in cubes}
        self.fixed = {}
        self.shorted = False
        for k, v in SOURCES.items():
            r = self.node[k]
            if r in self.fixed and self.fixed[r] != v:
                self.shorted = True
                continue
            self.fixed.setdefault(r, v)
        # Resistive branches: (node, node, conductance, cube).
        self.resistors = []
        for k in self.elements:
            n = cubes[k]
            if k in self.winding_cubes:
                continue
            ohms = self.element_ohms(k)
            if ohms is None:
                continue
            a, b = self.ends(k)
            if a is not None and a != b:
                self.resistors.append((a, b, 1 / ohms, k))
        for k, ohms in self.measured.items():
            n = cubes[k]
            if not conducts(n):
                continue
            a, b = self.ends(k)
            if a is not None and a != b:
                self.resistors.append((a, b, 1 / ohms, k))
        if motor is None:
            # Without the motor's model each winding is its resistance between its ends.
            for st, e, el in windings:
                if not cubes[el]["gz"] and self.node[st] != self.node[e]:
                    self.resistors.append((self.node[st], self.node[e], 1 / board.c(el).zu_zhi, el))
        for k, n in cubes.items():
            if self.resistive_fault(n) and k not in self.elements:
                a, b = self.ends(k)
                if a is not None and a != b:
                    self.resistors.append((a, b, 1 / board.c(k).fault_ohms, k))
        self.potentials = {}
        self.winding_currents = [0j, 0j, 0j]
        self.solve_power()

    def resistive_fault(self, n):
        return n["gz"] and self.board.c(n["key"]).fault_ohms > 0

    def element_ohms(self, k):
        n = self.cubes[k]
        if n["gz"]:
            fo = self.board.c(k).fault_ohms
            return fo if fo > 0 else None
        return self.board.c(k).zu_zhi or None

    def ends(self, k):
        links = self.cubes[k]["links"]
        if len(links) < 2 or links[0] is None or links[1] is None:
            return None, None
        return self.node[links[0]], self.node[links[1]]

    def solve_power(self):
        """Nodes that a source reaches through resistors and windings are solved; a winding that
        no source reaches carries no current, and is struck out of the motor's impedance matrix
        with the broken ones before it is inverted."""
        windings = [(i, self.node[s], self.node[e]) for i, (s, e, el) in enumerate(self.windings)
                    if self.motor is not None and not self.cubes[el]["gz"]]
        reached = reach(self.fixed, [(a, b) for a, b, _, _ in self.resistors] + [(a, b) for _, a, b in windings])
        wind = [(i, a, b) for i, a, b in windings if a in reached]
        y = []
        self.slip = self.motor.slip if self.motor is not None else 1.0
        if wind:
            z = self.motor.impedance_matrix(self.slip)
            y = invert([[z[i][j] for j, _, _ in wind] for i, _, _ in wind])
        pot = nodal(self.fixed, reached, [(a, b, g) for a, b, g, _ in self.resistors],
                    ([(a, b) for _, a, b in wind], y) if wind else None)
        self.potentials = pot
        self.reached = reached
        cur = [0j, 0j, 0j]
        for p, (i, a, b) in enumerate(wind):
            cur[i] = sum(y[p][q] * (pot[c] - pot[d]) for q, (_, c, d) in enumerate(wind))
        self.winding_currents = cur

    def potential(self, k):
        return self.potentials.get(self.node[k])

    def current(self, k):
        """The current through a measured branch from its first link to its second."""
        a, b = self.ends(k)
        if a is None or a not in self.potentials or b not in self.potentials:
            return 0j
        if not (self.cubes[k]["dl"] if self.cubes[k]["gz"] else self.cubes[k]["lt"]):
            return 0j
        return (self.potentials[a] - self.potentials[b]) / self.measured[k]


# ---- ghost voltages -------------------------------------------------------------------------------

def ghost_potentials(net):
    """Potentials of the nodes no source reaches through a resistor or the motor, from the wiring's
    capacitances to the nodes that are held and to the earthed plate, with the held ones fixed."""
    held = dict(net.potentials)
    links = {}
    for a, b, farads in net.couplings:
        na, nb = net.node[a], net.node[b]
        if na == nb:
            continue
        y = 1j * OMEGA * farads
        links.setdefault(na, []).append((nb, y))
        links.setdefault(nb, []).append((na, y))
    for a, b, g, _ in net.resistors:
        if a in held or b in held:
            continue
        links.setdefault(a, []).append((b, g))
        links.setdefault(b, []).append((a, g))
    # A winding no source drives is its resistance between its ends.
    for s, e, el in net.windings:
        a, b = net.node[s], net.node[e]
        if net.cubes[el]["gz"] or a == b or a in held or b in held:
            continue
        g = 1 / net.board.c(el).zu_zhi
        links.setdefault(a, []).append((b, g))
        links.setdefault(b, []).append((a, g))
    # Floating nodes that a coupling path ties to something held.
    reached, todo = set(held), list(held)
    while todo:
        n = todo.pop()
        for m, _ in links.get(n, ()):
            if m not in reached:
                reached.add(m)
                todo.append(m)
    unknown = sorted(n for n in reached if n not in held)
    idx = {n: i for i, n in enumerate(unknown)}
    size = len(unknown)
    M = [[0j] * size for _ in range(size)]
    R = [0j] * size
    for n, i in idx.items():
        for m, y in links.get(n, ()):
            M[i][i] += y
            if m in idx:
                M[i][idx[m]] -= y
            else:
                R[i] += y * held[m]
    x = solve(M, R) if size else []
    out = dict(held)
    for n, i in idx.items():
        out[n] = x[i]
    return out


# ---- the board's devices frame by frame, for the design check ---------------------------------------

def figures(board):
    """Where a board's figures stand (its motor, relay, fuses, windings, measured branches, the
    wiring's capacitances, how its driven motor is connected): the module the board names
    (board.figures, by name, so that a board copied to a worker goes as data), or circuit.py's for a
    board built from it alone."""
    import importlib
    import circuit
    name = getattr(board, "figures", None)
    return importlib.import_module(name) if name else circuit


class Board:
    """The physics of one simulated board: it watches the cubes' conduction, solves the network
    when that or the motor's slip has changed, turns the motor, heats the relay and the fuses."""

    def __init__(self, board, cubes, dz, relay_setting=None, clock=None):
        self.board = board
        sp = figures(board)
        self.cubes = cubes
        # Where the cubes count their changes (simulate.py): unchanged, the conduction is not looked over.
        self.clock = clock
        self.seen_clock = None
        self.dz = list(dz)
        r1 = board.c(sp.WINDINGS[0][2]).zu_zhi
        self.motor = Motor(sp.MOTOR, r1)
        self.relay = Relay(sp.RELAY, relay_setting or sp.RELAY["setting"])
        self.melt = {k: 0.0 for k in sp.MEASURED if k.startswith("FU")}
        self.fuse_amps = {k: sp.FUSE_AMPS[k.split(".")[0]] for k in self.melt}
        self.net = None
        self.branch_amps = None
        self.signature = None
        self.solved_slip = None
        self.stalled_for = 0.0
        self.driven = False
        self.line_amps = 0.0

    def conduction(self):
        return tuple(n["dl"] if n["gz"] else n["lt"] for n in self.cubes.values())

    def network(self):
        sp = figures(self.board)
        if self.clock is not None and self.clock[0] == self.seen_clock and self.net is not None:
            sig = self.signature
        else:
            sig = self.conduction()
            self.seen_clock = self.clock[0] if self.clock is not None else None
        if sig != self.signature or self.net is None:
            self.signature = sig
            self.net = Network(self.cubes, self.board, self.dz, sp.WINDINGS, sp.MEASURED,
                               ("FU2.L3", "FU2.L2"), self.motor)
            self.solved_slip = self.motor.slip
            self.branch_amps = None
        elif abs(self.motor.slip - self.solved_slip) > 2e-4:
            self.solved_slip = self.motor.slip
            self.net.solve_power()
            self.branch_amps = None
        return self.net

    def amps(self, net):
        """The ammeter's, FR's heaters' and the fuses' currents, looked up once per solution."""
        sp = figures(self.board)
        if self.branch_amps is None:
            self.branch_amps = (abs(net.current(sp.AMMETER)), [abs(net.current("FR.H%d" % i)) for i in (1, 2, 3)],
                                {k: abs(net.current(k)) for k in self.melt})
        return self.branch_amps

    def frame(self, dt):
        """One frame: returns the fuses that melted."""
        net = self.network()
        currents = net.winding_currents
        te = self.motor.torque(currents, self.solved_slip)
        self.motor.step(te, dt)
        self.line_amps, heaters, fuses = self.amps(net)
        self.relay.heat(heaters, dt)
        blown = melt_fuses(self.melt, {k: fuse_melt_seconds(a, self.fuse_amps[k]) for k, a in fuses.items()}, dt)
        self.stalled_for = self.stalled_for + dt if self.stalling(currents, te) else 0.0
        self.driven = max(abs(c) for c in currents) > 1.0 and self.stalled_for == 0
        return blown

    def steady(self):
        """Nothing more will happen at these currents than a rotor left alone coming to rest: it
        neither gathers nor loses speed, the relay's heaters settle below its tripping level, no
        fuse melts."""
        if self.net is None or max(abs(c) for c in self.net.winding_currents) <= 1.0:
            # Nothing drives the rotor: it comes to rest, and that is all.
            return True
        _, heaters, fuses = self.amps(self.net)
        m = self.motor
        te = m.torque(self.net.winding_currents, self.solved_slip)
        still = abs(te - m.load(m.w)) < 0.05 or (m.w == 0 and abs(te) <= m.m["friction"])
        return still and self.relay.never_trips(heaters) and all(
            fuse_melt_seconds(a, self.fuse_amps[k]) is None for k, a in fuses.items())

    def stalling(self, currents, te):
        """Current in the windings, the rotor slow and not gathering speed: a motor stalled
        (locked, or fed from one line only)."""
        m = self.motor
        slow = abs(m.w) < 0.3 * m.ws
        gathering = abs(te - m.load(m.w)) > 0.15 * m.m["friction"] + 2.0
        return max(abs(c) for c in currents) > 1.0 and slow and not gathering

    @property
    def running(self):
        return abs(self.motor.w) > 0.5 * self.motor.ws

    @property
    def ammeter(self):
        sp = figures(self.board)
        return self.line_amps / sp.MOTOR["amps_per_unit"]


def dc_ohms(net, ka, kb):
    """The resistance an ohmmeter reads between two cubes with the supply off: the resistors of the
    network and each winding's own resistance between its ends (inf: no path, 0: one node)."""
    a, b = net.node[ka], net.node[kb]
    if a == b:
        return 0.0
    edges = [(x, y, g) for x, y, g, k in net.resistors if k not in net.winding_cubes]
    for s, e, el in net.windings:
        if not net.cubes[el]["gz"]:
            x, y = net.node[s], net.node[e]
            if x != y:
                edges.append((x, y, 1 / net.board.c(el).zu_zhi))
    adj = {}
    for x, y, g in edges:
        adj.setdefault(x, []).append(y)
        adj.setdefault(y, []).append(x)
    comp, todo = {a}, [a]
    while todo:
        n = todo.pop()
        for m in adj.get(n, ()):
            if m not in comp:
                comp.add(m)
                todo.append(m)
    if b not in comp:
        return math.inf
    idx = {n: i for i, n in enumerate(sorted(comp - {b}))}
    size = len(idx)
    M = [[0.0] * size for _ in range(size)]
    R = [0.0] * size
    for x, y, g in edges:
        if x not in comp:
            continue
        for p, q in ((x, y), (y, x)):
            if p in idx:
                M[idx[p]][idx[p]] += g
                if q in idx:
                    M[idx[p]][idx[q]] -= g
    R[idx[a]] = 1.0
    return solve(M, R)[idx[a]].real


def full_potentials(net, couplings):
    """Every node's potential from one system of the whole network: resistors, the motor's coupled
    windings, the wiring's capacitances among held and floating nodes alike, the sources fixed.
    What the two-part solution (the held nodes, then the floating ones from them) must agree with."""
    edges = [(a, b, g) for a, b, g, _ in net.resistors]
    for a, b, farads in couplings:
        na, nb = net.node[a], net.node[b]
        if na != nb:
            edges.append((na, nb, 1j * OMEGA * farads))
    wind = []
    if net.motor is not None:
        fed = [(i, net.node[s], net.node[e]) for i, (s, e, el) in enumerate(net.windings)
               if not net.cubes[el]["gz"] and net.node[s] in net.reached]
        if fed:
            z = net.motor.impedance_matrix(net.slip)
            y = invert([[z[i][j] for j, _, _ in fed] for i, _, _ in fed])
            wind = [(fed, y)]
        fed_keys = {i for i, _, _ in fed}
        for i, (s, e, el) in enumerate(net.windings):
            if not net.cubes[el]["gz"] and i not in fed_keys and net.node[s] != net.node[e]:
                edges.append((net.node[s], net.node[e], 1 / net.board.c(el).zu_zhi))
    links = [(a, b) for a, b, _ in edges] + [(a, b) for fed, _ in wind for _, a, b in fed]
    reached = reach(net.fixed, links)
    coupled = ([(a, b) for _, a, b in wind[0][0]], wind[0][1]) if wind else None
    return nodal(net.fixed, reached, edges, coupled)
