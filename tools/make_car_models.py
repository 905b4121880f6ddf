"""Makes the garage's six cars and three bikes as glTF models (content/models/cars/NAME.glb,
content/models/bikes/NAME.glb) from the sizes in make_vehicle_content.py, and the kart track's kart
(content/models/karts/kart.glb), so each model fits its car's
wheels, colliders and lamps. Run it again after changing a car there:

    blender -b --factory-startup -P tools/make_car_models.py -- [NAME ...]

then python3 tools/make_vehicle_content.py, which writes the templates from the models' nodes.

A car's nodes: Body (painted shell, dense enough to dent: about 0.1 m between vertices), Glass, Trim
(bumpers, grille, skirts, mirrors), Accent (stripes, wings, liveries) where a car has one, HeadLights,
BrakeLightR/L and ReverseLight (lamps), SteeringWheel, and the four wheels FrontRight, FrontLeft,
BackRight, BackLeft, each an empty at the axle holding its Tyre and Rim, whose spokes show it turning."""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import blender_kit as K  # noqa: E402
import make_vehicle_content as V  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..", "content", "models")
SPACING = 0.1


def smooth(t):
    t = min(1.0, max(0.0, t))
    return t * t * (3 - 2 * t)


class Shape:
    """The outline of one car: plan width, bonnet and boot line, glasshouse, wheel arches, all by z."""

    def __init__(self, t):
        self.t = t
        self.w, self.l, self.h = t["body"]
        self.y0 = t.get("body_y", 0.1)
        self.yb, self.yt = self.y0 - self.h / 2, self.y0 + self.h / 2
        self.cw, self.ch, self.cl, self.cz = t["cabin"]
        self.fs, self.rs = t["slopes"]
        self.hx, self.fz, self.bz, self.wy = t["wheelbase"]
        self.r = t["radius"]
        self.style = t.get("style", {})
        # Where the glasshouse meets the body: the windscreen's foot, the roof, the rear window's foot.
        self.z_screen = self.cz + self.cl / 2 + self.fs
        self.z_roof_f = self.cz + self.cl / 2
        self.z_roof_b = self.cz - self.cl / 2
        self.z_tail = self.cz - self.cl / 2 - self.rs
        # Every cross-section has the same number of points, so the shell is one grid.
        self.nb = max(2, round(self.w / 2 / SPACING))
        self.ns = max(2, round(self.h / SPACING))
        self.nr = max(2, round(self.cw / 2 / SPACING))

    def half_width(self, z):
        e = 5.0
        u = min(0.999, abs(2 * z / self.l))
        return self.w / 2 * (1 - u ** e) ** (1 / e)

    def belt(self, z):
        """The top of the lower body: a bonnet curving down to the nose, a boot dropping a little to the tail."""
        y = self.yt
        front = self.z_screen
        if z > front:
            u = (z - front) / max(0.01, self.l / 2 - front)
            y -= self.style.get("nose_drop", 0.16) * u * u
        back = self.z_tail if self.rs > 0 else self.z_roof_b
        if z < back:
            u = (back - z) / max(0.01, back + self.l / 2)
            y -= self.style.get("tail_drop", 0.06) * u * u
        return y

    def cabin(self, z):
        """Height of the glasshouse above the belt: up the windscreen, the roof, down the rear window."""
        if z >= self.z_screen or z <= self.z_tail - (0.0 if self.rs > 0 else 0.04):
            return 0.0
        if z > self.z_roof_f:
            return self.ch * smooth((self.z_screen - z) / max(0.01, self.fs)) ** 0.8
        if z < self.z_roof_b:
            if self.rs <= 0:
                return self.ch
            return self.ch * smooth((z - self.z_tail) / self.rs) ** 0.8
        # A roof a little higher in the middle.
        u = (z - self.cz) / (self.cl / 2)
        return self.ch + 0.03 * (1 - u * u)

    def bottom(self, z):
        y = self.yb
        for zw in (self.fz, self.bz):
            ra = self.r + 0.07
            d = z - zw
            if abs(d) < ra:
                y = max(y, self.wy + math.sqrt(ra * ra - d * d) * 0.95)
        return y

    def section(self, z):
        """The right half of the cross-section at z, from the bottom centre to the top centre, with each
        point's part: 0 underbody, 1 side, 2 glass side, 3 roof."""
        hw = self.half_width(z)
        yb, ybelt = self.bottom(z), self.belt(z)
        c = self.cabin(z)
        cw = min(self.cw / 2, hw - 0.06) * (hw / (self.w / 2)) ** 0.5
        yr = ybelt + c
        rb = min(0.07, (ybelt - yb) * 0.3)
        pts = []
        nb = self.nb
        for i in range(nb):
            pts.append(((hw - rb) * i / nb, yb, 0))
        for i in range(3):
            a = -math.pi / 2 + (math.pi / 2) * i / 3
            pts.append((hw - rb + rb * math.cos(a), yb + rb + rb * math.sin(a), 1))
        ns = self.ns
        flare = self.style.get("flare", 0.03)
        for i in range(ns + 1):
            u = i / ns
            # The flank bulges a little above the middle, as a pressed panel does.
            x = hw + flare * math.sin(math.pi * u)
            pts.append((x, yb + rb + (ybelt - yb - rb) * u, 1))
        ng = 4
        for i in range(1, ng + 1):
            u = i / ng
            pts.append((hw + (cw - hw) * u, ybelt + c * u, 2 if 0 < i < ng and c > 0.05 else 1))
        nr = self.nr
        for i in range(1, nr + 1):
            u = i / nr
            pts.append((cw * (1 - u), yr + 0.04 * (1 - (1 - u) ** 2) * (c / max(self.ch, 0.01)), 3))
        return pts

    def windscreen(self, z):
        return self.z_roof_f < z < self.z_screen - 0.05 or (self.rs > 0 and self.z_tail + 0.05 < z < self.z_roof_b)

    def nose_z(self, x, ahead=True):
        e = 5.0
        u = min(0.999, abs(x) / (self.w / 2))
        return (1 if ahead else -1) * self.l / 2 * (1 - u ** e) ** (1 / e)


def body_and_glass(s):
    nz = max(8, round(s.l / SPACING))
    zs = [-s.l / 2 * 0.995 + s.l * 0.995 * i / nz for i in range(nz + 1)]
    rings, kinds = [], []
    for z in zs:
        half = s.section(z)
        left = [(-x, y, k) for (x, y, k) in reversed(half[1:-1])]
        ring = half + left
        rings.append([(x, y, z) for (x, y, k) in ring])
        kinds.append([k for (x, y, k) in ring])
    n = len(rings[0])
    verts = [p for ring in rings for p in ring]
    body, glass = [], []
    for i in range(nz):
        win = s.windscreen((zs[i] + zs[i + 1]) / 2)
        pillar_b = s.cl > 1.3 and abs((zs[i] + zs[i + 1]) / 2 - (s.cz + 0.05)) < 0.05
        for j in range(n):
            j2 = (j + 1) % n
            f = (i * n + j, i * n + j2, (i + 1) * n + j2, (i + 1) * n + j)
            ks = (kinds[i][j], kinds[i][j2], kinds[i + 1][j], kinds[i + 1][j2])
            side_glass = all(k == 2 for k in ks) and not pillar_b
            top_glass = win and all(k == 3 for k in ks)
            (glass if side_glass or top_glass else body).append(f)
    # Nose and tail: fans to the middle of the end rings.
    for i, ring_start in ((0, 0), (nz, nz * n)):
        cy = sum(p[1] for p in rings[i]) / n
        c = len(verts)
        verts.append((0.0, cy, zs[i] + (0.02 if i else -0.02)))
        for j in range(n):
            body.append((ring_start + j, ring_start + (j + 1) % n, c))
    return verts, body, glass


def wheel(parent_pos, name, r, width, outward, mats, parent, spokes=5):
    w = K.empty(name, parent_pos, parent)
    hw = width / 2
    rim_r = r * 0.64
    # Tyre: tread, rounded shoulders and sidewalls down to the rim, and the dark dish behind the spokes.
    tyre = [(rim_r, -hw * 0.9), (r * 0.9, -hw), (r * 0.98, -hw * 0.85), (r, -hw * 0.5), (r, hw * 0.5),
            (r * 0.98, hw * 0.85), (r * 0.9, hw), (rim_r, hw * 0.9), (rim_r * 0.98, hw * 0.5), (0.02, hw * 0.2),
            (0.02, -hw * 0.2), (rim_r * 0.98, -hw * 0.9), (rim_r, -hw * 0.9)]
    tyre = [(rr, x * outward) for rr, x in tyre]
    v, f = K.lathe_x(tyre, 24)
    K.mesh_object("Tyre" + name, v, f, mats["rubber"], parent=w, angle=50)
    # Rim: an outer lip, spokes and a centre cap on the outer face.
    x0 = hw * 0.9 * outward
    lip = K.lathe_x([(rim_r * 1.02, x0 - 0.02 * outward), (rim_r * 1.02, x0 + 0.015 * outward),
                     (rim_r * 0.88, x0 + 0.015 * outward), (rim_r * 0.88, x0 - 0.02 * outward),
                     (rim_r * 1.02, x0 - 0.02 * outward)], 24)
    cap = K.lathe_x([(0.001, x0 + 0.03 * outward), (rim_r * 0.22, x0 + 0.03 * outward), (rim_r * 0.25, x0),
                     (rim_r * 0.25, x0 - 0.03 * outward), (0.001, x0 - 0.03 * outward)], 12)
    parts = [lip, cap]
    for k in range(spokes):
        a = 2 * math.pi * k / spokes
        ca, sa = math.cos(a), math.sin(a)
        sv, sf = K.box((0.035, rim_r * 0.7, rim_r * 0.16), (x0, rim_r * 0.55, 0))
        rot = [(x, y * ca - z * sa, y * sa + z * ca) for x, y, z in sv]
        parts.append((rot, sf))
    v, f = K.merge(*parts)
    K.mesh_object("Rim" + name, v, f, mats["rim"], parent=w, angle=35)
    return w


def car_model(kind):
    t = V.CARS[kind]
    s = Shape(t)
    K.reset()
    paint = t["colour"]
    mats = {
        "paint": K.material("Paint", paint, metallic=0.35, roughness=0.32),
        "glass": K.material("Glass", (0.06, 0.09, 0.13), metallic=0.1, roughness=0.08),
        "trim": K.material("Trim", (0.07, 0.07, 0.08), roughness=0.7),
        "accent": K.material("Accent", t.get("accent", (1, 1, 1)), metallic=0.2, roughness=0.4),
        "chrome": K.material("Chrome", (0.8, 0.8, 0.82), metallic=1.0, roughness=0.25),
        "rubber": K.material("Rubber", (0.05, 0.05, 0.055), roughness=0.9),
        "rim": K.material("RimMetal", (0.72, 0.73, 0.76), metallic=0.9, roughness=0.3),
        "head": K.material("HeadLamp", (1.0, 0.97, 0.85), roughness=0.2, emissive=(0.9, 0.88, 0.75)),
        "tail": K.material("TailLamp", (0.75, 0.05, 0.04), roughness=0.2, emissive=(0.35, 0.02, 0.02)),
        "reverse": K.material("ReverseLamp", (0.9, 0.9, 0.9), roughness=0.2, emissive=(0.2, 0.2, 0.2)),
    }
    root = K.empty(t["name"])
    verts, body, glass = body_and_glass(s)
    K.mesh_object("Body", verts, body, mats["paint"], parent=root, angle=50)
    # Glass sits a centimetre inside the shell's opening, so the pillars and frame stand proud of it.
    gv = list(verts)
    K.mesh_object("Glass", gv, glass, mats["glass"], parent=root, angle=60)

    w, l = s.w, s.l
    trim = []
    zf, zr = s.nose_z(0), s.nose_z(0, False)
    yb = s.yb
    bw = w * 0.98
    trim.append(K.box((bw, 0.2, 0.22), (0, yb + 0.1, zf - 0.04), bevel=0.06))
    trim.append(K.box((bw, 0.2, 0.22), (0, yb + 0.1, zr + 0.04), bevel=0.06))
    grille_y = (s.yb + s.belt(zf)) / 2 + 0.04
    trim.append(K.box((w * 0.42, s.h * 0.26, 0.06), (0, grille_y, zf - 0.005), bevel=0.02))
    trim.append(K.box((0.07, 0.09, s.l * 0.45), (s.half_width(0) + 0.02, yb + 0.06, 0), bevel=0.02))
    trim.append(K.box((0.07, 0.09, s.l * 0.45), (-s.half_width(0) - 0.02, yb + 0.06, 0), bevel=0.02))
    zm = s.z_roof_f + s.fs * 0.55
    for side in (1, -1):
        trim.append(K.box((0.16, 0.1, 0.16), (side * (s.half_width(zm) + 0.06), s.belt(zm) + 0.1, zm), bevel=0.03, taper=0.2))
    extras = t.get("extras", [])
    accent = []
    if "spoiler" in extras or "wing" in extras:
        hgt, depth = (0.42, 0.42) if "wing" in extras else (0.26, 0.3)
        z = -l / 2 + depth / 2 + 0.12
        y = s.belt(z)
        for side in (1, -1):
            trim.append(K.box((0.05, hgt, 0.14), (side * (w / 2 - 0.35), y + hgt / 2, z), bevel=0.015))
            trim.append(K.box((0.03, 0.16, depth + 0.04), (side * (w / 2 - 0.07), y + hgt, z - 0.03), bevel=0.01))
        (accent if "accent" in t else trim).append(K.box((w - 0.12, 0.05, depth), (0, y + hgt + 0.03, z - 0.03), bevel=0.02, taper=0.0))
    if "roof_spoiler" in extras:
        z = s.z_roof_b - 0.1
        trim.append(K.box((s.cw + 0.02, 0.05, 0.32), (0, s.belt(z) + s.ch + 0.03, z), bevel=0.02))
    if "scoop" in extras:
        z = (s.z_screen + l / 2) / 2
        trim.append(K.box((0.6, 0.12, 0.7), (0, s.belt(z) + 0.04, z), bevel=0.04, taper=0.25))
    if "stripes" in extras:
        for x in (-0.17, 0.17):
            pv = []
            for i in range(40):
                z0, z1 = -l / 2 * 0.97 + l * 0.97 * i / 40, -l / 2 * 0.97 + l * 0.97 * (i + 1) / 40
                for (za, zb) in ((z0, z1),):
                    ya, yb2 = s.belt(za) + s.cabin(za) + 0.045 + 0.006, s.belt(zb) + s.cabin(zb) + 0.045 + 0.006
                    if s.cabin(za) <= 0:
                        ya -= 0.045
                    if s.cabin(zb) <= 0:
                        yb2 -= 0.045
                    pv.append(K.box((0.2, 0.012, zb - za + 0.01), (x, (ya + yb2) / 2, (za + zb) / 2)))
            accent.extend(pv)
    if "livery" in extras:
        for side in (1, -1):
            accent.append(K.box((0.012, s.h * 0.22, l * 0.7), (side * (s.half_width(0) + 0.028), s.y0 + 0.04, -0.05)))
    if "lightbar" in extras:
        z = s.z_roof_f - 0.08
        y = s.belt(z) + s.cabin(z) + 0.06
        trim.append(K.box((s.cw - 0.2, 0.06, 0.12), (0, y, z), bevel=0.02))
    if "splitter" in extras:
        trim.append(K.box((w + 0.06, 0.04, 0.32), (0, yb + 0.01, zf - 0.02), bevel=0.01))
    if "bed" in extras:
        front = s.z_roof_b - 0.12
        zc = (front + zr) / 2
        length = front - zr
        y = s.belt(zc)
        for side in (1, -1):
            accent.append(K.box((0.1, 0.38, length), (side * (w / 2 - 0.06), y + 0.19, zc), bevel=0.03))
        accent.append(K.box((w - 0.1, 0.38, 0.1), (0, y + 0.19, zr + 0.1), bevel=0.03))
        trim.append(K.box((w - 0.22, 0.03, length - 0.1), (0, y + 0.015, zc)))
        trim.append(K.box((w - 0.3, 0.08, 0.08), (0, y + 0.5, front - 0.08), bevel=0.02))
    tv, tf = K.merge(*trim)
    K.mesh_object("Trim", tv, tf, mats["trim"], parent=root, angle=35)
    if accent:
        av, af = K.merge(*accent)
        accent_mat = mats["accent"] if "bed" not in extras else mats["paint"]
        K.mesh_object("Accent", av, af, accent_mat, parent=root, angle=35)

    # Lamps: head lamps on the nose, brake and reverse lamps on the tail (their nodes carry the lights).
    lamp_y = s.belt(zf) - 0.08
    heads = []
    for side in (1, -1):
        x = side * (w / 2 - 0.32)
        z = s.nose_z(x) - 0.02
        heads.append(K.box((0.38, 0.12, 0.08), (x, lamp_y + 0.02, z), bevel=0.03))
    if "lightbar" in extras:
        z = s.z_roof_f - 0.02
        y = s.belt(z) + s.cabin(z) + 0.13
        for x in (-0.48, -0.16, 0.16, 0.48):
            heads.append(K.lathe_x([(0.001, 0.03), (0.09, 0.03), (0.1, -0.03), (0.001, -0.03)], 12))
            heads[-1] = K.moved(([(c, a, b) for a, b, c in heads[-1][0]], heads[-1][1]), (x, y, z))
    hv, hf = K.merge(*heads)
    K.mesh_object("HeadLights", hv, hf, mats["head"], parent=root, angle=30)
    rear_r, rear_l = V.rear_lamps(t)
    for name, p in (("BrakeLightR", rear_r), ("BrakeLightL", rear_l)):
        z = s.nose_z(p[0], False) + 0.01
        node = K.empty(name, (p[0], p[1], z), root)
        v, f = K.box((0.36, 0.12, 0.06), (0, 0, 0), bevel=0.025)
        K.mesh_object(name + "Lamp", v, f, mats["tail"], parent=node, angle=30)
    node = K.empty("ReverseLight", (0, rear_r[1], s.nose_z(0, False) + 0.005), root)
    v, f = K.box((0.22, 0.08, 0.05), (0, 0, 0), bevel=0.02)
    K.mesh_object("ReverseLightLamp", v, f, mats["reverse"], parent=node, angle=30)

    if t.get("steering"):
        node = K.empty("SteeringWheel", (-0.4, s.yt + 0.05, s.cz + 0.45), root, rot_x=-20)
        ring = K.lathe_x([(0.16, -0.02), (0.19, -0.02), (0.19, 0.02), (0.16, 0.02), (0.16, -0.02)], 16)
        ring = ([(b, c, a) for a, b, c in ring[0]], ring[1])
        sv, sf = K.merge(ring, K.box((0.3, 0.03, 0.02)), K.box((0.03, 0.16, 0.02), (0, -0.08, 0)))
        K.mesh_object("SteeringRim", sv, sf, mats["trim"], parent=node, angle=40)

    for name, x, z, width in (("FrontRight", s.hx, s.fz, t["tyre"]), ("FrontLeft", -s.hx, s.fz, t["tyre"]),
                              ("BackRight", s.hx, s.bz, t.get("rear_tyre", t["tyre"])),
                              ("BackLeft", -s.hx, s.bz, t.get("rear_tyre", t["tyre"]))):
        wheel((x, s.wy, z), name, s.r, width, 1 if x > 0 else -1, mats, root)
    path = os.path.join(ROOT, "cars", kind + ".glb")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    K.export(path)
    print("written", path)


def tube(a, b, radius, segments=10):
    """A closed tube from a to b (our space)."""
    ax, ay, az = a
    bx, by, bz = b
    d = (bx - ax, by - ay, bz - az)
    length = math.sqrt(sum(c * c for c in d))
    v, f = K.lathe_x([(0.001, -length / 2), (radius, -length / 2), (radius, length / 2), (0.001, length / 2)], segments)
    # Turn the x-axis tube onto the direction d.
    ux, uy, uz = (c / length for c in d)
    # Build an orthonormal frame (u, p, q).
    px, py, pz = (0, 1, 0) if abs(uy) < 0.9 else (1, 0, 0)
    qx, qy, qz = uy * pz - uz * py, uz * px - ux * pz, ux * py - uy * px
    ql = math.sqrt(qx * qx + qy * qy + qz * qz)
    qx, qy, qz = qx / ql, qy / ql, qz / ql
    px, py, pz = qy * uz - qz * uy, qz * ux - qx * uz, qx * uy - qy * ux
    mid = ((ax + bx) / 2, (ay + by) / 2, (az + bz) / 2)
    out = [(mid[0] + x * ux + y * px + z * qx, mid[1] + x * uy + y * py + z * qy, mid[2] + x * uz + y * pz + z * qz)
           for x, y, z in v]
    return out, f


def blob(centre, size, segments=12, rings=8):
    """A rounded lump (tank, fairing): a squashed sphere."""
    cx, cy, cz = centre
    sx, sy, sz = (c / 2 for c in size)
    verts, faces = [], []
    for i in range(rings + 1):
        a = math.pi * i / rings - math.pi / 2
        for j in range(segments):
            b = 2 * math.pi * j / segments
            verts.append((cx + sx * math.cos(a) * math.cos(b), cy + sy * math.sin(a), cz + sz * math.cos(a) * math.sin(b)))
    for i in range(rings):
        for j in range(segments):
            j2 = (j + 1) % segments
            faces.append((i * segments + j, i * segments + j2, (i + 1) * segments + j2, (i + 1) * segments + j))
    return verts, faces


def bike_model(kind):
    b = V.BIKES[kind]
    K.reset()
    r, base, seat_y = b["r"], b["base"], b["seat_y"]
    mats = {
        "paint": K.material("Paint", b["colour"], metallic=0.35, roughness=0.3),
        "trim": K.material("Trim", (0.07, 0.07, 0.08), roughness=0.7),
        "chrome": K.material("Chrome", (0.8, 0.8, 0.82), metallic=1.0, roughness=0.25),
        "rubber": K.material("Rubber", (0.05, 0.05, 0.055), roughness=0.9),
        "rim": K.material("RimMetal", (0.72, 0.73, 0.76), metallic=0.9, roughness=0.3),
        "head": K.material("HeadLamp", (1.0, 0.97, 0.85), roughness=0.2, emissive=(0.9, 0.88, 0.75)),
        "tail": K.material("TailLamp", (0.75, 0.05, 0.04), roughness=0.2, emissive=(0.35, 0.02, 0.02)),
        "glass": K.material("Glass", (0.2, 0.25, 0.3), metallic=0.1, roughness=0.05),
    }
    root = K.empty("Bike" + b["name"])
    head_y = seat_y + 0.12
    wheel((0, r, base), "FrontWheel", r, 0.13, 1, mats, root, spokes=6)
    wheel((0, r, -base), "BackWheel", r, 0.15, 1, mats, root, spokes=6)
    head = (0, head_y, base - 0.22)
    frame = [tube((0, r, -base), (0, seat_y - 0.1, -0.2), 0.035), tube((0, seat_y - 0.1, -0.2), head, 0.04),
             tube((0, r + 0.05, -0.05), head, 0.04), tube((0, r, -base), (0, r + 0.08, 0.0), 0.035)]
    chrome = [tube((0.06, r, base), (0.06, head_y + 0.05, base - 0.26), 0.025),
              tube((-0.06, r, base), (-0.06, head_y + 0.05, base - 0.26), 0.025),
              tube((-0.36, head_y + 0.12, base - 0.3), (0.36, head_y + 0.12, base - 0.3), 0.018),
              tube((0.16, r + 0.0, -0.1), (0.17, r + 0.12, -base - 0.05), 0.045)]
    fv, ff = K.merge(*frame)
    K.mesh_object("Frame", fv, ff, mats["trim"], parent=root, angle=40)
    cv, cf = K.merge(*chrome)
    K.mesh_object("Chrome", cv, cf, mats["chrome"], parent=root, angle=40)
    body = [blob((0, seat_y - 0.02, 0.2), (0.32, 0.24, 0.55)), K.box((0.26, 0.14, 0.32), (0, seat_y - 0.02, -0.62), bevel=0.05, taper=0.2)]
    if b.get("fairing"):
        body.append(blob((0, head_y - 0.06, base - 0.14), (0.46, 0.4, 0.36)))
    if b.get("shield"):
        body.append(K.box((0.48, head_y - r, 0.1), (0, (r + head_y) / 2 + 0.05, base - 0.28), bevel=0.04, taper=0.25))
        body.append(K.box((0.38, 0.06, 0.6), (0, r + 0.12, -0.02), bevel=0.02))
    if b.get("fenders"):
        body.append(K.box((0.17, 0.04, 0.55), (0, 2 * r + 0.08, base), bevel=0.015))
        body.append(K.box((0.17, 0.04, 0.5), (0, seat_y - 0.08, -base - 0.05), bevel=0.015))
        body.append(K.box((0.3, 0.26, 0.04), (0, head_y - 0.02, base - 0.18), bevel=0.03))
    pv, pf = K.merge(*body)
    K.mesh_object("Body", pv, pf, mats["paint"], parent=root, angle=45)
    trim = [K.box((0.28, 0.1, 0.62), (0, seat_y + 0.07, -0.3), bevel=0.04),
            K.box((0.3, 0.28, 0.42), (0, r + 0.1, 0), bevel=0.04)]
    for i in range(4):
        trim.append(K.box((0.34, 0.025, 0.38), (0, r + 0.0 + 0.06 * i, 0.02)))
    tv, tf = K.merge(*trim)
    K.mesh_object("Trim", tv, tf, mats["trim"], parent=root, angle=35)
    if b.get("fairing"):
        gv, gf = K.box((0.3, 0.2, 0.03), (0, head_y + 0.16, base - 0.3), bevel=0.01)
        K.mesh_object("Screen", gv, gf, mats["glass"], parent=root, angle=40)
    hv, hf = K.box((0.16, 0.13, 0.06), (0, head_y, base - 0.02 + (0.06 if b.get("fairing") else 0)), bevel=0.04)
    K.mesh_object("HeadLight", hv, hf, mats["head"], parent=root, angle=30)
    lv, lf = K.box((0.14, 0.06, 0.04), (0, seat_y - 0.02, -0.79), bevel=0.015)
    K.mesh_object("TailLight", lv, lf, mats["tail"], parent=root, angle=30)
    path = os.path.join(ROOT, "bikes", kind + ".glb")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    K.export(path)
    print("written", path)


def kart_model():
    """The kart track's kart (content/models/karts/kart.glb): its paint is white, each kart tints it its colour."""
    K.reset()
    mats = {
        "paint": K.material("Paint", (1, 1, 1), metallic=0.3, roughness=0.35),
        "trim": K.material("Trim", (0.08, 0.08, 0.09), roughness=0.7),
        "chrome": K.material("Chrome", (0.8, 0.8, 0.82), metallic=1.0, roughness=0.25),
        "rubber": K.material("Rubber", (0.05, 0.05, 0.055), roughness=0.9),
        "rim": K.material("RimMetal", (0.72, 0.73, 0.76), metallic=0.9, roughness=0.3),
        "helmet": K.material("Helmet", (0.95, 0.95, 0.95), metallic=0.1, roughness=0.2),
        "visor": K.material("Visor", (0.05, 0.07, 0.12), metallic=0.3, roughness=0.05),
    }
    root = K.empty("Kart")
    # A tube frame on the ground, a nose cone, side pods and a rear bumper.
    frame = [tube((-0.45, 0.2, -0.75), (-0.45, 0.2, 0.75), 0.03), tube((0.45, 0.2, -0.75), (0.45, 0.2, 0.75), 0.03),
             tube((-0.45, 0.2, 0.75), (0.45, 0.2, 0.75), 0.03), tube((-0.62, 0.26, -0.98), (0.62, 0.26, -0.98), 0.04),
             tube((0, 0.22, 0.7), (0, 0.5, 0.32), 0.02)]
    fv, ff = K.merge(*frame)
    K.mesh_object("Frame", fv, ff, mats["chrome"], parent=root, angle=40)
    body = [K.box((0.9, 0.16, 0.42), (0, 0.28, 0.88), bevel=0.06, taper=0.25),
            K.box((0.24, 0.18, 0.8), (-0.58, 0.3, 0.0), bevel=0.06), K.box((0.24, 0.18, 0.8), (0.58, 0.3, 0.0), bevel=0.06),
            K.box((0.62, 0.2, 0.5), (0, 0.34, 0.42), bevel=0.08, taper=0.35),
            blob((0, 0.6, -0.3), (0.44, 0.34, 0.34))]
    bv, bf = K.merge(*body)
    K.mesh_object("Body", bv, bf, mats["paint"], parent=root, angle=45)
    trim = [K.box((1.2, 0.06, 1.8), (0, 0.17, 0), bevel=0.02), K.box((0.48, 0.42, 0.1), (0, 0.5, -0.5), bevel=0.04),
            K.box((0.46, 0.08, 0.42), (0, 0.3, -0.3), bevel=0.03), K.box((0.42, 0.26, 0.3), (0, 0.38, -0.75), bevel=0.05)]
    ring = K.lathe_x([(0.13, -0.015), (0.16, -0.015), (0.16, 0.015), (0.13, 0.015), (0.13, -0.015)], 14)
    # The steering wheel's ring, leant back towards the driver.
    trim.append(([(b, 0.52 + c * 0.87 + a * 0.5, 0.3 - c * 0.5 + a * 0.87) for a, b, c in ring[0]], ring[1]))
    tv, tf = K.merge(*trim)
    K.mesh_object("Trim", tv, tf, mats["trim"], parent=root, angle=35)
    K.mesh_object("Helmet", *blob((0, 0.84, -0.3), (0.32, 0.32, 0.34)), mats["helmet"], parent=root, angle=60)
    K.mesh_object("Visor", *K.box((0.26, 0.09, 0.06), (0, 0.85, -0.14), bevel=0.025), mats["visor"], parent=root, angle=40)
    for name, x, z, r, width in (("FrontRight", 0.62, 0.62, 0.26, 0.22), ("FrontLeft", -0.62, 0.62, 0.26, 0.22),
                                 ("BackRight", 0.64, -0.65, 0.27, 0.3), ("BackLeft", -0.64, -0.65, 0.27, 0.3)):
        wheel((x, 0.26, z), name, r, width, 1 if x > 0 else -1, mats, root, spokes=4)
    path = os.path.join(ROOT, "karts", "kart.glb")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    K.export(path)
    print("written", path)


def main():
    argv = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []
    if not argv or "kart" in argv:
        kart_model()
    for kind in V.CAR_ORDER:
        if not argv or kind in argv:
            car_model(kind)
    for kind in V.BIKE_ORDER:
        if not argv or kind in argv:
            bike_model(kind)


main()
