#!/usr/bin/env python3
"""Writes the level files content/levels/L1_02.json .. L1_20.json from the compact layouts below.

Every level shares one look: a sky background, two parallax hill layers, water along the bottom,
butterflies, grass floors drawn from their collider chains. Coordinates are world units, y up.
Run from the repo root: python3 scripts/level-layouts.py
"""
import json, os, sys

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "levels")

BG_HEIGHT = 26.0
BG_CENTRE_Y = 2.5
WATER_Y = -6.5
FLOOR_BOTTOM = BG_CENTRE_Y - BG_HEIGHT / 2
FILL_STEP = 0.25
GROUND_COLOUR = "#7BC950"


class Level:
    def __init__(self, name, about, width=30.0, scroll=False, pan_from=None, limited=0, signs=()):
        self.name, self.about, self.width, self.scroll = name, about, width, scroll
        self.pan_from = pan_from
        self.limited = limited
        self.objects = []
        self.signs = []
        self.ground_count = 0
        self.extra = {}

    def add(self, obj):
        self.objects.append(obj)
        return obj

    # ---- elements --------------------------------------------------------------------------
    def ball(self, x, y, **fields):
        comps = [{"type": "Ball", **fields}] if fields else []
        self.add({"name": "Ball", "prefab": "Ball", "position": [x, y], **({"components": comps} if comps else {})})

    def dog(self, x, y):
        self.add({"name": "Dog", "prefab": "Dog", "position": [x, y]})

    def bones(self, *pts):
        for i, (x, y) in enumerate(pts):
            self.add({"name": f"Bone{i + 1}", "prefab": "Bone", "position": [x, y]})

    def ground(self, pts, colour=None):
        """A floor whose top is the chain pts (world points, left to right); the earth under a
        sloping top is filled with narrow columns that follow it."""
        self.ground_count += 1
        xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
        cx = (min(xs) + max(xs)) / 2
        # The top surface: the chain without its steep cliff faces.
        surface = [(a, b) for a, b in zip(pts, pts[1:]) if abs(b[0] - a[0]) > 0.3]
        top = min(min(a[1], b[1]) for a, b in surface) if surface else min(ys)
        bottom = FLOOR_BOTTOM
        cy = (top + bottom) / 2
        local = [[round(x - cx, 3), round(y - cy, 3)] for x, y in pts]
        comps = [{"type": "EdgeCollider2D", "Points": local},
                 {"type": "SpriteRenderer", "Size": [round(max(xs) - min(xs), 3), round(top - bottom, 3)]}]
        if colour: comps[1]["Color"] = colour
        children = []
        for (x0, y0), (x1, y1) in surface:
            flat = abs(y1 - y0) < 0.05
            n = 1 if flat else max(1, int((x1 - x0) / FILL_STEP + 0.5))
            for i in range(n):
                a = x0 + (x1 - x0) * i / n
                b = x0 + (x1 - x0) * (i + 1) / n
                ya = y0 + (y1 - y0) * i / n
                yb = y0 + (y1 - y0) * (i + 1) / n
                t = min(ya, yb) - 0.02
                if t <= top + 0.01: continue
                children.append({"name": f"Fill{len(children) + 1}", "prefab": "WaterTile",
                                 "position": [round((a + b) / 2 - cx, 3), round((t + top) / 2 - cy, 3)],
                                 "components": [{"type": "SpriteRenderer", "Size": [round(b - a + 0.04, 3), round(t - top + 0.1, 3)],
                                                 "Color": GROUND_COLOUR}]})
        obj = {"name": f"Ground{self.ground_count}", "prefab": "Ground", "position": [round(cx, 3), round(cy, 3)], "components": comps}
        if children: obj["children"] = children
        self.add(obj)

    def ledge(self, pts, thickness=0.8):
        """A floating floor: the chain pts with a block of the given thickness under its lowest point."""
        self.ground_count += 1
        xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
        cx = (min(xs) + max(xs)) / 2
        top = min(ys)
        cy = top - thickness / 2
        local = [[round(x - cx, 3), round(y - cy, 3)] for x, y in pts]
        comps = [{"type": "EdgeCollider2D", "Points": local},
                 {"type": "SpriteRenderer", "Size": [round(max(xs) - min(xs), 3), thickness]}]
        self.add({"name": f"Ground{self.ground_count}", "prefab": "Ground", "position": [round(cx, 3), round(cy, 3)], "components": comps})

    def cannon(self, name, x, y, angle=0.0, impulse=600.0, delay=0.6):
        self.add({"name": name, "prefab": "Cannon", "position": [x, y], "rotation": angle,
                  "components": [{"type": "Cannon", "shootImpulse": impulse, "delayShoot": delay}]})

    def portals(self, a, b, a_angle=0.0, b_angle=0.0, tag="Portal"):
        na, nb = f"{tag}A", f"{tag}B"
        self.add({"name": na, "prefab": "Portal", "position": list(a), "rotation": a_angle,
                  "components": [{"type": "Portal", "m_connectedPortal": nb}]})
        self.add({"name": nb, "prefab": "Portal", "position": list(b), "rotation": b_angle,
                  "components": [{"type": "Portal", "m_connectedPortal": na}]})

    def danger(self, name, x, y, width, height=0.6, hanging=False):
        """A danger zone; its trigger edge runs along the top, or along the bottom when hanging."""
        h = -height / 2 if hanging else height / 2
        self.add({"name": name, "prefab": "DangerZone", "position": [x, y],
                  "components": [{"type": "EdgeCollider2D", "Points": [[-width / 2, h], [width / 2, h]]},
                                 {"type": "SpriteRenderer", "Size": [width, height]}]})

    def sign(self, name, x, y, text, start_inactive=False):
        self.signs.append(name)
        obj = {"name": name, "prefab": "Sign", "position": [x, y], "about": text}
        if start_inactive: obj["components"] = [{"type": "Sign", "m_startInactive": True}]
        self.add(obj)

    def starter(self, name, pts):
        self.add({"name": name, "prefab": "StarterLine", "components": [{"type": "StarterLinePoints", "points": [list(p) for p in pts]}]})

    def butterflies(self, x, y, right=True):
        n = sum(1 for o in self.objects if o.get("prefab") == "Butterflies") + 1
        self.add({"name": f"Butterflies{n}", "prefab": "Butterflies", "position": [x, y],
                  "components": [{"type": "Butterflies", "m_goToRight": right}]})

    # ---- the shared frame ------------------------------------------------------------------
    def build(self):
        half = self.width / 2
        base_x = -(half - 18.0) if self.scroll else 0.0
        pan_x = half - 18.0 if self.scroll else 0.0
        if self.pan_from is not None: pan_x = self.pan_from
        dm = {"type": "DrawManager", "m_ball": "Ball", "m_dog": "Dog",
              "m_lineIsLimited": self.limited > 0}
        if self.limited: dm["m_lineNodeLimit"] = self.limited
        if self.signs: dm["m_signs"] = self.signs
        cam = {"type": "CameraManager", "cameraLimit": "Background", "cameraBasePos": "BaseCamPos",
               "enableMovementX": self.scroll, "enableMovementY": False, "ballFollowX": False, "ballFollowY": True}
        if self.scroll: cam["cameraStartPan"] = "PanStart"
        head = [
            {"name": "DrawManager", "prefab": "DrawManager", "components": [dm]},
            # A scrolling camera computes its bounds from the view size it starts with: starting at
            # the largest size keeps every screen shape inside the background.
            {"name": "Main Camera", "prefab": "LevelCamera", "position": [base_x, 0, -10],
             "components": ([{"type": "Camera", "OrthographicSize": 10}] if self.scroll else []) + [cam]},
            {"name": "BaseCamPos", "prefab": "Marker", "position": [base_x, 0, -10]},
        ]
        if self.scroll: head.append({"name": "PanStart", "prefab": "Marker", "position": [pan_x, 0, -10]})
        head += [
            {"name": "HUD", "prefab": "HUD"},
            {"name": "Background", "prefab": "Background", "position": [0, BG_CENTRE_Y],
             "components": [{"type": "SpriteRenderer", "Size": [self.width, BG_HEIGHT]}]},
            {"name": "FarHills", "prefab": "ParallaxLayer", "position": [0, -1.0],
             "components": [{"type": "SpriteRenderer", "Size": [self.width + 20, 7], "Color": "#CDEBD8"},
                            {"type": "ParallaxLayer", "parallaxEffectMultiplier": [0.8, 0], "infiniteHorizontal": True}]},
            {"name": "Hills", "prefab": "ParallaxLayer", "position": [0, -2.5],
             "components": [{"type": "SpriteRenderer", "Size": [self.width + 10, 5], "Color": "#A8D8B9"},
                            {"type": "ParallaxLayer", "parallaxEffectMultiplier": [0.6, 0], "infiniteHorizontal": True}]},
            {"name": "WaterTile", "prefab": "WaterTile", "position": [0, WATER_Y],
             "components": [{"type": "SpriteRenderer", "Size": [self.width + 20, 2.55]}]},
        ]
        return {"level": self.name, "about": self.about, "objects": head + self.objects}


LEVELS = []


def level(fn):
    LEVELS.append(fn)
    return fn

# The layouts ------------------------------------------------------------------------------------
# (filled in below, one function per level)


def densify(pts, step=0.3):
    out = [list(pts[0])]
    for (x0, y0), (x1, y1) in zip(pts, pts[1:]):
        d = ((x1 - x0) ** 2 + (y1 - y0) ** 2) ** 0.5
        n = max(1, int(d / step + 0.999))
        for i in range(1, n + 1):
            t = i / n
            out.append([round(x0 + (x1 - x0) * t, 3), round(y0 + (y1 - y0) * t, 3)])
    return out


class Solution:
    def __init__(self, timeout=10.0, start="button"):
        self.strokes, self.taps, self.timeout, self.start = [], [], timeout, start

    def draw(self, *pts):
        self.strokes.append({"points": densify(pts)})
        return self

    def erase(self, *pts):
        self.strokes.append({"tool": "eraser", "points": densify(pts, 0.2)})
        return self

    def tap(self, *times):
        self.taps += [{"time": t} for t in times]
        return self

    def build(self, name):
        return {"level": name, "strokes": self.strokes, "start": self.start, "taps": self.taps,
                "expect": {"goal": True, "bones": 3}, "timeout": self.timeout}


def write(lv, sol):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, lv.name + ".json"), "w") as f:
        json.dump(lv.build(), f, indent=1)
        f.write("\n")
    with open(os.path.join(OUT, lv.name + ".solution.json"), "w") as f:
        json.dump(sol.build(lv.name), f, indent=1)
        f.write("\n")


# ---- world 1 ----------------------------------------------------------------------------------

@level
def l02():
    lv = Level("L1_02", "Draw: the ball runs off the cliff into the water; a bridge carries it to the dog.")
    lv.ground([(-15, 1.5), (-13, 1.5), (-5, -1.5), (-4.9, -9)])
    lv.ground([(4, -9), (4.1, -2), (15, -2)])
    lv.danger("Water", -0.5, -6.3, 9.5)
    lv.ball(-12.3, 2.2)
    lv.bones((-9, 0.6), (-0.5, -1.0), (2.6, 0.3))
    lv.dog(9, -1.35)
    lv.sign("SignDraw", -1.5, 4.5, "Draw a bridge with your finger")
    lv.butterflies(11, 0.5)
    sol = Solution().draw((-5.4, -1.65), (-0.5, -1.75), (2.6, -0.45), (4.6, -2.0))
    return lv, sol



def dense(pts, step=0.15):
    return densify(pts, step)


@level
def l03():
    lv = Level("L1_03", "Erase: a designer stroke ramps up and then walls the way; erase the wall, keep the ramp.")
    lv.ground([(-15, 3.5), (-13, 3.5), (-5, -1), (15, -1)])
    lv.starter("StarterRamp", dense([(-3.5, -0.95), (0.5, 0.4), (1.2, 0.9), (1.3, 4.5)]))
    lv.ball(-12.3, 4.2)
    lv.bones((-8.5, 1.8), (0.6, 1.3), (2.5, 1.0))
    lv.dog(10, -0.35)
    lv.sign("SignErase", 4, 5.5, "Erase the wall")
    lv.butterflies(7, 0.6)
    sol = Solution().erase((0.6, 3.6), (1.9, 3.6), (1.9, 2.9), (0.6, 2.9), (0.6, 2.2), (1.9, 2.2), (1.9, 1.7), (0.9, 1.7))
    return lv, sol


@level
def l04():
    lv = Level("L1_04", "Reset: the ink is short; a wasted stroke is undone with the reset button.", limited=80)
    lv.ground([(-15, 2.5), (-13, 2.5), (-6, -0.5), (-5.9, -9)])
    lv.ground([(4, -9), (4.1, -1.5), (15, -1.5)])
    lv.danger("Water", -1, -6.3, 10)
    lv.ball(-12.3, 3.2)
    lv.bones((-9, 1.3), (-1, -0.1), (2.5, 0.9))
    lv.dog(10, -0.85)
    lv.sign("SignReset", 0, 5, "Start over with the reset button", start_inactive=True)
    lv.butterflies(12, 1)
    sol = Solution().draw((-6.3, -0.7), (-1, -0.75), (2.6, 0.1), (4.6, -1.45))
    return lv, sol


@level
def l05():
    lv = Level("L1_05", "Boost: no drawing; tap the rolling ball to kick it up onto the dog's step.")
    lv.ground([(-15, 3), (-13, 3), (-7, -1.5), (3, -1.5), (3.05, 0.2), (15, 0.2)])
    lv.ball(-12.3, 3.7, impulseForce=[150, 330])
    lv.bones((-9.6, 1.9), (1.0, 1.7), (6, 0.9))
    lv.dog(10, 0.85)
    lv.sign("SignBoost", -1, 5.5, "Tap the ball to jump")
    lv.butterflies(-3, 1)
    sol = Solution().tap(2.4)
    return lv, sol


@level
def l06():
    lv = Level("L1_06", "Disappearing strokes: a stroke crumbles soon after the ball touches it; only a fast ride crosses the wide water.")
    lv.ground([(-15, 2.0), (-13.5, 2.0), (-9, 0.0), (-8.9, -9)])
    lv.ground([(7, -9), (7.1, -2.5), (15, -2.5)])
    lv.danger("Water", -1, -6.3, 16)
    lv.ball(-12.0, 2.1)
    lv.bones((-7, -0.2), (0, -2.4), (7.3, -1.5))
    lv.dog(11, -1.85)
    lv.sign("SignVanish", -1, 5, "Lines crumble after the ball touches them")
    lv.butterflies(10, 1)
    sol = Solution().draw((-9.3, -0.3), (-4, -3.0), (3, -3.2), (7.6, -2.6))
    return lv, sol


@level
def l07():
    lv = Level("L1_07", "Scrolling: the level is wider than the screen; drag the view to find the dog and bridge two rivers.", width=60, scroll=True)
    lv.ground([(-30, 3), (-24, 3), (-16, -1), (-12, -1.2), (-11.9, -9)])
    lv.ground([(-4, -9), (-3.9, -2), (4, -3), (4.1, -9)])
    lv.ground([(12, -9), (12.1, -3.5), (30, -3.5)])
    lv.danger("Water1", -8, -6.3, 8)
    lv.danger("Water2", 8, -6.3, 8)
    lv.ball(-23.3, 3.7)
    lv.bones((-8, -0.3), (0, -1.9), (8, -1.9))
    lv.dog(22, -2.85)
    lv.sign("SignScroll", -19, 5, "Drag the view with two fingers", start_inactive=True)
    lv.butterflies(-2, -1)
    lv.butterflies(18, -2, right=False)
    sol = Solution(timeout=12).draw((-12.3, -1.35), (-8, -1.45), (-3.5, -2.1)).draw((3.6, -3.15), (8, -3.0), (12.6, -3.6))
    return lv, sol


@level
def l08():
    lv = Level("L1_08", "Danger: thorns line the valley floor; an arch carries the ball over them.")
    lv.ground([(-15, 4), (-13, 4), (-6, -2), (6, -2), (12, -0.5), (15, -0.5)])
    lv.danger("Thorns", 0, -1.7, 10)
    lv.ball(-12.3, 4.7)
    lv.bones((-7.5, 0.2), (0, 0.6), (8.5, -0.4))
    lv.dog(11.5, 0.05)
    lv.butterflies(-10, 0.5)
    sol = Solution().draw((-6.6, -1.4), (-3, -0.5), (0, -0.3), (3, -0.5), (6.2, -1.5))
    return lv, sol


@level
def l09():
    lv = Level("L1_09", "Cannon: the ball drops into a cannon that fires it high; catch it with a stroke and lead it to the dog.")
    lv.ground([(-15, 3), (-13, 3), (-6, -2), (-2, -2), (-1.9, -9)])
    lv.ground([(8, -9), (8.1, 2), (15, 2)])
    lv.danger("Water", 3, -6.3, 10)
    lv.cannon("Cannon", -3.5, -1.2, angle=-15, impulse=600)
    lv.ball(-12.3, 3.7)
    lv.bones((-8, 0.6), (1.2, 6.2), (6, 4.2))
    lv.dog(12, 2.65)
    lv.sign("SignCannon", -6, 6, "Cannons shoot the ball")
    lv.butterflies(11, 4)
    sol = Solution().draw((1.0, 5.6), (8.6, 2.1))
    return lv, sol


@level
def l10():
    lv = Level("L1_10", "Portals: the ball falls into a portal in the pit and comes out of its twin high on the left.")
    lv.ground([(-15, 0), (-12, 0), (-6, -3), (-2, -5), (2, -5), (6, -3), (6.1, -9)])
    lv.ground([(9, -9), (9.1, 1), (15, 1)])
    lv.portals((0, -4.3), (-9, 5.5), b_angle=0)
    lv.ball(-11.2, 0.5)
    lv.bones((-4, -3.3), (-6, 4.2), (4, 2.8))
    lv.dog(12, 1.65)
    lv.butterflies(12, 4)
    sol = Solution().draw((-9.5, 4.3), (-4, 2.5), (4, 1.6), (9.6, 1.0))
    return lv, sol


@level
def l11():
    lv = Level("L1_11", "Ink budget: two rivers and little ink; the high bone costs ink that the second bridge needs.", limited=85)
    lv.ground([(-15, 3), (-13, 3), (-8, 0), (-7.9, -9)])
    lv.ground([(-3, -9), (-2.9, -0.8), (2, -1.3), (2.1, -9)])
    lv.ground([(7, -9), (7.1, -2), (15, -2)])
    lv.danger("Water1", -5.4, -6.3, 4.8)
    lv.danger("Water2", 4.5, -6.3, 4.8)
    lv.ball(-12.3, 3.7)
    lv.bones((-5.5, 0.9), (0, -0.3), (4.5, -1.1))
    lv.dog(11, -1.35)
    lv.butterflies(11, 1)
    sol = Solution().draw((-8.4, -0.2), (-5.5, 0.1), (-2.6, -0.75)).draw((1.8, -1.45), (4.5, -1.75), (7.6, -2.05))
    return lv, sol


@level
def l12():
    lv = Level("L1_12", "Erase and portal: a designer wall keeps the ball from the portal; its twin throws the ball over the water.")
    lv.ground([(-15, 3), (-13, 3), (-6, -3), (-2, -3), (-1.9, -9)])
    lv.ground([(6, -9), (6.1, 0.5), (15, 0.5)])
    lv.danger("Water", 2, -6.3, 7.8)
    lv.starter("StarterWall", dense([(-5.0, -2.9), (-5.0, 0.5)]))
    lv.portals((-3.0, -2.3), (-8.0, 5.5))
    lv.ball(-12.3, 3.7)
    lv.bones((-8.5, 0.6), (-4.2, -2.3), (1, 3.0))
    lv.dog(10, 1.15)
    lv.butterflies(12, 3)
    sol = Solution().erase((-5.6, 0.2), (-4.4, 0.2), (-4.4, -0.6), (-5.6, -0.6), (-5.6, -1.4), (-4.4, -1.4), (-4.4, -2.2), (-5.6, -2.2), (-5.6, -2.8), (-4.4, -2.8)).draw((-6.5, 4.2), (1, 2.2), (6.6, 0.5))
    return lv, sol


@level
def l13():
    lv = Level("L1_13", "Two cannons: the first fires the ball up; a stroke leads it into the second, which fires it to the dog.")
    lv.ground([(-15, 3), (-13, 3), (-7, -2), (-4, -2), (-3.9, -9)])
    lv.ground([(1, -9), (1.1, -1), (4, -1), (4.1, -9)])
    lv.ground([(9, -9), (9.1, 3), (15, 3)])
    lv.danger("Water", 2.5, -6.3, 13)
    lv.cannon("Cannon1", -5.5, -1.2, angle=-10, impulse=560)
    lv.cannon("Cannon2", 2.5, -0.2, angle=-35, impulse=520)
    lv.ball(-12.3, 3.7)
    lv.bones((-9, 0.9), (-4.4, 6.0), (6.5, 4.3))
    lv.dog(12, 3.65)
    lv.butterflies(-12, 6)
    sol = Solution().draw((-3.2, 5.0), (0.2, 0.6), (1.4, -0.95))
    return lv, sol


@level
def l14():
    lv = Level("L1_14", "Thorns above and below: a low arch over the thorn bed, kept under the hanging thorns, with little ink.", limited=95)
    lv.ground([(-15, 4), (-13, 4), (-6, -2), (6, -2), (12, -0.5), (15, -0.5)])
    lv.danger("Thorns", 0, -1.7, 10)
    lv.danger("HangingThorns", 0, 2.2, 3.0, hanging=True)
    lv.ball(-12.3, 4.7)
    lv.bones((-7.5, 0.2), (-3, 0.4), (3, 0.25))
    lv.dog(11.5, 0.05)
    lv.butterflies(9, 2)
    sol = Solution().draw((-6.6, -1.4), (-3, -0.5), (3, -0.65), (6.2, -1.5))
    return lv, sol


@level
def l15():
    lv = Level("L1_15", "Scrolling cannon: a cannon fires the ball far over the river; catch it, then bridge the second river to the dog.", width=60, scroll=True)
    lv.ground([(-30, 3), (-24, 3), (-17, -1), (-12, -1), (-11.9, -9)])
    lv.ground([(8, -9), (8.1, -2), (14, -3), (14.1, -9)])
    lv.ground([(19, -9), (19.1, -3.5), (30, -3.5)])
    lv.danger("Water1", -2, -6.3, 19.5)
    lv.danger("Water2", 16.5, -6.3, 4.8)
    lv.cannon("Cannon", -14, -0.2, angle=-30, impulse=600)
    lv.ball(-23.3, 3.7)
    lv.bones((-20, 1.7), (-6.9, 6.6), (16.5, -2.6))
    lv.dog(24, -2.85)
    lv.butterflies(-20, 5)
    lv.butterflies(26, -1, right=False)
    sol = Solution(timeout=12).draw((-5, 5.0), (8.6, -1.95)).draw((13.6, -3.1), (16.5, -3.2), (19.6, -3.55))
    return lv, sol


@level
def l16():
    lv = Level("L1_16", "Turning portal: the ball rolls into a portal and leaves its twin, turned a quarter, flying upwards.")
    lv.ground([(-15, 3), (-13, 3), (-5, -2.5), (-3, -2.5), (-2.9, -9)])
    lv.ground([(8, -9), (8.1, 0.5), (15, 0.5)])
    lv.danger("Water", 2.5, -6.3, 10.5)
    lv.portals((-3.6, -1.8), (0.0, 1.0), b_angle=60)
    lv.ball(-12.3, 3.7)
    lv.bones((-8, 1.0), (2.2, 3.4), (6, 1.8))
    lv.dog(12, 1.15)
    lv.butterflies(12, 5)
    sol = Solution().draw((2.0, 1.9), (8.6, 0.55))
    return lv, sol


@level
def l17():
    lv = Level("L1_17", "Thorn valley: bridge over the thorns to a portal; its twin drops the ball far ahead, where one more stroke is needed.", width=60, scroll=True)
    lv.ground([(-30, 3), (-24, 3), (-17, -1), (-13, -1.5), (-12.9, -9)])
    lv.ground([(-6, -9), (-5.9, -2.5), (-3, -2.8), (-2.9, -9)])
    lv.ground([(3, -9), (3.1, -2), (6, -2), (6.1, -9)])
    lv.ground([(20, -9), (20.1, -1), (30, -1)])
    lv.danger("Thorns1", -9.5, -6.0, 6.6)
    lv.danger("Thorns2", 0, -6.0, 5.8)
    lv.danger("Water", 13, -6.3, 13.8)
    lv.portals((5.2, -1.3), (12, 1))
    lv.ball(-23.3, 3.7)
    lv.bones((-9.5, -1.4), (0, -1.9), (14, 0.7))
    lv.dog(25, -0.35)
    lv.butterflies(-26, 5)
    lv.butterflies(24, 2, right=False)
    sol = (Solution(timeout=12).draw((-13.4, -1.6), (-5.6, -2.55)).draw((-3.4, -2.9), (3.6, -2.05))
           .draw((12.6, -0.3), (20.6, -1.05)))
    return lv, sol


@level
def l18():
    lv = Level("L1_18", "Portal to cannon: the portal's twin throws the ball high; guide it under the thorns into the cannon that fires it to the dog.")
    lv.ground([(-15, 3), (-13, 3), (-7, -2), (-5, -2), (-4.9, -9)])
    lv.ground([(3, -9), (3.1, -1), (6, -1), (6.1, -9)])
    lv.ground([(9, -9), (9.1, 2), (15, 2)])
    lv.danger("Water", 2, -6.3, 13.8)
    lv.danger("HangingThorns", -1.5, 2.5, 3.0, hanging=True)
    lv.portals((-5.8, -1.3), (-8.0, 6.0))
    lv.cannon("Cannon", 5, -0.2, angle=-12, impulse=560)
    lv.ball(-12.3, 3.7)
    lv.bones((-9, 0.6), (-1.5, 0.6), (7.5, 6.5))
    lv.dog(12, 2.65)
    lv.butterflies(12, 5)
    sol = Solution().draw((-6.8, 3.3), (-4.2, 0.7), (-1.5, 0.0), (3.4, -1.0))
    return lv, sol


@level
def l19():
    lv = Level("L1_19", "Designer bridge: the first river has a bridge that ends in a wall; erase the wall, then span the second river with the little ink there is.", width=60, scroll=True, limited=66)
    lv.ground([(-30, 3), (-24, 3), (-17, -1), (-12, -1.2), (-11.9, -9)])
    lv.ground([(-4, -9), (-3.9, -2), (4, -3), (4.1, -9)])
    lv.ground([(12, -9), (12.1, -3.5), (30, -3.5)])
    lv.danger("Water1", -8, -6.3, 8)
    lv.danger("Water2", 8, -6.3, 8)
    lv.starter("StarterBridge", dense([(-12.3, -1.35), (-4.6, -1.75), (-4.5, 2.0)]))
    lv.ball(-23.3, 3.7)
    lv.bones((-8, -0.7), (0, -1.9), (8, -2.2))
    lv.dog(17, -2.85)
    lv.butterflies(-27, 5)
    lv.butterflies(20, -1, right=False)
    sol = (Solution(timeout=12).erase((-5.1, 1.6), (-3.9, 1.6), (-3.9, 0.8), (-5.1, 0.8), (-5.1, 0.0), (-3.9, 0.0), (-3.9, -0.6), (-5.1, -0.6))
           .draw((3.6, -3.15), (8, -2.8), (12.6, -3.6)))
    return lv, sol


@level
def l20():
    lv = Level("L1_20", "Finale: erase the wall before the portal, catch the ball its twin throws, feed it to the cannon over the thorns, with little ink.", width=64, scroll=True, limited=70)
    lv.ground([(-32, 3), (-26, 3), (-19, -3), (-15, -3), (-14.9, -9)])
    lv.ground([(3, -9), (3.1, -1), (6, -1), (6.1, -9)])
    lv.ground([(14, -9), (14.1, 2), (32, 2)])
    lv.danger("Water", -6, -6.3, 17.8)
    lv.danger("Thorns", 10, -6.0, 7.8)
    lv.danger("HangingThorns", -0.5, 2.8, 2.5, hanging=True)
    lv.starter("StarterWall", dense([(-18.0, -2.9), (-18.0, 0.5)]))
    lv.portals((-16.0, -2.3), (-8.0, 4.0))
    lv.cannon("Cannon", 5, -0.2, angle=-25, impulse=580)
    lv.ball(-25.5, 3.3)
    lv.bones((-22, 0.5), (-1.5, 0.4), (10.7, 6.5))
    lv.dog(20, 2.65)
    lv.butterflies(-29, 5)
    lv.butterflies(27, 4, right=False)
    sol = (Solution(timeout=12).erase((-18.6, 0.2), (-17.4, 0.2), (-17.4, -0.6), (-18.6, -0.6), (-18.6, -1.4), (-17.4, -1.4), (-17.4, -2.2), (-18.6, -2.2), (-18.6, -2.8), (-17.4, -2.8))
           .draw((-5.0, 1.5), (-2.0, -0.3), (3.4, -1.0)))
    return lv, sol

if __name__ == "__main__":
    only = sys.argv[1:]
    for fn in LEVELS:
        lv, sol = fn()
        if only and lv.name not in only: continue
        write(lv, sol)
        print("wrote", lv.name)
