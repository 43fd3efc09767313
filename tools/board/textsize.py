"""The size of a text on the board, for laying out labels and wire numbers before the scene exists.

Advances are those of the shipped font (assets/fonts/NotoSansSC-Subset.otf) as the window draws
it, per em; characters not listed take a full em, which errs wide. The scene test measures the
drawn glyphs themselves; this only has to be close enough to lay out by.
"""

_ADVANCE = {
    " ": 0.204, "-": 0.339, "/": 0.385, "~": 0.543, "+": 0.543, ".": 0.27, "(": 0.33, ")": 0.33,
    "A": 0.588, "B": 0.656, "C": 0.63, "D": 0.70, "E": 0.588, "F": 0.543, "H": 0.724, "J": 0.50,
    "K": 0.633, "L": 0.543, "M": 0.792, "N": 0.701, "O": 0.724, "P": 0.611, "Q": 0.724, "R": 0.633,
    "S": 0.588, "T": 0.588, "U": 0.701, "V": 0.566, "W": 0.860, "X": 0.566, "Y": 0.520, "Z": 0.57,
    "k": 0.53, "s": 0.47,
}
for _d in "0123456789":
    _ADVANCE[_d] = 0.543

# Ink height per em: digits and capitals stand 0.75 em, Chinese characters about 0.93 em.
LATIN_INK = 0.75
CJK_INK = 0.93


def width(t, em):
    return sum(_ADVANCE.get(ch, 1.0) for ch in t) * em


def ink_height(t, em):
    """Height of the glyphs' ink: the tallest kind of character in the text sets it."""
    return em * (CJK_INK if any(ord(ch) > 0x2000 for ch in t) else LATIN_INK)
