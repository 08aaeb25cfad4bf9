#!/usr/bin/env python3
"""Lays out missions 2 and 3: text grids, scenes, and the plan the recorder follows to play each one.
Row 0 of a Grid is the top line; the ground's top row is 11 (its surface at y = 2.5 in the world)."""
import json, os, random, sys
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../../src/Zarvo.Game/content")
PLANS = os.path.join(os.path.dirname(os.path.abspath(__file__)), "../plans")
os.makedirs(PLANS, exist_ok=True)
H = 14
G0 = 11          # the ground's top row at the start
V0, GRAV = 14.0, 9.81 * 2.85
SPEED = 7.0

def y_of(r): return H - 1 - r                 # cell centre y of a grid row
def r_of(y): return H - 1 - int(round(y))

class Level:
    def __init__(self, name, seed, d, mission):
        self.name, self.d, self.mission = name, d, mission
        self.rnd = random.Random(seed)
        self.w = 0
        self.cols = {}            # (r, c) -> ch
        self.top = G0             # current ground top row
        self.c = 0                # next free column
        self.plan = []            # (x, action...)
        self.extra = []           # scene objects beyond the grid (movers)
        self.notes = []
    # -- drawing -------------------------------------------------------------------------------
    def put(self, r, c, ch, force=True):
        assert 0 <= r < H, (r, c, ch)
        if force or (r, c) not in self.cols: self.cols[(r, c)] = ch
        self.w = max(self.w, c + 1)
    def get(self, r, c): return self.cols.get((r, c), " ")
    def ground(self, n, top=None):
        top = self.top if top is None else top
        for c in range(self.c, self.c + n):
            self.put(top, c, "#")
            for r in range(top + 1, H): self.put(r, c, "%")
        self.c += n
    def water(self, n):
        for c in range(self.c, self.c + n):
            self.put(12, c, "~"); self.put(13, c, "_")
        self.c += n
    def act(self, x, *a): self.plan.append((round(x, 2),) + a)
    def coin_line(self, c0, c1, r=None, ch="o"):
        r = self.top - 1 if r is None else r
        for c in range(c0, c1):
            if self.get(r, c) == " ": self.put(r, c, ch)
    def jump_arc(self, x0, base_y, ch="o", second=None):
        """Coins on the path of a jump pressed at x0 by a hero whose feet are at base_y."""
        placed = set()
        for c in range(int(x0) + 1, int(x0) + 8):
            s = c - x0; t = s / SPEED
            h = V0 * t - 0.5 * GRAV * t * t
            if h < 0.3: continue
            r = r_of(base_y + 0.9 + h)
            if 0 <= r < H and self.get(r, c) == " " and r not in (self.top, ):
                self.put(r, c, ch); placed.add(c)
    # -- pieces ---------------------------------------------------------------------------------
    def surface(self): return y_of(self.top) + 0.5
    def run(self, n, coins=0.6, pickup=None):
        c0 = self.c
        self.ground(n)
        if coins and n >= 6:
            a = c0 + 2; b = min(c0 + n - 1, a + max(3, int(n * coins)))
            self.coin_line(a, b)
        if pickup: self.put(self.top - 1, c0 + n // 2, pickup)
    def gap(self, n, arc=True):
        edge = self.c - 0.5
        x0 = edge - (1.3 if n <= 2 else 0.8)
        self.act(x0, "jump")
        if arc: self.jump_arc(x0, self.surface())
        self.water(n)
    def wide_gap(self, n):
        """Water too wide for one jump: the air jump at the top of the first carries the hero over."""
        edge = self.c - 0.5
        x0 = edge - 0.6
        self.act(x0, "djump", "22")
        self.water(n)
    def stones(self, count, span=5, gapw=3):
        """Water with stepping stones: planks level with the banks."""
        for i in range(count):
            self.gap(gapw, arc=False)
            c0 = self.c
            for c in range(c0, c0 + span):
                self.put(self.top, c, "=")
                self.put(12, c, "~"); self.put(13, c, "_")
            self.coin_line(c0 + 1, c0 + span - 1, r=self.top - 1)
            self.c += span
        self.gap(gapw, arc=False)
    def gap_to_ledge(self, n):
        edge = self.c - 0.5
        self.act(edge - 1.2, "jump")
        self.water(n)
    def box(self, stack=1):
        c = self.c + 4
        self.ground(8)
        for k in range(stack): self.put(self.top - 1 - k, c, "B")
        if stack >= 2:
            self.act(c - 8, "fire")
        self.act(c - (2.0 if stack == 1 else 2.6), "jump")
        self.put(self.top - 2 - stack, c, "o")
    def plant(self):
        c = self.c + 5
        self.ground(9)
        self.put(self.top - 1, c, "E")
        self.act(c - 2.4, "jump")
        self.jump_arc(c - 2.4, self.surface())
    def container(self):
        c = self.c + 5
        self.ground(9)
        self.put(self.top - 1, c, "C")
        self.act(c - 9, "fire")
        self.act(c - 2.4, "jump")
    def checkpoint(self):
        self.ground(6)
        self.put(self.top - 1, self.c - 3, "P")
    def slope_up(self):
        c = self.c
        self.ground(4)
        self.put(self.top - 1, c, "/")
        self.top -= 2
        self.ground(3)
    def slope_down(self):
        c = self.c
        self.ground(4, top=self.top + 2)
        self.put(self.top + 1, c, "\\")
        self.top += 2
        self.ground(3)
    def ledge_star(self, star=True, height=3, length=5):
        """A ledge `height` above the ground with a star (or a pickup) on it."""
        c0 = self.c + 4
        self.ground(length + 10)
        r = self.top - height
        for c in range(c0, c0 + length): self.put(r, c, "=")
        self.act(c0 - 0.5 - 2.3, "jump")
        self.coin_line(c0, c0 + length, r=r - 1)
        if star: self.put(r - 2, c0 + length // 2, "*")
        self.coin_line(c0, c0 + length, r=self.top - 1, ch="o")
    def high_star(self):
        """A star up where only the air jump reaches."""
        self.ground(17)
        c = self.c - 12
        x0 = c - 2.8
        self.act(x0, "djump", "18")
        self.put(self.top - 6, c, "*")
        self.put(self.top - 5, c - 1, "o"); self.put(self.top - 5, c + 1, "o")
    def stairs(self):
        """Ledges climbing up and a drop back down."""
        self.ground(24)
        c0 = self.c - 22
        for i, (dc, h) in enumerate(((2, 2), (8, 4), (14, 6))):
            for c in range(c0 + dc, c0 + dc + 4): self.put(self.top - h, c, "=")
            self.coin_line(c0 + dc, c0 + dc + 4, r=self.top - h - 1)
            self.act(c0 + dc - 0.5 - 2.2, "jump")
        self.put(self.top - 8, c0 + 16, "*")
    def trooper(self):
        """A rocket trooper on open ground: the hero stops short, throws, and runs on."""
        c = self.c + 14
        self.ground(18)
        self.put(self.top - 1, c, "T")
        self.act(c - 12.5, "stopfire", "50")
        self.act(c - 2.4, "jump")
        self.coin_line(c - 8, c - 3)
    def wasp(self):
        """A wasp drone coming in at head height."""
        c = self.c + 12
        self.ground(14)
        self.put(self.top - 1, c, "W")
        self.coin_line(c - 6, c + 1)
    def spikes(self, n=2):
        c = self.c + 5
        self.ground(n + 9)
        for k in range(n): self.put(self.top - 1, c + k, "^")
        x0 = c - 0.5 - (1.3 if n <= 2 else 0.8)
        self.act(x0, "jump")
        self.jump_arc(x0, self.surface())
    def civilian(self):
        self.ground(8)
        self.put(self.top - 1, self.c - 4, "V")
    def lamp(self, c=None):
        c = self.c - 2 if c is None else c
        if self.get(self.top - 1, c) == " " and self.get(self.top, c) == "#": self.put(self.top - 1, c, "Y")
    def mover(self):
        """Water too wide to jump, with a platform shuttling over it: hop on and hop off."""
        self.ground(4)
        e = self.c - 0.5                         # the bank's edge
        mc = self.c + 2                          # the mover's start column
        n = 13
        self.water(n)
        self.put(self.top - 1, mc, "H")
        path = "Mover_(%d,%d)/Platform" % (mc, y_of(self.top - 1))
        self.act(e - 1.2, "crossing", path, "x", "+", f"{e + 3.2:.2f}")
        self.act(e - 0.7, "jump")
        self.act(e + 4.5, "jump")
        self.coin_line(self.c - n + 3, self.c - n + 9, r=self.top - 4)
    def lift(self):
        """A lift up to a high ledge with a star; the hero rides it and walks off at the top."""
        self.ground(6)
        lc = self.c + 2                          # the lift's column (centre of its 3 tiles)
        self.ground(18)
        ledge_r = self.top - 1 - 5               # level with the lift's top at the end of its climb
        for c in range(lc + 2, lc + 12): self.put(ledge_r, c, "=")
        self.coin_line(lc + 3, lc + 9, r=ledge_r - 1)
        self.put(ledge_r - 2, lc + 10, "*")
        self.put(self.top - 1, lc, "U")
        path = "Lift_(%d,%d)/Platform" % (lc, y_of(self.top - 1))
        low = y_of(self.top - 1) + 0.5
        self.act(lc - 3.5, "until", path, "y", "<", f"{low + 0.4:.2f}")
        self.act(lc - 2.2, "jump")
        self.act(lc - 0.3, "halt")
        self.act(lc - 0.3 + 0.001, "until", path, "y", ">", f"{low + 4.9:.2f}")
    def goal(self):
        self.ground(8)
        self.run(10)
        self.put(self.top - 1, self.c - 4, "G")
        self.ground(14)
    # -- output ---------------------------------------------------------------------------------
    def text(self):
        rows = []
        for r in range(H):
            rows.append("".join(self.get(r, c) for c in range(self.w)).rstrip())
        return "\n".join(rows) + "\n"

def build(level, pieces):
    for p in pieces: p(level)

def count(lv, ch): return sum(1 for v in lv.cols.values() if v == ch)
