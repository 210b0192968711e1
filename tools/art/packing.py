"""Collection `packing`: stage 5 (the belt, the packing machine, the phones, the box, the truck, the end buttons)."""
import math
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write
from mixing import draw_bg
import color

C = 'packing'

CARD, CARD_D = '#e9b872', '#d69e52'      # cardboard, as on the menu's belt


# ------------------------------------------------------------------ the phones
PHONE_W, PHONE_H = 60, 100


def draw_phone(body):
    """A finished phone standing on its bottom edge (pivot), screen towards us."""
    w, h = PHONE_W, PHONE_H
    o = shadow(0, 0, 34, 4)
    o += rect(-w / 2, -h, w, h, 12, body)
    o += rect(-w / 2 + 7, -h + 14, w - 14, h - 32, 5, 'sky')
    # little app tiles on the screen, and a light streak
    for i, col in enumerate(('yellow', 'red', 'green', 'purple', 'orange', 'teal')):
        x = -14 + (i % 2) * 18
        y = -h + 22 + (i // 2) * 18
        o += rect(x - 5, y, 14, 12, 4, col, stroke=False)
    o += line(f'M {-w / 2 + 12} {-h + 70} L {-w / 2 + 26} {-h + 20}', 'white', 5, op=0.55)
    o += rect(-8, -h + 5, 16, 5, 2.5, 'navy', stroke=False, op=0.8)      # speaker
    o += circle(0, -9, 5, 'steel_l')                                      # home button
    return o


def draw_packed():
    """The phone as the machine leaves it: in a cardboard sleeve with a window and a blue band."""
    w, h = 78, 108
    o = shadow(0, 0, 42, 4)
    o += rect(-w / 2, -h, w, h, 8, CARD)
    o += rect(-w / 2 + 9, -h + 12, w - 18, h - 40, 6, 'sky_l')            # window onto the phone
    o += rect(-22, -h + 16, 44, h - 48, 6, 'steel_d', stroke=False, op=0.9)
    o += rect(-17, -h + 21, 34, h - 60, 3, 'sky', stroke=False)
    o += line(f'M -12 {-h + 50} L -2 {-h + 24}', 'white', 5, op=0.6)
    o += rect(-w / 2, -26, w, 14, 0, 'blue', stroke=False)                # band
    o += line(f'M {-w / 2} -26 L {w / 2} -26 M {-w / 2} -12 L {w / 2} -12', 'navy', 4, op=0.35)
    o += rect(-w / 2, -h, w, h, 8, None)
    o += g(star_gold(7, 0, -19, 'yellow'), op=1)
    o += line(f'M {w / 2 - 8} {-h + 8} L {w / 2 - 8} -32', CARD_D, 5, op=0.9)
    return o


# ------------------------------------------------------------------ the belt
BELT_L = 930          # 9.3 long
SEG = 320             # each of the three moving line strips
STRIPE = 40           # stripe period; four frames move it by a quarter each


def draw_belt():
    """The belt's frame: pivot at the middle of its top edge (where the phones stand)."""
    half = BELT_L / 2
    o = shadow(0, 118, half, 8)
    for x in range(-int(half) + 60, int(half), 240):                      # legs
        o += rect(x - 10, 44, 20, 70, 6, 'steel_d')
        o += rect(x - 24, 108, 48, 12, 6, 'steel')
    o += rect(-half - 10, 14, BELT_L + 20, 38, 10, 'steel')               # side rail
    o += line(f'M {-half} 22 L {half} 22', 'white', 5, op=0.45)
    for x in range(-int(half) + 20, int(half), 120):
        o += circle(x, 43, 3.5, 'steel_d', stroke=False)
    return o


def draw_lines(frame):
    """The belt's running surface: dark rubber with light stripes, shifted by a quarter period per frame."""
    o = rect(-SEG / 2, 0, SEG, 14, 0, 'rubber', stroke=False)
    shift = frame * STRIPE / 4
    x = -SEG / 2 - STRIPE + shift
    while x < SEG / 2:
        a, b = max(x, -SEG / 2), min(x + 12, SEG / 2)
        if b > a:
            o += poly([(a, 2), (b, 2), (b, 12), (a, 12)], 'steel_l', stroke=False)
        x += STRIPE
    o += line(f'M {-SEG / 2} 1 L {SEG / 2} 1', 'navy', 3, op=0.7)
    return o


def draw_roller():
    o = circle(0, 0, 15, 'steel_l')
    for i in range(3):
        a = math.radians(-90 + i * 120)
        o += line(f'M 0 0 L {n(10 * math.cos(a))} {n(10 * math.sin(a))}', 'steel_d', 5)
    o += circle(0, 0, 4, 'navy', stroke=False)
    return o


def draw_machine():
    """The packing machine over the belt: the phones go in bare on the left and come out packed on the right."""
    w, top = 210, 290
    o = shadow(0, 6, w / 2 + 10, 8)
    o += rect(-w / 2, -top, w, top - 8, 22, 'teal')
    o += rect(-w / 2 - 8, -top - 14, w + 16, 34, 14, 'teal_d')            # roof
    o += rect(-60, -top - 44, 44, 30, 8, 'steel')                          # chimney of the wrapping unit
    o += ellipse(-38, -top - 44, 22, 7, 'steel_l')
    # the tunnel the belt runs through, closed with a striped curtain
    o += rect(-w / 2 + 12, -150, w - 24, 136, 14, 'navy', stroke=False, op=0.85)
    for i, x in enumerate(range(int(-w / 2 + 16), int(w / 2 - 16), 22)):
        o += rect(x, -146, 20, 128, 6, 'yellow' if i % 2 == 0 else 'orange', stroke=False, op=0.95)
    o += rect(-w / 2 + 12, -150, w - 24, 136, 14, None)
    # control panel: a screen with a box on it, and three lights
    o += rect(-70, -top + 22, 140, 88, 14, 'steel_l')
    o += rect(-58, -top + 32, 76, 56, 8, 'sky')
    o += rect(-38, -top + 48, 36, 28, 4, CARD, stroke=True)
    o += line(f'M -38 {-top + 56} L -2 {-top + 56}', 'blue', 5)
    for i, col in enumerate(('green', 'yellow', 'red')):
        o += circle(44, -top + 38 + i * 24, 9, col)
    o += line(f'M {-w / 2 + 14} {-top + 10} L {-w / 2 + 14} -170', 'white', 7, op=0.45)
    return o


# ------------------------------------------------------------------ the box
BOX_W, BOX_H, FRONT_H = 270, 120, 62


def draw_box_open():
    """The open box: its back wall and inside, flaps standing open (the front wall is a sprite of its own)."""
    w, h = BOX_W, BOX_H
    o = shadow(0, 2, w / 2 + 8, 7)
    o += poly([(-w / 2, -h), (-w / 2 - 40, -h - 46), (-w / 2 + 20, -h - 56), (-w / 2 + 34, -h)], CARD_D)   # left flap
    o += poly([(w / 2, -h), (w / 2 + 40, -h - 46), (w / 2 - 20, -h - 56), (w / 2 - 34, -h)], CARD_D)       # right flap
    o += poly([(-w / 2 + 10, -h), (-w / 2 + 30, -h - 30), (w / 2 - 30, -h - 30), (w / 2 - 10, -h)], CARD)  # back flap
    o += rect(-w / 2, -h, w, h, 8, CARD)
    o += rect(-w / 2 + 10, -h + 8, w - 20, h - 16, 6, CARD_D, stroke=False)                               # inside
    o += line(f'M {-w / 2 + 18} {-h + 16} L {-w / 2 + 18} -20', 'white', 5, op=0.35)
    return o


# The box's coloured band lies across its front, 0.2 .. 0.5 above its bottom, on the open box's front wall and on
# the closed box alike: one band picture (its pivot the box's bottom centre) serves both, in the paint the child
# picked in the colour stage, or blue for a stage played on its own.
BAND_LO, BAND_HI = 20, 50


def draw_band(paint=None):
    """The band round the box, with the paint's mark (a star in the middle when no paint was picked)."""
    w = BOX_W
    if paint is None:
        face, mark_colour = c('blue'), None
    else:
        face, _dark, mark_colour = color.PAINTS[paint]
    h = BAND_HI - BAND_LO
    o = rect(-w / 2, -BAND_HI, w, h, 0, face, stroke=False, op=0.95)
    if mark_colour is None:
        o += g(star_gold(10, 0, -(BAND_LO + BAND_HI) / 2, 'yellow'))
    else:
        o += color.pattern(paint, -w / 2 + 6, -BAND_HI, w - 12, h, 26, 7, mark_colour, 0.75)
    o += line(f'M {-w / 2} {-BAND_HI} L {w / 2} {-BAND_HI} M {-w / 2} {-BAND_LO} L {w / 2} {-BAND_LO}', 'navy', 4, op=0.35)
    return o


def draw_box_front():
    """The box's front wall, drawn over the phones standing inside (its band is a picture of its own)."""
    w, fh = BOX_W, FRONT_H
    o = rect(-w / 2, -fh, w, fh, 8, CARD)
    o += rect(-w / 2, -fh, w, fh, 8, None)
    o += line(f'M {-w / 2 + 12} -10 L {w / 2 - 12} -10', CARD_D, 5, op=0.9)
    return o


def draw_box_closed():
    w, h = BOX_W, BOX_H
    o = shadow(0, 2, w / 2 + 8, 7)
    o += poly([(-w / 2 + 4, -h), (-w / 2 + 24, -h - 20), (w / 2 - 24, -h - 20), (w / 2 - 4, -h)], CARD_D)  # lid top
    o += rect(-w / 2, -h, w, h, 8, CARD)
    o += rect(-18, -h - 18, 36, h + 18, 0, 'cream_d', stroke=False, op=0.95)                              # tape
    o += line(f'M -18 {-h} L -18 0 M 18 {-h} L 18 0', 'navy', 3, op=0.3)
    o += rect(-w / 2, -h, w, h, 8, None)
    o += g(star_gold(11, -80, -h + 34, 'yellow'))
    o += g(star_gold(11, 80, -h + 34, 'yellow'))
    o += g(g_heart(0.9, 0, -h + 30, 'red'))
    o += line(f'M {-w / 2 + 14} {-h + 12} L {-w / 2 + 14} -16', 'white', 5, op=0.45)
    return o


# ------------------------------------------------------------------ the truck
def draw_truck():
    """A truck backing in: the bed on the left (its top 0.71 above the pivot), the cab on the right."""
    o = shadow(-190, 108, 200, 9)
    # side skirt and chassis under the bed, with the mudguard of the rear wheel (the wheel is its own object)
    o += rect(-385, -45, 380, 110, 14, 'steel_d')
    o += path('M -300 65 L -300 40 Q -300 -10 -250 -10 Q -200 -10 -200 40 L -200 65 Z', 'navy', stroke=False, op=0.85)
    o += line('M -375 -30 L -10 -30', 'white', 5, op=0.35)
    # the front wheel under the cab: round all over (a plain tyre and hub), so it looks the same turning or not
    o += path('M -114 65 L -114 40 Q -114 -8 -62 -8 Q -10 -8 -10 40 L -10 65 Z', 'navy', stroke=False, op=0.85)
    o += circle(-62, 60, 42, 'rubber')
    o += circle(-62, 60, 24, 'steel_l')
    o += circle(-62, 60, 9, 'steel_d')
    # the flat bed
    o += rect(-390, -71, 292, 28, 8, 'yellow')
    o += line('M -380 -62 L -108 -62', 'white', 5, op=0.6)
    o += rect(-394, -110, 16, 50, 6, 'yellow_d')                            # tailboard post
    # the cab
    o += path('M -98 -45 L -98 -185 Q -98 -200 -83 -200 L -46 -200 Q -12 -200 -9 -160 L -6 -45 Z', 'blue')
    o += path('M -84 -110 L -84 -178 L -48 -178 Q -28 -178 -25 -140 L -23 -110 Z', 'sky')
    o += line('M -74 -120 L -60 -168', 'white', 6, op=0.6)
    o += rect(-98, -60, 92, 18, 6, 'steel_l')                             # bumper line
    o += circle(-18, -72, 8, 'yellow')                                      # lamp
    o += rect(-88, -210, 56, 12, 6, 'orange')                              # roof light
    return o


def draw_truck_tire():
    o = circle(0, 0, 45, 'rubber')
    for i in range(10):
        a = math.radians(i * 36)
        o += line(f'M {n(39 * math.cos(a))} {n(39 * math.sin(a))} L {n(45 * math.cos(a))} {n(45 * math.sin(a))}',
                  'navy', 5)
    o += circle(0, 0, 27, 'steel_l')
    for i in range(5):
        a = math.radians(-90 + i * 72)
        o += line(f'M 0 0 L {n(22 * math.cos(a))} {n(22 * math.sin(a))}', 'steel_d', 7)
    o += circle(0, 0, 10, 'yellow')
    o += circle(0, -19, 5, 'red', stroke=False)
    return o


# ------------------------------------------------------------------ the end buttons
BIG = 2.5   # drawn 2.5 times the common buttons: the stage grows them to scale 0.4


def big_button(plate_color, glyph):
    with scaled(BIG):
        body = g(plate_round(55, plate_color) + glyph(), tr=f'scale({BIG})')
    x, y, w, h = plate_round_box(55)
    return (x * BIG, y * BIG, w * BIG, h * BIG), body


# ------------------------------------------------------------------ build
def build():
    write(C, 'bg', (-1060, -320, 2120, 640), draw_bg(), 'centre',
          'the factory hall, 21.2 x 6.4 (the same hall as the mixing stage); place at x 2.4 so both camera stops are covered')
    for name, body in (('phone_blue', 'blue'), ('phone_red', 'red'), ('phone_green', 'green')):
        write(C, name, (-36, -104, 72, 108), draw_phone(body), 'bottom centre',
              'a finished phone, 0.6 x 1.0, standing on the belt')
    write(C, 'packed', (-45, -112, 90, 116), draw_packed(), 'bottom centre',
          'a phone packed by the machine, 0.78 x 1.08; also its outline in the box')
    write(C, 'belt', (-BELT_L // 2 - 16, 8, BELT_L + 32, 124), draw_belt(), 'middle of the top edge',
          'conveyor frame 9.3 long; the running surface (lines_*) lies on its top edge, rollers at local y -0.24')
    for f in range(4):
        write(C, f'lines_{f}', (-SEG // 2, -2, SEG, 18), draw_lines(f), 'middle of the top edge',
              'running belt surface, 3.2 long: four frames, each moves the stripes a quarter on')
    write(C, 'roller', (-19, -19, 38, 38), draw_roller(), 'centre (the axle)', 'belt roller, 0.3 across')
    write(C, 'machine', (-120, -342, 240, 352), draw_machine(), 'bottom centre',
          'packing machine, 2.1 wide; its tunnel spans local y 0.14 .. 1.5 over the belt')
    write(C, 'box_open', (-185, -184, 370, 190), draw_box_open(), 'bottom centre',
          'the open box, 2.7 x 1.2, flaps up; the phones stand inside at local y 0.16')
    write(C, 'box_front', (-139, -66, 278, 70), draw_box_front(), 'bottom centre (same as the box)',
          'front wall of the open box, 0.62 high, drawn over the phones')
    write(C, 'band', (-BOX_W // 2, -BAND_HI - 4, BOX_W, BAND_HI - BAND_LO + 8), draw_band(), 'the box\'s bottom centre',
          'the band round the box, 0.2 .. 0.5 above its bottom, blue with a star (no paint picked)')
    for paint in sorted(color.PAINTS):
        write(C, f'band_paint{paint}', (-BOX_W // 2, -BAND_HI - 4, BOX_W, BAND_HI - BAND_LO + 8), draw_band(paint),
              'the box\'s bottom centre', f'the band round the box in paint {paint} of the colour stage, with its mark')
    write(C, 'box', (-141, -146, 282, 152), draw_box_closed(), 'bottom centre (same as the open box)',
          'the closed box, taped shut')
    write(C, 'truck', (-400, -216, 404, 336), draw_truck(), 'the truck\'s reference point',
          'truck backing in: bed top at local y 0.71, bed from x -3.9 to -0.98, cab to -0.06; the rear wheel '
          '("tire") at local (-2.5, -0.6)')
    write(C, 'truck_tire', (-49, -49, 98, 98), draw_truck_tire(), 'centre (the axle)', 'truck wheel, 0.9 across')
    box, body = big_button('blue', lambda: g_house(1.05))
    write(C, 'btn_home', box, body, 'centre of the face', 'home button for scale 0.4 (face 1.1 across there)')
    box, body = big_button('orange', lambda: g_replay(1.15, -2, 5))
    write(C, 'btn_replay', box, body, 'centre of the face', 'replay button for scale 0.4 (face 1.1 across there)')
