#!/usr/bin/env python3
"""Makes the menu's attract drive (templates/menu/attract.json): a looped road far from the showroom,
with a car the autopilot laps and the chase camera the menu shows when idle. Run from the repository
root; it writes only that file."""
import json, math, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
# Far enough from the showroom (at the origin) that neither sees the other.
ORIGIN = [600.0, 0.0, 0.0]
LAND = [0.33, 0.55, 0.27, 1]
TRUNK = [0.4, 0.27, 0.15, 1]
LEAF = [0.2, 0.5, 0.2, 1]
ROCK = [0.5, 0.5, 0.48, 1]
SKY = [0.52, 0.72, 0.95, 1]


def r3(v):
    return [round(float(x), 3) for x in v]


def shape(name, mesh, pos, scale, tint):
    return {"name": name, "position": r3(pos), "scale": r3(scale),
            "components": [{"type": "MeshDisplay", "mesh": f"mesh:builtin/{mesh}", "material": "material:builtin/default", "tint": tint}]}


def circuit():
    """A rounded loop with one kink: straights, sweepers, about 300 m round; starts on a straight."""
    pts = []
    n = 24
    for k in range(n):
        a = 2 * math.pi * k / n
        r = 48 + 10 * math.cos(2 * a) + 6 * math.sin(3 * a)
        pts.append([r * math.sin(a) * 1.3, 0.0, r * math.cos(a)])
    return pts


def template():
    nodes = circuit()
    groups = [{"SegmentMesh": "mesh:road/segment", "MeshFilter": "@aroad/MeshDisplay", "MeshCollider": "@aroad/MeshCollider"}]
    children = [{"id": f"an{i}", "name": f"node{i}", "position": r3(p),
                 "components": [{"type": "SplineNode", "SplineFormer": "@aroad/SplineFormer"}]} for i, p in enumerate(nodes)]
    for side in ("left", "right"):
        bid = f"ab{side[0]}"
        groups.append({"SegmentMesh": f"mesh:road/barrier-{side}", "MeshFilter": f"@{bid}/MeshDisplay", "MeshCollider": f"@{bid}/MeshCollider"})
        children.append({"id": bid, "name": f"Barrier {side}", "components": [
            {"type": "MeshDisplay", "material": "material:road/barrier"}, {"type": "MeshCollider"}]})
    length = sum(math.dist(nodes[i], nodes[(i + 1) % len(nodes)]) for i in range(len(nodes)))
    road = {"id": "aroad", "name": "Road", "tag": "street",
            "components": [{"type": "MeshDisplay", "material": "material:road/asphalt"}, {"type": "MeshCollider"},
                           {"type": "SplineFormer", "Loop": True, "SegmentsNumber": int(length / 2.5),
                            "Nodes": [f"@an{i}/SplineNode" for i in range(len(nodes))], "LoftingGroups": groups,
                            "WaypointsModule": {"Enabled": True, "WaypointsNumber": min(100, int(length / 5))}}],
            "children": children}
    ground = {"name": "Ground", "position": [0, -0.05, 0], "scale": [30, 1, 30],
              "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/plane", "material": "material:builtin/default", "tint": LAND},
                             {"type": "BoxCollider", "center": [0, -0.5, 0], "size": [10, 1, 10]}]}
    # Trees in a ring outside the road and a copse inside, placed by a fixed pattern.
    scenery = []
    for k in range(28):
        a = 2 * math.pi * (k + 0.37 * (k % 3)) / 28
        ring = 92 + 18 * ((k * 7) % 5) / 4
        inner = k % 4 == 0
        dist = 18 + 4 * (k % 3) if inner else ring
        p = [dist * math.sin(a) * (1.0 if inner else 1.2), 0, dist * math.cos(a)]
        h = 3 + (k * 5 % 7) * 0.5
        scenery.append({"name": f"Tree {k}", "position": r3(p), "children": [
            shape("Trunk", "cylinder", [0, h / 2, 0], [0.5, h, 0.5], TRUNK),
            shape("Crown", "sphere", [0, h + 1.2, 0], [3.2, 3.6, 3.2], LEAF)]})
        if k % 5 == 2:
            scenery.append(shape(f"Boulder {k}", "sphere", [p[0] + 4, 0.3, p[2] - 3], [3, 2, 2.6], ROCK))
    start = nodes[0]
    heading = math.degrees(math.atan2(nodes[1][0] - nodes[0][0], nodes[1][2] - nodes[0][2]))
    ahead = [math.sin(math.radians(heading)), 0, math.cos(math.radians(heading))]
    car = {"name": "Car", "position": r3([start[0] + 3 * ahead[0], 0.9, start[2] + 3 * ahead[2]]), "rotation": [0, round(heading, 2), 0],
           "components": [{"type": "TemplateInstance", "template": "template:cars/coupe"}]}
    camera = {"id": "acam", "name": "AttractCamera", "position": r3([start[0], 4, start[2] - 8]),
              "components": [{"type": "Camera", "fieldOfView": 55, "farClip": 800, "clearColor": SKY}]}
    return {"template": {"name": "AttractDrive", "position": ORIGIN,
                         "components": [{"type": "AttractDrive", "idleSeconds": 25, "driveCamera": "@acam/Camera"}],
                         "children": [ground, road, car, camera, {"name": "Scenery", "components": [{"type": "StaticBatch"}], "children": scenery}]}}


def main():
    path = os.path.join(ROOT, "templates", "menu", "attract.json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(template(), f, indent=2)
        f.write("\n")
    print("wrote", path)


if __name__ == "__main__":
    main()
