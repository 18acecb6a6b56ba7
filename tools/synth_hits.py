#!/usr/bin/env python3
"""Synthesises the impact clips of the designer's physics props as 16-bit mono WAV files.

Uses the building blocks of synth_sounds.py with a seed of its own, so running this again gives
the same files and leaves the other clips alone.

Usage: tools/synth_hits.py [OUTPUT_FOLDER]   (default: assets/Resources/HitClips)
"""
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from synth_sounds import delay, envelope, highpass, lowpass, mix, noise, tone, write  # noqa: E402


def build(folder):
    rng = random.Random(20260611)
    os.makedirs(folder, exist_ok=True)
    # Plastic cone: a hollow, dull knock that drops in pitch.
    knock = envelope(tone(310, 190, 0.25), 0.001, 0.07)
    slap = envelope(lowpass(noise(rng, 0.08), 2200), 0.0005, 0.025)
    write(folder, "hit_plastic", mix((knock, 1.0), (slap, 0.6)))
    # Wooden crate: a short crack and a boxy resonance, then a rattle of loose boards.
    crack = envelope(highpass(noise(rng, 0.04), 1800), 0.0003, 0.012)
    box = envelope(lowpass(noise(rng, 0.3), 700), 0.001, 0.09)
    rattle = envelope(lowpass(noise(rng, 0.15), 1500), 0.002, 0.05)
    write(folder, "hit_wood", mix((crack, 0.8), (box, 1.0), (delay(rattle, 0.06), 0.35)))
    # Steel barrel: a clang with inharmonic partials ringing down.
    clang = envelope(highpass(noise(rng, 0.03), 2500), 0.0003, 0.01)
    ring = mix(*((envelope(tone(f, f * 0.99, 0.6), 0.001, 0.2 + 0.06 * k), 1.0 / (k + 1))
                 for k, f in enumerate((196, 467, 812, 1289))))
    write(folder, "hit_metal", mix((clang, 0.9), (ring, 0.7)))
    # A heavy thump for anything else: low body and a soft scrape.
    thump = envelope(tone(95, 55, 0.3), 0.002, 0.1)
    scrape = envelope(lowpass(highpass(noise(rng, 0.25), 400), 3000), 0.01, 0.08)
    write(folder, "hit_thump", mix((thump, 1.0), (scrape, 0.3)))


if __name__ == "__main__":
    build(sys.argv[1] if len(sys.argv) > 1 else os.path.join("assets", "Resources", "HitClips"))
