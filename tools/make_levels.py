#!/usr/bin/env python3
"""Writes the ten level scenes (content/scenes/level01.json .. level10.json).

Each level is a lofted road (one or more spline formers: deck, kerb barriers, mesh colliders), a
start point, themed hazards (obstacles on the deck, narrow bridges, gaps, unguarded drops into the
abyss below), scenery, the finish gate with its show, and the level's interface.

Each level places the shared interface templates (content/templates/ui/driving.json, race-info, game-over,
finish, car-claim, car-unlocked, loading), which this script also writes, with its own title and goal as
overrides.

The JSON is what ships and what designers edit. A level file that exists is refreshed, not rewritten: this script
replaces only the objects it owns (see KEPT and owned() below: the road, hazards, scenery, finish and traffic) and the
goal text, and leaves every other object, and every hand edit outside its own objects, as it is. --fresh makes the
named levels anew, interface included (then run tools/add_finish_coins.py, tools/add_run_results.py and
tools/add_fall_scenery.py again). The interface templates are written only when missing, or with --force.
Usage: tools/make_levels.py [--fresh] [--force] [N ...]
"""
import json, math, os, re, sys

root = os.path.join(os.path.dirname(__file__), "..", "content")

# The one car index space: garage list = every level's car list = the finish line's claim list.
CARS = ["coupe", "hatch", "pickup", "muscle", "rally", "racer"]


_reported = set()


def template_or(name, fallback):
    """A car template that exists, else a stand-in until it is made (reported)."""
    if os.path.exists(os.path.join(root, "templates", name + ".json")):
        return "template:" + name
    if name not in _reported:
        _reported.add(name)
        print(f"  note: template {name} not found, using {fallback}")
    return "template:" + fallback


def drivable_cars():
    return [template_or(f"cars/{c}", "cars/coupe") for c in CARS]


def showroom_cars():
    stand_ins = ["cars/placeholder", "cars/placeholder-yellow", "cars/placeholder-blue"]
    return [template_or(f"cars/showroom/{c}", stand_ins[i % 3]) for i, c in enumerate(CARS)]


# ---------------------------------------------------------------- small builders

def rect(anchor, size, offset=(0, 0), pivot=None):
    r = {"anchor": list(anchor), "size": list(size), "offset": list(offset)}
    if pivot is not None:
        r["pivot"] = list(pivot)
    return r


def label(name, text, anchor, size, font=32, offset=(0, 0), color=None, align=None, **kw):
    c = {"type": "Label", "text": text, "fontSize": font}
    if color: c["color"] = color
    if align: c["alignment"] = align
    o = {"name": name, "rect": rect(anchor, size, offset), "components": [c]}
    o.update(kw)
    return o


def button(name, text, anchor, size, offset=(0, 0), click=None, press=None, release=None, hud=False,
           color=None, font=28, children=None):
    c = {"type": "Button", "text": text, "fontSize": font}
    if click: c["onClick"] = click
    if press: c["onPress"] = press
    if release: c["onRelease"] = release
    # The driving controls: the action map drives the car from keys and pads, and menu focus skips them.
    if hud: c["focusable"] = False
    if color:
        c["normalColor"] = color
        c["hoverColor"] = [min(1, x * 1.2) for x in color[:3]] + [color[3]]
        c["pressedColor"] = [x * 0.6 for x in color[:3]] + [color[3]]
    o = {"name": name, "rect": rect(anchor, size, offset), "components": [c]}
    if children: o["children"] = children
    return o


def call(target, op, arg=None):
    b = {"target": target, "operation": op}
    if arg is not None:
        b["arg"] = arg
    return b


def panel(name, anchor, size, color, offset=(0, 0), children=(), id=None, active=True, stretch=False):
    o = {"name": name}
    if id: o["id"] = id
    if not active: o["active"] = False
    o["rect"] = {"stretch": True} if stretch else rect(anchor, size, offset)
    o["components"] = [{"type": "Panel", "color": color}]
    if children: o["children"] = list(children)
    return o


def box(name, pos, size, tint, rot=(0, 0, 0), collider=True, tag=None, layer=None, comps=(), trigger=False, id=None):
    o = {"name": name}
    if id: o["id"] = id
    if tag: o["tag"] = tag
    if layer is not None: o["layer"] = layer
    o["position"] = r3(pos)
    if any(rot): o["rotation"] = r3(rot)
    cs = []
    if collider:
        c = {"type": "BoxCollider", "size": r3(size)}
        if trigger: c["isTrigger"] = True
        cs.append(c)
    cs += list(comps)
    if cs: o["components"] = cs
    if tint is not None:
        o["children"] = [{"name": "Visual", "scale": r3(size), "components": [
            {"type": "MeshDisplay", "mesh": "mesh:builtin/box", "material": "material:builtin/default", "tint": tint}]}]
    return o


def shape(name, mesh, pos, scale, tint, rot=(0, 0, 0)):
    o = {"name": name, "position": r3(pos)}
    if any(rot): o["rotation"] = r3(rot)
    o["scale"] = r3(scale)
    o["components"] = [{"type": "MeshDisplay", "mesh": f"mesh:builtin/{mesh}", "material": "material:builtin/default", "tint": tint}]
    return o


def r3(v):
    return [round(float(x), 3) for x in v]


# ---------------------------------------------------------------- geometry along a polyline of nodes

def sub(a, b): return [a[0] - b[0], a[1] - b[1], a[2] - b[2]]
def add(a, b): return [a[0] + b[0], a[1] + b[1], a[2] + b[2]]
def mul(a, s): return [a[0] * s, a[1] * s, a[2] * s]
def length(a): return math.sqrt(a[0] ** 2 + a[1] ** 2 + a[2] ** 2)
def norm(a):
    l = length(a)
    return [a[0] / l, a[1] / l, a[2] / l]


def flat_dir(a, b):
    d = sub(b, a)
    d[1] = 0
    return norm(d)


def yaw_of(d):
    return math.degrees(math.atan2(d[0], d[2]))


def right_of(d):
    # Left-handed, y up: turning +z towards +x is a turn to the right.
    return [d[2], 0, -d[0]]


def node_dir(nodes, i):
    a = nodes[max(0, i - 1)]
    b = nodes[min(len(nodes) - 1, i + 1)]
    return flat_dir(a, b)


def polyline_length(nodes):
    return sum(length(sub(nodes[i + 1], nodes[i])) for i in range(len(nodes) - 1))


JOIN_STUB = 4.0  # metres of straight road at the start of a piece that follows another


class Path:
    """Builds a road as a list of pieces; each piece is a list of node points and a width."""

    def __init__(self, start=(0, 0, 0), heading=0.0, stretch=1.0):
        self.stretch = stretch
        self.pos = list(start)
        self.heading = heading
        self.pieces = []
        self.current = None
        self.begin(1.0, True)

    def begin(self, width, barriers, gap=0.0, drop=0.0):
        d = [math.sin(math.radians(self.heading)), 0, math.cos(math.radians(self.heading))]
        if self.current is not None and gap > 0:
            self.pos = add(self.pos, mul(d, gap))
            self.pos[1] -= drop
        joined = self.current is not None
        self.current = {"width": width, "barriers": barriers, "nodes": [list(self.pos)], "marks": {}}
        self.pieces.append(self.current)
        if joined:
            # A piece's first and last spans are lofted along their chords: a short straight first span on the
            # heading the last piece ended on makes the two ends meet square, with no wedge of deck or rail between.
            self.pos = add(self.pos, mul(d, JOIN_STUB))
            self.current["nodes"].append([round(x, 3) for x in self.pos])

    def go(self, dist, turn=0.0, rise=0.0, steps=None, stretch=True):
        """Drives dist metres (times the level's stretch unless told not to) while turning by turn degrees and
        rising by rise metres, in even steps."""
        if stretch:
            dist *= self.stretch
        steps = steps or max(1, int(round(dist / 12)))
        for _ in range(steps):
            self.heading += turn / steps
            d = [math.sin(math.radians(self.heading)), 0, math.cos(math.radians(self.heading))]
            self.pos = add(self.pos, mul(d, dist / steps))
            self.pos[1] += rise / steps
            self.current["nodes"].append([round(x, 3) for x in self.pos])

    def mark(self, name):
        """Remembers the last node (a node lies on the curve exactly) for placing things."""
        self.current["marks"][name] = len(self.current["nodes"]) - 1
        return (len(self.pieces) - 1, len(self.current["nodes"]) - 1)

    def split(self, width, barriers, gap=0.0, drop=0.0):
        """Ends the piece here and starts the next: a narrower deck, or across a gap."""
        self.begin(width, barriers, gap, drop)


# ---------------------------------------------------------------- themes

THEMES = {
    "meadow": {"sky": [0.52, 0.72, 0.95, 1], "floor": [0.25, 0.45, 0.7, 1], "land": [0.33, 0.55, 0.27, 1],
               "trunk": [0.4, 0.27, 0.15, 1], "leaf": [0.2, 0.5, 0.2, 1], "rock": [0.5, 0.5, 0.48, 1], "floorName": "Lake"},
    "coast": {"sky": [0.6, 0.78, 0.95, 1], "floor": [0.15, 0.4, 0.65, 1], "land": [0.85, 0.78, 0.55, 1],
              "trunk": [0.5, 0.35, 0.2, 1], "leaf": [0.25, 0.6, 0.25, 1], "rock": [0.6, 0.58, 0.5, 1], "floorName": "Sea"},
    "forest": {"sky": [0.55, 0.68, 0.82, 1], "floor": [0.18, 0.3, 0.2, 1], "land": [0.22, 0.4, 0.2, 1],
               "trunk": [0.33, 0.22, 0.12, 1], "leaf": [0.1, 0.35, 0.15, 1], "rock": [0.4, 0.42, 0.4, 1], "floorName": "Valley"},
    "canyon": {"sky": [0.85, 0.7, 0.5, 1], "floor": [0.55, 0.3, 0.18, 1], "land": [0.75, 0.45, 0.25, 1],
               "trunk": [0.45, 0.6, 0.3, 1], "leaf": [0.35, 0.55, 0.25, 1], "rock": [0.65, 0.38, 0.22, 1], "floorName": "CanyonFloor"},
    "snow": {"sky": [0.78, 0.85, 0.92, 1], "floor": [0.82, 0.86, 0.92, 1], "land": [0.92, 0.94, 0.97, 1],
             "trunk": [0.3, 0.22, 0.15, 1], "leaf": [0.12, 0.3, 0.2, 1], "rock": [0.55, 0.58, 0.62, 1], "floorName": "Glacier"},
    "dusk": {"sky": [0.35, 0.3, 0.5, 1], "floor": [0.12, 0.1, 0.2, 1], "land": [0.3, 0.3, 0.35, 1],
             "trunk": [0.25, 0.2, 0.2, 1], "leaf": [0.3, 0.25, 0.45, 1], "rock": [0.35, 0.33, 0.4, 1], "floorName": "Abyss"},
}

HAZARD = [0.95, 0.35, 0.1, 1]
STRIPE = [0.95, 0.85, 0.1, 1]
CONCRETE = [0.7, 0.7, 0.72, 1]


# ---------------------------------------------------------------- the ten roads

# How much longer than written each level's runs are (slaloms keep their spacing): set so that the autopilot's time
# grows from level 2 to level 10 (a good player's is of that order). Level 1 stays a straight that a car on full
# throttle finishes hands off: longer, its drift off the line takes it into the rail.
STRETCH = {1: 1.0, 2: 1.43, 3: 1.05, 4: 1.52, 5: 1.75, 6: 1.7, 7: 1.69, 8: 1.94, 9: 2.14, 10: 1.71}


def layout(n):
    """The road of level n and its hazards: (path, obstacles, goal text, theme).

    The roads are long enough that a good driver takes from about 45 s (level 1) to about two minutes
    (level 10); each level adds to what the one before asks: bends, then obstacles to weave through,
    climbs, unguarded drops, narrow bridges, gaps to jump, moving hazards, and all of them together."""
    p = Path(stretch=STRETCH[n])
    obstacles = []  # (piece, node, lateral offset, kind)

    def obstacle(lateral, kind="crate"):
        piece, node = len(p.pieces) - 1, len(p.current["nodes"]) - 1
        obstacles.append((piece, node, lateral, kind))

    def slalom(count, turn, kinds=("crate", "barrel"), lateral=2.0, step=24):
        for k in range(count):
            p.go(step, turn=turn if k % 2 == 0 else -turn, stretch=False)
            obstacle(lateral if k % 2 == 0 else -lateral, kinds[k % len(kinds)])

    if n == 1:
        theme, goal = "meadow", "Hold the throttle and cross the finish line."
        # Gentle swells only: a crest that lifts the car off at full speed lands it askew, and on the level
        # that asks for nothing but the throttle it would drift into a cone.
        p.go(120)
        p.go(96, rise=1)
        obstacle(-3.3, "cone")       # cones on the shoulder, clear of a car that keeps straight
        p.go(96, rise=-1)
        p.go(120)
        obstacle(3.3, "cone")
        p.go(96, rise=1.5)
        p.go(96, rise=-1.5)
        obstacle(-3.3, "cone")
        p.go(120)
        p.go(96, rise=1)
        obstacle(3.3, "cone")
        p.go(96, rise=-1)
        p.mark("finish")
        p.go(60)
    elif n == 2:
        theme, goal = "meadow", "Follow the bends and pass the traffic. Keep off the cones."
        p.go(60)
        p.go(72, turn=30)
        obstacle(-3.2, "cone")
        p.go(60, turn=-40)
        obstacle(3.2, "cone")
        p.go(84)
        p.go(72, turn=35)
        p.go(60, turn=-25)
        obstacle(-3.2, "cone")
        p.go(96)
        p.go(72, turn=-35)
        obstacle(3.2, "cone")
        p.go(72, turn=40)
        p.go(84)
        p.go(60, turn=-20)
        p.go(72)
        p.mark("finish")
        p.go(60)
    elif n == 3:
        theme, goal = "coast", "Weave between the crates on the coast road."
        p.go(48)
        p.go(36)
        obstacle(-0.8)               # across the line of a car that keeps straight: weave from the start
        p.go(36, turn=20)
        obstacle(2.0)
        p.go(36, turn=-20)
        obstacle(-2.0)
        p.go(60, turn=-30)
        p.go(36)
        obstacle(2.2, "barrel")
        p.go(60, turn=30)
        p.go(72)
        slalom(4, 12)
        p.go(60, turn=35)
        p.go(48)
        obstacle(-2.2, "barrel")
        p.go(48, turn=-40)
        p.go(72)
        slalom(4, 10, ("barrel", "crate"))
        p.go(60, turn=25)
        p.go(48)
        p.mark("finish")
        p.go(60)
    elif n == 4:
        theme, goal = "forest", "Time the swinging hammer, climb the hill and mind the edge."
        p.go(40, stretch=False)      # the hammer where every car meets it in its swing's gap
        p.mark("hammer")
        p.go(33, stretch=False)
        p.go(36)
        p.go(72, rise=8, turn=15)
        obstacle(2.2, "crate")
        p.split(1.0, False)          # an unguarded stretch along the drop
        p.go(60, turn=-30, rise=2)
        obstacle(-2.4, "barrel")
        p.go(48, turn=20)
        p.split(1.0, True)
        p.go(72, rise=-10)
        obstacle(-2.0, "block")
        p.go(60)
        p.go(72, turn=40, rise=6)
        obstacle(2.2, "crate")
        p.go(48)
        p.split(1.0, False)
        p.go(72, turn=-45, rise=3)
        obstacle(-2.4, "rock")
        p.go(60, turn=25)
        p.split(1.0, True)
        p.go(72, rise=-9)
        obstacle(2.0, "block")
        p.go(60, turn=-30)
        p.go(60)
        p.mark("finish")
        p.go(60)
    elif n == 5:
        theme, goal = "canyon", "Pass the traffic and cross the narrow bridges over the canyon."
        p.go(72)
        p.go(48, turn=-20)
        obstacle(2.4, "rock")
        p.go(36)
        p.split(0.55, False)         # the narrow bridge
        p.go(60)
        p.split(1.0, True)
        p.go(48, turn=25)
        obstacle(-2.4, "rock")
        p.go(72)
        p.go(72, turn=-40)
        obstacle(2.4, "rock")
        p.go(48)
        p.split(0.55, False)
        p.go(72, turn=8)
        p.split(1.0, True)
        p.go(60, turn=35)
        obstacle(-2.2, "barrel")
        p.go(72, turn=-25)
        p.go(60)
        obstacle(2.2, "crate")
        p.go(60, turn=20)
        p.go(48)
        p.mark("finish")
        p.go(60)
    elif n == 6:
        theme, goal = "coast", "Jump the gaps in the sea wall. Keep your speed up."
        p.go(72)
        p.go(48, turn=20)
        obstacle(-2.2, "barrel")
        p.go(36, turn=-20)
        p.go(36)
        p.split(1.0, True, gap=3.0, drop=1.0)
        p.go(48)
        obstacle(2.2, "crate")
        p.go(60, turn=-35)
        p.go(36)
        obstacle(-0.8, "block")
        p.go(60)
        p.go(72, turn=40)
        obstacle(2.2, "barrel")
        p.go(48)
        p.split(1.0, True, gap=3.0, drop=1.0)
        p.go(60)
        slalom(4, 10)
        p.go(60, turn=-30)
        p.go(48)
        obstacle(-2.2, "crate")
        p.go(72, turn=25)
        p.go(48)
        p.mark("finish")
        p.go(60)
    elif n == 7:
        theme, goal = "forest", "Hairpins above the valley: no rails on the bends."
        p.go(60)
        p.split(1.0, False)
        p.go(72, turn=70, rise=4)
        obstacle(2.4, "rock")
        p.go(48)
        p.go(72, turn=-75, rise=4)
        obstacle(-2.4, "rock")
        p.split(1.0, True)
        p.go(48, rise=-4)
        obstacle(2.0, "crate")
        p.go(36)
        obstacle(-2.0, "crate")
        p.go(60)
        p.split(1.0, False)
        p.go(72, turn=80, rise=5)
        obstacle(-2.4, "rock")
        p.go(36)
        p.go(72, turn=-80, rise=5)
        obstacle(2.4, "rock")
        p.go(36)
        p.go(60, turn=45, rise=-3)
        p.split(1.0, True)
        p.go(60, rise=-6)
        slalom(4, 10, ("crate", "rock"))
        p.go(60, turn=-30)
        p.go(48)
        p.mark("finish")
        p.go(60)
    elif n == 8:
        theme, goal = "snow", "Icy narrow bridges and a bobbing block.\nSlow down before each one."
        p.go(60)
        p.mark("bobbing")
        p.go(36)
        p.go(48, turn=25)
        obstacle(-2.2, "block")
        p.go(36)
        p.split(0.55, False)
        p.go(48, turn=10)
        p.split(1.0, True)
        p.go(48, turn=-35)
        obstacle(2.2, "rock")
        p.go(36)
        obstacle(-2.2, "rock")
        p.go(36)
        p.split(0.55, False)
        p.go(60, rise=3)
        p.split(1.0, True)
        p.go(60)
        p.go(72, turn=45)
        obstacle(2.2, "barrel")
        p.go(48, turn=-20)
        p.split(0.55, False)
        p.go(72, turn=-12, rise=-2)
        p.split(1.0, True)
        p.go(48)
        slalom(4, 12, ("rock", "crate"))
        p.go(48, turn=30)
        p.split(0.55, False)
        p.go(48)
        p.split(1.0, True)
        p.go(60, turn=-25)
        p.go(48)
        p.mark("finish")
        p.go(60)
    elif n == 9:
        theme, goal = "dusk", "Slaloms, gaps and a bridge on the road at dusk."
        p.go(60)
        slalom(5, 12, ("barrel", "crate"))
        p.go(36)
        p.split(1.0, True, gap=3.0, drop=1.0)
        p.go(60, turn=30)
        obstacle(-0.8, "block")
        p.go(36)
        p.split(0.55, False)
        p.go(48)
        p.split(1.0, True)
        p.go(48, turn=-30, rise=-3)
        p.go(60)
        p.split(1.0, False)
        p.go(72, turn=60, rise=4)
        obstacle(2.4, "rock")
        p.go(48, turn=-40)
        p.split(1.0, True)
        slalom(5, 12, ("crate", "barrel"))
        p.go(36)
        p.split(1.0, True, gap=3.0, drop=1.0)
        p.go(60, turn=-35)
        obstacle(0.8, "block")
        p.go(36)
        p.split(0.55, False)
        p.go(60, turn=10)
        p.split(1.0, True)
        p.go(60, turn=25, rise=-3)
        p.go(48)
        p.mark("finish")
        p.go(60)
    else:
        theme, goal = "dusk", "The final road: everything at once. Good luck."
        p.go(60)
        p.split(1.0, False)
        p.go(60, turn=60, rise=5)
        obstacle(-2.4, "rock")
        p.go(48, turn=-50)
        obstacle(2.4, "rock")
        p.split(1.0, True)
        slalom(6, 10, ("barrel", "crate", "crate"), lateral=2.0)
        p.go(36)
        p.split(1.0, True, gap=3.0, drop=1.0)
        p.go(48, turn=25)
        p.go(24)
        p.split(0.55, False)
        p.go(60, turn=8)
        p.split(1.0, True)
        p.go(48, rise=-5)
        obstacle(0.0, "block")
        p.go(36, turn=-30)
        p.split(0.55, False)
        p.go(36)
        p.split(1.0, True)
        p.go(96)
        p.split(1.0, False)
        p.go(72, turn=-75, rise=4)
        obstacle(2.4, "rock")
        p.go(36)
        p.go(72, turn=75, rise=4)
        obstacle(-2.4, "rock")
        p.split(1.0, True)
        p.go(60, rise=-6)
        slalom(5, 12, ("crate", "barrel", "rock"))
        p.go(36)
        p.split(1.0, True, gap=3.0, drop=1.0)
        p.go(60, turn=30)
        p.go(36)
        p.split(0.55, False)
        p.go(60, turn=-10)
        p.split(1.0, True)
        p.go(24)
        obstacle(2.2, "cone")
        p.go(24)
        obstacle(-2.2, "cone")
        p.go(48, turn=-25)
        p.mark("finish")
        p.go(60)
    return p, obstacles, goal, theme


# Traffic on the levels that have it: (distance along the first straight, lane to the right of the centre line). It
# keeps to the right-hand lane, so the player passes it on the left.
TRAFFIC = {2: [(28, 2.2), (55, 2.2)], 5: [(30, 2.2), (48, 2.2)]}


# ---------------------------------------------------------------- a level

def road_objects(p):
    objs = []
    for k, piece in enumerate(p.pieces):
        rid = f"road{k}"
        nodes = piece["nodes"]
        groups = [{"SegmentMesh": "mesh:road/segment", "MeshFilter": f"@{rid}/MeshDisplay", "MeshCollider": f"@{rid}/MeshCollider"}]
        children = []
        for i, pt in enumerate(nodes):
            children.append({"id": f"{rid}n{i}", "name": f"node{i}", "position": r3(pt),
                             "components": [{"type": "SplineNode", "SplineFormer": f"@{rid}/SplineFormer"}]})
        if piece["barriers"]:
            for side in ("left", "right"):
                bid = f"{rid}{side[0]}"
                groups.append({"SegmentMesh": f"mesh:road/barrier-{side}", "MeshFilter": f"@{bid}/MeshDisplay", "MeshCollider": f"@{bid}/MeshCollider"})
                # Rubbing a rail costs speed and dents the car, with a grind for as long as it lasts.
                children.append({"id": bid, "name": f"Barrier {side}", "components": [
                    {"type": "MeshDisplay", "material": "material:road/barrier"}, {"type": "MeshCollider"},
                    {"type": "AudioSource", "clip": "sound:synth/scrape", "loop": True, "volume": 0.7},
                    {"type": "RailScrape", "scrapeSound": f"@{bid}/AudioSource"}]})
        former = {"type": "SplineFormer", "SegmentsNumber": max(8, int(polyline_length(nodes) / 2.5)),
                  "Nodes": [f"@{rid}n{i}/SplineNode" for i in range(len(nodes))], "LoftingGroups": groups,
                  # A chain about every 5 m for anything that follows the road.
                  "WaypointsModule": {"Enabled": True, "WaypointsNumber": max(2, min(400, int(polyline_length(nodes) / 5)))}}
        if piece["width"] != 1.0:
            former["SegmentScale"] = [piece["width"], 1, 1]
        objs.append({"id": rid, "name": "Road" if k == 0 else f"Road {k + 1}", "tag": "street",
                     "components": [{"type": "MeshDisplay", "material": "material:road/asphalt"}, {"type": "MeshCollider"}, former],
                     "children": children})
    return objs


def obstacle_object(i, kind, pos, yaw):
    script = {"type": "Game_over_script", "gameover_panel": "@gameover", "Finish_cube": "@finish"}
    if kind == "cone":
        o = box(f"Cone {i}", add(pos, [0, 0.45, 0]), [0.6, 0.9, 0.6], None, comps=[script])
        o["children"] = [shape("Cone", "cylinder", [0, 0, 0], [0.55, 0.9, 0.55], HAZARD),
                         shape("Band", "cylinder", [0, 0.1, 0], [0.58, 0.15, 0.58], [0.95, 0.95, 0.95, 1])]
        return o
    if kind == "barrel":
        o = box(f"Barrel {i}", add(pos, [0, 0.6, 0]), [0.9, 1.2, 0.9], None, comps=[script])
        o["children"] = [shape("Drum", "cylinder", [0, 0, 0], [0.9, 1.2, 0.9], [0.15, 0.35, 0.75, 1]),
                         shape("Band", "cylinder", [0, 0.25, 0], [0.93, 0.12, 0.93], STRIPE)]
        return o
    if kind == "rock":
        o = box(f"Rock {i}", add(pos, [0, 0.7, 0]), [1.6, 1.4, 1.6], None, rot=(0, yaw + 20, 0), comps=[script])
        o["children"] = [shape("Stone", "sphere", [0, 0, 0], [1.9, 1.5, 1.8], [0.5, 0.45, 0.42, 1])]
        return o
    if kind == "block":
        o = box(f"Roadblock {i}", add(pos, [0, 0.55, 0]), [3.0, 1.1, 0.8], CONCRETE, rot=(0, yaw, 0), comps=[script])
        o["children"].append(shape("Stripe", "box", [0, 0.25, 0], [3.02, 0.2, 0.82], HAZARD))
        return o
    o = box(f"Crate {i}", add(pos, [0, 0.6, 0]), [1.2, 1.2, 1.2], [0.62, 0.42, 0.2, 1], rot=(0, yaw + 10, 0), comps=[script])
    o["children"].append(shape("Mark", "box", [0, 0, 0], [1.22, 0.15, 1.22], HAZARD))
    return o


def scenery(p, th, rng_seed):
    """Islands with trees and rocks beside the road, and pillars under it."""
    objs = []
    seed = rng_seed
    def rnd():
        nonlocal seed
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        return seed / 0x7FFFFFFF
    count = 0
    for k, piece in enumerate(p.pieces):
        nodes = piece["nodes"]
        for i, pt in enumerate(nodes):
            d = node_dir(nodes, i)
            rt = right_of(d)
            # Pillars under every other node carry the deck down to the floor.
            if i % 2 == 0:
                h = pt[1] + 14
                objs.append(shape(f"Pillar {k}.{i}", "cylinder", [pt[0], pt[1] - 0.3 - h / 2, pt[2]], [1.4 * piece["width"], h, 1.4 * piece["width"]], CONCRETE))
            if i % 3 != 1 or count >= 14:
                continue
            count += 1
            side = 1 if rnd() > 0.5 else -1
            dist = 14 + rnd() * 10
            c = add(pt, mul(rt, side * dist))
            # An island of land rising from the floor, with trees and a rock on it.
            objs.append(shape(f"Island {count}", "cylinder", [c[0], pt[1] - 8, c[2]], [12 + rnd() * 6, 15, 12 + rnd() * 6], th["land"]))
            for t in range(2):
                tp = add(c, [(rnd() - 0.5) * 6, 0, (rnd() - 0.5) * 6])
                hgt = 3 + rnd() * 3
                objs.append({"name": f"Tree {count}.{t}", "position": r3([tp[0], pt[1] - 0.5, tp[2]]), "children": [
                    shape("Trunk", "cylinder", [0, hgt / 2, 0], [0.4, hgt, 0.4], th["trunk"]),
                    shape("Crown", "sphere", [0, hgt + 1.0, 0], [2.6, 3.0, 2.6], th["leaf"])]})
            rp = add(c, [(rnd() - 0.5) * 5, 0, (rnd() - 0.5) * 5])
            objs.append(shape(f"Boulder {count}", "sphere", [rp[0], pt[1] - 0.2, rp[2]], [2.5, 1.8, 2.2], th["rock"]))
    return objs


def bounds(p):
    pts = [pt for piece in p.pieces for pt in piece["nodes"]]
    xs = [q[0] for q in pts]; zs = [q[2] for q in pts]; ys = [q[1] for q in pts]
    return min(xs), max(xs), min(ys), min(zs), max(zs)


# The interface every level shares: one template per panel set (content/templates/ui/*.json), placed by each
# level with the level's own texts as overrides. The templates name the level's camera, flow and finish by id.
UI_NEEDS = {"driving": ["cam", "flow"], "race-info": ["cam"], "game-over": ["flow"], "finish": ["finish"],
            "car-claim": ["finish"], "car-unlocked": [], "loading": []}


def interface_templates():
    """The panel sets, by template name, with neutral texts that each level overrides."""
    cam = "@cam/VehicleCamera"
    flow = "@flow/Load_Levels"
    fin = "@finish/finishScript"
    dark = [0.05, 0.06, 0.09, 0.82]
    pedal = [0.15, 0.5, 0.2, 0.75]
    brake = [0.7, 0.2, 0.15, 0.75]
    steer = [0.15, 0.35, 0.7, 0.75]
    grey = [0.25, 0.27, 0.32, 0.8]
    controls = [
        button("Left", "<", (0, 1), (140, 140), (30, -30), press=[call(cam, "CarSteer", -1)], release=[call(cam, "CarSteer", 0)],
               hud=True, color=steer, font=56),
        button("Right", ">", (0, 1), (140, 140), (190, -30), press=[call(cam, "CarSteer", 1)], release=[call(cam, "CarSteer", 0)],
               hud=True, color=steer, font=56),
        button("Brake", "Brake", (1, 1), (140, 140), (-190, -30), press=[call(cam, "CarAccelBack", -1)], release=[call(cam, "CarAccelBack", 0)],
               hud=True, color=brake),
        button("Accelerate", "Gas", (1, 1), (140, 170), (-30, -30), press=[call(cam, "CarAccelForward", 1)], release=[call(cam, "CarAccelForward", 0)],
               hud=True, color=pedal, font=34),
        button("HandBrake", "Hand brake", (1, 1), (140, 60), (-190, -190), press=[call(cam, "CarHandBrake", True)], release=[call(cam, "CarHandBrake", False)],
               hud=True, color=grey, font=20),
        button("Boost", "Boost", (1, 1), (140, 60), (-30, -220), press=[call(cam, "CarShift", True)], release=[call(cam, "CarShift", False)],
               hud=True, color=[0.85, 0.55, 0.1, 0.8], font=24),
        button("Reset", "Reset", (0, 1), (120, 56), (30, -190), click=[call(cam, "RestCar")], hud=True, color=grey, font=22),
        button("CameraView", "Camera", (0, 1), (120, 56), (170, -190), click=[call(cam, "CameraSwitch")], hud=True, color=grey, font=22),
    ]
    # Dashboard: rev dial with its needle, speed, gear, boost bar.
    dash = {"name": "Dashboard", "rect": rect((0.5, 1), (300, 170), (0, -10)), "components": [{"type": "Panel", "color": [0.03, 0.03, 0.05, 0.85]}], "children": [
        {"name": "Dial", "rect": rect((0.5, 0.5), (130, 130), (-70, -8)), "components": [
            {"type": "Image", "texture": "texture:dial-ring", "color": [0.9, 0.9, 0.95, 0.8], "fillMethod": "Radial360", "fillAmount": 0.736, "fillOrigin": 185}]},
        {"name": "RedZone", "rect": rect((0.5, 0.5), (130, 130), (-70, -8)), "components": [
            {"type": "Image", "texture": "texture:dial-ring", "color": [0.95, 0.2, 0.1, 1], "fillMethod": "Radial360", "fillAmount": 0.1, "fillOrigin": 54}]},
        {"id": "needle", "name": "Needle", "rect": {"anchor": [0.5, 0.5], "size": [6, 58], "offset": [-70, -8], "pivot": [0.5, 1.0]},
         "components": [{"type": "Image", "color": [1, 0.3, 0.1, 1]}]},
        {"name": "DialCentre", "rect": rect((0.5, 0.5), (22, 22), (-70, -8)), "components": [{"type": "Image", "texture": "texture:disc", "color": [1, 0.3, 0.1, 1]}]},
        label("RpmText", "rpm", (0.5, 0.5), (80, 24), 16, (-70, 24), color=[0.8, 0.8, 0.85, 1]),
        {"id": "speed", "name": "SpeedText", "rect": rect((0.5, 0.5), (120, 60), (70, -40)), "components": [{"type": "Label", "text": "0", "fontSize": 52}]},
        label("SpeedUnit", "km/h", (0.5, 0.5), (120, 24), 18, (70, -8), color=[0.8, 0.8, 0.85, 1]),
        {"id": "gear", "name": "GearText", "rect": rect((0.5, 0.5), (60, 44), (70, 24)), "components": [{"type": "Label", "text": "N", "fontSize": 40}]},
        {"name": "BoostFrame", "rect": rect((0.5, 1), (270, 16), (0, -8)), "components": [{"type": "Image", "color": [0.2, 0.2, 0.25, 1]}], "children": [
            {"id": "boostbar", "name": "BoostBar", "rect": {"anchor": [0, 0.5], "size": [270, 16], "offset": [0, 0]},
             "components": [{"type": "Image", "color": [0.95, 0.6, 0.1, 1]}]}]},
    ]}
    # The last level leaves out Skip and Next: it moves on through its finish line only.
    top = [title_plate(),
           button("Home", "Home", (0, 0), (150, 56), (20, 20), click=[call(flow, "Home")], hud=True, color=grey),
           button("Restart", "Restart", (0, 0), (150, 56), (190, 20), click=[call(flow, "Restart")], hud=True, color=grey),
           with_id("skip", button("Skip", "Skip", (1, 0), (150, 56), (-190, 20), click=[call(flow, "Skip_it")], hud=True, color=grey)),
           with_id("next", button("Next", "Next", (1, 0), (150, 56), (-20, 20), click=[call(flow, "Next")], hud=True, color=grey))]
    driving = {"id": "drivingUi", "name": "DrivingUI", "rect": {"stretch": True}, "children": controls + [dash] + top}

    race_info = panel("RaceInfoPanel", (0.5, 0.5), (640, 320), dark, id="raceInfo", children=[
        with_id("raceTitle", label("Title", "Level", (0.5, 0), (600, 70), 48, (0, 20))),
        with_id("raceGoal", label("Goal", "", (0.5, 0.5), (580, 100), 28, (0, -10))),
        button("OK", "OK", (0.5, 1), (200, 64), (0, -24), click=[call(cam, "Hide_Race_Info_Panel_okbtn")], color=pedal)])

    gameover = panel("GameOverPanel", (0.5, 0.5), (560, 320), [0.25, 0.05, 0.05, 0.9], id="gameover", active=False, children=[
        label("Title", "Game over", (0.5, 0), (520, 80), 56, (0, 24)),
        label("Why", "You hit a hazard.", (0.5, 0.5), (520, 50), 28, (0, -20)),
        button("GameOverRestart", "Restart", (0.5, 1), (200, 64), (-115, -30), click=[call(flow, "Restart")], color=pedal),
        button("GameOverHome", "Home", (0.5, 1), (200, 64), (115, -30), click=[call(flow, "Home")], color=grey)])

    coin_panel = panel("CoinPanel", (0.5, 0.5), (620, 380), dark, id="coinPanel", active=False, children=[
        label("Title", "Level complete", (0.5, 0), (600, 70), 44, (0, 20)),
        label("Note", "Claim a car from the garage for free, or drive on.", (0.5, 0.5), (580, 40), 24, (0, -60)),
        button("ClaimCarButton", "Claim a car", (0.5, 1), (180, 60), (-195, -30), click=[call(fin, "Call_Claim_cars")], color=[0.85, 0.55, 0.1, 1]),
        button("NextLevel", "Next level", (0.5, 1), (180, 60), (0, -30), click=[call(fin, "Loss_it")], color=pedal),
        button("FinishRestart", "Restart", (0.5, 1), (85, 60), (147, -30), click=[call(fin, "Restart")], color=grey, font=20),
        button("FinishHome", "Home", (0.5, 1), (85, 60), (240, -30), click=[call(fin, "Home")], color=grey, font=20)])
    finish_panel = {"id": "finishPanel", "name": "FinishPanel", "active": False, "rect": {"stretch": True}, "children": [
        panel("VictoryImage", (0.5, 0.3), (620, 150), [0.95, 0.7, 0.1, 0.92], id="victory", active=False, children=[
            label("Text", "Victory!", (0.5, 0.5), (600, 120), 84, color=[0.2, 0.1, 0.0, 1])]),
        coin_panel]}
    claim = panel("CarClaimPanel", (0.5, 1), (700, 150), dark, (0, -20), id="claimPanel", active=False, children=[
        label("Title", "This car is yours for free!", (0.5, 0), (680, 60), 36, (0, 14)),
        button("Claim", "Claim", (0.5, 1), (200, 60), (-110, -16), click=[call(fin, "Claim_car")], color=pedal),
        button("NoThanks", "No thanks", (0.5, 1), (200, 60), (110, -16), click=[call(fin, "Loss_it")], color=grey)])
    unlocked = panel("CarUnlockedPanel", (0.5, 1), (600, 110), [0.1, 0.45, 0.15, 0.9], (0, -30), id="unlockedPanel", active=False, children=[
        label("Title", "Car unlocked!", (0.5, 0.5), (580, 90), 52)])
    loading = {"id": "loading", "name": "LoadingScreen", "active": False, "rect": {"stretch": True},
               "components": [{"type": "Panel", "color": [0.05, 0.06, 0.08, 1]}],
               "children": [label("LoadingText", "Loading...", (0.5, 0.45), (600, 60), 40),
                            {"id": "bar", "name": "LoadingBar", "rect": rect((0.5, 0.58), (700, 28)), "components": [{"type": "Slider"}]}]}
    return {"driving": driving, "race-info": race_info, "game-over": gameover, "finish": finish_panel,
            "car-claim": claim, "car-unlocked": unlocked, "loading": loading}


def title_plate():
    """The level's title on a dark plate, so it reads over a pale sky as well as a dark one."""
    plate = panel("TitlePlate", (0.5, 0), (220, 52), [0.05, 0.06, 0.09, 0.6], (0, 20),
                  children=[with_id("levelTitle", label("LevelTitle", "Level", (0.5, 0.5), (220, 52), 36))])
    plate["components"][0]["catchesPointer"] = False
    return plate


def with_id(id, o):
    return {"id": id, **o}


def place(name, overrides=None):
    o = {"template": f"template:ui/{name}"}
    if overrides:
        o["overrides"] = overrides
    return o


def interface(n, goal, last):
    """The level's canvas: the shared panel sets placed, with this level's title and goal."""
    driving = {"@levelTitle/Label": {"text": f"Level {n}"}}
    if last:
        driving.update({"@skip": None, "@next": None})
    coin_spot = {"id": "coinSpot", "name": "CoinPosition", "active": False, "rect": rect((0.5, 0.5), (90, 90), (0, -250)), "components": [
        {"type": "Image", "texture": "texture:coin"}]}
    return {"name": "Canvas", "components": [{"type": "Canvas"}],
            "children": [place("driving", driving),
                         place("race-info", {"@raceTitle/Label": {"text": f"Level {n}"}, "@raceGoal/Label": {"text": goal}}),
                         place("game-over"), place("finish"), coin_spot, place("car-claim"), place("car-unlocked"), place("loading")]}


def write_interface_templates(force):
    for name, obj in interface_templates().items():
        path = os.path.join(root, "templates", "ui", f"{name}.json")
        if os.path.exists(path) and not force:
            print(f"templates/ui/{name}.json exists; pass --force to make it again")
            continue
        t = {"template": obj}
        if UI_NEEDS[name]:
            t["needs"] = UI_NEEDS[name]
        with open(path, "w") as f:
            json.dump(t, f, indent=1)
            f.write("\n")
        print(f"wrote templates/ui/{name}.json")


def particles(name, pos, color, rate=60, speed=6, cone=30, gravity=0.6, active=False, id=None, size=0.35):
    o = {"name": name, "position": r3(pos), "rotation": [-90, 0, 0]}
    if id: o["id"] = id
    if not active: o["active"] = False
    o["components"] = [{"type": "ParticleSystem", "rateOverTime": rate, "startSpeed": speed, "coneAngle": cone,
                        "startLifetime": 1.6, "startSize": size, "endSize": 0.2, "gravityModifier": gravity,
                        "startColor": color, "maxParticles": 400, "material": "material:builtin/particle"}]
    return o


def level(n):
    p, obstacles, goal, theme = layout(n)
    th = THEMES[theme]
    objs = []
    first = p.pieces[0]["nodes"]
    d0 = flat_dir(first[0], first[1])
    start = add(add(first[0], mul(d0, 4)), [0, 1.0, 0])
    yaw0 = yaw_of(d0)
    cam_pos = add(start, add(mul(d0, -7), [0, 3, 0]))

    objs.append({"id": "cam", "name": "Main Camera", "tag": "MainCamera", "position": r3(cam_pos), "rotation": [20, round(yaw0, 2), 0],
                 "components": [{"type": "Camera", "fieldOfView": 60, "farClip": 1500, "clearColor": th["sky"]},
                                {"type": "VehicleCamera", "Race_info_Panel": "@raceInfo", "StartPoint": "@start",
                                 "Car_prefab": drivable_cars(), "distance": 7.5, "height": 0.9, "Angle": 12, "lineOfSightMask": 512,
                                 "CarUI": {"tachometerNeedle": "@needle/Image", "barShiftGUI": "@boostbar/Image",
                                           "speedText": "@speed/Label", "GearText": "@gear/Label"}}]})
    objs.append({"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light"}]})
    objs.append({"id": "start", "name": "StartPoint", "position": r3(start), "rotation": [0, round(yaw0, 2), 0],
                 "components": [{"type": "DebugMarker", "Colour": [0.1, 0.9, 0.2, 1], "Size": [2, 1.2, 4.5], "RayLength": 5}]})
    objs += road_objects(p)

    # The floor of the abyss far below, and the volume above it that ends a fall.
    x0, x1, ymin, z0, z1 = bounds(p)
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    w, l = x1 - x0 + 200, z1 - z0 + 200
    # The floor reaches the far clip on every side, so its edge is never the horizon, in fine cells, so a curved
    # world bends it as smoothly as the road.
    fw, fl = w + 2800, l + 2800
    objs.append({"name": th["floorName"], "position": r3([cx, ymin - 14, cz]), "scale": r3([fw / 10, 1, fl / 10]),
                 "components": [{"type": "MeshDisplay", "mesh": "mesh:builtin/plane/64x64", "material": "material:builtin/default", "tint": th["floor"], "castShadows": False}]})
    objs.append(box("FallZone", [cx, ymin - 9, cz], [w, 6, l], None, trigger=True,
                    comps=[{"type": "Game_over_script", "gameover_panel": "@gameover", "Finish_cube": "@finish"}]))

    hazards = []
    for i, (piece, node, lateral, kind) in enumerate(obstacles):
        nodes = p.pieces[piece]["nodes"]
        d = node_dir(nodes, node)
        pos = add(nodes[node], mul(right_of(d), lateral))
        hazards.append(obstacle_object(i + 1, kind, pos, yaw_of(d)))
    objs.append({"name": "Hazards", "components": [{"type": "StaticBatch"}], "children": hazards})
    for mark, template in (("hammer", "props/swing-hammer"), ("bobbing", "props/bobbing-block")):
        for pc in p.pieces:
            if mark in pc["marks"]:
                at = pc["nodes"][pc["marks"][mark]]
                objs.append({"name": "SwingHammer" if mark == "hammer" else "BobbingBlock", "position": r3(at),
                             "rotation": [0, round(yaw_of(node_dir(pc["nodes"], pc["marks"][mark])), 2), 0],
                             "components": [{"type": "TemplateInstance", "template": f"template:{template}"}]})
    if n in (6, 9):
        # These long roads bend away over the horizon.
        objs.append({"name": "CurvedWorld", "components": [{"type": "TemplateInstance", "template": "template:level/curved-world"}]})
        objs[0]["components"].append({"type": "cullFixer"})

    # The finish gate on the finish node.
    fp, fn = next((k, pc["marks"]["finish"]) for k, pc in enumerate(p.pieces) if "finish" in pc["marks"])
    fnodes = p.pieces[fp]["nodes"]
    fpos = fnodes[fn]
    fd = node_dir(fnodes, fn)
    fyaw = yaw_of(fd)
    frt = right_of(fd)
    objs.append(box("FinishLine", add(fpos, [0, 2, 0]), [9, 4, 1.2], None, rot=(0, fyaw, 0), trigger=True, id="finish",
                    comps=[{"type": "finishScript", "loadingScreen": "@loading", "loadingBar": "@bar/Slider",
                            "car_Claim": showroom_cars(), "game_finish_song": "@finishSong/AudioSource",
                            "Finish_panel": "@finishPanel", "Victory_Img": "@victory", "Coin_panel": "@coinPanel",
                            "Car_Claim_panel": "@claimPanel", "Car_Unlocked_panel": "@unlockedPanel", "Coin_position": "@coinSpot",
                            "Car_claim_position": "@claimSpot", "Hide_Ui": "@drivingUi",
                            "Particle_1": "@p1", "Particle_2": "@p2", "Particle_3": "@p3", "Particle_4": "@p4", "Particle_5": "@p5", "Particle_6": "@p6",
                            "Finish_camera": "@cam", "After_Finish_camera": "@finishCam", "After_Finish_camera_2": "@claimCam", "cube_collider": "@finish"},
                           {"type": "DebugMarker", "Colour": [1, 0.2, 0.1, 1], "Size": [9, 4, 1.2], "RayLength": 4}]))
    gate = {"name": "FinishGate", "position": r3(fpos), "rotation": [0, round(fyaw, 2), 0], "components": [{"type": "StaticBatch"}], "children": [
        shape("PostLeft", "box", [-4.9, 2.6, 0], [0.5, 5.2, 0.5], [0.9, 0.9, 0.92, 1]),
        shape("PostRight", "box", [4.9, 2.6, 0], [0.5, 5.2, 0.5], [0.9, 0.9, 0.92, 1]),
        shape("Banner", "box", [0, 4.9, 0], [10.3, 1.1, 0.3], [0.1, 0.1, 0.12, 1]),
        {"name": "BannerText", "position": [0, 4.9, -0.2], "components": [{"type": "TextMesh", "text": "FINISH", "characterSize": 0.9, "color": [1, 1, 1, 1]}]}]
        + [shape(f"Check {i}", "box", [-3.75 + i * 1.5 + (0.75 if r else 0), 0.02, -0.4 + r * 0.8], [0.75, 0.04, 0.8],
                 [0.05, 0.05, 0.05, 1] if (i + r) % 2 else [0.95, 0.95, 0.95, 1]) for r in (0, 1) for i in range(5)]}
    objs.append(gate)
    objs.append({"id": "finishSong", "name": "FinishSong", "components": [{"type": "AudioSource", "clip": "sound:synth/finish", "volume": 0.8}]})
    # Celebration: a trigger ahead of the gate fires the confetti; the show has its own bursts.
    crack_pos = add(fpos, mul(fd, -14))
    objs.append(box("WinCracker", add(crack_pos, [0, 2, 0]), [9, 4, 1], None, rot=(0, fyaw, 0), trigger=True,
                    comps=[{"type": "WinCrackerScript", "WinCrackerParticle": ["@crackL", "@crackR"]}]))
    objs.append(particles("CrackerLeft", add(fpos, add(mul(frt, -5), [0, 5.2, 0])), [1, 0.85, 0.2, 1], rate=80, id="crackL"))
    objs.append(particles("CrackerRight", add(fpos, add(mul(frt, 5), [0, 5.2, 0])), [0.3, 0.8, 1, 1], rate=80, id="crackR"))
    objs.append(particles("Particle_1", add(fpos, add(mul(frt, -4), [0, 0.5, 0])), [1, 0.3, 0.2, 1], id="p1", speed=9))
    objs.append(particles("Particle_2", add(fpos, add(mul(frt, 4), [0, 0.5, 0])), [0.3, 1, 0.4, 1], id="p2", speed=9))
    objs.append(particles("Particle_3", add(fpos, mul(fd, 14)), [1, 0.85, 0.1, 1], id="p3", rate=40, gravity=0.2))
    objs.append(particles("Particle_5", add(fpos, [0, 5.5, 0]), [1, 1, 1, 1], id="p5", rate=120, speed=4, cone=80, size=0.25))

    # The claim podium beside the run-out, with its camera, and the finish show camera.
    claim = add(add(fpos, mul(fd, 30)), mul(frt, 18))
    objs.append({"id": "claimSpot", "name": "CarClaimPosition", "active": False, "position": r3(add(claim, [0, 0.4, 0])),
                 "rotation": [0, round(fyaw + 140, 2), 0], "children": [
                     shape("Podium", "cylinder", [0, -0.25, 0], [7, 0.5, 7], [0.15, 0.15, 0.18, 1]),
                     shape("Ring", "cylinder", [0, -0.2, 0], [7.4, 0.35, 7.4], [0.95, 0.65, 0.1, 1])]})
    objs.append(particles("Particle_4", add(claim, [0, 0.5, 0]), [0.4, 1, 0.5, 1], id="p4", rate=90))
    objs.append(particles("Particle_6", add(claim, [0, 6, 0]), [1, 0.9, 0.5, 1], id="p6", rate=50, speed=2, cone=60, gravity=0.3))
    claim_cam = add(claim, add(mul(fd, -9), [0, 3.2, 0]))
    objs.append({"id": "claimCam", "name": "ClaimCamera", "active": False, "position": r3(claim_cam),
                 "rotation": [16, round(yaw_of(flat_dir(claim_cam, claim)), 2), 0],
                 # The claim screen is a showroom: the camera drifts round the car, faster when dragged.
                 "components": [{"type": "Camera", "fieldOfView": 50, "farClip": 1500, "clearColor": th["sky"]},
                                {"type": "Rotate_Camera", "vehicleRoot": "@claimSpot"}]})
    fcam = add(add(fpos, mul(fd, 16)), add(mul(frt, 9), [0, 4, 0]))
    objs.append({"id": "finishCam", "name": "AfterFinishCamera", "active": False, "position": r3(fcam),
                 "rotation": [14, round(yaw_of(flat_dir(fcam, fpos)), 2), 0],
                 "components": [{"type": "Camera", "fieldOfView": 60, "farClip": 1500, "clearColor": th["sky"]}]})
    # Where the road ends after the run-out: a wall of tyres, no hazard.
    end_piece = p.pieces[-1]["nodes"]
    ed = flat_dir(end_piece[-2], end_piece[-1])
    objs.append(box("RunOutWall", add(end_piece[-1], [0, 1, 0]), [9, 2, 1.5], [0.1, 0.1, 0.1, 1], rot=(0, yaw_of(ed), 0)))

    # Scenery props stay separate objects in the file; the level combines them into a few meshes when it starts.
    objs.append({"name": "Scenery", "components": [{"type": "StaticBatch"}], "children": scenery(p, th, 1000 + n * 77)})
    # Traffic on the opening straight, in the right-hand lane, driving the road (RoadTraffic).
    for k, (z, lane) in enumerate(TRAFFIC.get(n, [])):
        objs.append({"name": f"Traffic {k + 1}", "position": r3([lane, 0, z]), "rotation": [0, 0, 0],
                     "components": [{"type": "TemplateInstance", "template": "template:props/traffic-car"}]})
    objs.append({"id": "flow", "name": "LevelFlow", "components": [{"type": "Load_Levels", "loadingScreen": "@loading", "loadingBar": "@bar/Slider"}]})
    objs.append(interface(n, goal, n == 10))
    objs.append({"name": "LevelSystems", "components": [{"type": "TemplateInstance", "template": "template:level/systems"}]})
    return objs


# Objects made once, with a new level file, and the designer's from then on: the camera (its dashboard wiring), the
# light, the level flow, the whole interface and the shared systems. Other tools add to them (the coin collect, the
# run's clock and results), and the driving interface is the designer's to change.
KEPT = {"Main Camera", "Sun", "LevelFlow", "Canvas", "LevelSystems"}
# Everything else this script makes is its own: the road pieces, start, hazards, scenery, floor, finish gate and show,
# claim podium and cameras, traffic. On a rerun exactly these objects are replaced; any other object is left alone.
OWNED_FIXED = {"StartPoint", "FallZone", "Hazards", "SwingHammer", "BobbingBlock", "CurvedWorld", "FinishLine", "FinishGate",
               "FinishSong", "WinCracker", "CrackerLeft", "CrackerRight", "CarClaimPosition", "ClaimCamera",
               "AfterFinishCamera", "RunOutWall", "Scenery"} | {t["floorName"] for t in THEMES.values()}


def owned(name):
    return (name in OWNED_FIXED or name == "Road" or re.fullmatch(r"Road \d+", name) is not None
            or re.fullmatch(r"Traffic \d+", name) is not None or re.fullmatch(r"Particle_\d+", name) is not None)


def find_all(objs, test):
    for o in objs:
        if test(o):
            yield o
        yield from find_all(o.get("children", []), test)


def refresh(n, objs):
    """Replaces this script's own objects of an existing level with freshly made ones, in the place of the first of
    them, and the goal text of the race information; the rest of the file stays as it is."""
    world = [o for o in level(n) if o["name"] not in KEPT]
    out, placed = [], False
    for o in objs:
        if not owned(o.get("name", "")):
            out.append(o)
        elif not placed:
            out += world
            placed = True
    if not placed:
        at = next((i for i, o in enumerate(out) if o.get("name") == "LevelFlow"), len(out))
        out[at:at] = world
    # The goal is an override on the placed race information.
    goal = layout(n)[2]
    for o in find_all(out, lambda o: o.get("template") == "template:ui/race-info"):
        o.setdefault("overrides", {}).setdefault("@raceGoal/Label", {})["text"] = goal
    if n in (6, 9):
        cam = next((o for o in out if o.get("name") == "Main Camera"), None)
        if cam and not any(c["type"] == "cullFixer" for c in cam.get("components", [])):
            cam.setdefault("components", []).append({"type": "cullFixer"})
    return out


def main(argv):
    fresh = "--fresh" in argv
    which = [int(a) for a in argv if a.isdigit()] or list(range(1, 11))
    write_interface_templates("--force" in argv)
    for n in which:
        path = os.path.join(root, "scenes", f"level{n:02d}.json")
        if os.path.exists(path) and not fresh:
            with open(path) as f:
                scene = json.load(f)
            scene["objects"] = refresh(n, scene["objects"])
            what = "refreshed"
        else:
            scene = {"objects": level(n)}
            what = "wrote"
        with open(path, "w") as f:
            json.dump(scene, f, indent=1)
            f.write("\n")
        print(f"{what} level{n:02d}.json")


if __name__ == "__main__":
    main(sys.argv[1:])
