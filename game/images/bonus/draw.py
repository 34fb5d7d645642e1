#!/usr/bin/env python3
"""Draws the daily-bonus art (a coin for the burst, the silver scratch cover) as PNGs beside this script.

Run it again after changing a shape; the PNGs are committed so the build needs no Python imaging library.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def write_png(name, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x, y)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(png)


def coin(x, y, size=32):
    cx = cy = (size - 1) / 2
    d = math.hypot(x - cx, y - cy)
    r = size / 2 - 1
    if d > r + 0.5:
        return (0, 0, 0, 0)
    edge = max(0.0, min(1.0, r + 0.5 - d))
    light = 1.0 - (y / size) * 0.45
    if d > r - 3:
        base = (200, 140, 20)
    else:
        base = (250, 205, 60)
        if abs(x - cx) < 2.2 and abs(y - cy) < 7:
            base = (215, 160, 30)
    return (base[0] * light, base[1] * light, base[2] * light, 255 * edge)


def cover(x, y, width=420, height=200):
    corner = 18
    dx = max(corner - x, 0, x - (width - 1 - corner))
    dy = max(corner - y, 0, y - (height - 1 - corner))
    if math.hypot(dx, dy) > corner:
        # Resetting a cover makes every pixel opaque, so the corners carry the card's own red rather than nothing.
        return (140, 26, 31, 255)
    sheen = 0.5 + 0.5 * math.sin((x + y * 1.6) / 37.0)
    speck = ((x * 73856093) ^ (y * 19349663)) % 17 / 17.0
    v = 150 + 60 * sheen + 12 * speck
    return (v, v + 4, v + 12, 255)


write_png("coin.png", 32, 32, coin)
write_png("scratch_cover.png", 420, 200, cover)
