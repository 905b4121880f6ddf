#!/usr/bin/env python3
"""Writes content/scenes/car-switch.json: three cars on an open lot with walls and crates, and buttons that hand
the controls and the chase camera from one to another. Run from the repository root after the car templates and
level01 exist: the cars are copied from their templates, the camera from level 1 and the driving interface from the
levels' shared template (content/templates/ui/driving.json), so they stay in step."""
import copy, json

def load(path):
    with open(path) as f:
        return json.load(f)

def prefixed(obj, p):
    """A template's objects with every id and every reference to one moved into the prefix p."""
    if isinstance(obj, dict):
        return {k: (p + v if k == "id" else prefixed(v, p)) for k, v in obj.items()}
    if isinstance(obj, list):
        return [prefixed(v, p) for v in obj]
    if isinstance(obj, str) and obj.startswith("@"):
        return "@" + p + obj[1:]
    return obj

def parked_car(kind, p, name, pos):
    o = prefixed(load(f"content/templates/cars/{kind}.json")["template"], p)
    o["name"], o["position"] = name, pos
    for c in o["components"]:
        if c["type"] == "VehicleControl":
            # Cars of a scene with a chase camera listen to the on-screen controls, like the level's own car.
            c["activeControl"], c["controlMode"] = False, "touch"
    return o

def solid(name, pos, size, tint, rot=None, mass=None):
    o = {"name": name, "position": pos, "components": [{"type": "BoxCollider", "size": size}],
         "children": [{"name": "Visual", "scale": size, "components": [
             {"type": "MeshDisplay", "mesh": "mesh:builtin/box", "material": "material:builtin/default", "tint": tint}]}]}
    if rot: o["rotation"] = rot
    if mass: o["components"].append({"type": "Rigidbody", "mass": mass})
    return o

def button(name, text, anchor, size, offset, click):
    return {"name": name, "rect": {"anchor": anchor, "size": size, "offset": offset},
            "components": [{"type": "Button", "text": text, "fontSize": 26, "onClick": click,
                            "normalColor": [0.16, 0.36, 0.62, 0.9], "hoverColor": [0.2, 0.44, 0.74, 0.9],
                            "pressedColor": [0.1, 0.26, 0.48, 0.9]}]}

level = load("content/scenes/level01.json")
by_name = {o["name"]: o for o in level["objects"]}
camera = copy.deepcopy(by_name["Main Camera"])
camera["position"], camera["rotation"] = [0, 3, -7], [14, 0, 0]
for c in camera["components"]:
    if c["type"] == "VehicleCamera":
        c.pop("Race_info_Panel", None)
        c["lineOfSightMask"] = 0
# The levels' driving interface and loading screen, copied from their shared templates (the dashboard's dial and all),
# without the level's title, skip, next and clock.
ui = load("content/templates/ui/driving.json")["template"]
loading = load("content/templates/ui/loading.json")["template"]
canvas = {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [ui, loading]}
ui["children"] = [ch for ch in ui["children"] if ch["name"] not in ("TitlePlate", "LevelTitle", "Skip", "Next", "Clock")]
for ch in ui["children"]:
    if ch["name"] == "Home":
        ch["components"][0]["text"] = "Menu"
switch = "@switch/CarSwitch"
ui["children"] += [
    {"name": "Title", "rect": {"anchor": [0.5, 0], "size": [520, 40], "offset": [0, 16]},
     "components": [{"type": "Label", "text": "Car switch: take over any of the three cars", "fontSize": 26}]},
    button("DriveMine", "My car", [0.5, 0], [180, 56], [-200, 64], [{"target": switch, "operation": "CurrentCarActive", "arg": 0}]),
    button("DrivePickup", "Pickup", [0.5, 0], [180, 56], [0, 64], [{"target": switch, "operation": "CurrentCarActive", "arg": 1}]),
    button("DriveRacer", "Racer", [0.5, 0], [180, 56], [200, 64], [{"target": switch, "operation": "CurrentCarActive", "arg": 2}]),
]

objects = [
    camera,
    copy.deepcopy(by_name["Sun"]),
    {"id": "start", "name": "StartPoint", "position": [0, 1, 0]},
    {"name": "Lot", "tag": "street", "scale": [24, 1, 24],
     "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/plane", "material": "material:asphalt", "castShadows": False},
                    {"type": "MeshCollider", "mesh": "mesh:builtin/plane"}]},
    {"name": "Grass", "position": [0, -0.03, 0], "scale": [80, 1, 80],
     "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/plane", "material": "material:ground", "castShadows": False}]},
    parked_car("pickup", "p_", "Pickup", [-7, 1, 3]),
    parked_car("racer", "r_", "Racer", [7, 1, 3]),
    # Something to crash into on every side of the lot, and loose crates to scatter.
    solid("WallNorth", [0, 1.5, 70], [60, 3, 2], [0.72, 0.22, 0.2, 1]),
    solid("WallSouth", [0, 1.5, -50], [60, 3, 2], [0.72, 0.22, 0.2, 1]),
    solid("WallEast", [60, 1.5, 10], [2, 3, 120], [0.85, 0.85, 0.86, 1]),
    solid("WallWest", [-60, 1.5, 10], [2, 3, 120], [0.85, 0.85, 0.86, 1]),
    solid("Block", [-18, 1, 35], [6, 2, 6], [0.5, 0.5, 0.55, 1]),
    solid("Ramp", [20, 0.5, 30], [8, 1, 12], [0.8, 0.5, 0.2, 1], rot=[-10, 0, 0]),
] + [solid(f"Crate{i}", [x, 0.5, z], [1, 1, 1], [0.62, 0.42, 0.2, 1], mass=40)
     for i, (x, z) in enumerate([(-4, 30), (-3, 31.2), (4, 36), (5, 37.1), (-30, 10), (30, 5)])] + [
    {"id": "switch", "name": "CarSwitch",
     "components": [{"type": "CarSwitch", "Cars": [None, "@p_car", "@r_car"], "MyCamera": "@cam"}]},
    copy.deepcopy(by_name["LevelFlow"]),
    canvas,
    {"name": "LevelSystems", "components": [{"type": "TemplateInstance", "template": "template:level/systems"}]},
]

with open("content/scenes/car-switch.json", "w") as f:
    json.dump({"objects": objects}, f, indent=2)
    f.write("\n")
print("written")
