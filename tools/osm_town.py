#!/usr/bin/env python3
"""Writes an invented small town as OpenStreetMap XML, for trying the designer's import.

The coordinates are made up (around 10 N, 20 E, with a fixed random seed) and belong to no real
place: a grid of residential streets with a few bent ones, one way per block side, a curved
primary road through the middle, a ring road joined to the grid, a roundabout-like loop on the
east arm, service roads into the blocks, a motorway that passes over the town on a bridge (no
shared nodes), and footways, cycleways, steps, a track, a pedestrian area and a street under
construction, which the import leaves out.

    python3 tools/osm_town.py OUT.osm [--blocks N] [--spacing M]
"""
import argparse
import math
import random

LAT0, LON0 = 10.0, 20.0
M_PER_DEG = 111_320.0


class Town:
    def __init__(self):
        self.nodes = []  # (id, x, z)
        self.ways = []  # (id, refs, tags)

    def node(self, x, z):
        nid = len(self.nodes) + 1
        self.nodes.append((nid, x, z))
        return nid

    def way(self, refs, **tags):
        self.ways.append((len(self.ways) + 1, refs, tags))

    def write(self, path):
        coslat = math.cos(math.radians(LAT0))
        with open(path, "w", encoding="utf-8") as f:
            f.write('<?xml version="1.0" encoding="UTF-8"?>\n<osm version="0.6" generator="osm_town.py">\n')
            for nid, x, z in self.nodes:
                lat = LAT0 + z / M_PER_DEG
                lon = LON0 + x / (M_PER_DEG * coslat)
                f.write(f' <node id="{nid}" lat="{lat:.7f}" lon="{lon:.7f}"/>\n')
            for wid, refs, tags in self.ways:
                f.write(f' <way id="{wid}">\n')
                for r in refs:
                    f.write(f'  <nd ref="{r}"/>\n')
                for k, v in tags.items():
                    f.write(f'  <tag k="{k}" v="{v}"/>\n')
                f.write(' </way>\n')
            f.write('</osm>\n')


def build(blocks, spacing, rng):
    t = Town()
    half = blocks * spacing / 2
    grid = {}
    for i in range(blocks + 1):
        for j in range(blocks + 1):
            grid[i, j] = t.node(-half + i * spacing + rng.uniform(-4, 4), -half + j * spacing + rng.uniform(-4, 4))

    def pos(nid):
        _, x, z = t.nodes[nid - 1]
        return x, z

    def side(a, b, bend):
        """A block side from grid node a to b, bent sideways by `bend` metres through three inner nodes."""
        (ax, az), (bx, bz) = pos(a), pos(b)
        dx, dz = bx - ax, bz - az
        length = math.hypot(dx, dz)
        nx, nz = -dz / length, dx / length
        inner = []
        for k in (1, 2, 3):
            s = k / 4
            off = bend * math.sin(math.pi * s)
            inner.append(t.node(ax + dx * s + nx * off, az + dz * s + nz * off))
        return inner

    mid = blocks // 2
    for j in range(blocks + 1):
        for i in range(blocks):
            a, b = grid[i, j], grid[i + 1, j]
            if j == mid:
                continue  # the primary road runs here
            bend = rng.choice([0, 0, 0, 6, -6, 10])
            inner = side(a, b, bend)
            t.way([a] + inner + [b], highway="residential", **({"lanes": "2"} if rng.random() < 0.2 else {}))
            # A service road into the block north of this side, from its middle node.
            if j < blocks and rng.random() < 0.35:
                x, z = pos(inner[1])
                t.way([inner[1], t.node(x + rng.uniform(-3, 3), z + spacing * 0.4)], highway="service")
    for i in range(blocks + 1):
        for j in range(blocks):
            a, b = grid[i, j], grid[i, j + 1]
            inner = side(a, b, rng.choice([0, 0, 5, -5]))
            t.way([a] + inner + [b], highway="tertiary" if i == mid else "residential")

    # The primary road: one long way along the middle row, gently curving between the grid nodes.
    refs = []
    for i in range(blocks):
        a, b = grid[i, mid], grid[i + 1, mid]
        refs += [a] + side(a, b, 8 if i % 2 else -8)
    refs.append(grid[blocks, mid])
    t.way(refs, highway="primary", width="12")

    # The ring road, joined to the ends of the middle row and column.
    radius = half * 1.45
    ring = [t.node(radius * math.cos(2 * math.pi * k / 72), radius * math.sin(2 * math.pi * k / 72)) for k in range(72)]
    t.way(ring[:37], highway="secondary")
    t.way(ring[36:] + [ring[0]], highway="secondary")
    # West, north and south arms straight to the ring.
    t.way([grid[0, mid], ring[36]], highway="primary")
    t.way([grid[mid, blocks], ring[18]], highway="tertiary")
    t.way([grid[mid, 0], ring[54]], highway="tertiary")
    # East arm through a roundabout-like loop.
    cx = (half + radius) / 2
    loop = [t.node(cx + 20 * math.cos(2 * math.pi * k / 16), 20 * math.sin(2 * math.pi * k / 16)) for k in range(16)]
    t.way(loop + [loop[0]], highway="primary", junction="roundabout")
    t.way([grid[blocks, mid], loop[8]], highway="primary")
    t.way([loop[0], ring[0]], highway="primary")
    t.way([loop[4], t.node(cx, 90)], highway="unclassified")
    t.way([loop[12], t.node(cx, -90)], highway="unclassified")

    # A motorway over the town: it shares no node with the streets it passes over.
    t.way([t.node(-radius - 60, -half * 0.7), t.node(0, -half * 0.55), t.node(radius + 60, -half * 0.4)],
          highway="motorway", lanes="3", bridge="yes", layer="1")

    # What the import leaves out.
    for k in range(blocks * 2):
        i, j = rng.randrange(blocks), rng.randrange(blocks)
        x, z = pos(grid[i, j])
        t.way([t.node(x + 10, z + 10), t.node(x + spacing - 10, z + spacing - 10)], highway="footway")
    for k in range(blocks // 2):
        x, z = pos(grid[k, 0])
        t.way([t.node(x + 5, z - 12), t.node(x + spacing - 5, z - 12)], highway="cycleway")
    t.way([t.node(-20, -20), t.node(-20, -30)], highway="steps")
    t.way([t.node(-half - 30, half), t.node(-half - 80, half + 40)], highway="track")
    t.way([t.node(-10, 10), t.node(10, 10), t.node(10, 30), t.node(-10, 30), t.nodes[-4][0]], highway="pedestrian", area="yes")
    t.way([t.node(half + 30, -half), t.node(half + 90, -half - 30)], highway="construction", construction="residential")
    return t


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("out")
    p.add_argument("--blocks", type=int, default=10, help="blocks a side (default 10)")
    p.add_argument("--spacing", type=float, default=80.0, help="metres between grid streets (default 80)")
    p.add_argument("--seed", type=int, default=7)
    a = p.parse_args()
    town = build(a.blocks, a.spacing, random.Random(a.seed))
    town.write(a.out)
    print(f"wrote {len(town.nodes)} nodes and {len(town.ways)} ways to {a.out}")


if __name__ == "__main__":
    main()
