#!/usr/bin/python3
"""Regenerates the program's icon: assets/pictures/app_icon.png (256 px, the window's icon and the
Linux menu entry's) and src/ElectricianSim.App/app.ico (256, 48, 32 and 16 px, the Windows
program's). An analogue meter's scale and needle over the three phase colours.

Drawn at each size with the menu pictures' canvas (signed distances, smooth edges), so the small
sizes stay crisp rather than being scaled down. Needs only the Python standard library.
"""

import math
import os
import runpy
import struct
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
pictures = runpy.run_path(os.path.join(HERE, "make-menu-pictures.py"))
Canvas, hexcol = pictures["Canvas"], pictures["hexcol"]
WHITE, L1, L2, L3, N = (pictures[k] for k in ("WHITE", "L1", "L2", "L3", "N"))


def icon(size):
    k = size / 256
    c = Canvas(size, size)
    c.rrect(6 * k, 6 * k, 250 * k, 250 * k, 44 * k, hexcol("#1E2A38"))
    cx, cy = 128 * k, 164 * k
    c.ring(cx, cy, 92 * k, max(1.5, 12 * k), WHITE, 25, 155)
    if size >= 32:
        for i in range(9):
            a = math.radians(30 + i * 15)
            c.line(cx + 74 * k * math.cos(a), cy - 74 * k * math.sin(a),
                   cx + 62 * k * math.cos(a), cy - 62 * k * math.sin(a), max(1.2, 7 * k), WHITE)
    a = math.radians(58)
    c.line(cx, cy, cx + 104 * k * math.cos(a), cy - 104 * k * math.sin(a), max(1.5, 11 * k), L3)
    c.circle(cx, cy, max(1.5, 16 * k), N)
    for i, colour in enumerate((L1, L2, L3)):
        x0 = (58 + i * 50) * k
        c.rrect(x0, 204 * k, x0 + 40 * k, 222 * k, 6 * k, colour)
    return c


def png(size, folder, name):
    Canvas.save.__globals__["OUT"] = folder  # the canvas saves into its own script's folder setting
    icon(size).save(name)
    with open(os.path.join(folder, name + ".png"), "rb") as f:
        return f.read()


def main():
    png(256, os.path.join(ROOT, "assets", "pictures"), "app_icon")
    sizes = (256, 48, 32, 16)
    with tempfile.TemporaryDirectory() as work:
        images = [png(s, work, f"icon{s}") for s in sizes]
    # An icon file: a directory of entries, each a PNG (Windows Vista and later read them).
    head = struct.pack("<HHH", 0, 1, len(sizes))
    offset = len(head) + 16 * len(sizes)
    entries, body = b"", b""
    for s, data in zip(sizes, images):
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    path = os.path.join(ROOT, "src", "ElectricianSim.App", "app.ico")
    with open(path, "wb") as f:
        f.write(head + entries + body)
    print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
