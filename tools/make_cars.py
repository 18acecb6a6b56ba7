#!/usr/bin/env python3
"""Writes two own cars of our own making into a folder, as a modeller's export would give them.

    python3 tools/make_cars.py OUT_FOLDER

- "Sedan GT.gltf" (+ "Sedan GT.bin", "sedan paint.png", "grille.png"): a textured body (the
  paint's stripe and door lines are in its texture, on TEXCOORD_0 through KHR_texture_transform),
  see-through glass (BLEND), a cut-out grille (MASK), glowing lamps, four wheels of two primitives
  each (tyre and rim), the left ones mirrored by a negative scale, named nodes, several materials.
- "Box Truck.gltf" (+ "Box Truck.bin"): mid-grey paint (0.14 linear, about 0.41 on screen), a cargo
  box shaded by vertex colours, glass, nested nodes (chassis, cab, mirrors; one given as a matrix)
  and six wheels.

Nothing here comes from elsewhere: shapes, textures and colours are made by this script. glTF's
frame: y up, the car's front towards +z.
"""

import json
import math
import os
import struct
import sys
import zlib


def png(width, height, pixel):
    """A PNG of RGBA pixels given by pixel(x, y) -> (r, g, b, a)."""
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


class Document:
    """A glTF document being built: one buffer, accessors, meshes, nodes and materials."""

    def __init__(self):
        self.bin = bytearray()
        self.gltf = {"asset": {"version": "2.0", "generator": "Loft tools/make_cars.py"}, "scene": 0,
                     "scenes": [{"nodes": []}], "nodes": [], "meshes": [], "materials": [],
                     "accessors": [], "bufferViews": [], "buffers": []}

    def view(self, data, target=None):
        while len(self.bin) % 4:
            self.bin.append(0)
        view = {"buffer": 0, "byteOffset": len(self.bin), "byteLength": len(data)}
        if target:
            view["target"] = target
        self.bin.extend(data)
        self.gltf["bufferViews"].append(view)
        return len(self.gltf["bufferViews"]) - 1

    def accessor(self, values, kind, bounds=False):
        size = {"VEC2": 2, "VEC3": 3, "VEC4": 4}[kind]
        flat = [c for v in values for c in v]
        acc = {"bufferView": self.view(struct.pack(f"<{len(flat)}f", *flat), 34962), "componentType": 5126,
               "count": len(values), "type": kind}
        if bounds:
            acc["min"] = [min(v[i] for v in values) for i in range(size)]
            acc["max"] = [max(v[i] for v in values) for i in range(size)]
        self.gltf["accessors"].append(acc)
        return len(self.gltf["accessors"]) - 1

    def indices(self, values):
        acc = {"bufferView": self.view(struct.pack(f"<{len(values)}I", *values), 34963), "componentType": 5125,
               "count": len(values), "type": "SCALAR"}
        self.gltf["accessors"].append(acc)
        return len(self.gltf["accessors"]) - 1

    def material(self, name, colour, **more):
        m = {"name": name, "pbrMetallicRoughness": {"baseColorFactor": list(colour), "metallicFactor": 0.1, "roughnessFactor": 0.6}}
        m.update(more)
        self.gltf["materials"].append(m)
        return len(self.gltf["materials"]) - 1

    def primitive(self, part, material):
        positions, triangles, uv, colours = part
        attributes = {"POSITION": self.accessor(positions, "VEC3", bounds=True)}
        if uv:
            attributes["TEXCOORD_0"] = self.accessor(uv, "VEC2")
        if colours:
            attributes["COLOR_0"] = self.accessor(colours, "VEC4")
        return {"attributes": attributes, "indices": self.indices(triangles), "material": material}

    def mesh(self, name, primitives):
        self.gltf["meshes"].append({"name": name, "primitives": primitives})
        return len(self.gltf["meshes"]) - 1

    def node(self, name, root=True, **more):
        self.gltf["nodes"].append(dict(name=name, **more))
        index = len(self.gltf["nodes"]) - 1
        if root:
            self.gltf["scenes"][0]["nodes"].append(index)
        return index

    def image(self, uri):
        self.gltf.setdefault("images", []).append({"uri": uri.replace(" ", "%20")})
        self.gltf.setdefault("textures", []).append({"source": len(self.gltf["images"]) - 1})
        return len(self.gltf["textures"]) - 1

    def save(self, folder, name):
        bin_name = name + ".bin"
        self.gltf["buffers"] = [{"byteLength": len(self.bin), "uri": bin_name.replace(" ", "%20")}]
        with open(os.path.join(folder, bin_name), "wb") as f:
            f.write(self.bin)
        with open(os.path.join(folder, name + ".gltf"), "w") as f:
            json.dump(self.gltf, f, indent=1)


def normal(a, b, c):
    u = [b[k] - a[k] for k in range(3)]
    w = [c[k] - a[k] for k in range(3)]
    return (u[1] * w[2] - u[2] * w[1], u[2] * w[0] - u[0] * w[2], u[0] * w[1] - u[1] * w[0])


def dot(a, b):
    return sum(x * y for x, y in zip(a, b))


def outward(positions, triangles, out):
    """Each triangle turned, if need be, so it faces out(centre of the triangle)."""
    for t in range(0, len(triangles), 3):
        a, b, c = (positions[i] for i in triangles[t:t + 3])
        centre = [(a[k] + b[k] + c[k]) / 3 for k in range(3)]
        if dot(normal(a, b, c), out(centre)) < 0:
            triangles[t + 1], triangles[t + 2] = triangles[t + 2], triangles[t + 1]


def profile_body(profile, half_width, uv_length=None, colour=None):
    """
    A solid from a side profile: (z, bottom, top) columns front to back, as wide as 2 * half_width.
    Its sides, top, bottom and ends, counter-clockwise from outside. UVs (when uv_length is given)
    run along z and up y on the sides and across x on the top.
    """
    positions, triangles, uv, colours = [], [], [], []

    def quad(a, b, c, d, tex=None, out=(0, 0, 0)):
        # Turned, if need be, so a-b-c-d runs counter-clockwise seen from outside (along out).
        if dot(normal(a, b, c), out) < 0:
            a, b, c, d = d, c, b, a
            tex = tex[::-1] if tex else tex
        base = len(positions)
        positions.extend([a, b, c, d])
        if uv_length is not None:
            uv.extend(tex)
        if colour is not None:
            colours.extend(colour(p) for p in (a, b, c, d))
        triangles.extend([base, base + 1, base + 2, base, base + 2, base + 3])

    z0 = profile[0][0]
    zn = profile[-1][0]
    span = zn - z0 if zn != z0 else 1

    def u(z):
        return (z - z0) / span

    def v(y):
        return 1 - y / 1.5

    for (za, ba, ta), (zb, bb, tb) in zip(profile, profile[1:]):
        for side in (1, -1):
            x = side * half_width
            corners = [(x, ba, za), (x, bb, zb), (x, tb, zb), (x, ta, za)]
            tex = [(u(za), v(ba)), (u(zb), v(bb)), (u(zb), v(tb)), (u(za), v(ta))]
            quad(*corners, tex=tex, out=(side, 0, 0))
        top = [(half_width, ta, za), (half_width, tb, zb), (-half_width, tb, zb), (-half_width, ta, za)]
        quad(*top, tex=[(u(za), 0.02), (u(zb), 0.02), (u(zb), 0.06), (u(za), 0.06)], out=(0, 1, 0))
        bottom = [(half_width, ba, za), (half_width, bb, zb), (-half_width, bb, zb), (-half_width, ba, za)]
        quad(*bottom, tex=[(0, 1), (0, 1), (0, 1), (0, 1)], out=(0, -1, 0))
    for (z, b, t), facing in ((profile[0], -1), (profile[-1], 1)):
        end = [(half_width, b, z), (half_width, t, z), (-half_width, t, z), (-half_width, b, z)]
        quad(*end, tex=[(u(z), v(b)), (u(z), v(t)), (u(z), v(t)), (u(z), v(b))], out=(0, 0, facing))
    return positions, triangles, uv if uv_length is not None else None, colours if colour is not None else None


def box(min_corner, max_corner, colour=None):
    (x0, y0, z0), (x1, y1, z1) = min_corner, max_corner
    return profile_body([(z0, y0, y1), (z1, y0, y1)], (x1 - x0) / 2, colour=colour) if x0 == -x1 else \
        shifted(profile_body([(z0, y0, y1), (z1, y0, y1)], (x1 - x0) / 2, colour=colour), ((x0 + x1) / 2, 0, 0))


def shifted(part, by):
    positions, triangles, uv, colours = part
    return [(p[0] + by[0], p[1] + by[1], p[2] + by[2]) for p in positions], triangles, uv, colours


def wheel(radius, width, segments=18):
    """A wheel about the x axis, its outer face at +x: the tyre (tread and sides) and the rim as two parts."""
    tyre_p, tyre_t, rim_p, rim_t = [], [], [], []
    h = width / 2
    ring = [(math.cos(2 * math.pi * i / segments), math.sin(2 * math.pi * i / segments)) for i in range(segments)]
    for i in range(segments):
        (ca, sa), (cb, sb) = ring[i], ring[(i + 1) % segments]
        base = len(tyre_p)
        tyre_p.extend([(h, ca * radius, sa * radius), (-h, ca * radius, sa * radius), (-h, cb * radius, sb * radius), (h, cb * radius, sb * radius)])
        tyre_t.extend([base, base + 2, base + 1, base, base + 3, base + 2])
    inner = radius * 0.62
    for x, facing in ((h, 1), (-h, -1)):
        part_p, part_t = (rim_p, rim_t) if facing > 0 else (tyre_p, tyre_t)
        centre = len(part_p)
        part_p.append((x + 0.01 * facing, 0, 0))
        for i in range(segments):
            c, s = ring[i]
            part_p.append((x + 0.01 * facing, c * (inner if facing > 0 else radius), s * (inner if facing > 0 else radius)))
        for i in range(segments):
            a, b = centre + 1 + i, centre + 1 + (i + 1) % segments
            part_t.extend([centre, a, b] if facing > 0 else [centre, b, a])
        if facing > 0:
            # The tyre's outer wall, from the rim's edge to the tread.
            base = len(tyre_p)
            for i in range(segments):
                c, s = ring[i]
                tyre_p.extend([(x, c * inner, s * inner), (x, c * radius, s * radius)])
            for i in range(segments):
                a, b = base + 2 * i, base + 2 * ((i + 1) % segments)
                tyre_t.extend([a, b, a + 1, b, b + 1, a + 1])
    # The tread faces away from the axle, the walls and the rim away from the wheel's middle.
    def tyre_out(c):
        return (c[0], 0, 0) if abs(abs(c[0]) - h) < 0.02 else (0, c[1], c[2])

    outward(tyre_p, tyre_t, tyre_out)
    outward(rim_p, rim_t, lambda c: (1, 0, 0))
    return (tyre_p, tyre_t, None, None), (rim_p, rim_t, None, None)


def sedan(folder):
    d = Document()
    d.gltf["extensionsUsed"] = ["KHR_texture_transform", "KHR_materials_emissive_strength"]
    name = "Sedan GT"

    # The paint: deep red, a pale stripe along the flank, dark door lines, a lighter sill.
    def paint(x, y):
        u, v = x / 255, y / 127
        if 0.36 < v < 0.42:
            return (236, 226, 206, 255)
        if any(abs(u - door) < 0.006 for door in (0.36, 0.58)) and v > 0.3:
            return (40, 10, 12, 255)
        if v > 0.88:
            return (60, 60, 66, 255)
        shade = int(20 * math.sin(u * 9))
        return (168 + shade, 26, 30, 255)

    with open(os.path.join(folder, "sedan paint.png"), "wb") as f:
        f.write(png(256, 128, paint))
    with open(os.path.join(folder, "grille.png"), "wb") as f:
        f.write(png(32, 16, lambda x, y: (30, 30, 34, 0 if (x % 4 == 0 or y % 4 == 0) else 255)))

    paint_texture = d.image("sedan paint.png")
    grille_texture = d.image("grille.png")
    body_m = d.material("Paint", (1, 1, 1, 1), pbrMetallicRoughness={
        "baseColorTexture": {"index": paint_texture, "extensions": {"KHR_texture_transform": {"scale": [1, 1], "offset": [0, 0]}}},
        "metallicFactor": 0.3, "roughnessFactor": 0.4})
    glass_m = d.material("Glass", (0.05, 0.08, 0.1, 0.35), alphaMode="BLEND", doubleSided=True)
    trim_m = d.material("Trim", (0.02, 0.02, 0.025, 1))
    tyre_m = d.material("Tyre", (0.015, 0.015, 0.015, 1))
    rim_m = d.material("Rim", (0.6, 0.62, 0.66, 1))
    head_m = d.material("Head Lamp", (1, 0.95, 0.8, 1), emissiveFactor=[1, 0.9, 0.6], extensions={"KHR_materials_emissive_strength": {"emissiveStrength": 1.0}})
    tail_m = d.material("Tail Lamp", (0.6, 0.02, 0.02, 1), emissiveFactor=[0.5, 0.01, 0.01])
    grille_m = d.material("Grille", (1, 1, 1, 1), alphaMode="MASK", alphaCutoff=0.5, doubleSided=True,
                          pbrMetallicRoughness={"baseColorTexture": {"index": grille_texture}})

    # Body: rear bumper to the nose (front at +z), 4.6 m long, 1.8 m wide.
    profile = [(-2.3, 0.28, 0.78), (-2.1, 0.22, 0.92), (-1.2, 0.22, 0.95), (0.9, 0.22, 0.95), (1.7, 0.22, 0.86), (2.3, 0.3, 0.72)]
    body = d.mesh("Body", [d.primitive(profile_body(profile, 0.9, uv_length=4.6), body_m)])
    greenhouse = [(-1.5, 0.94, 0.96), (-1.05, 0.94, 1.38), (0.25, 0.94, 1.4), (0.95, 0.94, 0.96)]
    glass = d.mesh("Glass", [d.primitive(profile_body(greenhouse, 0.78), glass_m)])
    roof = d.mesh("Roof", [d.primitive(profile_body([(-1.0, 1.38, 1.42), (0.22, 1.38, 1.44)], 0.79, uv_length=1.2), body_m)])
    lamps = d.mesh("Lamps", [
        d.primitive(box((0.45, 0.62, 2.22), (0.8, 0.74, 2.31)), head_m),
        d.primitive(box((-0.8, 0.62, 2.22), (-0.45, 0.74, 2.31)), head_m),
        d.primitive(box((-0.85, 0.7, -2.34), (0.85, 0.8, -2.28)), tail_m),
    ])
    grille_quad = ([(-0.4, 0.4, 2.33), (0.4, 0.4, 2.33), (0.4, 0.6, 2.33), (-0.4, 0.6, 2.33)], [0, 1, 2, 0, 2, 3], [(0, 1), (1, 1), (1, 0), (0, 0)], None)
    grille = d.mesh("Grille", [d.primitive(grille_quad, grille_m)])
    bumpers = d.mesh("Bumpers", [d.primitive(box((-0.92, 0.2, 2.25), (0.92, 0.36, 2.36)), trim_m),
                                 d.primitive(box((-0.92, 0.2, -2.38), (0.92, 0.36, -2.27)), trim_m)])
    tyre, rim = wheel(0.34, 0.24)
    wheel_mesh = d.mesh("Wheel", [d.primitive(tyre, tyre_m), d.primitive(rim, rim_m)])

    parts = [d.node("Body", root=False, mesh=body), d.node("Glass", root=False, mesh=glass), d.node("Roof", root=False, mesh=roof),
             d.node("Lamps", root=False, mesh=lamps), d.node("Grille", root=False, mesh=grille), d.node("Bumpers", root=False, mesh=bumpers)]
    for label, x, z in (("Wheel FR", -0.8, 1.45), ("Wheel RR", -0.8, -1.45), ("Wheel FL", 0.8, 1.45), ("Wheel RL", 0.8, -1.45)):
        # The wheels on -x are the others mirrored (the rim, at +x, faces out): the same mesh under a negative scale.
        more = {"scale": [-1, 1, 1]} if x < 0 else {}
        parts.append(d.node(label, root=False, mesh=wheel_mesh, translation=[x, 0.34, z], **more))
    d.node(name, children=parts)
    d.save(folder, name)


def truck(folder):
    d = Document()
    name = "Box Truck"
    paint_m = d.material("Cab Paint", (0.14, 0.14, 0.14, 1))
    cargo_m = d.material("Cargo", (1, 1, 1, 1))
    glass_m = d.material("Cab Glass", (0.04, 0.06, 0.08, 0.4), alphaMode="BLEND")
    chassis_m = d.material("Chassis", (0.02, 0.02, 0.02, 1))
    tyre_m = d.material("Tyre", (0.015, 0.015, 0.015, 1))
    rim_m = d.material("Rim", (0.45, 0.45, 0.48, 1))
    lamp_m = d.material("Lamp", (1, 0.9, 0.6, 1), emissiveFactor=[0.9, 0.8, 0.5])

    def cargo_shade(p):
        # A pale box, darker towards the floor: linear values, as glTF's vertex colours are.
        t = p[1] / 3.2
        return (0.45 + 0.4 * t, 0.5 + 0.4 * t, 0.55 + 0.4 * t, 1)

    cab = d.mesh("Cab", [d.primitive(profile_body([(0, 0.6, 1.9), (1.2, 0.6, 2.6), (1.75, 0.6, 2.5), (2.0, 0.6, 1.4)], 1.15), paint_m)])
    cab_glass = d.mesh("Cab Glass", [d.primitive(profile_body([(1.25, 1.95, 2.45), (1.72, 1.95, 2.4)], 1.05), glass_m)])
    cargo = d.mesh("Cargo Box", [d.primitive(box((-1.2, 0.7, -4.2), (1.2, 3.2, -0.1), colour=cargo_shade), cargo_m)])
    frame = d.mesh("Frame", [d.primitive(box((-0.9, 0.45, -4.3), (0.9, 0.7, 2.05)), chassis_m)])
    mirror = d.mesh("Mirror", [d.primitive(box((-0.05, 0, -0.08), (0.05, 0.3, 0.08)), chassis_m)])
    lamp = d.mesh("Lamp", [d.primitive(box((-0.15, 0, 0), (0.15, 0.12, 0.04)), lamp_m)])
    tyre, rim = wheel(0.5, 0.32)
    wheel_mesh = d.mesh("Wheel", [d.primitive(tyre, tyre_m), d.primitive(rim, rim_m)])

    # Nested: chassis, then the cab on it (a matrix), then its mirrors and lamps.
    mirror_l = d.node("Mirror L", root=False, mesh=mirror, translation=[1.25, 2.0, 1.6])
    mirror_r = d.node("Mirror R", root=False, mesh=mirror, translation=[-1.25, 2.0, 1.6])
    lamp_l = d.node("Lamp L", root=False, mesh=lamp, translation=[0.75, 0.9, 2.0])
    lamp_r = d.node("Lamp R", root=False, mesh=lamp, translation=[-0.75, 0.9, 2.0])
    cab_node = d.node("Cab", root=False, mesh=cab, children=[mirror_l, mirror_r, lamp_l, lamp_r, d.node("Cab Glass", root=False, mesh=cab_glass)],
                      matrix=[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0.05, 1])
    wheels = []
    for i, z in enumerate((1.35, -2.4, -3.45)):
        for side, x in (("L", 1.05), ("R", -1.05)):
            more = {"scale": [-1, 1, 1]} if x < 0 else {}
            wheels.append(d.node(f"Wheel {i + 1}{side}", root=False, mesh=wheel_mesh, translation=[x, 0.5, z], **more))
    chassis = d.node("Chassis", root=False, mesh=frame, children=[cab_node, d.node("Cargo Box", root=False, mesh=cargo)] + wheels)
    d.node(name, children=[chassis])
    d.save(folder, name)


def main():
    if len(sys.argv) != 2:
        print(__doc__)
        sys.exit(2)
    folder = sys.argv[1]
    os.makedirs(folder, exist_ok=True)
    sedan(folder)
    truck(folder)
    print(f"Wrote Sedan GT and Box Truck to {folder}")


if __name__ == "__main__":
    main()
