#!/usr/bin/python3
"""Writes the star-delta board's few pictures to assets/pictures/: the screwdriver the tool indicator
shows ("Luosd", the name screw terminals look for), and the states the main switch and the overload
relay show ("QS_He", "QS_Fen", "FR_FuWei", "FR_TuoKou"). The board itself is drawn from shapes; these
pictures only name states the devices switch between, and the tool in the trainee's hand.

Plain Python: shapes are rasterised with 4 × 4 supersampling and written as RGBA PNGs.
"""

import math
import os
import struct
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "pictures")
SIZE = 96
SS = 4


def hexc(h, a=255):
    return (int(h[1:3], 16), int(h[3:5], 16), int(h[5:7], 16), a)


class Canvas:
    def __init__(self):
        self.shapes = []

    def circle(self, cx, cy, r, colour):
        self.shapes.append((lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, colour))

    def ring(self, cx, cy, r0, r1, colour):
        self.shapes.append((lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1, colour))

    def rect(self, x0, y0, x1, y1, colour, angle=0.0, cx=48, cy=48):
        c, s = math.cos(math.radians(angle)), math.sin(math.radians(angle))

        def inside(x, y):
            dx, dy = x - cx, y - cy
            u, v = c * dx + s * dy + cx, -s * dx + c * dy + cy
            return x0 <= u <= x1 and y0 <= v <= y1
        self.shapes.append((inside, colour))

    def png(self):
        rows = []
        for py in range(SIZE):
            row = bytearray([0])
            for px in range(SIZE):
                acc = [0.0, 0.0, 0.0, 0.0]
                for sy in range(SS):
                    for sx in range(SS):
                        x, y = px + (sx + 0.5) / SS, py + (sy + 0.5) / SS
                        col = (0, 0, 0, 0)
                        for inside, colour in self.shapes:
                            if inside(x, y):
                                col = colour
                        a = col[3] / 255
                        for k in range(3):
                            acc[k] += col[k] * a
                        acc[3] += a
                n = SS * SS
                a = acc[3] / n
                if a > 0:
                    row += bytes(int(round(acc[k] / acc[3])) for k in range(3)) + bytes([int(round(a * 255))])
                else:
                    row += b"\0\0\0\0"
            rows.append(bytes(row))
        raw = zlib.compress(b"".join(rows), 9)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", raw) + chunk(b"IEND", b""))


def switch(on):
    c = Canvas()
    c.circle(48, 48, 44, hexc("#1F2328"))
    c.ring(48, 48, 38, 44, hexc("#2ECC71" if on else "#E74C3C"))
    c.rect(40, 8, 56, 88, hexc("#D32F2F"), 0 if on else 90)
    c.circle(48, 48, 10, hexc("#F2F2F2"))
    return c


def relay(tripped):
    c = Canvas()
    c.circle(48, 48, 44, hexc("#E0701F" if tripped else "#3B6FB6"))
    c.rect(42, 18, 54, 60 if tripped else 78, hexc("#FFFFFF"))
    if tripped:
        c.circle(48, 74, 7, hexc("#FFFFFF"))
    return c


def screwdriver():
    c = Canvas()
    c.rect(44, 6, 52, 60, hexc("#B0B6BD"), 45)
    c.rect(40, 52, 56, 92, hexc("#E0A526"), 45)
    c.rect(45, 2, 51, 10, hexc("#6F757D"), 45)
    return c


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, canvas in (("QS_He", switch(True)), ("QS_Fen", switch(False)), ("FR_FuWei", relay(False)),
                         ("FR_TuoKou", relay(True)), ("Luosd", screwdriver())):
        path = os.path.join(OUT, name + ".png")
        with open(path, "wb") as f:
            f.write(canvas.png())
        print("wrote " + os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
