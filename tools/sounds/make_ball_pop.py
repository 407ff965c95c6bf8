#!/usr/bin/env python3
"""Writes game/Assets/Sounds/BallPop.wav, the sound of a ball lighting up in a chain.

A short pop: a sine whose pitch falls quickly from 880 Hz to 330 Hz under a fast exponential
decay, with a soft click of noise at the onset. Mono, 16-bit, 22 050 Hz, 0.14 s. The game
raises its pitch by 0.05 per generation of the chain, so the base note stays fairly low.

    python3 tools/sounds/make_ball_pop.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
LENGTH = 0.14


def samples():
    rng = random.Random(7)
    phase = 0.0
    for i in range(int(RATE * LENGTH)):
        t = i / RATE
        frequency = 330 + (880 - 330) * math.exp(-t / 0.018)
        phase += 2 * math.pi * frequency / RATE
        body = math.sin(phase) * math.exp(-t / 0.035)
        click = (rng.random() * 2 - 1) * math.exp(-t / 0.002) * 0.35
        attack = min(1.0, t / 0.002)
        yield max(-1.0, min(1.0, (body + click) * attack * 0.8))


def main():
    out = os.path.join(os.path.dirname(__file__), "..", "..", "game", "Assets", "Sounds", "BallPop.wav")
    with wave.open(os.path.normpath(out), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", round(s * 32767)) for s in samples()))


if __name__ == "__main__":
    main()
