#!/usr/bin/env python3
"""Makes src/Oche.Game/assets/icons/icons.ttf: the icons the game draws, cut out of the Tabler Icons webfont.

The whole webfont is 2 MB and holds 6,000 icons; the game draws a few dozen, so it ships only those.
Needs fontTools (Debian: python3-fonttools) and the npm package unpacked:
    cd /tmp && npm pack @tabler/icons-webfont@3.49.0 && tar xzf tabler-icons-webfont-3.49.0.tgz
    scripts/icons-subset.py /tmp/package
It prints the codepoints for src/Oche.Game/shell/ui/Icons.cs. Filled icons come from the filled font,
the rest from the outline one; both go into one file (their codepoints do not overlap).
"""
import re
import sys
from pathlib import Path

from fontTools import subset
from fontTools.ttLib import TTFont

FILLED = [
    "coin", "trophy", "lock", "settings", "player-play", "player-track-next", "shopping-cart", "star", "crown",
    "award", "gift", "clock", "hourglass", "flame", "bolt", "user", "home", "video", "rosette", "sparkles",
    "confetti", "palette", "circle-check", "info-circle", "mail", "flag", "diamond", "heart", "shield",
    "medal",
]
OUTLINE = [
    "arrow-left", "x", "check", "chart-bar", "history", "swords", "search", "ad-off", "target", "feather",
    "cylinder", "needle", "ruler-2", "armchair", "lamp", "users", "hand-finger", "chevron-down", "refresh",
    "lock-open", "calendar-event", "crown", "medal",
]


def codepoints(css: str, names, suffix=""):
    out = {}
    for n in names:
        m = re.search(r"\.ti-" + re.escape(n + suffix) + r":before\s*\{\s*content:\s*\"\\([0-9a-f]+)\"", css)
        if m:
            out[n] = int(m.group(1), 16)
    return out


def cut(font_path: Path, cps, out: Path):
    opts = subset.Options()
    opts.layout_features = []
    opts.name_IDs = ["*"]
    opts.notdef_outline = True
    f = TTFont(str(font_path))
    s = subset.Subsetter(opts)
    s.populate(unicodes=list(cps))
    s.subset(f)
    f.save(str(out))


def main():
    pkg = Path(sys.argv[1]) / "dist"
    repo = Path(__file__).resolve().parent.parent
    target = repo / "src/Oche.Game/assets/icons/icons.ttf"
    filled = codepoints((pkg / "tabler-icons-filled.css").read_text(), FILLED)
    outline = codepoints((pkg / "tabler-icons.css").read_text(), OUTLINE)
    missing = [n for n in FILLED if n not in filled] + [n for n in OUTLINE if n not in outline]
    if missing:
        print("not in the font:", missing, file=sys.stderr)
    tmp_f, tmp_o = Path("/tmp/icons-filled.ttf"), Path("/tmp/icons-outline.ttf")
    cut(pkg / "fonts/tabler-icons-filled.ttf", filled.values(), tmp_f)
    cut(pkg / "fonts/tabler-icons.ttf", outline.values(), tmp_o)
    # One file: the outline glyphs are copied into the filled font's tables.
    base, extra = TTFont(str(tmp_f)), TTFont(str(tmp_o))
    base_map = base.getBestCmap()
    glyf, hmtx = base["glyf"], base["hmtx"]
    order = base.getGlyphOrder()
    for cp, gname in extra.getBestCmap().items():
        if cp in base_map:
            continue
        new = "o_" + gname
        glyf[new] = extra["glyf"][gname]
        hmtx[new] = extra["hmtx"][gname]
        if new not in order:
            order.append(new)
        for table in base["cmap"].tables:
            if table.isUnicode():
                table.cmap[cp] = new
    base.setGlyphOrder(order)
    glyf.glyphOrder = order
    base["post"].formatType = 3.0
    base["maxp"].numGlyphs = len(order)
    target.parent.mkdir(parents=True, exist_ok=True)
    base.save(str(target))
    for n, cp in filled.items():
        print(f"filled  {n:20s} \\u{cp:04X}")
    for n, cp in outline.items():
        print(f"outline {n:20s} \\u{cp:04X}")
    print(target, target.stat().st_size, "bytes", file=sys.stderr)


if __name__ == "__main__":
    main()
