"""Building blocks for the level scenes (content/Scenes/Tutorial_*.scene, Sandbox_*.scene) and their reference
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


def gate_wall(L, z, name, comps, kind="gate"):
    """A wall across the car park with a gate in the middle; the gate slides behind the right wall."""
    for x in (-4.6, -8.6, -12.6, -16.6):
        L.add("wall", pos=(x, 0, z))
    back = 0.7 if kind == "gate" else 0.0
    for x in (4.6, 8.6, 12.6, 16.6):
        L.add("wall", pos=(x, 0, z + back))
    L.add(kind, name, (0, 0, z), components=comps)
