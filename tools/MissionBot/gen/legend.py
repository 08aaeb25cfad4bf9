import json
import os
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../../src/Zarvo.Game/content/levels")
def legend(pal, extra):
    tiles = lambda t: {"template": t, "merge": True, "stretch": ["BoxCollider2D.size", "SpriteRenderer.size"]}
    L = {
        "#": tiles(pal + "_ground"), "%": tiles(pal + "_fill"), "=": tiles(pal + "_platform"),
        "~": tiles(pal + "_water"), "_": tiles(pal + "_pit"),
        "/": pal + "_slope_up", "\\": pal + "_slope_down",
        "o": "pickup_coin", "K": "pickup_kittu", "M": "pickup_milk", "I": "pickup_icecream",
        "*": "pickup_star", "L": "pickup_life", "B": "tile_box",
        "C": {"template": "tile_container", "offset": [0, 0.1]},
        "E": {"template": "tile_enemy", "offset": [0, -0.5]},
        "P": {"template": "tile_checkpoint", "offset": [0, -0.5]},
        "G": {"template": "tile_goal", "offset": [0, -0.5]},
    }
    L.update(extra)
    return L
def write(name, what, L):
    with open(f"{ROOT}/{name}.legend.json", "w") as f:
        f.write("// " + what + "\n"); json.dump(L, f, indent=1); f.write("\n")
import sys
# the level objects shared with mission 1, the same characters in every mission
shared = json.load(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "legend_extra.json")))
extra = {"2": shared, "3": shared}
write("level_mission2", "What each character of the mission 2 layouts places: the dusk tiles and the level objects.", legend("dusk", extra.get("2", {})))
write("level_mission3", "What each character of the mission 3 layouts places: the night tiles, street lamps and the level objects.",
      legend("night", dict({"Y": {"template": "night_lamp", "offset": [0, -0.5]}}, **extra.get("3", {}))))
