#!/usr/bin/env python3
"""Synthesises the game's music loops as 16-bit mono WAV files: one loop per mode.

Each loop is four bars at 120 beats a minute (8 s) of simple voices (pads, plucks, a bass, a
soft kick and hats) written from a note table, at a modest sample rate to keep the files small.
Notes that ring past the end wrap round to the start, so every loop joins without a click.
Running it again gives the same files.

Usage: tools/synth_music.py [OUTPUT_FOLDER]   (default: assets/Resources/Music)
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 16000
BPM = 120
BEAT = 60.0 / BPM
BARS = 4
LENGTH = int(round(BARS * 4 * BEAT * RATE))


def hz(note):
    """MIDI note number to frequency."""
    return 440.0 * 2 ** ((note - 69) / 12.0)


def add(track, start_beat, seconds, voice, gain):
    """Adds a voice (a function of time in seconds, giving -1..1) into the looped track."""
    start = int(round(start_beat * BEAT * RATE))
    for i in range(int(seconds * RATE)):
        track[(start + i) % LENGTH] += gain * voice(i / RATE)


def pad(freq, seconds):
    def v(t):
        env = min(1.0, t / 0.4) * min(1.0, (seconds - t) / 0.6 if t < seconds else 0.0)
        env = max(env, 0.0)
        s = math.sin(2 * math.pi * freq * t) + 0.5 * math.sin(2 * math.pi * freq * 1.003 * t) + 0.25 * math.sin(2 * math.pi * freq * 2 * t)
        return env * s / 1.75
    return v


def pluck(freq, decay=3.0):
    def v(t):
        env = min(1.0, t / 0.005) * math.exp(-decay * t)
        return env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(2 * math.pi * freq * 3 * t) * math.exp(-6 * t))
    return v


def bass(freq):
    def v(t):
        env = min(1.0, t / 0.01) * math.exp(-2.5 * t)
        phase = (freq * t) % 1.0
        saw = 2 * phase - 1
        return env * (0.6 * math.sin(2 * math.pi * freq * t) + 0.4 * saw * math.exp(-8 * t))
    return v


def kick(t):
    return math.exp(-9 * t) * math.sin(2 * math.pi * (45 + 90 * math.exp(-30 * t)) * t)


def hat(rng):
    noise = [rng.uniform(-1, 1) for _ in range(int(0.06 * RATE))]
    def v(t):
        i = int(t * RATE)
        if i >= len(noise):
            return 0.0
        # A difference of neighbours: a crude high-pass, enough for a tick.
        return math.exp(-60 * t) * (noise[i] - noise[i - 1] if i > 0 else 0.0)
    return v


def chords(track, progression, gain, seconds=4 * BEAT):
    for bar, chord in enumerate(progression):
        for note in chord:
            add(track, bar * 4, seconds, pad(hz(note), seconds), gain)


def menu():
    track = [0.0] * LENGTH
    prog = [(57, 60, 64), (53, 57, 60), (48, 52, 55), (55, 59, 62)]  # Am F C G
    chords(track, prog, 0.22)
    arp = [0, 2, 1, 2, 0, 2, 1, 2]
    for bar, chord in enumerate(prog):
        for step, which in enumerate(arp):
            add(track, bar * 4 + step * 0.5, 1.4, pluck(hz(chord[which] + 12), 3.5), 0.12)
    return track


def arena(rng):
    track = [0.0] * LENGTH
    roots = [45, 45, 41, 43]  # A A F G
    for bar, root in enumerate(roots):
        for eighth in range(8):
            note = root + (12 if eighth in (3, 7) else 0)
            add(track, bar * 4 + eighth * 0.5, 0.45, bass(hz(note - 12)), 0.3)
        for beat in range(4):
            add(track, bar * 4 + beat, 0.4, kick, 0.45)
            add(track, bar * 4 + beat + 0.5, 0.06, hat(rng), 0.12)
        add(track, bar * 4, 4 * BEAT, pad(hz(root + 12), 4 * BEAT), 0.08)
    return track


def designer():
    track = [0.0] * LENGTH
    prog = [(60, 64, 67, 71), (57, 60, 64, 67), (53, 57, 60, 64), (55, 59, 62, 65)]  # Cmaj7 Am7 Fmaj7 G7
    chords(track, prog, 0.14)
    pattern = [0, 2, 3, 1, 2, 0, 3, 2]
    for bar, chord in enumerate(prog):
        for step, which in enumerate(pattern):
            if step % 3 == 2:
                continue
            add(track, bar * 4 + step * 0.5, 1.8, pluck(hz(chord[which] + 12), 2.2), 0.1)
        add(track, bar * 4, 1.8, bass(hz(chord[0] - 24)), 0.22)
        add(track, bar * 4 + 2.5, 1.2, bass(hz(chord[0] - 24)), 0.16)
    return track


def normalise(samples, peak=0.7):
    top = max(1e-9, max(abs(s) for s in samples))
    return [s * peak / top for s in samples]


def write(folder, name, samples):
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))
    print(f"{path}: {len(samples) / RATE:.1f} s")


def build(folder):
    os.makedirs(folder, exist_ok=True)
    rng = random.Random(7)
    write(folder, "menu", normalise(menu()))
    write(folder, "arena", normalise(arena(rng)))
    write(folder, "designer", normalise(designer()))


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    build(sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "assets", "Resources", "Music"))
