#!/usr/bin/env python3
"""Draft generator of the campaign's level files (levels/level-NN.json).

Kept outside the game: the game only reads the files. The campaign plan below says what each level introduces or
asks; the generator lays the track out from it with a fixed seed, so the same plan always writes the same files.
Its output is committed and then tuned by hand; files listed in HAND_MADE are never overwritten.

    python3 tools/levelgen/levelgen.py            # writes levels/ (except the hand-made files)
    python3 tools/levelgen/levelgen.py --check    # says which files differ from what it would write

Design by ratios: every value on the track is a ratio of the gun's damage per second at the run's start (gates
hold 10 x dps at most, walls 8 x dps x ratio, obstacles and figures 8 x dps x ratio), so a level keeps its
feel as the gun grows. Difficulty rises through the campaign by raising those ratios and by asking for choices.
"""
import json
import random
import sys
from pathlib import Path

SEED = 2027
LEVELS = 55
ROOT = Path(__file__).resolve().parents[2]
OUT = ROOT / "levels"
# Files tuned by hand after generation; the generator leaves them alone.
HAND_MADE = {1, 3}

FIRST_Z = 22.0
MAX_Z = 250.0            # the finish line stands at most here (the runway allows up to 260)
GATE_X = 1.6             # a gate pair stands at -1.6 / +1.6

# When each kind of track object first appears (the level that teaches it), and a breather every few levels.
INTRODUCES = {
    1: "throwing, merging, dragging a cube onto the gun and swerving into open cube spawners",
    2: "value gates that can be shot up from negative: choose the better gate of a pair",
    3: "walls: a walled gate must be shot down before it gives anything",
    4: "moving gates that slide across the track",
    5: "the GunPlus gate: one more gun in the row",
    7: "pattern gates: double and triple shot",
    8: "cube spawners worth shooting first: their stars raise the cube before you take it",
    9: "closed boxes: shoot the box open, then run into the cube",
    10: "obstacles that hold a cube: break them to drop it",
    12: "figures, some holding cubes",
    13: "bullet shooters: bullets that pass through fan out through their ports",
    14: "green speed rays",
    15: "red speed rays to dodge",
    16: "the penta shot",
}
BREATHERS = {6, 11, 18, 24, 30, 36, 42, 48, 54}
# Levels of the rating prompt: well into the campaign, after a won level.
RATE_US = {14, 31, 47}


# The segment kinds and the level each is first met in.
FIRST_MET = {"pair": 1, "spawners": 1, "wall": 3, "moving": 4, "gunplus": 5, "pattern": 7, "stars": 8, "closed": 9,
             "obstacles": 10, "figures": 12, "shooter": 13, "greenray": 14, "redray": 15, "penta": 16}


def kinds_known(level):
    """Every kind of segment the player has met by this level."""
    return {k for k, first in FIRST_MET.items() if level >= first}


def difficulty(level):
    """0 at the start, about 1 at level 55; each cycle of six levels climbs a little before its breather."""
    base = (level - 1) / (LEVELS - 1)
    cycle = ((level - 1) % 6) / 5.0
    return min(1.2, 0.8 * base + 0.25 * cycle * base + 0.05)


def r2(x):
    return round(x, 2)


class Track:
    def __init__(self, rng, level):
        self.rng = rng
        self.level = level
        self.d = difficulty(level)
        self.objects = []
        self.z = FIRST_Z

    def add(self, **o):
        self.objects.append(o)

    def gap(self, lo=12.0, hi=15.0):
        self.z += r2(self.rng.uniform(lo, hi))

    # --- segments -----------------------------------------------------------------------------------------
    def pair(self, kinds=("FireRate", "Damage", "FireRange")):
        """Two value gates side by side: one better, one worse, the worse one often negative later on."""
        a, b = self.rng.sample(list(kinds), 2)
        good = r2(self.rng.uniform(0.05, 0.3) - 0.1 * self.d)
        bad = r2(self.rng.uniform(-0.35, 0.05) - 0.25 * self.d)
        left, right = (good, bad) if self.rng.random() < 0.5 else (bad, good)
        self.add(kind="gate", x=-GATE_X, z=self.z, gateType=a, startValueRatio=max(-1, left))
        self.add(kind="gate", x=GATE_X, z=self.z, gateType=b, startValueRatio=max(-1, right))
        self.gap()

    def spawners(self, count=None, lane=None):
        """Open cube spawners in one lane, to run through."""
        count = count or self.rng.choice([2, 3])
        x = lane if lane is not None else r2(self.rng.uniform(-2.2, 2.2))
        for _ in range(count):
            self.add(kind="cubeSpawner", x=x, z=self.z)
            self.z += 6.0
        self.gap(8, 11)

    def stars(self):
        """A spawner far enough ahead to be shot up a star or two, with a fixed share of the best level."""
        x = r2(self.rng.uniform(-1.8, 1.8))
        self.add(kind="cubeSpawner", x=x, z=self.z, isCertainLevel=True, certainLevelRatio=r2(self.rng.uniform(0.4, 0.9)))
        self.gap()

    def wall(self):
        """A risky choice: a better gate behind a wall, or a plain value gate beside it."""
        prize = "GunPlus" if ("gunplus" in self.known and self.rng.random() < 0.4) else self.rng.choice(["FireRate", "Damage"])
        side = self.rng.choice([-1, 1])
        wall_ratio = r2(0.35 + 0.9 * self.d + self.rng.uniform(0, 0.2))
        prize_gate = dict(kind="gate", x=side * GATE_X, z=self.z, gateType=prize, hasWall=True, wallStartRatio=wall_ratio)
        if prize != "GunPlus":
            prize_gate["startValueRatio"] = r2(self.rng.uniform(0.3, 0.6))
        other = dict(kind="gate", x=-side * GATE_X, z=self.z, gateType=self.rng.choice(["FireRate", "Damage", "FireRange"]),
                     startValueRatio=r2(self.rng.uniform(-0.1, 0.15) - 0.15 * self.d))
        for g in sorted([prize_gate, other], key=lambda g: g["x"]):
            self.add(**g)
        self.gap(13, 16)

    def moving(self):
        t = self.rng.choice(["FireRate", "Damage", "FireRange"])
        self.add(kind="gate", x=0.0, z=self.z, gateType=t, startValueRatio=r2(self.rng.uniform(0.0, 0.25) - 0.2 * self.d), isMoving=True)
        self.gap(13, 16)

    def gunplus(self):
        side = self.rng.choice([-1, 1])
        gp = dict(kind="gate", x=side * GATE_X, z=self.z, gateType="GunPlus")
        other = dict(kind="gate", x=-side * GATE_X, z=self.z, gateType=self.rng.choice(["FireRate", "Damage"]),
                     startValueRatio=r2(self.rng.uniform(0.1, 0.35)))
        for g in sorted([gp, other], key=lambda g: g["x"]):
            self.add(**g)
        self.gap()

    def pattern(self):
        choices = ["DoubleShoot", "TripleShoot"] + (["PentaShoot"] if "penta" in self.known else [])
        t = self.rng.choice(choices)
        side = self.rng.choice([-1, 1])
        pg = dict(kind="gate", x=side * GATE_X, z=self.z, gateType=t)
        if self.d > 0.45 and self.rng.random() < 0.5:
            pg.update(hasWall=True, wallStartRatio=r2(0.3 + 0.8 * self.d))
        other = dict(kind="gate", x=-side * GATE_X, z=self.z, gateType=self.rng.choice(["FireRate", "Damage", "FireRange"]),
                     startValueRatio=r2(self.rng.uniform(0.0, 0.3) - 0.1 * self.d))
        for g in sorted([pg, other], key=lambda g: g["x"]):
            self.add(**g)
        self.gap()

    def closed(self):
        x = r2(self.rng.uniform(-1.8, 1.8))
        self.add(kind="cubeSpawner", x=x, z=self.z, isClosedCube=True, closingStartRatio=r2(0.25 + 0.6 * self.d))
        self.gap()

    def obstacles(self):
        """Obstacles to break or dodge; one holds a cube."""
        xs = self.rng.sample([-2.2, 0.0, 2.2], 2)
        for i, x in enumerate(xs):
            o = dict(kind="obstacle", x=x, z=self.z, startRatio=r2(0.15 + 0.7 * self.d + self.rng.uniform(0, 0.15)))
            if i == 0:
                o["hasCube"] = True
            self.add(**o)
            self.z += 5.0
        self.gap(9, 12)

    def figures(self):
        count = self.rng.choice([2, 3])
        for i in range(count):
            o = dict(kind="man", x=r2(self.rng.uniform(-2.4, 2.4)), z=self.z, startRatio=r2(0.12 + 0.5 * self.d + self.rng.uniform(0, 0.1)))
            if i == 0:
                o["hasCube"] = True
            if self.d > 0.6 and self.rng.random() < 0.3:
                o["isTextClosed"] = True
            self.add(**o)
            self.z += 4.5
        self.gap(9, 12)

    def shooter(self):
        ports = self.rng.choice([[-8, 0, 8], [-12, 12], [-15, 0, 15], [-10, -3, 3, 10]])
        self.add(kind="bulletShooter", x=r2(self.rng.uniform(-1.5, 1.5)), z=self.z, ports=ports)
        self.gap()

    def ray(self, green=True):
        self.add(kind="speedRay", x=0.0, z=self.z, color="green" if green else "red", length=self.rng.choice([6, 8, 10]))
        self.gap(12, 14)

    # --- the plan of a level ------------------------------------------------------------------------------
    def build(self, note_new):
        self.known = kinds_known(self.level)
        short = self.level in BREATHERS
        budget = MAX_Z - (70 if short else 0) - self.rng.uniform(0, 25)
        first = self.introduce()
        menu = self.menu()
        # At least three runs of spawners a level, so the next merge section has cubes to throw.
        spawner_runs = 0
        while self.z < budget - 12:
            if spawner_runs < 3 and (self.rng.random() < 0.4 or self.z > budget - 60):
                self.spawners()
                spawner_runs += 1
                continue
            seg = self.rng.choice(menu)
            getattr(self, seg)() if seg not in ("greenray", "redray") else self.ray(seg == "greenray")
        if spawner_runs < 3:
            self.spawners(lane=0.0)
        self.add(kind="finishLine", z=r2(min(self.z + 8, MAX_Z + 10)))
        return first

    def menu(self):
        m = ["pair", "pair"]
        for k in ("wall", "moving", "gunplus", "pattern", "stars", "closed", "obstacles", "figures", "shooter", "greenray", "redray"):
            if k in self.known:
                m.append(k)
        if self.d > 0.5 and "obstacles" in self.known:
            m += ["obstacles", "wall"]
        return m

    def introduce(self):
        """The level's new kind comes first, where nothing else is near, so it can be learnt safely."""
        lvl = self.level
        if lvl == 2: self.pair(); self.spawners(); self.pair()
        elif lvl == 3: self.spawners(); self.wall()
        elif lvl == 4: self.moving(); self.spawners()
        elif lvl == 5: self.gunplus(); self.spawners()
        elif lvl == 7: self.pattern(); self.spawners()
        elif lvl == 8: self.stars(); self.stars()
        elif lvl == 9: self.closed(); self.spawners()
        elif lvl == 10: self.obstacles()
        elif lvl == 12: self.figures()
        elif lvl == 13: self.shooter(); self.spawners()
        elif lvl == 14: self.ray(True); self.spawners()
        elif lvl == 15: self.ray(False); self.spawners()
        elif lvl == 16: self.known.add("penta"); self.pattern()


def offers(level, rng):
    """At most one of the three run and merge offers a level, none in the first two; the success panel's
    doubled winnings come on every level, so this keeps the campaign at about two offers a level or fewer."""
    o = {"isOpenDoubleGunOffer": False, "isOpenCapacityOffer": False, "isOpenInfiniteCubeOffer": False}
    if level <= 2 or level in BREATHERS:
        return o
    # Level 3 brings the first: one more gun for a video; the others come by turns, with a level off now and then.
    turn = ["isOpenDoubleGunOffer", None, "isOpenInfiniteCubeOffer", "isOpenCapacityOffer", None]
    key = turn[(level - 3) % len(turn)]
    if key:
        o[key] = True
    return o


def note(level):
    if level in INTRODUCES:
        return "Introduces " + INTRODUCES[level] + "."
    if level in BREATHERS:
        return "A short breather: a quick run with plenty of cubes."
    d = difficulty(level)
    ask = "choices between gates" if d < 0.4 else "choices under fire: walls before better gates, stretches to dodge" if d < 0.8 else "a long, dense run with every kind of object; the gun must have grown"
    return f"Mixes what came before; asks for {ask}."


def level_file(level):
    rng = random.Random(SEED * 1000 + level)
    t = Track(rng, level)
    t.build(INTRODUCES.get(level))
    ui = offers(level, rng)
    ui["isOpenRateUsPanel"] = level in RATE_US
    return {
        "level": level,
        "note": note(level),
        "uiManager": ui,
        "mergeField": {"width": 10.0, "length": 14.0, "spawnLimit": 4.0},
        "track": [fmt(o) for o in t.objects],
    }


def fmt(o):
    """Fields in a fixed order, numbers rounded, so the files read well and diff cleanly."""
    order = ["kind", "x", "z"]
    out = {k: o[k] for k in order if k in o}
    for k, v in o.items():
        if k not in out:
            out[k] = r2(v) if isinstance(v, float) else v
    if "x" in out:
        out["x"] = r2(out["x"])
    out["z"] = r2(out["z"])
    return out


def main():
    check = "--check" in sys.argv
    differ = 0
    for level in range(1, LEVELS + 1):
        if level in HAND_MADE:
            continue
        path = OUT / f"level-{level:02d}.json"
        text = json.dumps(level_file(level), indent=2) + "\n"
        if check:
            if not path.exists() or path.read_text() != text:
                print(f"{path.name}: differs from the generator's draft (tuned by hand, or the plan changed)")
                differ += 1
        else:
            path.write_text(text)
    if not check:
        print(f"wrote {LEVELS - len(HAND_MADE)} level files to {OUT}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
