#!/usr/bin/env python3
"""Synthesises the match screens' sounds as 16-bit mono WAV files.

Every sound is made here from sine partials, noise and envelopes, so the files
are ours: the right and wrong answer, the answer window's ticking (a loop of one
second), the question panel's two opening sounds, the loading and category
sounds, the answer click, the results sting and the duel opening and closing
fanfares. Run it again to remake them; the output is the same every time.

Needs: python3 (standard library only).
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 44100
ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Client", "content", "sounds", "match")


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(into, sound, at=0.0, gain=1.0):
    start = int(at * RATE)
    if len(into) < start + len(sound):
        into.extend([0.0] * (start + len(sound) - len(into)))
    for i, v in enumerate(sound):
        into[start + i] += v * gain
    return into


def envelope(n, attack, decay_rate):
    a = max(1, int(attack * RATE))
    return [(i / a if i < a else 1.0) * math.exp(-decay_rate * max(0, i - a) / RATE) for i in range(n)]


def bell(freq, seconds, decay=5.0, partials=((1, 1.0), (2.0, 0.45), (3.01, 0.25), (4.2, 0.12))):
    """A struck tone: a few partials, each fading faster the higher it is."""
    n = int(seconds * RATE)
    out = [0.0] * n
    for ratio, amp in partials:
        env = envelope(n, 0.004, decay * (1 + ratio * 0.35))
        w = 2 * math.pi * freq * ratio / RATE
        for i in range(n):
            out[i] += amp * env[i] * math.sin(w * i)
    return out


def buzz(freq, seconds, decay=3.0):
    """A low, rough tone: a square-ish wave from odd partials, with a little vibrato."""
    n = int(seconds * RATE)
    env = envelope(n, 0.01, decay)
    out = []
    for i in range(n):
        t = i / RATE
        f = freq * (1 + 0.01 * math.sin(2 * math.pi * 7 * t))
        v = sum(math.sin(2 * math.pi * f * k * t) / k for k in (1, 3, 5, 7))
        out.append(0.6 * env[i] * v)
    return out


def noise(seconds, decay, seed, colour=0.0):
    """Noise, smoothed towards lower pitch by colour (0 = white, near 1 = dark)."""
    rnd = random.Random(seed)
    n = int(seconds * RATE)
    env = envelope(n, 0.002, decay)
    out, last = [], 0.0
    for i in range(n):
        last = colour * last + (1 - colour) * rnd.uniform(-1, 1)
        out.append(env[i] * last)
    return out


def sweep(f0, f1, seconds, gain=0.5):
    """A tone gliding from f0 to f1 that swells and fades."""
    n = int(seconds * RATE)
    out, phase = [], 0.0
    for i in range(n):
        x = i / n
        f = f0 * (f1 / f0) ** x
        phase += 2 * math.pi * f / RATE
        out.append(gain * math.sin(math.pi * x) * (math.sin(phase) + 0.3 * math.sin(2 * phase)))
    return out


def click(freq, seconds, seed):
    return mix(bell(freq, seconds, decay=40, partials=((1, 1.0), (2.7, 0.4))), noise(seconds, 120, seed, 0.3), 0, 0.5)


def write(name, samples, peak=0.85):
    top = max(1e-9, max(abs(v) for v in samples))
    scale = peak / top
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, v * scale)) * 32767)) for v in samples))


C5, E5, G5, C6, E6 = 523.25, 659.25, 783.99, 1046.5, 1318.5


def main():
    # Right answer: a bright rising arpeggio that ends on a chord.
    right = silence(1.3)
    for k, f in enumerate((C5, E5, G5)):
        mix(right, bell(f, 0.5, 6), k * 0.09, 0.7)
    for f in (C6, E6, G5 * 2):
        mix(right, bell(f, 1.0, 3.5), 0.27, 0.45)
    write("right", right)

    # Wrong answer: two falling low buzzes.
    wrong = silence(0.9)
    mix(wrong, buzz(196, 0.3, 4), 0, 0.8)
    mix(wrong, buzz(147, 0.55, 3), 0.28, 0.9)
    write("wrong", wrong)

    # The answer window: a wood-block tick and a softer tock in each second, made to loop.
    tick = silence(1.0)
    mix(tick, click(1800, 0.06, 1), 0.0, 1.0)
    mix(tick, click(1300, 0.06, 2), 0.5, 0.6)
    write("tick", tick, peak=0.6)

    # The question panel opens: a whoosh into a low hit and a high shimmer.
    opening = silence(1.4)
    mix(opening, noise(0.5, 4, 3, 0.85), 0, 0.5)
    mix(opening, sweep(180, 900, 0.45, 0.5), 0, 0.6)
    mix(opening, bell(110, 1.0, 4, ((1, 1.0), (2, 0.5), (3, 0.2))), 0.42, 0.9)
    mix(opening, bell(C6, 0.8, 5), 0.45, 0.25)
    write("question-open", opening)

    # The answers come in: a rising shimmer of three high bells.
    shimmer = silence(1.0)
    for k, f in enumerate((G5, C6, E6)):
        mix(shimmer, bell(f, 0.6, 7), k * 0.07, 0.35)
    mix(shimmer, noise(0.7, 6, 4, 0.2), 0, 0.06)
    write("answers-in", shimmer)

    # The next question is announced: a rising sweep with a bell on top.
    loading = silence(0.9)
    mix(loading, sweep(220, 660, 0.5, 0.5), 0, 0.8)
    mix(loading, bell(E5, 0.6, 5), 0.35, 0.5)
    write("loading", loading)

    # The category panel opens: two quick rising blips.
    category = silence(0.6)
    mix(category, bell(G5, 0.25, 12), 0, 0.6)
    mix(category, bell(C6, 0.4, 9), 0.1, 0.6)
    write("category", category)

    # An answer is given: a short pop.
    write("answer", click(900, 0.12, 5), peak=0.7)

    # A question's results: a short brass-like sting.
    results = silence(1.2)
    for k, f in enumerate((G5 / 2, C5, E5)):
        mix(results, buzz(f, 0.9 - k * 0.15, 2.5), k * 0.12, 0.35)
    mix(results, bell(C6, 0.9, 3), 0.24, 0.3)
    write("results", results)

    # The duel opens: a drum roll into a fanfare chord.
    duel = silence(2.6)
    for k in range(14):
        mix(duel, noise(0.08, 30, 10 + k, 0.6), k * 0.055, 0.25 + k * 0.03)
    for f in (C5 / 2, G5 / 2, C5, E5, G5):
        mix(duel, buzz(f, 1.6, 1.6), 0.8, 0.22)
    mix(duel, bell(C6, 1.6, 2), 0.8, 0.35)
    write("duel-open", duel)

    # The duel ends: a falling then rising flourish and a closing chord.
    closing = silence(2.2)
    for k, f in enumerate((E6, C6, G5, C6, E6)):
        mix(closing, bell(f, 0.4, 8), k * 0.08, 0.35)
    for f in (C5 / 2, E5 / 2, G5 / 2, C5):
        mix(closing, buzz(f, 1.5, 1.8), 0.45, 0.22)
    write("duel-end", closing)

    print(f"wrote 10 sounds to {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    sys.exit(main())
