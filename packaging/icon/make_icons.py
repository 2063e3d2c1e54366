#!/usr/bin/env python3
"""Draws the game's icon: a figure mid-flip over the landing target, on a rounded sky tile.

Writes somersault-N.png for each size from 16 to 1024, somersault.ico (Windows) and somersault.icns (macOS)
beside this file. Needs ImageMagick's convert (Debian's imagemagick) and the Python standard library only.
Run it again after changing the drawing; the written files are kept in the repository.
"""
import os
import struct
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
CONVERT = "/usr/bin/convert" if os.path.exists("/usr/bin/convert") else "convert"
SIZES = [16, 24, 32, 48, 64, 128, 256, 512, 1024]

# The drawing, on a 1024 px canvas (ImageMagick's drawing language).
TARGET = """
fill #f2c94c ellipse 512,830 340,86 0,360
fill #3fae5a ellipse 512,830 232,60 0,360
fill #e04848 ellipse 512,830 118,32 0,360
fill none stroke #ffffff stroke-width 10 ellipse 512,830 340,86 0,360
"""
# The flight: a dashed arc from the take-off at the left up over the figure and down to the target.
ARC = """
push graphic-context
fill none stroke #ffffffb0 stroke-width 22 stroke-linecap round stroke-dasharray 8,52
path 'M 150,770 C 190,250 700,120 540,790'
pop graphic-context
"""
# The figure, tucked and upside down, drawn around its hips and turned as it flips.
FIGURE = """
push graphic-context
translate 500,400 rotate 205
fill none stroke #1b1f3a stroke-width 50 stroke-linecap round stroke-linejoin round
path 'M 0,0 L 0,-170'
path 'M 0,-140 L 90,-80 L 150,-20'
path 'M 0,0 L 130,-40 L 80,110'
fill #1b1f3a stroke none circle 0,-240 0,-196
pop graphic-context
"""


def run(*args):
    subprocess.run([CONVERT, *args], check=True)


def draw_master(path):
    tile = os.path.join(os.path.dirname(path), "tile.png")
    # The sky tile: a vertical gradient cut to a rounded square with a margin, as desktop icons are.
    run("-size", "1024x1024", "gradient:#7cc4ff-#1f4f8f", "-alpha", "set",
        "(", "-size", "1024x1024", "xc:none", "-fill", "white",
        "-draw", "roundrectangle 56,56 968,968 190,190", ")",
        "-compose", "DstIn", "-composite", tile)
    run(tile, "-draw", " ".join((TARGET + ARC + FIGURE).split()), path)


def write_icns(pngs, path):
    # Each entry is its PNG data under the type macOS reads for that size.
    kinds = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)]
    body = b""
    for kind, size in kinds:
        with open(pngs[size], "rb") as f:
            data = f.read()
        body += kind.encode("ascii") + struct.pack(">I", len(data) + 8) + data
    with open(path, "wb") as f:
        f.write(b"icns" + struct.pack(">I", len(body) + 8) + body)


def main():
    with tempfile.TemporaryDirectory() as tmp:
        master = os.path.join(tmp, "master.png")
        draw_master(master)
        pngs = {}
        for size in SIZES:
            out = os.path.join(HERE, f"somersault-{size}.png")
            run(master, "-filter", "Lanczos", "-resize", f"{size}x{size}", "-depth", "8", "-strip",
                "-define", "png:exclude-chunks=date,time", out)
            pngs[size] = out
    ico_sizes = [16, 24, 32, 48, 64, 128, 256]
    run(*[pngs[s] for s in ico_sizes], os.path.join(HERE, "somersault.ico"))
    write_icns(pngs, os.path.join(HERE, "somersault.icns"))
    return 0


if __name__ == "__main__":
    sys.exit(main())
