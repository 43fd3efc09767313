#!/usr/bin/env python3
"""Writes assets/sounds/click.wav: the short detent click of the range dial.

A few milliseconds of a damped 3.2 kHz ring over a noise transient, 16-bit mono at 22050 Hz.
The noise is seeded, so the output is the same on every run. Standard library only.
"""
import math
import random
import struct
import sys
import wave
from pathlib import Path

RATE = 22050
LENGTH_S = 0.025
RING_HZ = 3200.0
RING_DECAY_S = 0.004
NOISE_DECAY_S = 0.0012
PEAK = 0.8


def samples():
    noise = random.Random(15)
    count = int(RATE * LENGTH_S)
    for n in range(count):
        t = n / RATE
        ring = math.sin(2 * math.pi * RING_HZ * t) * math.exp(-t / RING_DECAY_S)
        crack = (noise.random() * 2 - 1) * math.exp(-t / NOISE_DECAY_S)
        # Fade the last samples so the end does not pop.
        tail = min(1.0, (count - n) / (RATE * 0.002))
        yield PEAK * tail * (0.7 * ring + 0.3 * crack)


def main():
    root = Path(__file__).resolve().parents[2]
    out = Path(sys.argv[1]) if len(sys.argv) > 1 else root / "assets" / "sounds" / "click.wav"
    frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples())
    with wave.open(str(out), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{out}: {len(frames) // 2} samples")


if __name__ == "__main__":
    main()
