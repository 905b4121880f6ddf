#!/usr/bin/env python3
"""Adds the run's clock and results to the levels: the clock on the driving interface
(content/templates/ui/driving.json), the time line on the finish panel (content/templates/ui/finish.json) and,
in each level (content/scenes/level01..10.json), the "LevelRun" object whose components time, record and replay
the run. It owns only these objects ("Clock", "RunResult", "LevelRun"): it replaces them if present and changes
nothing else, so it can be run again after the level files are edited. The medal times inside "LevelRun" are kept
as they stand (the `medals` command of the program writes them)."""
import json

OWNED = {"Clock", "RunResult", "LevelRun"}
DRIVING = "content/templates/ui/driving.json"
FINISH = "content/templates/ui/finish.json"


def find(objs, name):
    for o in objs:
        if o.get("name") == name:
            return o
        hit = find(o.get("children", []), name)
        if hit:
            return hit
    return None


def drop_owned(objs):
    objs[:] = [o for o in objs if o.get("name") not in OWNED]
    for o in objs:
        drop_owned(o.get("children", []))


def label(id_, name, rect, text, size, align="Center", color=(1, 1, 1, 1)):
    return {"id": id_, "name": name, "rect": rect,
            "components": [{"type": "Label", "text": text, "fontSize": size, "alignment": align, "color": list(color)}]}


def load(path):
    with open(path) as f:
        return json.load(f)


def save(path, data):
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def add_to_templates():
    driving = load(DRIVING)
    drop_owned([driving["template"]])
    driving["template"].setdefault("children", []).append({
        "name": "Clock",
        "rect": {"anchor": [0.5, 0], "pivot": [0.5, 0], "offset": [0, 74], "size": [210, 50]},
        "components": [{"type": "Panel", "color": [0.05, 0.06, 0.09, 0.6]}],
        "children": [
            label("clockTime", "ClockTime", {"anchor": [0.5, 0.5], "pivot": [1, 0.5], "offset": [12, 0], "size": [130, 48]},
                  "0:00", 38, "Right"),
            label("clockHundredths", "ClockHundredths",
                  {"anchor": [0.5, 0.5], "pivot": [0, 0.5], "offset": [12, 3], "size": [70, 44]}, ".00", 30, "Left",
                  (0.85, 0.88, 0.95, 1)),
        ],
    })
    save(DRIVING, driving)
    finish = load(FINISH)
    drop_owned([finish["template"]])
    finish["template"].setdefault("children", []).append({
        "name": "RunResult",
        "rect": {"anchor": [0.5, 1], "pivot": [0.5, 1], "offset": [0, -36], "size": [520, 100]},
        "components": [{"type": "Panel", "color": [0.05, 0.06, 0.09, 0.85]}],
        "children": [
            label("runTime", "RunTime", {"anchor": [0.5, 0], "pivot": [0.5, 0], "offset": [0, 4], "size": [500, 52]}, "", 42),
            label("runNote", "RunNote", {"anchor": [0.5, 1], "pivot": [0.5, 1], "offset": [0, -6], "size": [500, 38]}, "", 26,
                  color=(1, 0.86, 0.35, 1)),
        ],
    })
    save(FINISH, finish)


def add(level):
    path = f"content/scenes/level{level:02d}.json"
    scene = load(path)
    objs = scene["objects"]
    old = find(objs, "LevelRun")
    medals = next((c for c in (old or {}).get("components", []) if c.get("type") == "LevelMedals"), None)
    drop_owned(objs)
    run = {"id": "levelRun", "name": "LevelRun", "components": [
        {"type": "LevelClock", "vehicleCamera": "@cam/VehicleCamera", "finish": "@finish/finishScript",
         "minutesSeconds": "@clockTime/Label", "hundredths": "@clockHundredths/Label"},
        {"type": "RunResults", "clock": "@levelRun/LevelClock", "medals": "@levelRun/LevelMedals",
         "timeLabel": "@runTime/Label", "noteLabel": "@runNote/Label"},
        medals or {"type": "LevelMedals", "gold": 0, "silver": 0, "bronze": 0},
    ]}
    objs.append(run)
    save(path, scene)


add_to_templates()
for level in range(1, 11):
    add(level)
    print(f"level{level:02d}: clock and results")
