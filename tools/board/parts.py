"""The parts a training board is built from, for the boards' descriptions: terminals and the cubes
inside the devices (contacts, elements, leads, measuring points, welds), and whole devices made of
them (supply strip, main switch, fuses, push buttons, lamps, contactors, overload relay, motor).

A board's description places its devices and wires them; what a contactor or a push button is
made of is written here once, so that every board carries the same kinds of cube under the same
keys ("KM1.A1", "FU1.L2", "M.U") and the generator, the design checks and the diagram read them
alike. The kinds of cube are those of circuit.py.
"""

from circuit import Board, Cube  # noqa: F401  (Board: what a description builds on)


class Idents:
    """Identifiers: device cubes get 3-digit numbers from 200 up (100 to 199 and 900 up are left to
    the labels that devices write into measuring points); wires get 10 to 99."""

    def __init__(self, first=200):
        self.n = first

    def __call__(self):
        self.n += 1
        return self.n


class Parts:
    def __init__(self, board, rows):
        self.b = board
        self.nid = Idents()
        self.rows = rows        # {"top": y, "bottom": y} of each device row, by row name
        board.contactors = []   # (key, normally open contacts, normally closed contacts)
        board.buttons = {}      # key: (contacts a press closes, contacts a press opens)
        board.fuse_keys = {}    # fuse group: [its fuse cubes]

    # ---- cubes ------------------------------------------------------------------------------------
    def term(self, key, x, y, mark, device):
        return self.b.add(Cube(key, self.nid(), "term", (x, y), mark, device))

    def contact(self, key, ta, tb, closed, device, kind="contact", ident=None):
        k = self.b.add(Cube(key, ident or self.nid(), kind, device=device))
        k.lian_tong = closed
        self._between(k, ta, tb)
        return k

    def elem(self, key, ta, tb, ohms, device, ident=None):
        e = self.b.add(Cube(key, ident or self.nid(), "elem", device=device))
        e.yuan_jian = True
        e.zu_zhi = ohms
        self._between(e, ta, tb)
        return e

    def lead(self, key, ta, tb, device, ident):
        """A device-internal link that its element's fault breaks together with the element."""
        lead = self.b.add(Cube(key, ident, "lead", device=device))
        self._between(lead, ta, tb)
        return lead

    def point(self, key, x, y, mark, device, ident, suffix):
        p = self.b.add(Cube(key, ident, "point", (x, y), mark, device))
        p.name_suffix = suffix
        p.ning = False
        return p

    def weld(self, key, ta, tb, device, ident=None):
        """A hidden link across a contact, open and never switched: faulty, it conducts."""
        w = self.contact(key, ta, tb, False, device, "weld", ident)
        w.duan_lu = True
        return w

    def _between(self, cube, ta, tb):
        cube.links = [ta, tb]
        self.b.c(ta).links.append(cube.key)
        self.b.c(tb).links.append(cube.key)

    # ---- devices ---------------------------------------------------------------------------------
    def supply(self, x, row, bar_x):
        """The supply strip XT (L1 L2 L3 N PE) and the neutral bar beside it."""
        y = self.rows[row]["top"]
        self.b.devices["XT"] = dict(kind="strip", x=x, y=y - 0.2, w=1.66, h=0.66, label="XT 电源")
        for i, m in enumerate(["L1", "L2", "L3", "N", "PE"]):
            self.term(m, x - 0.68 + 0.34 * i, y, m, "XT")
        self.b.devices["NB"] = dict(kind="bar", x=bar_x, y=y - 0.2, w=0.46, h=0.66, label="零线")
        self.term("NB.N", bar_x, y, "N", "NB")

    POLES = (("1", "2"), ("3", "4"), ("5", "6"))

    def pole_terms(self, dev, x0, pitch, top, bot):
        """The terminals of three poles 1-2, 3-4, 5-6 from x0 on, each pair one above the other."""
        for i, (m1, m2) in enumerate(self.POLES):
            self.term("%s.%s" % (dev, m1), x0 + pitch * i, top, m1, dev)
            self.term("%s.%s" % (dev, m2), x0 + pitch * i, bot, m2, dev)

    def pole_contacts(self, dev, closed):
        """The three poles' contacts between their terminals; their keys, in order."""
        return [self.contact("%s.K%d" % (dev, i + 1), "%s.%s" % (dev, m1), "%s.%s" % (dev, m2), closed, dev).key
                for i, (m1, m2) in enumerate(self.POLES)]

    def main_switch(self, x, row):
        top, bot = self.rows[row]["top"], self.rows[row]["bottom"]
        self.b.devices["QS"] = dict(kind="switch", x=x, y=(top + bot) / 2, w=2.1, h=top - bot, label="QS")
        self.pole_terms("QS", x - 0.42, 0.42, top, bot)
        self.pole_contacts("QS", False)

    def fuses(self, dev, poles, x0, row, width, listed=True):
        """A group of fuses, one per pole, 0.42 apart from x0. The fuse cube joins its holder's two
        terminals; a group that is not `listed` is not named by its terminals (the control fuses, which
        no supply may cross: the controller switches the control supply on by them)."""
        top, bot = self.rows[row]["top"], self.rows[row]["bottom"]
        keys = []
        for i, pole in enumerate(poles):
            key = "%s.%s" % (dev, pole)
            x = x0 + 0.42 * i
            self.term(key + ".1", x, top, "1", dev)
            self.term(key + ".2", x, bot, "2", dev)
            f = self.b.add(Cube(key, self.nid(), "contact", device=dev))
            f.links = [key + ".1", key + ".2"]
            if listed:
                self.b.c(key + ".1").links.append(key)
                self.b.c(key + ".2").links.append(key)
            keys.append(key)
        xs = [x0 + 0.42 * i for i in range(len(poles))]
        self.b.devices[dev] = dict(kind="fuses", x=(xs[0] + xs[-1]) / 2, y=(top + bot) / 2, w=width, h=top - bot, label=dev)
        self.b.fuse_keys[dev] = keys
        return keys

    def fuse_caps(self, first_ident=930):
        """Two measuring points on each fuse's cartridge, group label 1001, equal ZuZhi per fuse."""
        n = 0
        for dev, keys in self.b.fuse_keys.items():
            for key in keys:
                x = self.b.c(key + ".1").pos[0]
                mid = self.b.devices[dev]["y"]
                for end, y in ((1, mid + 0.3), (2, mid - 0.3)):
                    p = self.point(key + ".cap%d" % end, x, y, None, dev, first_ident + 2 * n + end - 1, "1001")
                    p.fuse = key
                    p.zu_zhi = n + 1
                n += 1

    def lamp(self, key, x, head_y, row_y, colour, text, ohms=600.0):
        """An indicator lamp: its head at head_y, its two terminals X1 X2 on the row line row_y."""
        self.b.devices[key] = dict(kind="lamp", x=x, y=head_y, w=0.75, label=key, colour=colour, text=text, row=row_y)
        self.term(key + ".X1", x - 0.15, row_y, "X1", key)
        self.term(key + ".X2", x + 0.15, row_y, "X2", key)
        self.b.add(Cube(key + ".in", self.nid(), "inner", device=key))
        fil = self.elem(key + ".E", key + ".X1", key + ".X2", ohms, key)
        fil.lian_tong = False
        self.lead(key + ".lead", key + ".X1", key + ".in", key, fil.ident)

    def button(self, key, x, head_y, row_y, colour, text, contacts):
        """A push button: its head at head_y, its contacts' terminals on the row line row_y, 0.3
        apart. contacts: (mark, mark, normally closed) for each, in order; a compound button has a
        normally open and a normally closed one, switched together by the one press."""
        n = 2 * len(contacts)
        self.b.devices[key] = dict(kind="button", x=x, y=head_y, w=0.25 + 0.3 * n, label=key, colour=colour, text=text,
                                   nc=contacts[0][2], row=row_y)
        closes, opens = [], []
        for i, (m1, m2, nc) in enumerate(contacts):
            t1, t2 = "%s.%s" % (key, m1), "%s.%s" % (key, m2)
            self.term(t1, x + 0.3 * (2 * i - (n - 1) / 2), row_y, m1, key)
            self.term(t2, x + 0.3 * (2 * i + 1 - (n - 1) / 2), row_y, m2, key)
            k = self.contact("%s.K%s" % (key, m1), t1, t2, nc, key)
            (opens if nc else closes).append(k.key)
        self.b.buttons[key] = (closes, opens)

    def contactor(self, key, cx, row, coil_ohms, label):
        """A contactor: main poles 1-2 3-4 5-6, auxiliary 13-14 (normally open) and 21-22 (normally
        closed), coil A1-A2 on the row's two lines, and the spare contact 43-44: two measuring points
        on the body that the contactor renames while it is in."""
        top, bot = self.rows[row]["top"], self.rows[row]["bottom"]
        self.b.devices[key] = dict(kind="contactor", x=cx, y=(top + bot) / 2, w=2.1, h=top - bot, label=label)
        self.pole_terms(key, cx - 0.8, 0.3, top, bot)
        for m1, m2, dx in (("13", "14", 0.15), ("21", "22", 0.5)):
            self.term("%s.%s" % (key, m1), cx + dx, top, m1, key)
            self.term("%s.%s" % (key, m2), cx + dx, bot, m2, key)
        self.term(key + ".A1", cx + 0.84, top, "A1", key)
        self.term(key + ".A2", cx + 0.84, bot, "A2", key)
        poles = self.pole_contacts(key, False)
        no = self.contact(key + ".K13", key + ".13", key + ".14", False, key).key
        nc = self.contact(key + ".K21", key + ".21", key + ".22", True, key).key
        coil = self.elem(key + ".coil", key + ".A1", key + ".A2", coil_ohms, key)
        coil.lian_tong = False
        mid = (top + bot) / 2
        self.point(key + ".43", cx + 0.84, mid + 0.25, "43", key, None, None)
        self.point(key + ".44", cx + 0.84, mid - 0.25, "44", key, None, None)
        self.b.contactors.append((key, poles + [no], [nc]))
        return coil

    def overload(self, x, row):
        """The thermal overload relay FR: three heaters in the main circuit, its trip contact 95-96."""
        top, bot = self.rows[row]["top"], self.rows[row]["bottom"]
        self.b.devices["FR"] = dict(kind="overload", x=x, y=(top + bot) / 2, w=1.8, h=top - bot, label="FR")
        for i, (m1, m2) in enumerate(self.POLES):
            self.term("FR." + m1, x - 0.65 + 0.3 * i, top, m1, "FR")
            self.term("FR." + m2, x - 0.65 + 0.3 * i, bot, m2, "FR")
            self.contact("FR.H%d" % (i + 1), "FR." + m1, "FR." + m2, True, "FR")
        self.term("FR.95", x + 0.6, top, "95", "FR")
        self.term("FR.96", x + 0.6, bot, "96", "FR")
        self.contact("FR.K95", "FR.95", "FR.96", True, "FR")

    def motor(self, x, y, box, studs, ohms=5.2):
        """The motor M and its terminal box: studs maps each mark (U1 … W2) to its place; three
        windings wound alike between U1-U2, V1-V2, W1-W2."""
        self.b.devices["M"] = dict(kind="motor", x=x, y=y, label="M", box=box)
        for m, (sx, sy) in studs.items():
            self.term(m, sx, sy, m, "M")
        for w in "UVW":
            self.b.add(Cube(w + "2.in", self.nid(), "inner", device="M"))
            wd = self.elem("M." + w, w + "1", w + "2", ohms, "M")
            wd.yuan_jian_1 = True
            self.lead("M.%s.lead" % w, w + "2", w + "2.in", "M", wd.ident)

    def earth(self, bar, screw, route):
        """The protective earth: from the supply strip's PE along the route to a PE bar beside the
        motor, and on to the earth screw on the motor's frame."""
        self.b.devices["PB"] = dict(kind="pebar", x=bar[0], y=bar[1] - 0.3, w=0.5, h=0.3, label="PE")
        self.term("PB.PE", bar[0], bar[1], "PE", "PB")
        self.term("M.PE", screw[0], screw[1], "PE", "M")
        self.b.wire("PE", "PB.PE", "PE", "PE", route)
        self.b.wire("PB.PE", "M.PE", "PE", "PE", route[-1:])

    def coil_markers(self):
        """A hidden cube per contactor that carries its coil's fault flag: it lists the coil's
        terminals but nothing lists it, so it neither conducts between them nor takes a supply."""
        for key, _, nc in self.b.contactors:
            coil = self.b.c(key + ".coil")
            mk = self.b.add(Cube(key + ".fault", coil.ident, "marker", device=key))
            mk.links = [key + ".A1", key + ".A2"]
            nc.insert(0, mk.key)

    # ---- wires -----------------------------------------------------------------------------------
    def supply_wiring(self, contactor):
        """The supply side every board has, in its channels above and below the upper row: L1 L2 L3 to
        QS, N to the neutral bar, QS to FU1 through the gap between them, FU1 to the first contactor's
        line side."""
        W = self.b.wire
        for ph, t, q in (("L1", "L1", "QS.1"), ("L2", "L2", "QS.3"), ("L3", "L3", "QS.5")):
            W(t, q, ph, ph, [("h", "top")])
        W("N", "NB.N", "N", "N", [("h", "top")])
        for ph, q, f in (("L1", "QS.2", "FU1.L1.1"), ("L2", "QS.4", "FU1.L2.1"), ("L3", "QS.6", "FU1.L3.1")):
            W(q, f, ph, ph + "1", [("h", "c1"), ("v", "qs-fu"), ("h", "top")])
        for ph, f, k in (("L1", "FU1.L1.2", ".1"), ("L2", "FU1.L2.2", ".3"), ("L3", "FU1.L3.2", ".5")):
            W(f, contactor + k, ph, ph + "2", [("h", "c1")])

    def control_start_wiring(self, fr_gap):
        """The control circuit's start, in the channel between the rows: wire 1 from FU2 to FR's 95 and
        the power lamp HL1, wire 2 from FR's 96 (on the lower row) through the gap fr_gap to the stop
        button SB1, wire 3 from SB1 to the start button SB2."""
        W = self.b.wire
        W("FU2.L3.2", "FR.95", "C", "1", [("h", "c1")])
        W("FU2.L3.2", "HL1.X1", "C", "1", [("h", "c1")])
        W("FR.96", "SB1.11", "C", "2", [("h", "c2"), ("v", fr_gap), ("h", "c1")])
        W("SB1.12", "SB2.13", "C", "3", [("h", "c1")])

    def control_taps(self):
        """The control supply taken behind FU1 on L3 and L2, to FU2 through the gap before it."""
        W = self.b.wire
        W("FU1.L3.2", "FU2.L3.1", "L3", "L32", [("h", "c1"), ("v", "fu-fu2"), ("h", "top")])
        W("FU1.L2.2", "FU2.L2.1", "L2", "L22", [("h", "c1"), ("v", "fu-fu2"), ("h", "top")])

    def bridge(self, key, label, terminals, route=("bridge",)):
        """A copper link between terminals (a star point, a terminal box's straps): a wire without
        ferrules, drawn as a bar."""
        br = self.b.add(Cube(key, self.b._next_wire, "wire"))
        self.b._next_wire += 1
        br.phase, br.label, br.route = "B", label, [route]
        br.links = list(terminals)
        for t in terminals:
            self.b.c(t).links.append(br.key)
            self.b.c(t).wires.append(br.key)
        return br


# ---- the circuit diagram's supply side (tools/pictures/circuit_diagram.py) ---------------------------
# Every board's diagram starts alike: one column per phase, L1 L2 L3 at the top, QS, FU1, the first
# contactor's poles and FR's heaters below each other, in design pixels of the 1400 × 900 picture.

DIAGRAM_COLS = {"L1": 90, "L2": 150, "L3": 210}


def diagram_supply_places(p, i, contactor, fr_top):
    """The places of phase i's column, from the supply down to FR's heater."""
    ph = ("L1", "L2", "L3")[i]
    x = DIAGRAM_COLS[ph]
    top, bot = Parts.POLES[i]
    p[ph] = (x, 70)
    p["QS." + top] = (x, 110)
    p["QS." + bot] = (x, 170)
    p["FU1.%s.1" % ph] = (x, 215)
    p["FU1.%s.2" % ph] = (x, 275)
    p[contactor + "." + top] = (x, 335)
    p[contactor + "." + bot] = (x, 395)
    p["FR." + top] = (x, fr_top)
    p["FR." + bot] = (x, fr_top + 60)


def diagram_supply_routes(r, i, contactor):
    """Phase i's wires from the supply to the first contactor: L, L·1 (QS to FU1), L·2 (FU1 on)."""
    ph = ("L1", "L2", "L3")[i]
    top, bot = Parts.POLES[i]
    r[ph] = [[ph, "QS." + top]]
    r[ph + "1"] = [["QS." + bot, "FU1.%s.1" % ph]]
    r[ph + "2"] = [["FU1.%s.2" % ph, contactor + "." + top]]


def diagram_neutral_and_earth(p, frame_y):
    """N and its bar beside the phases; the protective earth from the supply's PE down to the PE bar
    and across to the motor's frame at frame_y."""
    p["N"] = (270, 70)
    p["NB.N"] = (270, 125)
    p["PE"] = (510, 70)
    p["PB.PE"] = (510, frame_y)
    p["M.PE"] = (300, frame_y)


def diagram_control_supply(p):
    """The control circuit's start on every board's diagram: FU2 on the top and bottom rails, FR's
    95-96 and SB1's 11-12 down the first column, the power lamp HL1 at the right edge."""
    p["FU2.L3.1"], p["FU2.L3.2"] = (620, 100), (680, 100)
    p["FU2.L2.1"], p["FU2.L2.2"] = (620, 850), (680, 850)
    p["FR.95"], p["FR.96"] = (730, 130), (730, 180)
    p["SB1.11"], p["SB1.12"] = (730, 210), (730, 260)
    p["HL1.X1"], p["HL1.X2"] = (1345, 700), (1345, 760)


def diagram_control_routes(r):
    """N to its bar, the protective earth, rail 1 from FU2 to HL1 with FR's branch, and wire 2 from FR to SB1."""
    r["N"] = [["N", "NB.N"]]
    r["PE"] = [["PE", "PB.PE", "M.PE"]]
    r["1"] = [["FU2.L3.2", (1345, 100), "HL1.X1"], [(730, 100), "FR.95"]]
    r["2"] = [["FR.96", "SB1.11"]]
