#!/usr/bin/env python3
"""Adds the moving scenery to levels made by make_levels.py: a curved world (levels 3 and 7, with the cull fixer on
their main camera), traffic (levels 2 and 5) and swinging or bobbing hazards (levels 4 and 8). It rewrites only the
objects it owns (named in OWNED) and the cull fixer entry, so it can run again after the levels are regenerated.
Run from the repository root."""
import json

def instance(name, template, pos=None, yaw=0):
    o = {"name": name, "components": [{"type": "TemplateInstance", "template": template}]}
    if pos is not None:
        o["position"], o["rotation"] = pos, [0, yaw, 0]
    return o

# Every level opens with a straight along +z from the start point, about 50 long.
PROPS = {
    2: [instance("Traffic 1", "template:props/traffic-car", [2.2, 0, 28]),
        instance("Traffic 2", "template:props/traffic-car", [-2.2, 0, 55])],
    3: [instance("CurvedWorld", "template:level/curved-world")],
    4: [instance("Hazard Hammer", "template:props/swing-hammer", [0, 0, 40])],
    5: [instance("Traffic 1", "template:props/traffic-car", [2.2, 0, 30]),
        instance("Traffic 2", "template:props/traffic-car", [-2.2, 0, 48])],
    7: [instance("CurvedWorld", "template:level/curved-world")],
    8: [instance("Hazard Block", "template:props/bobbing-block", [0, 0, 28]),
        instance("Hazard Hammer", "template:props/swing-hammer", [0, 0, 48])],
}
OWNED = {"CurvedWorld", "Traffic 1", "Traffic 2", "Hazard Hammer", "Hazard Block"}

for n in range(1, 11):
    path = f"content/scenes/level{n:02d}.json"
    with open(path) as f:
        scene = json.load(f)
    objs = [o for o in scene["objects"] if o.get("name") not in OWNED]
    curved = any(o["components"][0]["template"] == "template:level/curved-world" for o in PROPS.get(n, []))
    for o in objs:
        if o.get("name") == "Main Camera":
            comps = [c for c in o["components"] if c["type"] != "cullFixer"]
            if curved:
                comps.append({"type": "cullFixer"})
            o["components"] = comps
    # Before the interface and the shared systems, after the scenery.
    at = next((i for i, o in enumerate(objs) if o.get("name") == "LevelFlow"), len(objs))
    scene["objects"] = objs[:at] + PROPS.get(n, []) + objs[at:]
    with open(path, "w") as f:
        json.dump(scene, f, indent=1, ensure_ascii=False)
        f.write("\n")
print("written")
