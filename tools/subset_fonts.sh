#!/usr/bin/env bash
# Builds the app's fonts in src/App/assets/fonts from Debian's open-licensed font packages.
#
#   tools/subset_fonts.sh
#
# UI font (Latin + Cyrillic), from fonts-manrope:
#     Manrope-Regular.ttf, Manrope-Bold.ttf
#     ASCII, Latin-1, Latin Extended-A, Cyrillic, common punctuation and currency signs, and every other
#     non-CJK character of the text resources that Manrope has.
# CJK fonts, from fonts-noto-cjk (Simplified Chinese and Japanese glyph forms):
#     NotoSansCJKsc-Regular.ttf, NotoSansCJKsc-Bold.ttf, NotoSansCJKjp-Regular.ttf, NotoSansCJKjp-Bold.ttf
#     ASCII, Latin-1, CJK punctuation, full-width forms, all kana, every character of the text resources
#     (src/App/assets/*.xml) and every character of tools/cjk_seed.txt. Their outlines are converted to
#     TrueType (quadratic) so that simple rasterisers read them.
# Licence files OFL-Manrope.txt and OFL-NotoSansCJK.txt are written beside them.
# Run it again whenever a text resource gains characters; it reports characters that no font covers.
# Needs Debian's python3-fonttools, fonts-manrope and fonts-noto-cjk; installs them when missing.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
py=/usr/bin/python3

install_pkgs() {
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        command -v sudo >/dev/null || { echo "subset_fonts: please install $*" >&2; exit 1; }
        sudo="sudo"
    fi
    echo "subset_fonts: installing $*" >&2
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@" >/dev/null ||
        { $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@" >/dev/null; }
}
missing=()
[ -x "$py" ] && "$py" -c "import fontTools.subset, fontTools.pens.cu2quPen" 2>/dev/null || missing+=(python3 python3-fonttools)
[ -f /usr/share/fonts/truetype/manrope/Manrope-Regular.ttf ] || missing+=(fonts-manrope)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || missing+=(fonts-noto-cjk)
[ ${#missing[@]} -eq 0 ] || install_pkgs "${missing[@]}"

"$py" - "$root" <<'PY'
import glob, html, os, sys
import xml.etree.ElementTree as ET
from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, TTCollection, newTable

root = sys.argv[1]
out = os.path.join(root, "src", "App", "assets", "fonts")
os.makedirs(out, exist_ok=True)

MANROPE = "/usr/share/fonts/truetype/manrope/Manrope-{}.ttf"
NOTO_CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-{}.ttc"
COPYRIGHT_FILES = {"Manrope": "/usr/share/doc/fonts-manrope/copyright",
                   "NotoSansCJK": "/usr/share/doc/fonts-noto-cjk/copyright"}

def span(first, last):
    return set(range(first, last + 1))

def is_cjk(cp):
    return (0x2E80 <= cp <= 0x9FFF or 0xF900 <= cp <= 0xFAFF or 0xFE30 <= cp <= 0xFE4F
            or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x3FFFF)

# --- the characters the texts need ---------------------------------------------------------------
def text_chars(path):
    """Every character of the element texts and attribute values of one XML text resource."""
    try:
        tree = ET.parse(path)
    except ET.ParseError as err:
        print(f"subset_fonts: {os.path.relpath(path, root)} is not well-formed ({err}); "
              "using its raw text", file=sys.stderr)
        with open(path, encoding="utf-8") as fh:
            return set(html.unescape(fh.read()))
    chars = set()
    for element in tree.iter():
        for value in element.attrib.values():
            chars |= set(value)
        chars |= set(element.text or "") | set(element.tail or "")
    return chars

resources = sorted(glob.glob(os.path.join(root, "src", "App", "assets", "*.xml")))
found = set()
for path in resources:
    found |= text_chars(path)
found = {ord(c) for c in found if c.isprintable() or c == " "}

seed = set()
with open(os.path.join(root, "tools", "cjk_seed.txt"), encoding="utf-8") as fh:
    for line in fh:
        if not line.lstrip().startswith("#"):
            seed |= {ord(c) for c in line.strip()}

ascii_ = span(0x20, 0x7E)
latin1 = span(0xA0, 0xFF)
punctuation = (span(0x2010, 0x2027) | span(0x2030, 0x203A) | {0x20AC, 0x20BD, 0x2116, 0x2122}
               | span(0x2190, 0x2193) | {0x2212, 0x00D7})
ui_base = ascii_ | latin1 | span(0x100, 0x17F) | span(0x400, 0x45F) | {0x490, 0x491, 0x1E9E} | punctuation
cjk_base = (ascii_ | latin1 | punctuation | span(0x3000, 0x303F) | span(0x3041, 0x3096)
            | span(0x3099, 0x30FF) | span(0x31F0, 0x31FF) | span(0xFF01, 0xFF9F) | span(0xFFE0, 0xFFE6))

ui_wanted = ui_base | {cp for cp in found if not is_cjk(cp)}
cjk_wanted = cjk_base | found | seed

# --- subsetting -----------------------------------------------------------------------------------
def subset_font(font, codepoints):
    options = subset.Options()
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.desubroutinize = True
    options.drop_tables += ["VORG", "vhea", "vmtx", "BASE"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(codepoints & set(font.getBestCmap())))
    subsetter.subset(font)
    return font

def to_truetype(font):
    """Replaces cubic CFF outlines by quadratic glyf outlines."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    del font["CFF "]
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    maxp.numGlyphs = len(order)
    for field in ("maxZones",):
        setattr(maxp, field, 1)
    for field in ("maxPoints", "maxContours", "maxCompositePoints", "maxCompositeContours",
                  "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements",
                  "maxComponentDepth"):
        setattr(maxp, field, 0)
    font["maxp"] = maxp
    font["head"].glyphDataFormat = 0
    post = font["post"]
    post.formatType = 3.0
    for attr in ("extraNames", "mapping"):
        if hasattr(post, attr):
            delattr(post, attr)
    font.sfntVersion = "\x00\x01\x00\x00"
    return font

def save(font, name, wanted):
    path = os.path.join(out, name)
    font.recalcTimestamp = False  # keep the source's dates, so that a rebuild of the same input is identical
    font.save(path)
    check = TTFont(path)
    have = set(check.getBestCmap())
    print(f"subset_fonts: {name}: {len(have)} characters, {os.path.getsize(path) // 1024} KiB")
    return have

built = {}
for style in ("Regular", "Bold"):
    built[f"Manrope-{style}.ttf"] = save(subset_font(TTFont(MANROPE.format(style)), ui_wanted),
                                         f"Manrope-{style}.ttf", ui_wanted)
    collection = TTCollection(NOTO_CJK.format(style))
    for region in ("sc", "jp"):
        family = "Noto Sans CJK " + region.upper()
        font = next(f for f in collection.fonts if f["name"].getDebugName(1) == family)
        name = f"NotoSansCJK{region}-{style}.ttf"
        built[name] = save(to_truetype(subset_font(font, cjk_wanted)), name, cjk_wanted)

# --- coverage report ------------------------------------------------------------------------------
ui_have = built["Manrope-Regular.ttf"]
cjk_have = built["NotoSansCJKsc-Regular.ttf"]
uncovered = sorted(cp for cp in found if cp not in ui_have and cp not in cjk_have)
if uncovered:
    print("subset_fonts: no font covers: " + " ".join(f"U+{cp:04X} {chr(cp)}" for cp in uncovered),
          file=sys.stderr)
cjk_only = sorted(cp for cp in found if cp not in ui_have and cp in cjk_have)
print(f"subset_fonts: {len(resources)} text resources, {len(found)} distinct characters, "
      f"{len(cjk_only)} of them only in the CJK fonts")

# --- licence files ----------------------------------------------------------------------------------
def ofl_text(copyright_path):
    """The SIL Open Font License text as Debian's machine-readable copyright file records it."""
    with open(copyright_path, encoding="utf-8") as fh:
        lines = fh.read().splitlines()
    for i, line in enumerate(lines):
        if line.startswith("License:") and any("SIL OPEN FONT LICENSE" in l for l in lines[i + 1:i + 4]):
            body = []
            for l in lines[i + 1:]:
                if not l.startswith(" "):
                    break
                body.append("" if l.strip() == "." else l[1:])
            return "\n".join(body).strip() + "\n"
    sys.exit(f"subset_fonts: no OFL text found in {copyright_path}")

def notices(font_path, number=None):
    font = TTFont(font_path, fontNumber=number) if number is not None else TTFont(font_path)
    return font["name"].getDebugName(0), font["name"].getDebugName(7)

for key, source, number, title in (
        ("Manrope", MANROPE.format("Regular"), None, "Manrope (Manrope-Regular.ttf, Manrope-Bold.ttf)"),
        ("NotoSansCJK", NOTO_CJK.format("Regular"), 2,
         "Noto Sans CJK (NotoSansCJKsc-*.ttf, NotoSansCJKjp-*.ttf)")):
    copyright, trademark = notices(source, number)
    header = [f"Font: {title}", "These files are subsets of the original fonts.", "", copyright]
    if trademark:
        header.append(trademark)
    with open(os.path.join(out, f"OFL-{key}.txt"), "w", encoding="utf-8") as fh:
        fh.write("\n".join(header) + "\n\n" + ofl_text(COPYRIGHT_FILES[key]))
PY
