#!/usr/bin/env python3
"""Makes the kart demos' content: the road texture (textures/kart-road.png), the materials, the kart
track (scenes/kart-track.json) and the path probe (scenes/path-probe.json). Run from the repository
root; it writes only these files, so a hand edit elsewhere is never overwritten."""
import json, math, os, random, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")

# ---------------------------------------------------------------- the road texture

# Across the shipped road segment: kerb lip, kerb top, deck ... deck, kerb top, kerb lip (metres).
ROAD_X = [-4.5, -4.2, -4.0, -2.0, -0.7, 0.7, 2.0, 4.0, 4.2, 4.5]
ROAD_Y = [-0.3, 0.15, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.15, -0.3]


def u_at(x):
    """The texture's u for a point on the deck at x: the segment's u runs by length round the profile."""
    lengths = [math.hypot(ROAD_X[i] - ROAD_X[i - 1], ROAD_Y[i] - ROAD_Y[i - 1]) for i in range(1, len(ROAD_X))]
    total = sum(lengths)
    acc = 0.0
    for i in range(1, len(ROAD_X)):
        if x <= ROAD_X[i]:
            f = (x - ROAD_X[i - 1]) / (ROAD_X[i] - ROAD_X[i - 1])
            return (acc + f * lengths[i - 1]) / total
        acc += lengths[i - 1]
    return 1.0


def png(path, w, h, pixel):
    rows = b""
    for y in range(h):
        rows += b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def road_texture():
    W, H = 256, 128
    kerb_in, kerb_out = u_at(-4.0), u_at(4.0)
    edge = (u_at(-3.75), u_at(-3.55))
    centre = (u_at(-0.09), u_at(0.09))
    rng = random.Random(7)
    noise = [[rng.random() for _ in range(W)] for _ in range(H)]

    def pixel(x, y):
        u, v = (x + 0.5) / W, (y + 0.5) / H
        n = noise[y][x]
        if u < kerb_in or u > kerb_out:
            # Kerbs: red and white blocks, two per segment.
            red = v < 0.5
            c = (200, 32, 30) if red else (236, 236, 230)
            return tuple(int(ch * (0.92 + 0.08 * n)) for ch in c)
        if edge[0] < u < edge[1] or edge[0] < 1 - u < edge[1]:
            return (232, 232, 222)
        if centre[0] < u < centre[1] and 0.15 < v < 0.65:
            return (232, 220, 120)
        g = int(70 + 16 * n)
        return (g, g, g + 4)

    png(os.path.join(ROOT, "textures", "kart-road.png"), W, H, pixel)


def material(name, body):
    with open(os.path.join(ROOT, "materials", name + ".json"), "w") as f:
        json.dump({"material": body}, f)
        f.write("\n")

# ---------------------------------------------------------------- shared pieces


def camera(position, rotation, extra=None, children=None):
    o = {"id": "cam", "name": "Main Camera", "tag": "MainCamera", "position": position, "rotation": rotation,
         "components": [{"type": "Camera", "fieldOfView": 60, "clearColor": [0.52, 0.72, 0.93, 1], "farClip": 1500}]}
    if extra:
        o["components"] += extra
    if children:
        o["children"] = children
    return o


SUN = {"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light"}]}
# Along the start straight, so the rails on both sides of the road catch the same light.
SUN_ALONG = {"name": "Sun", "rotation": [45, 100, 0], "components": [{"type": "Light"}]}


def ground(size=40):
    return {"name": "Ground", "position": [0, -0.35, 0], "scale": [size, 1, size],
            "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/plane", "material": "material:ground"},
                           {"type": "BoxCollider", "center": [0, -0.5, 0], "size": [10, 1, 10]}]}


def road(nodes, segments, waypoints, loop, barriers=True):
    """A former on "Road": deck with kerbs and lines, optional rails on both sides, all collidable."""
    # Drawn and collided apart: the collision meshes are a few large quads per segment (see KartTrackBuiltins).
    groups = [{"SegmentMesh": "mesh:road/segment", "MeshFilter": "@road/MeshDisplay"},
              {"SegmentMesh": "mesh:karts/deck-collision", "MeshCollider": "@road/MeshCollider", "Weld": False}]
    children = []
    for k, n in enumerate(nodes):
        children.append({"id": f"n{k}", "name": f"node{k}", "position": n,
                         "components": [{"type": "SplineNode", "SplineFormer": "@road/SplineFormer"}]})
    if barriers:
        for side in ("left", "right"):
            oid = "rail" + side
            children.append({"id": oid, "name": "Barrier " + side,
                             "components": [{"type": "MeshDisplay", "material": "material:kart-barrier"}]})
            groups.append({"SegmentMesh": f"mesh:karts/barrier-{side}", "MeshFilter": f"@{oid}/MeshDisplay"})
        children.append({"id": "railsCollider", "name": "Rails collider", "components": [{"type": "MeshCollider"}]})
        groups.append({"SegmentMesh": "mesh:karts/rails-collision", "MeshCollider": "@railsCollider/MeshCollider", "Weld": False})
    return {"id": "road", "name": "Road", "tag": "street",
            "components": [
                {"type": "MeshDisplay", "material": "material:kart-road"},
                {"type": "MeshCollider"},
                {"type": "SplineFormer", "Loop": loop, "SegmentsNumber": segments,
                 "Nodes": [f"@n{k}/SplineNode" for k in range(len(nodes))],
                 "LoftingGroups": groups,
                 "WaypointsModule": {"Enabled": True, "WaypointsNumber": waypoints, "DrawPath": True}}],
            "children": children}


def box(name, pos, size, colour, rot=None, mesh="mesh:builtin/box", material="material:builtin/default"):
    o = {"name": name, "position": pos, "scale": size,
         "components": [{"type": "MeshDisplay", "mesh": mesh, "material": material, "tint": colour + [1]}]}
    if rot:
        o["rotation"] = rot
    return o


def kart_visuals(colour):
    """The kart model's nodes (content/models/karts/kart.glb, tools/make_car_models.py), its body in the kart's colour."""
    import sys
    sys.path.insert(0, os.path.dirname(__file__))
    import dress_levels
    import glb_nodes
    return dress_levels.painted(glb_nodes.objects("karts/kart"), {"Body": colour + [1]})


def kart(name, pos, yaw, colour, bot):
    return {"id": name.lower(), "name": name, "position": pos, "rotation": [0, yaw, 0],
            "components": [
                # Drag low enough for the bots' 11-12 m/s cap to be what holds them.
                {"type": "Rigidbody", "mass": 90, "drag": 0.5, "freezeRotation": True},
                {"type": "CapsuleCollider", "center": [0, 0.45, 0], "radius": 0.45, "height": 1.9, "direction": "Z"},
                {"type": "AudioSource", "clip": "sound:synth/engine-low", "loop": True, "playOnAwake": True,
                 "volume": 0.25 if bot else 0.5, "spatialBlend": 1 if bot else 0},
                {"type": "KartScript", "controlType": "Bot" if bot else "Player"},
                # Tyres that carry a kart the way it points: a sliding kart leaves the line its steering aims along.
                {"type": "KartTyres", "grip": 30}],
            "children": kart_visuals(colour)}


def write(name, objects):
    with open(os.path.join(ROOT, "scenes", name), "w") as f:
        json.dump({"objects": objects}, f, indent=1)
        f.write("\n")

# ---------------------------------------------------------------- the kart track

TRACK_SHAPE = [(0, 0), (45, 0), (78, 8), (92, 38), (76, 64), (48, 62), (30, 80), (0, 92), (-32, 84),
         (-52, 58), (-50, 26), (-30, 6), (0, 0)]
# The bots' steering is a slow one: at their 11-12 m/s it holds the line through bends of some 20 m
# radius and more, with waypoints about 4.5 m apart (farther, a kart can drift past the 2 m a waypoint
# must be passed within before it steers; nearer, it over-corrects), so the track is sized for that.
TRACK_SCALE = 1.05
TRACK_WAYPOINTS = 90
TRACK_SEGMENTS = 195
TRACK = [(x * TRACK_SCALE, z * TRACK_SCALE) for x, z in TRACK_SHAPE]
KART_COLOURS = [("Player", [0.95, 0.75, 0.1]), ("Red", [0.85, 0.15, 0.12]), ("Blue", [0.15, 0.35, 0.9]),
                ("Green", [0.15, 0.7, 0.25]), ("Purple", [0.55, 0.2, 0.75]), ("Orange", [1.0, 0.45, 0.05])]


def kart_track():
    nodes = [[x, 0, z] for x, z in TRACK]
    objs = [camera([-8, 4, -2], [15, 90, 0],
                   extra=[{"type": "FollowCamera", "target": "@player", "distance": 7, "height": 3, "smooth": 4}],
                   children=race_map()), SUN_ALONG, ground(30), road(nodes, TRACK_SEGMENTS, TRACK_WAYPOINTS, True)]
    # The grid: three rows of two on the first straight, all past the chain's first waypoint, so
    # nobody gains a lap as the race starts. The player starts at the back.
    lat = 0.8
    grid = [(14, -lat), (14, lat), (9, -lat), (9, lat), (4, -lat), (4, lat)]
    order = [1, 2, 3, 4, 5, 0]
    for slot, k in enumerate(order):
        name, colour = KART_COLOURS[k]
        x, z = grid[slot]
        objs.append(kart(name, [x, 0.1, z], 90, colour, bot=name != "Player"))
    objs.append({"id": "flow", "name": "KartFlow", "components": [
        {"type": "Load_Levels"},
        {"type": "KartMarshal"},
        {"type": "KartPhysics", "substeps": 1},
        {"type": "KartRace", "map": "@map/WaypointMap", "laps": 3, "resultsPanel": "@results", "resultsLabel": "@resultText/Label",
         "lapsLabel": "@lapTimes/Label"}]})
    objs.append(canvas([
        {"name": "Title", "rect": {"anchor": [0, 1], "size": [420, 40], "offset": [20, -20]},
         "components": [{"type": "Label", "text": "Kart Race - 3 laps - arrows or WASD to drive", "fontSize": 22, "alignment": "Left"}]},
        {"name": "Menu", "rect": {"anchor": [1, 1], "size": [150, 56], "offset": [-20, -20]},
         "components": [{"type": "Button", "action": "back", "text": "Menu", "onClick": [{"target": "@flow/Load_Levels", "operation": "Home"}]}]},
        {"id": "results", "name": "Results", "rect": {"anchor": [0.5, 0.5], "size": [560, 330]},
         "components": [{"type": "Panel"}], "children": [
            {"id": "resultText", "name": "ResultText", "rect": {"anchor": [0.5, 0.17], "size": [480, 60]},
             "components": [{"type": "Label", "text": "", "fontSize": 36}]},
            {"id": "lapTimes", "name": "LapTimes", "rect": {"anchor": [0.5, 0.47], "size": [540, 100]},
             "components": [{"type": "Label", "text": "", "fontSize": 24, "color": [0.85, 0.88, 0.95, 1]}]},
            {"name": "Restart", "rect": {"anchor": [0.3, 0.8], "size": [180, 60]},
             "components": [{"type": "Button", "text": "Restart", "onClick": [{"target": "@flow/Load_Levels", "operation": "Restart"}]}]},
            {"name": "Home", "rect": {"anchor": [0.7, 0.8], "size": [180, 60]},
             "components": [{"type": "Button", "text": "Home", "onClick": [{"target": "@flow/Load_Levels", "operation": "Home"}]}]}]}]))
    write("kart-track.json", objs)


def race_map():
    """The map in the camera's top right corner, 0.5 in front of it: the track seen from above, a backdrop, the standings."""
    xs, zs = [p[0] for p in TRACK], [p[1] for p in TRACK]
    cx, cz = (min(xs) + max(xs)) / 2, (min(zs) + max(zs)) / 2
    span = max(max(xs) - min(xs), max(zs) - min(zs))
    scale = 0.2 / span
    corner = [0.38, 0.15, 0.5]
    places = [{"KartTransform": "@" + n.lower(), "Color": c + [1]} for n, c in KART_COLOURS]
    return [
        {"id": "map", "name": "RaceMap", "position": [corner[0] - cx * scale, corner[1] - cz * scale, corner[2]],
         "scale": [scale, scale, scale],
         "components": [
             {"type": "LineRenderer", "startWidth": 0.0015, "endWidth": 0.0015, "startColor": [1, 1, 1, 1], "endColor": [1, 1, 1, 1]},
             {"type": "WaypointMap", "lineMaterial": "material:kart-map-line", "dotsMaterial": "material:kart-map-dot",
              "splineFormer": "@road/SplineFormer", "places": places, "text": "@standings/TextMesh", "player": "@player"}]},
        {"name": "MapBackdrop", "position": [corner[0], corner[1], corner[2] + 0.02], "scale": [0.24, 0.24, 0.001],
         "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/box", "material": "material:kart-map-backdrop", "castShadows": False}]},
        {"name": "StandingsBackdrop", "position": [-0.437, 0.129, 0.52], "scale": [0.164, 0.2, 0.001],
         "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/box", "material": "material:kart-map-backdrop", "castShadows": False}]},
        {"id": "standings", "name": "Standings", "position": [-0.49, 0.21, 0.5],
         "components": [{"type": "TextMesh", "characterSize": 0.022, "anchor": "UpperLeft", "color": [1, 1, 1, 1]}]},
    ]


def canvas(children):
    return {"name": "Canvas", "components": [{"type": "Canvas"}], "children": children}

# ---------------------------------------------------------------- the path probe

PROBE_ROAD = [(4, -31), (18, -26), (25, -13), (15, -1), (23, 11), (14, 25), (0, 30), (-14, 22), (-8, 8), (-19, -5), (-12, -22), (4, -31)]


def path_probe():
    nodes = [[x, 0, z] for x, z in PROBE_ROAD]
    objs = [camera([3, 70, -17], [75, 0, 0]), SUN, ground(30), road(nodes, 100, 60, True, barriers=False)]
    objs.append({"id": "probe", "name": "Probe", "position": [0, 0, 0],
                 "components": [{"type": "PathIntersectionDataChecker", "splineFormer": "@road/SplineFormer",
                                 "lineMaterial": "material:kart-map-line"}],
                 "children": [box("Marker", [0, 0.8, 0], [1.6, 1.6, 1.6], [1, 0.3, 0.2], mesh="mesh:builtin/sphere")]})
    for name, shift, colour in (("Ahead", 8, [0.2, 0.9, 0.3]), ("Behind", -8, [0.3, 0.5, 1.0])):
        objs.append({"name": name, "components": [{"type": "Follower", "splineFormer": "@road/SplineFormer",
                                                     "target": "@probe/PathIntersectionDataChecker", "shift": shift}],
                     "children": [box("Marker", [0, 0.75, 0], [1.5, 1.5, 1.5], colour)]})
    # Riders stand on the road's start node (the chain's first waypoint), so they move off without a jump.
    start = [PROBE_ROAD[0][0], 0, PROBE_ROAD[0][1]]
    for name, speed, colour in (("RiderForward", 6, [1, 0.8, 0.1]), ("RiderBack", -4, [0.9, 0.2, 0.8]), ("RiderFast", 11, [0.1, 0.9, 0.9])):
        objs.append({"name": name, "position": start,
                     "components": [{"type": "WaypointRider", "splineFormer": "@road/SplineFormer", "speed": speed}],
                     "children": [box("Puck", [0, 0.3, 0], [2.2, 0.3, 2.2], colour, mesh="mesh:builtin/cylinder"),
                                  box("Top", [0, 0.5, 0], [1.0, 0.2, 1.0], [1, 1, 1], mesh="mesh:builtin/cylinder")]})
    objs.append({"id": "flow", "name": "ProbeFlow", "components": [{"type": "Load_Levels"}]})
    objs.append(canvas([
        {"name": "Title", "rect": {"anchor": [0, 1], "size": [900, 40], "offset": [20, -20]},
         "components": [{"type": "Label", "text": "Path probe: move the pointer over the ground (F3 shows the rays, spheres and waypoint arrows)", "fontSize": 22, "alignment": "Left"}]},
        {"name": "Menu", "rect": {"anchor": [1, 1], "size": [150, 56], "offset": [-20, -20]},
         "components": [{"type": "Button", "action": "back", "text": "Menu", "onClick": [{"target": "@flow/Load_Levels", "operation": "Home"}]}]}]))
    write("path-probe.json", objs)


if __name__ == "__main__":
    os.makedirs(os.path.join(ROOT, "textures"), exist_ok=True)
    road_texture()
    material("kart-road", {"texture": "texture:kart-road", "color": [1, 1, 1]})
    material("kart-barrier", {"color": [0.78, 0.79, 0.82], "twoSided": True})
    material("kart-map-line", {"color": [1, 1, 1], "unlit": True})
    material("kart-map-dot", {"color": [1, 1, 1], "unlit": True})
    material("kart-map-backdrop", {"color": [0.05, 0.07, 0.1, 0.65], "unlit": True})
    kart_track()
    path_probe()
