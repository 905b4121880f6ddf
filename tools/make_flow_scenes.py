#!/usr/bin/env python3
"""Writes the scene list. Run once after changing the layout; the JSON is what ships."""
import json, os

root = os.path.join(os.path.dirname(__file__), "..", "content")

def button(name, text, target, op, arg=None, anchor=(0.5, 0.5), size=(200, 64), offset=(0, 0), children=None, id=None):
    b = {"target": target, "operation": op}
    if arg is not None:
        b["arg"] = arg
    o = {"name": name, "rect": {"anchor": list(anchor), "size": list(size), "offset": list(offset)},
         "components": [{"type": "Button", "text": text, "onClick": [b]}]}
    if id: o["id"] = id
    if children: o["children"] = children
    return o

def label(name, text, anchor, size, font=32, offset=(0, 0)):
    return {"name": name, "rect": {"anchor": list(anchor), "size": list(size), "offset": list(offset)},
            "components": [{"type": "Label", "text": text, "fontSize": font}]}

def loading_screen():
    return {"id": "loading", "name": "LoadingScreen", "active": False, "rect": {"stretch": True},
            "components": [{"type": "Panel", "color": [0.05, 0.06, 0.08, 1]}],
            "children": [
                label("LoadingText", "Loading...", (0.5, 0.45), (600, 60), 40),
                {"id": "bar", "name": "LoadingBar", "rect": {"anchor": [0.5, 0.58], "size": [700, 28]},
                 "components": [{"type": "Slider"}]},
            ]}

def scenery(name, template, position=(0, 0, 0), rotation=(0, 0, 0)):
    return {"name": name, "position": list(position), "rotation": list(rotation),
            "components": [{"type": "TemplateInstance", "template": template}]}

def world(camera_pos, camera_rot, sky, props=()):
    return [
        {"name": "Main Camera", "tag": "MainCamera", "position": camera_pos, "rotation": camera_rot,
         "components": [{"type": "Camera", "fieldOfView": 60, "clearColor": sky}]},
        {"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light"}]},
    ] + list(props)

def write(name, objects):
    with open(os.path.join(root, "scenes", name), "w") as f:
        json.dump({"objects": objects}, f, indent=2)
        f.write("\n")

# The menu scene (the garage) is written by tools/make_garage_scene.py.

# The level scenes are made by tools/make_levels.py.

# The menu and the ten levels first; the demo scenes after them stay as the list has them.
with open(os.path.join(root, "scenes.json")) as f:
    demos = json.load(f)["scenes"][11:]
with open(os.path.join(root, "scenes.json"), "w") as f:
    json.dump({"scenes": ["scenes/menu.json"] + [f"scenes/level{n:02d}.json" for n in range(1, 11)] + demos}, f, indent=2)
    f.write("\n")
