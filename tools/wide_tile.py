#!/usr/bin/env python3
"""Writes a wide copy of a seamless scenery tile: python3 tools/wide_tile.py SRC DST WIDTH

Two scrolling pieces that leapfrog each other one tile width apart only keep the view covered
while a piece jumps if each piece is drawn wider than that spacing; neighbours then overlap with
the same pattern. The tile must hold one element per line (as the scenery tiles do). Copies
follow every tile width, element by element, so every layer keeps its place above the ones
before it; a semi-transparent shape that sticks out left of the tile is already drawn by the
copy before, so later copies leave it out instead of doubling its opacity.
"""
import re
import sys

HEAD = re.compile(r'<svg [^>]*width="([0-9.]+)" height="([0-9.]+)"')
ANCHOR = re.compile(r'(?:\bcx="|\bx="|\bd="M\s*)(-?[0-9.]+)')


def main():
    src, dst, width = sys.argv[1], sys.argv[2], int(sys.argv[3])
    with open(src, encoding="utf-8") as f:
        lines = f.read().splitlines()
    m = HEAD.search(lines[0])
    tile_w, height = float(m.group(1)), m.group(2)
    elements = [l for l in lines[1:] if l.strip() and l.strip() != "</svg>"]
    copies = int(-(-width // tile_w))
    out = [f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{width}" height="{height}" viewBox="0 0 {width} {height}">',
           f"<!-- {src.split('/')[-1]} repeated every {tile_w:g} px to {width} px by tools/wide_tile.py, so that two",
           "     pieces one tile apart overlap with the same pattern and never gape. -->"]
    for e in elements:
        a = ANCHOR.search(e)
        wraps = a is not None and float(a.group(1)) < 0 and "opacity=" in e
        for k in range(copies):
            if k > 0 and wraps:
                continue
            out.append(e if k == 0 else f'<g transform="translate({k * tile_w:g},0)">{e}</g>')
    out.append("</svg>")
    with open(dst, "w", encoding="utf-8") as f:
        f.write("\n".join(out) + "\n")


if __name__ == "__main__":
    main()
