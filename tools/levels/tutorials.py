"""The five tutorial car parks and their reference routes.

Each lot is 40 x 40 m with pavements, buildings and walls round it (car_park_shell); painted bays
hold parked cars in several paints; lamp posts stand on islands or at row ends, clear of the routes.
"""
from levelkit import *


def side_rows(L, west=((-8.4, 6),), east=((5.6, 6),), west_cars=(0, 2, 3, 5), east_cars=(1, 2, 4, 5)):
    """Perpendicular bays along the west and east edges, cars nose to the wall or nose out."""
    for z0, n in west:
        bays(L, (-16.6, 0, z0), n, yaw=270)
        parked_cars(L, (-16.6, 0, z0), [i for i in west_cars if i < n], yaw=270, flip=(2, 5))
    for z0, n in east:
        bays(L, (16.6, 0, z0), n, yaw=90)
        parked_cars(L, (16.6, 0, z0), [i for i in east_cars if i < n], yaw=90, flip=(1, 4))


def lamps(L, spots):
    for x, z, yaw in spots:
        L.lamp((x, 0, z), yaw=yaw)


def tutorial_1():
    """Drive forward into a spot and hold still."""
    L = Level("Tutorial_1", (0, 0, -12), ground="lot")
    car_park_shell(L, seed=11)
    L.tooltip((0, 0, -8), "Drive")
    L.tooltip((0, 0, 1.5), "Park")
    s = L.spot((0, 0, 8), 0, "F")
    bays(L, (-11.2, 0, 8), 9, skip=(3.5, 4.5))
    parked_cars(L, (-11.2, 0, 8), (0, 1, 2, 6, 7, 8), flip=(1, 7))
    island(L, (0, 0, 12.2), (22, 0, 2.0), trees=(-9, 9), hedge=False)
    bays(L, (-9.8, 0, 16.6), 8, yaw=180)
    parked_cars(L, (-9.8, 0, 16.6), (0, 2, 3, 5, 7), yaw=180, flip=(3,))
    side_rows(L)
    for z in (-4.5, 0.5):
        arrow(L, (0, 0, z), 0)
    booth(L, (-5.5, 0, -17))
    zebra(L, (0, 0, -17.4), 0, width=2.6)
    parking_sign(L, (10.4, 0, 12.2), 180)
    for x in (-3.2, 3.2):
        L.add("bollard", pos=(x, 0, -17.5))
    lamps(L, ((-4.2, 12.2, 180), (4.2, 12.2, 180), (-13.4, -6, 90), (13.4, -6, 270), (-13.4, 4, 90), (13.4, 4, 270), (5, -18, 0)))
    L.via((0, 0, -3), 14)
    L.park((0, 0, 8.2), s, speed=10)
    return L


def tutorial_2():
    """Reverse into a spot with the gear."""
    L = Level("Tutorial_2", (0, 0, 4), ground="lot")
    car_park_shell(L, seed=21)
    L.tooltip((0, 0, 4), "Gear")
    L.tooltip((0, 0, -1.5), "ParkReverse")
    s = L.spot((0, 0, -8), 180, "R")
    bays(L, (11.2, 0, -8), 9, yaw=180, skip=(3.5, 4.5))
    parked_cars(L, (11.2, 0, -8), (0, 1, 3, 5, 7, 8), yaw=180, flip=(1, 5, 8))
    island(L, (0, 0, -12.2), (22, 0, 2.0), trees=(-9, 9))
    bays(L, (9.8, 0, -16.6), 8, yaw=0)
    parked_cars(L, (9.8, 0, -16.6), (0, 1, 4, 6, 7), flip=(4,))
    # the way on is closed by a planted island: the car has to back down to the spot
    island(L, (0, 0, 10), (14, 0, 2.4), trees=(-4.5, 0, 4.5), hedge=True)
    bays(L, (-9.8, 0, 14.6), 8, yaw=0, depth=5.2)
    parked_cars(L, (-9.8, 0, 14.6), (1, 2, 5, 6), flip=(2,))
    side_rows(L, west=((-5.6, 4),), east=((2.8, 4),))
    for z in (-0.5, -4.2):
        arrow(L, (0, 0, z), 180)
    parking_sign(L, (6.4, 0, 10), 180)
    lamps(L, ((-4.2, -12.2, 0), (4.2, -12.2, 0), (-8, 10, 180), (8, 10, 180), (-13.4, -2, 90), (13.4, -2, 270)))
    L.park((0, 0, -8.2), s, gear="R", speed=8)
    return L


def tutorial_3():
    """Obstacles and lives: a coned-off lane past roadworks."""
    L = Level("Tutorial_3", (0, 0, -15), ground="lot")
    car_park_shell(L, seed=31)
    L.tooltip((0, 0, -11), "Obstacles")
    for z in (-7, -2, 3):
        L.cone((-2.4, 0, z)); L.cone((2.4, 0, z))
    L.add("barrel", pos=(-5, 0, 0)); L.add("barrel", pos=(5, 0, -4)); L.add("barrel", pos=(5.6, 0, -3.4))
    # roadworks on the left of the lane, a fenced pit on the right
    L.add("wall", pos=(-7.5, 0, -3), yaw=90)
    L.add("wall", pos=(7.8, 0, 1.5), yaw=90)
    for z in (6.6, 8.4):
        L.add("bollard", pos=(-3.6, 0, z), tag="obstacle"); L.add("bollard", pos=(3.6, 0, z), tag="obstacle")
    L.add("planter", pos=(-5.2, 0, 6.0), tag="obstacle"); L.add("planter", pos=(5.2, 0, 6.0), tag="obstacle")
    s = L.spot((0, 0, 12), 0, "F")
    bays(L, (-8.4, 0, 12), 7, skip=(2.5, 3.5))
    parked_cars(L, (-8.4, 0, 12), (0, 2, 4, 5, 6), flip=(2, 5))
    island(L, (0, 0, 16.2), (18, 0, 2.0), trees=(-7, 7))
    side_rows(L, west=((-11.2, 5),), east=((2.8, 5),))
    for z in (-9.5, 7.5):
        arrow(L, (0, 0, z), 0)
    parking_sign(L, (8.6, 0, 16.2), 180)
    lamps(L, ((-4.2, 16.2, 180), (4.2, 16.2, 180), (-11, -8, 90), (11, -8, 270), (-11, 3, 90), (11, 3, 270), (7, -17.5, 0)))
    L.via((0, 0, -5), 14)
    L.via((0, 0, 4), 12)
    L.park((0, 0, 12.2), s, speed=9)
    return L


def tutorial_4():
    """Special items, stars and the medal: a curving run past the stars."""
    L = Level("Tutorial_4", (-9, 0, -14), ground="lot")
    car_park_shell(L, seed=41)
    L.tooltip((-9, 0, -10), "Stars")
    for p in ((-9, 0, -5), (-4, 0, 2), (3, 0, 2)):
        L.item(p)
    L.cone((-6.5, 0, -2)); L.cone((0, 0, -1)); L.cone((6, 0, -6))
    s = L.spot((9, 0, 12), 0, "F")
    bays(L, (-2.2, 0, 12), 8, skip=(3.5, 4.5))
    parked_cars(L, (-2.2, 0, 12), (0, 1, 3, 6, 7), flip=(1, 6))
    island(L, (4, 0, 16.4), (20, 0, 2.0), trees=(-7, 7))
    # a planted bed in the middle of the lot that the run curves round
    island(L, (1.5, 0, -8.5), (7, 0, 3.2), trees=(-1.8, 1.8), hedge=True)
    side_rows(L, west=((-2.8, 4),), east=((-2.8, 3),))
    arrow(L, (-9, 0, -8), 0)
    arrow(L, (-0.5, 0, 3.6), 90)
    arrow(L, (8.4, 0, 7.2), 0)
    booth(L, (-15.5, 0, -17.5))
    parking_sign(L, (13.6, 0, 16.4), 180)
    lamps(L, ((1, 16.4, 180), (9, 16.4, 180), (-1.8, -8.5, 270), (-0.5, 5.8, 180), (-13.4, 6, 90), (13.4, 0, 270)))
    L.via((-9, 0, -5), 13, radius=1.0)
    L.via((-6.5, 0, 1.0), 12, radius=1.5)
    L.via((-4, 0, 2), 12, radius=1.0)
    L.via((3, 0, 2), 12, radius=1.0)
    L.via((8.2, 0, 4.5), 10, radius=1.2)
    L.park((9, 0, 12.2), s, speed=8)
    return L


def tutorial_5():
    """A gate opened by a goal and a key pad."""
    L = Level("Tutorial_5", (-8, 0, -16), ground="lot")
    car_park_shell(L, seed=51)
    L.tooltip((-8, 0, -12.5), "Gates")
    L.tooltip((-0.5, 0, -8.2), "Lock")
    s1 = L.spot((-8, 0, -4), 0, "F", name="Spot1")
    bays(L, (-13.6, 0, -4), 3, skip=(1.5, 2.5))
    parked_cars(L, (-13.6, 0, -4), (0, 1), flip=(0,))
    L.add("lock", "LockPad1", (0, 0, -4))
    gate_wall(L, 4, "Gate1", [{"type": "ObstacleMoving", "goalsNeeded": 1, "lockTrigger": "LockPad1", "movementSpeed": 1.8}])
    s2 = L.spot((0, 0, 13), 0, "F", name="Spot2")
    bays(L, (-8.4, 0, 13), 7, skip=(2.5, 3.5))
    parked_cars(L, (-8.4, 0, 13), (0, 2, 4, 6), flip=(4,))
    island(L, (0, 0, 17.2), (16, 0, 2.0), trees=(-6, 6))
    bays(L, (16.6, 0, -3.4), 5, yaw=90)
    parked_cars(L, (16.6, 0, -3.4), (0, 1, 3, 4), yaw=90, flip=(3,))
    bays(L, (-16.6, 0, 8.6), 3, yaw=270)
    parked_cars(L, (-16.6, 0, 8.6), (0, 2), yaw=270)
    arrow(L, (-8, 0, -9.4), 0)
    arrow(L, (0, 0, 8.2), 0)
    parking_sign(L, (7.4, 0, 17.2), 180)
    zebra(L, (-8, 0, -18.2), 0, width=2.4)
    for x in (-2.2, 2.2):
        L.add("bollard", pos=(x, 0, -1.6))
    lamps(L, ((-12, 6, 180), (12, 6, 180), (-12, -12, 90), (12, -12, 270), (-4.2, 17.2, 180), (4.2, 17.2, 180)))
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
