"""Template objects from a model's nodes: the node tree of content/models/NAME.glb as scene objects,
each drawing its node's meshes ("mesh:NAME#Node") with their materials ("material:NAME#Material").
Placement is turned into the game's left-handed frame as its importer does (x mirrored)."""
import json
import math
import os
import struct

MODELS = os.path.join(os.path.dirname(__file__), "..", "content", "models")


def read(name):
    with open(os.path.join(MODELS, name + ".glb"), "rb") as f:
        data = f.read()
    magic, _, _ = struct.unpack_from("<III", data, 0)
    assert magic == 0x46546C67, name + ".glb is not a binary glTF file"
    length, kind = struct.unpack_from("<II", data, 12)
    assert kind == 0x4E4F534A, name + ".glb has no JSON chunk first"
    return json.loads(data[20:20 + length])


def euler(q):
    """A quaternion (x, y, z, w), already in the game's frame, as the game's Euler angles (z, then x, then y)."""
    x, y, z, w = q
    sx = max(-1.0, min(1.0, 2 * (w * x - y * z)))
    ex = math.degrees(math.asin(sx))
    ey = math.degrees(math.atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)))
    ez = math.degrees(math.atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)))
    return [round(ex, 4), round(ey, 4), round(ez, 4)]


def objects(name, root=None, ids=None, extra=None, display=None):
    """The scene objects under the model's root node (or the node named root): ids gives a node an "id",
    extra adds components to a node, display adds fields to every mesh display (a tint, for one)."""
    g = read(name)
    ids, extra, display = ids or {}, extra or {}, display or {}
    nodes = g["nodes"]
    mats = g.get("materials", [])
    scene = g["scenes"][g.get("scene", 0)]
    tops = scene["nodes"]
    if root is not None:
        tops = [i for i, n in enumerate(nodes) if n.get("name") == root]
    if len(tops) == 1 and "mesh" not in nodes[tops[0]]:
        tops = nodes[tops[0]].get("children", [])

    def obj(i):
        n = nodes[i]
        nm = n.get("name", f"node{i}")
        o = {}
        if nm in ids:
            o["id"] = ids[nm]
        o["name"] = nm
        t = n.get("translation", [0, 0, 0])
        if any(abs(c) > 1e-6 for c in t):
            o["position"] = [round(-t[0], 5), round(t[1], 5), round(t[2], 5)]
        r = n.get("rotation")
        if r and any(abs(c) > 1e-6 for c in r[:3]):
            o["rotation"] = euler((r[0], -r[1], -r[2], r[3]))
        s = n.get("scale")
        if s and any(abs(c - 1) > 1e-6 for c in s):
            o["scale"] = [round(c, 5) for c in s]
        comps = list(extra.get(nm, []))
        children = []
        if "mesh" in n:
            prims = g["meshes"][n["mesh"]]["primitives"]
            for k, p in enumerate(prims):
                mat = mats[p["material"]]["name"] if "material" in p else None
                md = {"type": "MeshDisplay", "mesh": f"mesh:{name}#{nm}" + (f"/{k}" if k else "")}
                if mat:
                    md["material"] = f"material:{name}#{mat}"
                md.update(display)
                if k == 0:
                    comps.append(md)
                else:
                    children.append({"name": f"{nm}/{k}", "components": [md]})
        if comps:
            o["components"] = comps
        children += [obj(c) for c in n.get("children", [])]
        if children:
            o["children"] = children
        return o

    return [obj(i) for i in tops]
