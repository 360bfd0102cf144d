#!/usr/bin/env python3
"""Checks a screenshot of the game. Standard library only.

    check_png.py FRAME                  the PNG decodes and is not a single colour (any frame, menus too)
    check_png.py FRAME --world          ... and its centre shows a drawn, lit 3D world: not mostly one flat
                                        colour (the clear colour of an empty frame), many colours, and edges
    check_png.py FRAME --unlike OTHER   ... and its centre differs from OTHER's in most places (OTHER being
                                        the same moment rendered with the world left out)
    --stats                             prints the measures as well
"""
import struct
import sys
import zlib


def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, width, height, bpp = 8, b"", 0, 0, 4
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            bpp = {2: 3, 6: 4}.get(colour)
            if depth != 8 or bpp is None:
                raise ValueError(f"unsupported PNG format depth={depth} colour={colour}")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    rows = []
    i = 0
    for _ in range(height):
        ftype = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if ftype == 1:
                line[x] = (line[x] + a) & 255
            elif ftype == 2:
                line[x] = (line[x] + b) & 255
            elif ftype == 3:
                line[x] = (line[x] + ((a + b) >> 1)) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[x] = (line[x] + pred) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


# The centre of the frame: where the hero and the room are drawn, clear of the HUD along the edges.
CENTRE = (0.25, 0.25, 0.75, 0.75)
STEP = 2

# A drawn world: no single colour covers half the centre, at least this many colours (4 bits a channel),
# and this share of neighbouring samples differ clearly in brightness (texture, outlines, light falloff).
MAX_FLAT_SHARE = 0.5
MIN_COLOURS = 32
MIN_EDGE_SHARE = 0.03
EDGE_STEP = 10

# Two frames differ in a place when a channel differs by more than this; the world must change most places.
DIFFERENT_BY = 32
MIN_DIFFERENT_SHARE = 0.5


def centre_samples(width, height, bpp, rows):
    """The centre's pixels as (r, g, b) tuples, row by row, every STEP pixels."""
    x0, y0 = int(width * CENTRE[0]), int(height * CENTRE[1])
    x1, y1 = int(width * CENTRE[2]), int(height * CENTRE[3])
    out = []
    for y in range(y0, y1, STEP):
        row = rows[y]
        out.append([tuple(row[x * bpp:x * bpp + 3]) for x in range(x0, x1, STEP)])
    return out


def world_measures(samples):
    counts = {}
    quantised = set()
    edges = 0
    pairs = 0
    total = 0
    for line in samples:
        previous = None
        for (r, g, b) in line:
            total += 1
            counts[(r, g, b)] = counts.get((r, g, b), 0) + 1
            quantised.add((r >> 4, g >> 4, b >> 4))
            luma = (299 * r + 587 * g + 114 * b) // 1000
            if previous is not None:
                pairs += 1
                if abs(luma - previous) > EDGE_STEP:
                    edges += 1
            previous = luma
    flat = max(counts.values()) / total
    return flat, len(quantised), edges / max(pairs, 1)


def different_share(a, b):
    differing = 0
    total = 0
    for line_a, line_b in zip(a, b):
        for pa, pb in zip(line_a, line_b):
            total += 1
            if max(abs(pa[0] - pb[0]), abs(pa[1] - pb[1]), abs(pa[2] - pb[2])) > DIFFERENT_BY:
                differing += 1
    return differing / max(total, 1)


def load(path):
    try:
        return pixels(path)
    except (OSError, ValueError, zlib.error, struct.error, IndexError) as e:
        print(f"{path}: {e}")
        return None


def main(argv):
    args = list(argv)
    stats = "--stats" in args
    world = "--world" in args
    unlike = None
    if "--unlike" in args:
        i = args.index("--unlike")
        if i + 1 >= len(args):
            print("check_png.py: --unlike needs a second PNG")
            return 2
        unlike = args[i + 1]
        del args[i:i + 2]
    args = [a for a in args if a not in ("--stats", "--world")]
    if len(args) != 1 or args[0].startswith("--"):
        print(__doc__)
        return 2

    path = args[0]
    picture = load(path)
    if picture is None:
        return 1
    width, height, bpp, rows = picture
    colours = set()
    for row in rows[::4]:
        for x in range(0, len(row), bpp * 4):
            colours.add(row[x:x + 3])
    if len(colours) < 2:
        print(f"{path}: a single colour")
        return 1

    problems = []
    samples = centre_samples(width, height, bpp, rows) if world or unlike else None
    if world:
        flat, variety, edges = world_measures(samples)
        if stats:
            print(f"{path}: centre: largest flat colour {flat:.1%}, {variety} colours, edges {edges:.1%}")
        if flat > MAX_FLAT_SHARE:
            problems.append(f"{flat:.0%} of the centre is one flat colour (at most {MAX_FLAT_SHARE:.0%} in a drawn world)")
        if variety < MIN_COLOURS:
            problems.append(f"the centre has {variety} colours (a drawn world has at least {MIN_COLOURS})")
        if edges < MIN_EDGE_SHARE:
            problems.append(f"the centre has {edges:.1%} edges (a drawn world has at least {MIN_EDGE_SHARE:.0%})")
    if unlike is not None:
        other = load(unlike)
        if other is None:
            return 1
        if other[:2] != (width, height):
            print(f"{path}: {width}x{height}, but {unlike} is {other[0]}x{other[1]}")
            return 1
        share = different_share(samples, centre_samples(*other))
        if stats:
            print(f"{path}: centre differs from {unlike} in {share:.1%} of places")
        if share < MIN_DIFFERENT_SHARE:
            problems.append(f"the centre differs from {unlike} in only {share:.0%} of places (at least {MIN_DIFFERENT_SHARE:.0%} expected)")

    if problems:
        for problem in problems:
            print(f"{path}: {problem}")
        return 1
    checked = " with the world drawn" if world else ""
    checked += f", unlike {unlike}" if unlike else ""
    print(f"{path}: {width}x{height}, more than one colour{checked}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
