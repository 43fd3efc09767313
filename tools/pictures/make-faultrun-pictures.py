#!/usr/bin/python3
"""Draws the star-delta fault run's pictures into assets/pictures/.

XSJ_DianLuTu      the star-delta board's circuit diagram, laid out by circuit_diagram.py from the
                  board's data (tools/board/circuit.py): every terminal with its mark, every
                  contact, coil, lamp and winding, every wire by its number; beside this script
                  the record XSJ_DianLuTu.json of what it drew, which a test holds against the board.
XSJ_GuZhang_Off,  the manual fault panel's toggle, not chosen and chosen, and its tick.
XSJ_GuZhang_On,
XSJ_GouXuan
XSJ_Tool_LuoSiDao, the tools the tool display shows: screwdriver and bare hand.
XSJ_Tool_Shou
XSJ_PJ_*          the component box's spare parts: contactor, fuse cartridges (2 A, 32 A; the 32 A one keeps its file name FU10A), main
                  switch, push button, time relay, overload relay, lamp, wire, motor terminal box.
XSJ_Tool_XiuBiao, the tool box's other items: repair the meter (a meter and a spanner), put the
XSJ_Tool_ShouQi   box away (the box with its lid coming down).
XSJ_Tool_YanDianBi, the test pen and the insulation tester (兆欧表), shown in the tool display
XSJ_Tool_ZhaoOuBiao while in hand.
XSJ_Start_00..59  the lab's intro flipbook: the board lights up, devices come on one by one,
                  the lamp lights and the motor turns.

Needs Debian's python3-pil and fonts-noto-cjk. The output is the same on every run.
"""
import math
import os
import re
import sys

from PIL import Image, ImageDraw, ImageFont

sys_path = os.path.dirname(os.path.abspath(__file__))
if sys_path not in sys.path:
    sys.path.insert(0, sys_path)
import circuit_diagram  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "pictures")
FONT = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FONT_SC = 2  # the collection's Simplified Chinese face

INK = (28, 32, 38)
PAPER = (250, 249, 244)
L1C, L2C, L3C, NC_ = (222, 176, 0), (40, 150, 70), (200, 40, 40), (90, 160, 220)
CTRL = (150, 60, 160)


def font(size):
    return ImageFont.truetype(FONT, size, index=FONT_SC)


class Sheet:
    def __init__(self, w, h, scale):
        self.s = scale
        self.img = Image.new("RGB", (w * scale, h * scale), PAPER)
        self.d = ImageDraw.Draw(self.img)

    def p(self, x, y):
        return (x * self.s, y * self.s)

    def line(self, pts, color=INK, w=2):
        self.d.line([self.p(*q) for q in pts], fill=color, width=w * self.s, joint="curve")

    def dot(self, x, y, r=3.5, color=INK):
        s = self.s
        self.d.ellipse([(x - r) * s, (y - r) * s, (x + r) * s, (y + r) * s], fill=color)

    def terminal(self, x, y, r=5):
        s = self.s
        self.d.ellipse([(x - r) * s, (y - r) * s, (x + r) * s, (y + r) * s], fill=PAPER, outline=INK, width=2 * s)

    def rect(self, x0, y0, x1, y1, w=2, fill=None):
        self.d.rectangle([x0 * self.s, y0 * self.s, x1 * self.s, y1 * self.s], outline=INK, width=w * self.s, fill=fill)

    def text(self, x, y, t, size=16, color=INK, anchor="mm"):
        self.d.text(self.p(x, y), t, fill=color, font=font(size * self.s), anchor=anchor)

    # ---- symbols on a vertical run from (x, y) down by length ----
    def no_contact(self, x, y, length=40, label=None, delayed=False, push=False):
        a, b = y + length * 0.3, y + length * 0.7
        self.line([(x, y), (x, a)])
        self.line([(x, b), (x, y + length)])
        self.line([(x, b), (x - 12, a + 2)])
        if delayed:
            self.d.arc([(x - 22) * self.s, (a + 2) * self.s, (x - 6) * self.s, (b - 2) * self.s], 90, 270, fill=INK, width=2 * self.s)
        if push:
            self.line([(x - 6, (a + b) / 2), (x - 24, (a + b) / 2)], w=1)
            self.line([(x - 24, (a + b) / 2 - 6), (x - 24, (a + b) / 2 + 6)], w=2)
        if label:
            self.text(x + 8, (a + b) / 2, label, 15, anchor="lm")

    def nc_contact(self, x, y, length=40, label=None, delayed=False, push=False):
        a, b = y + length * 0.3, y + length * 0.7
        self.line([(x, y), (x, a)])
        self.line([(x, b), (x, y + length)])
        self.line([(x, a), (x + 10, a)])
        self.line([(x, b), (x + 12, a - 3)])
        if delayed:
            self.d.arc([(x - 16) * self.s, (a + 2) * self.s, (x) * self.s, (b - 2) * self.s], 90, 270, fill=INK, width=2 * self.s)
        if push:
            self.line([(x + 4, (a + b) / 2), (x - 20, (a + b) / 2)], w=1)
            self.line([(x - 20, (a + b) / 2 - 6), (x - 20, (a + b) / 2 + 6)], w=2)
        if label:
            self.text(x + 16, (a + b) / 2, label, 15, anchor="lm")

    def coil(self, x, y, length=50, label=""):
        self.line([(x, y), (x, y + 12)])
        self.rect(x - 16, y + 12, x + 16, y + length - 12, fill=PAPER)
        self.line([(x, y + length - 12), (x, y + length)])
        self.text(x + 22, y + length / 2, label, 15, anchor="lm")

    def fuse(self, x, y, length=40, color=INK):
        self.line([(x, y), (x, y + length)], color)
        self.rect(x - 6, y + 8, x + 6, y + length - 8, fill=PAPER)
        self.line([(x, y + 8), (x, y + length - 8)], w=1)

    def heater(self, x, y, length=40, color=INK):
        self.line([(x, y), (x, y + 10)], color)
        self.line([(x, y + 10), (x - 8, y + 10), (x - 8, y + 20), (x + 8, y + 20), (x + 8, y + 30), (x, y + 30)])
        self.line([(x, y + 30), (x, y + length)], color)

    def lamp(self, x, y, length=50, label="HL"):
        cy = y + length / 2
        self.line([(x, y), (x, cy - 12)])
        self.line([(x, cy + 12), (x, y + length)])
        s = self.s
        self.d.ellipse([(x - 12) * s, (cy - 12) * s, (x + 12) * s, (cy + 12) * s], outline=INK, width=2 * s)
        k = 12 / math.sqrt(2)
        self.line([(x - k, cy - k), (x + k, cy + k)], w=1)
        self.line([(x - k, cy + k), (x + k, cy - k)], w=1)
        self.text(x + 18, cy, label, 15, anchor="lm")


PHASE_INK = {"L1": (196, 152, 0), "L2": (36, 140, 62), "L3": (200, 40, 40), "N": (60, 140, 210), "C": INK, "B": (150, 96, 40),
             "PE": (110, 170, 40)}
MARK = (70, 76, 86)
NUMBER = (120, 60, 150)


def diagram(board):
    """A board's circuit diagram: every terminal, contact, coil, lamp and winding of the board and
    every wire by its number, laid out by circuit_diagram.py from the board's data."""
    d = circuit_diagram.diagram(board)
    b, places, nets = d["board"], d["places"], d["nets"]
    sh = Sheet(circuit_diagram.WIDTH, circuit_diagram.HEIGHT, 2)
    sh.text(700, 28, board.DIAGRAM_TITLE, 24)
    for x, y, text in board.DIAGRAM_LABELS:
        sh.text(x, y, text, 20)
    colour = {}
    for c in b.cubes.values():
        if c.kind == "wire":
            colour.setdefault(c.label, PHASE_INK.get(c.phase, INK))
    for label, net in nets.items():
        ink = colour.get(label, INK)
        for line in net["lines"]:
            sh.line(line, ink, 2)
        for x, y in net["dots"]:
            sh.dot(x, y, 4, ink)
    for sym in d["symbols"]:
        draw_symbol(sh, sym, places)
    # The poles of a switch, a fuse group, a contactor's main contacts and the heaters are ganged.
    groups = {}
    for sym in d["symbols"]:
        key = sym["key"]
        ganged = sym["device"] in ("QS", "FU1") or key.startswith("FR.H") or re.search(r"\.K[1-3]$", key)
        groups.setdefault((sym["device"], sym["kind"]) if ganged else key, []).append(sym)
    for syms in groups.values():
        if syms[0]["kind"] != "winding":
            label_symbols(sh, syms[0]["device"], syms[0]["kind"], syms, places, d["symbols"])
    # The motor round its windings.
    s = sh.s
    mx, my, rx, ry = board.DIAGRAM_MOTOR
    sh.d.ellipse([(mx - rx) * s, (my - ry) * s, (mx + rx) * s, (my + ry) * s], outline=INK, width=2 * s)
    sh.text(mx + rx + 2, my - 30, "M", 26, anchor="lm")
    sh.text(mx + rx + 2, my, "3~", 16, anchor="lm")
    for key, (x, y) in places.items():
        sh.terminal(x, y, 4.5)
        mark = (d["marks"][key] or "").split("/")[0] or key
        if key.startswith("FU2"):
            sh.text(x, y - 9, mark, 15, MARK, anchor="mb")
        elif key in ("L1", "L2", "L3", "N"):
            sh.text(x, y - 9, mark, 16, PHASE_INK.get(key, INK), anchor="mb")
        elif key in getattr(board, "DIAGRAM_MARKS_RIGHT", ()):
            sh.text(x + 7, y - 5, mark, 15, MARK, anchor="lb")
        else:
            sh.text(x - 7, y - 5, mark, 15, MARK, anchor="rb")
    crossings = crossings_of(nets, places)
    bare = getattr(board, "DIAGRAM_BARE", {})
    for label, net in nets.items():
        for i, line in enumerate(net["lines"]):
            if i not in bare.get(label, ()):
                number_line(sh, label, line, crossings)
    sh.img.save(os.path.join(OUT, board.DIAGRAM + ".png"), optimize=True)
    with open(circuit_diagram.record_path(board), "w", encoding="utf-8") as f:
        f.write(circuit_diagram.record_text(d))


def number_line(sh, label, line, crossings):
    """The wire number on a line, on a patch of paper beside its longest stretch that no other line
    crosses or joins, on a vertical run where there is one: the horizontal runs lie close together."""
    best = None
    for (x0, y0), (x1, y1) in zip(line, line[1:]):
        upright = x0 == x1
        lo, hi = (min(y0, y1), max(y0, y1)) if upright else (min(x0, x1), max(x0, x1))
        cuts = sorted({lo, hi} | {c for c in crossings(upright, x0 if upright else y0) if lo < c < hi})
        for a, z in zip(cuts, cuts[1:]):
            # Vertical stretches of 40 and more are preferred to any horizontal one.
            rank = (upright and z - a >= 40, z - a)
            if best is None or rank > best[0]:
                best = (rank, upright, x0 if upright else y0, (a + z) / 2)
    _, upright, at, mid = best
    f = font(15 * sh.s)
    if upright:
        x, y, anchor = at + 6, mid, "lm"
    elif at > 800:
        x, y, anchor = mid, at + 4, "mt"     # the bottom rail and the star point: below
    else:
        x, y, anchor = mid, at - 3, "mb"
    box = sh.d.textbbox(sh.p(x, y), label, font=f, anchor=anchor)
    sh.d.rectangle([box[0] - 3, box[1] - 2, box[2] + 3, box[3] + 2], fill=PAPER)
    sh.d.text(sh.p(x, y), label, fill=NUMBER, font=f, anchor=anchor)


def crossings_of(nets, places):
    """Where other lines cross or meet a vertical line at x (or a horizontal one at y), and the terminals on it."""
    segs = [(a, z) for net in nets.values() for line in net["lines"] for a, z in zip(line, line[1:])]

    def crossings(upright, at):
        out = []
        for (x0, y0), (x1, y1) in segs:
            if upright and y0 == y1 and min(x0, x1) <= at <= max(x0, x1):
                out.append(y0)
            if not upright and x0 == x1 and min(y0, y1) <= at <= max(y0, y1):
                out.append(x0)
        for x, y in places.values():
            if upright and x == at:
                out.append(y)
            if not upright and y == at:
                out.append(x)
        return out
    return crossings


def draw_symbol(sh, sym, places):
    """A contact, fuse, coil, lamp or winding between its two terminals, on the line that joins them."""
    (xa, ya), (xb, yb) = places[sym["ends"][0]], places[sym["ends"][1]]
    kind = sym["kind"]
    if ya == yb:                      # FU2: drawn along the line
        x0, x1 = min(xa, xb), max(xa, xb)
        sh.line([(x0, ya), (x1, ya)])
        sh.rect(x0 + 12, ya - 6, x1 - 12, ya + 6, fill=PAPER)
        sh.line([(x0 + 12, ya), (x1 - 12, ya)], w=1)
        return
    x, top, bot = xa, min(ya, yb), max(ya, yb)
    mid = (top + bot) / 2
    a, z = mid - 14, mid + 14
    if kind in ("coil", "lamp", "winding"):
        a, z = mid - 16, mid + 16
    if kind == "winding":
        a, z = mid - 24, mid + 24
    sh.line([(x, top), (x, a)])
    sh.line([(x, z), (x, bot)])
    if kind in ("no", "switch", "push-no", "delay-no"):
        sh.line([(x, z), (x - 11, a + 2)])
    elif kind in ("nc", "push-nc", "delay-nc"):
        sh.line([(x, a), (x + 9, a)])
        sh.line([(x, z), (x + 11, a - 3)])
    elif kind == "fuse":
        sh.line([(x, a), (x, z)])
        sh.rect(x - 6, a, x + 6, z, fill=PAPER)
        sh.line([(x, a), (x, z)], w=1)
    elif kind == "heater":
        sh.line([(x, a), (x - 7, a), (x - 7, mid), (x + 7, mid), (x + 7, z), (x, z)])
    elif kind in ("coil", "winding"):
        sh.rect(x - 12, a, x + 12, z, fill=PAPER)
    elif kind == "lamp":
        s = sh.s
        sh.d.ellipse([(x - 13) * s, (mid - 13) * s, (x + 13) * s, (mid + 13) * s], outline=INK, width=2 * s, fill=PAPER)
        k = 13 / math.sqrt(2)
        sh.line([(x - k, mid - k), (x + k, mid + k)], w=1)
        sh.line([(x - k, mid + k), (x + k, mid - k)], w=1)
    if kind.startswith("push"):
        sh.line([(x - 4, mid), (x - 20, mid)], w=1)
        sh.line([(x - 20, mid - 6), (x - 20, mid + 6)], w=2)
    if kind.startswith("delay"):
        s = sh.s
        sh.d.arc([(x - 24) * s, (a + 4) * s, (x - 8) * s, (z - 4) * s], 90, 270, fill=INK, width=2 * s)


def label_symbols(sh, device, kind, syms, places, others):
    """The device's designation beside its symbol; ganged poles joined by a dashed line and named once."""
    label = syms[0]["label"]
    pts = [places[s["ends"][0]] for s in syms]
    ends = [places[s["ends"][1]] for s in syms]
    if len(syms) > 1:
        xs = sorted(p[0] for p in pts)
        mid = (pts[0][1] + ends[0][1]) / 2
        y = mid if kind != "heater" else mid - 14
        x = xs[0] - 8
        while x < xs[-1] - 8:
            sh.line([(x, y), (min(x + 6, xs[-1] - 8), y)], w=1)
            x += 11
        sh.text(xs[-1] + 16, mid, label, 16, anchor="lm")
        return
    (x, ya), (_, yb) = pts[0], ends[0]
    if ya == yb:
        sh.text((pts[0][0] + ends[0][0]) / 2, ya + 10, label, 16, anchor="mt")
        return
    gap = 18 if kind in ("coil", "lamp") else 14
    # Beside the symbol, on the left where another symbol stands close on its right.
    crowded = any(px - x > 0 and px - x < gap + 40 and min(py, qy) < max(ya, yb) and max(py, qy) > min(ya, yb)
                  for s in others for (px, py), (_, qy) in [(places[s["ends"][0]], places[s["ends"][1]])])
    if crowded:
        sh.text(x - gap - 6, (ya + yb) / 2, label, 16, anchor="rm")
    else:
        sh.text(x + gap, (ya + yb) / 2, label, 16, anchor="lm")


def toggles():
    for name, fill, edge in [("XSJ_GuZhang_Off", (236, 240, 245), (150, 160, 172)), ("XSJ_GuZhang_On", (255, 226, 180), (224, 128, 30))]:
        img = Image.new("RGBA", (440, 64), (0, 0, 0, 0))
        d = ImageDraw.Draw(img)
        d.rounded_rectangle([2, 2, 437, 61], 14, fill=fill, outline=edge, width=3)
        d.rounded_rectangle([14, 16, 46, 48], 6, fill=(255, 255, 255), outline=edge, width=3)
        img.save(os.path.join(OUT, name + ".png"), optimize=True)
    img = Image.new("RGBA", (64, 64), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.line([(12, 34), (27, 50), (54, 14)], fill=(220, 90, 20), width=9, joint="curve")
    img.save(os.path.join(OUT, "XSJ_GouXuan.png"), optimize=True)


def tools():
    img = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    # screwdriver: yellow handle, steel shaft, flat tip, drawn diagonally
    d.line([(30, 98), (62, 66)], fill=(230, 190, 40), width=22)
    d.line([(26, 102), (34, 94)], fill=(200, 160, 20), width=22)
    d.line([(62, 66), (104, 24)], fill=(170, 176, 184), width=8)
    d.line([(100, 28), (110, 18)], fill=(120, 126, 134), width=12)
    img.save(os.path.join(OUT, "XSJ_Tool_LuoSiDao.png"), optimize=True)
    img = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    skin, edge = (240, 200, 160), (150, 110, 80)
    d.rounded_rectangle([34, 56, 94, 116], 18, fill=skin, outline=edge, width=3)
    for k, (x, top) in enumerate([(38, 22), (52, 12), (66, 14), (80, 24)]):
        d.rounded_rectangle([x, top, x + 12, 70], 6, fill=skin, outline=edge, width=3)
    d.rounded_rectangle([14, 62, 44, 76], 7, fill=skin, outline=edge, width=3)
    img.save(os.path.join(OUT, "XSJ_Tool_Shou.png"), optimize=True)

    img = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    # meter: dark case, cream face with its scale arc and a red needle
    d.rounded_rectangle([14, 14, 94, 110], 12, fill=(40, 44, 50), outline=(20, 22, 26), width=3)
    d.rounded_rectangle([22, 22, 86, 62], 6, fill=(243, 240, 228))
    d.arc([28, 30, 80, 82], 200, 340, fill=INK, width=3)
    d.line([(54, 58), (70, 34)], fill=(192, 40, 45), width=3)
    d.ellipse([42, 72, 66, 96], fill=(70, 76, 84), outline=(20, 22, 26), width=2)
    # spanner across the case's corner
    steel, edge = (196, 202, 210), (110, 116, 124)
    d.line([(64, 118), (108, 74)], fill=edge, width=16)
    d.line([(64, 118), (108, 74)], fill=steel, width=11)
    d.ellipse([94, 52, 124, 82], fill=steel, outline=edge, width=3)
    d.polygon([(106, 50), (120, 58), (112, 70), (100, 64)], fill=(0, 0, 0, 0))
    img.save(os.path.join(OUT, "XSJ_Tool_XiuBiao.png"), optimize=True)

    img = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    # tool box: red body and handle, the lid coming down, an arrow pointing in
    d.rounded_rectangle([16, 62, 112, 112], 8, fill=(196, 52, 44), outline=(110, 26, 22), width=3)
    d.rectangle([16, 78, 112, 84], fill=(150, 36, 30))
    d.rounded_rectangle([50, 50, 78, 62], 4, outline=(110, 26, 22), width=4)
    d.polygon([(14, 46), (114, 46), (106, 56), (22, 56)], fill=(220, 80, 70), outline=(110, 26, 22))
    d.line([(64, 8), (64, 36)], fill=(242, 194, 48), width=8)
    d.polygon([(48, 30), (80, 30), (64, 44)], fill=(242, 194, 48))
    img.save(os.path.join(OUT, "XSJ_Tool_ShouQi.png"), optimize=True)

    img = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    # test pen: steel tip, clear barrel with its orange neon, black cap and clip, drawn diagonally
    d.line([(14, 114), (32, 96)], fill=(170, 176, 184), width=7)
    d.line([(32, 96), (88, 40)], fill=(120, 150, 170), width=20)
    d.line([(34, 94), (86, 42)], fill=(200, 225, 240), width=14)
    d.line([(52, 76), (68, 60)], fill=(255, 122, 26), width=8)
    d.line([(88, 40), (110, 18)], fill=(40, 44, 50), width=22)
    d.line([(100, 40), (120, 20)], fill=(70, 76, 84), width=5)
    img.save(os.path.join(OUT, "XSJ_Tool_YanDianBi.png"), optimize=True)

    img = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    # insulation tester: a green-grey case, its cream face with the needle, the crank on its side
    d.rounded_rectangle([10, 24, 96, 112], 10, fill=(62, 84, 72), outline=(30, 44, 36), width=3)
    d.rounded_rectangle([18, 32, 88, 70], 6, fill=(243, 240, 228))
    d.arc([26, 40, 80, 94], 205, 335, fill=INK, width=3)
    d.line([(53, 66), (40, 44)], fill=(192, 40, 45), width=3)
    d.text((30, 76), "MΩ", fill=(243, 240, 228), font=ImageFont.truetype(FONT, 22, index=FONT_SC))
    d.ellipse([88, 70, 118, 100], fill=(90, 96, 104), outline=(30, 34, 40), width=3)
    d.line([(103, 85), (116, 58)], fill=(200, 206, 214), width=6)
    d.ellipse([110, 48, 124, 62], fill=(220, 60, 50))
    img.save(os.path.join(OUT, "XSJ_Tool_ZhaoOuBiao.png"), optimize=True)


STAR_DELTA_INTRO = [  # (x, y, w, h, label)
    (60, 60, 90, 70, "QS"), (170, 60, 80, 70, "FU1"), (270, 60, 60, 70, "FU2"),
    (60, 170, 80, 80, "KM"), (160, 170, 80, 80, "KMY"), (260, 170, 80, 80, "KM△"),
    (360, 170, 70, 80, "KT"), (450, 170, 70, 80, "FR"), (360, 60, 70, 70, "SB1"), (450, 60, 70, 70, "SB2"),
]


def intro(prefix="XSJ_Start", devices=STAR_DELTA_INTRO, title="星三角降压启动  故障排除实训"):
    """60 frames: dark board, mounting plate fades in, devices appear in order, wires draw, lamp and
    motor come on. Another board's frames are written only where they differ from the star-delta
    board's (the first ones, before the devices come): the board's scene takes the star-delta frame
    where its own is missing."""
    W, H = 640, 360
    f = font(18)
    big = font(30)
    for i in range(60):
        t = i / 59
        img = Image.new("RGB", (W, H), (12, 14, 18))
        d = ImageDraw.Draw(img)
        plate = min(1, t / 0.25)
        pc = tuple(int(12 + (v - 12) * plate) for v in (188, 192, 196))
        d.rounded_rectangle([30, 30, W - 30, H - 30], 12, fill=pc, outline=(90, 96, 104))
        # DIN rails
        for ry in (95, 210):
            d.rectangle([40, ry - 4, W - 40, ry + 4], fill=tuple(int(v * plate) for v in (150, 154, 160)))
        wires = max(0, min(1, (t - 0.6) / 0.25))
        for k, c in enumerate([L1C, L2C, L3C]):
            x = 80 + k * 20
            d.line([(x, 40), (x, 40 + (H - 80) * wires)], fill=c, width=4)
        if wires > 0:
            d.line([(140, 320), (140 + 380 * wires, 320)], fill=CTRL, width=3)
        shown = int(max(0, (t - 0.2) / 0.45) * len(devices) + 0.001)
        for k, (x, y, w, h, label) in enumerate(devices[:shown]):
            d.rounded_rectangle([x, y, x + w, y + h], 6, fill=(238, 238, 232), outline=(60, 64, 70), width=2)
            d.text((x + w / 2, y + h / 2), label, fill=(30, 34, 40), font=f, anchor="mm")
            for j in range(3):
                tx = x + w * (j + 1) / 4
                d.ellipse([tx - 4, y + 4, tx + 4, y + 12], fill=(170, 150, 60))
                d.ellipse([tx - 4, y + h - 12, tx + 4, y + h - 4], fill=(170, 150, 60))
        on = t > 0.85
        # lamp HL and motor M
        d.ellipse([540, 240, 580, 280], fill=(255, 210, 60) if on else (90, 80, 60), outline=(40, 40, 40), width=2)
        d.text((560, 292), "HL", fill=(30, 34, 40), font=f, anchor="mm")
        d.ellipse([470, 240, 520, 290], fill=(120, 128, 138), outline=(40, 40, 40), width=2)
        a = (i * 0.5) if on else 0
        for q in range(3):
            ang = a + q * 2 * math.pi / 3
            d.line([(495, 265), (495 + 20 * math.cos(ang), 265 + 20 * math.sin(ang))], fill=(30, 30, 30), width=3)
        if i >= 50:
            d.rectangle([30, H / 2 + 108, W - 30, H / 2 + 152], fill=(20, 40, 70))
            d.text((W / 2, H / 2 + 130), title, fill=(255, 255, 255), font=big, anchor="mm")
        path = os.path.join(OUT, f"{prefix}_{i:02d}.png")
        if prefix != "XSJ_Start" and img.tobytes() == Image.open(os.path.join(OUT, f"XSJ_Start_{i:02d}.png")).convert("RGB").tobytes():
            if os.path.exists(path):
                os.remove(path)
            continue
        img.save(path, optimize=True)


def spare_parts():
    """One icon per spare part of the component box, drawn like the device it replaces on the board."""
    body, edge, ink = (236, 237, 232), (60, 64, 70), (30, 34, 40)
    brass = (190, 160, 70)

    def canvas():
        img = Image.new("RGBA", (160, 160), (0, 0, 0, 0))
        return img, ImageDraw.Draw(img)

    def screws(d, x0, x1, y, n):
        for k in range(n):
            x = x0 + (x1 - x0) * k / max(1, n - 1)
            d.ellipse([x - 7, y - 7, x + 7, y + 7], fill=(200, 204, 210), outline=edge, width=2)
            d.line([(x - 4, y), (x + 4, y)], fill=edge, width=2)

    def save(img, name):
        img.save(os.path.join(OUT, name + ".png"), optimize=True)

    # Contactor: a block with its screw rows and the armature window.
    img, d = canvas()
    d.rounded_rectangle([14, 22, 146, 138], 10, fill=body, outline=edge, width=4)
    screws(d, 32, 128, 38, 4)
    screws(d, 32, 128, 122, 4)
    d.rounded_rectangle([46, 64, 114, 98], 6, fill=(150, 156, 164), outline=edge, width=3)
    save(img, "XSJ_PJ_KM")
    # Fuse cartridges: a ceramic body between two brass caps, its rating printed on it.
    for rating, name in (("2A", "XSJ_PJ_FU2A"), ("32A", "XSJ_PJ_FU10A")):
        img, d = canvas()
        d.rounded_rectangle([50, 14, 110, 146], 14, fill=(242, 238, 226), outline=edge, width=4)
        d.rectangle([46, 14, 114, 38], fill=brass, outline=edge, width=3)
        d.rectangle([46, 122, 114, 146], fill=brass, outline=edge, width=3)
        d.text((80, 80), rating, fill=ink, font=font(30 if len(rating) > 2 else 34), anchor="mm")
        save(img, name)
    # Main switch: a dark box with its rotary handle.
    img, d = canvas()
    d.rounded_rectangle([18, 18, 142, 142], 12, fill=(52, 56, 62), outline=(20, 22, 26), width=4)
    d.ellipse([40, 40, 120, 120], fill=(28, 30, 34), outline=(90, 96, 104), width=3)
    d.rounded_rectangle([30, 70, 130, 90], 10, fill=(206, 44, 40))
    save(img, "XSJ_PJ_QS")
    # Push button: a round cap in its collar on a square base.
    img, d = canvas()
    d.rounded_rectangle([22, 22, 138, 138], 14, fill=body, outline=edge, width=4)
    d.ellipse([38, 38, 122, 122], fill=(70, 74, 80))
    d.ellipse([48, 48, 112, 112], fill=(198, 40, 40), outline=(120, 20, 20), width=3)
    d.ellipse([60, 56, 84, 72], fill=(236, 120, 110))
    save(img, "XSJ_PJ_SB")
    # Time relay: a block with its delay knob and scale.
    img, d = canvas()
    d.rounded_rectangle([14, 22, 146, 138], 10, fill=body, outline=edge, width=4)
    screws(d, 32, 128, 38, 4)
    d.ellipse([62, 56, 118, 112], fill=(40, 44, 50), outline=edge, width=3)
    d.line([(90, 84), (104, 64)], fill=(255, 255, 255), width=5)
    for k in range(7):
        a = math.radians(200 + k * 23)
        d.line([(90 + 34 * math.cos(a), 84 + 34 * math.sin(a)), (90 + 40 * math.cos(a), 84 + 40 * math.sin(a))], fill=edge, width=2)
    d.rounded_rectangle([26, 70, 52, 100], 4, fill=(150, 156, 164), outline=edge, width=2)
    save(img, "XSJ_PJ_KT")
    # Overload relay: a block with its blue reset button.
    img, d = canvas()
    d.rounded_rectangle([14, 22, 146, 138], 10, fill=body, outline=edge, width=4)
    screws(d, 32, 128, 38, 4)
    screws(d, 32, 128, 122, 4)
    d.rounded_rectangle([74, 62, 128, 96], 10, fill=(48, 110, 190), outline=(24, 60, 110), width=3)
    d.rectangle([30, 62, 60, 96], fill=(150, 156, 164), outline=edge, width=2)
    save(img, "XSJ_PJ_FR")
    # Indicator lamp: a lit lens in its bezel.
    img, d = canvas()
    d.ellipse([14, 14, 146, 146], fill=(250, 214, 90, 90))
    d.ellipse([34, 34, 126, 126], fill=(70, 74, 80))
    d.ellipse([44, 44, 116, 116], fill=(250, 206, 60), outline=(170, 130, 20), width=3)
    d.ellipse([58, 54, 82, 72], fill=(255, 244, 200))
    save(img, "XSJ_PJ_HL")
    # Wire: a black control wire with stripped ends and a numbered sleeve.
    img, d = canvas()
    d.line([(24, 120), (60, 60), (100, 100), (136, 40)], fill=(27, 29, 32), width=12, joint="curve")
    for x, y in ((24, 120), (136, 40)):
        d.ellipse([x - 8, y - 8, x + 8, y + 8], fill=brass)
    d.rounded_rectangle([64, 66, 104, 96], 6, fill=(250, 250, 246), outline=edge, width=2)
    d.text((84, 81), "3", fill=ink, font=font(22), anchor="mm")
    save(img, "XSJ_PJ_DX")
    # Motor terminal box: six studs in two rows.
    img, d = canvas()
    d.rounded_rectangle([14, 30, 146, 130], 10, fill=(227, 229, 226), outline=(80, 100, 120), width=4)
    screws(d, 40, 120, 58, 3)
    screws(d, 40, 120, 102, 3)
    save(img, "XSJ_PJ_DJ")


def main():
    os.makedirs(OUT, exist_ok=True)
    for board in circuit_diagram.BOARDS:
        diagram(board)
    toggles()
    tools()
    spare_parts()
    intro()
    for board in circuit_diagram.BOARDS:
        if hasattr(board, "INTRO_PREFIX"):
            intro(board.INTRO_PREFIX, board.INTRO_DEVICES, board.INTRO_TITLE)


if __name__ == "__main__":
    main()
