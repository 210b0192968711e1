"""Reusable drawn parts: button plates, glyphs, panels, stars."""
import math
from svgkit import *  # noqa: F401,F403

LIP = 8   # how far the darker base of a plate shows below its face


def plate_round(r, color, cx=0, cy=0):
    dark = color + '_d' if color + '_d' in PAL else color
    o = shadow(cx, cy + r + LIP + 2, r * 0.82, r * 0.15)
    o += circle(cx, cy + LIP, r, dark)
    o += circle(cx, cy, r, color)
    o += ellipse(cx - r * 0.3, cy - r * 0.5, r * 0.42, r * 0.17, 'white', stroke=False, op=0.4,
                 tr=f'rotate(-28 {n(cx - r * 0.3)} {n(cy - r * 0.5)})')
    return o


def plate_round_box(r):
    top = -(r + 4)
    bottom = r + LIP + 2 + r * 0.15 + 2
    return (-(r + 4), top, 2 * (r + 4), bottom - top)


def plate_rect(w, h, color, rx=None, cx=0, cy=0):
    dark = color + '_d' if color + '_d' in PAL else color
    rx = h / 2 if rx is None else rx
    x, y = cx - w / 2, cy - h / 2
    o = shadow(cx, cy + h / 2 + LIP + 2, w * 0.45, h * 0.13)
    o += rect(x, y + LIP, w, h, rx, dark)
    o += rect(x, y, w, h, rx, color)
    o += rect(x + rx * 0.6, y + h * 0.14, w - rx * 1.2, h * 0.2, h * 0.1, 'white', stroke=False, op=0.35)
    return o


def plate_rect_box(w, h):
    top = -(h / 2 + 4)
    bottom = h / 2 + LIP + 2 + h * 0.13 + 2
    return (-(w / 2 + 4), top, w + 8, bottom - top)


# ------------------------------------------------------------------ glyphs (white, outlined)
def g_chevron(s=1.0, direction='right', cx=0, cy=0, color='white'):
    a, b = 13 * s, 26 * s
    d = {'right': f'M {n(cx - a)} {n(cy - b)} L {n(cx + a)} {n(cy)} L {n(cx - a)} {n(cy + b)}',
         'left': f'M {n(cx + a)} {n(cy - b)} L {n(cx - a)} {n(cy)} L {n(cx + a)} {n(cy + b)}',
         'up': f'M {n(cx - b)} {n(cy + a)} L {n(cx)} {n(cy - a)} L {n(cx + b)} {n(cy + a)}',
         'down': f'M {n(cx - b)} {n(cy - a)} L {n(cx)} {n(cy + a)} L {n(cx + b)} {n(cy - a)}'}[direction]
    return oline(d, color, 18 * s)


def g_check(s=1.0, cx=0, cy=0, color='white'):
    d = f'M {n(cx - 21 * s)} {n(cy + 1 * s)} L {n(cx - 6 * s)} {n(cy + 16 * s)} L {n(cx + 22 * s)} {n(cy - 15 * s)}'
    return oline(d, color, 15 * s)


def g_cross(s=1.0, cx=0, cy=0, color='white'):
    a = 15 * s
    d = (f'M {n(cx - a)} {n(cy - a)} L {n(cx + a)} {n(cy + a)} '
         f'M {n(cx + a)} {n(cy - a)} L {n(cx - a)} {n(cy + a)}')
    # both strokes' outlines first, so the crossing has no outline inside it
    return (line(d, 'navy', 15 * s + 2 * ow()) + line(d, color, 15 * s))


def g_play(s=1.0, cx=0, cy=0, color='white'):
    p = [(cx - 16 * s, cy - 26 * s), (cx + 28 * s, cy), (cx - 16 * s, cy + 26 * s)]
    return blob(p, color, 7 * s)


def g_house(s=1.0, cx=0, cy=0, color='white'):
    p = [(cx, cy - 26 * s), (cx + 27 * s, cy - 2 * s), (cx + 18 * s, cy - 2 * s), (cx + 18 * s, cy + 22 * s),
         (cx - 18 * s, cy + 22 * s), (cx - 18 * s, cy - 2 * s), (cx - 27 * s, cy - 2 * s)]
    o = blob(p, color, 3 * s)
    o += rect(cx - 6 * s, cy + 6 * s, 12 * s, 19 * s, 5 * s, 'navy', stroke=False)
    return o


def g_replay(s=1.0, cx=0, cy=0, color='white'):
    """Circular arrow going clockwise, head at the top-left."""
    r = 21 * s
    a0, a1 = 75, 355
    o = oline(arc_path(cx, cy, r, a0, a1), color, 10 * s, cap="round")
    t = math.radians(a1)
    px, py = cx + r * math.sin(t), cy - r * math.cos(t)
    tang = (math.cos(t), math.sin(t))
    nrm = (math.sin(t), -math.cos(t))
    L, W = 17 * s, 13 * s
    tip = (px + tang[0] * L, py + tang[1] * L)
    back = (px - tang[0] * 1 * s, py - tang[1] * 1 * s)
    b1 = (back[0] + nrm[0] * W, back[1] + nrm[1] * W)
    b2 = (back[0] - nrm[0] * W, back[1] - nrm[1] * W)
    o += blob([tip, b1, b2], color, 2.5 * s)
    return o


def g_shield(s=1.0, cx=0, cy=0, color='white', mark='keyhole'):
    d = (f'M {n(cx)} {n(cy - 27 * s)} L {n(cx + 23 * s)} {n(cy - 18 * s)} L {n(cx + 23 * s)} {n(cy)} '
         f'Q {n(cx + 23 * s)} {n(cy + 20 * s)} {n(cx)} {n(cy + 30 * s)} '
         f'Q {n(cx - 23 * s)} {n(cy + 20 * s)} {n(cx - 23 * s)} {n(cy)} L {n(cx - 23 * s)} {n(cy - 18 * s)} Z')
    o = path(d, color)
    if mark == 'keyhole':
        o += circle(cx, cy - 3 * s, 6.5 * s, 'navy', stroke=False)
        o += rect(cx - 3.5 * s, cy - 2 * s, 7 * s, 15 * s, 3 * s, 'navy', stroke=False)
    elif mark == 'check':
        o += line(f'M {n(cx - 11 * s)} {n(cy + 1 * s)} L {n(cx - 3 * s)} {n(cy + 9 * s)} L {n(cx + 12 * s)} {n(cy - 8 * s)}',
                  'green', 8 * s)
    return o


def g_padlock(s=1.0, cx=0, cy=0, color='white'):
    o = oline(f'M {n(cx - 13 * s)} {n(cy - 2 * s)} L {n(cx - 13 * s)} {n(cy - 12 * s)} '
              f'A {n(13 * s)} {n(13 * s)} 0 0 1 {n(cx + 13 * s)} {n(cy - 12 * s)} L {n(cx + 13 * s)} {n(cy - 2 * s)}',
              'steel_l', 8 * s)
    o += rect(cx - 22 * s, cy - 4 * s, 44 * s, 32 * s, 8 * s, color)
    o += circle(cx, cy + 8 * s, 5.5 * s, 'navy', stroke=False)
    o += rect(cx - 2.5 * s, cy + 9 * s, 5 * s, 11 * s, 2.5 * s, 'navy', stroke=False)
    return o


def g_door(s=1.0, cx=0, cy=0):
    o = rect(cx - 20 * s, cy - 28 * s, 40 * s, 56 * s, 6 * s, 'sky_l')
    o += path(f'M {n(cx - 20 * s)} {n(cy - 28 * s)} L {n(cx + 8 * s)} {n(cy - 22 * s)} L {n(cx + 8 * s)} {n(cy + 34 * s)} '
              f'L {n(cx - 20 * s)} {n(cy + 28 * s)} Z', 'white')
    o += circle(cx + 1 * s, cy + 4 * s, 3.5 * s, 'navy', stroke=False)
    return o


def g_heart(s=1.0, cx=0, cy=0, color='white'):
    d = (f'M {n(cx)} {n(cy + 24 * s)} C {n(cx - 30 * s)} {n(cy + 4 * s)} {n(cx - 28 * s)} {n(cy - 24 * s)} '
         f'{n(cx - 12 * s)} {n(cy - 22 * s)} C {n(cx - 5 * s)} {n(cy - 21 * s)} {n(cx)} {n(cy - 16 * s)} {n(cx)} {n(cy - 12 * s)} '
         f'C {n(cx)} {n(cy - 16 * s)} {n(cx + 5 * s)} {n(cy - 21 * s)} {n(cx + 12 * s)} {n(cy - 22 * s)} '
         f'C {n(cx + 28 * s)} {n(cy - 24 * s)} {n(cx + 30 * s)} {n(cy + 4 * s)} {n(cx)} {n(cy + 24 * s)} Z')
    return path(d, color)


def star_gold(R, cx=0, cy=0, color='yellow', rot=-90):
    p = star_points(R, R * 0.5, 5, rot, cx, cy)
    o = blob(p, color, R * 0.08)
    # highlight on the upper-left arm
    o += line(f'M {n(cx - R * 0.08)} {n(cy - R * 0.55)} L {n(cx - R * 0.22)} {n(cy - R * 0.16)}', 'white',
              max(4, R * 0.12), op=0.7)
    return o


# ------------------------------------------------------------------ panels
def panel(w, h, face='cream', header=None, header_h=70, rx=40):
    """A dialog backdrop centred on the origin. header = colour of the top band or None."""
    x, y = -w / 2, -h / 2
    o = rect(x + 10, y + 16, w, h, rx, 'navy', stroke=False, op=SHADOW_OPACITY)
    o += rect(x, y, w, h, rx, face)
    if header:
        # a rim highlight just above the band; a panel without a band has none (stretched, it showed as a bar)
        o += line(f'M {n(x + rx)} {n(y + 18)} L {n(x + w - rx)} {n(y + 18)}', 'white', 8, op=0.7)
        o += rect(x + 20, y + 22, w - 40, header_h, header_h * 0.4, header)
        o += rect(x + 40, y + 32, w - 80, 12, 6, 'white', stroke=False, op=0.35)
    # a soft inner border where the content sits
    top = y + (header_h + 40 if header else 26)
    o += rect(x + 24, top, w - 48, y + h - 24 - top, rx * 0.6, None, stroke=False)
    o += f'<rect x="{n(x + 24)}" y="{n(top)}" width="{n(w - 48)}" height="{n(y + h - 24 - top)}" rx="{n(rx * 0.6)}" fill="none" stroke="{PAL["cream_d"]}" stroke-width="6"/>'
    return o


def panel_box(w, h):
    return (-w / 2 - 4, -h / 2 - 4, w + 18, h + 24)
