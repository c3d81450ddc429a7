"""The five tutorial car parks and their reference routes."""
from levelkit import *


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


ALL = (tutorial_1, tutorial_2, tutorial_3, tutorial_4, tutorial_5)
