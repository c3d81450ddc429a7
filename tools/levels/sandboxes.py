"""The twelve sandbox car parks and their reference routes, one idea each, in the order they are
played: straight bays, reversing, ramps, ice, grass and dirt, a spinner, a barrier, falling floors,
a locked gate, a cone maze, a looping gate, and a finale of them all."""
from levelkit import *

# Lamp posts out at the corners, clear of every route.
CORNER_LAMPS = ((-17, -12), (17, -12), (-17, 12), (17, 12))


def bay(L, pos, yaw=0.0, direction="F", name=None, pitch=3.0, sides=(-1, 1)):
    """A spot with a parked car beside it on each side given in sides (-1 left, +1 right, seen along yaw)."""
    s = L.spot(pos, yaw, direction, name=name)
    a = math.radians(yaw)
    rx, rz = math.cos(a), -math.sin(a)
    for k in sides:
        L.add("parkedcar", pos=(pos[0] + k * pitch * rx, 0, pos[2] + k * pitch * rz), yaw=yaw, tag="obstacle")
    return s


def barrier_wall(L, z, name, comps):
    """A wall across the car park whose gap is closed by a swing barrier hinged at its left side."""
    hinge = -2.8
    for x in (-5.05, -9.05, -13.05, -17.05):
        L.add("wall", pos=(x, 0, z))
    for x in (4.85, 8.85, 12.85, 16.85):
        L.add("wall", pos=(x, 0, z))
    L.add("barrier", name, (hinge, 0, z), components=comps)


def item_at(L, pos, y=0.0):
    L.item((pos[0], y, pos[1]))


def sandbox_1():
    """Two bays straight ahead and to the side: the first free drive."""
    L = Level("Sandbox_1", (0, 0, -15))
    a = bay(L, (-5, 0, 10), 0, "F", pitch=4.0)
    b = bay(L, (12, 0, 3.5), 90, "F")
    for p in ((-5, -4), (-5, 4), (4, 3.5)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.via((-5, 0, -5), 12)
    L.via((-5, 0, 2), 10)
    L.park((-5, 0, 10.2), a, speed=8)
    L.halt((-5, 0, -2), gear="R", speed=8)
    L.via((0, 0, 3.5), 9)
    L.via((4, 0, 3.5), 9)
    L.park((12.2, 0, 3.5), b, speed=8)
    return L


def sandbox_2():
    """Reversing: back straight into the first bay, then drive out and swing into the second."""
    L = Level("Sandbox_2", (0, 0, -8), yaw=180)
    a = bay(L, (0, 0, 8), 0, "R")
    b = bay(L, (-8, 0, -13), 180, "F")
    for p in ((0, -2), (0, 3), (-4, -2.5)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.park((0, 0, 8.2), a, gear="R", speed=8)
    L.via((0, 0, 3), 10)
    L.via((-4, 0, -2.5), 10)
    L.via((-8, 0, -7.5), 9)
    L.park((-8, 0, -13.2), b, speed=8)
    return L


def sandbox_3():
    """Ramps: over the hump to the back row, then reverse and round to the side bay."""
    L = Level("Sandbox_3", (0, 0, -16))
    L.add("ramp", "Ramp1", (0, 0, -8))
    L.add("ramp", "Ramp2", (0, 0, -2), yaw=180)
    a = bay(L, (0, 0, 13), 0, "F")
    b = bay(L, (14, 0, 7.5), 90, "F")
    item_at(L, (0, -5), y=1.2)
    item_at(L, (0, 6)); item_at(L, (7, 7.5))
    common_dressing(L, CORNER_LAMPS)
    L.via((0, 0, -12), 10)
    L.via((0, 0, -5), 9)
    L.via((0, 0, 3), 9)
    L.park((0, 0, 13.2), a, speed=8)
    L.halt((0, 0, 2), gear="R", speed=8)
    L.via((7, 0, 7.5), 8)
    L.park((14.2, 0, 7.5), b, speed=8)
    return L


def sandbox_11():
    """Ice: cross the rink to the far bay and back across it in reverse."""
    L = Level("Sandbox_11", (0, 0, -16))
    L.add("ice", "FloorIce1", (0, 0, 0), scale=(2.0, 1, 2.0))
    a = bay(L, (0, 0, 13), 0, "F")
    b = bay(L, (0, 0, -11), 180, "R")
    for p in ((0, -3), (0, 3), (0, 8)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.via((0, 0, -8), 10)
    L.via((0, 0, 5), 10)
    L.park((0, 0, 13.2), a, speed=8)
    L.park((0, 0, -11.2), b, gear="R", speed=8)
    return L


def sandbox_4():
    """Grass and dirt slow the car: one bay beyond each patch."""
    L = Level("Sandbox_4", (0, 0, -15))
    L.add("grass", "FloorGrass1", (-8, 0, 3), scale=(1.5, 1, 2.0))
    L.add("dirt", "FloorDirt1", (8, 0, 3), scale=(1.5, 1, 2.0))
    a = bay(L, (-8, 0, 13), 0, "F")
    b = bay(L, (8, 0, 13), 0, "F")
    L.add("barrel", pos=(0, 0, 12)); L.add("barrel", pos=(0, 0, 14.5))
    for p in ((-8, 3), (0, 1.5), (8, 9)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.via((-8, 0, -6), 12)
    L.via((-8, 0, 5), 10)
    L.park((-8, 0, 13.2), a, speed=8)
    L.halt((-8, 0, -4), gear="R", speed=8)
    L.via((-6.4, 0, -0.1), 9)
    L.via((-2.5, 0, 1.5), 9)
    L.via((2.5, 0, 1.5), 9)
    L.via((6.4, 0, 3.1), 9)
    L.via((8, 0, 7), 9)
    L.park((8, 0, 13.2), b, speed=8)
    return L


def sandbox_5():
    """A spinning arm in the middle: round it to the west bay, then back past it to the east."""
    L = Level("Sandbox_5", (0, 0, -16))
    L.add("spinner", "Spinner1", (0, 0, 2))
    a = bay(L, (-13, 0, -4), 270, "F")
    b = bay(L, (13, 0, -4), 90, "R")
    for p in ((-8, -4), (0, -4), (7, -4)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.via((0, 0, -10), 10)
    L.via((-1.6, 0, -6.1), 9)
    L.via((-5.5, 0, -4), 9)
    L.park((-13.2, 0, -4), a, speed=8)
    L.park((13.2, 0, -4), b, gear="R", speed=8)
    L.time_limit = 70
    return L


def sandbox_6():
    """A barrier that lifts once the first bay is done."""
    L = Level("Sandbox_6", (-8, 0, -16))
    a = bay(L, (-8, 0, -5), 0, "F", sides=(-1,))
    barrier_wall(L, 3, "Barrier1", [{"type": "BarrierRotator", "goalsNeeded": 1, "firstWaitInterval": 1, "movementSpeed": 45}])
    b = bay(L, (0, 0, 13), 0, "F")
    c = L.spot((0, 0, 6.5), 180, "R")
    for p in ((-8, -9), (-4, -6.5), (0, 9)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.park((-8, 0, -4.8), a, speed=8)
    L.halt((-8, 0, -12), gear="R", speed=8)
    L.via((-6.8, 0, -9), 9)
    L.via((-4, 0, -6.5), 9)
    L.via((-1.2, 0, -4), 9)
    L.via((0, 0, -1), 9)
    L.via((0, 0, 6), 9)
    L.park((0, 0, 13.2), b, speed=8)
    L.park((0, 0, 6.3), c, gear="R", speed=7)
    L.time_limit = 80
    return L


class PitLevel(Level):
    """A level whose ground has a rectangular pit (x0, x1, z0, z1) cut out of it; the ground template
    keeps its kerbs and edge lines, and four asphalt slabs stand in for its floor."""

    def __init__(self, name, start, pit, yaw=0.0):
        super().__init__(name, start, yaw)
        self.pit = pit

    def scene(self):
        sc = super().scene()
        x0, x1, z0, z1 = self.pit
        for o in sc["objects"]:
            if o.get("name") == "Ground":
                o["components"] = [{"type": "MeshRenderer", "Enabled": False}, {"type": "BoxCollider", "Enabled": False}]
        slabs = [((-20, 20), (-20, z0)), ((-20, 20), (z1, 20)), ((-20, x0), (z0, z1)), ((x1, 20), (z0, z1))]
        for i, ((ax, bx), (az, bz)) in enumerate(slabs):
            size = [bx - ax, 1, bz - az]
            sc["objects"].insert(2 + i, {
                "name": f"GroundSlab{i + 1}", "position": r(((ax + bx) / 2, 0, (az + bz) / 2)),
                "components": [
                    {"type": "MeshRenderer", "Mesh": "box", "Materials": ["Materials/level/asphalt"], "Size": size, "Offset": [0, -0.5, 0]},
                    {"type": "BoxCollider", "Size": size, "Center": [0, -0.5, 0]},
                ]})
        return sc


def sandbox_10():
    """Falling floors over water: a bridge across a pit that drops away behind the car."""
    L = PitLevel("Sandbox_10", (-9, 0, -16), pit=(-4, 4, -1, 11))
    a = bay(L, (-9, 0, -5), 0, "F", sides=(-1,))
    L.add("water", "WaterPool1", (0, 0, 5), scale=(1.0, 1, 1.5))
    for i, z in enumerate((1, 5, 9)):
        L.add("fallfloor", f"FallingFloor{i + 1}", (0, 0, z))
    b = bay(L, (0, 0, 15), 0, "F")
    for p in ((-9, -9), (0, 3), (0, 7)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.park((-9, 0, -4.8), a, speed=8)
    L.halt((-9, 0, -13), gear="R", speed=8)
    L.via((-7.8, 0, -10), 9)
    L.via((-4.5, 0, -7.5), 9)
    L.via((-1.2, 0, -5), 9)
    L.via((0, 0, -2), 9)
    L.via((0, 0, 10), 9)
    L.park((0, 0, 15.2), b, speed=8)
    L.time_limit = 70
    return L


def sandbox_7():
    """A locked gate: two bays and the key before it opens onto the last one."""
    L = Level("Sandbox_7", (-9, 0, -17))
    a = bay(L, (-9, 0, -5), 0, "F", sides=(-1,))
    b = L.spot((-9, 0, -12), 180, "R")
    L.add("lock", "LockPad1", (0, 0, -3))
    gate_wall(L, 4, "Gate1", [{"type": "ObstacleMoving", "goalsNeeded": 2, "lockTrigger": "LockPad1", "movementSpeed": 1.8}])
    c = bay(L, (0, 0, 13), 0, "F")
    for p in ((-9, -8.5), (-4.5, -8.5), (0, 8)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.park((-9, 0, -4.8), a, speed=8)
    L.park((-9, 0, -12.2), b, gear="R", speed=8)
    L.via((-7.8, 0, -9.5), 9)
    L.via((-4.5, 0, -7), 9)
    L.via((-1.2, 0, -4.5), 9)
    L.via((0, 0, -3), 8, radius=1.0)
    L.halt((0, 0, 0), speed=6, hold=1.0)  # the gate opens under its own camera
    L.via((0, 0, 7), 9)
    L.park((0, 0, 13.2), c, speed=8)
    L.time_limit = 90
    return L


def sandbox_8():
    """A cone maze: weave up the west lane, round the top and down the east lane into the bays."""
    L = Level("Sandbox_8", (-9, 0, -16))
    for z in (-16, -13.5, -11, -8.5, -6, -3.5, -1, 1.5, 4, 6.5):
        L.cone((0, 0, z))
    L.cone((-9, 0, -9)); L.cone((-9, 0, 3))
    a = bay(L, (9, 0, -6), 180, "F")
    b = bay(L, (9, 0, 2), 0, "R")
    for p in ((-6.5, -9), (-11.5, 3), (0, 14)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.via((-6.5, 0, -9), 10)
    L.via((-11.5, 0, 3), 10)
    L.via((-9, 0, 10), 10)
    L.via((0, 0, 14), 10)
    L.via((9, 0, 10), 9)
    L.park((9, 0, -6.2), a, speed=8)
    L.park((9, 0, 2.2), b, gear="R", speed=8)
    L.time_limit = 70
    return L


def sandbox_9():
    """A gate that shuttles open and shut: wait for it, then drive through."""
    L = Level("Sandbox_9", (-8, 0, -16))
    gate_wall(L, 2, "SlideGate1", [{"type": "ObstacleMoving", "goalsNeeded": 1, "loop": True, "waitInterval": 5, "movementSpeed": 1.5}])
    a = bay(L, (-8, 0, -7), 180, "R", sides=(1,))
    b = bay(L, (0, 0, 11), 180, "R")
    for p in ((-8, -11), (-4, -8.7), (0, 5)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.halt((-8, 0, -1), speed=9)
    L.park((-8, 0, -7.2), a, gear="R", speed=8)
    L.halt((-8, 0, -14), gear="R", speed=8)
    L.via((-6.8, 0, -11), 9)
    L.via((-4, 0, -8.7), 9)
    L.via((-1.2, 0, -6), 9)
    L.halt((0, 0, -2), speed=8, hold=8.5)  # wait for the gate to come open
    L.via((0, 0, 5), 9)
    L.halt((0, 0, 16.5), speed=8)
    L.park((0, 0, 10.8), b, gear="R", speed=8)
    L.time_limit = 90
    return L


def sandbox_12():
    """The finale: a bay each side, reverse across the ice through the key, the gate, and a last bay
    between two spinning arms."""
    L = Level("Sandbox_12", (0, 0, -17))
    a = bay(L, (-13, 0, -6), 270, "F")
    b = bay(L, (13, 0, -6), 90, "R")
    L.add("ice", "FloorIce1", (3, 0, -6), scale=(1.0, 1, 0.8))
    L.add("lock", "LockPad1", (8, 0, -6))
    gate_wall(L, 3, "Gate1", [{"type": "ObstacleMoving", "goalsNeeded": 2, "lockTrigger": "LockPad1", "movementSpeed": 1.8}])
    L.add("spinner", "Spinner1", (-6.5, 0, 9))
    L.add("spinner", "Spinner2", (6.5, 0, 9), components=[{"type": "ObstacleRotate", "speed": -60}])
    c = bay(L, (0, 0, 14), 0, "F")
    for p in ((-8, -6), (3, -6), (0, 7)):
        item_at(L, p)
    common_dressing(L, CORNER_LAMPS)
    L.via((0, 0, -11.5), 10)
    L.via((-1.6, 0, -7.6), 9)
    L.via((-5.5, 0, -6), 9)
    L.park((-13.2, 0, -6), a, speed=8)
    L.park((13.2, 0, -6), b, gear="R", speed=8)
    L.via((5.5, 0, -6), 9)
    L.via((1.6, 0, -4.1), 9)
    L.via((0, 0, -1), 8, radius=1.0)
    L.halt((0, 0, 0), speed=6, hold=1.0)  # the gate opens under its own camera
    L.via((0, 0, 7), 8)
    L.park((0, 0, 14.2), c, speed=8)
    L.time_limit = 100
    return L


ALL = (sandbox_1, sandbox_2, sandbox_3, sandbox_11, sandbox_4, sandbox_5, sandbox_6,
       sandbox_10, sandbox_7, sandbox_8, sandbox_9, sandbox_12)
