#!/usr/bin/env python3
"""Writes the packaged pattern files (resources/Patterns/*.txt) from the layouts below.

Every ordinary level gets two layouts built from that level's block kinds (the block table's rows whose
BlockLevel is the level): a gate pattern (three rows, each with a wide gap) and a scatter pattern (staggered
obstacles, from level 2 with a wormhole pair). Level 100 closes a stage (a calm slab with a coin arc and a clock),
level 200 is for fever (meteors to smash and coin columns). Motion and spin values are taken from the middle of
each kind's table ranges. Run from the repository root: python3 tools/patterns/make_patterns.py

The packaged files have been edited by hand since they were generated (item placements: fever, freeze, magnet
and large coins in the first levels and the stage closers, fewer coins in the fever slabs; fairness fixes the
validator asked for), so running this again overwrites that work: diff the result and keep the hand edits.
"""
import csv
import json
import math
import os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "resources", "Patterns")

COIN_S, COIN_L, SHIELD, FREEZE, FEVER, MAGNET, CLOCK = 3, 4, 1, 2, 5, 6, 7
WARP_IN, WARP_OUT = 9001, 9002


def read_blocks():
    with open(os.path.join(ROOT, "resources", "StageSpec_Block.csv"), encoding="utf-8") as f:
        rows = list(csv.DictReader(f))
    return {int(r["UniqueID"]): r for r in rows}


BLOCKS = read_blocks()


def mid(spec, lo, hi, kind=int):
    a, b = float(spec[lo]), float(spec[hi])
    v = (a + b) / 2
    return kind(round(v)) if kind is int else round(v, 2)


# Sprite sizes of the block holder's variants (by BlockIndex) and the item holder's (by ItemIndex).
BLOCK_SIZES = [(100, 100), (150, 150), (210, 210), (420, 96), (130, 130), (130, 130), (130, 130), (420, 64),
               (220, 220), (220, 220)]
HALF_W, HALF_H = 512, 640


def half_extents(uid, scale, angle, spin):
    w, h = BLOCK_SIZES[int(BLOCKS[uid]["BlockIndex"])]
    w, h = w * scale / 2, h * scale / 2
    if spin:
        r = math.hypot(w, h)
        return r, r
    a = math.radians(angle)
    c, s = abs(math.cos(a)), abs(math.sin(a))
    return w * c + h * s, w * s + h * c


def room(x, y, ex, ey, dx, dy):
    """How far the piece can travel along (dx, dy) from (x, y) and stay inside the area."""
    limits = []
    if dx > 1e-9:
        limits.append((HALF_W - ex - x) / dx)
    if dx < -1e-9:
        limits.append((-HALF_W + ex - x) / dx)
    if dy > 1e-9:
        limits.append((HALF_H - ey - y) / dy)
    if dy < -1e-9:
        limits.append((-HALF_H + ey - y) / dy)
    return max(0, math.floor(min(limits))) if limits else 10 ** 6


def block(uid, x, y, angle=None, scale=None, move_angle=0, moving=True, spinning=True, max_range=260):
    s = BLOCKS[uid]
    sc = scale if scale is not None else mid(s, "ScaleMin", "ScaleMax", float)
    ang = angle if angle is not None else mid(s, "AngleMin", "AngleMax")
    spin_now = mid(s, "RotationSpeedMin", "RotationSpeedMax") if spinning else 0
    ex, ey = half_extents(uid, sc, ang, spin_now)
    assert abs(x) + ex <= HALF_W and abs(y) + ey <= HALF_H, ("outside the area", uid, x, y)
    rng = mid(s, "MovementRangeMin", "MovementRangeMax") if moving else 0
    if rng > 0:
        d = (math.cos(math.radians(move_angle)), math.sin(math.radians(move_angle)))
        rng = min(rng, max_range, room(x, y, ex, ey, d[0], d[1]))
    dur = mid(s, "MovementDurationMin", "MovementDurationMax", float) if rng > 0 else 0
    spin = mid(s, "RotationSpeedMin", "RotationSpeedMax") if spinning else 0
    return {
        "UniqueID": uid, "PosX": x, "PosY": y, "Scale": sc, "Angle": ang,
        "MovementRange": rng, "MovementDuration": dur, "MovementAngle": move_angle if rng > 0 else 0,
        "RotationSpeed": spin,
    }


def item(uid, x, y):
    return {"UniqueID": uid, "PosX": x, "PosY": y}


def coins_line(x0, y0, x1, y1, n, uid=COIN_S):
    return [item(uid, round(x0 + (x1 - x0) * i / (n - 1)), round(y0 + (y1 - y0) * i / (n - 1))) for i in range(n)]


def kinds(level):
    base = level * 100
    return base + 1, base + 2, base + 11, base + 21


def turret_angle(shooter):
    """The turret fires to the right (270) where its table range allows, else to the left (90)."""
    spec = BLOCKS[shooter]
    lo, hi = int(spec["AngleMin"]), int(spec["AngleMax"])
    return 270 if lo <= 270 <= hi else 90


def gate(level, power):
    """Three rows; each leaves one gap of at least 300 units, alternating sides, coins through the gaps.

    The middle row's turret sits at the left wall above the slab. Where it fires to the right its beam bars the
    slab's side of the row in time and leaves the right lane open; level 1's turret fires into the wall, so the first
    launch of a play, whose apex lies about this row, is never cut by it.
    """
    meteor, slab, flame, shooter = kinds(level)
    blocks = [
        # Row 1, gap on the right; its pieces glide up and down, never into the gap.
        block(meteor, -330, -420, move_angle=90), block(flame, -250, -420, move_angle=90),
        # Row 2, gap on the right: a slab on the left and the turret at the wall above it.
        block(slab, -250, 0, move_angle=90), block(shooter, -400, 160, angle=turret_angle(shooter), move_angle=90),
        # Row 3, gap in the middle.
        block(meteor, -330, 420, move_angle=90), block(flame, 370, 430, move_angle=270),
    ]
    items = coins_line(300, -520, 300, -320, 3) + coins_line(300, -100, 300, 100, 3) + coins_line(0, 330, 0, 530, 3)
    items.append(item(power, 250, 0))
    items.append(item(COIN_L, 300, 230))
    return blocks, items


def scatter(level, power):
    """Staggered obstacles with wide lanes; from level 2 a wormhole pair lifts the ship from low left to high right."""
    meteor, slab, flame, shooter = kinds(level)
    blocks = [
        block(slab, 0, -380, move_angle=0),
        block(flame, -360, -60, move_angle=90),
        block(meteor, 310, 120, move_angle=180),
        block(shooter, -400, 420, angle=turret_angle(shooter), move_angle=90),
        block(meteor, 120, 440, move_angle=0),
    ]
    items = coins_line(-380, -520, 380, -520, 5) + coins_line(-120, 150, 120, 150, 3)
    items.append(item(power, 380, 560))
    items.append(item(COIN_L, 0, -40))
    if level >= 2:
        blocks.append(block(WARP_IN, -380, -360, moving=False, spinning=False))
        blocks.append(block(WARP_OUT, 380, 330, moving=False, spinning=False))
    return blocks, items


def closer(variant):
    """A calm stage-closing slab: small meteors at the edges, a coin arc and a clock."""
    blocks = [block(101, -420, -300, scale=1.0), block(101, 420, -300, scale=1.0), block(102, -330, 380, angle=0),
              block(102, 330, 380, angle=0)]
    if variant == 1:
        blocks = [block(101, -430, 0, scale=1.2), block(101, 430, 0, scale=1.2), block(201, 0, 420, spinning=True)]
    arc = [item(COIN_S, round(360 * math.cos(math.radians(a))), round(-100 + 360 * math.sin(math.radians(a))))
           for a in range(20, 170, 25)]
    return blocks, arc + [item(CLOCK, 0, -420), item(COIN_L, 0, 120 if variant == 0 else -120)]


def fever(variant):
    """Fever: meteors across the climb to smash and columns of coins."""
    ids = [101, 201, 301] if variant == 0 else [201, 301, 101]
    blocks = []
    for row, y in enumerate((-450, -100, 250, 560)):
        for col, x in enumerate((-330, 0, 330)):
            if (row + col + variant) % 2 == 0:
                blocks.append(block(ids[(row + col) % 3], x, y, moving=False, spinning=False, scale=1.0))
    items = []
    for x in (-165, 165):
        items += coins_line(x, -560, x, 560, 8)
    items.append(item(COIN_L, 0, -275))
    items.append(item(COIN_L, 0, 75))
    return blocks, items


def write(level, index, blocks, items):
    # The file name follows the editor's "Pattern_Lv{level:D2}_{MMdd_HHmmss}"; the time part is a fixed stamp.
    name = "Pattern_Lv%02d_1224_%06d" % (level, 100000 + index)
    data = {"Level": level, "BlockList": blocks, "ItemList": items, "Filename": None}
    with open(os.path.join(OUT, name + ".txt"), "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, indent=2)
        f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    for old in os.listdir(OUT):
        if old.endswith(".txt"):
            os.remove(os.path.join(OUT, old))
    powers = [FEVER, SHIELD, FEVER, FREEZE, FEVER, MAGNET, FEVER, SHIELD, FEVER, FREEZE]
    for level in range(1, 11):
        write(level, 1, *gate(level, FEVER))
        write(level, 2, *scatter(level, powers[level - 1] if level % 2 == 0 else MAGNET))
    for v in range(2):
        write(100, v + 1, *closer(v))
        write(200, v + 1, *fever(v))


if __name__ == "__main__":
    main()
