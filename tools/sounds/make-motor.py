#!/usr/bin/env python3
"""Writes assets/sounds/motor-hum.wav and motor-run.wav: the motor's two sounds, each half a second
that the motor plays again and again while it lasts.

motor-hum: a stalled motor on one line, or a locked rotor: the 100 Hz magnetic hum with its
harmonics, rough. motor-run: a motor turning, the hum quieter under the fan's whoosh and the
rotor's 25 Hz turn. Both are whole periods of every component, so one play runs into the next
without a click. 16-bit mono at 22050 Hz; seeded noise, the same on every run. Standard library only.
"""
import math
import random
import struct
import sys
import wave
from pathlib import Path

RATE = 22050
LENGTH_S = 0.5


def hum(n, t, noise):
    # 100 Hz and its harmonics: the laminations and the windings pulling twice a cycle.
    tone = sum(a * math.sin(2 * math.pi * f * t + p) for f, a, p in ((100, 0.55, 0), (200, 0.3, 1.1), (300, 0.18, 2.0), (600, 0.08, 0.4)))
    return 0.75 * tone + 0.06 * (noise.random() * 2 - 1)


def run(n, t, noise):
    tone = 0.18 * math.sin(2 * math.pi * 100 * t) + 0.08 * math.sin(2 * math.pi * 200 * t)
    turn = 0.5 + 0.5 * math.sin(2 * math.pi * 25 * t)
    return 0.6 * (tone + 0.22 * turn * (noise.random() * 2 - 1))


def write(path, voice):
    noise = random.Random(28)
    count = int(RATE * LENGTH_S)
    frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, voice(n, n / RATE, noise))) * 32767)) for n in range(count))
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{path}: {count} samples")


def main():
    root = Path(__file__).resolve().parents[2]
    out = Path(sys.argv[1]) if len(sys.argv) > 1 else root / "assets" / "sounds"
    write(out / "motor-hum.wav", hum)
    write(out / "motor-run.wav", run)


if __name__ == "__main__":
    main()
