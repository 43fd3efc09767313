#!/usr/bin/python3
"""Draws the small pictures of the labs' "操作说明" guides into assets/pictures/ShuoMing_*.png.

Each shows one control as the lab draws it, in the lab's own colours, on a dark tile:

ShuoMing_DianYuan   the main switch QS turned to ON          (board)
ShuoMing_QiTing     the green start and red stop buttons      (star-delta board)
ShuoMing_ZhengFan   the stop, forward and reverse buttons     (forward-reverse board)
ShuoMing_XuanNiu    the range dial, its pointer on a range    (both)
ShuoMing_TiaoLing   probes tip to tip, needle on 0 Ω, the knob (both)
ShuoMing_BiaoBi     a probe tip on a terminal, its green ring (both)
ShuoMing_LuoSiDao   the screwdriver on a terminal's screw     (board)
ShuoMing_YuanJian   a spare part dragged onto a device        (board)
ShuoMing_ChengJi    the result sheet with its score           (board)
ShuoMing_JiXie      the mechanical zero screw, needle on the left zero (bench)
ShuoMing_DianZhu    the green third contact on a transistor's leg      (bench)
ShuoMing_QieHuan    the previous / next buttons of the carousel        (bench)
ShuoMing_FangDa     the magnifier over the scale                       (bench)
ShuoMing_ShaoBiao   a burnt meter's smoke and its reset notice         (bench)

Needs Debian's python3-pil and fonts-noto-cjk. The output is the same on every run.
"""
import math
import os

from PIL import Image, ImageDraw, ImageFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "pictures")
FONT = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
FONT_SC = 2  # the collection's Simplified Chinese face

S = 160           # the picture's side
TILE = (30, 38, 48)
EDGE = (70, 84, 100)
INK = (28, 32, 38)
FACE = (243, 240, 228)
CASE = (40, 44, 50)
STEEL = (201, 206, 212)
GREEN_RING = (124, 252, 106)
RED = (198, 40, 40)
BLACK_PROBE = (37, 40, 44)
YELLOW = (242, 194, 48)
BLUE = (47, 127, 208)


def font(size):
    return ImageFont.truetype(FONT, size, index=FONT_SC)


def tile():
    img = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.rounded_rectangle([2, 2, S - 3, S - 3], 18, fill=TILE, outline=EDGE, width=3)
    return img, d


def save(img, name):
    img.save(os.path.join(OUT, f"ShuoMing_{name}.png"), optimize=True)


def terminal(d, x, y, r=16):
    d.ellipse([x - r, y - r, x + r, y + r], fill=(150, 156, 164), outline=(60, 64, 70), width=3)
    d.line([(x - r * 0.6, y), (x + r * 0.6, y)], fill=(60, 64, 70), width=4)


def probe(d, x, y, colour, dark, angle=0.0, length=96):
    """A probe whose tip is at (x, y), its body going down (turned by angle degrees)."""
    a = math.radians(angle)
    dx, dy = math.sin(a), math.cos(a)

    def at(t):
        return (x + dx * t, y + dy * t)
    d.line([at(0), at(22)], fill=STEEL, width=6)
    d.line([at(22), at(30)], fill=dark, width=22)
    d.line([at(30), at(length)], fill=colour, width=16)
    d.line([at(length), at(length + 10)], fill=dark, width=10)


def dial(d, cx, cy, r, pointer_deg, names=True):
    d.ellipse([cx - r, cy - r, cx + r, cy + r], fill=(48, 53, 60), outline=(17, 19, 22), width=3)
    a = math.radians(pointer_deg)
    hx, hy = math.sin(a), -math.cos(a)
    w = r * 0.32
    # the handle across the dial and its white mark
    px, py = -hy, hx
    pts = [(cx + hx * r * 0.9 + px * w, cy + hy * r * 0.9 + py * w), (cx + hx * r * 0.9 - px * w, cy + hy * r * 0.9 - py * w),
           (cx - hx * r * 0.9 - px * w, cy - hy * r * 0.9 - py * w), (cx - hx * r * 0.9 + px * w, cy - hy * r * 0.9 + py * w)]
    d.polygon(pts, fill=(71, 78, 87))
    d.line([(cx + hx * r * 0.35, cy + hy * r * 0.35), (cx + hx * r * 0.85, cy + hy * r * 0.85)], fill=(242, 242, 242), width=5)
    if names:
        for k in range(-3, 4):
            b = math.radians(pointer_deg + k * 22)
            tx, ty = cx + math.sin(b) * (r + 12), cy - math.cos(b) * (r + 12)
            d.line([(cx + math.sin(b) * (r + 2), cy - math.cos(b) * (r + 2)), (tx, ty)],
                   fill=YELLOW if k == 0 else (200, 205, 210), width=3)


def face(d, box, needle_deg, zero_right=True):
    """A meter face in the box with its arc and the needle at needle_deg (0 = straight up)."""
    x0, y0, x1, y1 = box
    d.rounded_rectangle(box, 8, fill=FACE, outline=(154, 150, 138), width=2)
    cx, cy = (x0 + x1) / 2, y1 - 8
    r = (x1 - x0) * 0.42
    d.arc([cx - r, cy - r, cx + r, cy + r], 215, 325, fill=INK, width=3)
    for k in range(7):
        b = math.radians(215 + k * (110 / 6))
        d.line([(cx + math.cos(b) * r, cy + math.sin(b) * r), (cx + math.cos(b) * (r - 8), cy + math.sin(b) * (r - 8))], fill=INK, width=2)
    a = math.radians(needle_deg)
    d.line([(cx, cy), (cx + math.sin(a) * r * 1.02, cy - math.cos(a) * r * 1.02)], fill=RED, width=3)
    return cx, cy, r


def supply():
    img, d = tile()
    d.rounded_rectangle([34, 30, 126, 130], 10, fill=(38, 42, 48), outline=(15, 16, 18), width=3)
    d.ellipse([50, 48, 110, 108], fill=(20, 20, 22))
    d.rounded_rectangle([42, 70, 118, 86], 8, fill=(214, 40, 40))
    f = font(18)
    d.text((80, 40), "ON", fill=(230, 230, 230), font=f, anchor="mm")
    d.text((80, 120), "QS", fill=(230, 230, 230), font=f, anchor="mm")
    save(img, "DianYuan")


def start_stop():
    img, d = tile()
    for cx, fill, ring, label in ((52, (214, 40, 40), (120, 20, 20), "SB1"), (108, (46, 150, 70), (20, 80, 30), "SB2")):
        d.ellipse([cx - 26, 52, cx + 26, 104], fill=(26, 28, 32))
        d.ellipse([cx - 20, 58, cx + 20, 98], fill=fill, outline=ring, width=3)
        d.text((cx, 122), label, fill=(230, 230, 230), font=font(18), anchor="mm")
    d.text((52, 34), "停", fill=(255, 170, 160), font=font(20), anchor="mm")
    d.text((108, 34), "起", fill=(170, 240, 170), font=font(20), anchor="mm")
    save(img, "QiTing")


def forward_reverse():
    img, d = tile()
    for cx, fill, ring, label, word, ink in ((34, (214, 40, 40), (120, 20, 20), "SB1", "停", (255, 170, 160)),
                                            (80, (46, 150, 70), (20, 80, 30), "SB2", "正", (170, 240, 170)),
                                            (126, (30, 100, 190), (14, 50, 110), "SB3", "反", (170, 200, 250))):
        d.ellipse([cx - 20, 58, cx + 20, 98], fill=(26, 28, 32))
        d.ellipse([cx - 15, 63, cx + 15, 93], fill=fill, outline=ring, width=3)
        d.text((cx, 122), label, fill=(230, 230, 230), font=font(16), anchor="mm")
        d.text((cx, 34), word, fill=ink, font=font(20), anchor="mm")
    save(img, "ZhengFan")


def range_dial():
    img, d = tile()
    dial(d, 80, 84, 46, 30)
    # a hand's arrow turning it
    d.arc([14, 20, 146, 150], 200, 250, fill=YELLOW, width=6)
    d.polygon([(56, 14), (70, 24), (54, 32)], fill=YELLOW)
    save(img, "XuanNiu")


def ohm_zero():
    img, d = tile()
    cx, cy, r = face(d, (14, 14, 146, 84), 50)
    d.text((132, 30), "0", fill=INK, font=font(16), anchor="mm")
    d.text((24, 30), "∞", fill=INK, font=font(16), anchor="mm")
    # the zero knob and the probe tips touching
    d.ellipse([18, 98, 62, 142], fill=(59, 65, 73), outline=(17, 19, 22), width=3)
    d.line([(40, 104), (40, 118)], fill=(242, 242, 242), width=4)
    probe(d, 104, 100, RED, (127, 23, 23), angle=-40, length=46)
    probe(d, 106, 100, BLACK_PROBE, (14, 15, 17), angle=40, length=46)
    d.ellipse([96, 92, 114, 110], outline=GREEN_RING, width=3)
    save(img, "TiaoLing")


def probes():
    img, d = tile()
    terminal(d, 80, 44)
    d.ellipse([58, 22, 102, 66], outline=GREEN_RING, width=5)
    probe(d, 80, 44, RED, (127, 23, 23), angle=0, length=90)
    # the pointer holds the tip
    d.polygon([(92, 52), (92, 84), (100, 76), (108, 92), (114, 89), (106, 73), (117, 73)], fill=(255, 255, 255), outline=INK)
    save(img, "BiaoBi")


def screwdriver():
    img, d = tile()
    terminal(d, 60, 98, 24)
    d.line([(60, 98), (96, 62)], fill=(40, 40, 40), width=2)
    d.line([(64, 94), (100, 58)], fill=STEEL, width=8)
    d.line([(100, 58), (136, 22)], fill=(230, 190, 40), width=22)
    d.arc([28, 66, 92, 130], 110, 200, fill=YELLOW, width=5)
    d.polygon([(30, 92), (22, 104), (38, 104)], fill=YELLOW)
    save(img, "LuoSiDao")


def spare_part():
    img, d = tile()
    # the device on the board, and a part carried onto it
    d.rounded_rectangle([78, 70, 146, 140], 8, fill=(236, 234, 226), outline=(90, 90, 90), width=3)
    d.text((112, 120), "KM", fill=INK, font=font(20), anchor="mm")
    d.rounded_rectangle([92, 82, 132, 100], 4, fill=(180, 184, 190))
    d.rounded_rectangle([14, 18, 70, 74], 8, fill=(236, 234, 226, 230), outline=(47, 127, 208), width=4)
    d.text((42, 46), "KM", fill=INK, font=font(18), anchor="mm")
    d.line([(70, 60), (96, 86)], fill=YELLOW, width=6)
    d.polygon([(100, 90), (84, 88), (98, 74)], fill=YELLOW)
    save(img, "YuanJian")


def result():
    img, d = tile()
    d.rounded_rectangle([28, 16, 132, 144], 8, fill=(250, 249, 244), outline=(150, 150, 150), width=2)
    d.text((80, 38), "得分", fill=INK, font=font(20), anchor="mm")
    d.text((80, 72), "100", fill=(192, 40, 45), font=font(30), anchor="mm")
    for y in (100, 114, 128):
        d.line([(42, y), (118, y)], fill=(170, 176, 184), width=3)
    d.line([(46, 100), (54, 108), (70, 92)], fill=(40, 150, 70), width=4)
    save(img, "ChengJi")


def mechanical_zero():
    img, d = tile()
    face(d, (14, 14, 146, 84), -52)
    d.ellipse([56, 96, 104, 144], fill=(120, 126, 134), outline=(40, 44, 50), width=3)
    d.line([(66, 120), (94, 120)], fill=(40, 44, 50), width=6)
    d.arc([44, 88, 116, 152], 300, 30, fill=YELLOW, width=5)
    save(img, "JiXie")


def third_contact():
    img, d = tile()
    d.rounded_rectangle([46, 18, 114, 64], 10, fill=(40, 40, 44), outline=(10, 10, 12), width=2)
    for x in (60, 80, 100):
        d.line([(x, 64), (x, 110)], fill=STEEL, width=5)
        terminal(d, x, 118, 9)
    d.text((80, 40), "NPN", fill=(230, 230, 230), font=font(16), anchor="mm")
    # the green contact on the base leg
    d.line([(80, 118), (80, 146)], fill=STEEL, width=5)
    d.rounded_rectangle([72, 128, 88, 158], 6, fill=(46, 139, 87))
    d.ellipse([68, 106, 92, 130], outline=GREEN_RING, width=3)
    save(img, "DianZhu")


def carousel():
    img, d = tile()
    for x0, label in ((14, "上一个"), (84, "下一个")):
        d.rounded_rectangle([x0, 104, x0 + 62, 136], 12, fill=(53, 103, 176), outline=(191, 211, 242), width=2)
        d.text((x0 + 31, 120), label, fill=(255, 255, 255), font=font(15), anchor="mm")
    d.rounded_rectangle([44, 18, 116, 92], 8, fill=(231, 227, 214), outline=(140, 135, 119), width=2)
    d.rounded_rectangle([58, 48, 102, 62], 6, fill=(212, 176, 120))
    for x, c in ((66, (120, 70, 30)), (74, (20, 20, 20)), (82, (200, 40, 40)), (94, (200, 160, 40))):
        d.line([(x, 48), (x, 62)], fill=c, width=4)
    d.arc([10, 10, 150, 150], 160, 200, fill=YELLOW, width=5)
    d.arc([10, 10, 150, 150], 340, 20, fill=YELLOW, width=5)
    save(img, "QieHuan")


def magnifier():
    img, d = tile()
    cx, cy, r = face(d, (14, 24, 146, 110), 12)
    d.ellipse([70, 30, 128, 88], outline=(90, 74, 155), width=6)
    d.line([(120, 82), (144, 108)], fill=(90, 74, 155), width=10)
    d.rounded_rectangle([26, 118, 98, 148], 12, fill=(91, 74, 155), outline=(215, 206, 245), width=2)
    d.text((62, 133), "放大镜", fill=(255, 255, 255), font=font(15), anchor="mm")
    save(img, "FangDa")


def burnt():
    img, d = tile()
    d.rounded_rectangle([34, 50, 126, 140], 10, fill=CASE, outline=(15, 16, 18), width=3)
    d.rounded_rectangle([42, 58, 118, 96], 6, fill=(120, 112, 100))
    for k, (x, y, r) in enumerate(((64, 40, 14), (84, 28, 18), (104, 40, 12), (76, 16, 10))):
        d.ellipse([x - r, y - r, x + r, y + r], fill=(110, 110, 116, 200))
    d.rounded_rectangle([24, 104, 136, 132], 8, fill=(179, 38, 30), outline=(255, 214, 210), width=2)
    d.text((80, 118), "点击复位", fill=(255, 255, 255), font=font(16), anchor="mm")
    save(img, "ShaoBiao")


def main():
    os.makedirs(OUT, exist_ok=True)
    supply()
    start_stop()
    forward_reverse()
    range_dial()
    ohm_zero()
    probes()
    screwdriver()
    spare_part()
    result()
    mechanical_zero()
    third_contact()
    carousel()
    magnifier()
    burnt()


if __name__ == "__main__":
    main()
