"""Tiny SVG drawing kit for Tinkerphone's house style.

Every helper returns a string of plain SVG 1.1 markup (path, rect, circle, ellipse,
polygon, g, linearGradient).  Outlines are always NAVY, SW (6) units wide, round joins
and caps.  Inside a `scaled(s)` block the outline width is divided by s, so a group
drawn with transform="scale(s)" still shows a 6-unit outline (used for thumbnails).
"""
import math
from contextlib import contextmanager

# ---------------------------------------------------------------- palette
PAL = {
    'navy':     '#2b2d42',  # the one outline colour, glyph outlines, dark details
    'white':    '#ffffff',  # glyphs, highlights, particles
    'cream':    '#fff6e5',  # panel faces, badge centres, sacks
    'cream_d':  '#f2dfbf',  # panel inner border, sack shading
    'sky':      '#aee2ff',  # windows, glass, screens
    'sky_l':    '#e3f4ff',  # window light, thumbnails' picture area
    'blue':     '#3a86ff',  # info buttons, truck cab, bowl
    'blue_d':   '#2a63c4',  # dark rim of blue plates
    'teal':     '#2ec4b6',  # mixer tank, hexagon badge
    'teal_d':   '#1f9186',
    'green':    '#52c75a',  # next / play / yes / ok
    'green_d':  '#2e9440',
    'yellow':   '#ffd23f',  # hint arrows, stars, truck bed
    'yellow_d': '#f0a800',
    'orange':   '#ff8c42',  # replay, exit dialog, flames
    'orange_d': '#d9661f',
    'red':      '#ef476f',  # no / close, valves, needles
    'red_d':    '#c22f55',
    'purple':   '#9b5de5',  # hat, rate box, chemical tank
    'purple_d': '#7338c2',
    'pink':     '#ff99c8',  # hat band, hearts
    'brick':    '#e76f51',  # furnace body
    'brick_d':  '#c9553a',
    'steel':    '#a9b6c8',  # machines, pipes
    'steel_l':  '#d5dde8',  # rims, lips, frames
    'steel_d':  '#6f7d94',  # chassis, legs, handles
    'rubber':   '#4a4e69',  # tyres
    'soot':     '#46324a',  # inside the furnace
    'skin':     '#ffd1a8',  # the hand pointer
    'skin_d':   '#f5b27e',
    'molten':   '#ffb347',  # melted plastic
    'molten_l': '#ffd98a',
    'molten_d': '#f08a24',
    'chem':     '#a5e34f',  # the flask's chemical
    'chem_l':   '#d4f58f',
    'chem_d':   '#6fbf2a',
    'wall':     '#f6ecda',  # factory hall walls (backgrounds)
    'wall_d':   '#e8d8bd',
    'floor':    '#c9d3df',
    'floor_d':  '#afbccc',
    'gear':     '#6cb8ff',  # loading overlay
    'gear_l':   '#8fcbff',
    'gear_d':   '#4f9ef0',
}
NAVY = PAL['navy']
SW = 6                 # THE outline width
SHADOW_OPACITY = 0.18  # soft shadows: navy ellipses at this opacity
HL_OPACITY = 0.45      # highlights: white shapes at this opacity
BG_OUTLINE_OPACITY = 0.4  # backgrounds: same width, outline drawn at this opacity

_ow = [SW]       # current outline width (compensated inside scaled groups)
_oop = [1.0]     # current outline opacity (lowered for backgrounds)


@contextmanager
def scaled(s):
    _ow.append(_ow[-1] / s)
    try:
        yield
    finally:
        _ow.pop()


@contextmanager
def soft_outline(op=BG_OUTLINE_OPACITY):
    _oop.append(op)
    try:
        yield
    finally:
        _oop.pop()


def ow():
    return _ow[-1]


def n(v):
    """Compact number formatting."""
    if isinstance(v, int):
        return str(v)
    s = '%.2f' % v
    s = s.rstrip('0').rstrip('.')
    return '0' if s in ('-0', '') else s


def _stroke(stroke):
    if not stroke:
        return ''
    op = _oop[-1]
    s = f' stroke="{NAVY}" stroke-width="{n(ow())}" stroke-linejoin="round" stroke-linecap="round"'
    if op < 1:
        s += f' stroke-opacity="{n(op)}"'
    return s


def _fill(fill, fop):
    if fill is None:
        return ' fill="none"'
    s = f' fill="{fill}"'
    if fop is not None and fop < 1:
        s += f' fill-opacity="{n(fop)}"'
    return s


def _op(op):
    return f' opacity="{n(op)}"' if op is not None and op < 1 else ''


def _tr(tr):
    return f' transform="{tr}"' if tr else ''


def c(name):
    return PAL.get(name, name)


def circle(cx, cy, r, fill, stroke=True, op=None, fop=None):
    return f'<circle cx="{n(cx)}" cy="{n(cy)}" r="{n(r)}"{_fill(c(fill), fop)}{_stroke(stroke)}{_op(op)}/>'


def ellipse(cx, cy, rx, ry, fill, stroke=True, op=None, tr=None, fop=None):
    return (f'<ellipse cx="{n(cx)}" cy="{n(cy)}" rx="{n(rx)}" ry="{n(ry)}"'
            f'{_fill(c(fill), fop)}{_stroke(stroke)}{_op(op)}{_tr(tr)}/>')


def rect(x, y, w, h, rx, fill, stroke=True, op=None, tr=None, fop=None):
    r = f' rx="{n(rx)}"' if rx else ''
    return (f'<rect x="{n(x)}" y="{n(y)}" width="{n(w)}" height="{n(h)}"{r}'
            f'{_fill(c(fill), fop)}{_stroke(stroke)}{_op(op)}{_tr(tr)}/>')


def path(d, fill, stroke=True, op=None, tr=None, fop=None):
    return f'<path d="{d}"{_fill(c(fill) if fill else None, fop)}{_stroke(stroke)}{_op(op)}{_tr(tr)}/>'


def pts(points):
    return ' '.join(f'{n(x)},{n(y)}' for x, y in points)


def poly(points, fill, stroke=True, op=None, tr=None):
    return f'<polygon points="{pts(points)}"{_fill(c(fill), None)}{_stroke(stroke)}{_op(op)}{_tr(tr)}/>'


def line(d, color, w, op=None, cap='round'):
    """A stroke-only path (not an outline: any colour, any width)."""
    return (f'<path d="{d}" fill="none" stroke="{c(color)}" stroke-width="{n(w)}" '
            f'stroke-linejoin="round" stroke-linecap="{cap}"{_op(op)}/>')


def oline(d, color, w, cap='round'):
    """An outlined stroke: a `w` wide band of colour with a navy outline of the house width."""
    op = _oop[-1]
    nav = (f'<path d="{d}" fill="none" stroke="{NAVY}" stroke-width="{n(w + 2 * ow())}" '
           f'stroke-linejoin="round" stroke-linecap="{cap}"{_op(op)}/>')
    return nav + line(d, color, w, cap=cap)


def blob(points, color, r):
    """A polygon with corners rounded by r and a house outline (drawn as two strokes)."""
    op = _oop[-1]
    p = pts(points)
    return (f'<polygon points="{p}" fill="{NAVY}" stroke="{NAVY}" stroke-width="{n(2 * r + 2 * ow())}" '
            f'stroke-linejoin="round"{_op(op)}/>'
            f'<polygon points="{p}" fill="{c(color)}" stroke="{c(color)}" stroke-width="{n(2 * r)}" '
            f'stroke-linejoin="round"/>')


def union(shapes, color):
    """Several circles/ellipses merged into one outlined silhouette.
    shapes: list of ('c', cx, cy, r) or ('e', cx, cy, rx, ry)."""
    o = ow()
    back, front = [], []
    for s in shapes:
        if s[0] == 'c':
            _, cx, cy, r = s
            back.append(circle(cx, cy, r + o, 'navy', stroke=False, op=_oop[-1]))
            front.append(circle(cx, cy, r, color, stroke=False))
        else:
            _, cx, cy, rx, ry = s
            back.append(ellipse(cx, cy, rx + o, ry + o, 'navy', stroke=False, op=_oop[-1]))
            front.append(ellipse(cx, cy, rx, ry, color, stroke=False))
    return ''.join(back) + ''.join(front)


def g(body, tr=None, op=None):
    return f'<g{_tr(tr)}{_op(op)}>{body}</g>'


def shadow(cx, cy, rx, ry, op=SHADOW_OPACITY):
    return ellipse(cx, cy, rx, ry, 'navy', stroke=False, op=op)


def hl(d, op=HL_OPACITY):
    """A highlight shape: white, no outline."""
    return path(d, 'white', stroke=False, op=op)


def hl_line(d, w=6, op=0.6):
    return line(d, 'white', w, op=op)


def lingrad(gid, stops, x1=0, y1=0, x2=0, y2=1):
    s = ''.join(f'<stop offset="{n(o)}" stop-color="{c(col)}"/>' for o, col in stops)
    return (f'<linearGradient id="{gid}" x1="{n(x1)}" y1="{n(y1)}" x2="{n(x2)}" y2="{n(y2)}">'
            f'{s}</linearGradient>')


def defs(*items):
    return '<defs>' + ''.join(items) + '</defs>'


# ---------------------------------------------------------------- geometry helpers
def star_points(R, r, k=5, rot=-90, cx=0, cy=0, ry_scale=1.0):
    out = []
    for i in range(2 * k):
        a = math.radians(rot + i * 180 / k)
        rr = R if i % 2 == 0 else r
        out.append((cx + rr * math.cos(a), cy + rr * math.sin(a) * ry_scale))
    return out


def gear_points(R, depth, teeth, cx=0, cy=0, phase=0.0):
    """Outline of a gear: `teeth` trapezoid teeth of height `depth` on radius R."""
    out = []
    step = 2 * math.pi / teeth
    for i in range(teeth):
        a0 = phase + i * step
        for frac, rad in ((0.0, R - depth), (0.18, R - depth), (0.3, R), (0.62, R), (0.74, R - depth)):
            a = a0 + frac * step
            out.append((cx + rad * math.cos(a), cy + rad * math.sin(a)))
    return out


def arc_path(cx, cy, r, a0, a1):
    """Arc from angle a0 to a1 (degrees, 0 = up, clockwise on screen)."""
    def p(a):
        t = math.radians(a - 90)
        return cx + r * math.cos(t), cy + r * math.sin(t)
    x0, y0 = p(a0)
    x1, y1 = p(a1)
    large = 1 if abs(a1 - a0) > 180 else 0
    sweep = 1 if a1 > a0 else 0
    return f'M {n(x0)} {n(y0)} A {n(r)} {n(r)} 0 {large} {sweep} {n(x1)} {n(y1)}'


def polar(cx, cy, r, a):
    t = math.radians(a - 90)
    return cx + r * math.cos(t), cy + r * math.sin(t)
