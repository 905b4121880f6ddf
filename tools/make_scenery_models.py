"""Makes the levels' scenery as glTF models (content/models/scenery/NAME.glb): a broadleaf tree, a pine,
a snowy pine, a palm, a cactus, a rock and a snow-capped rock.

    blender -b --factory-startup -P tools/make_scenery_models.py

Their materials are white: each level tints the parts by its look (bark and leaves by theme), as the
level's scenery batch turns tints into vertex colours. Nodes: Trunk, Crown, Stone and Snow, as each has them.
Every model stands on its origin, about 5 m tall for the trees, 2 m across for the rocks."""
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(__file__))
import blender_kit as K  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..", "content", "models", "scenery")


def lathe_y(profile, segments=10, centre=(0, 0, 0), wobble=None):
    """Turns a (radius, y) profile about the vertical axis."""
    verts, faces = [], []
    n = len(profile)
    for s in range(segments):
        a = 2 * math.pi * s / segments
        for i, (r, y) in enumerate(profile):
            k = wobble(s, i) if wobble else 1.0
            verts.append((centre[0] + r * k * math.cos(a), centre[1] + y, centre[2] + r * k * math.sin(a)))
    for s in range(segments):
        s2 = (s + 1) % segments
        for i in range(n - 1):
            faces.append((s * n + i, s * n + i + 1, s2 * n + i + 1, s2 * n + i))
    return verts, faces


def lump(centre, radius, seed, squash=1.0, rings=6, segments=9, rough=0.18):
    rnd = random.Random(seed)
    bumps = [[1 + rough * (rnd.random() - 0.5) * 2 for _ in range(segments)] for _ in range(rings + 1)]
    profile = []
    for i in range(rings + 1):
        a = -math.pi / 2 + math.pi * i / rings
        profile.append((max(0.001, radius * math.cos(a)), radius * squash * math.sin(a)))
    return lathe_y(profile, segments, centre, wobble=lambda s, i: bumps[i][s])


def materials():
    return {"bark": K.material("Bark", (1, 1, 1), roughness=0.9), "leaf": K.material("Leaves", (1, 1, 1), roughness=0.8),
            "stone": K.material("Stone", (1, 1, 1), roughness=0.85), "snow": K.material("Snow", (1, 1, 1), roughness=0.6)}


def trunk(h, r0, r1, bend=0.0):
    prof = [(0.001, 0)] + [(r0 + (r1 - r0) * t, h * t) for t in (0, 0.5, 1)] + [(0.001, h)]
    v, f = lathe_y(prof, 8)
    if bend:
        v = [(x + bend * (y / h) ** 2, y, z) for x, y, z in v]
    return v, f


def broadleaf(m, root):
    K.mesh_object("Trunk", *trunk(3.2, 0.22, 0.14), m["bark"], parent=root, angle=60)
    crown = K.merge(lump((0, 4.2, 0), 1.5, 1), lump((0.8, 3.7, 0.3), 1.0, 2), lump((-0.7, 3.8, -0.4), 1.05, 3),
                    lump((0.1, 3.6, 0.9), 0.9, 4))
    K.mesh_object("Crown", *crown, m["leaf"], parent=root, angle=70)


def pine(m, root, snow=False):
    K.mesh_object("Trunk", *trunk(1.4, 0.2, 0.15), m["bark"], parent=root, angle=60)
    tiers = []
    caps = []
    for i, (y, r) in enumerate(((1.1, 1.6), (2.3, 1.3), (3.4, 1.0), (4.4, 0.7))):
        tiers.append(lathe_y([(0.001, y), (r, y), (r * 0.55, y + 0.45), (0.001, y + 1.5)], 9,
                             wobble=lambda s, k, i=i: 1 + 0.08 * math.sin(s * 2.1 + i)))
        if snow:
            caps.append(lathe_y([(r * 0.66, y + 0.33), (r * 0.42, y + 0.74), (0.001, y + 1.56), (0.001, y + 0.33)], 9))
    K.mesh_object("Crown", *K.merge(*tiers), m["leaf"], parent=root, angle=45)
    if snow:
        K.mesh_object("Snow", *K.merge(*caps), m["snow"], parent=root, angle=45)


def palm(m, root):
    K.mesh_object("Trunk", *trunk(4.6, 0.2, 0.13, bend=0.9), m["bark"], parent=root, angle=60)
    fronds = []
    for k in range(7):
        a = 2 * math.pi * k / 7
        ca, sa = math.cos(a), math.sin(a)
        pts = []
        for t in (0, 0.35, 0.7, 1.0):
            d = 2.4 * t
            y = 4.6 + 0.5 * t - 1.3 * t * t
            w = 0.45 * math.sin(math.pi * min(1, t + 0.15))
            pts.append((d, y, w))
        v = []
        for d, y, w in pts:
            for s in (-1, 1):
                x, z = d * ca - s * w * sa, d * sa + s * w * ca
                v.append((0.9 + x, y + (0.06 if s > 0 else 0), z))
        f = [(2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2) for i in range(len(pts) - 1)]
        # Both sides of the thin leaf are drawn: a second, reversed copy.
        fronds.append((v, f + [tuple(reversed(q)) for q in f]))
    K.mesh_object("Crown", *K.merge(*fronds), m["leaf"], parent=root, angle=80, outward=False)


def cactus(m, root):
    body = [lathe_y([(0.001, 0), (0.32, 0), (0.34, 2.6), (0.25, 3.0), (0.001, 3.12)], 10)]
    for side, y0, h in ((1, 1.2, 1.0), (-1, 1.7, 0.8)):
        v, f = K.lathe_x([(0.001, 0), (0.19, 0), (0.19, 0.5), (0.001, 0.5)], 8)
        # An arm out of the trunk sideways, then up.
        body.append(([(side * (0.2 + x), y0 + y, z) for x, y, z in v], f))
        body.append(lathe_y([(0.001, 0), (0.2, 0), (0.19, h), (0.12, h + 0.15), (0.001, h + 0.2)], 8, (side * 0.7, y0, 0)))
    K.mesh_object("Crown", *K.merge(*body), m["leaf"], parent=root, angle=50)


def rock(m, root, snow=False):
    K.mesh_object("Stone", *lump((0, 0.55, 0), 1.0, 11, squash=0.7, rings=7, segments=11, rough=0.28), m["stone"], parent=root, angle=35)
    if snow:
        cap = lathe_y([(0.001, 1.26), (0.55, 1.12), (0.8, 0.95), (0.62, 0.9), (0.001, 1.05)], 11,
                      wobble=lambda s, i: 1 + 0.12 * math.sin(s * 1.7))
        K.mesh_object("Snow", *cap, m["snow"], parent=root, angle=40)


MODELS = {"broadleaf": broadleaf, "pine": pine, "snowpine": lambda m, r: pine(m, r, snow=True), "palm": palm,
          "cactus": cactus, "rock": rock, "snowrock": lambda m, r: rock(m, r, snow=True)}


def main():
    os.makedirs(ROOT, exist_ok=True)
    for name, make in MODELS.items():
        K.reset()
        m = materials()
        root = K.empty(name)
        make(m, root)
        path = os.path.join(ROOT, name + ".glb")
        K.export(path)
        print("written", path)


main()
