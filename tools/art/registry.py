"""Writes sprite files and remembers them for the README table."""
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
SPRITES = os.path.join(ROOT, 'assets', 'sprites')

MANIFEST = []   # (collection, name, w_units, h_units, pivot text, note)


def write(coll, name, box, body, pivot='centre', note=''):
    """box = (min_x, min_y, width, height) in SVG units; the origin (0,0) is the pivot."""
    assert name == name.lower() and all(ch.isalnum() or ch == '_' for ch in name), name
    minx, miny, w, h = (int(round(v)) for v in box)
    d = os.path.join(SPRITES, coll)
    os.makedirs(d, exist_ok=True)
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{w}" height="{h}" '
           f'viewBox="{minx} {miny} {w} {h}">{body}</svg>\n')
    with open(os.path.join(d, name + '.svg'), 'w') as f:
        f.write(svg)
    MANIFEST.append((coll, name, w / 100.0, h / 100.0, pivot, note))


def box_around(w, h, cx=0, cy=0):
    """A centred box of w x h SVG units."""
    return (cx - w / 2, cy - h / 2, w, h)
