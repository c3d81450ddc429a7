"""Building blocks for the level scenes (content/Scenes/Tutorial_*.scene, Sandbox_*.scene) and their reference
routes (tests/Nightpark.Game.Tests/Routes/*.route.json) from the layouts below.

Dressing a lot as a lit night car park: Level(..., ground="lot") for the plain asphalt lot, then
car_park_shell (pavements, buildings, walls, trees), bays / parked_cars (painted rows, cars in
turn-about paints), island, booth, arrow, zebra, parking_sign. Static, harmless pieces collect in
L.deco and L.marks and are written as two merged models per level under
content/Prefabs/Decor/Models/ (one or two draw calls each); their colliders go in L.solids.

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
    "lot": "Prefabs/Level/CarParkGround",
    "bollard": "Prefabs/Decor/Bollard",
    "planter": "Prefabs/Decor/Planter",
}

# Paints of parked cars, handed out in turn so that neighbours differ and none is the player's red.
PARKED_PAINTS = ("blue", "silver", "white", "teal", "black", "yellow", "green", "orange")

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
    def __init__(self, name, start, yaw=0.0, ground="ground"):
        self.name = name
        self.ground = ground
        self.deco = []    # parts of the static backdrop model (buildings, pavements, trees)
        self.marks = []   # parts of the painted-markings model
        self.solids = []  # invisible static colliders of the backdrop
        self.paint_turn = 0
        self.objects = []
        self.route = []
        self.counts = {}
        self.used = set()
        self.start = start
        self.yaw = yaw
        self.time_limit = 60
        self.has_tooltips = False

    def uid(self, base):
        # Skip numbers already taken by names given by hand, so root names stay unique.
        while True:
            n = self.counts.get(base, 0) + 1
            self.counts[base] = n
            if f"{base}{n}" not in self.used:
                self.used.add(f"{base}{n}")
                return f"{base}{n}"

    def add(self, role, name=None, pos=(0, 0, 0), yaw=0.0, components=None, overrides=None, scale=None, **extra):
        if role == "parkedcar" and components is None:
            components = [self.paint()]
        if name is not None:
            self.used.add(name)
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

    def paint(self, colour=None):
        """A parked car's renderer with a body paint; without a colour, the next one in turn."""
        if colour is None:
            colour = PARKED_PAINTS[self.paint_turn % len(PARKED_PAINTS)]
            self.paint_turn += 1
        return {"type": "MeshRenderer", "Materials": ["Materials/level/parkedcar_" + colour]}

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
            {"template": T[self.ground], "name": "Ground"},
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
        objs = head + self.static_objects() + self.objects
        missing = sorted({o["template"] for o in objs if "template" in o and not template_exists(o["template"])})
        for m in missing:
            print(f"{self.name}: leaving out instances of missing template {m}")
        return {"name": self.name, "objects": [o for o in objs if o.get("template") not in missing]}

    # ---- static backdrop: merged models and plain colliders ----
    def model_path(self, kind):
        return f"Prefabs/Decor/Models/{self.name}_{kind}"

    def static_objects(self):
        objs = []
        for kind, parts in (("backdrop", self.deco), ("markings", self.marks)):
            if parts:
                objs.append({"name": kind.capitalize(), "components": [
                    {"type": "MeshRenderer", "Mesh": self.model_path(kind), "Materials": [parts[0]["material"]],
                     "CastShadows": kind == "backdrop"}]})
        if self.solids:
            kids = []
            for i, (pos, size, yaw) in enumerate(self.solids):
                k = {"name": f"Solid{i + 1}", "position": r(pos), "components": [
                    {"type": "BoxCollider", "Size": r(size), "Center": [0, round(size[1] / 2, 3), 0]}]}
                if yaw:
                    k["rotation"] = [0, round(yaw, 2), 0]
                kids.append(k)
            objs.append({"name": "Surroundings", "children": kids})
        return objs

    def write_models(self, root):
        d = os.path.join(root, "content", "Prefabs", "Decor", "Models")
        os.makedirs(d, exist_ok=True)
        for kind, parts in (("backdrop", self.deco), ("markings", self.marks)):
            if parts:
                with open(os.path.join(root, "content", self.model_path(kind) + ".model.json"), "w") as f:
                    json.dump({"parts": parts}, f, indent=None, separators=(",", ":"))
                    f.write("\n")

    def write(self, root):
        self.write_models(root)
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


# ---- dressing: a lit night car park around the playing area ----
# The 40 x 40 m lot spans x and z from -20 to 20. Everything static and harmless is merged into
# one backdrop model and one markings model per level, so the renderer draws it in a few calls.

M = "Materials/level/"


def rot(x, z, yaw):
    """A local offset (x right, z forward) turned by a yaw in degrees (positive turns right)."""
    a = math.radians(yaw)
    return (x * math.cos(a) + z * math.sin(a), -x * math.sin(a) + z * math.cos(a))


def part(shape, pos, size, material, yaw=0.0, pitch=0.0, segments=None):
    p = {"shape": shape, "position": r(pos), "size": r(size), "material": material}
    if yaw or pitch:
        p["rotation"] = [round(pitch, 2), round(yaw, 2), 0]
    if segments:
        p["segments"] = segments
    return p


def deco(L, shape, pos, size, mat, yaw=0.0, **kw):
    L.deco.append(part(shape, pos, size, M + mat, yaw, **kw))


def mark(L, pos, size, yaw=0.0, yellow=False):
    L.marks.append(part("box", (pos[0], 0.008, pos[2]), (size[0], 0.012, size[2]), M + ("paint_mark_yellow" if yellow else "paint_mark"), yaw))


def solid(L, pos, size, yaw=0.0):
    L.solids.append((pos, size, yaw))


def arrow(L, pos, yaw=0.0, length=2.4):
    """A white arrow painted on the ground, pointing along yaw."""
    x, z = pos[0], pos[2]
    sx, sz = rot(0, -0.25, yaw)
    mark(L, (x + sx, 0, z + sz), (0.32, 0, length - 0.7), yaw)
    for side in (-1, 1):
        hx, hz = rot(side * 0.32, length / 2 - 0.62, yaw)
        mark(L, (x + hx, 0, z + hz), (0.3, 0, 1.1), yaw - side * 38)


def bays(L, origin, count, yaw=0.0, pitch=2.8, depth=5.2, skip=(), back=True, yellow=False):
    """Painted divider lines of a row of bays; bay i is centred at origin + i * pitch along the row's
    right, and cars stand in it facing yaw. Dividers at indices in skip (i - 0.5 for the line left of
    bay i) are left out where a parking spot paints its own."""
    ox, oz = origin[0], origin[2]
    for k in range(count + 1):
        u = (k - 0.5) * pitch
        if any(abs((k - 0.5) - s) < 0.01 for s in skip):
            continue
        dx, dz = rot(u, 0, yaw)
        mark(L, (ox + dx, 0, oz + dz), (0.12, 0, depth), yaw, yellow)
    if back:
        u = (count - 1) * pitch / 2
        dx, dz = rot(u, depth / 2, yaw)
        mark(L, (ox + dx, 0, oz + dz), (count * pitch + 0.12, 0, 0.12), yaw, yellow)


def parked_cars(L, origin, indices, yaw=0.0, pitch=2.8, flip=(), paints=None):
    """Parked cars in bays of a row laid out as in bays(); those in flip stand nose out."""
    for n, i in enumerate(indices):
        dx, dz = rot(i * pitch, 0, yaw)
        comps = [L.paint(paints[n])] if paints else None
        L.add("parkedcar", pos=(origin[0] + dx, 0, origin[2] + dz), yaw=yaw + (180 if i in flip else 0), components=comps, tag="obstacle")


def tree(L, pos, h=1.0):
    x, z = pos[0], pos[2]
    deco(L, "cylinder", (x, 1.1 * h, z), (0.28, 2.2 * h, 0.28), "tree_trunk", segments=6)
    deco(L, "sphere", (x, 3.0 * h, z), (2.6 * h, 2.4 * h, 2.6 * h), "tree_leaves", segments=8)
    deco(L, "sphere", (x + 0.4, 3.9 * h, z - 0.3), (1.7 * h, 1.6 * h, 1.7 * h), "tree_leaves_dark", segments=7)


def island(L, center, size, yaw=0.0, trees=(), hedge=False):
    """A raised planted strip with a concrete kerb; trees at offsets along its length."""
    x, z = center[0], center[2]
    deco(L, "box", (x, 0.08, z), (size[0], 0.16, size[2]), "planter", yaw)
    deco(L, "box", (x, 0.17, z), (size[0] - 0.3, 0.04, size[2] - 0.3), "soil", yaw)
    if hedge:
        deco(L, "box", (x, 0.55, z), (size[0] - 0.6, 0.8, size[2] - 0.6), "hedge", yaw)
    for t in trees:
        dx, dz = rot(t, 0, yaw)
        tree(L, (x + dx, 0, z + dz))
    solid(L, (x, 0, z), (size[0], 0.3 if not hedge else 1.2, size[2]), yaw)


def building(L, center, width, depth, height, facing, body="building_brick", floors=3, seed=1, sign=None):
    """A block with rows of windows on the face that looks towards facing (a yaw); some windows lit."""
    x, z = center[0], center[2]
    deco(L, "box", (x, height / 2, z), (width, height, depth), body, facing)
    deco(L, "box", (x, height + 0.2, z), (width + 0.2, 0.4, depth + 0.2), "building_roof", facing)
    for u in (-width / 4, width / 5):
        rx, rz = rot(u, -depth / 6, facing)
        deco(L, "box", (x + rx, height + 0.8, z + rz), (1.6, 0.9, 1.2), "building_stone", facing)
    import random
    rnd = random.Random(seed)
    cols = max(1, int(width / 2.4))
    fh = (height - 1.2) / floors
    for fl in range(floors):
        y = 1.6 + fl * fh
        for c in range(cols):
            u = (c - (cols - 1) / 2) * (width / cols)
            dx, dz = rot(u, depth / 2 + 0.03, facing)
            lit = rnd.random()
            mat = "window_warm" if lit < 0.45 else "window_cool" if lit < 0.6 else "window_dark"
            deco(L, "box", (x + dx, y, z + dz), (width / cols * 0.62, fh * 0.5, 0.06), mat, facing)
    if sign:
        dx, dz = rot(0, depth / 2 + 0.06, facing)
        deco(L, "box", (x + dx, height - 0.5, z + dz), (sign, 0.5, 0.06), "shop_sign", facing)
    solid(L, (x, 0, z), (width, height, depth), facing)


def wall_run(L, a, b, height=2.0, mat="building_stone"):
    """A plain boundary wall from a to b (x, z) with a dark coping."""
    ax, az = a; bx, bz = b
    length = math.hypot(bx - ax, bz - az)
    yaw = math.degrees(math.atan2(bx - ax, bz - az))
    cx, cz = (ax + bx) / 2, (az + bz) / 2
    deco(L, "box", (cx, height / 2, cz), (0.4, height, length), mat, yaw)
    deco(L, "box", (cx, height + 0.06, cz), (0.5, 0.12, length), "building_roof", yaw)
    solid(L, (cx, 0, cz), (0.4, height, length), yaw)


def booth(L, pos, yaw=0.0, arm=True):
    """A small attendant's booth with lit windows, a red roof and, beside it, a raised barrier arm."""
    x, z = pos[0], pos[2]
    deco(L, "box", (x, 0.1, z), (2.2, 0.2, 2.2), "planter", yaw)
    deco(L, "box", (x, 1.25, z), (1.8, 2.1, 1.8), "booth_wall", yaw)
    for side in range(4):
        wx, wz = rot(0, 0.92, yaw + side * 90)
        deco(L, "box", (x + wx, 1.6, z + wz), (1.2, 0.75, 0.05), "window_warm", yaw + side * 90)
    dx, dz = rot(0.5, 0.93, yaw + 90)
    deco(L, "box", (x + dx, 0.95, z + dz), (0.6, 1.5, 0.04), "building_roof", yaw + 90)
    deco(L, "box", (x, 2.42, z), (2.5, 0.22, 2.5), "booth_roof", yaw)
    if arm:
        ax, az = rot(1.5, 0, yaw)
        deco(L, "box", (x + ax, 0.55, z + az), (0.3, 1.1, 0.3), "booth_roof", yaw)
        # arm raised at 80 degrees
        mx, mz = rot(1.5, 0, yaw)
        L.deco.append(part("box", (x + mx, 1.1 + 1.6, z + mz), (0.12, 3.2, 0.12), "Materials/models/barrier_stripes", yaw))
    solid(L, (x, 0, z), (2.2, 2.5, 2.2), yaw)


def car_park_shell(L, north=True, south=True, east=True, west=True, seed=3, sign_north=None):
    """Kerbs and pavements round the lot, buildings behind the long sides, walls on the short ones,
    trees on the pavement corners. The pavement and walls are solid, so the car stays in the lot."""
    # kerb stones and pavement ring (raised 14 cm), out to the buildings and walls at 24.4
    for sx, sz, w, d in ((0, 22.3, 49.2, 4.6), (0, -22.3, 49.2, 4.6), (22.3, 0, 4.6, 40), (-22.3, 0, 4.6, 40)):
        deco(L, "box", (sx, 0.07, sz), (w, 0.14, d), "pavement")
        solid(L, (sx, 0, sz), (w, 0.14, d))
    for sx, sz, w, d in ((0, 20.06, 40.4, 0.16), (0, -20.06, 40.4, 0.16), (20.06, 0, 0.16, 40.0), (-20.06, 0, 0.16, 40.0)):
        deco(L, "box", (sx, 0.09, sz), (w, 0.18, d), "kerb")
    # inner edge line
    for sx, sz, w, d in ((0, 19.4, 38.8, 0.12), (0, -19.4, 38.8, 0.12), (19.4, 0, 0.12, 38.8), (-19.4, 0, 0.12, 38.8)):
        mark(L, (sx, 0, sz), (w, 0, d))
    if north:
        building(L, (-14, 0, 28.4), 20, 8, 11, 180, "building_brick", floors=3, seed=seed, sign=6)
        building(L, (4.5, 0, 28.0), 17, 7.2, 7.5, 180, "building_sand", floors=2, seed=seed + 1)
        building(L, (18.6, 0, 28.9), 11.2, 9, 14, 180, "building_stone", floors=4, seed=seed + 2)
    else:
        wall_run(L, (-24.4, 24.4), (24.4, 24.4))
    if south:
        building(L, (-12, 0, -28.4), 24.8, 8, 9, 0, "building_stone", floors=3, seed=seed + 3)
        building(L, (12.4, 0, -28.0), 24, 7.2, 6, 0, "building_brick", floors=2, seed=seed + 4)
    else:
        wall_run(L, (-24.4, -24.4), (24.4, -24.4))
    if east:
        wall_run(L, (24.4, -24.4), (24.4, 24.4), height=2.4)
    if west:
        wall_run(L, (-24.4, -24.4), (-24.4, 24.4), height=2.4)
    for cx, cz in ((-22.2, -22.2), (-22.2, 22.2), (22.2, -22.2), (22.2, 22.2), (-22.4, -7), (-22.4, 7), (22.4, -7), (22.4, 7),
                   (-6, 22.4), (10, 22.4), (-4, -22.4), (8, -22.4)):
        tree(L, (cx, 0.14, cz), 0.9)


def zebra(L, center, yaw=0.0, width=4.0, stripes=6):
    """A painted pedestrian crossing over a lane that runs along yaw: stripes along the lane, side by side across it."""
    for i in range(stripes):
        u = (i - (stripes - 1) / 2) * 0.9
        dx, dz = rot(u, 0, yaw)
        mark(L, (center[0] + dx, 0, center[2] + dz), (0.5, 0, width), yaw)


def parking_sign(L, pos, yaw=0.0):
    """A post with a lit blue square and a white P, facing yaw (the letter reads from in front)."""
    x, z = pos[0], pos[2]
    deco(L, "cylinder", (x, 1.4, z), (0.1, 2.8, 0.1), "fence", segments=6)
    fx, fz = rot(0, 0.06, yaw)
    deco(L, "box", (x + fx, 3.0, z + fz), (0.9, 0.9, 0.06), "sign_blue", yaw)
    px, pz = rot(0.12, 0.1, yaw)
    deco(L, "box", (x + px, 3.0, z + pz), (0.12, 0.62, 0.02), "sign_white", yaw)
    for dy in (0.25, 0.05):
        bx, bz = rot(-0.02, 0.1, yaw)
        deco(L, "box", (x + bx, 3.0 + dy, z + bz), (0.28, 0.1, 0.02), "sign_white", yaw)
    cx, cz = rot(-0.16, 0.1, yaw)
    deco(L, "box", (x + cx, 3.15, z + cz), (0.1, 0.3, 0.02), "sign_white", yaw)
    solid(L, (x, 0, z), (0.2, 2.8, 0.2))
