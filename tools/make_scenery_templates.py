#!/usr/bin/env python3
"""Writes the scenery templates (garage, turntable, level ground and sun) and their
materials. Run after changing a layout here; the JSON is what ships."""
import json, os

root = os.path.join(os.path.dirname(__file__), "..", "content")

def md(mesh, mat, **kw):
    c = {"type": "MeshDisplay", "mesh": f"mesh:builtin/{mesh}", "material": f"material:{mat}"}
    c.update(kw)
    return c

def obj(name, pos=None, rot=None, scale=None, comps=None, children=None, **kw):
    o = {"name": name}
    if pos is not None: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale
    o.update(kw)
    if comps: o["components"] = comps
    if children: o["children"] = children
    return o

def save_template(name, o):
    path = os.path.join(root, "templates", name + ".json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump({"template": o}, f, indent=2)
        f.write("\n")

def save_material(name, **m):
    with open(os.path.join(root, "materials", name + ".json"), "w") as f:
        json.dump({"material": m}, f)
        f.write("\n")

for name, colour in [("garage-floor", [0.42, 0.43, 0.46]), ("garage-wall", [0.20, 0.22, 0.27]),
                     ("turntable", [0.12, 0.12, 0.14]), ("car-glass", [0.10, 0.14, 0.20]),
                     ("tyre", [0.08, 0.08, 0.08]), ("rim", [0.75, 0.75, 0.78]),
                     ("ground", [0.33, 0.52, 0.27]), ("asphalt", [0.22, 0.22, 0.24])]:
    save_material(name, color=colour)
for name, colour in [("garage-light", [1.0, 0.97, 0.88]), ("turntable-ring", [0.95, 0.65, 0.10]),
                     ("lamp-front", [1.0, 1.0, 0.85]), ("lamp-rear", [0.7, 0.02, 0.02]),
                     ("road-line", [0.95, 0.95, 0.90])]:
    save_material(name, color=colour, unlit=True)

# Garage: a lit floor, walls, ceiling light strips, and the lights.
save_template("garage/backdrop", obj("GarageBackdrop", children=[
    obj("Floor", [0, 0, 0], comps=[md("plane", "garage-floor")], scale=[4, 1, 4]),
    obj("BackWall", [0, 5, 14], scale=[40, 10, 0.5], comps=[md("box", "garage-wall")]),
    obj("LeftWall", [-14, 5, 0], scale=[0.5, 10, 40], comps=[md("box", "garage-wall")]),
    obj("RightWall", [14, 5, 0], scale=[0.5, 10, 40], comps=[md("box", "garage-wall")]),
    obj("StripA", [-4, 7.5, 6], scale=[0.4, 0.1, 14], comps=[md("box", "garage-light")]),
    obj("StripB", [4, 7.5, 6], scale=[0.4, 0.1, 14], comps=[md("box", "garage-light")]),
    obj("StripC", [0, 7.5, 13.6], scale=[16, 0.4, 0.1], comps=[md("box", "garage-light")]),
    obj("Sun", rot=[50, 30, 0], comps=[{"type": "Light", "kind": "Directional", "color": [1, 0.96, 0.9], "intensity": 0.75, "ambient": [0.32, 0.33, 0.38]}]),
    obj("SpotLeft", [-4, 6, -2], comps=[{"type": "Light", "kind": "Point", "color": [1, 0.9, 0.75], "intensity": 1.2, "range": 12}]),
    obj("SpotRight", [4, 6, -2], comps=[{"type": "Light", "kind": "Point", "color": [0.75, 0.85, 1], "intensity": 1.2, "range": 12}]),
]))

save_template("garage/turntable", obj("Turntable", children=[
    obj("Disc", [0, 0.08, 0], scale=[7, 0.16, 7], comps=[md("cylinder", "turntable")]),
    obj("Ring", [0, 0.01, 0], scale=[7.5, 0.02, 7.5], comps=[md("cylinder", "turntable-ring")]),
]))

# Level ground: a grass plain with a straight road and lane marks.
marks = [obj(f"Mark{i}", [0, 0.03, -190 + i * 10], scale=[0.25, 0.02, 4], comps=[md("box", "road-line")]) for i in range(39)]
save_template("level/ground", obj("LevelGround", children=[
    obj("Grass", [0, 0, 0], scale=[50, 1, 50], comps=[md("plane", "ground")]),
    obj("Road", [0, 0.005, 0], scale=[10, 0.02, 400], comps=[md("box", "asphalt")]),
    obj("Marks", children=marks),
]))
save_template("level/sun", obj("LevelSun", rot=[45, -30, 0], comps=[
    {"type": "Light", "kind": "Directional", "color": [1, 0.97, 0.9], "intensity": 0.85, "ambient": [0.38, 0.42, 0.5]}]))
