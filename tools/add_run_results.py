#!/usr/bin/env python3
"""Adds the run's clock and results to each level (content/scenes/level01..10.json): the clock on the driving
interface, the time line on the finish panel and the "LevelRun" object whose components time, record and replay
the run, the replay bar and the "Watch replay" buttons of the finish and game-over panels. It owns only these objects ("Clock", "RunResult", "LevelRun", "ReplayBar", "WatchReplay"): it replaces them if present and changes
nothing else, so it can be run again after the level files are edited. The medal times inside "LevelRun" are kept
as they stand (the `medals` command of the program writes them)."""
import json

OWNED = {"Clock", "RunResult", "LevelRun", "ReplayBar", "WatchReplay"}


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
    def button(id_, name, rect, text, op, size=24, color=None):
        b = {"type": "Button", "text": text, "fontSize": size,
             "onClick": [{"target": "@levelRun/ReplayPlayer", "operation": op}]}
        if color:
            b["normalColor"] = color
        return {"id": id_, "name": name, "rect": rect, "components": [b]}

    def at(x, w=110):
        return {"anchor": [0, 0.5], "pivot": [0, 0.5], "offset": [x, 0], "size": [w, 52]}

    find(objs, "CoinPanel").setdefault("children", []).append(
        button("watchReplayWin", "WatchReplay", {"anchor": [1, 0], "pivot": [1, 0], "offset": [-14, 14], "size": [150, 44]},
               "Watch replay", "Watch_replay", 21, [0.2, 0.3, 0.45, 1]))
    find(objs, "GameOverPanel").setdefault("children", []).append(
        button("watchReplayOver", "WatchReplay", {"anchor": [0.5, 0.5], "offset": [0, 42], "size": [200, 40]},
               "Watch replay", "Watch_replay", 21, [0.2, 0.3, 0.45, 1]))
    find(objs, "Canvas").setdefault("children", []).append({
        "id": "replayBar", "name": "ReplayBar", "active": False,
        "rect": {"anchor": [0.5, 1], "pivot": [0.5, 1], "offset": [0, -18], "size": [1000, 72]},
        "components": [{"type": "Panel", "color": [0.05, 0.06, 0.09, 0.82]}],
        "children": [
            label("replayStatus", "ReplayStatus", at(12, 110), "Replay", 26, "Left", (1, 0.86, 0.35, 1)),
            label("replayTime", "ReplayTime", {"anchor": [0, 0.5], "pivot": [1, 0.5], "offset": [210, 0], "size": [90, 48]},
                  "0:00", 30, "Right"),
            label("replayHundredths", "ReplayHundredths", {"anchor": [0, 0.5], "pivot": [0, 0.5], "offset": [210, 2], "size": [50, 44]},
                  ".00", 24, "Left", (0.85, 0.88, 0.95, 1)),
            button("replayPause", "ReplayPause", at(275), "Pause", "Replay_pause"),
            button("replaySlower", "ReplaySlower", at(395, 60), "-", "Replay_slower", 30),
            label("replaySpeed", "ReplaySpeed", at(460, 70), "1x", 26),
            button("replayFaster", "ReplayFaster", at(535, 60), "+", "Replay_faster", 30),
            button("replayCamera", "ReplayCamera", at(610, 130), "Chase view", "Replay_camera", 22),
            button("replayRestart", "ReplayRestart", at(750, 110), "Restart", "Replay_restart"),
            button("replayBack", "ReplayBack", at(870, 118), "Back", "Replay_back", 24, [0.2, 0.55, 0.3, 1]),
        ],
    })
    run = {"id": "levelRun", "name": "LevelRun", "components": [
        {"type": "LevelClock", "vehicleCamera": "@cam/VehicleCamera", "finish": "@finish/finishScript",
         "player": "@levelRun/ReplayPlayer", "minutesSeconds": "@clockTime/Label", "hundredths": "@clockHundredths/Label",
         "barMinutesSeconds": "@replayTime/Label", "barHundredths": "@replayHundredths/Label"},
        {"type": "ReplayPlayer", "clock": "@levelRun/LevelClock", "recorder": "@levelRun/RunRecorder",
         "results": "@levelRun/RunResults", "finish": "@finish/finishScript", "gameOverPanel": "@gameover",
         "collectCoins": "@collectCoins", "bar": "@replayBar", "speedLabel": "@replaySpeed/Label",
         "statusLabel": "@replayStatus/Label", "pauseButton": "@replayPause/Button", "cameraButton": "@replayCamera/Button",
         "cameras": "@levelRun/ReplayCameras"},
        {"type": "RunResults", "clock": "@levelRun/LevelClock", "medals": "@levelRun/LevelMedals", "player": "@levelRun/ReplayPlayer",
         "timeLabel": "@runTime/Label", "noteLabel": "@runNote/Label"},
        medals or {"type": "LevelMedals", "gold": 0, "silver": 0, "bronze": 0},
        {"type": "RunRecorder", "clock": "@levelRun/LevelClock", "results": "@levelRun/RunResults", "player": "@levelRun/ReplayPlayer"},
        {"type": "ReplayCameras", "player": "@levelRun/ReplayPlayer"},
    ]}
    objs.append(run)
    with open(path, "w") as f:
        json.dump(scene, f, indent=1)
        f.write("\n")


def add_test_track():
    """The test track's run: recorded and replayable like a level's, with no finish, panels or level camera. First in
    the file, so its physics hooks run before those of the track's own car."""
    path = "content/scenes/test-track.json"
    with open(path) as f:
        scene = json.load(f)
    objs = scene["objects"]
    drop_owned(objs)
    objs.insert(0, {"id": "levelRun", "name": "LevelRun", "components": [
        {"type": "LevelClock", "car": "@car/VehicleControl", "player": "@levelRun/ReplayPlayer"},
        {"type": "ReplayPlayer", "clock": "@levelRun/LevelClock", "recorder": "@levelRun/RunRecorder"},
        {"type": "RunRecorder", "clock": "@levelRun/LevelClock", "player": "@levelRun/ReplayPlayer"},
    ]})
    with open(path, "w") as f:
        json.dump(scene, f, indent=2)
        f.write("\n")


for level in range(1, 11):
    add(level)
    print(f"level{level:02d}: clock and results")
add_test_track()
print("test track: recorded runs")
