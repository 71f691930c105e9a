#!/usr/bin/env python3
"""Draws the pictures of the shipped configuration pack (menu advertisement, more-games cards).

Plain Python, no libraries: shapes and a 5x7 pixel font, written as PNG with zlib.
Run from the repository root: python3 tools/draw_config_pictures.py
"""
import math, struct, zlib, os

OUT = os.path.join("src", "Game", "content", "config", "ads2018")

FONT = {
    'A': "01110 10001 10001 11111 10001 10001 10001", 'B': "11110 10001 10001 11110 10001 10001 11110",
    'C': "01110 10001 10000 10000 10000 10001 01110", 'D': "11110 10001 10001 10001 10001 10001 11110",
    'E': "11111 10000 10000 11110 10000 10000 11111", 'F': "11111 10000 10000 11110 10000 10000 10000",
    'G': "01110 10001 10000 10111 10001 10001 01111", 'H': "10001 10001 10001 11111 10001 10001 10001",
    'I': "01110 00100 00100 00100 00100 00100 01110", 'K': "10001 10010 10100 11000 10100 10010 10001",
    'L': "10000 10000 10000 10000 10000 10000 11111", 'M': "10001 11011 10101 10101 10001 10001 10001",
    'N': "10001 11001 10101 10011 10001 10001 10001", 'O': "01110 10001 10001 10001 10001 10001 01110",
    'P': "11110 10001 10001 11110 10000 10000 10000", 'R': "11110 10001 10001 11110 10100 10010 10001",
    'S': "01111 10000 10000 01110 00001 00001 11110", 'T': "11111 00100 00100 00100 00100 00100 00100",
    'U': "10001 10001 10001 10001 10001 10001 01110", 'V': "10001 10001 10001 10001 10001 01010 00100",
    'W': "10001 10001 10001 10101 10101 10101 01010", 'Y': "10001 10001 01010 00100 00100 00100 00100",
    'Z': "11111 00001 00010 00100 01000 10000 11111", '!': "00100 00100 00100 00100 00100 00000 00100",
    ' ': "00000 00000 00000 00000 00000 00000 00000",
}

class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def put(self, x, y, c, a=1.0):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 4
            for k in range(3):
                self.px[i + k] = int(self.px[i + k] * (1 - a) + c[k] * a)
            self.px[i + 3] = 255

    def gradient(self, top, bottom):
        for y in range(self.h):
            t = y / (self.h - 1)
            c = [int(top[k] * (1 - t) + bottom[k] * t) for k in range(3)]
            for x in range(self.w):
                self.put(x, y, c)

    def rect(self, x0, y0, x1, y1, c, a=1.0):
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                self.put(x, y, c, a)

    def circle(self, cx, cy, r, c, ring=0):
        for y in range(int(cy - r) - 1, int(cy + r) + 2):
            for x in range(int(cx - r) - 1, int(cx + r) + 2):
                d = math.hypot(x - cx, y - cy)
                if d <= r and (ring == 0 or d >= r - ring):
                    self.put(x, y, c)

    def polygon(self, pts, c):
        ys = [p[1] for p in pts]
        for y in range(int(min(ys)), int(max(ys)) + 1):
            xs = []
            for i in range(len(pts)):
                (x0, y0), (x1, y1) = pts[i], pts[(i + 1) % len(pts)]
                if (y0 <= y < y1) or (y1 <= y < y0):
                    xs.append(x0 + (y - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for j in range(0, len(xs) - 1, 2):
                for x in range(int(xs[j]), int(xs[j + 1]) + 1):
                    self.put(x, y, c)

    def line(self, x0, y0, x1, y1, c, width=4):
        n = int(max(abs(x1 - x0), abs(y1 - y0))) + 1
        for i in range(n + 1):
            t = i / n
            self.circle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width / 2, c)

    def text(self, s, x, y, scale, c, shadow=True):
        if shadow:
            self.text(s, x + scale, y + scale, scale, (0, 0, 0), shadow=False)
        for ch in s:
            rows = FONT.get(ch, FONT[' ']).split()
            for ry, row in enumerate(rows):
                for rx, bit in enumerate(row):
                    if bit == '1':
                        self.rect(x + rx * scale, y + ry * scale, x + (rx + 1) * scale, y + (ry + 1) * scale, c)
            x += 6 * scale

    def text_width(self, s, scale):
        return len(s) * 6 * scale - scale

    def centered(self, s, y, scale, c):
        self.text(s, (self.w - self.text_width(s, scale)) // 2, y, scale, c)

    def save(self, path):
        raw = b''.join(b'\x00' + bytes(self.px[y * self.w * 4:(y + 1) * self.w * 4]) for y in range(self.h))
        def chunk(tag, data):
            return struct.pack('>I', len(data)) + tag + data + struct.pack('>I', zlib.crc32(tag + data) & 0xffffffff)
        png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
        with open(path, 'wb') as f:
            f.write(png)

def bike(cv, x, y, s, body):
    dark = (20, 24, 34)
    cv.circle(x - 40 * s, y, 22 * s, dark, ring=7 * s)
    cv.circle(x + 40 * s, y, 22 * s, dark, ring=7 * s)
    cv.polygon([(x - 40 * s, y), (x - 5 * s, y - 30 * s), (x + 30 * s, y - 32 * s), (x + 40 * s, y), (x + 5 * s, y - 8 * s)], body)
    cv.line(x + 25 * s, y - 30 * s, x + 40 * s, y, dark, 5 * s)
    cv.circle(x + 2 * s, y - 48 * s, 10 * s, (255, 200, 60))
    cv.line(x + 2 * s, y - 40 * s, x + 12 * s, y - 28 * s, (40, 90, 200), 8 * s)

def ramp(cv, x0, x1, base, top, c):
    cv.polygon([(x0, base), (x1, top), (x1, base)], c)

def menu_ad():
    cv = Canvas(640, 360)
    cv.gradient((30, 90, 190), (250, 150, 60))
    cv.circle(520, 90, 46, (255, 230, 120))
    ramp(cv, 0, 420, 360, 250, (60, 45, 40))
    cv.rect(0, 330, 640, 360, (40, 30, 28))
    bike(cv, 470, 210, 1.6, (230, 60, 50))
    cv.centered("SKY GLIDER", 28, 7, (255, 255, 255))
    cv.centered("NEW GAME", 92, 4, (255, 230, 120))
    cv.rect(200, 280, 440, 330, (46, 196, 109))
    cv.centered("PLAY FREE", 292, 4, (255, 255, 255))
    cv.save(os.path.join(OUT, "menuad.png"))

def card(name, title, top, bottom, body):
    cv = Canvas(320, 180)
    cv.gradient(top, bottom)
    ramp(cv, 0, 200, 180, 120, (50, 40, 36))
    cv.rect(0, 165, 320, 180, (35, 28, 25))
    bike(cv, 230, 120, 0.9, body)
    cv.centered(title, 16, 4, (255, 255, 255))
    cv.save(os.path.join(OUT, name))

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    menu_ad()
    card("mg1.png", "CLIFF KARTS", (40, 150, 90), (200, 220, 120), (250, 200, 40))
    card("mg2.png", "SKY GLIDER", (30, 90, 190), (250, 150, 60), (230, 60, 50))
    card("mg3.png", "TRUCK TITANS", (90, 60, 150), (230, 120, 90), (60, 200, 230))
