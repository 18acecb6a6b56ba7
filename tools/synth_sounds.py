#!/usr/bin/env python3
"""Synthesises the game's sound clips as 16-bit mono WAV files.

Every clip is made from noise bursts and tones shaped by envelopes and simple filters, from a
fixed seed, so running this again gives the same files.

Usage: tools/synth_sounds.py [OUTPUT_FOLDER]   (default: assets/Resources/Sounds)
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 44100


def noise(rng, seconds):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(seconds * RATE))]


def tone(freq_start, freq_end, seconds, shape="sine"):
    out, phase, n = [], 0.0, int(seconds * RATE)
    for i in range(n):
        f = freq_start + (freq_end - freq_start) * i / max(1, n - 1)
        phase += 2 * math.pi * f / RATE
        if shape == "sine":
            out.append(math.sin(phase))
        elif shape == "square":
            out.append(1.0 if math.sin(phase) >= 0 else -1.0)
        else:  # saw
            out.append(((phase / (2 * math.pi)) % 1.0) * 2 - 1)
    return out


def lowpass(samples, cutoff):
    """One-pole low-pass; cutoff in Hz."""
    a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y, out = 0.0, []
    for x in samples:
        y += a * (x - y)
        out.append(y)
    return out


def sweep_lowpass(samples, start, end):
    y, out, n = 0.0, [], len(samples)
    for i, x in enumerate(samples):
        cutoff = start + (end - start) * i / max(1, n - 1)
        a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [x - l for x, l in zip(samples, low)]


def envelope(samples, attack, decay_time, curve=4.0):
    """Linear attack, then exponential decay to silence over decay_time."""
    out, a = [], max(1, int(attack * RATE))
    for i, x in enumerate(samples):
        if i < a:
            g = i / a
        else:
            t = (i - a) / RATE
            g = math.exp(-curve * t / max(1e-4, decay_time))
        out.append(x * g)
    return out


def mix(*tracks):
    n = max(len(t) for t, _ in tracks)
    out = [0.0] * n
    for t, gain in tracks:
        for i, x in enumerate(t):
            out[i] += x * gain
    return out


def delay(samples, seconds):
    return [0.0] * int(seconds * RATE) + samples


def normalise(samples, peak=0.89):
    m = max(1e-9, max(abs(x) for x in samples))
    return [x * peak / m for x in samples]


def fade_out(samples, seconds=0.01):
    n = min(len(samples), int(seconds * RATE))
    for i in range(n):
        samples[-1 - i] *= i / n
    return samples


def write(folder, name, samples):
    samples = fade_out(normalise(samples))
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, x)) * 32767)) for x in samples))
    print(f"{path}: {len(samples) / RATE:.2f} s")


def gunshot(rng, body_hz, crack, decay_time, length, thump_hz):
    crack_part = envelope(highpass(noise(rng, 0.05), 2500), 0.0005, 0.02)
    body = envelope(lowpass(noise(rng, length), body_hz), 0.001, decay_time)
    thump = envelope(tone(thump_hz, thump_hz * 0.5, min(length, 0.25)), 0.001, 0.08)
    return mix((crack_part, crack), (body, 1.0), (thump, 0.6))


def explosion(rng, length, rumble_hz):
    blast = envelope(sweep_lowpass(noise(rng, length), 3000, rumble_hz), 0.004, length * 0.5, 3.0)
    boom = envelope(tone(70, 28, length), 0.004, length * 0.4, 3.0)
    debris = envelope(highpass(noise(rng, length), 1500), 0.05, length * 0.3)
    return mix((blast, 1.0), (boom, 0.8), (delay(debris, 0.08), 0.15))


def build(folder):
    rng = random.Random(20261223)
    os.makedirs(folder, exist_ok=True)
    write(folder, "shot_pistol", gunshot(rng, 1800, 0.7, 0.07, 0.35, 160))
    write(folder, "shot_automate", gunshot(rng, 2400, 0.8, 0.045, 0.18, 190))
    write(folder, "shot_heavy", gunshot(rng, 900, 0.6, 0.12, 0.45, 90))
    write(folder, "shot_shotgun", gunshot(rng, 1200, 0.9, 0.16, 0.6, 110))
    # Launchers: a hollow pop and a hiss of the propellant.
    pop = envelope(tone(220, 90, 0.2), 0.002, 0.06)
    hiss = envelope(lowpass(highpass(noise(rng, 0.6), 800), 5000), 0.02, 0.3)
    write(folder, "shot_grenade", mix((pop, 1.0), (hiss, 0.25)))
    write(folder, "shot_launcher1", mix((envelope(tone(160, 60, 0.25), 0.002, 0.08), 1.0), (hiss, 0.6)))
    whoosh = envelope(sweep_lowpass(noise(rng, 0.9), 600, 4000), 0.05, 0.5, 2.0)
    write(folder, "shot_launcher2", mix((envelope(tone(120, 50, 0.3), 0.002, 0.1), 0.9), (whoosh, 0.8)))
    # Metal denting: a clank with ringing partials.
    clank = envelope(highpass(noise(rng, 0.05), 1200), 0.0005, 0.02)
    ring = mix(*((envelope(tone(f, f * 0.98, 0.4), 0.001, 0.15 + 0.05 * k), 1.0 / (k + 1))
                 for k, f in enumerate((523, 1187, 1931, 2713))))
    write(folder, "deform", mix((clank, 1.0), (ring, 0.5)))
    write(folder, "nuke", explosion(rng, 2.2, 180))
    write(folder, "explosion", explosion(rng, 1.2, 300))
    write(folder, "ui_click", envelope(tone(1400, 900, 0.06, "square"), 0.001, 0.02))
    write(folder, "ui_open", mix((envelope(tone(660, 990, 0.12), 0.003, 0.08), 1.0),
                                 (delay(envelope(tone(990, 1320, 0.12), 0.003, 0.08), 0.06), 0.8)))
    write(folder, "ui_close", mix((envelope(tone(990, 660, 0.12), 0.003, 0.08), 1.0),
                                  (delay(envelope(tone(660, 440, 0.12), 0.003, 0.08), 0.06), 0.8)))
    chime = mix(*((delay(envelope(tone(f, f, 0.5), 0.003, 0.3), 0.09 * k), 1.0) for k, f in enumerate((784, 988, 1175, 1568))))
    write(folder, "reward", chime)
    # Parts coming apart (made last, so the clips above keep their noise).
    # Glass: a bright crash, then shards tinkling as they land.
    crash = envelope(highpass(noise(rng, 0.5), 3500), 0.001, 0.12)
    tinkles = mix(*((delay(envelope(tone(f, f * 1.01, 0.12), 0.0005, 0.04), 0.05 + 0.07 * k + rng.uniform(0, 0.04)), 0.5)
                    for k, f in enumerate((3520, 4690, 2960, 5270, 4180, 3310))))
    write(folder, "glass", mix((crash, 1.0), (tinkles, 0.7)))
    # A panel coming loose: a dull thud under a low metallic ring.
    thud = envelope(lowpass(noise(rng, 0.3), 400), 0.001, 0.1)
    low_ring = mix(*((envelope(tone(f, f * 0.97, 0.6), 0.001, 0.25 + 0.08 * k), 1.0 / (k + 1)) for k, f in enumerate((196, 466, 811))))
    write(folder, "clank", mix((thud, 1.0), (low_ring, 0.6)))
    # A tyre bursting: a sharp bang and the air rushing out.
    bang = envelope(lowpass(noise(rng, 0.15), 2500), 0.0005, 0.04)
    rush = envelope(highpass(noise(rng, 0.9), 1800), 0.01, 0.45, 2.5)
    write(folder, "tyre_burst", mix((bang, 1.0), (rush, 0.35)))


if __name__ == "__main__":
    build(sys.argv[1] if len(sys.argv) > 1 else os.path.join("assets", "Resources", "Sounds"))
