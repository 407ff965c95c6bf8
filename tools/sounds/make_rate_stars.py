#!/usr/bin/env python3
"""Writes the three sounds of the rate-us stars to game/Assets/Sounds:

- RateUsThreeStars.wav (one to three stars): one soft bell note, G5, 0.45 s.
- RateUsFourStars.wav (four stars): two bell notes rising a fifth, E5 then B5, 0.6 s.
- RateUsFiveStars.wav (five stars): a rising arpeggio C6 E6 G6 and a short shimmer, 0.95 s.

Each note is a bell: a sine with a little of its octave and of a slightly sharp twelfth, a 4 ms
attack and an exponential decay. Mono, 16-bit, 22 050 Hz. The game plays them at a volume of
0.2 per star, so the files peak near full scale.

    python3 tools/sounds/make_rate_stars.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
PEAK = 0.85


def bell(t, frequency, decay):
    if t < 0:
        return 0.0
    attack = min(1.0, t / 0.004)
    envelope = attack * math.exp(-t / decay)
    tone = (math.sin(2 * math.pi * frequency * t)
            + 0.35 * math.sin(2 * math.pi * frequency * 2 * t) * math.exp(-t / (decay * 0.5))
            + 0.12 * math.sin(2 * math.pi * frequency * 3.01 * t) * math.exp(-t / (decay * 0.3)))
    return tone * envelope


def render(length, notes, shimmer=None):
    """notes: (start seconds, frequency, decay seconds, level); shimmer: (start, length) of soft high sparkles."""
    frames = int(RATE * length)
    out = [0.0] * frames
    for start, frequency, decay, level in notes:
        for i in range(frames):
            out[i] += level * bell(i / RATE - start, frequency, decay)
    if shimmer is not None:
        rng = random.Random(11)
        start, span = shimmer
        for k in range(14):
            at = start + span * k / 14 + rng.uniform(0, span / 28)
            frequency = rng.choice([2093.0, 2349.3, 2637.0, 3136.0])
            for i in range(int(at * RATE), min(frames, int((at + 0.2) * RATE))):
                out[i] += 0.12 * (1 - k / 16) * bell(i / RATE - at, frequency, 0.05)
    # A short fade at the end, so nothing clicks when the clip stops.
    fade = int(0.02 * RATE)
    for i in range(fade):
        out[frames - 1 - i] *= i / fade
    top = max(abs(s) for s in out) or 1.0
    return [s * PEAK / top for s in out]


SOUNDS = {
    "RateUsThreeStars.wav": (0.45, [(0.0, 783.99, 0.16, 1.0)], None),
    "RateUsFourStars.wav": (0.6, [(0.0, 659.25, 0.14, 0.8), (0.11, 987.77, 0.2, 1.0)], None),
    "RateUsFiveStars.wav": (0.95, [(0.0, 1046.5, 0.12, 0.8), (0.09, 1318.5, 0.14, 0.85), (0.18, 1568.0, 0.3, 1.0)], (0.22, 0.45)),
}


def main():
    folder = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "game", "Assets", "Sounds"))
    for name, (length, notes, shimmer) in SOUNDS.items():
        with wave.open(os.path.join(folder, name), "wb") as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(RATE)
            w.writeframes(b"".join(struct.pack("<h", round(s * 32767)) for s in render(length, notes, shimmer)))


if __name__ == "__main__":
    main()
