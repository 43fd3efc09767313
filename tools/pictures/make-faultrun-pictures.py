#!/usr/bin/python3
"""Draws the star-delta fault run's pictures into assets/pictures/.

XSJ_DianLuTu      the star-delta starter's circuit diagram: main circuit QS FU1 KM KM△ KMY FR M,
                  control circuit FU2 FR SB1 SB2 KM KT KMY KM△ HL, with terminal marks.
XSJ_GuZhang_Off,  the manual fault panel's toggle, not chosen and chosen, and its tick.
XSJ_GuZhang_On,
XSJ_GouXuan
XSJ_Tool_LuoSiDao, the tools the tool display shows: screwdriver and bare hand.
XSJ_Tool_Shou
XSJ_Tool_XiuBiao, the tool box's other items: repair the meter (a meter and a spanner), put the
XSJ_Tool_ShouQi   box away (the box with its lid coming down).
XSJ_Start_00..59  the lab's intro flipbook: the board lights up, devices come on one by one,
                  the lamp lights and the motor turns.

Needs Debian's python3-pil and fonts-noto-cjk. The output is the same on every run.
"""
import math
import os

from PIL import Image, ImageDraw, ImageFont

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


def diagram():
    W, H = 1400, 900
    sh = Sheet(W, H, 2)
    sh.text(W / 2, 30, "星三角降压启动控制线路（QS FU1 FU2 KM KMY KM△ KT FR SB1 SB2 HL M）", 22)
    xs = [120, 200, 280]
    colours = [L1C, L2C, L3C]
    names = ["L1", "L2", "L3"]
    top = 80
    for x, c, n in zip(xs, colours, names):
        sh.text(x, top - 14, n, 16, c)
        sh.terminal(x, top)
        sh.line([(x, top + 5), (x, 120)], c, 3)
    # QS: a three-pole switch, ganged
    for x, c in zip(xs, colours):
        sh.line([(x, 120), (x, 132)], c, 3)
        sh.line([(x, 168), (x - 14, 134)], INK, 2)
        sh.line([(x, 168), (x, 180)], c, 3)
    sh.line([(xs[0] - 8, 150), (xs[2] - 6, 150)], INK, 1)
    sh.text(xs[2] + 30, 150, "QS", 16, anchor="lm")
    # FU1
    for x, c in zip(xs, colours):
        sh.fuse(x, 190, 44, c)
        sh.line([(x, 180), (x, 190)], c, 3)
    sh.text(xs[2] + 30, 212, "FU1", 16, anchor="lm")
    for x, c in zip(xs, colours):
        sh.line([(x, 234), (x, 270)], c, 3)
        sh.dot(x, 252)
    # KM main contacts
    for x in xs:
        sh.no_contact(x, 270, 44)
    sh.line([(xs[0] - 6, 292), (xs[2] - 6, 292)], INK, 1)
    sh.text(xs[2] + 30, 292, "KM", 16, anchor="lm")
    # FR heaters
    for x, c in zip(xs, colours):
        sh.line([(x, 314), (x, 330)], c, 3)
        sh.heater(x, 330, 44, c)
        sh.line([(x, 374), (x, 420)], c, 3)
    sh.rect(xs[0] - 20, 336, xs[2] + 20, 366, 1)
    sh.text(xs[2] + 30, 352, "FR", 16, anchor="lm")
    # motor: U1 V1 W1 on top, U2 V2 W2 below
    cx, cy = 200, 520
    for x, t in zip(xs, ["U1", "V1", "W1"]):
        sh.terminal(x, 425)
        sh.text(x - 12, 440, t, 13, anchor="rm")
        sh.line([(x, 430), (x, 470)], INK, 2)
    s = sh.s
    sh.d.ellipse([(cx - 70) * s, (cy - 50) * s, (cx + 70) * s, (cy + 50) * s], outline=INK, width=3 * s)
    sh.text(cx, cy - 8, "M", 30)
    sh.text(cx, cy + 22, "3~", 16)
    for x in xs:
        sh.line([(x, 470), (x, 480)])
    for x, t in zip(xs, ["U2", "V2", "W2"]):
        sh.line([(x, 560), (x, 610)])
        sh.terminal(x, 615)
        sh.text(x - 12, 630, t, 13, anchor="rm")
    # KMY: star point, shorting U2 V2 W2
    for x in xs:
        sh.line([(x, 620), (x, 650)])
        sh.no_contact(x, 650, 44)
        sh.line([(x, 694), (x, 720)])
    sh.line([(xs[0], 720), (xs[2], 720)])
    sh.line([(xs[0] - 6, 672), (xs[2] - 6, 672)], INK, 1)
    sh.text(xs[2] + 26, 672, "KMY", 16, anchor="lm")
    # KM△: from U2 V2 W2 to W1 U1 V1 via a column at the right of the motor
    dx = [360, 400, 440]
    for i, (x, src) in enumerate(zip(dx, xs)):
        y = 600 + i * 6
        sh.line([(src, 600 - i * 0), (src, 600)])
        sh.dot(src, 600 - 0)
    sh.line([(xs[0], 600), (dx[0], 600), (dx[0], 620)])
    sh.line([(xs[1], 590), (dx[1], 590), (dx[1], 620)])
    sh.line([(xs[2], 580), (dx[2], 580), (dx[2], 620)])
    sh.dot(xs[0], 600); sh.dot(xs[1], 590); sh.dot(xs[2], 580)
    for x in dx:
        sh.no_contact(x, 620, 44)
    sh.line([(dx[0] - 6, 642), (dx[2] - 6, 642)], INK, 1)
    sh.text(dx[2] + 26, 642, "KM△", 16, anchor="lm")
    # back up to W1, U1, V1 (U2→W1, V2→U1, W2→V1)
    sh.line([(dx[0], 664), (dx[0], 760), (480, 760), (480, 410), (xs[2], 410)])
    sh.dot(xs[2], 410)
    sh.line([(dx[1], 664), (dx[1], 770), (490, 770), (490, 400), (xs[0], 400)])
    sh.dot(xs[0], 400)
    sh.line([(dx[2], 664), (dx[2], 780), (500, 780), (500, 390), (xs[1], 390)])
    sh.dot(xs[1], 390)
    sh.text(300, 820, "主电路", 20)

    # ---- control circuit ----
    x0 = 640
    c5_end = 1300
    ya, yb = 110, 780  # the two control lines
    sh.line([(xs[0], 252), (600, 252), (600, ya), (x0, ya)], CTRL, 2)
    sh.line([(xs[1], 252 + 0), (xs[1], 252)])
    sh.line([(xs[1], 244), (610, 244)], CTRL, 2)
    sh.line([(610, 244), (610, 800), (x0, 800)], CTRL, 2)
    sh.dot(xs[0], 252); sh.dot(xs[1], 244)
    # FU2 on both lines
    sh.line([(x0, ya), (x0 + 10, ya)])
    sh.d.rectangle([(x0 + 10) * s, (ya - 6) * s, (x0 + 50) * s, (ya + 6) * s], outline=INK, width=2 * s, fill=PAPER)
    sh.line([(x0 + 10, ya), (x0 + 50, ya)], w=1)
    sh.text(x0 + 30, ya - 18, "FU2", 15)
    sh.line([(x0 + 50, ya), (760, ya)])
    sh.line([(x0, 800), (x0 + 10, 800)])
    sh.d.rectangle([(x0 + 10) * s, (794) * s, (x0 + 50) * s, (806) * s], outline=INK, width=2 * s, fill=PAPER)
    sh.line([(x0 + 10, 800), (x0 + 50, 800)], w=1)
    sh.line([(x0 + 50, 800), (c5_end, 800)])
    sh.text(x0 + 30, 818, "FU2", 15)
    # one column per branch
    c1, c2, c3, c4, c5 = 760, 900, 1040, 1180, 1300
    # FR trip contact, SB1 stop, then the start node
    sh.line([(c1, ya), (c1, 130)])
    sh.dot(c1, ya)
    sh.nc_contact(c1, 130, 44, "FR 95-96")
    sh.nc_contact(c1, 174, 44, "SB1", push=True)
    sh.line([(c1, 218), (c1, 240)])
    # SB2 with the KM hold contact beside it
    sh.line([(c1 - 60, 240), (c1 + 0, 240)])
    sh.line([(c1 - 60, 240), (c1 - 60, 250)])
    sh.no_contact(c1, 240, 50, "SB2", push=True)
    sh.no_contact(c1 - 60, 250, 40)
    sh.text(c1 - 84, 270, "KM", 14, anchor="rm")
    sh.line([(c1 - 60, 290), (c1 - 60, 300), (c1, 300)])
    sh.line([(c1, 290), (c1, 330)])
    sh.dot(c1, 300)
    # the start node feeds every branch
    sh.line([(c1, 330), (c5, 330)])
    for c in (c1, c2, c3, c4, c5):
        sh.dot(c, 330)
    # KM coil
    sh.line([(c1, 330), (c1, 640)])
    sh.coil(c1, 640, 80, "KM")
    sh.line([(c1, 720), (c1, 800)])
    # KT coil via KM△ NC
    sh.nc_contact(c2, 360, 44, "KM△")
    sh.line([(c2, 330), (c2, 360)])
    sh.line([(c2, 404), (c2, 640)])
    sh.coil(c2, 640, 80, "KT")
    sh.line([(c2, 720), (c2, 800)])
    # KMY coil via KT delayed NC and KM△ NC
    sh.line([(c3, 330), (c3, 360)])
    sh.nc_contact(c3, 360, 50, "KT", delayed=True)
    sh.nc_contact(c3, 420, 44, "KM△")
    sh.line([(c3, 410), (c3, 420)])
    sh.line([(c3, 464), (c3, 640)])
    sh.coil(c3, 640, 80, "KMY")
    sh.line([(c3, 720), (c3, 800)])
    # KM△ coil via KT delayed NO (held by KM△ NO) and KMY NC
    sh.line([(c4, 330), (c4, 360)])
    sh.no_contact(c4, 360, 50, "KT", delayed=True)
    sh.line([(c4, 345), (c4 + 46, 345), (c4 + 46, 365)])
    sh.no_contact(c4 + 46, 365, 40)
    sh.text(c4 + 56, 385, "KM△", 14, anchor="lm")
    sh.line([(c4 + 46, 405), (c4 + 46, 420), (c4, 420)])
    sh.line([(c4, 410), (c4, 480)])
    sh.dot(c4, 420)
    sh.nc_contact(c4, 480, 44, "KMY")
    sh.line([(c4, 524), (c4, 640)])
    sh.coil(c4, 640, 80, "KM△")
    sh.line([(c4, 720), (c4, 800)])
    # HL on while KM is in
    sh.line([(c5, 330), (c5, 520)])
    sh.no_contact(c5, 520, 44, "KM")
    sh.line([(c5, 564), (c5, 640)])
    sh.lamp(c5, 640, 80, "HL")
    sh.line([(c5, 720), (c5, 800)])
    for c in (c1, c2, c3, c4, c5):
        sh.dot(c, 800)
    sh.text(1000, 850, "控制电路", 20)
    # terminal numbers on the control circuit
    for (x, y, t) in [(c1, 130, "1"), (c1, 174, "2"), (c1, 218, "3"), (c1, 330, "4"), (c3, 410, "5"), (c4, 410, "6"), (c1, 800, "0")]:
        sh.text(x - 10, y, t, 12, (110, 110, 110), anchor="rm")
    sh.img.save(os.path.join(OUT, "XSJ_DianLuTu.png"), optimize=True)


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


def intro():
    """60 frames: dark board, mounting plate fades in, devices appear in order, wires draw, lamp and motor come on."""
    W, H = 640, 360
    devices = [  # (x, y, w, h, label)
        (60, 60, 90, 70, "QS"), (170, 60, 80, 70, "FU1"), (270, 60, 60, 70, "FU2"),
        (60, 170, 80, 80, "KM"), (160, 170, 80, 80, "KMY"), (260, 170, 80, 80, "KM△"),
        (360, 170, 70, 80, "KT"), (450, 170, 70, 80, "FR"), (360, 60, 70, 70, "SB1"), (450, 60, 70, 70, "SB2"),
    ]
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
            d.text((W / 2, H / 2 + 130), "星三角降压启动  故障排除实训", fill=(255, 255, 255), font=big, anchor="mm")
        img.save(os.path.join(OUT, f"XSJ_Start_{i:02d}.png"), optimize=True)


def main():
    os.makedirs(OUT, exist_ok=True)
    diagram()
    toggles()
    tools()
    intro()


if __name__ == "__main__":
    main()
