#!/usr/bin/env python3
"""Writes the car templates and the test track scene. Run from the repository root."""
import json, os

def comp(type_, **fields):
    d = {"type": type_}
    d.update(fields)
    return d

def box_visual(name, pos, size, tint, rot=None, mesh="mesh:builtin/box"):
    o = {"name": name, "position": pos, "scale": size,
         "components": [comp("MeshDisplay", mesh=mesh, material="material:builtin/default", tint=tint)]}
    if rot: o["rotation"] = rot
    return o

def panel_mesh(size, cell=0.12):
    """A box whose faces are grids of about cell-sized squares, so a dent has vertices to move."""
    c = [max(1, min(64, round(d / cell))) for d in size]
    return f"mesh:builtin/box/{c[0]}x{c[1]}x{c[2]}"

def panel(name, pos, size, tint, rot=None):
    return box_visual(name, pos, size, tint, rot=rot, mesh=panel_mesh(size))

def wheel(p, name, pos, radius, width):
    tyre = box_visual("Tyre", [0, 0, 0], [radius * 2, width, radius * 2], [0.08, 0.08, 0.08, 1], rot=[0, 0, 90],
                      mesh="mesh:builtin/cylinder")
    hub = box_visual("Hub", [0, 0, 0], [radius * 1.1, width + 0.02, radius * 0.3], [0.75, 0.75, 0.78, 1], rot=[0, 0, 90])
    return {"id": p + name, "name": name, "position": pos, "children": [tyre, hub]}

def light(p, id_, name, pos, colour):
    return {"id": p + id_, "name": name, "position": pos,
            "components": [comp("Light", kind="Point", color=colour, intensity=0, range=4),
                           comp("MeshDisplay", mesh="mesh:builtin/box", material="material:builtin/default", tint=colour)],
            "scale": [0.35, 0.12, 0.05]}

def sound(p, id_, clip, loop=True, play=True, volume=0.0):
    return {"id": p + id_, "name": id_, "components": [comp("AudioSource", clip=clip, loop=loop, playOnAwake=play,
                                                        volume=volume, spatialBlend=1, maxDistance=80)]}

def exhaust(p, id_, pos):
    return {"id": p + id_, "name": id_, "position": pos, "rotation": [0, 180, 0],
            "components": [comp("ParticleSystem", rateOverTime=0, startColor=[0.4, 0.6, 1, 1], startSize=0.25,
                                startSpeed=3, startLifetime=0.4)]}

def car(kind, p="", name=None, active=True, position=None, rotation=None):
    t = CARS[kind]
    w, l, h = t["body"]
    r = t["radius"]
    hx, fz, bz, wy = t["wheelbase"]
    children = [
        panel("Body", [0, 0.1, 0], [w, h, l], t["colour"]),
        panel("Cabin", t["cabin_pos"], t["cabin"], t["cabin_colour"]),
        wheel(p, "FrontRight", [hx, wy, fz], r, t["tyre"]),
        wheel(p, "FrontLeft", [-hx, wy, fz], r, t["tyre"]),
        wheel(p, "BackRight", [hx, wy, bz], r, t["tyre"]),
        wheel(p, "BackLeft", [-hx, wy, bz], r, t["tyre"]),
        light(p, "brakeR", "BrakeLightR", [w / 2 - 0.25, 0.15, -l / 2 - 0.01], [1, 0.05, 0.05, 1]),
        light(p, "brakeL", "BrakeLightL", [-w / 2 + 0.25, 0.15, -l / 2 - 0.01], [1, 0.05, 0.05, 1]),
        light(p, "reverse", "ReverseLight", [0, 0.15, -l / 2 - 0.01], [1, 1, 0.95, 1]),
        box_visual("HeadLightR", [w / 2 - 0.3, 0.15, l / 2 + 0.01], [0.4, 0.15, 0.05], [1, 1, 0.8, 1]),
        box_visual("HeadLightL", [-w / 2 + 0.3, 0.15, l / 2 + 0.01], [0.4, 0.15, 0.05], [1, 1, 0.8, 1]),
        sound(p, "IdleEngine", "sound:synth/engine-idle", volume=1),
        sound(p, "LowEngine", "sound:synth/engine-low", volume=0.5),
        sound(p, "HighEngine", "sound:synth/engine-high"),
        sound(p, "Nitro", "sound:synth/boost", play=False),
        sound(p, "SwitchGear", "sound:synth/gear", loop=False, play=False, volume=0.8),
        sound(p, "CrashSound", "sound:synth/crash", loop=False, play=False, volume=1),
        exhaust(p, "Exhaust1", [0.4, -0.05, -l / 2 - 0.1]),
        exhaust(p, "Exhaust2", [-0.4, -0.05, -l / 2 - 0.1]),
    ]
    setting = {
        "hitGround": [{"tag": "street", "grounded": False, "brakeSound": "sound:synth/skid",
                       "groundSound": "sound:synth/rolling", "brakeColor": [0.55, 0.55, 0.55, 0.6]},
                      {"tag": "grass", "grounded": True, "brakeSound": "sound:synth/skid",
                       "groundSound": "sound:synth/rolling", "brakeColor": [0.45, 0.35, 0.2, 0.8]}],
    }
    setting.update(t.get("setting", {}))
    if t.get("steering"):
        children.append({"id": p + "steer", "name": "SteeringWheel", "position": [-0.4, 0.55, 0.45], "rotation": [-20, 0, 0],
                         "children": [box_visual("Rim", [0, 0, 0], [0.38, 0.04, 0.38], [0.1, 0.1, 0.1, 1], rot=[90, 0, 0],
                                                 mesh="mesh:builtin/cylinder")]})
        setting["carSteer"] = "@" + p + "steer"
    vc = comp("VehicleControl", activeControl=active, controlMode="simple",
              carWheels={"wheels": {"frontRight": "@" + p + "FrontRight", "frontLeft": "@" + p + "FrontLeft",
                                    "backRight": "@" + p + "BackRight", "backLeft": "@" + p + "BackLeft",
                                    "frontWheelDrive": t["fwd"], "backWheelDrive": t["rwd"]},
                         "setting": {"Radius": r}},
              carLights={"brakeLights": ["@" + p + "brakeR/Light", "@" + p + "brakeL/Light"],
                         "reverseLights": ["@" + p + "reverse/Light"]},
              carSounds={"IdleEngine": "@" + p + "IdleEngine/AudioSource", "LowEngine": "@" + p + "LowEngine/AudioSource",
                         "HighEngine": "@" + p + "HighEngine/AudioSource", "nitro": "@" + p + "Nitro/AudioSource",
                         "switchGear": "@" + p + "SwitchGear/AudioSource"},
              carParticles={"brakeParticlePerfab": "template:cars/wheel-dust",
                            "shiftParticle1": "@" + p + "Exhaust1/ParticleSystem",
                            "shiftParticle2": "@" + p + "Exhaust2/ParticleSystem"},
              carSetting=setting)
    o = {"id": p + "car", "name": name or t["name"], "tag": "Vehicle",
         "components": [comp("Rigidbody", mass=t["mass"], drag=t["drag"], angularDrag=0.5),
                        comp("BoxCollider", size=[w, h + 0.1, l], center=[0, 0.1, 0]), vc,
                        comp("VehicleDamage", crashSound="@" + p + "CrashSound/AudioSource", impactDirManipulator=0.8, maxMoveDelta=0.6)],
         "children": children}
    if position: o["position"] = position
    if rotation: o["rotation"] = rotation
    return o

CARS = {
    "coupe": {"name": "Coupe", "body": (2.0, 4.4, 0.6), "cabin": [1.7, 0.5, 2.1], "cabin_pos": [0, 0.62, -0.3],
              "colour": [0.85, 0.15, 0.12, 1], "cabin_colour": [0.2, 0.25, 0.3, 1], "radius": 0.4, "tyre": 0.3,
              "wheelbase": (0.9, 1.4, -1.4, -0.25), "mass": 1200, "drag": 0.05, "fwd": True, "rwd": True,
              "steering": True},
    "pickup": {"name": "Pickup", "body": (2.2, 5.0, 0.8), "cabin": [2.0, 0.7, 1.6], "cabin_pos": [0, 0.85, 0.6],
               "colour": [0.2, 0.45, 0.8, 1], "cabin_colour": [0.15, 0.2, 0.25, 1], "radius": 0.45, "tyre": 0.35,
               "wheelbase": (1.0, 1.6, -1.6, -0.3), "mass": 1700, "drag": 0.07, "fwd": True, "rwd": True,
               "setting": {"carPower": 140, "shiftPower": 170, "springs": 30000, "dampers": 2000, "maxSteerAngle": 22,
                           "LimitForwardSpeed": 180}},
    "racer": {"name": "Racer", "body": (1.9, 4.2, 0.45), "cabin": [1.4, 0.35, 1.5], "cabin_pos": [0, 0.45, -0.4],
              "colour": [0.95, 0.8, 0.1, 1], "cabin_colour": [0.1, 0.1, 0.12, 1], "radius": 0.38, "tyre": 0.32,
              "wheelbase": (0.88, 1.35, -1.35, -0.2), "mass": 1000, "drag": 0.04, "fwd": False, "rwd": True,
              "setting": {"carPower": 130, "shiftPower": 170, "stiffness": 2.2, "maxSteerAngle": 28,
                          "shiftUpRPM": 2800, "LimitForwardSpeed": 240}},
}

def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=2)
        f.write("\n")

for kind in CARS:
    write(f"content/templates/cars/{kind}.json", {"template": car(kind)})

write("content/templates/cars/wheel-dust.json", {"template": {
    "name": "WheelDust", "components": [comp("ParticleSystem", rateOverTime=30, emissionEnabled=False,
                                             startColor=[0.6, 0.6, 0.6, 0.6], startSize=0.5, startSpeed=0.8, startLifetime=0.8)]}})

def solid(name, pos, size, tint, rot=None, tag=None, body=None):
    o = {"name": name, "position": pos,
         "components": [comp("BoxCollider", size=size)],
         "children": [box_visual("Visual", [0, 0, 0], size, tint)]}
    if rot: o["rotation"] = rot
    if tag: o["tag"] = tag
    if body: o["components"].append(comp("Rigidbody", mass=body))
    return o

def road_mesh(name, id_, mesh, pos, tag, tint):
    return {"id": id_, "name": name, "tag": tag, "position": pos,
            "components": [comp("MeshDisplay", mesh=mesh, material="material:builtin/default", tint=tint, castShadows=False),
                           comp("MeshCollider", mesh=mesh)]}

objects = [
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 3, -8],
     "components": [comp("Camera", fieldOfView=60, farClip=1500), comp("FollowCamera", target="@car")]},
    {"name": "Sun", "rotation": [50, 30, 0], "components": [comp("Light")]},
    road_mesh("Ground", "ground", "mesh:track/ground", [0, -0.02, 350], "grass", [0.3, 0.55, 0.25, 1]),
    # The straight: 20 wide, 800 long, from z = -50 to 750.
    road_mesh("Road", "road", "mesh:track/straight", [0, 0, 350], "street", [0.3, 0.3, 0.32, 1]),
    # A ramp on the straight, 300 units ahead, rising along +z.
    solid("Ramp", [6, 0.4, 300], [8, 1, 12], [0.8, 0.5, 0.2, 1], rot=[-8, 0, 0], tag="street"),
    # A 10 degree slope beside the straight, rising along +z.
    solid("Slope", [45, 4.3, 100], [20, 1, 60], [0.5, 0.5, 0.55, 1], rot=[-10, 0, 0], tag="street"),
    solid("Crate1", [-5, 0.5, 120], [1, 1, 1], [0.6, 0.4, 0.2, 1], body=40),
    solid("Crate2", [-5.2, 1.5, 120], [1, 1, 1], [0.6, 0.4, 0.2, 1], body=40),
    solid("Crate3", [6, 0.5, 180], [1, 1, 1], [0.6, 0.4, 0.2, 1], body=40),
    solid("Barrier", [-12, 0.6, 200], [1, 1.2, 40], [0.9, 0.9, 0.9, 1]),
    solid("Wall", [0, 2, 780], [40, 4, 2], [0.7, 0.2, 0.2, 1]),
    car("coupe", p="", name="Car", active=True, position=[0, 1, 0]),
    car("pickup", p="p_", name="Pickup", active=False, position=[-6, 1, 30]),
    {"name": "LevelSystems", "components": [comp("TemplateInstance", template="template:level/systems")]},
]
write("content/scenes/test-track.json", {"objects": objects})
print("written")
