#!/usr/bin/env python3
"""Writes game/Assets/Sounds/LevelComplete.wav and LevelFailed.wav, the sounds of a level's end.

LevelComplete: a bright rising arpeggio (C5, E5, G5, then C6 held), each note a soft bell (a sine
with a little of its octave and twelfth) under an exponential decay. LevelFailed: three falling
notes (G4, E flat 4, C4), the last one sagging a semitone, in a mellow tone (a sine with a little
of its third harmonic). Mono, 16-bit, 22 050 Hz, under a second each.

    python3 tools/sounds/make_level_end_sounds.py
"""
import math
import os
import struct
import wave

RATE = 22050


def bell(frequency, t, decay):
    tone = math.sin(2 * math.pi * frequency * t) + 0.3 * math.sin(4 * math.pi * frequency * t) \
        + 0.1 * math.sin(6 * math.pi * frequency * t)
    return tone * math.exp(-t / decay) * min(1.0, t / 0.004)


def complete():
    notes = [(523.25, 0.0), (659.25, 0.09), (783.99, 0.18), (1046.5, 0.27)]
    length = 0.95
    for i in range(int(RATE * length)):
        t = i / RATE
        value = 0.0
        for index, (frequency, start) in enumerate(notes):
            if t >= start:
                value += bell(frequency, t - start, 0.35 if index == len(notes) - 1 else 0.16)
        fade = min(1.0, (length - t) / 0.05)
        yield value * 0.28 * fade


def failed():
    notes = [(392.0, 0.0, 0.2), (311.13, 0.2, 0.2), (261.63, 0.4, 0.5)]
    length = 0.95
    phases = [0.0] * len(notes)
    for i in range(int(RATE * length)):
        t = i / RATE
        value = 0.0
        for index, (frequency, start, hold) in enumerate(notes):
            if t < start:
                continue
            local = t - start
            if index == len(notes) - 1:
                frequency *= 2 ** (-min(local, 0.4) / 0.4 / 12)
            phases[index] += 2 * math.pi * frequency / RATE
            envelope = min(1.0, local / 0.01) * math.exp(-max(0.0, local - hold * 0.5) / (hold * 0.6))
            value += (math.sin(phases[index]) + 0.15 * math.sin(3 * phases[index])) * envelope
        fade = min(1.0, (length - t) / 0.05)
        yield value * 0.4 * fade


def write(name, samples):
    out = os.path.join(os.path.dirname(__file__), "..", "..", "game", "Assets", "Sounds", name)
    with wave.open(os.path.normpath(out), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", round(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


def main():
    write("LevelComplete.wav", complete())
    write("LevelFailed.wav", failed())


if __name__ == "__main__":
    main()
