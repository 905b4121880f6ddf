#!/usr/bin/env python3
"""Adds the coin collect to the levels' finish: a coin effect in each level (content/scenes/level01..10.json)
that bursts coins from the finish's coin spot into a coin counter, and a "Collect" button on the coin panel
that pays once per finish. The counter and the button live in the finish panel's template
(content/templates/ui/finish.json); each level gives its coin effect's quantity and the button's text.
It owns only these: the objects "CoinEffect", "CoinCounter", "CollectCoins" and the finish placement's
override "@collectCoins/Button". It replaces them if present and changes nothing else, so it can run again
after the level files are edited. Level n pays 4 + n coins of 50: 250 coins for level 1 up to 700 for level 10."""
import json

OWNED = {"CoinEffect", "CoinCounter", "CollectCoins"}
FINISH = "content/templates/ui/finish.json"


def coins_for(level):
    return 4 + level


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


def load(path):
    with open(path) as f:
        return json.load(f)


def save(path, data):
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def add_to_template():
    t = load(FINISH)
    panel = t["template"]
    drop_owned([panel])
    panel.setdefault("children", []).append({
        "name": "CoinCounter",
        "rect": {"anchor": [1, 0], "pivot": [1, 0], "offset": [-24, 20], "size": [230, 64]},
        "components": [{"type": "Panel", "color": [0.08, 0.09, 0.12, 0.85]}],
        "children": [
            {"id": "coinCounterIcon", "name": "CoinCounterIcon",
             "rect": {"anchor": [0, 0.5], "pivot": [0.5, 0.5], "offset": [36, 0], "size": [48, 48]},
             "components": [{"type": "Image", "texture": "texture:coin"},
                            {"type": "ItemDisplayer", "itemDisplay": "@coinCounterText/Label"}]},
            {"id": "coinCounterText", "name": "CoinCounterText",
             "rect": {"anchor": [0, 0.5], "pivot": [0, 0.5], "offset": [70, 0], "size": [150, 56]},
             "components": [{"type": "Label", "text": "0", "fontSize": 34, "alignment": "Left", "color": [1, 0.86, 0.35, 1]}]},
        ],
    })
    # The button bursts the level's own quantity: the coin effect's collectQuantity.
    find([panel], "CoinPanel").setdefault("children", []).append({
        "id": "collectCoins", "name": "CollectCoins",
        "rect": {"anchor": [0.5, 0.5], "size": [300, 56], "offset": [0, 45]},
        "components": [
            {"type": "Button", "text": "Collect coins", "fontSize": 26, "normalColor": [0.85, 0.6, 0.1, 1],
             "hoverColor": [0.95, 0.7, 0.2, 1], "pressedColor": [0.65, 0.45, 0.05, 1],
             "onClick": [{"target": "@coinFx/CollectingEffectController", "operation": "CollectItem"},
                         {"target": "@collectCoins/HideAfterClick", "operation": "Hide"}]},
            {"type": "HideAfterClick"},
        ],
    })
    t["needs"] = [n for n in t.get("needs", []) if n != "coinFx"] + ["coinFx"]
    save(FINISH, t)


def add(level):
    path = f"content/scenes/level{level:02d}.json"
    scene = load(path)
    objs = scene["objects"]
    drop_owned(objs)
    n = coins_for(level)
    objs.append({
        "id": "coinFx", "name": "CoinEffect",
        "components": [
            {"type": "AudioSource", "clip": "sound:synth/coin", "volume": 0.6},
            {"type": "CollectingEffectController", "playSoundMode": "AT_THE_END", "expansionMode": "UPWARD",
             "emissionRate": 0.08, "itemDisplayer": "@coinCounterIcon", "popPosition": "@coinSpot",
             "itemPrefab": "template:ui/coin-item", "collectQuantity": n},
        ],
    })
    canvas = find(objs, "Canvas")
    placed = next(o for o in canvas["children"] if o.get("template") == "template:ui/finish")
    overrides = placed.setdefault("overrides", {})
    overrides["@collectCoins/Button"] = {"text": f"Collect {n * 50} coins"}
    save(path, scene)


add_to_template()
for level in range(1, 11):
    add(level)
    print(f"level{level:02d}: collect {coins_for(level)} coins")
