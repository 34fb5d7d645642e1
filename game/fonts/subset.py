#!/usr/bin/python3
"""Rebuilds NotoSansSC-Subset.otf from Debian's fonts-noto-cjk (Simplified Chinese face of the collection).

The game speaks Simplified and Traditional Chinese, English, Korean and Indonesian, so the subset keeps every GB2312
Han character (levels 1 and 2, 6,763 characters: everyday Simplified Chinese), the Big5 level-1 characters (5,401
common Traditional characters, 2,073 of them not in GB2312), the 2,350 Hangul syllables of KS X 1001, Latin with
Latin-1 and Latin Extended-A, general punctuation, CJK symbols and punctuation, full-width forms, the card suits
and a few common symbols. Run: apt-get install python3-fonttools fonts-noto-cjk && /usr/bin/python3 subset.py
"""
from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
SC_INDEX = 2  # JP, KR, SC, TC, HK in the collection's order


def gb2312_han():
    chars = []
    for row in range(0xB0, 0xF8):
        for cell in range(0xA1, 0xFF):
            try:
                chars.append(bytes([row, cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass  # the unassigned tail of level 1 (row 0xD7)
    return chars


def big5_level1_han():
    chars = []
    for row in range(0xA4, 0xC7):
        for cell in list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)):
            if row == 0xC6 and cell > 0x7E:
                continue  # level 1 ends at C67E
            try:
                ch = bytes([row, cell]).decode("big5")
            except UnicodeDecodeError:
                continue
            if "\u4e00" <= ch <= "\u9fff":
                chars.append(ch)
    return chars


def ks_x_1001_hangul():
    chars = []
    for row in range(0xB0, 0xC9):
        for cell in range(0xA1, 0xFF):
            try:
                ch = bytes([row, cell]).decode("euc_kr")
            except UnicodeDecodeError:
                continue
            if "\uac00" <= ch <= "\ud7a3":
                chars.append(ch)
    return chars


def ranges(*spans):
    return [chr(c) for lo, hi in spans for c in range(lo, hi + 1)]


def main():
    text = set(gb2312_han()) | set(big5_level1_han()) | set(ks_x_1001_hangul())
    text |= set(ranges((0x20, 0x7E), (0xA0, 0x17F), (0x2000, 0x206F), (0x2190, 0x2199), (0x2460, 0x2473),
                       (0x25A0, 0x25CF), (0x2605, 0x2606), (0x2660, 0x2667), (0x3000, 0x303F), (0xFF01, 0xFF5E), (0xFFE0, 0xFFE6)))
    text |= set("×÷·—…※√∞≈≠≤≥°℃€")
    font = TTCollection(SOURCE).fonts[SC_INDEX]
    options = subset.Options()
    options.hinting = False
    options.layout_features = ["kern", "vert", "vrt2", "locl"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in text])
    subsetter.subset(font)
    # Keep the source's timestamp so the same Debian package always gives the same bytes.
    font.recalcTimestamp = False
    font.save("NotoSansSC-Subset.otf")
    print(len(text), "characters")


if __name__ == "__main__":
    main()
