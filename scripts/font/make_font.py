"""Cuts the game's font subset out of the Noto Sans CJK collection (see make-font.sh)."""
import argparse
import json
import pathlib
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

FAMILY = "Noto Sans CJK KR"
COLUMNS = ["korean", "english", "japanese", "chinese", "spanish",
           "portuguese", "french", "italian", "german", "indonesian"]
# Keep in step with the font coverage test: characters printed outside the table and sources.
EXTRA = "×…·°–—‘’“”•\u00a0\u202f"
# Characters the family lacks, drawn with the glyph of another: the narrow no-break space that
# numbers carry as the digit group separator in French takes the glyph of the space.
ALIASES = {0x202F: 0x20}


def table_characters(path):
    with open(path, encoding="utf-8-sig") as f:
        table = json.load(f)
    chars = set()
    for row in table["localizeStringList"]:
        for column in COLUMNS:
            chars.update(row.get(column) or "")
    return chars


# A one-line C# string literal; the font coverage test reads the sources the same way.
STRING_LITERAL = re.compile(r'"(?:[^"\\\n]|\\.)*"')


def source_characters(folder):
    """Characters of the string literals in the game's C# sources: its own log lines, which the
    error dialog shows."""
    chars = set()
    for path in pathlib.Path(folder).rglob("*.cs"):
        if {"bin", "obj"} & set(path.parts):
            continue
        for literal in STRING_LITERAL.findall(path.read_text(encoding="utf-8-sig")):
            chars.update(literal)
    return chars


def pick_font(collection_path):
    collection = TTCollection(collection_path)
    for font in collection.fonts:
        if font["name"].getDebugName(1) == FAMILY:
            return font
    sys.exit(f"{FAMILY} is not in {collection_path}")


def add_aliases(font):
    for table in font["cmap"].tables:
        if table.isUnicode() and table.format in (4, 12):
            for alias, source in ALIASES.items():
                table.cmap[alias] = table.cmap[source]


def licence_text(font, copyright_path):
    """The font's copyright notice followed by the OFL text of the Debian package."""
    with open(copyright_path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    # The licence paragraph, not the "Files:" stanza that merely names it.
    start = next(i for i, line in enumerate(lines[:-1])
                 if line == "License: SIL-1.1" and lines[i + 1].startswith(" ")) + 1
    body = []
    for line in lines[start:]:
        if not line.startswith(" "):
            break
        line = line[1:]
        body.append("" if line == "." else line)
    name = font["name"]
    notice = [FAMILY + " (subset), from Debian's fonts-noto-cjk.",
              name.getDebugName(0), name.getDebugName(7) or "", ""]
    return "\n".join(notice + body).rstrip() + "\n"


def main():
    parser = argparse.ArgumentParser()
    for option in ("--collection", "--copyright", "--table", "--sources", "--out", "--licence"):
        parser.add_argument(option, required=True)
    args = parser.parse_args()

    chars = table_characters(args.table) | source_characters(args.sources)
    chars.update(chr(c) for c in range(0x20, 0x7F))
    chars.update(EXTRA)
    codepoints = sorted(ord(c) for c in chars if ord(c) >= 0x20)

    font = pick_font(args.collection)
    missing = [c for c in codepoints if c not in font.getBestCmap() and c not in ALIASES]
    if missing:
        sys.exit("no glyph in " + FAMILY + " for: " + " ".join(f"U+{c:04X}" for c in missing))

    options = subset.Options()
    options.layout_features = []  # the game draws glyph by glyph, without shaping
    options.hinting = False
    options.name_IDs = ["*"]  # keep the copyright and licence records
    options.notdef_outline = True
    options.drop_tables += ["BASE", "VORG", "vhea", "vmtx"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints)
    subsetter.subset(font)
    add_aliases(font)
    font.recalcTimestamp = False  # same table, same bytes
    font.save(args.out)

    with open(args.licence, "w", encoding="utf-8") as f:
        f.write(licence_text(pick_font(args.collection), args.copyright))
    print(f"{args.out}: {len(codepoints)} characters")


if __name__ == "__main__":
    main()
