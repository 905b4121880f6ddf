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
        shape("Visual", sph, [0, 0, 0], [1.7, 1.1, 1.45], [0.48, 0.46, 0.44, 1], [8, 25, 4]),
        shape("Chip", sph, [0.45, 0.25, 0.2], [0.8, 0.6, 0.7], [0.55, 0.53, 0.5, 1], [0, 40, 12])], 0.5),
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
    "tree": {"name": "Tree", "children": [
        shape("Trunk", cyl, [0, 1.5, 0], [0.4, 3.0, 0.4], [0.5, 0.35, 0.2, 1]),
        shape("Crown", sph, [0, 4.0, 0], [2.6, 3.0, 2.6], [0.25, 0.6, 0.25, 1]),
        shape("Crown top", sph, [0.3, 5.2, 0.2], [1.6, 1.8, 1.6], [0.3, 0.66, 0.28, 1])]},
    "palm": {"name": "Palm", "children": [
        shape("Trunk", cyl, [0, 2.5, 0], [0.35, 5.0, 0.35], [0.6, 0.45, 0.28, 1], [0, 0, 6]),
        shape("Leaf 1", box, [1.0, 5.0, 0], [2.4, 0.08, 0.6], [0.2, 0.6, 0.2, 1], [0, 0, -15]),
        shape("Leaf 2", box, [-1.0, 5.0, 0], [2.4, 0.08, 0.6], [0.2, 0.6, 0.2, 1], [0, 0, 15]),
        shape("Leaf 3", box, [0, 5.0, 1.0], [0.6, 0.08, 2.4], [0.22, 0.62, 0.2, 1], [15, 0, 0]),
        shape("Leaf 4", box, [0, 5.0, -1.0], [0.6, 0.08, 2.4], [0.22, 0.62, 0.2, 1], [-15, 0, 0])]},
    "cactus": {"name": "Cactus", "children": [
        shape("Stem", cyl, [0, 1.4, 0], [0.6, 2.8, 0.6], [0.3, 0.55, 0.25, 1]),
        shape("Arm", cyl, [0.55, 1.6, 0], [0.35, 1.2, 0.35], [0.3, 0.55, 0.25, 1]),
        shape("Arm 2", cyl, [-0.5, 2.0, 0], [0.3, 1.0, 0.3], [0.3, 0.55, 0.25, 1])]},
    "snowy-rock": {"name": "SnowyRock", "children": [
        shape("Rock", sph, [0, 1.0, 0], [3.0, 2.2, 2.6], [0.45, 0.45, 0.5, 1], [5, 20, 0]),
        shape("Snow", sph, [0, 1.9, 0], [2.4, 0.8, 2.0], [0.95, 0.96, 1.0, 1], [5, 20, 0])]},
    "house": {"name": "House", "children": [
        shape("Walls", box, [0, 1.6, 0], [5.0, 3.2, 4.0], [0.9, 0.85, 0.72, 1]),
        shape("Roof", box, [0, 3.6, 0], [5.6, 0.5, 4.6], [0.65, 0.2, 0.15, 1]),
        shape("Door", box, [0, 0.9, -2.01], [0.9, 1.8, 0.05], [0.4, 0.25, 0.12, 1]),
        shape("Window", box, [1.5, 1.9, -2.01], [0.9, 0.8, 0.05], [0.55, 0.75, 0.9, 1])]},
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
    {"group": "Scenery", "name": "Snowy rock", "template": "template:palette/snowy-rock", "scalable": True},
    {"group": "Scenery", "name": "House", "template": "template:palette/house", "scalable": True},
]

os.makedirs(OUT, exist_ok=True)
for name, t in templates.items():
    with open(os.path.join(OUT, name + '.json'), 'w') as f:
        json.dump({"template": t}, f, indent=2); f.write('\n')
with open(os.path.join(ROOT, 'palette.json'), 'w') as f:
    json.dump({"palette": entries}, f, indent=2); f.write('\n')
print(f"{len(templates)} templates, {len(entries)} palette entries")
