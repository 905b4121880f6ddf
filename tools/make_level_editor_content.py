"""Content the level editor needs, made once from what the game has (it rewrites only what it owns):
- content/levels/new-level.json: the level a designer's new level starts from, made from level 1 (a straight
  road with a start and a finish) with a finish of its own (TimedFinish) and nothing of the game's progress;
- the "Your levels" group of the menu's level selection (the YourLevels component and its panel).
    python3 tools/make_level_editor_content.py
"""
import copy, json, os

ROOT = os.path.join(os.path.dirname(__file__), '..', 'content')
KEEP = {"Main Camera", "Sun", "StartPoint", "Road", "Lake", "FallZone", "Hazards", "FinishLine", "FinishGate",
        "RunOutWall", "Scenery", "LevelFlow", "Canvas", "LevelSystems"}

level = json.load(open(os.path.join(ROOT, 'scenes', 'level01.json')))
objects = []
for o in level["objects"]:
    if o["name"] not in KEEP: continue
    o = copy.deepcopy(o)
    if o["name"] == "Hazards": o["children"] = []
    if o["name"] == "FinishLine":
        o["components"] = [c for c in o["components"] if c["type"] != "finishScript"]
        o["components"].insert(1, {"type": "TimedFinish", "Finish_panel": "@ownFinish", "timeLabel": "@ownFinishTime/Label", "Hide_Ui": "@drivingUi"})
    if o["name"] == "Canvas":
        ui = []
        for c in o["children"]:
            t = c.get("template", "")
            if t in ("template:ui/finish", "template:ui/car-claim", "template:ui/car-unlocked") or c.get("id") == "coinSpot": continue
            if t == "template:ui/driving": c["overrides"] = {"@levelTitle/Label": {"text": "Your level"}}
            if t == "template:ui/race-info":
                c["overrides"] = {"@raceTitle/Label": {"text": "Your level"}, "@raceGoal/Label": {"text": "Reach the finish."}}
            ui.append(c)
        ui.append({"id": "ownFinish", "name": "OwnFinishPanel", "active": False,
                   "rect": {"anchor": [0.5, 0.5], "size": [560, 240]},
                   "components": [{"type": "Panel", "color": [0.05, 0.06, 0.09, 0.85]}],
                   "children": [
                       {"name": "Title", "rect": {"anchor": [0.5, 0], "size": [520, 70], "offset": [0, 20]},
                        "components": [{"type": "Label", "text": "Finish!", "fontSize": 48}]},
                       {"id": "ownFinishTime", "name": "Time", "rect": {"anchor": [0.5, 0.5], "size": [520, 50], "offset": [0, 0]},
                        "components": [{"type": "Label", "text": "", "fontSize": 32}]},
                       {"name": "Back", "rect": {"anchor": [0.5, 1], "size": [260, 60], "offset": [0, -20]},
                        "components": [{"type": "Button", "text": "Level selection", "fontSize": 26,
                                        "onClick": [{"target": "@finish/TimedFinish", "operation": "Back_to_levels"}]}]}]})
        o["children"] = ui
    objects.append(o)
level["objects"] = objects
os.makedirs(os.path.join(ROOT, 'levels'), exist_ok=True)
with open(os.path.join(ROOT, 'levels', 'new-level.json'), 'w') as f:
    f.write(json.dumps(level, indent=1) + "\n")

# The menu: YourLevels on the level selection object, its panel beside the level panel.
path = os.path.join(ROOT, 'scenes', 'menu.json')
menu = json.load(open(path))
def find(objs, key, value):
    for o in objs:
        if o.get(key) == value: return o
        r = find(o.get("children", []), key, value)
        if r: return r
levels = find(menu["objects"], "id", "levels")
levels["components"] = [c for c in levels["components"] if c["type"] != "YourLevels"]
selection = next(c for c in levels["components"] if c["type"] == "level_selection")
levels["components"].append({"type": "YourLevels", "list": "@ownLevels", "emptyNote": "@ownLevelsEmpty", "levelPanel": "@levelPanel",
                             "loadingScreen": selection.get("loadingScreen"), "loadingBar": selection.get("loadingBar")})
panel = find(menu["objects"], "id", "levelPanel")
panel["children"] = [c for c in panel["children"] if c.get("id") != "ownLevels"]
panel["children"].append({"id": "ownLevels", "name": "YourLevels",
    "rect": {"anchor": [1, 0], "pivot": [0, 0], "size": [230, 560], "offset": [14, 0]},
    "components": [{"type": "Panel", "color": [0.06, 0.07, 0.09, 0.82]}],
    "children": [
        {"name": "Title", "rect": {"anchor": [0.5, 0], "pivot": [0.5, 0], "size": [220, 40], "offset": [0, 10]},
         "components": [{"type": "Label", "text": "Your levels", "fontSize": 26}]},
        {"id": "ownLevelsEmpty", "name": "Empty", "rect": {"anchor": [0.5, 0], "pivot": [0.5, 0], "size": [210, 120], "offset": [0, 60]},
         "components": [{"type": "Label", "text": "None yet: make one\nin the level editor\n(Ctrl+L).", "fontSize": 18}]}]})
with open(path, 'w') as f:
    f.write(json.dumps(menu, indent=2) + "\n")
print("levels/new-level.json and the menu's Your levels written")
