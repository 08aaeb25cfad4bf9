#!/usr/bin/env python3
"""Dusk and night palettes: scenery sprites, tile sprites and the tile templates that use them."""
import json, os, math, random
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../../src/Zarvo.Game/content")
SPR = os.path.join(ROOT, "sprites"); TPL = os.path.join(ROOT, "templates")
INK = "#2A1A2E"

def write(folder, name, obj, comment=None):
    with open(os.path.join(folder, name + ".json"), "w") as f:
        if comment: f.write("// " + comment + "\n")
        json.dump(obj, f, indent=1); f.write("\n")

def shade(hexc, k):
    h = hexc.lstrip("#"); r, g, b = int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16)
    if k >= 0: r, g, b = [int(c + (255 - c) * k) for c in (r, g, b)]
    else: r, g, b = [int(c * (1 + k)) for c in (r, g, b)]
    return "#%02X%02X%02X" % (r, g, b)

def tile(name, top, body, tuft=True):
    shapes = [
        {"rect": [0, 0, 64, 14], "fill": {"vertical": [shade(top, 0.25), top]}},
        {"rect": [0, 14, 64, 4], "fill": shade(top, -0.4)},
        {"circle": [14, 34], "radius": 4, "fill": shade(body, -0.3)}, {"circle": [44, 50], "radius": 3, "fill": shade(body, -0.3)},
        {"circle": [50, 28], "radius": 2.5, "fill": shade(body, 0.2)}, {"circle": [26, 54], "radius": 2, "fill": shade(body, 0.2)}]
    if tuft:
        shapes += [{"polygon": [[6, 14], [10, 21], [14, 14]], "fill": top}, {"polygon": [[34, 14], [38, 22], [42, 14]], "fill": top},
                   {"polygon": [[52, 14], [55, 19], [58, 14]], "fill": top}]
    write(SPR, name, {"size": [64, 64], "repeat": True, "background": {"vertical": [shade(body, 0.08), shade(body, -0.28)]}, "shapes": shapes})

def fill_tile(name, body):
    write(SPR, name, {"size": [64, 64], "repeat": True, "background": {"vertical": [shade(body, -0.12), shade(body, -0.32)]}, "shapes": [
        {"circle": [14, 20], "radius": 4, "fill": shade(body, -0.42)}, {"circle": [44, 44], "radius": 3, "fill": shade(body, -0.42)},
        {"circle": [52, 12], "radius": 2.5, "fill": shade(body, 0.08)}, {"circle": [24, 52], "radius": 2, "fill": shade(body, 0.08)}]})

def platform(name, wood, lit):
    write(SPR, name, {"size": [64, 32], "repeat": True, "pivot": "center", "shapes": [
        {"rect": [0, 2, 64, 26], "fill": {"vertical": [wood, shade(wood, -0.35)]}},
        {"rect": [0, 2, 64, 6], "fill": lit},
        {"line": [[0, 28], [64, 28]], "width": 3, "fill": INK},
        {"line": [[0, 2], [64, 2]], "width": 3, "fill": INK},
        {"line": [[31, 8], [31, 27]], "width": 2, "fill": shade(wood, -0.5)},
        {"circle": [8, 16], "radius": 2, "fill": shade(wood, -0.6)}, {"circle": [56, 16], "radius": 2, "fill": shade(wood, -0.6)}]})

def slope(name, top, body):
    write(SPR, name, {"size": [256, 128], "pivot": "bottomLeft", "outline": [[0, 128], [256, 0], [256, 128]], "shapes": [
        {"polygon": [[0, 128], [256, 0], [256, 128]], "fill": {"vertical": [shade(body, 0.05), shade(body, -0.3)]}},
        {"line": [[0, 126], [256, 2]], "width": 14, "fill": top},
        {"line": [[0, 133], [256, 9]], "width": 3, "fill": shade(top, -0.4)},
        {"circle": [180, 90], "radius": 4, "fill": shade(body, -0.35)}, {"circle": [220, 60], "radius": 3, "fill": shade(body, 0.2)}]})

def water(name, top, bottom, glint):
    write(SPR, name, {"size": [64, 64], "repeat": True, "background": {"vertical": [top, bottom]}, "shapes": [
        {"ellipse": [16, 6], "radius": [14, 4], "fill": glint}, {"ellipse": [48, 8], "radius": [12, 3], "fill": shade(glint, -0.15)},
        {"ellipse": [30, 30], "radius": [10, 2], "fill": glint + "70"}, {"ellipse": [54, 46], "radius": [8, 2], "fill": glint + "50"}]})

def hills(name, stops, seed, amp, base, height=256, bumps=16, outline=None):
    pts = [[0, height]]
    for i in range(bumps + 1):
        x = i * 1024 / bumps
        y = base - amp * (0.6 * math.sin(i * 0.9 + seed) + 0.4 * math.sin(i * 2.3 + seed * 2))
        pts.append([round(x, 1), round(y, 1)])
    pts.append([1024, height])
    shape = {"polygon": pts, "fill": {"vertical": stops}}
    if outline: shape.update({"stroke": outline, "strokeWidth": 3})
    write(SPR, name, {"size": [1024, height], "pixelsPerUnit": 32, "repeat": True, "pivot": "bottom", "shapes": [shape]})

def sky(name, stops, stars=0, seed=1):
    rnd = random.Random(seed)
    shapes = []
    for _ in range(stars):
        x, y = rnd.uniform(4, 380), rnd.uniform(4, 150)
        r = rnd.choice([0.8, 1.0, 1.2, 1.6])
        shapes.append({"circle": [round(x, 1), round(y, 1)], "radius": r, "fill": "#FFFFFF" if r > 1.1 else "#C8D4FF"})
    for _ in range(stars // 12):
        x, y = rnd.uniform(10, 370), rnd.uniform(10, 110)
        shapes.append({"star": [round(x, 1), round(y, 1)], "radius": 3.5, "innerRadius": 1.0, "points": 4, "fill": "#FFFFFFE0"})
    write(SPR, name, {"size": [384, 224], "pixelsPerUnit": 16, "background": {"linear": [[0, 0], [0, 224]], "stops": stops}, "shapes": shapes})

def skyline(name, body, window, lit_share, seed, roof):
    rnd = random.Random(seed)
    shapes = []
    x = 0
    while x < 1024:
        w = rnd.randint(40, 90); h = rnd.randint(60, 170)
        if x + w > 1024: w = 1024 - x
        top = 192 - h
        shapes.append({"rect": [x, top, w, h + 2], "fill": {"vertical": [shade(body, 0.12), body]}})
        if rnd.random() < 0.35 and w > 30:
            shapes.append({"polygon": [[x + 4, top], [x + w / 2, top - 22], [x + w - 4, top]], "fill": roof})
        wy = top + 12
        while wy < 180:
            wx = x + 8
            while wx < x + w - 12:
                if rnd.random() < lit_share:
                    shapes.append({"rect": [wx, wy, 8, 10], "radius": 1, "fill": window})
                wx += 16
            wy += 20
        x += w + rnd.randint(0, 10)
    write(SPR, name, {"size": [1024, 192], "pixelsPerUnit": 32, "repeat": True, "pivot": "bottom", "shapes": shapes})

def trees(name, trunk, crown, rim):
    shapes = []
    for x, h in ((30, 150), (110, 120), (210, 165), (300, 110), (390, 140), (470, 125)):
        shapes.append({"rect": [x - 4, 192 - 40, 8, 40], "fill": trunk})
        for k in range(3):
            w = 34 - k * 8; y0 = 192 - 36 - k * (h - 40) / 3
            shapes.append({"polygon": [[x - w, y0], [x, y0 - (h - 40) / 2], [x + w, y0]], "fill": crown, "stroke": rim, "strokeWidth": 2})
    write(SPR, name, {"size": [512, 192], "pixelsPerUnit": 32, "repeat": True, "pivot": "bottom", "shapes": shapes})

# ---- dusk: a low sun, violet hills, pagoda-tree silhouettes, amber grass -----------------------
sky("dusk_sky", [[0, "#2A1B58"], [0.45, "#8A3E86"], [0.75, "#E2705E"], [1, "#FFB25C"]], stars=14, seed=3)
write(SPR, "dusk_sun", {"size": [192, 192], "pixelsPerUnit": 32, "shapes": [
    {"circle": [96, 96], "radius": 94, "fill": {"radial": [96, 96], "radius": 94, "stops": [[0, "#FFD08AFF"], [0.5, "#FF8A4AC0"], [0.52, "#FF8A4A50"], [1, "#FF6A3A00"]]}},
    {"circle": [96, 96], "radius": 46, "fill": {"vertical": ["#FFE3A0", "#FF7A3A"]}},
    {"rect": [40, 104, 112, 5], "fill": "#E2705E"}, {"rect": [40, 118, 112, 4], "fill": "#E2705E"}, {"rect": [40, 130, 112, 3], "fill": "#E2705E"}]})
write(SPR, "dusk_cloud", {"size": [224, 80], "pixelsPerUnit": 32, "shapes": [
    {"ellipse": [112, 50], "radius": [100, 18], "fill": "#F4A0A8C0"}, {"ellipse": [80, 40], "radius": [44, 18], "fill": "#FFC0B0C0"},
    {"ellipse": [140, 36], "radius": [50, 20], "fill": "#FFC8B4C0"}, {"ellipse": [112, 60], "radius": [96, 8], "fill": "#A05A8AA0"}]})
hills("dusk_hills_far", ["#B27AA6", "#6E4A82"], 1.9, 55, 110)
hills("dusk_hills_near", ["#6A4A78", "#3E2A52"], 3.4, 42, 140)
trees("dusk_trees", "#2E1C38", "#46305C", "#66487A")
tile("dusk_grass", "#E89A4A", "#7A4A5C")
fill_tile("dusk_dirt", "#7A4A5C")
platform("dusk_platform", "#B07A56", "#E8B07A")
slope("dusk_slope", "#E89A4A", "#8A5466")
water("dusk_water", "#C0709A", "#4A2A6A", "#FFC8A0")

# ---- night: stars and a moon, blue hills, a lit city skyline, moonlit grass, flickering lamps ---
sky("night_sky", [[0, "#050821"], [0.6, "#121A48"], [1, "#2A3470"]], stars=150, seed=7)
write(SPR, "night_moon", {"size": [160, 160], "pixelsPerUnit": 32, "shapes": [
    {"circle": [80, 80], "radius": 78, "fill": {"radial": [80, 80], "radius": 78, "stops": [[0, "#F4F2DCFF"], [0.45, "#E8E6C8A0"], [0.47, "#C8D0FF40"], [1, "#C8D0FF00"]]}},
    {"circle": [80, 80], "radius": 34, "fill": {"radial": [70, 70], "radius": 40, "stops": ["#FFFFF0", "#E4E0C0", "#C8C4A0"]}},
    {"circle": [68, 70], "radius": 7, "fill": "#CFCBA8"}, {"circle": [92, 92], "radius": 5, "fill": "#CFCBA8"}, {"circle": [90, 66], "radius": 3.5, "fill": "#D6D2B0"}]})
hills("night_hills_far", ["#2E3A6E", "#1A2248"], 2.3, 50, 115)
skyline("night_skyline", "#141A3A", "#FFD86A", 0.35, 11, "#1E2650")
hills("night_hills_near", ["#1E2A50", "#0E1430"], 4.1, 38, 150)
tile("night_grass", "#4AA08A", "#2E2C4E")
fill_tile("night_dirt", "#2E2C4E")
platform("night_platform", "#6A6A8E", "#A4A8D0")
slope("night_slope", "#4AA08A", "#3A3660")
water("night_water", "#2A4A8A", "#0C1438", "#C8D8FF")
write(SPR, "night_lamp", {"size": [48, 224], "pixelsPerUnit": 64, "pivot": "bottom", "shapes": [
    {"ellipse": [24, 220], "radius": [16, 4], "fill": "#00000060"},
    {"rect": [20, 30, 8, 190], "radius": 3, "fill": {"horizontal": ["#5A6088", "#2A2E4A"]}, "stroke": INK, "strokeWidth": 2},
    {"rect": [14, 206, 20, 14], "radius": 3, "fill": "#3A3E5E", "stroke": INK, "strokeWidth": 2},
    {"polygon": [[8, 30], [40, 30], [34, 10], [14, 10]], "fill": "#3A3E5E", "stroke": INK, "strokeWidth": 2},
    {"rect": [16, 30, 16, 12], "radius": 2, "fill": "#FFF0B0", "stroke": INK, "strokeWidth": 2}]})
write(SPR, "night_lamp_glow", {"size": [160, 160], "pixelsPerUnit": 64, "shapes": [
    {"circle": [80, 80], "radius": 78, "fill": {"radial": [80, 80], "radius": 78, "stops": [[0, "#FFE89AB0"], [0.35, "#FFD86A60"], [1, "#FFD86A00"]]}}]})

# ---- tile templates: the mission 1 tiles with this palette's look -----------------------------
def variant(name, base, sprite, what, child=None):
    key = child or "."
    write(TPL, name, {"template": base, "overrides": {key: {"SpriteRenderer": {"sprite": sprite}}}}, what)

for pal, word in (("dusk", "dusk"), ("night", "night")):
    variant(pal + "_ground", "tile_ground", pal + "_grass", f"Ground with a grassy top in the {word} light.")
    variant(pal + "_fill", "tile_fill", pal + "_dirt", f"Solid earth under the ground's top row, {word} colours.")
    variant(pal + "_platform", "tile_platform", pal + "_platform", f"A ledge half a tile thick, {word} colours.")
    variant(pal + "_water", "tile_water", pal + "_water", f"Deep water in a gap, {word} colours: falling in ends the run.")
    variant(pal + "_pit", "tile_pit", pal + "_water", f"The bottom of a water pit, {word} colours.")
    variant(pal + "_slope_up", "tile_slope_up", pal + "_slope", f"A ramp four tiles long rising two, {word} colours.", "Look")
    variant(pal + "_slope_down", "tile_slope_down", pal + "_slope", f"A ramp four tiles long falling two, {word} colours.", "Look")

# A street lamp; the level's street-light object flickers the glows of all its lamps.
write(TPL, "night_lamp", {"name": "Lamp", "components": [
    {"type": "SpriteRenderer", "sprite": "night_lamp", "sortingLayerName": "Mid", "sortingOrder": 5}],
    "children": [{"name": "Glow", "position": [0, 3.1], "components": [
        {"type": "SpriteRenderer", "sprite": "night_lamp_glow", "sortingLayerName": "Mid", "sortingOrder": 6}]}]},
    "A street lamp with its glow; a night level's Street Lights object (LightsOnOffScript) flickers the glows.")
print("palettes written")
