#!/usr/bin/env python3
"""Adds the best time and the medal to each level button of the menu's level selection (content/scenes/menu.json):
a "BestTime" label at the top of the button, a "Medal" badge at its top left (shown in the medal's colour), and the
LevelTimes component on the level selection object that fills them. It owns only these objects and that component:
it replaces them if present and changes nothing else."""
import json

PATH = "content/scenes/menu.json"
OWNED = {"BestTime", "Medal"}


def find(objs, name):
    for o in objs:
        if o.get("name") == name:
            return o
        hit = find(o.get("children", []), name)
        if hit:
            return hit
    return None


with open(PATH) as f:
    scene = json.load(f)
objs = scene["objects"]
for n in range(1, 11):
    button = find(objs, f"Level {n}")
    kids = [k for k in button.get("children", []) if k.get("name") not in OWNED]
    # Before the pick mark and the lock image, which cover them.
    kids[0:0] = [
        {"id": f"best{n}", "name": "BestTime",
         "rect": {"anchor": [0.5, 0], "pivot": [0.5, 0], "offset": [10, 6], "size": [110, 24]},
         "components": [{"type": "Label", "text": "", "fontSize": 19, "color": [0.92, 0.94, 1, 1]}]},
        {"id": f"medal{n}", "name": "Medal", "active": False,
         "rect": {"anchor": [0, 0], "pivot": [0, 0], "offset": [8, 8], "size": [20, 20]},
         "components": [{"type": "Image", "catchesPointer": False}]},
    ]
    button["children"] = kids
levels = find(objs, "LevelSelection")
levels["components"] = [c for c in levels["components"] if c.get("type") != "LevelTimes"]
levels["components"].append({"type": "LevelTimes",
                             "bestLabels": [f"@best{n}/Label" for n in range(1, 11)],
                             "medalImages": [f"@medal{n}/Image" for n in range(1, 11)]})
with open(PATH, "w") as f:
    json.dump(scene, f, indent=2)
    f.write("\n")
print("menu: best times and medals on the level buttons")
