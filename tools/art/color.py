"""Collections `color` (stage 2: tanks, valves, colour panel, blocks, filling station, belt) and `colors`
(the four coloured block layers "color1" .. "color4", shared with the shape stage).

The four paints come from a colour-blind-safe set (vermillion, blue, bluish green, yellow: told apart with
every common kind of colour blindness), and each also has its own mark, so no child needs the hue alone:
paint 1 dots, paint 2 stripes, paint 3 stars, paint 4 squares. The mark is on its tank's fill, its valve,
its panel button and its block layer.
"""
import math
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write
import mixing

C = 'color'
LAYERS = 'colors'

# paint n: (face, darker, mark colour); the marks are light on the dark paints and dark on the light ones
# (the same order as the shape stage's red, blue, green and yellow layers, so a picked paint stays itself there)
PAINTS = {
    1: ('#d55e00', '#a94a00', '#ffffff'),   # vermillion, dots
    2: ('#0072b2', '#005587', '#ffffff'),   # blue, stripes
    3: ('#009e73', '#007556', '#ffffff'),   # bluish green, stars
    4: ('#f0e442', '#c9bd1f', '#2b2d42'),   # yellow, squares
}
MARK_OPACITY = 0.55

TANK_W, TANK_H = 201.57, 165      # the fill's full width and a little over its full height (163.5)
TILE_W, TILE_H = 101, 165         # fill tile: two across the tank, full height; narrower than the fill, so it is cut, never stretched


# ------------------------------------------------------------------ marks
def mark(kind, cx, cy, s, color, op=MARK_OPACITY):
    """One mark of a paint (no outline), s = its half size."""
    if kind == 1:
        return circle(cx, cy, s, color, stroke=False, op=op)
    if kind == 2:
        return line(f'M {n(cx - s)} {n(cy + s)} L {n(cx + s)} {n(cy - s)}', color, s * 0.7, op=op)
    if kind == 3:
        return poly(star_points(s * 1.15, s * 0.5, 5, -90, cx, cy), color, stroke=False, op=op)
    return rect(cx - s * 0.8, cy - s * 0.8, s * 1.6, s * 1.6, s * 0.3, color, stroke=False, op=op)


def pattern(kind, x0, y0, w, h, step, s, color, op=MARK_OPACITY):
    """Marks of a paint in staggered rows over the rectangle (x0, y0, w, h)."""
    o = ''
    row = 0
    y = y0 + step / 2
    while y < y0 + h:
        x = x0 + (step / 2 if row % 2 == 0 else step)
        while x < x0 + w - s * 0.5:
            o += mark(kind, x, y, s, color, op)
            x += step
        y += step
        row += 1
    return o


def glyph(kind, s, color='white'):
    """The paint's big outlined shape for its button: circle, stripes, star, square."""
    if kind == 1:
        return circle(0, 0, s, color)
    if kind == 2:
        o = ''
        for dx in (-s * 0.7, 0, s * 0.7):
            o += oline(f'M {n(dx - s * 0.45)} {n(s * 0.6)} L {n(dx + s * 0.45)} {n(-s * 0.6)}', color, s * 0.32)
        return o
    if kind == 3:
        return blob(star_points(s * 1.15, s * 0.52, 5, -90), color, s * 0.1)
    return rect(-s * 0.85, -s * 0.85, s * 1.7, s * 1.7, s * 0.3, color)


# ------------------------------------------------------------------ tanks
def draw_fill_tile(k):
    face, dark, mc = PAINTS[k]
    o = rect(0, -TILE_H, TILE_W, TILE_H, 0, face, stroke=False)
    # marks sit inside the tile so the rows meet cleanly at the seams
    if k == 2:
        for x in range(-TILE_H, TILE_W + 22, 22):
            o += line(f'M {x} 0 L {x + TILE_H} {-TILE_H}', mc, 7, op=0.4, cap='butt')
    else:
        for i in range(4):
            x = 25 if i % 2 == 0 else 76
            o += mark(k, x, -20 - 41 * i, 8, mc, 0.45)
    return o


def draw_tank_back():
    hw = TANK_W / 2
    o = shadow(0, 44, 130, 9)
    o += rect(-hw, -TANK_H, TANK_W, TANK_H, 0, 'sky_l')                 # the empty glass, inside
    o += rect(-hw, -TANK_H, 40, TANK_H, 0, 'white', stroke=False, op=0.5)
    return o


def draw_tank_front(k):
    hw = TANK_W / 2
    face, dark, mc = PAINTS[k]
    bar = 16
    o = ''
    for x in (-hw - 40, hw + 20):                                        # legs
        o += rect(x, 8, 20, 34, 6, 'steel_d')
    # frame round the glass: four bars (no holes), each outlined
    o += rect(-hw - bar, -TANK_H - bar, TANK_W + 2 * bar, bar, 6, 'steel')
    o += rect(-hw - bar, 0, TANK_W + 2 * bar, bar + 4, 6, 'steel')
    o += rect(-hw - bar, -TANK_H - bar, bar, TANK_H + 2 * bar + 4, 6, 'steel')
    o += rect(hw, -TANK_H - bar, bar, TANK_H + 2 * bar + 4, 6, 'steel')
    o += line(f'M {n(-hw - 8)} {n(-TANK_H - 8)} L {n(hw + 8)} {n(-TANK_H - 8)}', 'white', 4, op=0.6)
    # the glass: a clear shine and level ticks on the right
    o += line(f'M {n(-hw + 18)} {n(-TANK_H + 14)} L {n(-hw + 18)} -24', 'white', 8, op=0.55)
    o += line(f'M {n(-hw + 34)} {n(-TANK_H + 14)} L {n(-hw + 34)} {n(-TANK_H + 60)}', 'white', 5, op=0.45)
    for i in range(1, 4):
        y = -TANK_H * i / 4
        o += line(f'M {n(hw - 22)} {n(y)} L {n(hw - 6)} {n(y)}', 'navy', 4, op=0.4)
    # the inlet in the lid, under the valve
    o += rect(-14, -TANK_H - bar - 30, 28, 34, 6, 'steel_d')
    # the paint's badge on the foot bar: its colour and its mark
    o += rect(-36, -4, 72, 26, 10, face)
    o += mark(k, 0, 9, 8, mc, 0.9)
    return o


def draw_valve_paint(k):
    face, dark, mc = PAINTS[k]
    o = mixing.draw_valve(face)
    o += mark(k, 0, 0, 5, 'navy', 0.9)       # the paint's mark on the hub
    return o


# ------------------------------------------------------------------ the colour panel and its buttons
def draw_pot(k):
    face, dark, mc = PAINTS[k]
    r = 44
    o = shadow(0, r + LIP + 4, r * 0.82, r * 0.15)
    o += circle(0, LIP, r, dark)
    o += circle(0, 0, r, face)
    o += ellipse(-r * 0.3, -r * 0.55, r * 0.4, r * 0.15, 'white', stroke=False, op=0.4,
                 tr=f'rotate(-28 {n(-r * 0.3)} {n(-r * 0.55)})')
    o += glyph(k, 22, 'white' if mc == '#ffffff' else 'navy')
    return o


def draw_panel():
    w, h = 450, 170
    o = panel(w, h, 'cream', None, rx=36)
    # a paint splash in each corner of the frame, so the panel reads as "pick a colour"
    for k, (x, y) in zip(range(1, 5), ((-w / 2 + 26, -h / 2 + 26), (w / 2 - 26, -h / 2 + 26),
                                       (-w / 2 + 26, h / 2 - 26), (w / 2 - 26, h / 2 - 26))):
        o += circle(x, y, 9, PAINTS[k][0])
    return o


# ------------------------------------------------------------------ blocks
BLOCK_W, BLOCK_H, STUD = 164, 142, 22   # 1.64 x 1.64 with its studs: at the pulse's smallest (0.5) still 0.8 across
BLOCK_FOOT = 50                          # the pivot sits this far above the block's bottom
WIN_W, WIN_H = 124, 96                   # the mould's window, where the colour layer fills from the bottom
WIN_FOOT = 22                            # the window's bottom above the block's bottom


def draw_block():
    hw, bottom, top = BLOCK_W / 2, BLOCK_FOOT, BLOCK_FOOT - BLOCK_H
    o = shadow(0, bottom + 6, hw * 0.85, 7)
    for x in (-hw + 32, hw - 32):                                      # the studs on top
        o += rect(x - 15, top - STUD, 30, STUD + 8, 6, 'white')
    o += rect(-hw, top, BLOCK_W, BLOCK_H, 18, 'white')
    o += rect(-hw + 10, top + 8, BLOCK_W - 20, 12, 6, 'cream_d', stroke=False, op=0.8)
    wb = bottom - WIN_FOOT
    o += rect(-WIN_W / 2, wb - WIN_H, WIN_W, WIN_H, 12, 'sky_l')       # the empty mould
    o += line(f'M {n(-WIN_W / 2 + 12)} {n(wb - WIN_H + 14)} L {n(-WIN_W / 2 + 12)} {n(wb - 30)}', 'white', 6, op=0.8)
    return o


def draw_layer(k):
    """A paint's block layer: fills the block's mould; pivot at its bottom centre, so it grows upward."""
    face, dark, mc = PAINTS[k]
    w, h = WIN_W, WIN_H
    o = rect(-w / 2, -h, w, h, 12, face)
    o += pattern(k, -w / 2 + 4, -h + 4, w - 8, h - 8, 26, 7, mc, 0.6)
    o += line(f'M {n(-w / 2 + 12)} {n(-h + 14)} L {n(w / 2 - 30)} {n(-h + 14)}', 'white', 5, op=0.5)
    return o


# ------------------------------------------------------------------ the filling station, the shelf and the belt
def draw_filler():
    """The pipe from the tanks down to the fifth valve and its nozzle; pivot at the valve hub."""
    o = oline('M 0 -24 L 0 30', 'steel', 24, cap='butt')   # up into the feed pipe 0.15 above the hub
    o += blob([(-18, 30), (18, 30), (10, 50), (-10, 50)], 'steel_d', 3)   # nozzle, tip 0.5 under the hub
    o += circle(0, 0, 20, 'steel')
    o += circle(0, 0, 7, 'steel_d', stroke=False)
    return o


def draw_station():
    """The stand the block drops onto; pivot at the middle of its top. Low enough that the whole stand, stripes
    and shadow, stays above the bottom edge of the view (its top is at world y -2.74)."""
    o = shadow(0, 30, 110, 6)
    o += rect(-100, 0, 200, 18, 8, 'steel')
    o += line('M -88 5 L 88 5', 'white', 4, op=0.6)
    for x in range(-84, 90, 34):
        o += path(f'M {x} 18 L {x + 16} 18 L {x + 8} 28 L {x - 8} 28 Z', 'yellow', stroke=False)
    o += rect(-90, 18, 180, 10, 5, None)
    return o


def draw_manifold():
    """The pipe under the four tanks that feeds the filling valve; 8.4 long, pivot at its left end."""
    L = 840
    o = rect(0, -13, L, 26, 0, 'steel', stroke=False)
    o += rect(0, -8, L, 5, 0, 'white', stroke=False, op=0.45)
    o += line(f'M 0 -13 L {L} -13 M 0 13 L {L} 13', 'navy', SW, cap='butt')
    for x in (0, L):
        o += rect(x - 9, -20, 18, 40, 6, 'steel_l')
    return o


def draw_shelf():
    L = 460
    o = shadow(0, 40, L / 2 - 10, 7)
    for x in (-L / 2 + 40, L / 2 - 40):
        o += path(f'M {x - 6} 12 L {x + 6} 12 L {x + 6} 30 L {x - 6} 30 Z', 'steel_d')
    o += rect(-L / 2, 0, L, 16, 7, 'orange')
    o += line(f'M {-L / 2 + 12} 5 L {L / 2 - 12} 5', 'white', 4, op=0.5)
    return o


BELT_L = 700


def draw_belt():
    """The belt's frame and legs; the moving top ("lines") lies on it. Pivot at the left end of the top."""
    L = BELT_L
    o = shadow(L / 2, 140, L / 2, 9)
    for x in (40, L / 2, L - 40):
        o += rect(x - 10, 40, 20, 96, 6, 'steel_d')
        o += rect(x - 22, 128, 44, 12, 5, 'steel')
    o += rect(-10, 0, L + 20, 58, 29, 'rubber')
    o += rect(6, 44, L - 12, 6, 3, 'steel_d', stroke=False, op=0.7)
    return o


def draw_lines(phase):
    """The belt's moving top, one of four frames: the stripes shift right a quarter of their spacing each."""
    L, step = BELT_L, 40
    o = rect(0, -6, L, 12, 6, 'steel_d')
    x = -step + phase * step / 4
    while x < L:
        x0, x1 = max(4, x), min(L - 4, x + 14)
        if x1 > x0:
            o += rect(x0, -4, x1 - x0, 8, 2, 'steel_l', stroke=False)
        x += step
    return o


def draw_roller():
    o = circle(0, 0, 24, 'steel')
    for i in range(4):
        a = math.radians(i * 90 + 20)
        o += line(f'M 0 0 L {n(18 * math.cos(a))} {n(18 * math.sin(a))}', 'steel_d', 6)
    o += circle(0, 0, 7, 'yellow')
    o += circle(0, -17, 4, 'red', stroke=False)                        # one mark: shows the spin
    return o


# ------------------------------------------------------------------ build
def build():
    write(C, 'bg', (-1060, -320, 2120, 640), mixing.draw_bg(), 'centre (place at world 2.4, 0)',
          'colour hall background, 21.2 x 6.4: at x 2.4 it covers both camera stops (x 0 and 4.8)')
    write(C, 'tank_back', (-140, -190, 280, 244), draw_tank_back(), 'bottom centre of the glass',
          'inside of a colour tank; the fill "color"+n goes in front of it at local (-1.0078, 0)')
    for k in range(1, 5):
        write(C, f'fill{k}', (0, -TILE_H, TILE_W, TILE_H), draw_fill_tile(k), 'bottom-left corner',
              f'paint {k} in its tank: a {TILE_W} x {TILE_H} tile for the tiled sprite "color{k}" (201.57 wide, up to 163.5)')
        write(C, f'tank_front{k}', (-140, -232, 280, 280), draw_tank_front(k), 'same as tank_back',
              f'frame, glass shine and paint {k} badge of tank {k}, drawn over its fill')
        write(C, f'valve{k}', (-48, -48, 96, 96), draw_valve_paint(k), 'centre (the hub)',
              f'valve of tank {k} in paint {k}, 0.9 across')
        write(C, f'pot{k}', plate_round_box(44), draw_pot(k), 'centre of the face',
              f'colour button of paint {k} with its shape, face 0.88 across')
        write(LAYERS, f'color{k}', (-WIN_W / 2 - 4, -WIN_H - 4, WIN_W + 8, WIN_H + 8), draw_layer(k),
              'bottom centre', f'block layer in paint {k} with its pattern; {WIN_W / 100} x {WIN_H / 100}, grows upward')
    write(C, 'valve5', (-48, -48, 96, 96), mixing.draw_valve('steel_d'), 'centre (the hub)', 'the filling valve, 0.9 across')
    write(C, 'panel', panel_box(450, 170), draw_panel(), 'centre', 'colour panel, 4.5 x 1.7: the four buttons sit on it')
    write(C, 'block', (-BLOCK_W / 2 - 4, BLOCK_FOOT - BLOCK_H - STUD - 4, BLOCK_W + 8, BLOCK_H + STUD + 20), draw_block(),
          f'{BLOCK_FOOT / 100} above its bottom',
          f'plastic block, {BLOCK_W / 100} x {(BLOCK_H + STUD) / 100} with its studs; its layer goes at local '
          f'(0, {(WIN_FOOT - BLOCK_FOOT) / 100}), the bottom of its mould')
    write(C, 'filler', (-32, -34, 64, 90), draw_filler(), 'the valve hub',
          'pipe and nozzle of the filling valve; the nozzle tip is 0.5 below the hub')
    write(C, 'station', (-116, -4, 232, 44), draw_station(), 'middle of its top', 'the stand a block is filled on, 2 wide')
    write(C, 'manifold', (-13, -24, 866, 48), draw_manifold(), 'left end', 'feed pipe under the tanks, 8.4 long')
    write(C, 'shelf', (-234, -4, 468, 56), draw_shelf(), 'middle of its top', 'shelf of waiting blocks, 4.6 long')
    write(C, 'belt', (-16, -4, BELT_L + 32, 154), draw_belt(), 'left end of the top', 'belt frame, 7 long')
    for p in range(4):
        write(C, f'lines_{p}', (-4, -10, BELT_L + 8, 20), draw_lines(p), 'left end',
              f'moving belt top, frame {p} of 4 (play at 12 fps, looping)')
    write(C, 'roller', (-30, -30, 60, 60), draw_roller(), 'centre (the axle)', 'belt roller, 0.5 across')
