#!/usr/bin/env python3
"""Adds the run's clock, results, replays and ghost to the levels: the clock on the driving interface
(content/templates/ui/driving.json), the time line and a "Watch replay" button on the finish panel
(content/templates/ui/finish.json), a "Watch replay" button on the game-over panel (content/templates/ui/game-over.json),
the replay bar (content/templates/ui/replay-bar.json, the whole file), the ghost among the level systems
(content/templates/level/systems.json), and in each level (content/scenes/level01..10.json) the "LevelRun" object
whose components time, record and replay the run, with the replay bar in its canvas; and the test track's run
(content/scenes/test-track.json). It owns only these objects ("Clock", "RunResult", "LevelRun", "WatchReplay",
"GhostCar", the canvas's replay-bar include): it replaces them if present and changes nothing else, so it can be
run again after the files are edited. The medal times inside "LevelRun" are kept
as they stand (the `medals` command of the program writes them)."""
import json

OWNED = {"Clock", "RunResult", "LevelRun", "WatchReplay", "GhostCar"}
DRIVING = "content/templates/ui/driving.json"
FINISH = "content/templates/ui/finish.json"
GAME_OVER = "content/templates/ui/game-over.json"
REPLAY_BAR = "content/templates/ui/replay-bar.json"
SYSTEMS = "content/templates/level/systems.json"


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


def button(id_, name, rect, text, op, size=24, color=None):
    b = {"type": "Button", "text": text, "fontSize": size,
         "onClick": [{"target": "@levelRun/ReplayPlayer", "operation": op}]}
    if color:
        b["normalColor"] = color
    return {"id": id_, "name": name, "rect": rect, "components": [b]}


def watch(id_, rect):
    """The panels are shared with levels that keep no replays: the button finds the scene's replay player itself."""
    return {"id": id_, "name": "WatchReplay", "rect": rect, "components": [
        {"type": "Button", "text": "Watch replay", "fontSize": 21, "normalColor": [0.2, 0.3, 0.45, 1],
         "onClick": [{"target": f"@{id_}/WatchReplayButton", "operation": "Watch"}]},
        {"type": "WatchReplayButton"}]}


def at(x, w=110):
    return {"anchor": [0, 0.5], "pivot": [0, 0.5], "offset": [x, 0], "size": [w, 52]}


def needs(template, id_):
    """The template's buttons name the level's run, so it lists it among the ids the placing level gives it."""
    listed = template.setdefault("needs", [])
    if id_ not in listed:
        listed.append(id_)


def load(path):
    with open(path) as f:
        return json.load(f)


def save(path, data, indent=1):
    with open(path, "w") as f:
        json.dump(data, f, indent=indent)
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
    find([finish["template"]], "CoinPanel").setdefault("children", []).append(
        watch("watchReplayWin", {"anchor": [1, 0], "pivot": [1, 0], "offset": [-14, 14], "size": [150, 44]}))
    save(FINISH, finish)
    over = load(GAME_OVER)
    drop_owned([over["template"]])
    over["template"].setdefault("children", []).append(
        watch("watchReplayOver", {"anchor": [0.5, 0.5], "offset": [0, 42], "size": [200, 40]}))
    save(GAME_OVER, over)
    save(REPLAY_BAR, {"template": {
        "id": "replayBar", "name": "ReplayBar", "active": False,
        "rect": {"anchor": [0.5, 1], "pivot": [0.5, 1], "offset": [0, -18], "size": [1000, 72]},
        "components": [{"type": "Panel", "color": [0.05, 0.06, 0.09, 0.82]}],
        "children": [
            label("replayStatus", "ReplayStatus", at(12, 110), "Replay", 26, "Left", (1, 0.86, 0.35, 1)),
            label("replayTime", "ReplayTime", {"anchor": [0, 0.5], "pivot": [1, 0.5], "offset": [210, 0], "size": [90, 48]},
                  "0:00", 30, "Right"),
            label("replayHundredths", "ReplayHundredths",
                  {"anchor": [0, 0.5], "pivot": [0, 0.5], "offset": [210, 2], "size": [50, 44]}, ".00", 24, "Left",
                  (0.85, 0.88, 0.95, 1)),
            button("replayPause", "ReplayPause", at(275), "Pause", "Replay_pause"),
            button("replaySlower", "ReplaySlower", at(395, 60), "-", "Replay_slower", 30),
            label("replaySpeed", "ReplaySpeed", at(460, 70), "1x", 26),
            button("replayFaster", "ReplayFaster", at(535, 60), "+", "Replay_faster", 30),
            button("replayCamera", "ReplayCamera", at(610, 130), "Chase view", "Replay_camera", 22),
            button("replayRestart", "ReplayRestart", at(750, 110), "Restart", "Replay_restart"),
            button("replayBack", "ReplayBack", at(870, 118), "Back", "Replay_back", 24, [0.2, 0.55, 0.3, 1]),
        ],
    }, "needs": ["levelRun"]})
    systems = load(SYSTEMS)
    drop_owned([systems["template"]])
    systems["template"]["children"].append({"id": "ghost", "name": "GhostCar", "components": [{"type": "GhostCar"}]})
    save(SYSTEMS, systems, indent=2)


def add(level):
    path = f"content/scenes/level{level:02d}.json"
    scene = load(path)
    objs = scene["objects"]
    old = find(objs, "LevelRun")
    medals = next((c for c in (old or {}).get("components", []) if c.get("type") == "LevelMedals"), None)
    drop_owned(objs)
    canvas = find(objs, "Canvas")
    canvas["children"] = [c for c in canvas.get("children", []) if c.get("template") != "template:ui/replay-bar"]
    canvas["children"].append({"template": "template:ui/replay-bar"})
    # Before the canvas, whose templates name it; and, as every object of the file, before the car the camera places,
    # so its physics hooks run before the car's.
    run = {"id": "levelRun", "name": "LevelRun", "components": [
        {"type": "LevelClock", "vehicleCamera": "@cam/VehicleCamera", "finish": "@finish/finishScript",
         "minutesSeconds": "@clockTime/Label", "hundredths": "@clockHundredths/Label",
         "barMinutesSeconds": "@replayTime/Label", "barHundredths": "@replayHundredths/Label"},
        {"type": "ReplayPlayer", "clock": "@levelRun/LevelClock", "recorder": "@levelRun/RunRecorder",
         "results": "@levelRun/RunResults", "finish": "@finish/finishScript", "gameOverPanel": "@gameover",
         "collectCoins": "@collectCoins", "bar": "@replayBar", "speedLabel": "@replaySpeed/Label",
         "statusLabel": "@replayStatus/Label", "pauseButton": "@replayPause/Button", "cameraButton": "@replayCamera/Button",
         "cameras": "@levelRun/ReplayCameras"},
        {"type": "RunResults", "clock": "@levelRun/LevelClock", "medals": "@levelRun/LevelMedals",
         "timeLabel": "@runTime/Label", "noteLabel": "@runNote/Label"},
        medals or {"type": "LevelMedals", "gold": 0, "silver": 0, "bronze": 0},
        {"type": "RunRecorder", "clock": "@levelRun/LevelClock", "results": "@levelRun/RunResults", "player": "@levelRun/ReplayPlayer"},
        {"type": "ReplayCameras", "player": "@levelRun/ReplayPlayer"},
    ]}
    objs.insert(next(i for i, o in enumerate(objs) if o.get("name") == "LevelFlow"), run)
    save(path, scene)


def add_test_track():
    """The test track's run: recorded and replayable like a level's, with no finish, panels or level camera. First in
    the file, so its physics hooks run before those of the track's own car."""
    path = "content/scenes/test-track.json"
    scene = load(path)
    objs = scene["objects"]
    drop_owned(objs)
    objs.insert(0, {"id": "levelRun", "name": "LevelRun", "components": [
        {"type": "LevelClock", "car": "@car/VehicleControl"},
        {"type": "ReplayPlayer", "clock": "@levelRun/LevelClock", "recorder": "@levelRun/RunRecorder"},
        {"type": "RunRecorder", "clock": "@levelRun/LevelClock", "player": "@levelRun/ReplayPlayer"},
    ]})
    save(path, scene, indent=2)


add_to_templates()
for level in range(1, 11):
    add(level)
    print(f"level{level:02d}: clock, results and replays")
add_test_track()
print("test track: recorded runs")
