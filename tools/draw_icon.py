#!/usr/bin/env python3
"""Draws the game's icon for the release archives: a bike leaping off a ramp on a rounded tile.

Uses the canvas of draw_config_pictures.py (plain Python, no libraries). Writes, into the folder
given (default out/icon):
  ramprider.png   256x256, for the Linux desktop entry
  ramprider.ico   the same picture in a Windows icon (PNG inside, as Windows Vista and later read)
  ramprider.icns  the same picture in a macOS icon (the 256x256 PNG slot)
Run from the repository root: python3 tools/draw_icon.py [FOLDER]
"""
import math, os, struct, sys, tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from draw_config_pictures import Canvas, bike  # noqa: E402

SIZE = 256


def rounded_tile(cv, radius, top, bottom):
    """A vertical gradient inside a rounded square; outside it stays transparent."""
    n = cv.w
    for y in range(n):
        t = y / (n - 1)
        c = [int(top[k] * (1 - t) + bottom[k] * t) for k in range(3)]
        for x in range(n):
            dx = max(radius - x, 0, x - (n - 1 - radius))
            dy = max(radius - y, 0, y - (n - 1 - radius))
            d = math.hypot(dx, dy)
            if d <= radius:
                cv.put(x, y, c, 1.0 if d <= radius - 1 else radius - d)


def draw():
    cv = Canvas(SIZE, SIZE)
    rounded_tile(cv, 44, (40, 110, 220), (250, 150, 60))
    cv.circle(62, 62, 26, (255, 230, 120))
    # The ramp, its deck and the bike in the air past its lip.
    cv.polygon([(18, 214), (150, 150), (150, 214)], (70, 52, 44))
    cv.polygon([(18, 214), (150, 150), (150, 160), (18, 222)], (230, 120, 40))
    cv.rect(18, 214, 238, 236, (46, 34, 30))
    bike(cv, 170, 120, 1.05, (230, 60, 50))
    return cv


def png_bytes(cv):
    with tempfile.TemporaryDirectory() as d:
        path = os.path.join(d, "icon.png")
        cv.save(path)
        with open(path, "rb") as f:
            return f.read()


def ico(png):
    # ICONDIR, one ICONDIRENTRY (0 means 256), then the PNG itself.
    header = struct.pack("<HHH", 0, 1, 1)
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png), 6 + 16)
    return header + entry + png


def icns(png):
    body = b"ic08" + struct.pack(">I", 8 + len(png)) + png
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join("out", "icon")
    os.makedirs(out, exist_ok=True)
    png = png_bytes(draw())
    for name, data in (("ramprider.png", png), ("ramprider.ico", ico(png)), ("ramprider.icns", icns(png))):
        with open(os.path.join(out, name), "wb") as f:
            f.write(data)
    print(f"icon: {out}/ramprider.png, .ico, .icns")


if __name__ == "__main__":
    main()
