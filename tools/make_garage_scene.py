#!/usr/bin/env python3
"""Writes the menu scene: the garage showroom with its turntable, cars and bike stand, and the interface
(garage panel, level selection, bikes, demos, loading screen). Run from anywhere; it owns
content/scenes/menu.json as a whole. The cars' ratings are measured, not written here: the script keeps the
ratings already in menu.json (written by `Tarmac.Desktop rate-cars --write`)."""
import json, os

root = os.path.join(os.path.dirname(__file__), "..", "content")
menu_path = os.path.join(root, "scenes", "menu.json")

# The garage's car list: the one car index space of the levels and the finish line.
CARS = [("coupe", "Coupe", 0), ("hatch", "Hatch", 500), ("pickup", "Pickup", 1200),
        ("muscle", "Muscle", 2500), ("rally", "Rally", 4000), ("racer", "Racer", 6000)]
BIKES = [("scooter", "Scooter"), ("street", "Street"), ("dirt", "Dirt")]
DEMOS = [(11, "Road Demo"), (12, "Test Track"), (13, "Kart Race"), (14, "Path Probe"),
         (15, "Ad Test"), (16, "Car Switch"), (17, "2D Coins")]

GOLD = [0.98, 0.76, 0.18, 1]
DARK = [0.06, 0.07, 0.09, 0.82]

def kept_ratings():
    try:
        with open(menu_path) as f:
            scene = json.load(f)
    except (OSError, ValueError):
        return {}
    for o in scene.get("objects", []):
        for c in o.get("components", []):
            if c.get("type") == "Car_Select":
                return {i: {k: p.get(k, 0) for k in ("Speed", "Engine", "Nitro", "Break")}
                        for i, p in enumerate(c.get("Car_prefabs", []))}
    return {}

def rect(anchor, size, offset=(0, 0)):
    return {"anchor": list(anchor), "size": list(size), "offset": list(offset)}

def ui(name, r, comps=(), children=(), id=None, active=None):
    o = {"name": name, "rect": r}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    if comps: o["components"] = list(comps)
    if children: o["children"] = list(children)
    return o

def label(name, text, anchor, size, font=28, offset=(0, 0), color=None, align=None, id=None):
    c = {"type": "Label", "text": text, "fontSize": font}
    if color: c["color"] = color
    if align: c["alignment"] = align
    return ui(name, rect(anchor, size, offset), [c], id=id)

def image(name, r, color, id=None, fill=None, catches=False, children=(), texture=None):
    c = {"type": "Image", "color": color}
    if texture: c["texture"] = texture
    if fill is not None: c["fillAmount"] = fill
    if not catches: c["catchesPointer"] = False
    return ui(name, r, [c], children, id=id)

def panel(name, r, color=DARK, children=(), id=None, active=None, catches=True):
    c = {"type": "Panel", "color": color}
    if not catches: c["catchesPointer"] = False
    return ui(name, r, [c], children, id=id, active=active)

def button(name, text, target, op, arg=None, r=None, font=28, color=None, children=(), id=None, action=None, default_focus=False):
    b = {"target": target, "operation": op}
    if arg is not None: b["arg"] = arg
    c = {"type": "Button", "text": text, "fontSize": font, "onClick": [b]}
    if color:
        c["normalColor"] = color
        c["hoverColor"] = [min(1, v * 1.15 + 0.05) for v in color[:3]] + [1]
        c["pressedColor"] = [v * 0.7 for v in color[:3]] + [1]
    if action: c["action"] = action
    if default_focus: c["defaultFocus"] = True
    return ui(name, r, [c], children, id=id)

def scenery(name, template, position=(0, 0, 0), rotation=(0, 0, 0), id=None, active=None):
    o = {"name": name, "position": list(position), "rotation": list(rotation),
         "components": [{"type": "TemplateInstance", "template": template}]}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    return o

ratings = kept_ratings()
GARAGE = "@garage/Car_Select"
BIKE = "@bikes/Bike_Select"
MENU = "@menu/MenuPanels"

# ---------------------------------------------------------------- the showroom
world = [
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 1.95, -5.9], "rotation": [11, 0, 0],
     "components": [{"type": "Camera", "fieldOfView": 60, "clearColor": [0.1, 0.11, 0.14, 1]}]},
    scenery("Showroom", "template:garage/backdrop"),
    {"id": "pivot", "name": "TurntableCentre", "position": [0, 0, 0]},
    # The coin effect's counter on the balance label. Frame hooks run in file order, so it writes the balance
    # before the garage credits: a credit still shows from the following frame on.
    {"name": "CoinCounter", "components": [{"type": "ItemDisplayer", "itemDisplay": "@coins/Label"}]},
    # The garage turns this stand (turntable and cars) about the turntable's centre.
    {"id": "garage", "name": "CarStand", "components": [
        {"type": "Car_Select", "Total_Coin": "@coins/Label", "Mainmenu_panel": "@garagePanel",
         "Level_Selection_panel": "@levelPanel", "loadingScreen": "@loading", "loadingBar": "@bar/Slider",
         "Buy_Panel": "@buyPanel", "Next_btn": "@driveBtn", "Speed_img": "@speedBar/Image",
         "Break_img": "@brakeBar/Image", "Engine_img": "@engineBar/Image", "Nitro_img": "@nitroBar/Image",
         "vehicleRoot": "@pivot", "vehicle_cost": "@price/Label", "notEnoughCoins": "@shortOfCoins",
         "Car_prefabs": [dict({"vehicle": f"@car{i}", "price": price},
                              **ratings.get(i, {"Speed": 0, "Engine": 0, "Nitro": 0, "Break": 0}))
                         for i, (_, _, price) in enumerate(CARS)]}],
     "children": [scenery("Turntable", "template:garage/turntable"),
                  {"id": "carModels", "name": "Cars", "children": [
                      scenery(title, f"template:cars/showroom/{kind}", (0, 0.16, 0), (0, 215, 0), id=f"car{i}", active=False)
                      for i, (kind, title, _) in enumerate(CARS)]}]},
    # With the bikes panel the cars make way for the bike stand on the turntable; it spins its bike in place.
    {"id": "bikeStand", "name": "BikeStand", "position": [0, 0.16, 0], "active": False, "children": [
        {"id": "bikes", "name": "Bikes", "rotation": [0, 215, 0], "scale": [1.5, 1.5, 1.5], "components": [
            {"type": "Bike_Select", "loadingScreen": "@loading", "loadingBar": "@bar/Slider", "vehicleRoot": "@bikes",
             "Bike_prefabs": [f"@bike{i}" for i in range(len(BIKES))]}],
         "children": [scenery(title, f"template:bikes/{kind}", id=f"bike{i}", active=False)
                      for i, (kind, title) in enumerate(BIKES)]}]},
    # The attract drive: a car lapping a road far off, shown behind the panels when the menu is left idle.
    {"name": "AttractDrive", "components": [{"type": "TemplateInstance", "template": "template:menu/attract"}]},
    {"id": "menu", "name": "Menu", "components": [
        {"type": "MenuPanels", "panels": ["@garagePanel", "@bikesPanel", "@demosPanel"],
         "stages": ["@carModels", "@bikeStand", "@carModels"]},
        {"type": "DemoLoader", "loadingScreen": "@loading", "loadingBar": "@bar/Slider"},
        {"type": "ShownCarName", "garage": GARAGE, "label": "@carName/Label"},
        {"type": "ShownCarName", "bikes": BIKE, "label": "@bikeName/Label"}]},
    {"id": "levels", "name": "LevelSelection", "components": [
        {"type": "level_selection", "loadingScreen": "@loading", "loadingBar": "@bar/Slider",
         "Lock_imgs": [f"@lock{n}" for n in range(1, 11)]},
        {"type": "PickedLevelMark", "marks": [f"@picked{n}" for n in range(1, 11)]}]},
]

# ---------------------------------------------------------------- the interface
def spec_row(i, title, id_, colour):
    y = 56 + i * 44
    return [label(title + "Label", title, (0, 0), (110, 30), 22, (18, y), align="Left"),
            image(title + "Track", rect((0, 0), (130, 16), (128, y + 8)), [0.2, 0.21, 0.25, 1]),
            image(title + "Bar", rect((0, 0), (130, 16), (128, y + 8)), colour, id=id_, fill=0)]

specs = panel("Specifications", rect((0, 0.5), (280, 240), (24, 30)), children=[
    label("SpecTitle", "Specification", (0, 0), (244, 34), 24, (18, 12), color=GOLD, align="Left")]
    + spec_row(0, "Speed", "speedBar", [0.3, 0.75, 1, 1]) + spec_row(1, "Engine", "engineBar", [0.4, 0.9, 0.4, 1])
    + spec_row(2, "Brake", "brakeBar", [1, 0.4, 0.3, 1]) + spec_row(3, "Boost", "nitroBar", [0.75, 0.45, 1, 1]))

side = [button(name, text, target, op, r=rect((1, 0.5), (220, 62), (-24, -120 + i * 80)), font=26, color=colour)
        for i, (name, text, target, op, colour) in enumerate([
            ("BikesBtn", "Bikes", MENU, "Show_Panel", [0.2, 0.45, 0.75, 1]),
            ("DemosBtn", "Demos", MENU, "Show_Panel", [0.2, 0.45, 0.75, 1]),
            ("FreeCoins", "Free Coins", GARAGE, "Free_coins", [0.85, 0.6, 0.1, 1]),
            ("Quit", "Quit", GARAGE, "Quit_Game", [0.55, 0.16, 0.16, 1])])]
side[0]["components"][0]["onClick"][0]["arg"] = 1
side[1]["components"][0]["onClick"][0]["arg"] = 2

garage_panel = ui("GaragePanel", {"stretch": True}, id="garagePanel", children=[
    label("CarName", "", (0.5, 0), (600, 64), 48, (0, 96), id="carName"),
    specs,
    # The browse arrows beside the price and Drive, clear of the widest car on the turntable.
    button("Prev", "<", GARAGE, "Pre_Vehicle", r=rect((0.5, 1), (84, 96), (-285, -28)), font=48,
           color=[0.15, 0.16, 0.2, 1], action="left"),
    button("Next", ">", GARAGE, "Next_Vehicle", r=rect((0.5, 1), (84, 96), (285, -28)), font=48,
           color=[0.15, 0.16, 0.2, 1], action="right"),
    panel("BuyPanel", rect((0.5, 1), (460, 96), (0, -28)), id="buyPanel", children=[
        label("PriceTitle", "Price", (0, 0.5), (100, 40), 24, (22, 0), color=[0.8, 0.8, 0.85, 1], align="Left"),
        image("PriceCoin", rect((0, 0.5), (30, 30), (110, 0)), [1, 1, 1, 1], texture="texture:coin"),
        label("Price", "0", (0, 0.5), (150, 50), 38, (146, 0), color=GOLD, align="Left", id="price"),
        button("Buy", "Buy", GARAGE, "Buy_Vehicle", r=rect((1, 0.5), (150, 66), (-16, 0)), font=32,
               color=[0.15, 0.6, 0.25, 1])]),
    button("Drive", "Drive", GARAGE, "Select_Car", r=rect((0.5, 1), (300, 80), (0, -36)), font=36,
           color=[0.15, 0.6, 0.25, 1], id="driveBtn", default_focus=True),
    panel("NotEnoughCoins", rect((0.5, 1), (360, 52), (0, -136)), [0.35, 0.06, 0.06, 0.9], id="shortOfCoins", active=False,
          catches=False, children=[ui("NotEnoughCoinsText", {"stretch": True},
                                      [{"type": "Label", "text": "Not enough coins", "fontSize": 28, "color": [1, 0.9, 0.85, 1]}])]),
] + side)

level_buttons = []
for n in range(1, 11):
    row, col = divmod(n - 1, 5)
    frame = [image(f"Edge{k}", r, GOLD) for k, r in enumerate([
        {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [0, 6]},
        {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 6]},
        {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "size": [6, 0]},
        {"anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "size": [6, 0]}])]
    mark = ui("Picked", {"stretch": True}, id=f"picked{n}", active=False, children=frame + [
        label("PickedText", "picked", (0.5, 1), (120, 24), 18, (0, -8), color=GOLD)])
    # The lock covers the whole button, opaque so the button's own number does not show beside its own: it is the
    # mark of a locked level (the number and a padlock of five bars), and it stops the button's clicks.
    fg, bg = [0.7, 0.7, 0.75, 1], [0.08, 0.09, 0.12, 1]
    padlock = ui("LockIcon", rect((0.5, 1), (30, 36), (0, -8)), children=[
        image("Shackle left", rect((0, 0), (5, 18), (5, 0)), fg),
        image("Shackle right", rect((1, 0), (5, 18), (-5, 0)), fg),
        image("Shackle top", rect((0.5, 0), (20, 5)), fg),
        image("Body", rect((0.5, 1), (30, 22)), fg),
        image("Keyhole", rect((0.5, 1), (4, 9), (0, -6)), bg)])
    lock = image("Lock", {"stretch": True}, bg, id=f"lock{n}", catches=True, children=[
        label("LockNumber", str(n), (0.5, 0.5), (120, 50), 40, (0, -12), color=[0.45, 0.45, 0.5, 1]), padlock])
    level_buttons.append(button(f"Level {n}", str(n), "@levels/level_selection", "Select_Level", n,
                                r=rect((0.5, 0.5), (140, 110), (-320 + col * 160, -60 + row * 140)), font=40,
                                children=[mark, lock]))

level_panel = panel("LevelPanel", rect((0.5, 0.5), (900, 560), (-122, 42)), id="levelPanel", active=False, children=[
    label("LevelTitle", "Select a level", (0.5, 0), (600, 60), 42, (0, 24)),
    *level_buttons,
    button("Back", "Back", GARAGE, "back_to_mainmenu", r=rect((0, 1), (180, 66), (30, -30)), font=28,
           color=[0.3, 0.32, 0.38, 1], action="back"),
    button("Play", "Play", "@levels/level_selection", "Play_level", r=rect((0.5, 1), (260, 70), (0, -28)), font=34,
           color=[0.15, 0.6, 0.25, 1]),
])

bikes_panel = panel("BikesPanel", rect((1, 0.5), (360, 360), (-24, 20)), id="bikesPanel", active=False, children=[
    label("BikesTitle", "Bikes", (0.5, 0), (300, 44), 26, (0, 14), color=GOLD),
    label("BikeName", "", (0.5, 0), (300, 50), 40, (0, 54), id="bikeName"),
    label("BikesHint", "Bikes are free: pick one and ride level 1.", (0.5, 0), (330, 30), 18, (0, 104)),
    button("PrevBike", "<", BIKE, "Pre_Vehicle", r=rect((0, 0.5), (80, 80), (24, 10)), font=44, color=[0.15, 0.16, 0.2, 1]),
    button("NextBike", ">", BIKE, "Next_Vehicle", r=rect((1, 0.5), (80, 80), (-24, 10)), font=44, color=[0.15, 0.16, 0.2, 1]),
    button("Ride", "Ride", BIKE, "Select_Bike", r=rect((0.5, 0.5), (140, 80), (0, 10)), font=32, color=[0.15, 0.6, 0.25, 1]),
    button("BikesBack", "Back", MENU, "Show_Panel", 0, r=rect((0.5, 1), (200, 60), (0, -24)), font=26,
           color=[0.3, 0.32, 0.38, 1], action="back"),
])

demo_buttons = []
for i, (index, text) in enumerate(DEMOS):
    row, col = divmod(i, 4)
    demo_buttons.append(button(text, text, "@menu/DemoLoader", "Load_Demo", index,
                               r=rect((0.5, 0.5), (200, 76), (-330 + col * 220, -50 + row * 100)), font=24,
                               color=[0.2, 0.45, 0.75, 1]))
demos_panel = panel("DemosPanel", rect((0.5, 0.5), (920, 400), (0, 20)), id="demosPanel", active=False, children=[
    label("DemosTitle", "Demos", (0.5, 0), (600, 60), 42, (0, 20), color=GOLD),
    *demo_buttons,
    button("DemosBack", "Back", MENU, "Show_Panel", 0, r=rect((0.5, 1), (200, 60), (0, -24)), font=26,
           color=[0.3, 0.32, 0.38, 1], action="back"),
])

loading = panel("LoadingScreen", {"stretch": True}, [0.05, 0.06, 0.08, 1], id="loading", active=False, children=[
    label("LoadingText", "Loading...", (0.5, 0.45), (600, 60), 40),
    ui("LoadingBar", rect((0.5, 0.58), (700, 28)), [{"type": "Slider"}], id="bar")])

header = [
    label("Title", "TARMAC", (0, 0), (420, 80), 64, (28, 14), color=GOLD, align="Left"),
    label("Subtitle", "Garage", (0, 0), (420, 36), 26, (32, 84), color=[0.8, 0.82, 0.88, 1], align="Left"),
    panel("CoinBox", rect((1, 0), (250, 64), (-24, 22)), children=[
        image("CoinIcon", rect((0, 0.5), (40, 40), (14, 0)), [1, 1, 1, 1], texture="texture:coin"),
        label("Coins", "0", (1, 0.5), (180, 56), 38, (-18, 0), color=GOLD, align="Right", id="coins")]),
]

canvas = {"name": "Canvas", "components": [{"type": "Canvas"}],
          "children": header + [garage_panel, level_panel, bikes_panel, demos_panel, loading]}

with open(menu_path, "w") as f:
    json.dump({"objects": world + [canvas]}, f, indent=2)
    f.write("\n")
print("written", os.path.normpath(menu_path))
