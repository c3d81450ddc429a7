"""The twelve sandbox car parks."""
from levelkit import *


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


ALL = (sandbox_1, sandbox_2, sandbox_3, sandbox_11, sandbox_4, sandbox_5, sandbox_6,
       sandbox_10, sandbox_7, sandbox_8, sandbox_9, sandbox_12)
