#!/usr/bin/python3
"""Regenerates assets/fonts/NotoSansSC-Subset.otf, its TrueType twin NotoSansSC-Subset.ttf and assets/fonts/OFL.txt.

The subset keeps every character of every string in assets/scenes/**/*.scene and *.template,
printable ASCII, the characters listed in tools/font/extra-chars.txt, and every hanzi of GB2312
(the 6763 characters of its two levels), so that a trainee's name typed in the menu can be drawn. Run it again whenever a
scene gains a character the font lacks (the font-coverage test names them).

The window draws with the .otf. The score sheet's PDF embeds the .ttf, the same glyphs with TrueType
outlines: PDFsharp keeps only the glyphs a sheet uses of a TrueType font, but embeds a font with
PostScript outlines whole (1.5 MB in every sheet) and declares it as TrueType, which viewers warn of.

Needs Debian's fonts-noto-cjk and python3-fonttools; nothing else uses them.
"""

import argparse
import io
import os
import re
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
COPYRIGHT_FILE = "/usr/share/doc/fonts-noto-cjk/copyright"
OUTPUT = os.path.join(ROOT, "assets", "fonts", "NotoSansSC-Subset.otf")
TRUETYPE = os.path.join(ROOT, "assets", "fonts", "NotoSansSC-Subset.ttf")
LICENCE = os.path.join(ROOT, "assets", "fonts", "OFL.txt")
EXTRA = os.path.join(ROOT, "tools", "font", "extra-chars.txt")
SC_FAMILY = "Noto Sans CJK SC"


def strings_in_jsonc(text):
    """Yields the decoded string literals of a JSON file with // and /* */ comments."""
    i, n = 0, len(text)
    while i < n:
        c = text[i]
        if c == "/" and text.startswith("//", i):
            j = text.find("\n", i)
            i = n if j < 0 else j
        elif c == "/" and text.startswith("/*", i):
            j = text.find("*/", i + 2)
            i = n if j < 0 else j + 2
        elif c == '"':
            i += 1
            out = io.StringIO()
            while i < n and text[i] != '"':
                if text[i] == "\\" and i + 1 < n:
                    e = text[i + 1]
                    if e == "u" and re.fullmatch(r"[0-9a-fA-F]{4}", text[i + 2:i + 6] or ""):
                        out.write(chr(int(text[i + 2:i + 6], 16)))
                        i += 6
                        continue
                    out.write({"n": "\n", "t": "\t", "r": "\r", "b": "\b", "f": "\f"}.get(e, e))
                    i += 2
                else:
                    out.write(text[i])
                    i += 1
            i += 1
            # \uD83D\uDE00 style pairs become one character
            yield out.getvalue().encode("utf-16", "surrogatepass").decode("utf-16")
        else:
            i += 1


def scene_characters():
    chars = set()
    scenes = os.path.join(ROOT, "assets", "scenes")
    for folder, _, files in os.walk(scenes):
        for name in sorted(files):
            if name.endswith((".scene", ".template", ".faults.json")):
                with open(os.path.join(folder, name), encoding="utf-8") as f:
                    for s in strings_in_jsonc(f.read()):
                        chars.update(s)
    return chars


def extra_characters():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    with open(EXTRA, encoding="utf-8") as f:
        for line in f:
            if not line.startswith("#"):
                chars.update(line.rstrip("\n"))
    return chars


def name_characters():
    """The hanzi of GB2312's levels 1 and 2 (rows 16 to 87), which Chinese names are written with."""
    chars = set()
    for high in range(0xB0, 0xF8):
        for low in range(0xA1, 0xFF):
            try:
                chars.add(bytes([high, low]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def sc_font_number(ttLib):
    collection = ttLib.TTCollection(SOURCE)
    for number, font in enumerate(collection.fonts):
        if font["name"].getDebugName(1) == SC_FAMILY:
            return number
    sys.exit(f"make-font: {SOURCE} has no '{SC_FAMILY}' face")


def licence_text():
    """The font's copyright line followed by the SIL OFL 1.1 text from the package's copyright file."""
    with open(COPYRIGHT_FILE, encoding="utf-8") as f:
        lines = f.read().splitlines()
    start = next(i for i, line in enumerate(lines[:-1])
                 if line == "License: SIL-1.1" and lines[i + 1].startswith(" "))
    body = []
    for line in lines[start + 1:]:
        if line and not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    while body and not body[-1]:
        body.pop()
    head = [
        "NotoSansSC-Subset.otf is a subset of Noto Sans CJK SC Regular; NotoSansSC-Subset.ttf holds",
        "the same glyphs with TrueType outlines.",
        "Copyright 2014-2021 Adobe (http://www.adobe.com/). Noto is a trademark of Google Inc.",
        "",
        "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
        "This license is copied below, and is also available with a FAQ at: https://openfontlicense.org",
        "",
    ]
    return "\n".join(head + body) + "\n"


def write_truetype(ttLib, source, target):
    """Writes SOURCE's glyphs with quadratic (TrueType) outlines to TARGET, within a unit of the cubic ones."""
    from fontTools.pens.cu2quPen import Cu2QuPen
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    font = ttLib.TTFont(source)
    order = font.getGlyphOrder()
    glyphs = font.getGlyphSet()
    glyf = ttLib.newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyphs)
        # PostScript outlines wind the other way round from TrueType ones.
        glyphs[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = ttLib.newTable("loca")
    del font["CFF "]
    maxp = ttLib.newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["maxp"] = maxp
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0       # no glyph names: a PDF addresses glyphs by number
    font.sfntVersion = "\x00\x01\x00\x00"
    font.save(target, reorderTables=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--list", action="store_true", help="print the characters and stop")
    args = parser.parse_args()

    chars = {c for c in scene_characters() | extra_characters() | name_characters() if ord(c) >= 0x20 and c not in "\x7f"}
    if args.list:
        print("".join(sorted(chars)))
        return

    try:
        from fontTools import subset, ttLib
    except ImportError:
        sys.exit("make-font: needs python3-fonttools (apt-get install fonts-noto-cjk python3-fonttools)")
    if not os.path.exists(SOURCE):
        sys.exit(f"make-font: {SOURCE} is missing (apt-get install fonts-noto-cjk)")

    options = subset.Options()
    options.font_number = sc_font_number(ttLib)
    options.layout_features = []        # raylib draws glyph by glyph; no shaping tables needed
    options.hinting = False             # nor hints: glyphs are rasterised once at a large size
    options.drop_tables += ["VORG", "vhea", "vmtx", "DSIG"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False

    font = subset.load_font(SOURCE, options)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(ord(c) for c in chars))
    subsetter.subset(font)
    cmap = font.getBestCmap()
    missing = sorted(c for c in chars if ord(c) not in cmap)
    os.makedirs(os.path.dirname(OUTPUT), exist_ok=True)
    subset.save_font(font, OUTPUT, options)
    write_truetype(ttLib, OUTPUT, TRUETYPE)
    with open(LICENCE, "w", encoding="utf-8") as f:
        f.write(licence_text())

    size = os.path.getsize(OUTPUT)
    print(f"{os.path.relpath(OUTPUT, ROOT)}: {len(cmap)} characters, {size / 1024:.0f} KiB; "
          f"{os.path.relpath(TRUETYPE, ROOT)}: {os.path.getsize(TRUETYPE) / 1024:.0f} KiB")
    if missing:
        print("not in the source font: " + "".join(missing), file=sys.stderr)
        sys.exit(1)


if __name__ == "__main__":
    main()
