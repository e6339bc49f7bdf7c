#!/usr/bin/python3
"""Cuts the game's font out of Noto Sans CJK SC Bold.

The game draws only fixed Simplified Chinese texts, ASCII and what a player types, so it ships a subset:
printable ASCII, CJK and full-width punctuation, the 3755 level-1 characters of GB2312, every line of
texts.txt, and every non-ASCII character found in the C# sources and the level texts (a new text in code
gets its glyphs on the next run).

Run from anywhere:  python3 tools/fonts/make-font.py [--source FONT.ttc]
Needs Python 3 with fontTools (Debian: python3-fonttools) and the font (Debian: fonts-noto-cjk).
"""

import argparse
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
DEFAULT_SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
SOURCE_FAMILY = "Noto Sans CJK SC"
SOURCE_STYLE = "Bold"
OUTPUT = os.path.join(ROOT, "assets", "fonts", "QuorrelSans-Bold.otf")

# The upstream licence reserves the font name "Source" and "Noto" is a trademark, so the subset carries a
# name of its own. The copyright and licence records stay.
FAMILY = "Quorrel Sans"
POSTSCRIPT = "QuorrelSans-Bold"

PUNCTUATION = (
    "，。、？！：；“”‘’（）《》〈〉「」『』【】〔〕〖〗…—–·・～￥"
    "\u3000"  # ideographic space
    "\u25a1"  # white square: drawn for characters the font lacks
)

# Full-width ASCII forms and the full-width signs after them (￠￡￢￣￤￥￦).
FULL_WIDTH = [range(0xFF01, 0xFF5F), range(0xFFE0, 0xFFE7)]
CJK_SYMBOLS = range(0x3000, 0x3020)  # ideographic space, marks and brackets


def gb2312_level1():
    """The level-1 hanzi of GB2312: rows 0xB0..0xD7, cells 0xA1..0xFE; row 0xD7 ends at 0xF9."""
    chars = []
    for row in range(0xB0, 0xD8):
        for cell in range(0xA1, 0xFF):
            if row == 0xD7 and cell > 0xF9:
                break
            try:
                chars.append(bytes([row, cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def non_ascii_in(folder, suffix):
    found = set()
    for base, dirs, files in os.walk(folder):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
        for name in files:
            if not name.endswith(suffix):
                continue
            with open(os.path.join(base, name), encoding="utf-8", errors="replace") as f:
                found.update(ch for ch in f.read() if ord(ch) > 0x7E)
    return found


def find_face(path):
    """The index of the Simplified Chinese bold face in a collection (2 in Debian's build, but check)."""
    if not path.lower().endswith((".ttc", ".otc")):
        return None
    collection = TTCollection(path, lazy=True)
    for index, font in enumerate(collection.fonts):
        name = font["name"]
        if name.getDebugName(1) == SOURCE_FAMILY and name.getDebugName(2) == SOURCE_STYLE:
            return index
    sys.exit(f"make-font: no face '{SOURCE_FAMILY} {SOURCE_STYLE}' in {path}")


def wanted_codepoints():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(PUNCTUATION)
    for block in FULL_WIDTH + [CJK_SYMBOLS]:
        chars.update(chr(c) for c in block)
    level1 = gb2312_level1()
    chars.update(level1)
    with open(os.path.join(HERE, "texts.txt"), encoding="utf-8") as f:
        chars.update(ch for ch in f.read() if ch not in "\r\n\t")
    chars.update(non_ascii_in(os.path.join(ROOT, "src"), ".cs"))
    chars.update(non_ascii_in(os.path.join(ROOT, "assets", "Levels"), ".txt"))
    # Control and format characters never need a glyph; the byte-order mark is one.
    chars = {ch for ch in chars if ord(ch) >= 0x20 and ch != "\ufeff"}
    return sorted(ord(ch) for ch in chars), len(level1)


def rename(font):
    name = font["name"]
    copyright_line = name.getDebugName(0)
    revision = font["head"].fontRevision
    for record in list(name.names):
        if record.nameID in (1, 3, 4, 6, 16, 17, 21, 22):
            name.removeNames(nameID=record.nameID)
    name.setName(FAMILY, 1, 3, 1, 0x409)
    name.setName(SOURCE_STYLE, 2, 3, 1, 0x409)
    name.setName(f"{POSTSCRIPT};{revision:.3f};subset of Noto Sans CJK SC Bold", 3, 3, 1, 0x409)
    name.setName(f"{FAMILY} {SOURCE_STYLE}", 4, 3, 1, 0x409)
    name.setName(POSTSCRIPT, 6, 3, 1, 0x409)
    cff = font["CFF "].cff
    cff.fontNames = [POSTSCRIPT]
    top = cff.topDictIndex[0]
    for key in ("FullName", "FamilyName"):
        if hasattr(top, key):
            setattr(top, key, FAMILY if key == "FamilyName" else f"{FAMILY} {SOURCE_STYLE}")
    return copyright_line


def main():
    parser = argparse.ArgumentParser(description="Cut the game's font subset.")
    parser.add_argument("--source", default=DEFAULT_SOURCE, help="Noto Sans CJK Bold collection or SC Bold .otf")
    parser.add_argument("--output", default=OUTPUT)
    args = parser.parse_args()
    if not os.path.isfile(args.source):
        sys.exit(f"make-font: {args.source} not found (Debian: apt-get install fonts-noto-cjk)")

    index = find_face(args.source)
    # A fixed modification time keeps the output byte for byte the same from the same inputs.
    font = TTFont(args.source, fontNumber=index if index is not None else -1, recalcTimestamp=False)
    codepoints, level1 = wanted_codepoints()
    cmap = font.getBestCmap()
    missing = [cp for cp in codepoints if cp not in cmap]

    options = subset.Options()
    options.layout_features = []  # the game lays out text itself: no kerning, no substitutions
    options.hinting = False  # stb_truetype ignores CFF hints
    options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 7, 13, 14]
    options.notdef_outline = True
    options.drop_tables += ["BASE", "VORG", "vhea", "vmtx", "GDEF", "GPOS", "GSUB"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints)
    subsetter.subset(font)

    copyright_line = rename(font)
    os.makedirs(os.path.dirname(args.output), exist_ok=True)
    font.save(args.output)

    check = TTFont(args.output)
    kept = check.getBestCmap()
    lost = [cp for cp in codepoints if cp in cmap and cp not in kept]
    if lost:
        sys.exit(f"make-font: {len(lost)} characters lost in the subset, first U+{lost[0]:04X}")
    size = os.path.getsize(args.output)
    print(f"source      {args.source} (face {index})")
    print(f"copyright   {copyright_line}")
    print(f"level 1     {level1} characters")
    print(f"characters  {len(kept)} mapped, {len(check.getGlyphOrder())} glyphs")
    if missing:
        print("not in the source font: " + " ".join(f"U+{cp:04X}" for cp in missing))
    print(f"wrote       {os.path.relpath(args.output, ROOT)}: {size} bytes ({size / 1024:.0f} KiB)")


if __name__ == "__main__":
    main()
