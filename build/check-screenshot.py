#!/usr/bin/env python3
"""Holds a screenshot of the Windows build (under Wine) against the Linux build's of the same frames.

    check-screenshot.py REFERENCE.png OTHER.png

Both are the game's window after the same frames on a fixed clock. The HUD's colours are the strongly saturated
colours that cover the reference's largest areas (the handles and their goal rings); each of them must cover at
least half as much of the other picture, and the two pictures must agree on average. Exit 1 when they do not.
Reads 8-bit RGB and RGBA PNG files with the standard library alone.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        sys.exit(f"{path} is not a PNG file")
    pos, idat = 8, b''
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        pos += 12 + n
        if kind == b'IHDR':
            w, h, depth, ctype, _, _, interlace = struct.unpack('>IIBBBBB', body)
        elif kind == b'IDAT':
            idat += body
    if depth != 8 or interlace != 0 or ctype not in (2, 6):
        sys.exit(f"{path}: only 8-bit RGB or RGBA PNG without interlacing is read")
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = w * bpp
    prev = bytearray(stride)
    pixels = []
    i = 0
    for _ in range(h):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        pixels.extend(tuple(line[x:x + 3]) for x in range(0, stride, bpp))
        prev = line
    return w, h, pixels


def saturated(p):
    return max(p) - min(p) >= 150


def quantise(p):
    return tuple(v // 16 for v in p)


def main():
    ref_path, other_path = sys.argv[1], sys.argv[2]
    rw, rh, ref = read_png(ref_path)
    ow, oh, other = read_png(other_path)
    if (rw, rh) != (ow, oh):
        sys.exit(f"the pictures differ in size: {rw}x{rh} and {ow}x{oh}")
    counts = {}
    for p in ref:
        if saturated(p):
            counts[quantise(p)] = counts.get(quantise(p), 0) + 1
    hud = sorted((c for c in counts.items() if c[1] >= 100), key=lambda c: -c[1])[:8]
    if len(hud) < 4:
        sys.exit(f"the reference {ref_path} shows too few HUD colours ({len(hud)}): not the game's window?")
    other_counts = {}
    for p in other:
        if saturated(p):
            other_counts[quantise(p)] = other_counts.get(quantise(p), 0) + 1
    failed = False
    for colour, n in hud:
        got = other_counts.get(colour, 0)
        rgb = '#' + ''.join(f"{v * 16 + 8:02x}" for v in colour)
        ok = got >= n // 2
        failed |= not ok
        print(f"HUD colour {rgb}: {n} px in the reference, {got} px in {other_path}" + ("" if ok else "  <- missing"))
    diff = sum(abs(a - b) for p, q in zip(ref, other) for a, b in zip(p, q)) / (3 * len(ref))
    print(f"mean difference per channel: {diff:.2f} of 255")
    if diff > 12:
        failed = True
        print("the pictures differ too much")
    if failed:
        sys.exit(1)
    print("the pictures agree")


main()
