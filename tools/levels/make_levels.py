#!/usr/bin/env python3
"""Writes the level scenes (content/Scenes/Tutorial_*.scene, Sandbox_*.scene) and their reference
routes (tests/Nightpark.Game.Tests/Routes/*.route.json) from the layouts below.

Run from the repository root: python3 tools/levels/make_levels.py
The scenes are plain JSON and may be edited by hand afterwards; this script is the quick way to
lay out many similar car parks consistently.
"""
import json, math, os

T = {  # templates by role
    "car": "Prefabs/Vehicles/PlayerCar",
    "camera": "Prefabs/Cameras/MainCamera",
    "topdown": "Prefabs/Cameras/TopDownCamera",
    "hud": "Prefabs/Level/LevelHUD",
    "controls": "Prefabs/UI/carControlCanvas",
    "complete": "Prefabs/Screens/LevelComplete",
    "failed": "Prefabs/Screens/LevelFailed",
    "pause": "Prefabs/Screens/PauseMenu",
    "tooltipcanvas": "Prefabs/Level/ToolTipCanvas",
    "ground": "Prefabs/Level/Ground",
    "spot": "Prefabs/Level/ParkingSpot",
    "line": "Prefabs/Level/PaintedLine",
    "yline": "Prefabs/Level/PaintedLineYellow",
    "kerb": "Prefabs/Level/Kerb",
    "lamp": "Prefabs/Level/LampPost",
    "item": "Prefabs/Level/SpecialItem",
    "tooltip": "Prefabs/Level/ToolTipZone",
    "lock": "Prefabs/Level/LockPad",
    "water": "Prefabs/Level/WaterPool",
    "grass": "Prefabs/Level/FloorGrass",
    "dirt": "Prefabs/Level/FloorDirt",
    "ice": "Prefabs/Level/FloorIce",
    "ramp": "Prefabs/Level/Ramp",
    "cone": "Prefabs/Level/Obstacles/Cone",
    "barrel": "Prefabs/Level/Obstacles/Barrel",
    "parkedcar": "Prefabs/Level/Obstacles/ParkedCar",
    "wall": "Prefabs/Level/Obstacles/WallSegment",
    "gate": "Prefabs/LevelObjects/SlidingGate",
    "barrier": "Prefabs/LevelObjects/SwingBarrier",
    "spinner": "Prefabs/LevelObjects/SpinningObstacle",
    "fallfloor": "Prefabs/LevelObjects/FallingFloor",
}

SOUNDS = [
    ("Music_01", "M", 0.55, True), ("Music_02", "M", 0.55, True),
    ("Car_Acc", "F", 0.0, True), ("Gear Change", "F", 0.8, False), ("Car Impact", "F", 0.9, False),
    ("Star Collected", "F", 0.8, False), ("Goal Complete", "F", 0.9, False), ("Gate Opened", "F", 0.7, False),
    ("Level Complete", "F", 0.9, False),
]


ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def known_types():
    import re
    names = set()
    for d, _, files in os.walk(os.path.join(ROOT, "src")):
        for f in files:
            if f.endswith(".cs"):
                names.update(re.findall(r"class\s+(\w+)", open(os.path.join(d, f), encoding="utf-8").read()))
    return names


KNOWN = known_types()


def template_exists(path):
    return os.path.exists(os.path.join(ROOT, "content", path + ".template.json"))


def r(v):
    return [round(x, 3) for x in v]


class Level:
    def __init__(self, name, start, yaw=0.0):
        self.name = name
        self.objects = []
        self.route = []
        self.counts = {}
        self.start = start
        self.yaw = yaw
        self.time_limit = 60
        self.has_tooltips = False

    def uid(self, base):
        n = self.counts.get(base, 0) + 1
        self.counts[base] = n
        return f"{base}{n}"

    def add(self, role, name=None, pos=(0, 0, 0), yaw=0.0, components=None, overrides=None, scale=None, **extra):
        o = {"template": T[role], "name": name or self.uid(role.capitalize()), "position": r(pos)}
        if yaw:
            o["rotation"] = [0, round(yaw, 2), 0]
        if scale:
            o["scale"] = r(scale)
        if components:
            o["components"] = components
        if overrides:
            o["overrides"] = overrides
        o.update(extra)
        self.objects.append(o)
        return o["name"]

    # ---- building blocks ----
    def spot(self, pos, yaw=0.0, direction="", name=None, lines=True):
        name = name or self.uid("Spot")
        self.add("spot", name, pos, yaw, components=[{"type": "goalController", "parkingDirection": direction}])
        return name

    def bay_row(self, x0, z, count, yaw=0.0, pitch=2.8, skip=(), parked=()):
        """A row of painted bays along x; parked cars in some of them."""
        for i in range(count + 1):
            x = x0 + (i - 0.5) * pitch
            self.add("line", pos=(x, 0, z), yaw=yaw)
        for i in parked:
            self.add("parkedcar", pos=(x0 + i * pitch, 0, z), yaw=yaw + (180 if i % 2 else 0), tag="obstacle")

    def lamp(self, pos, yaw=0.0):
        self.add("lamp", pos=pos, yaw=yaw)

    def item(self, pos):
        self.add("item", pos=pos)

    def cone(self, pos):
        self.add("cone", pos=pos)

    def tooltip(self, pos, name, yaw=0.0, size=None):
        self.has_tooltips = True
        comps = [{"type": "ToolTipTriggerController", "ToolTipName": name}]
        self.add("tooltip", self.uid("ToolTip"), pos, yaw, components=comps)

    # ---- route ----
    def via(self, pos, speed=14, gear="D", radius=1.6):
        self.route.append({"at": r(pos), "gear": gear, "speed": speed, "radius": radius})

    def park(self, pos, goal, gear="D", speed=10):
        self.route.append({"at": r(pos), "gear": gear, "speed": speed, "stop": True, "goal": goal})

    def halt(self, pos, gear="D", speed=6, hold=0.3):
        self.route.append({"at": r(pos), "gear": gear, "speed": speed, "stop": True, "hold": hold})

    # ---- output ----
    def scene(self):
        sounds = [{"name": n, "type": t, "clip": "Sounds/" + n, "volume": v, "pitch": 1, "loop": l} for n, t, v, l in SOUNDS]
        head = [
            {"name": "LevelController", "components": [c for c in [
                {"type": "levelController"},
                {"type": "AudioManager", "sounds": sounds},
                {"type": "AdsManager"},
                {"type": "DrivingKeys"},
            ] if c["type"] in KNOWN]},
            {"template": T["ground"], "name": "Ground"},
            {"template": T["car"], "name": "PlayerCar", "position": r(self.start), "rotation": [0, self.yaw, 0]},
            {"template": T["camera"], "name": "MainCamera"},
            {"template": T["topdown"], "name": "TopDownCamera"},
            {"template": T["hud"], "name": "LevelHUD"},
            {"template": T["controls"], "name": "carControlCanvas"},
            {"template": T["complete"], "name": "LevelCompleteCanvas"},
            {"template": T["failed"], "name": "LevelFailedCanvas"},
            {"template": T["pause"], "name": "PauseCanvas"},
        ]
        if self.has_tooltips:
            head.append({"template": T["tooltipcanvas"], "name": "ToolTipCanvas"})
        objs = head + self.objects
        missing = sorted({o["template"] for o in objs if "template" in o and not template_exists(o["template"])})
        for m in missing:
            print(f"{self.name}: leaving out instances of missing template {m}")
        return {"name": self.name, "objects": [o for o in objs if o.get("template") not in missing]}

    def write(self, root):
        with open(os.path.join(root, "content", "Scenes", self.name + ".scene"), "w") as f:
            json.dump(self.scene(), f, indent=1)
            f.write("\n")
        if self.route:
            d = os.path.join(root, "tests", "Nightpark.Game.Tests", "Routes")
            os.makedirs(d, exist_ok=True)
            with open(os.path.join(d, self.name + ".route.json"), "w") as f:
                json.dump({"scene": self.name, "timeLimit": self.time_limit, "points": self.route}, f, indent=1)
                f.write("\n")


def common_dressing(L, lamps=((-15, -10), (15, -10), (-15, 6), (15, 6))):
    for x, z in lamps:
        L.lamp((x, 0, z), yaw=0 if x < 0 else 180)


def tutorial_1():
    L = Level("Tutorial_1", (0, 0, -12))
    L.tooltip((0, 0, -8), "Drive")
    s = L.spot((0, 0, 8), 0, "F")
    L.bay_row(0, 8, 3, parked=())
    L.add("parkedcar", pos=(-5.6, 0, 8), tag="obstacle")
    L.add("parkedcar", pos=(5.6, 0, 8), yaw=180, tag="obstacle")
    common_dressing(L)
    L.via((0, 0, -3), 14)
    L.park((0, 0, 8.2), s, speed=10)
    return L


def tutorial_2():
    L = Level("Tutorial_2", (0, 0, 4))
    L.tooltip((0, 0, 4), "Gear")
    s = L.spot((0, 0, -8), 180, "R")
    L.add("parkedcar", pos=(-2.8, 0, -8), tag="obstacle")
    L.add("parkedcar", pos=(2.8, 0, -8), yaw=180, tag="obstacle")
    common_dressing(L)
    L.park((0, 0, -8.2), s, gear="R", speed=8)
    return L


def tutorial_3():
    L = Level("Tutorial_3", (0, 0, -15))
    L.tooltip((0, 0, -11), "Obstacles")
    for z in (-7, -2, 3):
        L.cone((-2.4, 0, z)); L.cone((2.4, 0, z))
    L.add("barrel", pos=(-5, 0, 0)); L.add("barrel", pos=(5, 0, -4)); L.add("barrel", pos=(5.6, 0, -3.4))
    s = L.spot((0, 0, 12), 0, "F")
    L.add("parkedcar", pos=(-2.8, 0, 12), tag="obstacle")
    L.add("parkedcar", pos=(2.8, 0, 12), yaw=180, tag="obstacle")
    common_dressing(L)
    L.via((0, 0, -5), 14)
    L.via((0, 0, 4), 12)
    L.park((0, 0, 12.2), s, speed=9)
    return L


def tutorial_4():
    L = Level("Tutorial_4", (-9, 0, -14))
    L.tooltip((-9, 0, -10), "Stars")
    for p in ((-9, 0, -5), (-4, 0, 2), (3, 0, 2)):
        L.item(p)
    L.cone((-6.5, 0, -2)); L.cone((0, 0, -1)); L.cone((6, 0, -6))
    s = L.spot((9, 0, 12), 0, "F")
    L.add("parkedcar", pos=(6.2, 0, 12), tag="obstacle")
    common_dressing(L)
    L.via((-9, 0, -5), 13, radius=1.0)
    L.via((-6.5, 0, 1.0), 12, radius=1.5)
    L.via((-4, 0, 2), 12, radius=1.0)
    L.via((3, 0, 2), 12, radius=1.0)
    L.via((8.2, 0, 4.5), 10, radius=1.2)
    L.park((9, 0, 12.2), s, speed=8)
    return L


def gate_wall(L, z, name, comps, kind="gate"):
    """A wall across the car park with a gate in the middle; the gate slides behind the right wall."""
    for x in (-4.6, -8.6, -12.6, -16.6):
        L.add("wall", pos=(x, 0, z))
    back = 0.7 if kind == "gate" else 0.0
    for x in (4.6, 8.6, 12.6, 16.6):
        L.add("wall", pos=(x, 0, z + back))
    L.add(kind, name, (0, 0, z), components=comps)


def tutorial_5():
    L = Level("Tutorial_5", (-8, 0, -16))
    L.tooltip((-8, 0, -12.5), "Gates")
    s1 = L.spot((-8, 0, -4), 0, "F", name="Spot1")
    L.add("parkedcar", pos=(-10.8, 0, -4), tag="obstacle")
    L.add("lock", "LockPad1", (0, 0, -4))
    gate_wall(L, 4, "Gate1", [{"type": "ObstacleMoving", "goalsNeeded": 1, "lockTrigger": "LockPad1", "movementSpeed": 1.8}])
    s2 = L.spot((0, 0, 13), 0, "F", name="Spot2")
    L.add("parkedcar", pos=(-2.8, 0, 13), tag="obstacle")
    L.add("parkedcar", pos=(2.8, 0, 13), yaw=180, tag="obstacle")
    common_dressing(L, lamps=((-15, -12), (15, -12), (-15, 10), (15, 10)))
    L.time_limit = 80
    L.park((-8, 0, -3.8), s1, speed=12)
    L.halt((-8, 0, -14), gear="R", speed=8)
    L.via((-4.5, 0, -10.5), 10, gear="D", radius=1.5)
    L.via((0, 0, -6.5), 9, radius=1.2)
    L.via((0, 0, -4), 8, radius=1.0)
    L.halt((0, 0, -1), speed=6, hold=1.0)  # the gate opens under its own camera
    L.via((0, 0, 6), 9, radius=1.0)
    L.park((0, 0, 13.2), s2, speed=8)
    return L


def parked_row(L, z, xs, yaw=0.0):
    for i, x in enumerate(xs):
        L.add("parkedcar", pos=(x, 0, z), yaw=yaw + (180 if i % 2 else 0), tag="obstacle")


def sandbox_1():
    L = Level("Sandbox_1", (0, 0, -15))
    a = L.spot((-2.8, 0, 10), 0, "F"); b = L.spot((5.6, 0, 10), 0, "F")
    parked_row(L, 10, (-8.4, -5.6, 0, 2.8, 8.4))
    L.item((-2.8, 0, -2)); L.item((5.6, 0, 2))
    common_dressing(L)
    return L


def sandbox_2():
    L = Level("Sandbox_2", (0, 0, -14))
    a = L.spot((0, 0, 10), 180, "R"); b = L.spot((-8.4, 0, -4), 90, "F")
    parked_row(L, 10, (-5.6, -2.8, 2.8, 5.6), yaw=180)
    for z in (-8, -4, 0):
        L.cone((3.5, 0, z))
    L.item((0, 0, 2)); L.item((-4, 0, -4)); L.item((6, 0, -8))
    common_dressing(L)
    return L


def sandbox_3():
    L = Level("Sandbox_3", (0, 0, -16))
    L.add("ramp", "Ramp1", (0, 0, -6))
    L.add("ramp", "Ramp2", (0, 0, -2), yaw=180)
    a = L.spot((0, 0, 10), 0, "F"); b = L.spot((-8, 0, 10), 0, "R")
    parked_row(L, 10, (-5.2, 2.8, 5.6))
    L.item((0, 0, -4)); L.item((-8, 0, 2)); L.item((8, 0, 2))
    common_dressing(L)
    return L


def sandbox_11():
    L = Level("Sandbox_11", (-8, 0, -15))
    L.add("ice", "FloorIce1", (0, 0, 0), scale=(2.0, 1, 2.0))
    a = L.spot((8, 0, 11), 0, "F"); b = L.spot((-8, 0, 11), 0, "F")
    parked_row(L, 11, (-5.2, 5.2))
    L.item((0, 0, 0)); L.item((6, 0, -6)); L.item((-4, 0, 5))
    common_dressing(L)
    return L


def sandbox_4():
    L = Level("Sandbox_4", (0, 0, -15))
    L.add("grass", "FloorGrass1", (-8, 0, 4), scale=(1.5, 1, 2.0))
    L.add("dirt", "FloorDirt1", (8, 0, 4), scale=(1.5, 1, 2.0))
    a = L.spot((-8, 0, 10), 0, "F"); b = L.spot((8, 0, 10), 0, "R")
    for x in (-2, 2):
        L.add("barrel", pos=(x, 0, 6))
    L.item((-8, 0, 2)); L.item((8, 0, 2)); L.item((0, 0, -6))
    common_dressing(L)
    return L


def sandbox_5():
    L = Level("Sandbox_5", (0, 0, -15))
    L.add("spinner", "Spinner1", (0, 0, 0))
    a = L.spot((-10, 0, 0), 90, "F"); b = L.spot((10, 0, 0), -90, "F")
    L.item((-5, 0, -6)); L.item((5, 0, 6)); L.item((0, 0, 8))
    common_dressing(L)
    return L


def sandbox_6():
    L = Level("Sandbox_6", (0, 0, -15))
    a = L.spot((-8, 0, -6), 0, "F", name="Spot1")
    gate_wall(L, 3, "Barrier1", [{"type": "BarrierRotator", "goalsNeeded": 1, "firstWaitInterval": 1, "movementSpeed": 45}], kind="barrier")
    b = L.spot((0, 0, 12), 0, "F"); c = L.spot((-5.6, 0, 12), 0, "R")
    parked_row(L, 12, (-2.8, 2.8, 5.6))
    L.item((8, 0, -8)); L.item((0, 0, 7)); L.item((-8, 0, 8))
    common_dressing(L, lamps=((-15, -12), (15, -12), (-15, 10), (15, 10)))
    return L


def sandbox_10():
    L = Level("Sandbox_10", (0, 0, -16))
    L.add("water", "WaterPool1", (0, -0.3, 2), scale=(1.6, 1, 1.6))
    for i, z in enumerate((-3, 0, 3, 6)):
        L.add("fallfloor", f"FallingFloor{i + 1}", (0, 0, z))
    a = L.spot((0, 0, 13), 0, "F"); b = L.spot((-9, 0, -6), 0, "R")
    L.item((0, 0, 0)); L.item((0, 0, 6)); L.item((-9, 0, 4))
    common_dressing(L)
    return L


def sandbox_7():
    L = Level("Sandbox_7", (0, 0, -15))
    a = L.spot((-9, 0, -6), 0, "F"); b = L.spot((9, 0, -6), 0, "R")
    L.add("lock", "LockPad1", (0, 0, -4))
    gate_wall(L, 4, "Gate1", [{"type": "ObstacleMoving", "goalsNeeded": 2, "lockTrigger": "LockPad1", "movementSpeed": 1.8}])
    c = L.spot((0, 0, 13), 0, "F")
    parked_row(L, 13, (-2.8, 2.8))
    L.item((-9, 0, 0)); L.item((9, 0, 0)); L.item((0, 0, 8))
    common_dressing(L, lamps=((-15, -12), (15, -12), (-15, 10), (15, 10)))
    return L


def sandbox_8():
    L = Level("Sandbox_8", (-12, 0, -15))
    for z in range(-12, 12, 3):
        L.cone((-7, 0, z))
    for z in range(-8, 16, 3):
        L.cone((0, 0, z))
    for z in range(-12, 12, 3):
        L.cone((7, 0, z))
    a = L.spot((12, 0, 12), 0, "F"); b = L.spot((-3.5, 0, 13), 0, "F")
    L.item((-12, 0, 4)); L.item((-3.5, 0, -12)); L.item((3.5, 0, 8))
    common_dressing(L, lamps=((-15, 0), (15, 0)))
    return L


def sandbox_9():
    L = Level("Sandbox_9", (0, 0, -15))
    gate_wall(L, 2, "SlideGate1", [{"type": "ObstacleMoving", "loop": True, "waitInterval": 3, "movementSpeed": 1.5}])
    a = L.spot((-8, 0, -8), 180, "R"); b = L.spot((0, 0, 12), 180, "R")
    parked_row(L, 12, (-2.8, 2.8), yaw=180)
    L.item((8, 0, -6)); L.item((0, 0, 6)); L.item((-8, 0, 8))
    common_dressing(L, lamps=((-15, -12), (15, -12), (-15, 10), (15, 10)))
    return L


def sandbox_12():
    L = Level("Sandbox_12", (0, 0, -16))
    a = L.spot((-10, 0, -8), 90, "F"); b = L.spot((10, 0, -8), -90, "R")
    L.add("ice", "FloorIce1", (0, 0, -4), scale=(1.2, 1, 1.0))
    L.add("lock", "LockPad1", (0, 0, -10))
    gate_wall(L, 3, "Gate1", [{"type": "ObstacleMoving", "goalsNeeded": 2, "lockTrigger": "LockPad1", "movementSpeed": 1.8}])
    L.add("spinner", "Spinner1", (0, 0, 9))
    c = L.spot((-8, 0, 13), 0, "F"); d = L.spot((8, 0, 13), 0, "R")
    L.item((-6, 0, -4)); L.item((6, 0, -4)); L.item((0, 0, 14))
    common_dressing(L, lamps=((-15, -12), (15, -12), (-15, 10), (15, 10)))
    return L


def main():
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    for make in (tutorial_1, tutorial_2, tutorial_3, tutorial_4, tutorial_5,
                 sandbox_1, sandbox_2, sandbox_3, sandbox_11, sandbox_4, sandbox_5, sandbox_6,
                 sandbox_10, sandbox_7, sandbox_8, sandbox_9, sandbox_12):
        make().write(root)


if __name__ == "__main__":
    main()
