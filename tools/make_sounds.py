#!/usr/bin/env python3
"""Synthesises the game's sounds into content/sounds as 16-bit PCM mono WAV files.

Everything is made from code (oscillators, envelopes, a little noise), so the sounds can be
regenerated and tweaked: run `python3 tools/make_sounds.py` from the repository root.
The theme is written to loop without a seam: every note ends inside the loop.
"""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "sounds")
RATE = 22050


def write_wav(path, samples):
    """samples: floats in -1..1."""
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = min(1.0, 0.95 / peak)
    frames = b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s * gain)) * 32767))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def note_hz(name):
    """'A4' style note names to Hz (equal temperament, A4 = 440)."""
    steps = {"C": -9, "C#": -8, "D": -7, "D#": -6, "E": -5, "F": -4, "F#": -3, "G": -2, "G#": -1, "A": 0, "A#": 1, "B": 2}
    pitch, octave = name[:-1], int(name[-1])
    return 440.0 * 2 ** ((steps[pitch] + 12 * (octave - 4)) / 12)


def pulse(phase, duty=0.5):
    return 1.0 if (phase % 1.0) < duty else -1.0


def triangle(phase):
    p = phase % 1.0
    return 4 * p - 1 if p < 0.5 else 3 - 4 * p


def blank(seconds):
    return [0.0] * int(seconds * RATE)


def mix_in(buf, start, samples, gain=1.0):
    for i, s in enumerate(samples):
        j = start + i
        if j >= len(buf):
            break
        buf[j] += s * gain


def tone(hz, seconds, wave_fn, attack=0.005, release=0.04, decay=0.0, vibrato=0.0):
    n = int(seconds * RATE)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = hz * (1 + vibrato * math.sin(2 * math.pi * 5.5 * t))
        phase += f / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        env *= min(1.0, (seconds - t) / release) if release > 0 else 1.0
        if decay > 0:
            env *= math.exp(-t / decay)
        out.append(wave_fn(phase) * env)
    return out


# ---- effects -------------------------------------------------------------------------

def bump():
    """A thud: a falling low sine with a short burst of dull noise on top."""
    rnd = random.Random(3)
    n = int(0.24 * RATE)
    out = []
    phase = 0.0
    low = 0.0
    for i in range(n):
        t = i / RATE
        f = 45 + 110 * math.exp(-t / 0.05)
        phase += f / RATE
        body = math.sin(2 * math.pi * phase) * math.exp(-t / 0.08)
        low += (rnd.uniform(-1, 1) - low) * 0.12
        hit = low * math.exp(-t / 0.02) * 1.6
        fade = min(1.0, (n - i) / (0.02 * RATE))
        out.append((body + hit) * min(1.0, t / 0.002) * fade)
    return out


def coin():
    """The classic two-note pickup chime, a bright pulse wave."""
    first = tone(note_hz("B5"), 0.07, lambda p: pulse(p, 0.25), release=0.005)
    second = tone(note_hz("E6"), 0.30, lambda p: pulse(p, 0.25), attack=0.002, decay=0.09)
    out = first + second
    # A soft octave shimmer under the second note.
    mix_in(out, len(first), tone(note_hz("E7"), 0.2, math.sin, decay=0.05), 0.25)
    return out


def heart():
    """A warm rising arpeggio with a little vibrato."""
    out = blank(0.62)
    for k, name in enumerate(["C5", "E5", "G5", "C6"]):
        mix_in(out, int(k * 0.085 * RATE), tone(note_hz(name), 0.34, lambda p: 0.6 * triangle(p) + 0.4 * math.sin(2 * math.pi * p),
                                                 attack=0.01, release=0.12, vibrato=0.006), 0.6)
    return out


# ---- the theme ------------------------------------------------------------------------

BPM = 120
BEAT = 60 / BPM
BARS = 16
CHORDS = ["A", "F", "C", "G"] * 4  # one chord a bar
CHORD_NOTES = {"A": ["A3", "C4", "E4"], "F": ["F3", "A3", "C4"], "C": ["C3", "E3", "G3"], "G": ["G3", "B3", "D4"]}
BASS = {"A": "A2", "F": "F2", "C": "C2", "G": "G2"}
# Eight eighth notes a bar; None is a rest, "-" holds the note before.
MELODY = [
    ["E5", "-", "A5", "-", "G5", "E5", "D5", "-"],
    ["C5", "-", "A4", "-", "C5", "D5", "E5", "-"],
    ["G5", "-", "E5", "-", "D5", "C5", "D5", "-"],
    ["B4", "-", "D5", "-", "G4", None, None, None],
    ["E5", "-", "A5", "-", "B5", "A5", "G5", "-"],
    ["A5", "-", "F5", "-", "E5", "C5", "A4", "-"],
    ["G4", "C5", "E5", "G5", "E5", "-", "C5", "-"],
    ["D5", "-", "B4", "-", "G4", "-", None, None],
    ["A4", "C5", "E5", "A5", "-", "-", "G5", "E5"],
    ["F5", "-", "-", "E5", "C5", "-", "A4", "-"],
    ["E5", "G5", "C6", "-", "B5", "G5", "E5", "-"],
    ["D5", "-", "G5", "-", "F5", "D5", "B4", "-"],
    ["C5", "-", "E5", "-", "A5", "-", "B5", "C6"],
    ["A5", "-", "F5", "-", "C5", "-", "F5", "-"],
    ["E5", "-", "G5", "-", "C6", "B5", "G5", "-"],
    ["D5", "-", "B4", "-", "G4", "-", None, None],
]


def theme():
    eighth = BEAT / 2
    total = int(BARS * 4 * BEAT * RATE)
    out = [0.0] * total
    rnd = random.Random(11)
    for bar in range(BARS):
        bar_start = bar * 4 * BEAT
        chord = CHORDS[bar]
        # Bass: a triangle on every beat, the fifth on the off-beats of beats 2 and 4.
        root = note_hz(BASS[chord])
        for beat in range(4):
            hz = root * (1.5 if beat in (1, 3) else 1.0)
            mix_in(out, int((bar_start + beat * BEAT) * RATE), tone(hz, BEAT * 0.9, triangle, release=0.05), 0.42)
        # Arpeggio: the chord's notes climbing in sixteenths, a quiet square.
        notes = CHORD_NOTES[chord]
        for step in range(16):
            hz = note_hz(notes[step % 3]) * 2
            mix_in(out, int((bar_start + step * BEAT / 4) * RATE), tone(hz, BEAT / 4 * 0.8, lambda p: pulse(p, 0.5), release=0.01, decay=0.06), 0.10)
        # Lead: a pulse wave with a touch of vibrato.
        line = MELODY[bar]
        k = 0
        while k < 8:
            name = line[k]
            length = 1
            while k + length < 8 and line[k + length] == "-":
                length += 1
            if name not in (None, "-"):
                mix_in(out, int((bar_start + k * eighth) * RATE),
                       tone(note_hz(name), length * eighth * 0.92, lambda p: pulse(p, 0.25), attack=0.004, release=0.03, vibrato=0.004), 0.22)
            k += length
        # Drums: a noise tick on the off-beats, a low kick on beats 1 and 3.
        for beat in range(4):
            t0 = int((bar_start + beat * BEAT) * RATE)
            if beat in (0, 2):
                mix_in(out, t0, tone(60, 0.12, math.sin, attack=0.001, release=0.02, decay=0.05), 0.5)
            tick = [rnd.uniform(-1, 1) * math.exp(-i / (0.012 * RATE)) for i in range(int(0.05 * RATE))]
            mix_in(out, t0 + int(BEAT / 2 * RATE), tick, 0.12)
    return out


def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "bump.wav"), bump())
    write_wav(os.path.join(OUT, "coin.wav"), coin())
    write_wav(os.path.join(OUT, "heart.wav"), heart())
    write_wav(os.path.join(OUT, "theme.wav"), theme())


if __name__ == "__main__":
    main()
