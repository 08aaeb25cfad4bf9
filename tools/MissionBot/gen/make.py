#!/usr/bin/env python3
import json, os, sys, random
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from levels import *

def scene(lv, num, mission, nextIndex):
    pal = "dusk" if mission == 2 else "night"
    width = lv.w
    objs = [
        {"template": pal + "_camera", "position": [10.5, 6, -10],
         "overrides": {".": {"SmoothFollow2D": {"target": "Zarvo", "minX": 10.17, "maxX": round(width - 11.0, 2), "minY": 6, "maxY": 8}}}},
        {"grid": lv.name, "legend": "level_mission%d" % mission, "origin": [0, 0], "cellSize": 1},
    ]
    lamps = sorted((c, y_of(r)) for (r, c), ch in lv.cols.items() if ch == "Y")
    if lamps:
        objs.append({"name": "Street Lights", "components": [{"type": "LightsOnOffScript",
            "obj": ["Lamp (%d,%d)/Glow" % cr for cr in lamps], "spawnMin": 0.05, "spawnMax": 0.5}]})
    objs.append({"template": "level/level_rig", "overrides": {
        "StartPoint": {"position": [3, 2.5]},
        "BackgroundMusic": {"AudioSource": {"clip": "level_music_dusk" if mission == 2 else "level_music_dusk"}},
        "Zarvo": {"position": [3, 2.5], "ZarvoZero": {"cam": "Main Camera Day", "currentLevel": num, "actualTime": 30 * -(-int(width / 2.5) // 30)}},
        "Canvas/GameOverScreen/Card/NextButton": {"Button": {"onClick": [
            {"target": "Zarvo", "component": "ZarvoZero", "operation": "LoadNextLevel", "argumentType": "Int", "intArgument": nextIndex}]}}}})
    lnum = (num - 1) % 8 + 1
    head = "// Level %d of mission %d, laid out in levels/%s.txt.\n" % (lnum, mission, lv.name)
    return head + json.dumps({"settings": {"mainCamera": "Main Camera Day", "background": "#2A1B58" if mission == 2 else "#050821"},
                              "objects": objs}, indent=1) + "\n"

R = lambda f, *a: (lambda lv: getattr(lv, f)(*a))

TWEAK = {(3, 5): 3, (2, 6): 5, (3, 3): 1, (3, 2): 1, (3, 7): 1}

def recipe(mission, lnum):
    """The pieces of each level, harder as the missions go on."""
    d = lnum - 1 + (8 if mission == 3 else 0)   # 0..15
    rnd = random.Random(1000 * mission + lnum + 100 * TWEAK.get((mission, lnum), 0))
    hazards = ["box", "plant", "gap", "gap", "spikes", "trooper", "container", "box2"]
    if d >= 1: hazards += ["stones", "wasp"]
    if d >= 2: hazards += ["mover"]
    if d >= 3: hazards += ["wide", "trooper"]
    if d >= 6: hazards += ["wasp", "spikes", "mover"]
    if d >= 9: hazards += ["trooper", "wasp", "wide"]
    if d >= 12: hazards += ["trooper", "mover", "stones"]
    star_kinds = ["ledge", "high", "stairs"] + (["lift", "lift"] if d >= 4 else [])
    rnd.shuffle(star_kinds)
    star_kinds = star_kinds[:3]
    pickups = ["K", "M", "I", "L"]
    rnd.shuffle(pickups)
    feats = []
    # every level has each kind of enemy and obstacle at least once
    must = [["trooper", "box", "spikes", "slope"], ["wasp", "container", "mover"],
            ["mover" if d >= 3 else "gap", "plant", "trooper" if d >= 4 else "box2"]]
    for third in range(3):
        n = 4 + d // 3
        part = must[third] + [rnd.choice(hazards) for _ in range(n - len(must[third]))]
        rnd.shuffle(part)
        for i, h in enumerate(part):
            feats.append(h)
            if rnd.random() < 0.45: feats.append(rnd.choice(["run", "run", "slope"]))
        feats.insert(len(feats) - rnd.randint(1, n), star_kinds[third])
        feats.insert(len(feats) - rnd.randint(0, n // 2), "pick:" + pickups[third])
        feats.insert(len(feats) - rnd.randint(0, n // 2), "civilian")
        if third < 2: feats.append("checkpoint")
    if "L" not in pickups[:3]: feats.insert(len(feats) // 2, "pick:L")
    return d, feats

def lv_lamp(lv, c):
    # a street lamp on a free stretch of ground
    for dc in range(0, 6):
        cc = c + dc
        for r in range(3, H - 1):
            if lv.get(r, cc) == "#":
                if all(lv.get(rr, x) == " " for rr in range(r - 3, r) for x in (cc - 1, cc, cc + 1)):
                    lv.put(r - 1, cc, "Y")
                    return
                break

def make(mission, lnum):
    name = "m%dl%d" % (mission, lnum)
    d, feats = recipe(mission, lnum)
    lv = Level(name, 1000 * mission + lnum, d, mission)
    rnd = random.Random(77 * mission + lnum)
    lv.run(12)
    up = False
    for f in feats:
        if f == "run": lv.run(rnd.randint(6, 12))
        elif f == "slope":
            if lv.top == G0: lv.slope_up()
            else: lv.slope_down()
            lv.run(6)
        elif f == "box": lv.box(1)
        elif f == "box2": lv.box(2)
        elif f == "plant": lv.plant()
        elif f == "container": lv.container()
        elif f == "gap": lv.run(3, coins=0); lv.gap(rnd.choice([2, 3, 3, 4] if d < 5 else [3, 4, 4, 5])); lv.run(4, coins=0)
        elif f == "wide": lv.run(4, coins=0); lv.wide_gap(6 + d // 5); lv.run(5, coins=0)
        elif f == "stones": lv.run(3, coins=0); lv.stones(1 + d // 6); lv.run(4, coins=0)
        elif f == "ledge": lv.ledge_star()
        elif f == "high": lv.high_star()
        elif f == "stairs": lv.stairs()
        elif f == "checkpoint": lv.checkpoint()
        elif f == "trooper": lv.trooper()
        elif f == "wasp": lv.wasp()
        elif f == "spikes": lv.spikes(rnd.choice([1, 2, 3]))
        elif f == "civilian": lv.civilian()
        elif f == "mover": lv.mover()
        elif f == "lift": lv.lift()
        elif f.startswith("pick:"): lv.run(8, coins=0.4, pickup=f[5:])
        else: raise Exception(f)
    if lv.top != G0: lv.slope_down()
    lv.goal()
    if mission == 3:
        for c in range(8, lv.w - 8, 11): lv_lamp(lv, c)
    return lv

if __name__ == "__main__":
    which = sys.argv[1:] or ["2:6"]
    for w in which:
        m, l = map(int, w.split(":"))
        lv = make(m, l)
        open(os.path.join(ROOT, "levels", lv.name + ".txt"), "w").write(lv.text())
        num = (m - 1) * 8 + l
        nextIndex = num + 2 if num < 24 else 1
        open(os.path.join(ROOT, "scenes", "M%d L%d.json" % (m, l)), "w").write(scene(lv, num, m, nextIndex))
        with open(os.path.join(PLANS, lv.name + ".plan"), "w") as f:
            for a in sorted(lv.plan, key=lambda a: a[0]): f.write(" ".join(str(x) for x in a) + "\n")
        print(lv.name, "width", lv.w, "stars", count(lv, "*"), "coins", count(lv, "o"), "CP", count(lv, "P"))
