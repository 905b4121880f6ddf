#!/usr/bin/env python3
"""Writes the 2D pick-up demo (content/scenes/pickup-2d.json) and its materials, once.

Side view: the camera looks along +z at the x-y plane, where the 2D physics lives. Ground,
walls and platforms are boxes with solid BoxCollider2Ds; coins are CollectableItem pick-ups on
CircleCollider2D triggers, remembered by PickupMemory. Rerun only to start the layout over:
hand edits to the scene are lost (edit the scene in the road editor or by hand instead).
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")

MATERIALS = {
    "demo-grass": [0.36, 0.62, 0.25],
    "demo-earth": [0.45, 0.3, 0.18],
    "demo-stone": [0.55, 0.55, 0.6],
    "demo-plank": [0.72, 0.5, 0.28],
    "demo-shirt": [0.85, 0.22, 0.2],
    "demo-skin": [0.96, 0.8, 0.65],
    "demo-jeans": [0.2, 0.3, 0.62],
    "demo-eye": [0.05, 0.05, 0.08],
    "demo-coin": [1.0, 0.8, 0.15],
    "demo-hill": [0.42, 0.66, 0.46],
    "demo-hill-far": [0.58, 0.74, 0.78],
}


def box(name, x, y, w, h, material, depth=2.0, solid=True, z=0.0):
    comps = [{"type": "MeshDisplay", "mesh": "mesh:builtin/box", "material": f"material:{material}"}]
    if solid:
        comps.append({"type": "BoxCollider2D", "isTrigger": False})
    return {"name": name, "position": [x, y, z], "scale": [w, h, depth], "components": comps}


def platform(name, x, y, w):
    # A plank deck on a stone block, one solid box.
    o = box(name, x, y, w, 0.6, "demo-plank")
    o["children"] = [box("Underside", 0, -0.7, 0.9, 0.8, "demo-stone", depth=0.9, solid=False)]
    return o


def coin(key, x, y, quantity=3):
    return {
        "name": f"Coin {key}", "position": [x, y, 0],
        "components": [
            {"type": "CircleCollider2D", "radius": 0.45},
            {"type": "CollectableItem", "quantity": quantity},
            {"type": "PickupMemory", "Key": key},
        ],
        "children": [
            {"name": "Spin", "components": [{"type": "Spinner", "DegreesPerSecond": 120}], "children": [
                {"name": "Face", "rotation": [90, 0, 0], "scale": [0.8, 0.12, 0.8],
                 "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/cylinder", "material": "material:demo-coin"}]},
            ]},
        ],
    }


def part(name, x, y, w, h, d, material, mesh="box"):
    return {"name": name, "position": [x, y, 0], "scale": [w, h, d],
            "components": [{"type": "MeshDisplay", "mesh": f"mesh:builtin/{mesh}", "material": f"material:{material}"}]}


def player():
    leg = lambda name, x: {"id": name.lower(), "name": name, "position": [x, -0.3, 0],
                           "children": [part("Leg", 0, -0.25, 0.24, 0.5, 0.3, "demo-jeans")]}
    return {
        "id": "player", "name": "Player", "position": [-13, 0.8, 0],
        "components": [
            {"type": "BoxCollider2D", "size": [0.8, 1.6], "isTrigger": False},
            {"type": "CharacterController2D", "JumpHeight": 3.2, "Body": "@body", "LeftLeg": "@legl", "RightLeg": "@legr"},
        ],
        "children": [
            {"id": "body", "name": "Body", "children": [
                part("Torso", 0, 0.1, 0.7, 0.8, 0.45, "demo-shirt"),
                part("Head", 0, 0.75, 0.55, 0.55, 0.55, "demo-skin", "sphere"),
                {"name": "Eye", "position": [0.14, 0.8, -0.26], "scale": [0.09, 0.12, 0.05],
                 "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/box", "material": "material:demo-eye"}]},
            ]},
            leg("LegL", -0.15),
            leg("LegR", 0.15),
        ],
    }


def button(name, text, anchor, offset, size, press=None, release=None, click=None, font=30):
    b = {"type": "Button", "text": text, "fontSize": font}
    if press: b["onPress"] = press
    if release: b["onRelease"] = release
    if click: b["onClick"] = click
    return {"name": name, "rect": {"anchor": anchor, "size": size, "offset": offset}, "components": [b]}


def scene():
    pad = "@pad/OnScreenInput2D"
    objects = [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 5.5, -26],
         "components": [{"type": "Camera", "fieldOfView": 40, "clearColor": [0.55, 0.78, 0.95, 1]}]},
        {"name": "Sun", "rotation": [40, 25, 0], "components": [{"type": "Light"}]},
        {"name": "Backdrop", "children": [
            part("Far hill", -9, -3, 22, 12, 2, "demo-hill-far", "sphere") | {"position": [-9, -3, 14]},
            part("Far hill", 10, -4, 26, 13, 2, "demo-hill-far", "sphere") | {"position": [10, -4, 16]},
            part("Hill", -2, -4, 18, 8, 2, "demo-hill", "sphere") | {"position": [-2, -4, 8]},
            part("Hill", 14, -3, 12, 7, 2, "demo-hill", "sphere") | {"position": [14, -3, 7]},
        ]},
        {"name": "Level", "children": [
            box("Ground", 0, -0.5, 34, 1, "demo-grass", depth=4),
            box("Earth", 0, -3, 34, 4, "demo-earth", depth=4, solid=False),
            box("Wall left", -16.5, 6, 1, 14, "demo-stone"),
            box("Wall right", 16.5, 6, 1, 14, "demo-stone"),
            box("Crate", 6, 0.75, 1.5, 1.5, "demo-plank"),
            platform("Platform 1", -9, 2.2, 5),
            platform("Platform 2", -3, 4.5, 4),
            platform("Platform 3", 3, 6.8, 4),
            platform("Platform 4", 10, 4.5, 4),
            platform("Platform 5", 11.5, 2.2, 3),
        ]},
        {"name": "Coins", "children": [
            coin("c1", -10, 1.0),
            coin("c2", -9, 3.6),
            coin("c3", -3, 5.9),
            coin("c4", 3, 8.2, quantity=5),
            coin("c5", 10, 5.9),
            coin("c6", 6, 2.4),
            coin("c7", 13.5, 1.0),
        ]},
        player(),
        {"id": "flow", "name": "LevelFlow", "components": [
            {"type": "Load_Levels", "loadingScreen": "@loading", "loadingBar": "@bar/Slider"}]},
        {"id": "pad", "name": "Pad", "components": [{"type": "OnScreenInput2D"}]},
        {"name": "CoinEffect", "components": [{"type": "TemplateInstance", "template": "template:ui/coin-effect"}]},
        {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Title", "rect": {"anchor": [0.5, 0], "size": [500, 50], "offset": [0, 24]},
             "components": [{"type": "Label", "text": "Coin run", "fontSize": 40}]},
            {"name": "Hint", "rect": {"anchor": [0.5, 0], "size": [700, 30], "offset": [0, 70]},
             "components": [{"type": "Label", "text": "Left/Right or A/D: walk   Space or pad A: jump", "fontSize": 20}]},
            button("Menu", "Menu", [0, 0], [20, 20], [150, 56], click=[{"target": "@flow/Load_Levels", "operation": "Home"}]),
            button("Left", "<", [0, 1], [30, -30], [110, 110],
                   press=[{"target": pad, "operation": "HoldHorizontal", "arg": -1}],
                   release=[{"target": pad, "operation": "ReleaseHorizontal"}], font=48),
            button("Right", ">", [0, 1], [160, -30], [110, 110],
                   press=[{"target": pad, "operation": "HoldHorizontal", "arg": 1}],
                   release=[{"target": pad, "operation": "ReleaseHorizontal"}], font=48),
            button("Jump", "Jump", [1, 1], [-30, -30], [150, 110],
                   press=[{"target": pad, "operation": "PressJump"}],
                   release=[{"target": pad, "operation": "ReleaseJump"}], font=34),
            {"id": "loading", "name": "LoadingScreen", "active": False, "rect": {"stretch": True},
             "components": [{"type": "Panel", "color": [0.05, 0.06, 0.08, 1]}], "children": [
                {"name": "LoadingText", "rect": {"anchor": [0.5, 0.45], "size": [600, 60]},
                 "components": [{"type": "Label", "text": "Loading...", "fontSize": 40}]},
                {"id": "bar", "name": "LoadingBar", "rect": {"anchor": [0.5, 0.58], "size": [700, 28]},
                 "components": [{"type": "Slider"}]}]},
        ]},
    ]
    return {"objects": objects}


def main():
    for name, rgb in MATERIALS.items():
        with open(os.path.join(ROOT, "materials", f"{name}.json"), "w") as f:
            json.dump({"material": {"color": rgb}}, f)
            f.write("\n")
    with open(os.path.join(ROOT, "scenes", "pickup-2d.json"), "w") as f:
        json.dump(scene(), f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
