#!/usr/bin/env python3
"""Writes the scenario that benchmarks/window-bench.sh plays in the window: the star-delta board
worked as a trainee works it. QS on, start, past the changeover to delta; then five passes of the
red probe glided across fifteen terminals (a few frames on each, the needle swinging), the black
probe moved between two, and the range dial dragged off AC 1000 V and back. "print" lines mark
where the worked part begins and ends, for the bench to read the processor's time there.
   board-drive.py [PASSES]        the scenario on standard output"""
import sys
from pathlib import Path

root = Path(__file__).resolve().parent.parent
sys.path.insert(0, str(root / "tools" / "board"))
import circuit  # noqa: E402

passes = int(sys.argv[1]) if len(sys.argv) > 1 else 5
board = circuit.build()
at = lambda key: board.c(key).pos
# Terminals the red probe crosses, left to right along the board's rows and back down to the motor.
route = ["FU1.L1.2", "FU1.L2.2", "FU1.L3.2", "KM.1", "KM.3", "KM.5", "KM.2", "KM.4", "KM.6",
         "FR.2", "FR.4", "FR.6", "U1", "V1", "W1"]
lines = ["scene HF_XSJ2", "wait 0.5", "key Space                  # skips the intro",
         "click ASS/Kuang/KG/KG_G    # QS on", "wait 0.3", "click @SB2", "wait 4.5                   # past the changeover: delta",
         "tap ASS/DangWeiBiao/DangWei1   # AC 1000 V", "step 2"]


def glide(frm, to, frames):
    (x0, y0), (x1, y1) = frm, to
    for i in range(1, frames + 1):
        t = i / frames
        lines.append(f"pointer {x0 + (x1 - x0) * t:.3f} {y0 + (y1 - y0) * t:.3f}")
        lines.append("step 1")


def probe(tip, path, frames_each):
    lines.extend([f"pointer-at {tip}", "down", "step 1"])
    here = None
    for key in path:
        target = at(key)[:2]
        if here is None:
            lines.extend([f"pointer {target[0]:.3f} {target[1]:.3f}", "step 1"])
        else:
            glide(here, target, frames_each)
        here = target
        lines.append("step 4")
    lines.extend(["up", "step 2"])


probe("BiaoBi/HeiBi/BiJian", ["U1"], 10)
lines.append("print drive begins")
for _ in range(passes):
    probe("BiaoBi/HongBi/BiJian", route, 8)
    probe("BiaoBi/HongBi/BiJian", list(reversed(route)), 8)
    probe("BiaoBi/HeiBi/BiJian", ["V1", "U1"], 10)
    # The dial grabbed above its centre (6.3, -1.05), turned a detent clockwise and back.
    lines.extend(["pointer 6.3 -0.45", "down", "step 1"])
    glide((6.3, -0.45), (6.475, -0.476), 8)
    glide((6.475, -0.476), (6.3, -0.45), 8)
    lines.extend(["up", "step 10"])
lines.append("print drive ends")
lines.append("expect @probe_red XSJQD_Tuo.Gam_D == @FU1.L1.2")   # the tips rest on terminals
lines.append("expect @probe_black XSJQD_Tuo.Gam_D == @U1")
lines.append("expect ASS XSJQD_ASS.DangWei == 1")
lines.append("expect @KMD XSJQD_KM.Dian == true")
lines.append("expect-no-errors")
print("\n".join(lines))
