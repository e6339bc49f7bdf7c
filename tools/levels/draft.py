#!/usr/bin/env python3
"""Turns the level recipes of tools/levels/recipes/*.txt into the game's level texts.

A recipe draws a level as the screen shows it, one character a lane, the finish at the top. This script writes
the high-end text `_NNN.txt` and the low-end text `lNNN.txt` of every level, checks what a recipe can get wrong
(the gate's lane, the width of a row, the length, the low-end body count) and prints a line per level.

    python3 tools/levels/draft.py                 # every recipe, into assets/Levels
    python3 tools/levels/draft.py --only 700,701  # some levels
    python3 tools/levels/draft.py --check         # check and count, write nothing

The recipe format and the legend are described in tools/levels/README.md.
"""

import argparse
import math
import re
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
RECIPES = ROOT / "tools" / "levels" / "recipes"
ORDER_SOURCE = ROOT / "src" / "Quorrel.Game" / "services" / "SaveLoadManager.cs"

# One character a lane. Lower case is a friend (colour index 0), upper case an enemy (1) of the same shape.
SHAPES = {"k": "K", "c": "C", "d": "D", "u": "U", "s": "S", "x": "X", "a": "A", "w": "W", "z": "Z", "q": "Q",
          "p": "P", "l": "L", "r": "R", "e": "E"}
LEGEND = {".": ""}
for letter, shape in SHAPES.items():
    LEGEND[letter] = f"{shape}|0|2|2|2|0|0|0|0|0|"
    LEGEND[letter.upper()] = f"{shape}|1|2|2|2|0|0|0|0|0|"
LEGEND.update({
    "#": "K|0|2|2|2|0|0|0|0|1|",        # fixed friend: a wall the ball cannot move
    "!": "K|1|2|2|2|0|0|0|0|1|",        # fixed enemy
    "o": "H|0|10|10|10|0|0|0|0|6|",     # round hole, one unit across: a lane
    "-": "H|0|30|10|10|0|0|0|0|6|",     # hole across the way, three units from end to end
    "|": "H|0|30|10|10|90|0|0|0|6|",    # trench along the way
    "g": "W|4|2|2|2|0|0|0|0|2|",        # glass pane one lane wide
    "=": "W|4|6|2|2|0|0|0|0|2|",        # glass pane three lanes wide, centred on its lane
    "G": "G|0|2|2|2|0|0|0|0|5|",        # colour-swap gate, middle lane only
    "n": "K|4|4|4|4|0|0|0|0|4|",        # small neutral piece
    "*": "X|1|2|2|2|0|0|0|0|0|@0|0|0|0|0|0|0|0|18",   # enemy cross spinning in place
    "+": "X|0|2|2|2|0|0|0|0|0|@0|0|0|0|0|0|0|0|18",   # friend cross spinning in place
    ">": "K|1|2|2|2|0|0|0|0|0|@0|0|0|12|0|30|0|0|0",  # enemy swinging a unit left and right
    "^": "K|1|2|2|2|0|0|0|0|0|@0|90|0|12|0|30|0|0|0", # enemy swinging a unit forward and back
    "v": "K|1|2|2|2|0|0|0|0|0|@0|270|0|18|0|0|0|0|0", # enemy sliding toward the ball
})

SPEED_SLOW, SPEED = 4.59, 5.4     # units a second: levels 1 to 3, then every level of the first cycle
STEP = 7.5 / 7                    # a row
LOW_SHARE = 0.6                   # the low-end text keeps at most this share of the bodies
# The game's limits are 20 and 60 seconds; a ball under a resting finger runs ahead of the view, so a level
# plays a little shorter than its rows at the view's speed, and the check keeps a margin.
MIN_SECONDS, MAX_SECONDS = 23, 57


class RecipeError(Exception):
    pass


def level_order():
    text = ORDER_SOURCE.read_text(encoding="utf-8")
    start = text.index('"700,701')
    pieces = re.findall(r'"([0-9,]+)"', text[start:start + 2000])
    order = "".join(pieces).split(",")
    if len(order) != 142:
        raise SystemExit(f"the level order in {ORDER_SOURCE} has {len(order)} entries, not 142")
    return order


# --- cells -------------------------------------------------------------------------------------------------

class Cell:
    """One obstacle cell: the shape part's 11 fields and the motion part's 9, or nothing."""

    def __init__(self, text):
        self.text = text
        if not text:
            self.shape = self.motion = None
            return
        parts = text.split("@")
        self.shape = parts[0].split("|")
        self.motion = parts[1].split("|") if len(parts) > 1 else None
        if len(self.shape) != 11 or (self.motion is not None and len(self.motion) != 9):
            raise RecipeError(f"cell {text!r} needs 11 shape fields and, after @, 9 motion fields")

    def render(self):
        if not self.shape:
            return ""
        return "|".join(self.shape) + ("@" + "|".join(self.motion) if self.motion else "")

    @property
    def kind(self):
        return int(self.shape[9]) if self.shape else None

    @property
    def pattern(self):
        return self.shape[10] if self.shape else ""

    def bodies(self):
        if not self.shape:
            return 0
        p = self.pattern
        if len(p) >= 4:
            r = math.isqrt(len(p))
            return sum(1 for ch in p[:r * r] if ch != "4")
        return 1

    def mirrored(self):
        if not self.shape:
            return self
        s, m = list(self.shape), list(self.motion) if self.motion else None
        s[5] = str(-int(s[5]) % 360)
        s[6] = str(-int(s[6]))
        p = s[10]
        if len(p) >= 4:
            r = math.isqrt(len(p))
            s[10] = "".join(p[i * r:(i + 1) * r][::-1] for i in range(r))
        if m:
            # A loop circles on the right of its heading (left when the heading is mirrored across the way), so
            # its mirror image heads the other way across the floor's length instead.
            loop = int(m[5] or 0) != 0 and int(m[4] or 0) == 1
            m[1] = str((360 - int(m[1]) if loop else 180 - int(m[1])) % 360)
            m[7], m[8] = str(-int(m[7])), str(-int(m[8]))
        return Cell("|".join(s) + ("@" + "|".join(m) if m else ""))

    def swapped(self):
        if not self.shape or self.kind in (2, 4, 5, 6) or self.shape[1] not in ("0", "1"):
            return self
        s = list(self.shape)
        s[1] = "1" if s[1] == "0" else "0"
        s[10] = s[10].translate(str.maketrans("01", "10"))
        return Cell("|".join(s) + ("@" + "|".join(self.motion) if self.motion else ""))


# --- recipes -----------------------------------------------------------------------------------------------

class Level:
    def __init__(self, number, lanes, colour, title, idea, where):
        self.number, self.lanes, self.colour, self.title, self.idea, self.where = number, lanes, colour, title, idea, where
        self.items = []          # (rows as character strings, top first; variants it belongs to)


def parse(files):
    levels = []
    for path in files:
        legend, blocks = dict(LEGEND), {}
        block = level = None
        for no, raw in enumerate(path.read_text(encoding="utf-8").splitlines(), 1):
            where = f"{path.name}:{no}"
            line = raw.rstrip()
            stripped = line.strip()
            if not stripped or stripped.startswith("//"):
                continue
            try:
                if block is not None:
                    if stripped == "end":
                        blocks[block[0]] = block[1]
                        block = None
                    else:
                        block[1].append(stripped)
                    continue
                words = stripped.split()
                if words[0] == "legend":
                    m = re.fullmatch(r"legend\s+(\S)\s*=\s*(\S+)", stripped)
                    if not m:
                        raise RecipeError("write a legend entry as: legend CHARACTER = CELL")
                    ch, cell = m.group(1), m.group(2)
                    Cell(cell)
                    if ch in LEGEND or (ch in legend and legend[ch] != cell):
                        raise RecipeError(f"{ch!r} already means {legend[ch]}")
                    legend[ch] = cell
                elif words[0] == "block":
                    if len(words) != 2 or level is not None:
                        raise RecipeError("a block is `block NAME` outside a level")
                    if words[1] in blocks:
                        raise RecipeError(f"block {words[1]} is defined twice")
                    block = (words[1], [])
                elif words[0] == "level":
                    m = re.fullmatch(r"level\s+(\d{3})\s+(c0|c2)(?:\s+lanes\s+(\d+))?\s*\|([^|;]+)\|([^|;]+)", stripped)
                    if not m:
                        raise RecipeError("write a level as: level NNN c0|c2 [lanes N] | Title | idea")
                    lanes = int(m.group(3) or 7)
                    if lanes % 2 == 0 or lanes < 7:
                        raise RecipeError("a level has 7, 9, 11 ... lanes")
                    level = Level(m.group(1), lanes, m.group(2), m.group(4).strip(), m.group(5).strip(), where)
                    level.legend = legend
                elif words[0] == "end":
                    if level is None:
                        raise RecipeError("`end` without a level or block")
                    levels.append(level)
                    level = None
                elif level is None:
                    raise RecipeError(f"{words[0]!r} outside a level")
                elif stripped.startswith(":"):
                    level.items.append(([stripped[1:].strip()], {"high", "low"}, where))
                else:
                    level.items.append((words, None, where))     # a block may be defined further down
            except RecipeError as e:
                raise RecipeError(f"{where}: {e}") from None
        if block is not None or level is not None:
            raise RecipeError(f"{path.name}: a block or level is not closed with `end`")
        for lvl in levels:
            for i, (words, variants, where) in enumerate(lvl.items):
                if variants is None:
                    try:
                        lvl.items[i] = (*expand(words, blocks, lvl.lanes), where)
                    except RecipeError as e:
                        raise RecipeError(f"{where}: {e}") from None
    return levels


def expand(words, blocks, lanes):
    name, flags = words[0], words[1:]
    variants = {"high", "low"}
    if name == "rest":
        if len(flags) != 1 or not flags[0].isdigit():
            raise RecipeError("write empty rows as: rest N")
        return ["." * lanes] * int(flags[0]), variants
    if name not in blocks:
        raise RecipeError(f"no block {name!r} in this file")
    rows = list(blocks[name])
    times = 1
    for flag in flags:
        if flag == "mirror":
            rows = ["\0" + r[::-1] for r in rows]          # marked: cells are mirrored when rendered
        elif flag == "swap":
            rows = ["\1" + r for r in rows]
        elif re.fullmatch(r"x\d+", flag):
            times = int(flag[1:])
        elif flag in ("high", "low"):
            variants = {flag}
        else:
            raise RecipeError(f"unknown flag {flag!r} (mirror, swap, xN, high, low)")
    return rows * times, variants


def row_cells(row, legend, lanes, where):
    mirror = swap = False
    while row and row[0] in "\0\1":
        mirror |= row[0] == "\0"
        swap |= row[0] == "\1"
        row = row[1:]
    if len(row) < lanes and (lanes - len(row)) % 2 == 0:
        pad = "." * ((lanes - len(row)) // 2)              # a seven-lane block in a wider level
        row = pad + row + pad
    if len(row) != lanes:
        raise RecipeError(f"{where}: row {row!r} has {len(row)} lanes, the level {lanes}")
    cells = []
    for ch in row:
        if ch not in legend:
            raise RecipeError(f"{where}: {ch!r} is not in the legend")
        cell = Cell(legend[ch])
        if mirror:
            cell = cell.mirrored()
        if swap:
            cell = cell.swapped()
        cells.append(cell)
    return cells


# --- the low-end text --------------------------------------------------------------------------------------

def one_lane_pane(cell):
    s = cell.shape
    return (s is not None and cell.motion is None and s[0] == "W" and cell.kind == 2 and s[2:9] == ["2", "2", "2", "0", "0", "0", "0"]
            and len(s[10]) < 4)


def plain_cube(cell):
    s = cell.shape
    return (s is not None and cell.motion is None and s[0] == "K" and s[2:9] == ["2", "2", "2", "0", "0", "0", "0"]
            and cell.kind in (0, 1) and s[1] in ("0", "1") and len(s[10]) < 4)


def span(n):
    """The scale of a box about as long as n cubes side by side (one cube, then a step for each further one),
    never longer: a gap beside the cubes stays as wide."""
    return math.floor(2 * (1 + (n - 1) * STEP))


def thin(grid):
    """Fewer bodies for slow devices, on the same path: small pieces go, a block of parts becomes one body of
    its size, and fixed cubes side by side (or one above the other) become one box. Enemy cubes and panes in a
    row join across; friends stay apart, since the ball pushes them one by one."""
    rows = [[c for c in row] for row in grid]
    for row in rows:
        for i, c in enumerate(row):
            if not c.shape:
                continue
            if c.kind == 4:
                row[i] = Cell("")
            elif len(c.pattern) >= 4:
                s = list(c.shape)
                r = math.isqrt(len(s[10]))
                chars = s[10][:r * r]
                if c.kind == 2:
                    s[1] = "4"
                elif s[1] in ("0", "1"):
                    s[1] = "1" if "1" in chars else "0"
                s[10] = ""
                row[i] = Cell("|".join(s) + ("@" + "|".join(c.motion) if c.motion else ""))
    done = [[False] * len(r) for r in rows]
    for y, row in enumerate(rows):
        for x, c in enumerate(row):
            if done[y][x] or not (plain_cube(c) or one_lane_pane(c)) or (c.kind == 0 and c.shape[1] == "0"):
                continue
            same = lambda yy, xx: (not done[yy][xx] and rows[yy][xx].text == c.text)
            # A box's scale stays within the bound of 100: 46 lanes or rows at most.
            w = 1
            while x + w < len(row) and w < 46 and same(y, x + w):
                w += 1
            h = 1
            if c.kind == 1:
                while y + h < len(rows) and h < 46 and all(same(y + h, x + i) for i in range(w)):
                    h += 1
            if w == 1 and h == 1:
                continue
            for yy in range(y, y + h):
                for xx in range(x, x + w):
                    done[yy][xx] = True
                    rows[yy][xx] = Cell("")
            s = list(c.shape)
            s[2], s[3] = str(span(w)), str(span(h))
            s[6], s[7] = str(5 * (w - 1)), str(5 * (h - 1))   # from the bottom-left cell to the middle
            rows[y + h - 1][x] = Cell("|".join(s))
            done[y + h - 1][x] = True
    return rows


# --- output ------------------------------------------------------------------------------------------------

def build(level, variant):
    legend = level.legend
    grid = []
    for rows, variants, where in level.items:
        # A line of one variant is empty rows in the other, so that every row keeps its place in both.
        for r in rows:
            grid.append(row_cells(r if variant in variants else "." * level.lanes, legend, level.lanes, where))
    if variant == "low":
        grid = thin(grid)
    middle = level.lanes // 2
    gates = 0
    for y, row in enumerate(grid):
        for x, c in enumerate(row):
            if c.kind == 5:
                if x != middle:
                    raise RecipeError(f"{level.where}: level {level.number}: a gate stands in lane {x + 1}, "
                                      f"not the middle lane {middle + 1}")
                gates += 1
    far = level.colour if gates % 2 == 0 else ("c2" if level.colour == "c0" else "c0")
    lines = [";".join(["#", level.title, level.idea, f"{len(grid) + 1} rows", far] + [""] * (level.lanes - 4))]
    for y, row in enumerate(grid, 1):
        lines.append(";".join([f"r{y}"] + [c.render() for c in row]))
    bodies = sum(c.bodies() for row in grid for c in row)
    return "\n".join(lines) + "\n", len(grid) + 1, bodies


def main():
    parser = argparse.ArgumentParser(description="writes the level texts from the recipes")
    parser.add_argument("--only", help="comma-separated level file numbers")
    parser.add_argument("--check", action="store_true", help="check and count, write nothing")
    parser.add_argument("--out", default=str(ROOT / "assets" / "Levels"), help="the folder of the level texts")
    parser.add_argument("recipes", nargs="*", help="recipe files (default: every tools/levels/recipes/*.txt)")
    args = parser.parse_args()

    files = [Path(f) for f in args.recipes] or sorted(RECIPES.glob("*.txt"))
    try:
        levels = parse(files)
    except RecipeError as e:
        print(f"draft: {e}", file=sys.stderr)
        return 2
    order = level_order()
    seen = {}
    wanted = set(args.only.split(",")) if args.only else None
    problems = 0
    for level in levels:
        if level.number in seen:
            print(f"draft: level {level.number} in {level.where} and {seen[level.number]}", file=sys.stderr)
            return 2
        seen[level.number] = level.where
        if wanted and level.number not in wanted:
            continue
        try:
            high, rows, bodies = build(level, "high")
            low, low_rows, low_bodies = build(level, "low")
        except RecipeError as e:
            print(f"draft: {e}", file=sys.stderr)
            problems += 1
            continue
        position = order.index(level.number) + 1 if level.number in order else None
        speed = SPEED_SLOW if position is not None and position <= 3 else SPEED
        seconds = (rows - 1) * STEP / speed
        notes = []
        if not MIN_SECONDS <= seconds <= MAX_SECONDS:
            notes.append(f"lasts about {seconds:.0f} s, not {MIN_SECONDS} to {MAX_SECONDS}")
        if bodies and low_bodies > LOW_SHARE * bodies:
            notes.append(f"the low-end text keeps {low_bodies} of {bodies} bodies, more than {LOW_SHARE:.0%}")
        if low_rows != rows:
            notes.append(f"the low-end text has {low_rows} rows, the high-end {rows}")
        problems += bool(notes)
        print(f"{level.number} pos {position or '-':>3} {level.title:<22} rows {rows:>3} ~{seconds:4.0f} s "
              f"bodies {bodies:>4} low {low_bodies:>4} ({low_bodies / max(bodies, 1):.0%})"
              + ("  !! " + "; ".join(notes) if notes else ""))
        if not args.check:
            out = Path(args.out)
            (out / f"_{level.number}.txt").write_text(high, encoding="utf-8")
            (out / f"l{level.number}.txt").write_text(low, encoding="utf-8")
    missing = [n for n in order if n not in seen]
    if missing and not wanted:
        print(f"{len(missing)} files of the order have no recipe yet: {','.join(missing)}")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
