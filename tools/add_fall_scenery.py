#!/usr/bin/env python3
"""Makes each level's falls end as falls (content/scenes/level01..10.json): the fall zone says "You fell off the
road." on the game-over panel (its "Why" label, in content/templates/ui/game-over.json), and the scenery gets
`FallScenery`, which at load gives every prop a trigger on layer 9 (the chase camera's lineOfSightMask) that ends
the run as the fall zone does. It owns only the ids "fallzone" and "why", the fall zone's message fields and the
FallScenery component: it sets them and changes nothing else, so it can be run again after the level files are
edited (or made again by tools/make_levels.py --force)."""
import json
import sys

FALL_MESSAGE = "You fell off the road."


def find(objs, name):
    for o in objs:
        if o.get("name") == name:
            return o
        hit = find(o.get("children", []), name)
        if hit:
            return hit
    return None


def component(obj, kind):
    return next((c for c in obj.get("components", []) if c.get("type") == kind), None)


def with_id(obj, id_):
    """The object with its id given first after its name, as the files write ids."""
    if obj.get("id") == id_:
        return
    items = [(k, v) for k, v in obj.items() if k != "id"]
    obj.clear()
    for k, v in items:
        obj[k] = v
        if k == "name":
            obj["id"] = id_


GAME_OVER = "content/templates/ui/game-over.json"


def name_the_why_label():
    with open(GAME_OVER) as f:
        doc = json.load(f)
    why = find([doc["template"]], "Why")
    with_id(why, "why")
    with open(GAME_OVER, "w") as f:
        f.write(json.dumps(doc, indent=1) + "\n")


def patch(path):
    with open(path) as f:
        doc = json.load(f)
    objs = doc["objects"]
    fall, scenery = find(objs, "FallZone"), find(objs, "Scenery")
    if not (fall and scenery):
        print(f"{path}: no FallZone or Scenery; left alone")
        return
    with_id(fall, "fallzone")
    hazard = component(fall, "Game_over_script")
    hazard["message"] = FALL_MESSAGE
    hazard["messageLabel"] = "@why/Label"
    guard = component(scenery, "FallScenery")
    if guard is None:
        guard = {"type": "FallScenery"}
        scenery.setdefault("components", []).append(guard)
    guard["fallZone"] = "@fallzone/Game_over_script"
    with open(path, "w") as f:
        f.write(json.dumps(doc, indent=1) + "\n")


if __name__ == "__main__":
    levels = [int(a) for a in sys.argv[1:]] or range(1, 11)
    name_the_why_label()
    for n in levels:
        patch(f"content/scenes/level{n:02d}.json")
