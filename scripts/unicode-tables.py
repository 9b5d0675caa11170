#!/usr/bin/env python3
"""Writes the Unicode tables display names are compared by (src/Marchhold.Backend/Unicode/).

The server runs with invariant globalization, where string.Normalize changes nothing, so the decompositions that
make "e" + U+0301 the same name as U+00E9 are kept here, made from Python's own Unicode data:

  decompositions.txt     a character of a name (letter, mark or digit) and its full compatibility decomposition,
                         Hangul syllables left out (they decompose by arithmetic)
  combining-classes.txt  each mark's canonical combining class, by which marks on one letter are put in order

Run it again with a newer Python for a newer Unicode: python3 scripts/unicode-tables.py
"""
import os
import unicodedata

out = os.path.join(os.path.dirname(__file__), "..", "src", "Marchhold.Backend", "Unicode")
header = "# Unicode {} by scripts/unicode-tables.py; do not edit\n".format(unicodedata.unidata_version)


def allowed(ch):
    category = unicodedata.category(ch)
    return category[0] in "LM" or category == "Nd"


def bmp():
    for cp in range(0x10000):
        if 0xD800 <= cp <= 0xDFFF or 0xAC00 <= cp <= 0xD7A3:
            continue
        yield cp, chr(cp)


with open(os.path.join(out, "decompositions.txt"), "w", encoding="ascii", newline="\n") as f:
    f.write(header)
    for cp, ch in bmp():
        if not allowed(ch):
            continue
        d = unicodedata.normalize("NFKD", ch)
        if d != ch:
            f.write("{:04X} {}\n".format(cp, " ".join("{:04X}".format(ord(x)) for x in d)))

with open(os.path.join(out, "combining-classes.txt"), "w", encoding="ascii", newline="\n") as f:
    f.write(header)
    for cp, ch in bmp():
        if unicodedata.combining(ch):
            f.write("{:04X} {}\n".format(cp, unicodedata.combining(ch)))
