#!/usr/bin/python3
"""Cuts Noto Sans CJK down to the characters the game's tables use, one font per CJK language.

Reads every content/localization/*.tsv, gathers the characters of the Japanese, Simplified Chinese
and Korean columns (plus printable ASCII, which any label may show), and writes for each a subset
of the matching face of Debian's Noto Sans CJK collection into content/fonts/, with TrueType
outlines: raylib reads fonts through stb_truetype, which is at home with glyf outlines, and
quadratic outlines also make the subsets smaller than the CFF originals. Also writes
content/fonts/fonts.json (which file serves which language) and copies the font's licence.

    /usr/bin/python3 tools/font-subset/subset.py

Needs Debian's python3-fonttools and fonts-noto-cjk (apt-get install python3-fonttools fonts-noto-cjk).
"""
import json, os, shutil, sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
TABLES = os.path.join(ROOT, "content", "localization")
FONTS = os.path.join(ROOT, "content", "fonts")
COLLECTION = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
LICENCE = "/usr/share/doc/fonts-noto-cjk/copyright"

HEADER = ["Term", "English", "Russian", "Japanese", "Chinese (Simplified)", "Korean"]

# Language index -> (face name in the collection, output file). The faces share their glyphs but
# differ in which regional form of a shared character the cmap picks, so each language gets its own.
CJK = {
    2: ("Noto Sans CJK JP", "NotoSansJP-subset.ttf"),
    3: ("Noto Sans CJK SC", "NotoSansSC-subset.ttf"),
    4: ("Noto Sans CJK KR", "NotoSansKR-subset.ttf"),
}
LATIN = ("DejaVuSans.ttf", [0, 1])

# How far a quadratic curve may stray from the cubic it replaces, in font units (1000 to the em).
MAX_ERROR = 1.0


def unescape(cell, where):
    out, i = [], 0
    while i < len(cell):
        c = cell[i]
        if c == "\\":
            if i + 1 >= len(cell):
                sys.exit(f"{where}: a lone backslash at the end of a cell")
            n = cell[i + 1]
            if n not in "nt\\":
                sys.exit(f"{where}: unknown escape \\{n}")
            out.append({"n": "\n", "t": "\t", "\\": "\\"}[n])
            i += 2
        else:
            out.append(c)
            i += 1
    return "".join(out)


def columns():
    """Every text of every table, by language index."""
    texts = {lang: [] for lang in range(len(HEADER) - 1)}
    names = sorted(n for n in os.listdir(TABLES) if n.endswith(".tsv"))
    if not names:
        sys.exit(f"no tables in {TABLES}")
    for name in names:
        header = False
        with open(os.path.join(TABLES, name), encoding="utf-8-sig") as f:
            for number, line in enumerate(f, 1):
                line = line.rstrip("\r\n")
                if not line.strip(" ") or line.startswith("#"):
                    continue
                cells = line.split("\t")
                if not header:
                    if cells != HEADER:
                        sys.exit(f"{name} line {number}: unexpected header {cells}")
                    header = True
                    continue
                if len(cells) != len(HEADER):
                    sys.exit(f"{name} line {number}: {len(cells)} columns")
                for lang, cell in enumerate(cells[1:]):
                    texts[lang].append(unescape(cell, f"{name} line {number}"))
    return texts


def characters(texts):
    """The code points a language's font must draw: what its column uses, and printable ASCII."""
    used = {ord(c) for t in texts for c in t if c not in "\n\t"}
    return sorted(used | set(range(0x20, 0x7F)))


def to_truetype(font):
    """Replaces the CFF outlines of a subset font with quadratic glyf outlines."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        # CFF contours run the other way round from TrueType's.
        glyph_set[name].draw(Cu2QuPen(pen, MAX_ERROR, reverse_direction=True))
        glyphs[name] = pen.glyph()

    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    glyf.compile(font)

    # A TrueType font's left side bearing is the outline's left edge.
    hmtx = font["hmtx"]
    for name, g in glyphs.items():
        advance, _ = hmtx.metrics[name]
        hmtx.metrics[name] = (advance, getattr(g, "xMin", 0) if g.numberOfContours else 0)

    maxp = font["maxp"] = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    maxp.compile(font)

    post = font["post"]
    post.formatType = 3.0  # no glyph names: nothing that draws text needs them
    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"


def face_index(face):
    # Faces of a collection share tables when read together; each is read alone below so that
    # cutting one down leaves the next whole.
    names = [f["name"].getDebugName(1) for f in TTCollection(COLLECTION, lazy=True).fonts]
    if face not in names:
        sys.exit(f"{COLLECTION} has no face named {face!r}")
    return names.index(face)


def subset_face(face, codepoints, path):
    # The original time stamp stays, so running the tool again on the same tables changes no byte.
    font = TTFont(COLLECTION, fontNumber=face_index(face), recalcTimestamp=False)
    # The variation-sequence subtable keeps alternate forms of ideographs alive through the cut;
    # labels never ask for them.
    font["cmap"].tables = [t for t in font["cmap"].tables if t.format != 14]
    options = subset.Options()
    options.layout_features = []      # glyphs are drawn one code point at a time, unshaped
    options.hinting = False
    options.notdef_outline = True
    options.name_IDs = ["*"]
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "VORG", "vhea", "vmtx", "DSIG"]
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    missing = [cp for cp in codepoints if cp not in font.getBestCmap()]
    if missing:
        sys.exit(f"{face} lacks {', '.join(f'U+{cp:04X} {chr(cp)!r}' for cp in missing)}")
    to_truetype(font)
    font.save(path)
    return len(font.getGlyphOrder())


def main():
    for path in (COLLECTION, LICENCE):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: apt-get install fonts-noto-cjk")
    texts = columns()
    entries = [{"file": LATIN[0], "languages": LATIN[1]}]
    for lang, (face, file) in CJK.items():
        codepoints = characters(texts[lang])
        path = os.path.join(FONTS, file)
        glyphs = subset_face(face, codepoints, path)
        print(f"{file}: {len(codepoints)} code points, {glyphs} glyphs, {os.path.getsize(path)} bytes")
        entries.append({"file": file, "languages": [lang]})
    with open(os.path.join(FONTS, "fonts.json"), "w", encoding="utf-8") as f:
        rows = ",\n".join("    " + json.dumps(e, ensure_ascii=False) for e in entries)
        f.write('{\n  "fonts": [\n' + rows + "\n  ]\n}\n")
    shutil.copyfile(LICENCE, os.path.join(FONTS, "NotoSansCJK-LICENSE.txt"))


if __name__ == "__main__":
    main()
