"""Writes the level editor's palette: content/palette.json and the templates it places that no other
content provides (content/templates/palette/). It owns only those files; run it again after changing it:
    python3 tools/make_palette.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), '..', 'content')
OUT = os.path.join(ROOT, 'templates', 'palette')

def shape(name, mesh, pos, scale, tint, rot=None):
    o = {"name": name, "position": pos, "scale": scale,
         "components": [{"type": "MeshDisplay", "mesh": mesh, "material": "material:builtin/default", "tint": tint}]}
    if rot: o["rotation"] = rot
    return o

def part(name, model, node, material):
    return {"name": name, "components": [{"type": "MeshDisplay", "mesh": f"mesh:scenery/{model}#{node}", "material": f"material:scenery/{model}#{material}"}]}

def model(name, model_name, parts, scale=None):
    o = {"name": name, "children": [part(n, model_name, node, mat) for n, node, mat in parts]}
    if scale: o["scale"] = scale
    return o

def hazard(name, collider, children, y):
    # The editor wires the level's game-over panel and finish into the hazard as it places it.
    return {"name": name, "position": [0, y, 0],
            "components": [collider, {"type": "Game_over_script"}], "children": children}

box = "mesh:builtin/box"; cyl = "mesh:builtin/cylinder"; sph = "mesh:builtin/sphere"
templates = {
    "crate": hazard("Crate", {"type": "BoxCollider", "size": [1.2, 1.2, 1.2]}, [
        shape("Visual", box, [0, 0, 0], [1.2, 1.2, 1.2], [0.62, 0.42, 0.2, 1]),
        shape("Band", box, [0, 0, 0], [1.22, 0.15, 1.22], [0.95, 0.35, 0.1, 1])], 0.6),
    "barrel": hazard("Barrel", {"type": "BoxCollider", "size": [0.9, 1.2, 0.9]}, [
        shape("Visual", cyl, [0, 0, 0], [0.9, 1.2, 0.9], [0.8, 0.15, 0.1, 1]),
        shape("Hoop", cyl, [0, 0.3, 0], [0.93, 0.08, 0.93], [0.25, 0.25, 0.27, 1]),
        shape("Hoop 2", cyl, [0, -0.3, 0], [0.93, 0.08, 0.93], [0.25, 0.25, 0.27, 1])], 0.6),
    "cone": hazard("Cone", {"type": "BoxCollider", "size": [0.5, 0.8, 0.5]}, [
        shape("Base", box, [0, -0.37, 0], [0.6, 0.06, 0.6], [0.15, 0.15, 0.15, 1]),
        shape("Lower", cyl, [0, -0.15, 0], [0.45, 0.4, 0.45], [1.0, 0.45, 0.05, 1]),
        shape("Stripe", cyl, [0, 0.1, 0], [0.34, 0.12, 0.34], [0.96, 0.96, 0.96, 1]),
        shape("Tip", cyl, [0, 0.28, 0], [0.22, 0.25, 0.22], [1.0, 0.45, 0.05, 1])], 0.4),
    "rock": hazard("Rock", {"type": "BoxCollider", "size": [1.6, 1.1, 1.4]}, [
        dict(part("Stone", "rock", "Stone", "Stone"), position=[0, -0.55, 0], scale=[1.3, 1.0, 1.2])], 0.55),
    "road-block": hazard("RoadBlock", {"type": "BoxCollider", "size": [4.0, 1.0, 0.6]}, [
        shape("Visual", box, [0, 0, 0], [4.0, 1.0, 0.6], [0.92, 0.92, 0.92, 1]),
        shape("Stripe 1", box, [-1.2, 0, 0], [0.5, 1.02, 0.62], [0.85, 0.1, 0.1, 1]),
        shape("Stripe 2", box, [0, 0, 0], [0.5, 1.02, 0.62], [0.85, 0.1, 0.1, 1]),
        shape("Stripe 3", box, [1.2, 0, 0], [0.5, 1.02, 0.62], [0.85, 0.1, 0.1, 1])], 0.5),
    "ramp": {"name": "Ramp", "position": [0, 0.45, 0], "rotation": [-12, 0, 0],
             "components": [{"type": "BoxCollider", "size": [5.0, 0.3, 4.0]}],
             "children": [shape("Deck", box, [0, 0, 0], [5.0, 0.3, 4.0], [0.55, 0.55, 0.58, 1]),
                          shape("Edge", box, [0, 0.16, 1.9], [5.02, 0.05, 0.2], [0.95, 0.8, 0.1, 1])]},
    "rail": {"name": "Rail", "position": [0, 0.5, 0],
             "components": [{"type": "BoxCollider", "size": [0.3, 1.0, 6.0]}],
             "children": [shape("Beam", box, [0, 0.2, 0], [0.12, 0.3, 6.0], [0.78, 0.8, 0.84, 1]),
                          shape("Post 1", box, [0, -0.2, -2.6], [0.15, 0.8, 0.15], [0.45, 0.47, 0.5, 1]),
                          shape("Post 2", box, [0, -0.2, 0], [0.15, 0.8, 0.15], [0.45, 0.47, 0.5, 1]),
                          shape("Post 3", box, [0, -0.2, 2.6], [0.15, 0.8, 0.15], [0.45, 0.47, 0.5, 1])]},
    "fall-zone": {"name": "FallZone", "position": [0, -9, 0],
                  "components": [{"type": "BoxCollider", "size": [40, 6, 40], "isTrigger": True},
                                 {"type": "Game_over_script", "message": "You fell off the road."}]},
    "tree": model("Tree", "broadleaf", [("Trunk", "Trunk", "Bark"), ("Crown", "Crown", "Leaves")]),
    "pine": model("Pine", "pine", [("Trunk", "Trunk", "Bark"), ("Crown", "Crown", "Leaves")]),
    "palm": model("Palm", "palm", [("Trunk", "Trunk", "Bark"), ("Crown", "Crown", "Leaves")]),
    "cactus": model("Cactus", "cactus", [("Body", "Crown", "Leaves")]),
    "snowy-pine": model("SnowyPine", "snowpine", [("Trunk", "Trunk", "Bark"), ("Crown", "Crown", "Leaves"), ("Snow", "Snow", "Snow")]),
    "snowy-rock": model("SnowyRock", "snowrock", [("Stone", "Stone", "Stone"), ("Snow", "Snow", "Snow")]),
}

entries = [
    {"group": "Level", "name": "Start point", "moves": "StartPoint", "onRoad": True},
    {"group": "Level", "name": "Finish gate", "moves": "FinishLine", "alsoMoves": "FinishGate", "onRoad": True},
    {"group": "Level", "name": "Finish camera", "moves": "AfterFinishCamera"},
    {"group": "Level", "name": "Fall zone", "template": "template:palette/fall-zone", "hazard": True, "scalable": True},
    {"group": "Hazards", "name": "Crate", "template": "template:palette/crate", "hazard": True, "onRoad": True},
    {"group": "Hazards", "name": "Barrel", "template": "template:palette/barrel", "hazard": True, "onRoad": True},
    {"group": "Hazards", "name": "Cone", "template": "template:palette/cone", "hazard": True, "onRoad": True},
    {"group": "Hazards", "name": "Rock", "template": "template:palette/rock", "hazard": True, "onRoad": True, "scalable": True},
    {"group": "Hazards", "name": "Road block", "template": "template:palette/road-block", "hazard": True, "onRoad": True},
    {"group": "Moving hazards", "name": "Swinging hammer", "template": "template:props/swing-hammer", "hazard": True, "onRoad": True},
    {"group": "Moving hazards", "name": "Bobbing block", "template": "template:props/bobbing-block", "hazard": True, "onRoad": True},
    {"group": "Moving hazards", "name": "Traffic", "template": "template:props/traffic-car", "hazard": True, "onRoad": True},
    {"group": "Track", "name": "Ramp", "template": "template:palette/ramp", "onRoad": True, "scalable": True},
    {"group": "Track", "name": "Rail", "template": "template:palette/rail", "onRoad": True, "scalable": True},
    {"group": "Scenery", "name": "Tree", "template": "template:palette/tree", "scalable": True},
    {"group": "Scenery", "name": "Palm", "template": "template:palette/palm", "scalable": True},
    {"group": "Scenery", "name": "Cactus", "template": "template:palette/cactus", "scalable": True},
    {"group": "Scenery", "name": "Pine", "template": "template:palette/pine", "scalable": True},
    {"group": "Scenery", "name": "Snowy pine", "template": "template:palette/snowy-pine", "scalable": True},
    {"group": "Scenery", "name": "Snowy rock", "template": "template:palette/snowy-rock", "scalable": True},
]

os.makedirs(OUT, exist_ok=True)
for name, t in templates.items():
    with open(os.path.join(OUT, name + '.json'), 'w') as f:
        json.dump({"template": t}, f, indent=2); f.write('\n')
with open(os.path.join(ROOT, 'palette.json'), 'w') as f:
    json.dump({"palette": entries}, f, indent=2); f.write('\n')
print(f"{len(templates)} templates, {len(entries)} palette entries")
