#!/usr/bin/env python3
"""Adds the run's clock and results to each level (content/scenes/level01..10.json): the clock on the driving
interface, the time line on the finish panel and the "LevelRun" object whose components time, record and replay
the run. It owns only these objects ("Clock", "RunResult", "LevelRun"): it replaces them if present and changes
nothing else, so it can be run again after the level files are edited. The medal times inside "LevelRun" are kept
as they stand (the `medals` command of the program writes them)."""
import json

OWNED = {"Clock", "RunResult", "LevelRun"}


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


def add(level):
    path = f"content/scenes/level{level:02d}.json"
    with open(path) as f:
        scene = json.load(f)
    objs = scene["objects"]
    old = find(objs, "LevelRun")
    medals = next((c for c in (old or {}).get("components", []) if c.get("type") == "LevelMedals"), None)
    drop_owned(objs)
    find(objs, "DrivingUI").setdefault("children", []).append({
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
    find(objs, "FinishPanel").setdefault("children", []).append({
        "name": "RunResult",
        "rect": {"anchor": [0.5, 1], "pivot": [0.5, 1], "offset": [0, -36], "size": [520, 100]},
        "components": [{"type": "Panel", "color": [0.05, 0.06, 0.09, 0.85]}],
        "children": [
            label("runTime", "RunTime", {"anchor": [0.5, 0], "pivot": [0.5, 0], "offset": [0, 4], "size": [500, 52]}, "", 42),
            label("runNote", "RunNote", {"anchor": [0.5, 1], "pivot": [0.5, 1], "offset": [0, -6], "size": [500, 38]}, "", 26,
                  color=(1, 0.86, 0.35, 1)),
        ],
    })
    run = {"id": "levelRun", "name": "LevelRun", "components": [
        {"type": "LevelClock", "vehicleCamera": "@cam/VehicleCamera", "finish": "@finish/finishScript",
         "minutesSeconds": "@clockTime/Label", "hundredths": "@clockHundredths/Label"},
        {"type": "RunResults", "clock": "@levelRun/LevelClock", "medals": "@levelRun/LevelMedals",
         "timeLabel": "@runTime/Label", "noteLabel": "@runNote/Label"},
        medals or {"type": "LevelMedals", "gold": 0, "silver": 0, "bronze": 0},
    ]}
    objs.append(run)
    with open(path, "w") as f:
        json.dump(scene, f, indent=1)
        f.write("\n")


for level in range(1, 11):
    add(level)
    print(f"level{level:02d}: clock and results")
