"""The star-delta training board as data: terminals, contacts, wires, elements and faults.

Everything the scene generator draws and wires comes from here, so the picture on the board and the
circuit the controller propagates cannot drift apart. Positions are world units on the 19.2 × 10.8
design screen.

Kinds of cube:
  term     a screw terminal the trainee clicks, probes and wires to (identifier of 3 digits)
  contact  a switched or fixed link inside a device, between two of its terminals (3 digits)
  elem     a resistive element between two terminals: coil, winding, lamp filament (3 digits)
  lead     a device-internal link that an element's fault breaks together with the element
  inner    a hidden device-internal point behind a lead (a winding's or lamp's far end)
  marker   a hidden cube that carries a contactor's fault flag; it lists the coil's terminals but
           nothing lists it, so it neither conducts between them nor takes a supply
  wire     a wire between two terminals (1 or 2 digits: opening a terminal lets go of its wires)
  point    a measuring point that a device renames (fuse caps, time relay and spare contacts);
           it is probed but stays out of the circuit's cube list and its links
  weld     a hidden link in parallel with a contact, open and never switched: a fault on it
           (duan_lu) makes it conduct, which is how a contact is shorted or welded
  leak     a hidden link between two terminals, open and never switched, that a fault turns into a
           resistance (fault_ohms): a winding touching the frame, two wires shorted through their
           insulation, a coil's shorted turns. The supply codes never cross it; the live network does
"""

# Wire colours: L1 yellow, L2 green, L3 red, N light blue, control circuit black.
COLOURS = {"L1": "#E8C21A", "L2": "#2E9B3E", "L3": "#D0312D", "N": "#5DB7E8", "C": "#1B1D20",
           "B": "#B5762F",   # B: the copper bridge that joins KMY's poles into the star point
           "PE": "#8CC63F"}  # the protective earth, green-yellow


class Cube:
    def __init__(self, key, ident, kind, pos=None, mark=None, device=None):
        self.key = key          # stable id in the scene ("KM.A1", "L1", "w12")
        self.ident = ident      # identifier: the left part of the name
        self.kind = kind
        self.pos = pos          # (x, y) of a terminal or point
        self.mark = mark        # the terminal mark printed beside it
        self.device = device    # the device key it belongs to
        self.links = []         # live links, in order
        self.lian_tong = True
        self.yuan_jian = False
        self.yuan_jian_1 = False
        self.zu_zhi = 0.0
        self.phase = None       # wire colour key
        self.label = None       # wire number shown on hover
        self.route = None       # wire route
        self.wires = []         # wires ending on a terminal
        self.name_suffix = ""   # text after "+" in the scene (points: their group label)
        self.fuse = None        # a fuse cap's fuse cube
        self.ning = True
        self.duan_lu = False    # a fault on this cube shorts it instead of breaking it
        self.fault_ohms = 0.0   # with a fault, the live network sees this resistance here instead


class Board:
    def __init__(self):
        self.cubes = {}
        self.devices = {}
        self._next_wire = 10

    def add(self, cube):
        assert cube.key not in self.cubes, cube.key
        self.cubes[cube.key] = cube
        return cube

    def c(self, key):
        return self.cubes[key]

    def link(self, a, b):
        self.c(a).links.append(self.c(b).key)
        self.c(b).links.append(self.c(a).key)

    def wire(self, a, b, phase, label, route):
        ident = self._next_wire
        self._next_wire += 1
        w = self.add(Cube("w%d" % ident, ident, "wire"))
        w.phase, w.label, w.route = phase, label, route
        w.links = [a, b]
        for t in (a, b):
            self.c(t).links.append(w.key)
            self.c(t).wires.append(w.key)
        return w


# The board's rows: the y of each row of terminals. A wire leaves its terminal away from the device,
# into the wiring channel beside the row (layout.py), so the terminal marks sit on the device's side.
ROW1_TOP, ROW1_BOTTOM = 3.92, 1.92      # supply strip, switch and fuses; lamps and buttons on the lower line
ROW2_TOP, ROW2_BOTTOM = -0.17, -2.07    # contactors, time relay, overload relay
BOX_ROW = -4.1                          # the motor's terminal box
PLATE = (-9.55, -5.275, 2.89, 4.73)    # the mounting plate: left, bottom, right, top
ROW1_MID = (ROW1_TOP + ROW1_BOTTOM) / 2
ROW2_MID = (ROW2_TOP + ROW2_BOTTOM) / 2


# Identifiers: device cubes get 3-digit numbers from 200 up (100 to 199 and 900 up are left to the
# labels that devices write into measuring points); wires get 10 to 99.
class Idents:
    def __init__(self):
        self.n = 200

    def __call__(self):
        self.n += 1
        while self.n in (1001,):
            self.n += 1
        return self.n


def build():
    b = Board()
    nid = Idents()

    def term(key, x, y, mark, device):
        return b.add(Cube(key, nid(), "term", (x, y), mark, device))

    def contact(key, ta, tb, closed, device, kind="contact", ident=None):
        k = b.add(Cube(key, ident or nid(), kind, device=device))
        k.lian_tong = closed
        k.links = [ta, tb]
        b.c(ta).links.append(key)
        b.c(tb).links.append(key)
        return k

    def elem(key, ta, tb, ohms, device, ident=None):
        e = b.add(Cube(key, ident or nid(), "elem", device=device))
        e.yuan_jian = True
        e.zu_zhi = ohms
        e.links = [ta, tb]
        b.c(ta).links.append(key)
        b.c(tb).links.append(key)
        return e

    def point(key, x, y, mark, device, ident, suffix):
        p = b.add(Cube(key, ident, "point", (x, y), mark, device))
        p.name_suffix = suffix
        p.ning = False
        return p

    # ---- supply terminal strip XT: L1 L2 L3 N PE ------------------------------------------------
    b.devices["XT"] = dict(kind="strip", x=-8.6, y=ROW1_TOP - 0.2, w=1.66, h=0.66, label="XT 电源")
    for i, m in enumerate(["L1", "L2", "L3", "N", "PE"]):
        term(m, -9.28 + 0.34 * i, ROW1_TOP, m, "XT")
    b.c("PE").ning = True

    # ---- neutral bar -----------------------------------------------------------------------
    b.devices["NB"] = dict(kind="bar", x=-7.44, y=ROW1_TOP - 0.2, w=0.46, h=0.66, label="零线")
    term("NB.N", -7.44, ROW1_TOP, "N", "NB")

    # ---- QS main switch ------------------------------------------------------------------------
    qx = -6.03
    b.devices["QS"] = dict(kind="switch", x=qx, y=ROW1_MID, w=2.1, h=ROW1_TOP - ROW1_BOTTOM, label="QS")
    for i, (m1, m2) in enumerate([("1", "2"), ("3", "4"), ("5", "6")]):
        x = qx - 0.42 + 0.42 * i
        term("QS." + m1, x, ROW1_TOP, m1, "QS")
        term("QS." + m2, x, ROW1_BOTTOM, m2, "QS")
    for i, (m1, m2) in enumerate([("1", "2"), ("3", "4"), ("5", "6")]):
        contact("QS.K%d" % (i + 1), "QS." + m1, "QS." + m2, False, "QS")

    # ---- fuses: FU1 (main, 3) and FU2 (control, 2) ------------------------------------------------
    fuses = []

    def fuse(dev, x, pole, s):
        key = "%s.%s" % (dev, pole)
        top = term(key + ".1", x, ROW1_TOP, "1", dev)
        bot = term(key + ".2", x, ROW1_BOTTOM, "2", dev)
        f = b.add(Cube(key, nid(), "contact", device=dev))
        f.links = [top.key, bot.key]
        fuses.append((key, x, s))
        return f

    for i, ph in enumerate(["L1", "L2", "L3"]):
        f = fuse("FU1", -4.35 + 0.42 * i, ph, 1)
        b.c(f.key + ".1").links.append(f.key)
        b.c(f.key + ".2").links.append(f.key)
    b.devices["FU1"] = dict(kind="fuses", x=-3.93, y=ROW1_MID, w=1.3, h=ROW1_TOP - ROW1_BOTTOM, label="FU1")
    # The control fuses lie between the power circuit and the control circuit. Neither side lists
    # the fuse cube, so no supply crosses it: the control supply is switched on by the controller's
    # check of the fuses' power side and of the fuses themselves.
    fuse("FU2", -2.6, "L3", 0)
    fuse("FU2", -2.18, "L2", 0)
    b.devices["FU2"] = dict(kind="fuses", x=-2.39, y=ROW1_MID, w=1.1, h=ROW1_TOP - ROW1_BOTTOM, label="FU2")
    # The fuse caps: two measuring points per fuse, group label 1001, equal ZuZhi per fuse.
    for n, (key, x, s) in enumerate(fuses):
        for end, y in ((1, ROW1_MID + 0.3), (2, ROW1_MID - 0.3)):
            p = point(key + ".cap%d" % end, x, y, None, key.split(".")[0], 930 + 2 * n + end - 1, "1001")
            p.fuse = key
            p.zu_zhi = n + 1

    # ---- lamps and push buttons (top right) --------------------------------------------------
    # A lamp's or button's y is that of its head; its two terminals are on the row's lower line.
    lamps = [("HL1", -1.3, "#E23B2E", "电源"), ("HL2", -0.45, "#F2C230", "星形"), ("HL3", 0.4, "#3DBB55", "三角形")]
    for key, x, colour, text in lamps:
        b.devices[key] = dict(kind="lamp", x=x, y=3.3, w=0.75, label=key, colour=colour, text=text)
        term(key + ".X1", x - 0.15, ROW1_BOTTOM, "X1", key)
        term(key + ".X2", x + 0.15, ROW1_BOTTOM, "X2", key)
        b.add(Cube(key + ".in", nid(), "inner", device=key))
        fil = elem(key + ".E", key + ".X1", key + ".X2", 600.0, key)
        fil.lian_tong = False
        lead = b.add(Cube(key + ".lead", fil.ident, "lead", device=key))
        lead.links = [key + ".X1", key + ".in"]
        b.c(key + ".X1").links.append(lead.key)
        b.c(key + ".in").links.append(lead.key)
    for key, x, colour, nc, text in [("SB1", 1.3, "#C62828", True, "停止"), ("SB2", 2.2, "#2E7D32", False, "起动")]:
        b.devices[key] = dict(kind="button", x=x, y=3.3, w=0.85, label=key, colour=colour, text=text, nc=nc)
        m1, m2 = ("11", "12") if nc else ("13", "14")
        term("%s.%s" % (key, m1), x - 0.15, ROW1_BOTTOM, m1, key)
        term("%s.%s" % (key, m2), x + 0.15, ROW1_BOTTOM, m2, key)
        contact(key + ".K", "%s.%s" % (key, m1), "%s.%s" % (key, m2), nc, key)

    # ---- contactors KM, KMY, KM△ ------------------------------------------------------------------
    # The poles' marks are the contact numbers alone (1 3 5 over 2 4 6), as printed beside the screws.
    def contactor(key, cx, coil_ohms, label):
        b.devices[key] = dict(kind="contactor", x=cx, y=ROW2_MID, w=2.1, h=ROW2_TOP - ROW2_BOTTOM, label=label)
        top, bot = ROW2_TOP, ROW2_BOTTOM
        for i, (m1, m2) in enumerate([("1", "2"), ("3", "4"), ("5", "6")]):
            x = cx - 0.8 + 0.3 * i
            term("%s.%s" % (key, m1), x, top, m1, key)
            term("%s.%s" % (key, m2), x, bot, m2, key)
        for m1, m2, dx in (("13", "14", 0.15), ("21", "22", 0.5)):
            term("%s.%s" % (key, m1), cx + dx, top, m1, key)
            term("%s.%s" % (key, m2), cx + dx, bot, m2, key)
        term(key + ".A1", cx + 0.84, top, "A1", key)
        term(key + ".A2", cx + 0.84, bot, "A2", key)
        for i, (m1, m2) in enumerate([("1", "2"), ("3", "4"), ("5", "6")]):
            contact("%s.K%d" % (key, i + 1), "%s.%s" % (key, m1), "%s.%s" % (key, m2), False, key)
        contact(key + ".K13", key + ".13", key + ".14", False, key)
        contact(key + ".K21", key + ".21", key + ".22", True, key)
        coil = elem(key + ".coil", key + ".A1", key + ".A2", coil_ohms, key)
        coil.lian_tong = False
        # Spare auxiliary contact 43-44: two measuring points that the contactor renames.
        # No wire reaches them: they sit on the body, inside the terminal rows.
        point(key + ".43", cx + 0.84, ROW2_MID + 0.25, "43", key, None, None)
        point(key + ".44", cx + 0.84, ROW2_MID - 0.25, "44", key, None, None)
        return coil

    contactor("KM", -8.38, 1200.0, "KM")
    contactor("KMY", -5.83, 1500.0, "KMY")
    contactor("KMD", -3.28, 1200.0, "KM△")

    # ---- time relay KT ---------------------------------------------------------------------------
    kx = -0.63
    b.devices["KT"] = dict(kind="relay", x=kx, y=ROW2_MID, w=2.3, h=ROW2_TOP - ROW2_BOTTOM, label="KT")
    top, bot = ROW2_TOP, ROW2_BOTTOM
    term("KT.A1", kx - 0.9, top, "A1", "KT")
    term("KT.A2", kx - 0.9, bot, "A2", "KT")
    term("KT.13", kx - 0.55, top, "13", "KT")
    term("KT.14", kx - 0.55, bot, "14", "KT")
    term("KT.15", kx - 0.2, top, "15", "KT")
    term("KT.16", kx - 0.2, bot, "16", "KT")
    point("KT.18", kx + 0.25, bot, "18", "KT", 106, "106")
    point("KT.25", kx + 0.6, top, "25", "KT", 101, "101")
    point("KT.26", kx + 0.6, bot, "26", "KT", 104, "101")
    point("KT.28", kx + 0.95, bot, "28", "KT", 103, "103")
    ktcoil = elem("KT.coil", "KT.A1", "KT.A2", 2200.0, "KT")
    ktcoil.lian_tong = False
    contact("KT.K13", "KT.13", "KT.14", False, "KT")
    contact("KT.K15", "KT.15", "KT.16", True, "KT")

    # ---- overload relay FR ---------------------------------------------------------------------------
    fx = 1.87
    b.devices["FR"] = dict(kind="overload", x=fx, y=ROW2_MID, w=1.8, h=ROW2_TOP - ROW2_BOTTOM, label="FR")
    for i, (m1, m2) in enumerate([("1", "2"), ("3", "4"), ("5", "6")]):
        x = fx - 0.65 + 0.3 * i
        term("FR." + m1, x, top, m1, "FR")
        term("FR." + m2, x, bot, m2, "FR")
        contact("FR.H%d" % (i + 1), "FR." + m1, "FR." + m2, True, "FR")
    term("FR.95", fx + 0.6, top, "95", "FR")
    term("FR.96", fx + 0.6, bot, "96", "FR")
    contact("FR.K95", "FR.95", "FR.96", True, "FR")

    # ---- motor M: terminal box with its six leads in one row, three windings -----------------------
    mx, my = -7.6, -4.45
    b.devices["M"] = dict(kind="motor", x=mx, y=my, label="M")
    box = {"U1": -1.25, "V1": -0.75, "W1": -0.25, "W2": 1.25, "U2": 0.25, "V2": 0.75}
    bx, by = -3.6, BOX_ROW
    for m, dx in box.items():
        term(m, bx + dx, by, m, "M")
    # Three windings wound alike: on a balanced supply the floating star point sits on the
    # neutral's potential, and each winding reads its 220 V in star.
    for w, ohms in (("U", 5.2), ("V", 5.2), ("W", 5.2)):
        b.add(Cube(w + "2.in", nid(), "inner", device="M"))
        wd = elem("M." + w, w + "1", w + "2", ohms, "M")
        wd.yuan_jian_1 = True
        lead = b.add(Cube("M.%s.lead" % w, wd.ident, "lead", device="M"))
        lead.links = [w + "2", w + "2.in"]
        b.c(w + "2").links.append(lead.key)
        b.c(w + "2.in").links.append(lead.key)
    b.devices["M"]["box"] = (bx, by)

    # ---- contactor coil fault markers --------------------------------------------------------------
    for key in ("KM", "KMY", "KMD", "KT"):
        coil = b.c(key + ".coil")
        mk = b.add(Cube(key + ".fault", coil.ident, "marker", device=key))
        mk.links = [key + ".A1", key + ".A2"]

    wires(b)

    # ---- welds: the contacts an instructor can short or weld, each a link in parallel ----------
    # They come after every terminal and wire, so that a group a weld joins keeps its label.
    def weld(key, ta, tb, device, ident=None):
        w = contact(key, ta, tb, False, device, "weld", ident)
        w.duan_lu = True
        return w

    weld("SB2.W", "SB2.13", "SB2.14", "SB2")
    weld("SB1.W", "SB1.11", "SB1.12", "SB1")
    # KM's three main poles weld together: one fault, one identifier.
    first = weld("KM.W1", "KM.1", "KM.2", "KM")
    weld("KM.W2", "KM.3", "KM.4", "KM", first.ident)
    weld("KM.W3", "KM.5", "KM.6", "KM", first.ident)
    weld("KT.W15", "KT.15", "KT.16", "KT")
    weld("KMY.W21", "KMY.21", "KMY.22", "KMY")
    earth_and_faults(b, nid, term, weld)
    return b


# The PE bar between the motor and its terminal box, and the frame's earth screw on the motor.
PE_BAR = (-6.0, BOX_ROW)
FRAME_SCREW = (-7.05, BOX_ROW)


def earth_and_faults(b, nid, term, weld):
    """What the board gained after its first catalogue, numbered after everything it had, so that
    no identifier of the board as it was moves: the protective earth to the motor's frame, and the
    cubes of the faults that came with it."""
    b.devices["PB"] = dict(kind="pebar", x=PE_BAR[0], y=PE_BAR[1] - 0.3, w=0.5, h=0.3, label="PE")
    term("PB.PE", PE_BAR[0], PE_BAR[1], "PE", "PB")
    term("M.PE", FRAME_SCREW[0], FRAME_SCREW[1], "PE", "M")
    top, c1, c2 = ("h", "top"), ("h", "c1"), ("h", "c2")
    b.wire("PE", "PB.PE", "PE", "PE", [top, ("v", "qs-fu"), c1, ("v", "km-kmy"), c2])
    b.wire("PB.PE", "M.PE", "PE", "PE", [c2])

    def leak(key, ta, tb, ohms, device):
        k = b.add(Cube(key, nid(), "leak", device=device))
        k.lian_tong = False
        k.fault_ohms = ohms
        k.links = [ta, tb]
        b.c(ta).links.append(key)
        b.c(tb).links.append(key)
        return k

    # A winding touching the frame near its start, W1, through the damaged insulation.
    leak("M.W.earth", "W1", "M.PE", EARTH_FAULT_OHMS, "M")
    # Wire 4 and wire 0 shorted where they run together onto KMY's terminals.
    leak("C4.0", "KMY.21", "KMY.A2", 0.1, None)
    # KM's coil with shorted turns: a few ohms across A1 A2 beside its 1200.
    leak("KM.turns", "KM.A1", "KM.A2", 6.0, "KM")
    # A loose joint on L1's main line behind FU1: the wire conducts, through 3 ohms.
    loose = b.c(wire_between(b, "FU1.L1.2", "KM.1"))
    loose.duan_lu = True
    loose.fault_ohms = 3.0
    # The motor's V2 and W2 leads swapped in the terminal box: the terminals come to the other
    # winding's end. In star both ends are joined anyway; in delta one winding sits across one line.
    swap = nid()
    for w in ("V", "W"):
        b.c("M.%s.lead" % w).ident = swap
    weld("M.VW.1", "V2", "W2.in", "M", swap)
    weld("M.VW.2", "W2", "V2.in", "M", swap)
    # Wire 3 loose under its screw: while the motor shakes the board, or a probe presses on it,
    # it lets go for a moment every few seconds.
    flicker = b.add(Cube("C3.flicker", nid(), "marker", device=None))
    flicker.links = ["SB1.12", "SB2.13"]
    # Conducting while it holds, it is measured as a short is: across its own two terminals.
    flicker.duan_lu = True
    # The overload relay's setting turned to the wrong current.
    setting = b.add(Cube("FR.set", nid(), "marker", device="FR"))
    setting.links = ["FR.95", "FR.96"]


EARTH_FAULT_OHMS = 10.0

# The resistive elements the controller's reduction and the live network read (its Dz).
DZ = ["KM.coil", "KMY.coil", "KMD.coil", "KT.coil", "M.U", "M.V", "M.W", "HL1.E", "HL2.E", "HL3.E"]

# ---- the physics of the devices: nameplates and models (physics.py, the scene's fields) ------------

# The motor, a Y132M-4 of 7.5 kW (15.4 A in delta): its per-phase equivalent circuit around the
# 5.2 ohm winding, and a fan on its shaft. Fitted so that the healthy start reads on the line
# ammeter what the board has always shown: 9.5 at the locked start in star, 2.68 once run up in
# star, 4.64 in delta; one unit of the ammeter's needle is amps_per_unit amperes and turns it
# degrees_per_unit, so 30.3 A, 8.6 A and 14.8 A on its face, which is drawn in amperes from the same two.
MOTOR = dict(r2=1.5, x1=1.5, x2=1.5, x0=1.5, xm=46.74, pole_pairs=2, inertia=0.51, friction=1.0, fan=0.0011,
             amps_per_unit=3.19, degrees_per_unit=8.6)
# The overload relay, a JRS1D-25 set to 9 A, class 10: each heater's temperature rise follows
# (I / setting)^2 with a time constant tau; it trips when the hottest, plus `differential` times
# its lead over the coolest, reaches `trip` (1.15^2: it holds 1.05 x the setting for ever, trips at
# 1.2 x in minutes, at 7.2 x in 4 s from cold).
RELAY = dict(setting=9.0, tau=140.0, trip=1.3225, differential=0.25, wrong_setting=3.0, low=1.0, high=11.0)
# The fuses' cartridges, amperes.
FUSE_AMPS = {"FU1": 32.0, "FU2": 2.0}
# Branches whose current the devices read, with their resistance: the heaters, the fuses.
MEASURED = {"FR.H1": 0.01, "FR.H2": 0.01, "FR.H3": 0.01,
            "FU1.L1": 0.005, "FU1.L2": 0.005, "FU1.L3": 0.005, "FU2.L3": 0.05, "FU2.L2": 0.05}
# The line ammeter PA reads the current of L1 through FU1.
AMMETER = "FU1.L1"
# The windings: start, end (behind its lead), element.
WINDINGS = [("U1", "U2.in", "M.U"), ("V1", "V2.in", "M.V"), ("W1", "W2.in", "M.W")]
# The analogue meter's input resistance per volt of full scale on its AC voltage ranges (an MF47: 4 kOhm/V).
METER_OHMS_PER_VOLT = 4000.0
# Stray capacitance of the board's wiring, pF per metre: two wires side by side in a channel, a
# wire to the earthed mounting plate; and each winding to the motor's frame, pF. A world unit of the
# board is 0.1 m.
WIRE_PF_PER_M = 25.0
PLATE_PF_PER_M = 25.0
WINDING_FRAME_PF = 1000.0
METRES_PER_UNIT = 0.1


def wires(b):
    """Every wire of the board with its colour, wire number and route through the wiring channels."""
    W = b.wire
    top, c1, c2 = ("h", "top"), ("h", "c1"), ("h", "c2")
    v = lambda g: ("v", g)
    # Power circuit.
    for ph, t, q in (("L1", "L1", "QS.1"), ("L2", "L2", "QS.3"), ("L3", "L3", "QS.5")):
        W(t, q, ph, ph, [top])
    W("N", "NB.N", "N", "N", [top])
    for ph, q, f in (("L1", "QS.2", "FU1.L1.1"), ("L2", "QS.4", "FU1.L2.1"), ("L3", "QS.6", "FU1.L3.1")):
        W(q, f, ph, ph + "1", [c1, v("qs-fu"), top])
    for ph, f, k in (("L1", "FU1.L1.2", "KM.1"), ("L2", "FU1.L2.2", "KM.3"), ("L3", "FU1.L3.2", "KM.5")):
        W(f, k, ph, ph + "2", [c1])
    W("FU1.L3.2", "FU2.L3.1", "L3", "L32", [c1, v("fu-fu2"), top])
    W("FU1.L2.2", "FU2.L2.1", "L2", "L22", [c1, v("fu-fu2"), top])
    out = {"L1": "U11", "L2": "V11", "L3": "W11"}
    for ph, k, f in (("L1", "KM.2", "FR.1"), ("L2", "KM.4", "FR.3"), ("L3", "KM.6", "FR.5")):
        W(k, f, ph, out[ph], [c2, v("kt-fr"), c1])
    for ph, f, m in (("L1", "FR.2", "U1"), ("L2", "FR.4", "V1"), ("L3", "FR.6", "W1")):
        W(f, m, ph, m, [c2])
    for ph, k, t in (("L1", "KM.2", "KMD.1"), ("L2", "KM.4", "KMD.3"), ("L3", "KM.6", "KMD.5")):
        W(k, t, ph, out[ph], [c2, v("kmy-kmd"), c1])
    for ph, t, m in (("L1", "KMD.2", "W2"), ("L2", "KMD.4", "U2"), ("L3", "KMD.6", "V2")):
        W(t, m, ph, m, [c2])
    for ph, t, m in (("L1", "KMY.2", "U2"), ("L2", "KMY.4", "V2"), ("L3", "KMY.6", "W2")):
        W(t, m, ph, m, [c2])
    # The star bridge: KMY's three input poles joined.
    star = b.add(Cube("star", b._next_wire, "wire"))
    b._next_wire += 1
    star.phase, star.label, star.route = "B", "星点", [("bridge",)]
    star.links = ["KMY.1", "KMY.3", "KMY.5"]
    for t in star.links:
        b.c(t).links.append(star.key)
        b.c(t).wires.append(star.key)
    # Nothing ties the star point to the neutral: the controller feeds the neutral's code there
    # itself (its XingDian), which is what the motor's rule looks for in star.

    # Control circuit: wire numbers 1 to 9 and 0 for the common return.
    C = "C"
    W("FU2.L3.2", "FR.95", C, "1", [c1])
    W("FU2.L3.2", "HL1.X1", C, "1", [c1])
    W("FR.96", "SB1.11", C, "2", [c2, v("kt-fr"), c1])
    W("SB1.12", "SB2.13", C, "3", [c1])
    W("SB2.13", "KM.13", C, "3", [c1])
    W("SB2.14", "KM.14", C, "4", [c1, v("km-kmy"), c2])
    W("KM.14", "KM.A1", C, "4", [c2, v("km-kmy"), c1])
    W("KM.A1", "KMD.21", C, "4", [c1])
    W("KMD.21", "KMY.21", C, "4", [c1])
    W("KMD.22", "KT.A1", C, "5", [c2, v("kmd-kt"), c1])
    W("KT.A1", "KT.15", C, "5", [c1])
    W("KT.A1", "KM.21", C, "5", [c1])
    W("KT.16", "KMY.13", C, "6", [c2, v("kmd-kt"), c1])
    W("KM.22", "KMY.14", C, "7", [c2])
    W("KMY.14", "KMY.A1", C, "7", [c2, v("kmy-kmd"), c1])
    W("KMY.A1", "HL2.X1", C, "7", [c1])
    W("KMY.22", "KT.13", C, "8", [c2, v("kmd-kt"), c1])
    W("KT.13", "KMD.13", C, "8", [c1])
    W("KT.14", "KMD.14", C, "9", [c2])
    W("KMD.14", "KMD.A1", C, "9", [c2, v("kmd-kt"), c1])
    W("KMD.A1", "HL3.X1", C, "9", [c1])
    W("FU2.L2.2", "KM.A2", C, "0", [c1, v("km-kmy"), c2])
    W("KM.A2", "KMY.A2", C, "0", [c2])
    W("KMY.A2", "KMD.A2", C, "0", [c2])
    W("KMD.A2", "KT.A2", C, "0", [c2])
    W("KT.A2", "HL1.X2", C, "0", [c2, v("kt-fr"), c1])
    W("HL1.X2", "HL2.X2", C, "0", [c1])
    W("HL2.X2", "HL3.X2", C, "0", [c1])


# ---- the fault catalogue ---------------------------------------------------------------------------
# Each entry: the cube whose identifier the fault string sets (every cube with that identifier
# breaks, or conducts for a weld), its name, what a trainee sees on start, the two terminals across
# which the resistance method finds it, the behaviour class the design check expects, and the
# device held in by hand while measuring that pair (None: measured at rest). Entries keep their
# places: a stored fault string names faults by their place in this list.

def wire_between(board, a, b):
    for k, c in board.cubes.items():
        if c.kind == "wire" and c.links[:2] in ([a, b], [b, a]):
            return k
    raise KeyError((a, b))


NOTHING = "按下起动按钮SB2，所有接触器都不吸合，电动机不转，无任何动作。"
STALL = "按下起动按钮SB2，接触器吸合，电动机缺相嗡嗡响而不转，电流很大，约7秒后热继电器FR动作，全部释放。"
JOG = "按住起动按钮SB2时电动机星形运转，松开按钮后全部释放，电动机停转（不能自锁）。"
STAR_ONLY = "按下起动按钮SB2，电动机星形起动后一直星形运行，不能切换到三角形。"
STOP_AT_CHANGE = "星形起动正常，延时到后KMY释放，KM△不吸合，电动机断电停转，KM仍吸合。"
DELTA_DIRECT = "按下起动按钮SB2，KMY不能保持吸合，KM△立即吸合，电动机不经星形直接三角形起动。"
STAR_STALL = "按下起动按钮SB2，星形起动时电动机缺相嗡嗡响不转，出现过载报警；延时到后转为三角形正常运行。"
DELTA_STALL = "星形起动正常；延时切换到三角形后缺一相绕组（开口三角形），电动机仍继续运转，但三相电流不平衡，约1分半钟后热继电器FR动作，全部释放。"
STALL_OPEN_DELTA = "按下起动按钮SB2，星形起动时电动机缺相嗡嗡响不转，出现过载报警；延时转为三角形后缺一相绕组（开口三角形）也能起动运转，但三相电流不平衡，约1分钟后热继电器FR动作，全部释放。"


def faults(b):
    w = lambda a, c: wire_between(b, a, c)
    old = [
        (w("L1", "QS.1"), "L1进线断线（XT:L1—QS:1）", STALL, ("L1", "QS.1"), "stall"),
        (w("QS.2", "FU1.L1.1"), "L11线断线（QS:2—FU1:L1）", STALL, ("QS.2", "FU1.L1.1"), "stall"),
        ("FU1.L1", "主熔断器FU1的L1相熔断", STALL, ("FU1.L1.1", "FU1.L1.2"), "stall"),
        ("FU1.L2", "主熔断器FU1的L2相熔断", "按下起动按钮SB2无任何动作：L2相断电，控制电路也失电。", ("FU1.L2.1", "FU1.L2.2"), "nothing"),
        ("FU1.L3", "主熔断器FU1的L3相熔断", "按下起动按钮SB2无任何动作：L3相断电，控制电路也失电。", ("FU1.L3.1", "FU1.L3.2"), "nothing"),
        (w("L3", "QS.5"), "L3进线断线（XT:L3—QS:5）", "按下起动按钮SB2无任何动作：L3相断电，控制电路也失电。", ("L3", "QS.5"), "nothing"),
        (w("FU1.L2.2", "KM.3"), "L22主线断线（FU1:L2—KM:3）", STALL, ("FU1.L2.2", "KM.3"), "stall"),
        (w("FU1.L3.2", "FU2.L3.1"), "控制电源线L32断线（FU1:L3—FU2:L3）", NOTHING, ("FU1.L3.2", "FU2.L3.1"), "nothing"),
        ("FU2.L3", "控制熔断器FU2（L3）熔断", NOTHING, ("FU2.L3.cap1", "FU2.L3.cap2"), "nothing"),
        ("FU2.L2", "控制熔断器FU2（L2）熔断", NOTHING, ("FU2.L2.cap1", "FU2.L2.cap2"), "nothing"),
        (w("FU2.L3.2", "FR.95"), "1号线断线（FU2—FR:95）", NOTHING, ("FU2.L3.2", "FR.95"), "nothing"),
        ("FR.K95", "热继电器FR常闭触点95-96断开", NOTHING, ("FR.95", "FR.96"), "nothing"),
        (w("FR.96", "SB1.11"), "2号线断线（FR:96—SB1:11）", NOTHING, ("FR.96", "SB1.11"), "nothing"),
        ("SB1.K", "停止按钮SB1常闭触点接触不良", NOTHING, ("SB1.11", "SB1.12"), "nothing"),
        (w("SB1.12", "SB2.13"), "3号线断线（SB1:12—SB2:13）", NOTHING, ("SB1.12", "SB2.13"), "nothing"),
        (w("FU2.L2.2", "KM.A2"), "0号线断线（FU2—KM:A2）", NOTHING, ("FU2.L2.2", "KM.A2"), "nothing"),
        (w("SB2.13", "KM.13"), "KM自锁线3号线断线（SB2:13—KM:13）", JOG, ("SB2.13", "KM.13"), "jog"),
        (w("KM.A1", "KMD.21"), "4号线断线（KM:A1—KM△:21）", "按下起动按钮SB2只有KM吸合，KMY和KT都不吸合，电动机不转。", ("KM.A1", "KMD.21"), "km-only"),
        (w("SB2.14", "KM.14"), "4号线断线（SB2:14—KM:14）", NOTHING, ("SB2.14", "KM.14"), "nothing"),
        ("KM.coil", "KM线圈断路（烧毁）",
         "按住起动按钮SB2时KT、KMY吸合而KM不吸合，电动机不转；松开按钮全部释放。", ("KM.A1", "KM.A2"), "no-turn"),
        (w("KM.A2", "KMY.A2"), "0号线断线（KM:A2—KMY:A2）", "按下起动按钮SB2只有KM吸合，KMY、KT和KM△都不吸合，电动机不转。", ("KM.A2", "KMY.A2"), "km-only"),
        ("HL2.E", "星形运行指示灯HL2灯丝断",
         "起动、星形运行和三角形切换都正常，但星形运行时指示灯HL2不亮。", ("HL2.X1", "HL2.X2"), "lamp"),
        (w("KM.2", "FR.1"), "U11线断线（KM:2—FR:1）", STALL_OPEN_DELTA, ("KM.2", "FR.1"), "stall-open-delta"),
        ("FR.H2", "热继电器FR的L2相热元件断路", STALL_OPEN_DELTA, ("FR.3", "FR.4"), "stall-open-delta"),
        (w("FR.6", "W1"), "W1线断线（FR:6—电动机W1）", STALL_OPEN_DELTA, ("FR.6", "W1"), "stall-open-delta"),
        ("M.U", "电动机U相绕组断路", STALL_OPEN_DELTA, ("U1", "U2"), "stall-open-delta"),
        (w("KMY.2", "U2"), "星形连接线断线（KMY:2—电动机U2）", STAR_STALL, ("KMY.2", "U2"), "star-stall"),
        (w("KMY.6", "W2"), "星形连接线断线（KMY:6—电动机W2）", STAR_STALL, ("KMY.6", "W2"), "star-stall"),
        ("KMY.coil", "KMY线圈断路（烧毁）", DELTA_DIRECT.replace("KMY不能保持吸合", "KMY不吸合"), ("KMY.A1", "KMY.A2"), "delta-direct"),
        (w("KT.16", "KMY.13"), "KMY自锁线6号线断线（KT:16—KMY:13）", DELTA_DIRECT, ("KT.16", "KMY.13"), "delta-direct"),
        ("KMY.K21", "KMY联锁常闭触点21-22断开", STOP_AT_CHANGE, ("KMY.21", "KMY.22"), "stop-at-change"),
        ("KMD.coil", "KM△线圈断路（烧毁）", STOP_AT_CHANGE, ("KMD.A1", "KMD.A2"), "stop-at-change"),
        (w("KT.13", "KMD.13"), "KM△自锁线8号线断线（KT:13—KM△:13）",
         "星形起动正常；切换到三角形后KM△吸合又释放，反复跳动，电动机时转时停。", ("KT.13", "KMD.13"), "chatter"),
        (w("KMD.4", "U2"), "三角形连接线断线（KM△:4—电动机U2）", DELTA_STALL, ("KMD.4", "U2"), "open-delta"),
        (w("KMD.2", "W2"), "三角形连接线断线（KM△:2—电动机W2）", DELTA_STALL, ("KMD.2", "W2"), "open-delta"),
        ("KMD.K21", "KM△联锁常闭触点21-22断开",
         "按下起动按钮SB2只有KM吸合，KMY和KT都不吸合，电动机不转。", ("KMD.21", "KMD.22"), "km-only"),
        ("KT.coil", "时间继电器KT线圈断路（烧毁）", STAR_ONLY, ("KT.A1", "KT.A2"), "star-only"),
        ("KT.K15", "KT延时断开常闭触点15-16断开", DELTA_DIRECT.replace("KMY不能保持吸合", "KMY不吸合"), ("KT.15", "KT.16"), "delta-direct"),
        (w("KT.14", "KMD.14"), "9号线断线（KT:14—KM△:14）", STOP_AT_CHANGE, ("KT.14", "KMD.14"), "stop-at-change"),
    ]
    old = [e + (None,) for e in old]
    return old + [
        ("SB2.W", "起动按钮SB2常开触点短路（粘连）",
         "合上电源开关QS后，不按起动按钮SB2，KM即吸合，电动机自行星形起动，延时后转为三角形运行。",
         ("SB2.13", "SB2.14"), "starts-alone", None),
        ("SB1.W", "停止按钮SB1常闭触点粘连（按下不能断开）",
         "起动和星形—三角形转换都正常，但按下停止按钮SB1电动机不停转，只能断开电源开关QS停车。",
         ("SB1.11", "SB1.12"), "no-stop", "SB1"),
        ("KM.W1", "接触器KM主触头粘连",
         "起动和星形—三角形转换都正常；停车后电动机接线端U1、V1、W1仍带电，合上QS未起动时也带电。",
         ("KM.1", "KM.2"), "live-at-rest", None),
        # Stalling in star on two lines, FR trips on its curve after about 19 s: with the usual 3 s
        # on KT the board changes to delta first, with a long delay it trips in star.
        ("KMY.K1", "接触器KMY主触头一相（1-2）断开",
         STAR_STALL + "若KT延时调到20秒以上，星形起动约19秒时热继电器FR就动作，全部释放。", ("KMY.1", "KMY.2"), "star-stall", "KMY"),
        ("KMD.K1", "接触器KM△主触头一相（1-2）断开", DELTA_STALL, ("KMD.1", "KMD.2"), "open-delta", "KMD"),
        ("KT.W15", "KT延时断开触点15-16粘连（延时到不断开）",
         "按下起动按钮SB2，电动机星形起动；KT延时指示灯亮后仍一直星形运行，不能切换到三角形。",
         ("KT.15", "KT.16"), "star-only", "KT"),
        ("KMY.W21", "KMY联锁常闭触点21-22短路（失去联锁）",
         "按下起动按钮SB2，KMY与KM△同时吸合，主电路相间短路，主熔断器FU1熔断，全部释放，电动机不转。",
         ("KMY.21", "KMY.22"), "short-blows", "KMY"),
    ] + [e + (None,) if len(e) == 5 else e for e in later_faults(b)]


def later_faults(b):
    """The faults that came with the board's earth and physics, after every earlier entry."""
    w = lambda a, c: wire_between(b, a, c)
    return [
        ("M.W.earth", "电动机W相绕组碰壳（对地绝缘损坏，约%gΩ）" % EARTH_FAULT_OHMS, EARTH, ("W1", "M.PE"), "runs-then-trips"),
        ("C4.0", "4号线与0号线短路（KMY:21—KMY:A2）",
         "合上QS正常；按下起动按钮SB2，控制熔断器FU2立即熔断，所有接触器都不吸合，电动机不转。", ("KMY.21", "KMY.A2"), "fu2-blows"),
        ("KM.turns", "KM线圈匝间短路（电阻只有几欧）",
         "按下起动按钮SB2，KM线圈一通电控制熔断器FU2就熔断，所有接触器释放，电动机不转。", ("KM.A1", "KM.A2"), "fu2-blows"),
        (w("FU1.L1.2", "KM.1"), "L12主线接头松动（FU1:L1—KM:1，约3Ω）",
         "起动和星形—三角形转换都正常，但L1相电流偏小、三相电流不平衡，运行约3分钟后热继电器FR动作；运行时该接头两端有几十伏压降。",
         ("FU1.L1.2", "KM.1"), "runs-unbalanced"),
        ("M.VW.1", "电动机V2、W2引出线接反（三角形接错）",
         "星形起动正常；切换到三角形时电动机嗡嗡响、转速下降（制动），电流很大（电流表超量程），约6秒后热继电器FR动作，全部释放。",
         ("V2", "W2"), "brakes", "KMD"),
        ("C3.flicker", "3号线接触不良（SB1:12—SB2:13，时通时断）",
         "电动机起动运行几秒后突然全部释放停车；再按起动按钮又能起动，过几秒又停。", ("SB1.12", "SB2.13"), "drops-out"),
        ("FR.set", "热继电器FR整定电流调错（调到%gA）" % RELAY["wrong_setting"],
         "按下起动按钮SB2，电动机星形起动约两秒后热继电器FR动作，全部释放；FR上的整定旋钮指在%gA。" % RELAY["wrong_setting"],
         None, "trips-in-star"),
    ]


EARTH = "按下起动按钮SB2，电动机能起动运转，但W相电流偏大，约10秒后热继电器FR动作，全部释放；电动机外壳经PE线接地，用兆欧表测W相绕组对外壳的绝缘电阻为0。"
