#!/usr/bin/env python3
"""Builds NotoSansCJKsc-Subset.otf, the game's one CJK font, from Debian's fonts-noto-cjk.

Needs the Debian packages fonts-noto-cjk and python3-fonttools (run with /usr/bin/python3). The subset holds:
printable ASCII, Latin-1, general and CJK punctuation, full-width forms, the 3,755 level-1 characters of
GB 2312, every non-ASCII character written in the sources (src/, samples/; so every fixed text of the system),
and the characters of extra-chars.txt (texts that live outside the sources). The output is committed: builds
and CI never run this script. Re-run it after adding fixed texts with new characters.
"""
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", "..", "..", ".."))
SOURCE_FONT = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FONT_NUMBER = 2  # "Noto Sans CJK SC" inside the collection
OUTPUT = os.path.join(HERE, "NotoSansCJKsc-Subset.otf")
SCANNED = ("src", "samples")
SCANNED_SUFFIXES = (".cs", ".json", ".txt")


def gb2312_level1():
    chars = []
    for row in range(0xB0, 0xD8):
        for cell in range(0xA1, 0xFF):
            try:
                chars.append(bytes([row, cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass  # row 0xD7 ends at 0xF9
    return chars


def source_chars():
    found = set()
    for top in SCANNED:
        for folder, _, files in os.walk(os.path.join(ROOT, top)):
            if os.sep + "bin" in folder or os.sep + "obj" in folder:
                continue
            for name in files:
                if name.endswith(SCANNED_SUFFIXES):
                    with open(os.path.join(folder, name), encoding="utf-8", errors="ignore") as f:
                        found.update(c for c in f.read() if ord(c) > 0x7F)
    return found


def main():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(chr(c) for c in range(0xA0, 0x100))
    chars.update(chr(c) for c in range(0x2010, 0x2070))  # general punctuation
    chars.update(chr(c) for c in range(0x3000, 0x3040))  # CJK symbols and punctuation
    chars.update(chr(c) for c in range(0xFF01, 0xFF5F))  # full-width forms
    level1 = gb2312_level1()
    if len(level1) != 3755:
        sys.exit("GB 2312 level 1 should have 3755 characters, found %d" % len(level1))
    chars.update(level1)
    chars.update(source_chars())
    extra = os.path.join(HERE, "extra-chars.txt")
    if os.path.exists(extra):
        with open(extra, encoding="utf-8") as f:
            chars.update(c for c in f.read() if ord(c) >= 0x20)
    unicodes = ",".join("U+%04X" % ord(c) for c in sorted(chars) if not 0xD800 <= ord(c) <= 0xDFFF)
    subprocess.run([sys.executable, "-m", "fontTools.subset", SOURCE_FONT, "--font-number=%d" % FONT_NUMBER,
                    "--unicodes=" + unicodes, "--output-file=" + OUTPUT, "--layout-features=*",
                    "--name-IDs=*", "--name-legacy", "--notdef-outline", "--no-hinting", "--desubroutinize"], check=True)
    print("%s: %d characters, %d bytes" % (OUTPUT, len(chars), os.path.getsize(OUTPUT)))


if __name__ == "__main__":
    main()
