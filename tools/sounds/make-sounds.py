#!/usr/bin/env python3
"""Synthesises the game's sound clips into assets/sounds/ as 44.1 kHz 16-bit mono WAV files.

Standard library only, and a fixed seed for the noise: the same script gives the same files, byte for byte.
Every clip is normalised to a peak of -3 dBFS and fades in and out, so none of them clicks or clips.

Run from anywhere:  python3 tools/sounds/make-sounds.py
"""

import math
import os
import random
import struct
import sys
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "assets", "sounds"))
RATE = 44100
PEAK_DBFS = -3.0
TAU = 2 * math.pi


def samples(seconds):
    return int(round(seconds * RATE))


def tone(freq_at, seconds, partials=((1, 1.0),), phase=0.0):
    """A tone whose frequency may glide: freq_at(t) in Hz. Partials are (multiple, amplitude)."""
    out = []
    for i in range(samples(seconds)):
        t = i / RATE
        phase += TAU * freq_at(t) / RATE
        out.append(sum(a * math.sin(m * phase) for m, a in partials))
    return out


def noise(rng, seconds):
    return [rng.uniform(-1.0, 1.0) for _ in range(samples(seconds))]


def lowpass(signal, cutoff_at):
    """One-pole low-pass; cutoff_at(t) in Hz."""
    out, y = [], 0.0
    for i, x in enumerate(signal):
        k = 1.0 - math.exp(-TAU * cutoff_at(i / RATE) / RATE)
        y += k * (x - y)
        out.append(y)
    return out


def bandpass(signal, centre_at, q=4.0):
    """State-variable band-pass whose centre may sweep; centre_at(t) in Hz (kept well below RATE / 6)."""
    out, low, band = [], 0.0, 0.0
    damp = 1.0 / q
    for i, x in enumerate(signal):
        f = 2.0 * math.sin(math.pi * centre_at(i / RATE) / RATE)
        low += f * band
        high = x - low - damp * band
        band += f * high
        out.append(band)
    return out


def envelope(signal, attack, decay=None, release=0.0):
    """Raised-cosine attack, then an exponential decay with time constant `decay` (None: none), then a
    raised-cosine release over the last `release` seconds."""
    n = len(signal)
    a, r = samples(attack), samples(release)
    out = []
    for i, x in enumerate(signal):
        g = 1.0
        if a and i < a:
            g *= 0.5 - 0.5 * math.cos(math.pi * i / a)
        if decay:
            g *= math.exp(-max(0, i - a) / RATE / decay)
        if r and i >= n - r:
            g *= 0.5 + 0.5 * math.cos(math.pi * (i - (n - r)) / r)
        out.append(x * g)
    return out


def mix(length_s, *parts):
    """Adds (start seconds, signal) parts into one clip of that length."""
    out = [0.0] * samples(length_s)
    for start, part in parts:
        offset = samples(start)
        for i, x in enumerate(part):
            if offset + i < len(out):
                out[offset + i] += x
    return out


def glide(f0, f1, seconds):
    """Exponential glide from f0 to f1 over `seconds`, then f1."""
    return lambda t: f0 * (f1 / f0) ** min(1.0, t / seconds)


def bell(freq, seconds, decay):
    # A few slightly stretched partials make it ring like a small chime rather than a beep.
    partials = ((1, 1.0), (2.01, 0.35), (3.03, 0.12), (4.2, 0.05))
    return envelope(tone(lambda t: freq, seconds, partials), attack=0.004, decay=decay, release=0.03)


def collision(rng):
    # A soft wooden knock: a low body whose pitch drops quickly, and a touch of dull noise at the start.
    body = envelope(tone(glide(240, 130, 0.05), 0.08, ((1, 1.0), (2, 0.15))), attack=0.003, decay=0.018)
    thud = envelope(lowpass(noise(rng, 0.08), lambda t: 1200), attack=0.002, decay=0.006)
    return envelope(mix(0.08, (0, body), (0, [0.6 * x for x in thud])), attack=0.003, release=0.02)


def win(rng):
    # A rising major arpeggio (C6 E6 G6 C7) of chimes, the last one ringing out.
    notes = [(0.00, 1046.5), (0.09, 1318.5), (0.18, 1568.0), (0.27, 2093.0)]
    parts = []
    for n, (start, freq) in enumerate(notes):
        last = n == len(notes) - 1
        length = 0.8 - start
        parts.append((start, [(1.0 if last else 0.8) * x for x in bell(freq, length, 0.28 if last else 0.16)]))
    # A soft octave below under the last note gives it some weight.
    parts.append((0.27, [0.3 * x for x in bell(1046.5, 0.53, 0.25)]))
    return envelope(mix(0.8, *parts), attack=0.003, release=0.12)


def colorswap(rng):
    # A swoosh of noise through a narrow band sweeping upward, and a run of quick high pings on top.
    centre = glide(700, 4500, 0.3)
    sweep = bandpass(bandpass(noise(rng, 0.35), centre, q=6.0), centre, q=6.0)
    sweep = envelope(sweep, attack=0.12, release=0.2)
    pings = [(0.04, 2093.0), (0.08, 2637.0), (0.12, 3136.0), (0.16, 4186.0)]
    parts = [(0, [0.12 * x for x in sweep])]
    for start, freq in pings:
        parts.append((start, [0.5 * x for x in bell(freq, 0.35 - start, 0.06)]))
    return envelope(mix(0.35, *parts), attack=0.005, release=0.05)


def burst(rng):
    # A pop (a quick downward chirp) and a short burst of noise that darkens as it dies away.
    pop = envelope(tone(glide(520, 90, 0.07), 0.12, ((1, 1.0), (2, 0.2))), attack=0.003, decay=0.03)
    cutoff = glide(3500, 400, 0.25)
    hiss = lowpass(lowpass(noise(rng, 0.4), cutoff), cutoff)
    hiss = envelope(hiss, attack=0.002, decay=0.07)
    return envelope(mix(0.4, (0, pop), (0.004, [1.6 * x for x in hiss])), attack=0.003, release=0.08)


def death(rng):
    # A falling tone, A4 down to A3, with a slow vibrato and a round timbre.
    base = glide(440, 220, 0.42)
    wobble = lambda t: base(t) * (1 + 0.012 * math.sin(TAU * 6 * t))
    body = tone(wobble, 0.5, ((1, 1.0), (2, 0.25), (3, 0.1)))
    return envelope(body, attack=0.012, decay=0.45, release=0.15)


CLIPS = [
    ("collision", collision, 0.08),
    ("win", win, 0.8),
    ("colorswap", colorswap, 0.35),
    ("burst", burst, 0.4),
    ("death", death, 0.5),
]


def to_pcm(signal):
    peak = max(abs(x) for x in signal)
    if peak == 0:
        sys.exit("make-sounds: a clip came out silent")
    gain = 10 ** (PEAK_DBFS / 20) / peak
    return [max(-32767, min(32767, int(round(x * gain * 32767)))) for x in signal]


def write(path, pcm):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(struct.pack(f"<{len(pcm)}h", *pcm))


def check(path, expected_s):
    """Reads the file back and reports what matters: length, peak, loudness, and the end samples."""
    with wave.open(path, "rb") as w:
        assert (w.getnchannels(), w.getsampwidth(), w.getframerate()) == (1, 2, RATE), path
        pcm = struct.unpack(f"<{w.getnframes()}h", w.readframes(w.getnframes()))
    seconds = len(pcm) / RATE
    peak = max(abs(s) for s in pcm) / 32767
    rms = math.sqrt(sum(s * s for s in pcm) / len(pcm)) / 32767
    clipped = sum(1 for s in pcm if abs(s) >= 32767)
    # The first and last half millisecond stay near silence: no click at the start or the end.
    half_ms = RATE // 2000
    edge = max(abs(s) for s in pcm[:half_ms] + pcm[-half_ms:]) / 32767
    problems = []
    if abs(seconds - expected_s) > 0.001:
        problems.append(f"length {seconds:.3f} s")
    if clipped:
        problems.append(f"{clipped} clipped samples")
    if not -3.1 <= 20 * math.log10(peak) <= -2.9:
        problems.append("peak off -3 dBFS")
    if edge > 0.1 or pcm[0] != 0 or abs(pcm[-1]) > 32:
        problems.append(f"edges at {edge:.3f}")
    print(f"{os.path.basename(path):14} {seconds * 1000:5.0f} ms  peak {20 * math.log10(peak):6.2f} dBFS  "
          f"rms {20 * math.log10(rms):6.1f} dBFS  edges {edge:.4f}  {os.path.getsize(path):6} bytes"
          + ("  PROBLEM: " + ", ".join(problems) if problems else ""))
    return not problems


def main():
    os.makedirs(OUT, exist_ok=True)
    ok = True
    for name, make, seconds in CLIPS:
        # One seed per clip: changing one clip leaves the others' noise as it was.
        rng = random.Random(f"quorrel-{name}")
        path = os.path.join(OUT, f"{name}.wav")
        write(path, to_pcm(make(rng)))
        ok = check(path, seconds) and ok
    if not ok:
        sys.exit("make-sounds: a clip failed its check")


if __name__ == "__main__":
    main()
