#!/usr/bin/env python3
"""Writes the larger part of the pattern library (resources/Patterns/Pattern_Lv*_1224_12????.txt).

Five layouts per ordinary level (1 to 10), five stage closers (level 100) and five fever slabs (level 200), built
from each level's block kinds (the block table's rows whose BlockLevel is the level) with the helpers of
make_patterns.py, which also checks that every piece stays inside its 1024 x 1280 area. Difficulty grows with the
level: narrower gaps, more fire, gliding and spinning pieces from the table's ranges, turrets, and from level 3 a
wormhole that skips a fire band. Coins sit in the riskier lanes. Only this script's own files are replaced.
Run from the repository root: python3 tools/patterns/make_library.py

The packaged files have been edited by hand since they were generated (item placements: fever, freeze, magnet
and large coins in the first levels and the stage closers, fewer coins in the fever slabs; fairness fixes the
validator asked for), so running this again overwrites that work: diff the result and keep the hand edits.
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_patterns as mp  # noqa: E402

OUT = mp.OUT
COIN_S, COIN_L, SHIELD, FREEZE, FEVER, MAGNET, CLOCK = 3, 4, 1, 2, 5, 6, 7
WARP_IN, WARP_OUT = 9001, 9002
STAMP_PREFIX = "_1224_12"


def kinds(level):
    return mp.kinds(level)


# Collider sizes of the block holder's variants (by BlockIndex): circle radius, or box half width and half height.
COLLIDERS = [("c", 46), ("c", 70), ("c", 98), ("b", 204, 40), ("c", 58), ("b", 58, 58), ("c", 58), ("b", 206, 28),
             ("c", 60), ("c", 60)]
SHIP_ROOM = 100


def wall_reach(block):
    """How far the block's collider reaches towards a side wall from its centre (a spinning box: its corner)."""
    kind = COLLIDERS[int(mp.BLOCKS[block["UniqueID"]]["BlockIndex"])]
    sc = block["Scale"]
    if kind[0] == "c":
        return kind[1] * sc
    hw, hh = kind[1] * sc, kind[2] * sc
    if block["RotationSpeed"]:
        return math.hypot(hw, hh)
    a = math.radians(block["Angle"])
    return hw * abs(math.cos(a)) + hh * abs(math.sin(a))


def b(uid, x, y, **kw):
    """A block at (x, y) (see place), moved in from a side wall when the slot it would leave there is narrower than
    the ship: a ship falling into such a slot wedges between the piece and the wall."""
    block = place(uid, x, y, **kw)
    if uid in (WARP_IN, WARP_OUT) or mp.BLOCKS[uid]["SkillType"] == "Flame":
        # Wormhole ends are triggers, and a ship that falls against fire is lost, not wedged.
        return block
    gap = 512 - (abs(block["PosX"]) + wall_reach(block))
    if 1 < gap < SHIP_ROOM:
        sign = 1 if block["PosX"] > 0 else -1
        block = place(uid, block["PosX"] - sign * math.ceil(SHIP_ROOM - gap + 2), block["PosY"], **kw)
    return block


def place(uid, x, y, **kw):
    """A block at (x, y), or as near to it towards the middle as keeps the whole piece inside the area (so a piece
    asked for at the wall ends up touching it, leaving no slot the ship could wedge into)."""
    for _ in range(200):
        try:
            return mp.block(uid, x, y, **kw)
        except AssertionError:
            x = x - 4 if x > 0 else x + 4 if x < 0 else 0
            y = y - 4 if y > 0 else y + 4 if y < 0 else 0
    raise AssertionError(("no room for", uid))


def coin(x, y, uid=COIN_S):
    return mp.item(uid, x, y)


def spin(block, speed):
    block["RotationSpeed"] = speed
    return block


def zigzag(level, variant):
    """Slabs off alternating walls (a lane the ship passes beside each, never a corner it could rest in); from level 3
    a fire piece narrows the open side, coins ride the narrow way."""
    meteor, slab, flame, _ = kinds(level)
    side = 1 if variant % 2 == 0 else -1
    blocks, items = [], []
    rows = (-430, 0, 430)
    for i, y in enumerate(rows):
        s = side if i % 2 == 0 else -side
        blocks.append(b(slab, 225 * s, y, angle=0, spinning=False, moving=False))
        gap_x = -330 * s
        if level >= 3:
            blocks.append(b(flame, gap_x + 60 * s, y, moving=level >= 6, move_angle=90, max_range=80, spinning=False))
            items.append(coin(gap_x - 110 * s, y))
        else:
            items.append(coin(gap_x, y))
    if level >= 5:
        blocks.append(b(meteor, 0, 215 * side, move_angle=0, max_range=200))
    items.append(mp.item(SHIELD if level % 2 else CLOCK, -300 * side, -215))
    return blocks, items


def pillars(level, variant):
    """A staggered grid of meteors; the narrow gaps hold the coins, the wide ones are safe."""
    meteor, slab, flame, _ = kinds(level)
    blocks, items = [], []
    cols = [(-300, 0, 300), (-150, 150)]
    for r, y in enumerate((-450, -150, 150, 450)):
        xs = cols[(r + variant) % 2]
        for j, x in enumerate(xs):
            use_fire = level >= 9 and (r + j + variant) % 5 == 0
            uid = flame if use_fire else meteor
            blocks.append(b(uid, x, y, move_angle=0 if r % 2 else 180, max_range=90, spinning=not use_fire))
    items += [coin(75, 0)]
    if level >= 8:
        items.append(coin(0, 560))
    return blocks, items


def turrets(level, variant):
    """Turrets at the walls fire across the climb in turn; meteors give cover, coins sit in the beams' path."""
    meteor, slab, flame, shooter = kinds(level)
    s = 1 if variant % 2 == 0 else -1
    angle = mp.turret_angle(shooter)
    shooter_x = -512 if angle == 270 else 512
    blocks = [
        b(shooter, shooter_x, 470, angle=angle, moving=False, spinning=False),
        b(meteor, 150 * s, -40, move_angle=0, max_range=120),
        b(slab, -225 * s, -330, angle=0, spinning=False, moving=False),
    ]
    if level >= 7:
        blocks.append(b(shooter, shooter_x, -420, angle=angle, moving=False, spinning=False))
    if level >= 6:
        blocks.append(b(flame, 260 * s, 250, move_angle=180, max_range=100, spinning=False))
    items = [coin(0, 300), mp.item(FREEZE if level >= 4 else FEVER, 300 * s, 140)]
    return blocks, items


def spinner(level, variant):
    """A bar turning in the middle with coins round it; fire at the sides from level 4."""
    meteor, slab, flame, _ = kinds(level)
    bar = b(slab, 0, 60 if variant % 2 == 0 else -60, angle=0, moving=False, spinning=False, scale=0.8)
    spin(bar, min(20 + 7 * level, 60) * (1 if variant % 2 == 0 else -1))
    blocks = [bar, b(meteor, -330, -470, move_angle=0, max_range=100), b(meteor, 330, 470, move_angle=180, max_range=100)]
    if 4 <= level <= 8:
        blocks.append(b(flame, -512, 200, moving=False, spinning=False))
        blocks.append(b(flame, 512, -160, moving=False, spinning=False))
    items = [coin(round(250 * math.cos(math.radians(a))), round(60 + 250 * math.sin(math.radians(a)))) for a in (45, 225)]
    items.append(mp.item(CLOCK, 0, -420))
    return blocks, items


def fireband(level, variant):
    """A band of fire across the slab with one gap; a wormhole from low on one side to high on the other skips it."""
    meteor, slab, flame, _ = kinds(level)
    s = 1 if variant % 2 == 0 else -1
    gap = 260 * s
    blocks = []
    for x in range(-440, 441, 110):
        if abs(x - gap) < 170:
            continue
        blocks.append(b(flame, x, 40, moving=False, spinning=False, scale=0.8))
    blocks.append(b(meteor, -gap, -360, move_angle=0, max_range=150))
    blocks.append(b(meteor, gap, 420, move_angle=180, max_range=150))
    items = [coin(gap, 40), mp.item(SHIELD, -gap, 300)]
    if level >= 3:
        blocks.append(b(WARP_IN, -380 * s, -470, moving=False, spinning=False))
        blocks.append(b(WARP_OUT, 380 * s, 480, angle=-90, moving=False, spinning=False))
    return blocks, items


def firering(level, variant):
    """Fire round a prize with two ways in; the safe way round is wide."""
    meteor, slab, flame, _ = kinds(level)
    blocks = []
    openings = (90, 270) if variant % 2 == 0 else (0, 180)
    for a in range(0, 360, 36):
        if any(abs(((a - o + 180) % 360) - 180) < 60 for o in openings):
            continue
        x = round(300 * math.cos(math.radians(a)))
        y = round(300 * math.sin(math.radians(a)))
        blocks.append(b(flame, x, y, moving=False, spinning=False, scale=0.7))
    blocks.append(b(meteor, -512, -512, moving=False))
    blocks.append(b(meteor, 512, 512, moving=False))
    items = [mp.item(SHIELD, 0, 0), coin(0, 120)]
    return blocks, items


LAYOUTS = {
    1: [zigzag, pillars, spinner, zigzag, pillars],
    2: [zigzag, pillars, turrets, spinner, firering],
}


def layouts(level):
    if level in LAYOUTS:
        return LAYOUTS[level]
    if level >= 7:
        return [pillars, spinner, fireband if level % 2 else firering, pillars, spinner]
    return [zigzag, pillars, turrets if level == 4 else pillars, spinner, fireband if level % 2 else firering]


def closer(variant):
    """A calm stage closer: two small meteors, a coin arc and a clock; later ones glide a little."""
    blocks = [b(101, -512, -250, scale=1.0), b(101, 512, -250, scale=1.0)]
    if variant >= 2:
        blocks.append(b(201, 0, 380, move_angle=0))
    if variant >= 4:
        blocks.append(b(302, 0, -40, angle=0, move_angle=0, max_range=150))
    arc = [coin(round(330 * math.cos(math.radians(a))), round(-60 + 330 * math.sin(math.radians(a))))
           for a in (90,)]
    return blocks, arc + [mp.item(CLOCK, 0, -460)]


def fever(variant):
    """Fever: meteors to smash up the middle, a few coins on the way."""
    ids = (101, 201, 301, 401, 501)
    blocks = []
    for row, y in enumerate((-480, -160, 160, 480)):
        for col, x in enumerate((-300, 0, 300)):
            if (row + col + variant) % 2 == 0:
                blocks.append(b(ids[(row + col + variant) % len(ids)], x, y, moving=False, spinning=False, scale=1.0))
    items = [coin(0, y) for y in (-320, 320)]
    return blocks, items


def write(level, variant, blocks, items):
    minute = level if level <= 10 else (50 if level == 100 else 55)
    name = "Pattern_Lv%02d%s%02d%02d" % (level, STAMP_PREFIX, minute, variant)
    data = {"Level": level, "BlockList": blocks, "ItemList": items, "Filename": None}
    with open(os.path.join(OUT, name + ".txt"), "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, indent=2)
        f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    for old in os.listdir(OUT):
        if old.endswith(".txt") and STAMP_PREFIX in old:
            os.remove(os.path.join(OUT, old))
    for level in range(1, 11):
        for v, layout in enumerate(layouts(level)):
            write(level, v + 1, *layout(level, v))
    for v in range(5):
        write(100, v + 1, *closer(v))
        write(200, v + 1, *fever(v))


if __name__ == "__main__":
    main()
