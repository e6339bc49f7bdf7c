#!/usr/bin/env python3
"""The table of every position of the level order, from the level texts and a `level prove --json` file.

    dotnet run -c Release --project src/Quorrel -- level prove assets/Levels --json prove.json
    python3 tools/levels/table.py prove.json --readme assets/Levels/README.md

Prints the table (position, file, title, idea, mechanics, rows, game seconds, difficulty of both texts) and the
figures by stretch of 20 positions; with --readme it also writes the table into that file between the lines
`<!-- course table -->` and `<!-- end of course table -->`. The mechanics are read from the texts themselves.
"""

import argparse
import json
import math
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
from draft import ROOT, level_order  # noqa: E402

# The position at which each mechanic first appears; a level before it must not use it.
ARRIVES = {"friends": 1, "enemies": 1, "panes": 4, "walls": 5, "fixed enemies": 5, "holes": 6, "blocks": 9,
           "spins": 10, "swings": 10, "gates": 13, "wide 9": 15, "flights": 17, "hops": 29, "drops": 29,
           "loops": 42, "eights": 42, "darts": 57, "wide 11": 85, "pieces": 1}

START, END = "<!-- course table -->", "<!-- end of course table -->"


def mechanics(text):
    lines = [line.strip() for line in text.strip().split("\n")]
    header = [c.strip() for c in lines[0].split(";")]
    found = set()
    if len(header) - 1 > 7:
        found.add(f"wide {len(header) - 1}")
    for line in lines[1:]:
        for cell in [c.strip() for c in line.split(";")][1:len(header)]:
            if not cell:
                continue
            parts = cell.split("@")
            s = parts[0].split("|")
            if len(s) < 11 or not s[0] or s[1] == "-1":
                continue
            kind, colour, pattern = s[9], s[1], s[10]
            if kind == "6":
                found.add("holes"); continue
            if kind == "5":
                found.add("gates"); continue
            if kind == "2":
                found.add("panes"); continue
            if kind == "4":
                found.add("pieces"); continue
            if len(pattern) >= 4:
                found.add("blocks")
            chars = pattern[:math.isqrt(len(pattern)) ** 2] if len(pattern) >= 4 else colour
            fixed = kind == "1"
            if "0" in chars:
                found.add("walls" if fixed else "friends")
            if "1" in chars:
                found.add("fixed enemies" if fixed else "enemies")
            if len(s) > 8 and s[8] not in ("", "0"):
                found.add("drops")
            if len(parts) > 1:
                m = parts[1].split("|")
                if len(m) < 9:
                    continue
                speed, friction, boomerang = int(m[3] or 0), int(m[4] or 0), int(m[5] or 0)
                if boomerang:
                    found.add({1: "loops", 2: "eights"}.get(friction, "swings"))
                elif speed:
                    found.add("hops" if int(m[2] or 0) else "darts" if friction else "flights")
                elif any(int(v or 0) for v in m[6:9]):
                    found.add("spins")
    ordered = ["friends", "enemies", "walls", "fixed enemies", "holes", "panes", "blocks", "gates", "spins",
               "swings", "flights", "darts", "hops", "drops", "loops", "eights", "pieces"]
    return [m for m in ordered if m in found] + sorted(m for m in found if m.startswith("wide"))


def main():
    parser = argparse.ArgumentParser(description="the course table from the level texts and a prove JSON file")
    parser.add_argument("prove", nargs="+", help="JSON files written by `level prove --json`")
    parser.add_argument("--levels", default=str(ROOT / "assets" / "Levels"))
    parser.add_argument("--readme", help="write the table into this file between the markers")
    args = parser.parse_args()

    proofs = {}
    for path in args.prove:
        for row in json.loads(Path(path).read_text(encoding="utf-8")):
            proofs[Path(row["file"]).stem] = row
    order = level_order()
    levels = Path(args.levels)
    out = ["| pos | file | title | idea | mechanics | rows | seconds | difficulty | low-end bodies |",
           "|---:|---|---|---|---|---:|---:|---:|---:|"]
    stretches = {}
    total = 0.0
    for pos, number in enumerate(order, 1):
        path = levels / f"_{number}.txt"
        if not path.exists():
            out.append(f"| {pos} | {number} | (missing) | | | | | | |")
            continue
        text = path.read_text(encoding="utf-8")
        header = [c.strip() for c in text.split("\n", 1)[0].split(";")]
        high, low = proofs.get(f"_{number}"), proofs.get(f"l{number}")
        def fig(p, key, fmt="{}"):
            return fmt.format(p[key]) if p and p.get("completed") else "–"
        diff = f"{fig(high, 'difficulty')} / {fig(low, 'difficulty')}"
        bodies = f"{low['objects']} of {high['objects']}" if high and low else "–"
        out.append(f"| {pos} | {number} | {header[1]} | {header[2]} | {', '.join(mechanics(text))} | "
                   f"{len(text.strip().splitlines())} | {fig(high, 'gameSeconds', '{:.0f}')} | {diff} | {bodies} |")
        early = [m for m in mechanics(text) if ARRIVES.get(m, 1) > pos]
        if early:
            print(f"table: position {pos} ({number}) uses {', '.join(early)} before it arrives", file=sys.stderr)
        if high and high.get("completed"):
            s = stretches.setdefault(min((pos - 1) // 20, (len(order) - 1) // 20 - 1), [])   # 121-142 is the last
            s.append(high)
            total += high["gameSeconds"]
    summary = ["| positions | levels | game minutes | difficulty: min | median | max | attempts |",
               "|---|---:|---:|---:|---:|---:|---:|"]
    for k in sorted(stretches):
        rows = stretches[k]
        d = sorted(r["difficulty"] for r in rows)
        last = len(order) if k == (len(order) - 1) // 20 - 1 else k * 20 + 20
        summary.append(f"| {k * 20 + 1}–{last} | {len(rows)} | "
                       f"{sum(r['gameSeconds'] for r in rows) / 60:.1f} | {d[0]} | {d[len(d) // 2]} | {d[-1]} | "
                       f"{sum(r['attempts'] for r in rows)} |")
    summary.append(f"\nThe whole order: {sum(len(v) for v in stretches.values())} levels, "
                   f"{total / 60:.0f} game minutes of winning runs.")
    table = "\n".join(out) + "\n\n" + "\n".join(summary) + "\n"
    print(table)
    if args.readme:
        readme = Path(args.readme)
        text = readme.read_text(encoding="utf-8")
        if START not in text or END not in text:
            print(f"table: {readme} has no {START} … {END} lines", file=sys.stderr)
            return 2
        head, rest = text.split(START, 1)
        _, tail = rest.split(END, 1)
        readme.write_text(head + START + "\n" + table + END + tail, encoding="utf-8")
    return 0


if __name__ == "__main__":
    sys.exit(main())
