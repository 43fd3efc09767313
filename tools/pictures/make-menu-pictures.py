#!/usr/bin/python3
"""Regenerates the main menu's pictures in assets/pictures/: the page emblems shown beside the
list's title (menu_title_xsj, menu_title_wyb, menu_title_zfz, menu_title_none) and the cards' illustrations
(menu_card_xsj, menu_card_wyb, menu_card_zfz, menu_card_soon).

Shapes are drawn from signed distances, so edges are smooth without supersampling. Pictures are
drawn at twice the size the menu shows them, which keeps them sharp on large windows.
Needs only the Python standard library.
"""

import math
import os
import struct
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "pictures")


def hexcol(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def shape(self, dist, colour, box):
        """Paints where dist(x, y) < 0, antialiased over one pixel; box limits the work."""
        r, g, b, a = colour
        x0, y0, x1, y1 = box
        x0, y0 = max(0, int(x0) - 2), max(0, int(y0) - 2)
        x1, y1 = min(self.w, int(x1) + 3), min(self.h, int(y1) + 3)
        for y in range(y0, y1):
            row = y * self.w
            for x in range(x0, x1):
                d = dist(x + 0.5, y + 0.5)
                cov = min(1.0, max(0.0, 0.5 - d))
                if cov <= 0:
                    continue
                sa = a / 255.0 * cov
                p = self.px[row + x]
                da = p[3]
                oa = sa + da * (1 - sa)
                if oa > 0:
                    for k, c in enumerate((r, g, b)):
                        p[k] = (c * sa + p[k] * da * (1 - sa)) / oa
                p[3] = oa

    def circle(self, cx, cy, rad, colour):
        self.shape(lambda x, y: math.hypot(x - cx, y - cy) - rad, colour, (cx - rad, cy - rad, cx + rad, cy + rad))

    def ring(self, cx, cy, rad, width, colour, a0=None, a1=None):
        def d(x, y):
            dd = abs(math.hypot(x - cx, y - cy) - rad) - width / 2
            if a0 is None:
                return dd
            ang = math.degrees(math.atan2(cy - y, x - cx)) % 360
            lo, hi = a0 % 360, a1 % 360
            inside = lo <= ang <= hi if lo <= hi else (ang >= lo or ang <= hi)
            return dd if inside else max(dd, 2.0)
        self.shape(d, colour, (cx - rad - width, cy - rad - width, cx + rad + width, cy + rad + width))

    def rrect(self, x0, y0, x1, y1, rad, colour):
        cx, cy, hw, hh = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2

        def d(x, y):
            qx, qy = abs(x - cx) - hw + rad, abs(y - cy) - hh + rad
            return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - rad
        self.shape(d, colour, (x0, y0, x1, y1))

    def line(self, ax, ay, bx, by, width, colour):
        def d(x, y):
            px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
            t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy or 1)))
            return math.hypot(px - vx * t, py - vy * t) - width / 2
        self.shape(d, colour, (min(ax, bx) - width, min(ay, by) - width, max(ax, bx) + width, max(ay, by) + width))

    def polyline(self, pts, width, colour):
        for (ax, ay), (bx, by) in zip(pts, pts[1:]):
            self.line(ax, ay, bx, by, width, colour)

    def save(self, name):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw += bytes((round(p[0]), round(p[1]), round(p[2]), round(p[3] * 255)))

        def chunk(kind, body):
            return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(png)
        print("wrote", name)


# Wire colours of the boards: L1 yellow, L2 green, L3 red, N light blue.
L1, L2, L3, N = hexcol("#E8C22A"), hexcol("#2FA35A"), hexcol("#D8433A"), hexcol("#6DB7E8")
INK, WHITE = hexcol("#1B2430"), hexcol("#F4F6F8")


def emblem_base(c, accent):
    s = c.w
    c.circle(s / 2, s / 2, s / 2 - 4, hexcol("#1E2A38"))
    c.ring(s / 2, s / 2, s / 2 - 10, 8, accent)


def title_xsj():
    c = Canvas(256, 256)
    emblem_base(c, L1)
    # A star on the left, a delta on the right: the two windings of the starter.
    cx, cy, r = 78, 134, 40
    for ang, col in ((90, L1), (210, L2), (330, L3)):
        a = math.radians(ang)
        c.line(cx, cy, cx + r * math.cos(a), cy - r * math.sin(a), 12, col)
    c.circle(cx, cy, 9, WHITE)
    tx, ty, tr = 180, 140, 42
    pts = [(tx + tr * math.cos(math.radians(a)), ty - tr * math.sin(math.radians(a))) for a in (90, 210, 330)]
    for (a, b), col in zip(((0, 1), (1, 2), (2, 0)), (L1, L2, L3)):
        c.line(*pts[a], *pts[b], 11, col)
    c.save("menu_title_xsj")


def title_wyb():
    c = Canvas(256, 256)
    emblem_base(c, N)
    cx, cy = 128, 168
    c.ring(cx, cy, 80, 10, WHITE, 30, 150)
    for i in range(9):
        a = math.radians(30 + i * 15)
        c.line(cx + 66 * math.cos(a), cy - 66 * math.sin(a), cx + 56 * math.cos(a), cy - 56 * math.sin(a), 6, WHITE)
    a = math.radians(62)
    c.line(cx, cy, cx + 92 * math.cos(a), cy - 92 * math.sin(a), 8, L3)
    c.circle(cx, cy, 14, N)
    c.save("menu_title_wyb")


def arrow_arc(c, cx, cy, rad, a0, a1, width, colour, clockwise):
    """An arc from a0 to a1 degrees (counter-clockwise, y up) with a head at the end it turns to."""
    c.ring(cx, cy, rad, width, colour, a0, a1)
    end = math.radians(a0 if clockwise else a1)
    tip = math.radians((a0 - 20) if clockwise else (a1 + 20))
    ex, ey = cx + rad * math.cos(end), cy - rad * math.sin(end)
    tx, ty = cx + rad * math.cos(tip), cy - rad * math.sin(tip)
    nx, ny = math.cos(end) * width * 1.3, -math.sin(end) * width * 1.3
    # The head: a fan of lines from the tip back to the arc's end, widening outward and inward.
    for k in range(9):
        f = k / 8 - 0.5
        c.line(tx, ty, ex + nx * f * 2, ey + ny * f * 2, 5, colour)


def title_zfz():
    c = Canvas(256, 256)
    emblem_base(c, L2)
    # The motor's shaft between two arrows that turn opposite ways: forward and reverse.
    c.circle(128, 128, 30, hexcol("#3F86BD"))
    c.circle(128, 128, 10, WHITE)
    arrow_arc(c, 128, 128, 66, 25, 155, 12, L2, True)
    arrow_arc(c, 128, 128, 66, 205, 335, 12, hexcol("#3B7DD8"), False)
    c.save("menu_title_zfz")


def title_none():
    c = Canvas(256, 256)
    emblem_base(c, hexcol("#5B6878"))
    for i in range(3):
        c.circle(80 + i * 48, 128, 13, hexcol("#8C99A8"))
    c.save("menu_title_none")


def board_card(rails_to):
    """A board's card: the mounting plate with its supply rails L1 L2 L3 N at the top."""
    w, h = 720, 560
    c = Canvas(w, h)
    c.rrect(0, 0, w, h, 36, hexcol("#263445"))
    c.rrect(40, 40, w - 40, h - 40, 18, hexcol("#C9CED4"))
    for i, col in enumerate((L1, L2, L3, N)):
        c.line(70, 80 + i * 22, rails_to, 80 + i * 22, 8, col)
    return c


def contactor_icon(c, x0, y0, w, pitch):
    """A contactor on a card: its body, the armature's window and three screws along the bottom."""
    c.rrect(x0, y0, x0 + w, y0 + 130, 12, hexcol("#3A4350"))
    c.rrect(x0 + 14, y0 + 14, x0 + w - 14, y0 + 50, 6, hexcol("#5B6675"))
    for j in range(3):
        c.circle(x0 + 30 + j * pitch, y0 + 105, 10, hexcol("#D0A441"))


def card_xsj():
    # Mounting plate with the supply rail, three fuses, a contactor row and the motor.
    c = board_card(720 - 70)
    for i in range(3):
        x = 120 + i * 70
        c.line(x, 80 + i * 22, x, 200, 7, (L1, L2, L3)[i])
        c.rrect(x - 20, 170, x + 20, 250, 8, hexcol("#2B313A"))
        c.rrect(x - 10, 185, x + 10, 235, 4, hexcol("#E0E3E6"))
    for k in range(3):
        x0 = 90 + k * 150
        contactor_icon(c, x0, 290, 120, 30)
        c.rrect(x0 + 40, 350, x0 + 80, 372, 5, hexcol("#9AA4B0"))
    for i, col in enumerate((L1, L2, L3)):
        x = 120 + i * 70
        c.line(x, 250, x, 290, 7, col)
    mx, my = 590, 330
    c.circle(mx, my, 78, hexcol("#2F6E9E"))
    c.circle(mx, my, 60, hexcol("#3F86BD"))
    c.circle(mx, my, 18, hexcol("#DDE3E8"))
    c.polyline([(560, 405), (560, 450), (400, 450), (400, 420)], 7, L3)
    c.polyline([(590, 408), (590, 470), (250, 470), (250, 420)], 7, L2)
    c.polyline([(620, 405), (620, 490), (100, 490), (100, 420)], 7, L1)
    # Push buttons: green start, red stop.
    c.circle(600, 110, 26, hexcol("#2FA35A"))
    c.circle(600, 190, 26, hexcol("#D8433A"))
    c.save("menu_card_xsj")


def card_wyb():
    w, h = 720, 560
    c = Canvas(w, h)
    c.rrect(0, 0, w, h, 36, hexcol("#263445"))
    # The meter: body, cream face with the arc scale and needle, range dial below.
    c.rrect(150, 30, 570, 530, 40, hexcol("#1C2129"))
    c.rrect(180, 60, 540, 270, 20, hexcol("#F1EDE0"))
    cx, cy = 360, 300
    c.ring(cx, cy, 190, 5, INK, 35, 145)
    for i in range(21):
        a = math.radians(35 + i * 5.5)
        ln = 22 if i % 5 == 0 else 12
        c.line(cx + 190 * math.cos(a), cy - 190 * math.sin(a), cx + (190 - ln) * math.cos(a), cy - (190 - ln) * math.sin(a), 4, INK)
    c.ring(cx, cy, 140, 10, hexcol("#B9C2CE"), 50, 130)
    c.line(cx, 268, 432, 104, 5, L3)
    c.circle(cx, 268, 22, hexcol("#2B313A"))
    c.circle(cx, 410, 84, hexcol("#2B313A"))
    c.circle(cx, 410, 68, hexcol("#3A414B"))
    c.rrect(cx - 70, 395, cx + 70, 425, 15, hexcol("#596270"))
    c.rrect(cx + 30, 404, cx + 64, 416, 5, WHITE)
    for i in range(24):
        a = math.radians(i * 15)
        c.line(cx + 94 * math.cos(a), 410 - 94 * math.sin(a), cx + 102 * math.cos(a), 410 - 102 * math.sin(a), 4, hexcol("#C9D1DA"))
    c.circle(205, 490, 16, hexcol("#111111"))
    c.circle(515, 490, 16, hexcol("#D8433A"))
    # The leads and their probes.
    c.polyline([(205, 490), (120, 520), (75, 470), (75, 300)], 9, hexcol("#111111"))
    c.polyline([(515, 490), (620, 530), (655, 470), (655, 300)], 9, hexcol("#D8433A"))
    c.rrect(61, 180, 89, 310, 12, hexcol("#2A2A2A"))
    c.rrect(641, 180, 669, 310, 12, hexcol("#D8433A"))
    c.line(75, 120, 75, 180, 5, hexcol("#C9D1DA"))
    c.line(655, 120, 655, 180, 5, hexcol("#C9D1DA"))
    c.save("menu_card_wyb")


def card_zfz():
    # The plate: supply rail, two contactors side by side with their load sides crossed over (L1 and
    # L3 swap), the motor turning either way, and the three buttons.
    c = board_card(420)
    cols = (L1, L2, L3)
    for k in range(2):
        x0 = 90 + k * 170
        contactor_icon(c, x0, 200, 130, 35)
        for j in range(3):
            c.line(x0 + 30 + j * 35, 80 + j * 22, x0 + 30 + j * 35, 200, 7, cols[j])
    for j in range(3):
        c.polyline([(120 + j * 35, 330), (120 + j * 35, 370 + j * 20), (560, 370 + j * 20), (560, 395 - j * 0)], 7, cols[j])
    # KM2's load side crossed: its L1 onto W, its L3 onto U.
    for j, k in ((0, 2), (1, 1), (2, 0)):
        c.polyline([(290 + j * 35, 330), (290 + j * 35, 350 - j * 8), (120 + k * 35, 350 - j * 8)], 6, cols[j])
    mx, my = 560, 430
    c.circle(mx, my, 70, hexcol("#2F6E9E"))
    c.circle(mx, my, 54, hexcol("#3F86BD"))
    c.circle(mx, my, 16, hexcol("#DDE3E8"))
    arrow_arc(c, mx, my, 92, 30, 150, 9, hexcol("#2FA35A"), True)
    arrow_arc(c, mx, my, 92, 210, 330, 9, hexcol("#3B7DD8"), False)
    # Buttons: red stop, green forward, blue reverse.
    for i, col in enumerate(("#D8433A", "#2FA35A", "#3B7DD8")):
        c.circle(500 + i * 60, 120, 24, hexcol(col))
    c.save("menu_card_zfz")


def card_soon():
    w, h = 720, 560
    c = Canvas(w, h)
    c.rrect(0, 0, w, h, 36, hexcol("#222C38"))
    c.rrect(60, 60, w - 60, h - 60, 24, hexcol("#2A3644"))
    for i in range(4):
        c.rrect(110, 120 + i * 90, 110 + (330 if i % 2 == 0 else 250), 160 + i * 90, 20, hexcol("#3A4757"))
    # A clock face: this lab is on its way.
    c.circle(560, 390, 80, hexcol("#3A4757"))
    c.ring(560, 390, 80, 8, hexcol("#E8C22A"))
    c.line(560, 390, 560, 335, 9, hexcol("#E8C22A"))
    c.line(560, 390, 600, 410, 9, hexcol("#E8C22A"))
    c.save("menu_card_soon")


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    title_xsj()
    title_wyb()
    title_zfz()
    title_none()
    card_xsj()
    card_wyb()
    card_zfz()
    card_soon()
