#!/usr/bin/python3
"""Makes the small fonts the decoder tests start from (apt-get install python3-fonttools, then /usr/bin/python3 make_fonts.py).

tiny.ttf: a TrueType face drawn here (a square "A", a triangle "B" and a composite "C" made of both), so the tests
have glyf outlines, a composite glyph and a kern pair. tiny.otf: the CFF face the game ships, cut down to a few
characters (the shipped face's OFL licence applies to it).
"""
from fontTools.fontBuilder import FontBuilder
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib.tables._g_l_y_f import Glyph, GlyphComponent
from fontTools import subset


def square():
    pen = TTGlyphPen(None)
    pen.moveTo((100, 0)); pen.lineTo((100, 700)); pen.lineTo((600, 700)); pen.lineTo((600, 0)); pen.closePath()
    return pen.glyph()


def triangle():
    pen = TTGlyphPen(None)
    pen.moveTo((50, 0)); pen.qCurveTo((350, 800), (650, 0)); pen.closePath()
    return pen.glyph()


def composite():
    glyph = Glyph()
    glyph.numberOfContours = -1
    glyph.components = []
    for name, dx in (("A", 0), ("B", 300)):
        c = GlyphComponent()
        c.glyphName, c.x, c.y, c.flags = name, dx, 0, 0x0002 | 0x0004
        glyph.components.append(c)
    return glyph


fb = FontBuilder(1000, isTTF=True)
order = [".notdef", "A", "B", "C"]
fb.setupGlyphOrder(order)
fb.setupCharacterMap({0x41: "A", 0x42: "B", 0x43: "C"})
fb.setupGlyf({".notdef": square(), "A": square(), "B": triangle(), "C": composite()})
fb.setupHorizontalMetrics({n: (700, 50) for n in order})
fb.setupHorizontalHeader(ascent=800, descent=-200)
fb.setupNameTable({"familyName": "Tiny", "styleName": "Regular"})
fb.setupOS2()
fb.setupPost()
from fontTools.ttLib import newTable
kern = newTable("kern")
from fontTools.ttLib.tables._k_e_r_n import KernTable_format_0
sub = KernTable_format_0()
sub.version, sub.coverage, sub.format, sub.kernTable = 0, 1, 0, {("A", "B"): -80}
kern.version, kern.kernTables = 0, [sub]
fb.font["kern"] = kern
fb.save("tiny.ttf")

options = subset.Options()
options.layout_features = ["kern"]
font = subset.load_font("../../../../game/fonts/NotoSansSC-Subset.otf", options)
subsetter = subset.Subsetter(options)
subsetter.populate(text="AV你好")
subsetter.subset(font)
subset.save_font(font, "tiny.otf", options)
