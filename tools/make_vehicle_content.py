#!/usr/bin/env python3
"""Writes the car templates and the test track scene. Run from the repository root.
Each car's and bike's visuals are the nodes of its model (content/models/cars/NAME.glb, made by
tools/make_car_models.py from the sizes here): run that first when a car's shape changes."""
import json, math, os, sys
sys.path.insert(0, os.path.dirname(__file__))
import glb_nodes

def comp(type_, **fields):
    d = {"type": type_}
    d.update(fields)
    return d

def box_visual(name, pos, size, tint, rot=None, mesh="mesh:builtin/box", material="material:builtin/default"):
    o = {"name": name, "position": pos, "scale": size,
         "components": [comp("MeshDisplay", mesh=mesh, material=material, tint=tint)]}
    if rot: o["rotation"] = rot
    return o

TRIM = [0.09, 0.09, 0.1, 1]
WHITE = [1, 1, 1, 1]

def glass(name, pos, size, rot=None, mesh="mesh:builtin/box"):
    return box_visual(name, pos, size, WHITE, rot=rot, mesh=mesh, material="material:car-glass")

def lamp(name, pos, size, front):
    return box_visual(name, pos, size, WHITE, material="material:lamp-front" if front else "material:lamp-rear")

def wheel_parts(radius, width, outward):
    # The tyre, a rim on its outer face, and a hub bar whose turn shows the wheel spinning.
    return [box_visual("Tyre", [0, 0, 0], [radius * 2, width, radius * 2], WHITE, rot=[0, 0, 90],
                       mesh="mesh:builtin/cylinder", material="material:tyre"),
            box_visual("Rim", [outward * (width / 2 - 0.02), 0, 0], [radius * 1.25, 0.06, radius * 1.25], WHITE,
                       rot=[0, 0, 90], mesh="mesh:builtin/cylinder", material="material:rim"),
            box_visual("Hub", [outward * (width / 2 + 0.01), 0, 0], [0.04, radius * 1.1, radius * 0.22], [0.35, 0.35, 0.38, 1])]

def wheel(p, name, pos, radius, width):
    outward = 1 if pos[0] > 0 else -1
    return {"id": p + name, "name": name, "position": pos, "children": wheel_parts(radius, width, outward)}

def panel_mesh(size, cell=0.12):
    """A box whose faces are grids of about cell-sized squares, so a dent has vertices to move."""
    c = [max(1, min(64, round(abs(d) / cell))) for d in size]
    return f"mesh:builtin/box/{c[0]}x{c[1]}x{c[2]}"

def subdivided(parts):
    """Boxes of the shell longer than half a metre get gridded faces; small parts dent well enough as they are."""
    for o in parts:
        for c in o.get("components", []):
            if c.get("mesh") == "mesh:builtin/box" and max(abs(d) for d in o["scale"]) > 0.5:
                c["mesh"] = panel_mesh(o["scale"])
    return parts

def body_parts(t):
    """The shell of a car: lower body, bumpers, grille, glasshouse, roof, mirrors, plates and each car's extras.
    Lamps at the back are left out: the drivable car makes them brake lights."""
    w, l, h = t["body"]
    y0 = t.get("body_y", 0.1)
    yb, yt = y0 - h / 2, y0 + h / 2
    paint = t["colour"]
    cw, ch, cl, cz = t["cabin"]
    fs, rs = t["slopes"]
    parts = [
        box_visual("Body", [0, y0, 0], [w, h, l], paint),
        box_visual("Skirts", [0, yb + 0.05, 0], [w + 0.03, 0.1, l * 0.62], TRIM),
        box_visual("BumperFront", [0, yb + 0.12, l / 2 + 0.05], [w + 0.04, 0.2, 0.14], TRIM),
        box_visual("BumperRear", [0, yb + 0.12, -l / 2 - 0.05], [w + 0.04, 0.2, 0.14], TRIM),
        box_visual("Grille", [0, y0 + h * 0.05, l / 2 + 0.012], [w * 0.46, h * 0.32, 0.03], [0.04, 0.04, 0.05, 1]),
        box_visual("PlateFront", [0, yb + 0.12, l / 2 + 0.125], [0.5, 0.12, 0.02], [0.92, 0.92, 0.88, 1]),
        box_visual("PlateRear", [0, yb + 0.12, -l / 2 - 0.125], [0.5, 0.12, 0.02], [0.92, 0.92, 0.88, 1]),
        lamp("HeadLightR", [w / 2 - 0.3, y0 + h * 0.18, l / 2 + 0.015], [0.4, 0.14, 0.04], True),
        lamp("HeadLightL", [-w / 2 + 0.3, y0 + h * 0.18, l / 2 + 0.015], [0.4, 0.14, 0.04], True),
        # Glasshouse: a glass core between a slanted windscreen and rear window, a painted roof and pillars.
        glass("Cabin", [0, yt + ch / 2, cz], [cw, ch, cl]),
        glass("Windscreen", [0, yt + ch / 2, cz + cl / 2 + fs / 2], [cw, ch, fs], mesh="mesh:cars/wedge"),
        box_visual("Roof", [0, yt + ch + 0.03, cz], [cw + 0.04, 0.06, cl + 0.08], paint),
        box_visual("PillarA", [0, yt + ch / 2, cz + cl / 2], [cw + 0.02, ch, 0.07], paint),
        box_visual("PillarC", [0, yt + ch / 2, cz - cl / 2], [cw + 0.02, ch, 0.09], paint),
        box_visual("MirrorR", [cw / 2 + 0.1, yt + 0.12, cz + cl / 2 + fs * 0.35], [0.14, 0.09, 0.14], paint),
        box_visual("MirrorL", [-cw / 2 - 0.1, yt + 0.12, cz + cl / 2 + fs * 0.35], [0.14, 0.09, 0.14], paint),
    ]
    if rs > 0:
        parts.append(glass("RearWindow", [0, yt + ch / 2, cz - cl / 2 - rs / 2], [cw, ch, rs], rot=[0, 180, 0],
                           mesh="mesh:cars/wedge"))
    if cl > 1.3:
        parts.append(box_visual("PillarB", [0, yt + ch / 2, cz + 0.05], [cw + 0.02, ch, 0.08], paint))
    for extra in t.get("extras", []):
        parts += EXTRAS[extra](t, w, l, h, y0, yb, yt)
    return parts

def rear_lamps(t):
    w, l, h = t["body"]
    y0 = t.get("body_y", 0.1)
    return [[w / 2 - 0.28, y0 + h * 0.2, -l / 2 - 0.015], [-w / 2 + 0.28, y0 + h * 0.2, -l / 2 - 0.015]]

def spoiler(t, w, l, h, y0, yb, yt, height=0.28, depth=0.32, width=None):
    width = width or w - 0.1
    z = -l / 2 + depth / 2 + 0.05
    return [box_visual("SpoilerPostR", [w / 2 - 0.35, yt + height / 2, z], [0.06, height, 0.12], TRIM),
            box_visual("SpoilerPostL", [-w / 2 + 0.35, yt + height / 2, z], [0.06, height, 0.12], TRIM),
            box_visual("Spoiler", [0, yt + height + 0.03, z - 0.03], [width, 0.05, depth], t.get("accent", TRIM)),
            box_visual("EndplateR", [width / 2, yt + height, z - 0.03], [0.03, 0.16, depth + 0.04], TRIM),
            box_visual("EndplateL", [-width / 2, yt + height, z - 0.03], [0.03, 0.16, depth + 0.04], TRIM)]

def stripes(t, w, l, h, y0, yb, yt):
    cw, ch, cl, cz = t["cabin"]
    colour = t.get("accent", WHITE)
    out = []
    for x in (-0.17, 0.17):
        out.append(box_visual("StripeBody", [x, yt + 0.006, 0], [0.2, 0.012, l - 0.02], colour))
        out.append(box_visual("StripeRoof", [x, yt + ch + 0.065, cz], [0.2, 0.012, cl + 0.06], colour))
    return out

def scoop(t, w, l, h, y0, yb, yt):
    cw, ch, cl, cz = t["cabin"]
    z = (cz + cl / 2 + t["slopes"][0] + l / 2) / 2
    return [box_visual("Scoop", [0, yt + 0.07, z], [0.6, 0.14, 0.7], TRIM)]

def bed(t, w, l, h, y0, yb, yt):
    cw, ch, cl, cz = t["cabin"]
    front = cz - cl / 2 - 0.1
    length = front + l / 2
    zc = front - length / 2
    return [box_visual("BedFloor", [0, yt + 0.01, zc], [w - 0.2, 0.02, length - 0.1], TRIM),
            box_visual("BedSideR", [w / 2 - 0.05, yt + 0.2, zc], [0.1, 0.4, length], t["colour"]),
            box_visual("BedSideL", [-w / 2 + 0.05, yt + 0.2, zc], [0.1, 0.4, length], t["colour"]),
            box_visual("Tailgate", [0, yt + 0.2, -l / 2 + 0.05], [w, 0.4, 0.1], t["colour"]),
            box_visual("RollBar", [0, yt + 0.45, front - 0.1], [w - 0.3, 0.08, 0.08], [0.7, 0.7, 0.72, 1])]

def lightbar(t, w, l, h, y0, yb, yt):
    cw, ch, cl, cz = t["cabin"]
    y = yt + ch + 0.12
    z = cz + cl / 2 - 0.05
    out = [box_visual("LightBar", [0, y, z], [cw - 0.1, 0.06, 0.12], TRIM)]
    for i, x in enumerate((-0.48, -0.16, 0.16, 0.48)):
        out.append(box_visual(f"RoofLamp{i}", [x, y + 0.07, z + 0.02], [0.22, 0.16, 0.05], WHITE,
                              mesh="mesh:builtin/cylinder", rot=[90, 0, 0], material="material:lamp-front"))
    return out

def livery(t, w, l, h, y0, yb, yt):
    colour = t.get("accent", WHITE)
    cw, ch, cl, cz = t["cabin"]
    out = []
    for side, x in (("R", w / 2 + 0.006), ("L", -w / 2 - 0.006)):
        out.append(box_visual("Livery" + side, [x, y0 + 0.02, 0], [0.012, h * 0.28, l - 0.3], colour))
        out.append(box_visual("Roundel" + side, [x * 1.002, y0 + 0.05, cz], [0.5, 0.016, 0.5], WHITE,
                              rot=[0, 0, 90], mesh="mesh:builtin/cylinder"))
    out.append(box_visual("MudFlapR", [w / 2 - 0.2, yb - 0.05, t["wheelbase"][2] - t["radius"] - 0.1], [0.3, 0.3, 0.02], TRIM))
    out.append(box_visual("MudFlapL", [-w / 2 + 0.2, yb - 0.05, t["wheelbase"][2] - t["radius"] - 0.1], [0.3, 0.3, 0.02], TRIM))
    return out

def splitter(t, w, l, h, y0, yb, yt):
    return [box_visual("Splitter", [0, yb + 0.02, l / 2 + 0.12], [w + 0.1, 0.04, 0.3], TRIM),
            box_visual("IntakeR", [w / 2 + 0.005, y0, -0.2], [0.02, h * 0.5, 0.8], TRIM),
            box_visual("IntakeL", [-w / 2 - 0.005, y0, -0.2], [0.02, h * 0.5, 0.8], TRIM)]

def roof_spoiler(t, w, l, h, y0, yb, yt):
    cw, ch, cl, cz = t["cabin"]
    return [box_visual("RoofSpoiler", [0, yt + ch + 0.04, cz - cl / 2 - 0.12], [cw + 0.04, 0.05, 0.3], t["colour"])]

EXTRAS = {"spoiler": spoiler, "stripes": stripes, "scoop": scoop, "bed": bed, "lightbar": lightbar,
          "livery": livery, "splitter": splitter, "roof_spoiler": roof_spoiler,
          "wing": lambda t, *a: spoiler(t, *a, height=0.42, depth=0.42)}

def light(p, id_, name, pos, colour):
    return {"id": p + id_, "name": name, "position": pos,
            "components": [comp("Light", kind="Point", color=colour, intensity=0, range=4),
                           comp("MeshDisplay", mesh="mesh:builtin/box", material="material:builtin/default", tint=colour)],
            "scale": [0.36, 0.13, 0.04]}

def sound(p, id_, clip, loop=True, play=True, volume=0.0):
    return {"id": p + id_, "name": id_, "components": [comp("AudioSource", clip=clip, loop=loop, playOnAwake=play,
                                                        volume=volume, spatialBlend=1, maxDistance=80)]}

def exhaust(p, id_, pos):
    return {"id": p + id_, "name": id_, "position": pos, "rotation": [0, 180, 0],
            "components": [comp("ParticleSystem", rateOverTime=0, startColor=[0.4, 0.6, 1, 1], startSize=0.25,
                                startSpeed=3, startLifetime=0.4)]}

def light_component(colour):
    return comp("Light", kind="Point", color=colour, intensity=0, range=4)

def car_visuals(kind, p=""):
    """The model's nodes: the painted body (which dents), glass, trim, lamps (the brake and reverse lamps
    carry the lights), the steering wheel and the four wheels."""
    ids = {n: p + n for n in ("FrontRight", "FrontLeft", "BackRight", "BackLeft")}
    ids.update({"Body": p + "body", "BrakeLightR": p + "brakeR", "BrakeLightL": p + "brakeL",
                "ReverseLight": p + "reverse", "SteeringWheel": p + "steer"})
    extra = {"BrakeLightR": [light_component([1, 0.05, 0.05, 1])], "BrakeLightL": [light_component([1, 0.05, 0.05, 1])],
             "ReverseLight": [light_component([1, 1, 0.95, 1])]}
    return glb_nodes.objects("cars/" + kind, ids=ids, extra=extra)

def side_view(p, w, l, h, y0):
    at = [-(w / 2 + 2.6), y0 + h / 2 + 2.0, -l / 2 - 3.2]
    look = [0, y0 + h / 2 - 0.1, l * 0.1]
    dx, dy, dz = look[0] - at[0], look[1] - at[1], look[2] - at[2]
    yaw = math.degrees(math.atan2(dx, dz))
    pitch = math.degrees(math.atan2(-dy, math.hypot(dx, dz)))
    return {"id": p + "viewSide", "name": "ViewSide", "position": [round(v, 3) for v in at],
            "rotation": [round(pitch, 2), round(yaw, 2), 0]}

def car(kind, p="", name=None, active=True, position=None, rotation=None):
    t = CARS[kind]
    w, l, h = t["body"]
    r = t["radius"]
    y0 = t.get("body_y", 0.1)
    children = car_visuals(kind, p) + [
        sound(p, "IdleEngine", "sound:synth/engine-idle", volume=1),
        sound(p, "LowEngine", "sound:synth/engine-low", volume=0.5),
        sound(p, "HighEngine", "sound:synth/engine-high"),
        sound(p, "Nitro", "sound:synth/boost", play=False),
        sound(p, "SwitchGear", "sound:synth/gear", loop=False, play=False, volume=0.8),
        sound(p, "CrashSound", "sound:synth/crash", loop=False, play=False, volume=1),
        exhaust(p, "Exhaust1", [0.4, y0 - h / 2 - 0.05, -l / 2 - 0.1]),
        exhaust(p, "Exhaust2", [-0.4, y0 - h / 2 - 0.05, -l / 2 - 0.1]),
        # Fixed viewpoints the camera button steps through: over the bonnet, and beside the rear quarter.
        {"id": p + "viewBonnet", "name": "ViewBonnet",
         "position": [0, y0 + h / 2 + 0.5, t["cabin"][3] + t["cabin"][2] / 2 + 0.9], "rotation": [3, 0, 0]},
        # The side view looks past the rear quarter at the car from above, so the car stands in the middle of
        # the screen, above the driving buttons and the dashboard along the bottom.
        side_view(p, w, l, h, y0),
    ]
    setting = {
        "hitGround": [{"tag": "street", "grounded": False, "brakeSound": "sound:synth/skid",
                       "groundSound": "sound:synth/rolling", "brakeColor": [0.55, 0.55, 0.55, 0.6]},
                      {"tag": "grass", "grounded": True, "brakeSound": "sound:synth/skid",
                       "groundSound": "sound:synth/rolling", "brakeColor": [0.45, 0.35, 0.2, 0.8]}],
    }
    setting["cameraSwitchView"] = ["@" + p + "viewBonnet", "@" + p + "viewSide"]
    setting.update(t.get("setting", {}))
    handling = HANDLING.get(kind, {})
    setting.update({k: v for k, v in handling.items() if k != "wheel"})
    if t.get("steering"):
        setting["carSteer"] = "@" + p + "steer"
    vc = comp("VehicleControl", activeControl=active, controlMode="simple",
              carWheels={"wheels": {"frontRight": "@" + p + "FrontRight", "frontLeft": "@" + p + "FrontLeft",
                                    "backRight": "@" + p + "BackRight", "backLeft": "@" + p + "BackLeft",
                                    "frontWheelDrive": t["fwd"], "backWheelDrive": t["rwd"]},
                         "setting": {"Radius": r, **handling.get("wheel", {})}},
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
         "components": [comp("Rigidbody", mass=t["mass"], drag=t["drag"], angularDrag=0.5, continuous=True),
                        comp("BoxCollider", size=[w, h + 0.1, l], center=[0, y0, 0]), vc,
                        comp("VehicleDamage", crashSound="@" + p + "CrashSound/AudioSource", impactDirManipulator=0.8,
                             maxMoveDelta=0.6, optionalMeshList=["@" + p + "body/MeshDisplay"])],
         "children": children}
    if position: o["position"] = position
    if rotation: o["rotation"] = rotation
    return o

def showroom(kind):
    """The car as a model to look at (garage turntable, claim screen): the same model, no physics,
    standing with its tyres on the origin."""
    t = CARS[kind]
    wy = t["wheelbase"][3]
    return {"name": "Showroom" + t["name"], "children": [{"name": "Model", "position": [0, round(t["radius"] - wy, 3), 0],
                                                          "children": glb_nodes.objects("cars/" + kind)}]}

# Each car's character: body and cabin (width, height, length, centre z), drive, mass, power and top speed.
# The tyre and suspension numbers in "setting" belong to the handling work; the garage's bars are measured
# from how these drive (rate-cars), never typed in.
CARS = {
    "coupe": {"name": "Coupe", "body": (2.0, 4.4, 0.6), "cabin": (1.66, 0.5, 1.2, -0.35), "slopes": (0.8, 0.7),
              "colour": [0.85, 0.15, 0.12, 1], "radius": 0.4, "tyre": 0.3,
              "wheelbase": (0.9, 1.4, -1.4, -0.25), "mass": 1200, "drag": 0.05, "fwd": True, "rwd": True,
              "steering": True, "extras": ["spoiler"]},
    "hatch": {"name": "Hatch", "body": (1.85, 3.9, 0.62), "cabin": (1.62, 0.62, 1.75, -0.5), "slopes": (0.75, 0.12),
              "colour": [0.25, 0.7, 0.35, 1], "radius": 0.36, "tyre": 0.26,
              "wheelbase": (0.82, 1.3, -1.25, -0.25), "mass": 950, "drag": 0.06, "fwd": True, "rwd": False,
              "steering": True, "extras": ["roof_spoiler"],
              "setting": {"carPower": 150, "shiftPower": 190,
                          "gears": [-10, 10, 7, 5, 3.6, 2.9], "LimitForwardSpeed": 200}},
    "pickup": {"name": "Pickup", "body": (2.2, 5.0, 0.8), "cabin": (2.0, 0.7, 1.1, 0.75), "slopes": (0.7, 0.0),
               "colour": [0.2, 0.45, 0.8, 1], "radius": 0.45, "tyre": 0.35,
               "wheelbase": (1.0, 1.6, -1.6, -0.3), "mass": 1700, "drag": 0.07, "fwd": True, "rwd": True,
               "extras": ["bed"],
               "setting": {"carPower": 140, "shiftPower": 170, "springs": 30000, "dampers": 2000, "maxSteerAngle": 22,
                           "LimitForwardSpeed": 180}},
    "muscle": {"name": "Muscle", "body": (2.05, 4.8, 0.62), "cabin": (1.64, 0.46, 1.05, -0.55), "slopes": (0.85, 0.9),
               "colour": [0.95, 0.42, 0.06, 1], "accent": [0.08, 0.08, 0.09, 1], "radius": 0.41, "tyre": 0.3,
               "rear_tyre": 0.38, "wheelbase": (0.92, 1.55, -1.45, -0.25), "mass": 1550, "drag": 0.04,
               "fwd": False, "rwd": True, "steering": True, "extras": ["stripes", "scoop"],
               "setting": {"carPower": 230, "shiftPower": 300, "LimitForwardSpeed": 235}},
    "rally": {"name": "Rally", "body": (1.95, 4.2, 0.62), "cabin": (1.64, 0.56, 1.35, -0.35), "slopes": (0.8, 0.55),
              "colour": [0.93, 0.93, 0.95, 1], "accent": [0.1, 0.3, 0.85, 1], "radius": 0.4, "tyre": 0.3,
              "wheelbase": (0.88, 1.35, -1.35, -0.3), "body_y": 0.12, "mass": 1150, "drag": 0.05,
              "fwd": True, "rwd": True, "steering": True, "extras": ["livery", "lightbar", "spoiler"],
              "setting": {"carPower": 135, "shiftPower": 200, "brakePower": 9000,
                          "gears": [-10, 10, 7, 5, 3.5, 2.8], "LimitForwardSpeed": 230}},
    "racer": {"name": "Racer", "body": (1.9, 4.2, 0.45), "cabin": (1.3, 0.36, 0.9, -0.45), "slopes": (0.9, 0.8),
              "colour": [0.95, 0.8, 0.1, 1], "accent": [0.08, 0.08, 0.09, 1], "radius": 0.38, "tyre": 0.32,
              "rear_tyre": 0.36, "wheelbase": (0.88, 1.35, -1.35, -0.2), "mass": 1000, "drag": 0.04,
              "fwd": True, "rwd": True, "extras": ["wing", "splitter"],
              "setting": {"carPower": 260, "shiftPower": 340, "stiffness": 2.2, "maxSteerAngle": 28,
                          "shiftUpRPM": 2800, "LimitForwardSpeed": 260}},
}
# The garage's list, the levels' car lists and the finish line's claim list share this order.
CAR_ORDER = ["coupe", "hatch", "pickup", "muscle", "rally", "racer"]

# Physics numbers of each car (merged over CARS' setting): centre of mass, tyre stiffness, suspension, steering.
# Every car carries its mass ahead of the middle of its wheelbase (front-heavy cars understeer at the limit)
# and above the contact patches (the body leans out of a bend and squats under power); dampers near 0.4 of
# critical keep the body from bouncing after a bump or a slide.
HANDLING = {
    "coupe": {"shiftCentre": [0, -0.35, 0.25], "maxSteerAngle": 22, "dampers": 2500},
    "hatch": {"shiftCentre": [0, -0.45, 0.6], "maxSteerAngle": 17, "stiffness": 2.4, "dampers": 2200},
    "pickup": {"shiftCentre": [0, -0.2, 0.25], "maxSteerAngle": 21, "dampers": 2800},
    "muscle": {"shiftCentre": [0, -0.25, 0.35], "maxSteerAngle": 20, "stiffness": 2.9, "dampers": 2600},
    "rally": {"shiftCentre": [0, -0.35, 0.25], "maxSteerAngle": 22, "dampers": 2400},
    "racer": {"shiftCentre": [0, -0.45, 0.2], "maxSteerAngle": 22, "stiffness": 2.2, "springs": 30000, "dampers": 2800},
}

# Bikes: models for the garage's bike stand (no physics), standing with their tyres on the origin.
BIKES = {
    "scooter": {"name": "Scooter", "colour": [0.15, 0.7, 0.75, 1], "r": 0.26, "base": 0.62, "seat_y": 0.78,
                "shield": True},
    "street": {"name": "Street", "colour": [0.8, 0.1, 0.12, 1], "r": 0.33, "base": 0.72, "seat_y": 0.88,
               "fairing": True},
    "dirt": {"name": "Dirt", "colour": [0.95, 0.55, 0.08, 1], "r": 0.36, "base": 0.74, "seat_y": 1.0,
             "fenders": True},
}
BIKE_ORDER = ["scooter", "street", "dirt"]

def bike(kind):
    return {"name": "Bike" + BIKES[kind]["name"], "children": glb_nodes.objects("bikes/" + kind)}

def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=2)
        f.write("\n")

if __name__ == "__main__":
    for kind in CAR_ORDER:
        write(f"content/templates/cars/{kind}.json", {"template": car(kind)})
        write(f"content/templates/cars/showroom/{kind}.json", {"template": showroom(kind)})
    for kind in BIKE_ORDER:
        write(f"content/templates/bikes/{kind}.json", {"template": bike(kind)})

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
        # The levels' home and restart buttons.
        {"id": "flow", "name": "LevelFlow", "components": [comp("Load_Levels")]},
        {"name": "Canvas", "components": [comp("Canvas")], "children": [
            {"name": rect_name, "rect": {"anchor": [0, 0], "size": [150, 56], "offset": [x, 20]},
             "components": [comp("Button", text=rect_name, onClick=[{"target": "@flow/Load_Levels", "operation": rect_name}])]}
            for rect_name, x in (("Home", 20), ("Restart", 190))]},
    ]
    write("content/scenes/test-track.json", {"objects": objects})
    print("written")
