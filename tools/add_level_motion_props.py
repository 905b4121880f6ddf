#!/usr/bin/env python3
"""Adds traffic (RoadTraffic) to levels 2 and 5 of those made by make_levels.py, which places the curved world and the
hazards itself, and makes every level's claim-screen camera circle the offered car (Rotate_Camera). It rewrites only
the objects it owns (named in OWNED) and that one component, so it can run again after the levels are regenerated.
Run from the repository root."""
import json

def instance(name, template, pos, yaw=0):
    return {"name": name, "position": pos, "rotation": [0, yaw, 0],
            "components": [{"type": "TemplateInstance", "template": template}]}

# Both levels open with a straight along +z from the start point, about 50 long: the traffic starts on it, in the
# right-hand lane, and drives the road (RoadTraffic), so the player passes it on the left.
PROPS = {
    2: [instance("Traffic 1", "template:props/traffic-car", [2.2, 0, 28]),
        instance("Traffic 2", "template:props/traffic-car", [2.2, 0, 55])],
    5: [instance("Traffic 1", "template:props/traffic-car", [2.2, 0, 30]),
        instance("Traffic 2", "template:props/traffic-car", [2.2, 0, 48])],
}
OWNED = {"Traffic 1", "Traffic 2"}

for n in range(1, 11):
    path = f"content/scenes/level{n:02d}.json"
    with open(path) as f:
        scene = json.load(f)
    objs = [o for o in scene["objects"] if o.get("name") not in OWNED]
    for o in objs:
        if o.get("id") == "claimCam":
            # The claim screen is a showroom: the camera drifts round the car, faster when dragged.
            o["components"] = [c for c in o["components"] if c["type"] != "Rotate_Camera"]
            o["components"].append({"type": "Rotate_Camera", "vehicleRoot": "@claimSpot"})
    # Before the level's flow and interface, after the scenery.
    at = next((i for i, o in enumerate(objs) if o.get("name") == "LevelFlow"), len(objs))
    scene["objects"] = objs[:at] + PROPS.get(n, []) + objs[at:]
    with open(path, "w") as f:
        json.dump(scene, f, indent=1, ensure_ascii=False)
        f.write("\n")
print("written")
