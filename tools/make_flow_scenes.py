#!/usr/bin/env python3
"""Writes the menu scene file and the scene list. Run once after changing the layout; the JSON is what ships."""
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

# Menu: level selection with ten buttons in two rows, lock images, play, loading screen.
levels = []
for i in range(10):
    row, col = divmod(i, 5)
    levels.append(button(f"Level {i + 1}", str(i + 1), "@menu/level_selection", "Select_Level", i + 1,
                         anchor=(0.5, 0.5), size=(140, 110), offset=(-320 + col * 160, -70 + row * 140),
                         children=[{"id": f"lock{i + 1}", "name": "Lock", "rect": {"anchor": [0.5, 0.5], "size": [54, 54], "offset": [44, -32]},
                                    "components": [{"type": "Image", "texture": None, "color": [0.1, 0.1, 0.1, 0.85]}],
                                    "children": [label("LockText", "locked", (0.5, 0.5), (54, 54), 14)]}]))
garage = [scenery("Garage", "template:garage/backdrop"), scenery("Turntable", "template:garage/turntable"),
          scenery("ShowCar", "template:cars/placeholder", (0, 0.16, 0), (0, 35, 0))]
menu = world([0, 2.2, -6.5], [12, 0, 0], [0.16, 0.17, 0.2, 1], garage) + [
    {"id": "menu", "name": "LevelSelection", "components": [
        {"type": "level_selection", "loadingScreen": "@loading", "loadingBar": "@bar/Slider",
         "Lock_imgs": [f"@lock{i + 1}" for i in range(10)]}]},
    {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
        {"id": "levelPanel", "name": "LevelPanel", "rect": {"anchor": [0.5, 0.5], "size": [900, 520]},
         "components": [{"type": "Panel"}],
         "children": [label("Title", "Select a level", (0.5, 0.0), (600, 70), 44, (0, 50))] + levels + [
             button("Play", "Play", "@menu/level_selection", "Play_level", anchor=(0.5, 1.0), size=(260, 70), offset=(0, -60))]},
        loading_screen(),
    ]},
]
write("menu.json", menu)

# The level scenes are made by tools/make_levels.py.

with open(os.path.join(root, "scenes.json"), "w") as f:
    json.dump({"scenes": ["scenes/menu.json"] + [f"scenes/level{n:02d}.json" for n in range(1, 11)]}, f, indent=2)
    f.write("\n")
