import json, os
TPL = os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../../src/Zarvo.Game/content/templates")
def sr(sprite, layer, order, tiled=None):
    c = {"type": "SpriteRenderer", "sprite": sprite, "sortingLayerName": layer, "sortingOrder": order}
    if tiled: c.update({"drawMode": "Tiled", "size": tiled})
    return c
def par(f): return {"type": "ParallaxLayer", "view": "Backdrop", "factor": f}
def write(name, obj, what):
    with open(os.path.join(TPL, name + ".json"), "w") as f:
        f.write("// " + what + "\n"); json.dump(obj, f, indent=1); f.write("\n")

dusk = {"name": "Backdrop", "children": [
    {"name": "Sky", "position": [0, 0, 20], "components": [sr("dusk_sky", "Background", 0)]},
    {"name": "Sun", "position": [5.5, -0.6, 19], "components": [sr("dusk_sun", "Background", 1)]},
    {"name": "Hills Far", "position": [0, -4.2, 0], "components": [sr("dusk_hills_far", "Far", 0, [640, 8]), par(0.85)]}]
    + [{"name": "Cloud %d" % (i + 1), "position": [-8 + i * 13, 3.2 + (i * 7 % 5) * 0.4, 0], "scale": 0.8 + (i % 3) * 0.1,
        "components": [sr("dusk_cloud", "Far", 1), par(0.9)]} for i in range(9)]
    + [{"name": "Hills Near", "position": [0, -4.9, 0], "components": [sr("dusk_hills_near", "Mid", 0, [640, 8]), par(0.6)]},
       {"name": "Trees", "position": [0, -3.7, 0], "components": [sr("dusk_trees", "Mid", 1, [640, 6]), par(0.35)]}]}
write("dusk_backdrop", dusk, "The dusk sky, the setting sun, pink clouds, violet hills and dark pines. Placed under a level camera: the layers drift against it by their factors.")

night = {"name": "Backdrop", "children": [
    {"name": "Sky", "position": [0, 0, 20], "components": [sr("night_sky", "Background", 0)]},
    {"name": "Moon", "position": [-5.5, 3.0, 19], "components": [sr("night_moon", "Background", 1)]},
    {"name": "Hills Far", "position": [0, -4.0, 0], "components": [sr("night_hills_far", "Far", 0, [640, 8]), par(0.85)]},
    {"name": "Skyline", "position": [0, -4.6, 0], "components": [sr("night_skyline", "Far", 1, [640, 6]), par(0.7)]},
    {"name": "Hills Near", "position": [0, -5.2, 0], "components": [sr("night_hills_near", "Mid", 0, [640, 8]), par(0.5)]}]}
write("night_backdrop", night, "The night sky with its stars and moon, blue hills and a lit city skyline. Placed under a level camera: the layers drift against it by their factors.")

for pal, bg, word in (("dusk", "#2A1B58", "dusk"), ("night", "#050821", "night")):
    write(pal + "_camera", {"template": "level/camera_rig", "name": "Main Camera Day",
        "overrides": {".": {"Camera": {"backgroundColor": bg}}},
        "children": [{"template": pal + "_backdrop"}]}, f"The level camera with the {word} backdrop.")
