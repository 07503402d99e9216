#!/usr/bin/python3
"""Makes the fonts the game carries (src/PitLark.Desktop/Fonts) from Debian's font packages.

Needs: apt-get install fonttools fonts-comfortaa fonts-noto-core fonts-noto-cjk
Run from the repository root: /usr/bin/python3 tools/fonts/subset.py

Comfortaa ships unchanged (its licence reserves its name for unmodified copies). The Noto faces are cut down to
the scripts of the game's languages: every character in the game's own texts, and for Chinese and Korean the
characters of everyday use (GB 2312's first level, KS X 1001's Hangul), so player names in them draw too.
"""
import glob, os, shutil, sys
from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "src", "PitLark.Desktop", "Fonts")
NOTO = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto"
COMFORTAA = "/usr/share/fonts/truetype/comfortaa"


def game_text():
    chars = set()
    for pattern in ("src/PitLark.Game/**/*.cs", "src/PitLark.Desktop/**/*.cs"):
        for path in glob.glob(os.path.join(ROOT, pattern), recursive=True):
            with open(path, encoding="utf-8") as f:
                chars |= {ord(c) for c in f.read() if ord(c) > 0x7F}
    return chars


def ranges(*spans):
    return {c for first, last in spans for c in range(first, last + 1)}


def encodable(codec, first, last):
    out = set()
    for c in range(first, last + 1):
        try:
            chr(c).encode(codec)
            out.add(c)
        except UnicodeEncodeError:
            pass
    return out


LATIN = ranges((0x20, 0x7E), (0xA0, 0x24F), (0x250, 0x2FF), (0x300, 0x36F), (0x370, 0x3FF), (0x400, 0x52F),
               (0x1E00, 0x1EFF), (0x2000, 0x206F), (0x20A0, 0x20CF), (0x2100, 0x214F), (0x2150, 0x218F),
               (0x2190, 0x21FF), (0x2200, 0x22FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF))
ARABIC = ranges((0x20, 0x7E), (0xA0, 0xFF), (0x600, 0x6FF), (0x750, 0x77F), (0x8A0, 0x8FF), (0xFB50, 0xFDFF),
                (0xFE70, 0xFEFF), (0x2000, 0x206F))
THAI = ranges((0x20, 0x7E), (0xA0, 0xFF), (0xE00, 0xE7F), (0x2000, 0x206F))
HANGUL = encodable("euc_kr", 0xAC00, 0xD7A3) | ranges((0x1100, 0x11FF), (0x3130, 0x318F))
# GB 2312's first level: the 3,755 characters of everyday Chinese.
HAN = {c for c in encodable("gb2312", 0x4E00, 0x9FFF) if 0xB0 <= chr(c).encode("gb2312")[0] <= 0xD7}
CJK_MARKS = ranges((0x20, 0x7E), (0xA0, 0xFF), (0x2000, 0x206F), (0x2190, 0x21FF), (0x2460, 0x24FF), (0x25A0, 0x25FF),
                   (0x2600, 0x27BF), (0x3000, 0x303F), (0x3040, 0x30FF), (0xFF00, 0xFFEF))


def cut(source, target, codepoints, font_number=0):
    options = subset.Options()
    options.font_number = font_number
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.hinting = False
    options.desubroutinize = False
    font = subset.load_font(source, options)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints)
    subsetter.subset(font)
    subset.save_font(font, os.path.join(OUT, target), options)
    print(f"{target}: {os.path.getsize(os.path.join(OUT, target)) // 1024} KB")


def main():
    os.makedirs(OUT, exist_ok=True)
    text = game_text()
    for style in ("Regular", "Bold"):
        shutil.copyfile(f"{COMFORTAA}/Comfortaa-{style}.ttf", os.path.join(OUT, f"Comfortaa-{style}.ttf"))
        cut(f"{NOTO}/NotoSans-{style}.ttf", f"NotoSans-{style}.ttf", LATIN | text)
        cut(f"{NOTO}/NotoSansArabic-{style}.ttf", f"NotoSansArabic-{style}.ttf", ARABIC | text)
        cut(f"{NOTO}/NotoSansThai-{style}.ttf", f"NotoSansThai-{style}.ttf", THAI | text)
        # Face 2 of the collection is the Simplified Chinese one; its Hangul is the Korean face's.
        cut(f"{CJK}/NotoSansCJK-{style}.ttc", f"NotoSansCJKsc-{style}.otf", HAN | HANGUL | CJK_MARKS | text, font_number=2)


if __name__ == "__main__":
    sys.exit(main())
