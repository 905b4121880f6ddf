#!/usr/bin/env python3
"""Dresses the ten levels in their look: trees and rocks from the scenery models (content/models/scenery,
tools/make_scenery_models.py) in each theme's kind and colours, textured islands, kerb stones on the
road's edges where it bends (extra lofting groups over those stretches of the spline), and a concrete head
under each deck end that meets a narrower piece or a gap.

It rewrites only what it owns, in place, keeping every other object and value of a level as it is, and
it can run again after the levels change (python3 tools/dress_levels.py [N ...]): the trees and rocks
keep their places, the kerb groups are made again from the roads' nodes."""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import glb_nodes  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")

# A level's look is told by the floor under its road.
THEME_BY_FLOOR = {"Lake": "meadow", "Sea": "coast", "Valley": "forest", "CanyonFloor": "canyon", "Glacier": "snow", "Abyss": "dusk"}
LOOK = {
    # tree model, rock model, ground texture, the texture's own average colour
    "meadow": ("broadleaf", "rock", "grass"),
    "coast": ("palm", "rock", "sand"),
    "forest": ("pine", "rock", "grass"),
    "canyon": ("cactus", "rock", "rock"),
    "snow": ("snowpine", "snowrock", "snow"),
    "dusk": ("broadleaf", "rock", "rock"),
}
TEXTURE_AVERAGE = {"grass": (0.36, 0.58, 0.25), "sand": (0.86, 0.74, 0.52), "snow": (0.93, 0.95, 0.98), "rock": (0.55, 0.5, 0.46)}
SNOW = [0.97, 0.98, 1.0, 1]
KERB_TURN = 9.0  # degrees the heading turns within reach of a node that make it a bend


def tint_for(colour, texture):
    """The tint that brings the texture's average to the colour the level gave its land."""
    avg = TEXTURE_AVERAGE[texture]
    return [round(min(1.0, colour[i] / avg[i]), 3) for i in range(3)] + [1]


def painted(objs, tints):
    for o in objs:
        for c in o.get("components", []):
            if c.get("type") == "MeshDisplay" and o["name"] in tints:
                c["tint"] = tints[o["name"]]
        painted(o.get("children", []), tints)
    return objs


def dress_scenery(scenery, theme, colours):
    """Props already dressed (drawn from a model, or textured) are left as they are."""
    tree, rock, ground = LOOK[theme]
    for o in scenery.get("children", []):
        name = o.get("name", "")
        kids = {k.get("name"): k for k in o.get("children", [])}
        if name.startswith("Tree ") and "scale" in kids.get("Trunk", {}):
            trunk, crown = kids["Trunk"], kids.get("Crown", {})
            height = trunk["scale"][1]
            s = round((height + 2.5) / 5.5, 3)
            o["scale"] = [s, s, s]
            o["children"] = painted(glb_nodes.objects("scenery/" + tree),
                                    {"Trunk": trunk["components"][0].get("tint"),
                                     "Crown": crown.get("components", [{}])[0].get("tint"), "Snow": SNOW})
        elif name.startswith("Boulder ") and o.get("components", [{}])[0].get("mesh") == "mesh:builtin/sphere":
            tint = o["components"][0].get("tint")
            sx, sy, sz = o.get("scale", [2.5, 1.8, 2.2])
            o["position"][1] = round(o["position"][1] - sy * 0.35, 3)
            o["scale"] = [round(sx / 2, 3), round(sy / 1.6, 3), round(sz / 2, 3)]
            o.pop("components")
            o["children"] = painted(glb_nodes.objects("scenery/" + rock), {"Stone": tint, "Snow": SNOW})
        elif name.startswith("Island "):
            for c in o.get("components", []):
                if c.get("type") == "MeshDisplay" and not str(c.get("material", "")).startswith("material:terrain/"):
                    c["material"] = f"material:terrain/{ground}"
                    c["tint"] = tint_for(c.get("tint", [1, 1, 1, 1]), ground)
    return scenery


def node_positions(road):
    return [c["position"] for c in road.get("children", []) if c.get("name", "").startswith("node")]


def bends(nodes, reach=13.0, pad=5.0):
    """Stretches of the spline (as fractions of its length) where the road turns: over reach metres either
    side of a node its heading changes by more than KERB_TURN; each stretch runs on pad metres at both ends."""
    if len(nodes) < 3:
        return []
    at = [0.0]
    for i in range(len(nodes) - 1):
        at.append(at[-1] + math.dist(nodes[i], nodes[i + 1]))
    total = at[-1]
    if total <= 0:
        return []
    bent = []
    for i in range(1, len(nodes) - 1):
        j = i - 1
        while j > 0 and at[i] - at[j] < reach:
            j -= 1
        k = i + 1
        while k < len(nodes) - 1 and at[k] - at[i] < reach:
            k += 1
        a = (nodes[i][0] - nodes[j][0], nodes[i][2] - nodes[j][2])
        b = (nodes[k][0] - nodes[i][0], nodes[k][2] - nodes[i][2])
        la, lb = math.hypot(*a), math.hypot(*b)
        if la < 1e-6 or lb < 1e-6:
            continue
        cos = max(-1.0, min(1.0, (a[0] * b[0] + a[1] * b[1]) / (la * lb)))
        if math.degrees(math.acos(cos)) >= KERB_TURN:
            bent.append(i)
    out = []
    for i in bent:
        lo, hi = (at[i] - pad) / total, (at[i] + pad) / total
        if out and lo <= out[-1][1]:
            out[-1][1] = max(out[-1][1], hi)
        else:
            out.append([lo, hi])
    return [(round(max(0.0, lo), 4), round(min(1.0, hi), 4)) for lo, hi in out]


def dress_road(road):
    rid = road.get("id", "road")
    former = next((c for c in road.get("components", []) if c.get("type") == "SplineFormer"), None)
    if former is None:
        return 0
    groups = [g for g in former.get("LoftingGroups", []) if not str(g.get("SegmentMesh", "")).startswith("mesh:road/kerb-")]
    road["children"] = [c for c in road.get("children", []) if not c.get("id", "").startswith(rid + "kerb")]
    count = 0
    for j, (lo, hi) in enumerate(bends(node_positions(road))):
        if hi - lo < 1e-3:
            continue
        for side in ("left", "right"):
            kid = f"{rid}kerb{side[0]}{j}"
            groups.append({"SegmentMesh": f"mesh:road/kerb-{side}", "MeshFilter": f"@{kid}/MeshDisplay",
                           "StartPosition": lo, "EndPosition": hi})
            road["children"].append({"id": kid, "name": f"Kerb {side} {j + 1}", "components": [
                {"type": "MeshDisplay", "material": "material:road/kerb", "castShadows": False}]})
            count += 1
    former["LoftingGroups"] = groups
    return count


HEAD_DEPTH = 0.6   # metres along the road a bridge head reaches under the deck's end
HEAD_HEIGHT = 1.4  # metres it hangs below the deck
CONCRETE = [0.7, 0.7, 0.72, 1]


def piece_order(road):
    name = road.get("name", "")
    return 1 if name == "Road" else int(name[5:]) if name.startswith("Road ") and name[5:].isdigit() else None


def deck_scale(road):
    former = next(c for c in road["components"] if c.get("type") == "SplineFormer")
    return former.get("SegmentScale", [1, 1, 1])[0]


def bridge_heads(roads):
    """A concrete head under each open end of a piece where the next is narrower or across a gap: the deck's kerb
    skirt and its rails end there in the air, and seen from the narrower side their ends stood out as spikes."""
    count = 0
    for road in roads:
        rid = road.get("id", "road")
        road["children"] = [c for c in road.get("children", []) if not c.get("id", "").startswith(rid + "head")]
    for a, b in zip(roads, roads[1:]):
        na, nb = node_positions(a), node_positions(b)
        if len(na) < 2 or len(nb) < 2:
            continue
        touching = math.dist(na[-1], nb[0]) < 0.01
        ends = [(a, na[-1], na[-2], "e", deck_scale(a)), (b, nb[0], nb[1], "s", deck_scale(b))]
        for road, end, inner, which, scale in ends:
            other = deck_scale(b) if which == "e" else deck_scale(a)
            if touching and scale <= other:
                continue
            # Along the piece, from its end inwards; level across, pitched with the end's slope.
            dx, dy, dz = inner[0] - end[0], inner[1] - end[1], inner[2] - end[2]
            flat = math.hypot(dx, dz)
            yaw = math.degrees(math.atan2(dx, dz))
            pitch = -math.degrees(math.atan2(dy, flat))
            ux, uy, uz = dx / flat, dy / flat, dz / flat
            centre = [end[0] + ux * HEAD_DEPTH / 2, end[1] + uy * HEAD_DEPTH / 2 - 0.02 - HEAD_HEIGHT / 2, end[2] + uz * HEAD_DEPTH / 2]
            rid = road.get("id", "road")
            road["children"].append({"id": f"{rid}head{which}", "name": "Bridge head " + ("end" if which == "e" else "start"),
                                     "position": [round(x, 3) for x in centre], "rotation": [round(pitch, 3), round(yaw, 3), 0],
                                     "scale": [round(9.2 * scale, 3), HEAD_HEIGHT, HEAD_DEPTH],
                                     "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/box",
                                                     "material": "material:builtin/default", "tint": CONCRETE}]})
            count += 1
    return count


def dress(n):
    path = os.path.join(ROOT, "scenes", f"level{n:02d}.json")
    with open(path) as f:
        level = json.load(f)
    objs = level["objects"]
    theme = next((THEME_BY_FLOOR[o["name"]] for o in objs if o.get("name") in THEME_BY_FLOOR), None)
    if theme is None:
        print(f"level{n:02d}: no floor that tells its look; left alone")
        return
    kerbs = 0
    for o in objs:
        if o.get("name") == "Scenery":
            dress_scenery(o, theme, {})
        if o.get("tag") == "street" and any(c.get("type") == "SplineFormer" for c in o.get("components", [])):
            kerbs += dress_road(o)
    roads = sorted((o for o in objs if o.get("tag") == "street" and piece_order(o) is not None), key=piece_order)
    heads = bridge_heads(roads)
    with open(path, "w") as f:
        json.dump(level, f, indent=1)
        f.write("\n")
    print(f"level{n:02d}: {theme}, {kerbs} kerb strips, {heads} bridge heads")


def dress_karts():
    """The kart track's karts: the kart model in each kart's colour (its old body's tint)."""
    path = os.path.join(ROOT, "scenes", "kart-track.json")
    with open(path) as f:
        scene = json.load(f)
    count = 0
    for o in scene["objects"]:
        if not any(c.get("type") == "KartScript" for c in o.get("components", [])):
            continue
        kids = {k.get("name"): k for k in o.get("children", [])}
        if "Chassis" not in kids:
            continue
        colour = kids["Body"]["components"][0].get("tint", [1, 1, 1, 1])
        o["children"] = painted(glb_nodes.objects("karts/kart"), {"Body": colour})
        count += 1
    with open(path, "w") as f:
        json.dump(scene, f, indent=1)
        f.write("\n")
    print(f"kart-track: {count} karts")


if __name__ == "__main__":
    for n in [int(a) for a in sys.argv[1:]] or range(1, 11):
        dress(n)
    if not sys.argv[1:]:
        dress_karts()
