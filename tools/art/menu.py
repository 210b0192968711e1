"""Collection `menu`: splash logo, hat animation, menu background, title, buttons, panels, carousel."""
import math
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write
import mixing

C = 'menu'


# ------------------------------------------------------------------ splash logo badges (text drawn on top)
def logo_badges():
    # "tovi": a round badge with a scalloped edge
    shapes = [('c', 0, 0, 74)]
    for i in range(16):
        x, y = polar(0, 0, 74, i * 22.5)
        shapes.append(('c', x, y, 14))
    o = shadow(0, 98, 70, 9)
    o += union(shapes, 'red')
    o += circle(0, 0, 62, 'cream')
    o += line(arc_path(0, 0, 54, -70, -20), 'white', 6, op=0.9)
    for i in range(12):
        x, y = polar(0, 0, 77, i * 30 + 11)
        o += circle(x, y, 4, 'red_d', stroke=False)
    write(C, 'logo_tovi', (-96, -96, 192, 206), o, 'centre',
          'splash badge for the word "tovi" (the text is drawn on the cream disc, about 1.1 wide)')

    # "bral": a hexagon badge
    hexa = [polar(0, 0, 92, 90 + i * 60) for i in range(6)]
    inner_ = [polar(0, 0, 72, 90 + i * 60) for i in range(6)]
    o = shadow(0, 88, 84, 9)
    o += blob(hexa, 'teal', 10)
    o += blob(inner_, 'cream', 8)
    for p in hexa:
        x, y = p[0] * 0.89, p[1] * 0.89
        o += circle(x, y, 5, 'white', stroke=False, op=0.8)
    o += line('M -52 -40 L -20 -58', 'white', 6, op=0.9)
    write(C, 'logo_bral', (-110, -98, 220, 200), o, 'centre',
          'splash badge for the word "bral" (text area about 1.3 x 1.1)')

    # "quenmar": a wide star burst badge
    burst = star_points(160, 132, 18, -90, 0, 0, ry_scale=0.52)
    o = shadow(0, 92, 140, 10)
    o += blob(burst, 'yellow', 6)
    o += rect(-118, -38, 236, 76, 38, 'cream')
    o += line('M -92 -24 L -40 -24', 'white', 6, op=0.9)
    for x in (-132, 132):
        o += circle(x, 0, 7, 'orange', stroke=True)
    write(C, 'logo_quenmar', (-176, -96, 352, 204), o, 'centre',
          'splash badge for the word "quenmar" (text area about 2.2 x 0.7)')


# ------------------------------------------------------------------ top hat and its bounce / tip frames
def hat_body():
    o = path('M -44 -22 L -50 -118 Q -50 -130 -38 -130 L 38 -130 Q 50 -130 50 -118 L 44 -22 Z', 'purple')
    o += path('M -46.3 -58 L 46.3 -58 L 45.2 -34 L -45.2 -34 Z', 'pink', stroke=False)   # band
    o += line('M -46 -58 L 46 -58 M -45 -34 L 45 -34', 'navy', 4, op=0.4)
    o += path('M -44 -22 L -50 -118 Q -50 -130 -38 -130 L 38 -130 Q 50 -130 50 -118 L 44 -22 Z', None)
    o += g(star_gold(13), tr='translate(26 -46)')
    o += line('M -32 -116 L -28 -66', 'white', 8, op=0.45)
    o += rect(-82, -26, 164, 26, 13, 'purple_d')                                       # brim
    o += line('M -64 -18 L 10 -18', 'white', 5, op=0.35)
    return o


HAT_FRAMES = [  # (lift, rotation, scale x, scale y, sparkle)
    (0, 0, 1.0, 1.0, 0),
    (0, 0, 1.12, 0.86, 0),
    (42, -6, 0.94, 1.08, 0),
    (84, -22, 1.0, 1.0, 1.0),
    (44, -10, 1.0, 1.0, 0.6),
    (0, 0, 1.06, 0.93, 0),
]


def hat_frame(lift, rot, sx, sy, sparkle):
    k = max(0.35, 1 - lift / 140)
    o = shadow(0, 4, 84 * k, 10 * k)
    o += g(hat_body(), tr=f'translate(0 {-lift}) rotate({rot}) scale({sx} {sy})')
    if sparkle:
        d = 'M 0 -22 Q 4 -4 22 0 Q 4 4 0 22 Q -4 4 -22 0 Q -4 -4 0 -22 Z'
        o += g(path(d, 'yellow'), tr=f'translate(78 -190) scale({sparkle})')
        o += g(path(d, 'white'), tr=f'translate(-88 -150) scale({sparkle * 0.6})')
    return o


def hats():
    box = (-120, -236, 240, 254)
    write(C, 'hat', box, hat_frame(*HAT_FRAMES[0]), 'bottom centre of the brim',
          'top hat (same as hat_0)')
    for i, fr in enumerate(HAT_FRAMES):
        write(C, f'hat_{i}', box, hat_frame(*fr), 'bottom centre of the brim (at rest)',
              'hat animation frame: rest, squash, jump, tip, fall, land (play once, ~10 fps)')


# ------------------------------------------------------------------ menu background
def draw_menu_bg():
    W, H = 1138, 640
    o = defs(lingrad('msky', [(0, '#86cfff'), (1, '#e6f6ff')]))
    with soft_outline():
        o += rect(-W / 2, -H / 2, W, H, 0, 'wall', stroke=False)
        o += rect(-W / 2 - 10, -330, W + 20, 40, 0, 'steel_l')
        for x in range(-600, 620, 80):
            o += line(f'M {x} -322 L {x + 40} -298 L {x + 80} -322', 'steel', 5)
        # three big arched windows
        for cx in (-375, 0, 375):
            w, top, bot = 290, -262, 70
            arch = (f'M {cx - w / 2} {bot} L {cx - w / 2} {top + 80} A {w / 2} 90 0 0 1 {cx + w / 2} {top + 80} '
                    f'L {cx + w / 2} {bot} Z')
            o += g(path(arch, 'steel_l'), tr=f'translate({cx} {(top + bot) / 2}) scale(1.09 1.07) translate({-cx} {-(top + bot) / 2})')
            o += path(arch, 'url(#msky)')
            o += g(union([('c', -34, 0, 22), ('c', 0, -12, 30), ('c', 36, 2, 20)], 'white'),
                   tr=f'translate({cx - 40} {top + 120})', op=0.95)
            o += g(union([('c', -20, 0, 14), ('c', 0, -8, 18), ('c', 22, 2, 13)], 'white'),
                   tr=f'translate({cx + 70} {top + 200})', op=0.8)
            o += line(f'M {cx} {top - 10} L {cx} {bot} M {cx - w / 2} {top + 150} L {cx + w / 2} {top + 150}', 'steel_l', 12)
            o += line(f'M {cx - w / 2 + 20} {top + 80} L {cx - w / 2 + 56} {top + 40}', 'white', 9, op=0.6)
            o += rect(cx - w / 2 - 22, bot, w + 44, 18, 9, 'steel')
        # wainscot and floor
        o += rect(-W / 2 - 10, 100, W + 20, 110, 0, 'wall_d')
        o += rect(-W / 2 - 10, 200, W + 20, 130, 0, 'floor')
        for x in range(-600, 640, 110):
            o += line(f'M {x} 214 L {x - 40} 330', 'floor_d', 5, op=0.8)
        o += rect(-W / 2 - 10, 204, W + 20, 8, 0, 'yellow', stroke=False, op=0.9)
    # conveyor belt with boxes and phones (full outlines: it is the front of the picture)
    o += shadow(0, 292, 560, 12)
    for x in (-440, -150, 150, 440):
        o += rect(x - 12, 236, 24, 56, 6, 'steel_d')
    o += rect(-W / 2 - 20, 196, W + 40, 46, 23, 'steel')
    o += rect(-W / 2 - 20, 204, W + 40, 8, 4, 'white', stroke=False, op=0.4)
    for x in range(-560, 600, 70):
        o += circle(x, 219, 10, 'steel_d')
        o += circle(x, 219, 3.5, 'steel_l', stroke=False)
    items = [(-470, 'box'), (-300, 'phone_b'), (-130, 'box'), (60, 'phone_r'), (250, 'box'), (420, 'phone_g')]
    for x, kind in items:
        if kind == 'box':
            o += rect(x - 46, 126, 92, 70, 8, '#e9b872')
            o += rect(x - 10, 126, 20, 70, 0, '#d69e52', stroke=False)
            o += rect(x - 46, 126, 92, 70, 8, None)
            o += line(f'M {x - 36} 138 L {x - 24} 138', 'white', 5, op=0.5)
        else:
            col = {'phone_b': 'blue', 'phone_r': 'red', 'phone_g': 'green'}[kind]
            o += rect(x - 26, 112, 52, 84, 12, col)
            o += rect(x - 18, 122, 36, 58, 6, 'sky_l')
            o += circle(x, 188, 3.5, 'white', stroke=False)
            o += line(f'M {x - 11} 130 L {x - 3} 142', 'white', 5, op=0.8)
    return o


# ------------------------------------------------------------------ title, phone, buttons
def title():
    w, h = 560, 160
    o = shadow(0, 108, 280, 14)
    for sgn in (-1, 1):   # ribbon tails behind the plate
        x0 = sgn * (w / 2 - 24)
        tail = [(x0, -36), (x0 + sgn * 74, -30), (x0 + sgn * 52, 16), (x0 + sgn * 74, 62), (x0, 56)]
        o += blob(tail, 'blue_d', 6)
        o += blob([(x0, 40), (x0 + sgn * 36, 56), (x0, 56)], 'navy', 2)
    o += rect(-w / 2, -h / 2 + LIP, w, h, 52, 'blue_d')
    o += rect(-w / 2, -h / 2, w, h, 52, 'blue')
    o += rect(-w / 2 + 20, -h / 2 + 18, w - 40, h - 36, 36, 'cream')
    o += line(f'M {-w / 2 + 60} {-h / 2 + 8} L {w / 2 - 120} {-h / 2 + 8}', 'white', 6, op=0.5)
    for x in (-w / 2 + 20, w / 2 - 20):
        for y in (-h / 2 + 20, h / 2 - 20):
            o += circle(x * 0.97, y * 0.8, 7, 'yellow')
    write(C, 'title_plate', (-358, -88, 716, 214), o, 'centre',
          'title banner, 5.6 x 1.6 face (7.1 with the ribbon tails); the title text goes on the cream face')


def draw_phone(col='red', apps=True):
    o = rect(-55, -95, 110, 190, 24, col)
    o += rect(-43, -76, 86, 138, 10, 'sky_l')
    o += rect(-14, -88, 28, 6, 3, 'navy', stroke=False)
    o += circle(0, 78, 8, 'white')
    if apps:
        cols = ['blue', 'yellow', 'green', 'purple', 'orange', 'teal', 'pink', 'red', 'yellow']
        for i in range(9):
            x = -26 + (i % 3) * 26
            y = -52 + (i // 3) * 30
            o += rect(x - 10, y - 10, 20, 20, 6, cols[i], stroke=False)
        o += path('M -14 38 C -26 28 -22 18 -12 20 C -7 21 -6 25 -6 27 C -6 25 -5 21 0 20 C 10 18 14 28 2 38 L -6 44 Z',
                  'red', stroke=False, tr='translate(6 0)')
    o += line('M -40 -60 L -24 -36', 'white', 7, op=0.55)
    return o


def phone_illustration():
    o = shadow(0, 118, 66, 10)
    o += g(draw_phone('red'), tr='rotate(10)')
    d = 'M 0 -22 Q 4 -4 22 0 Q 4 4 0 22 Q -4 4 -22 0 Q -4 -4 0 -22 Z'
    o += g(path(d, 'yellow'), tr='translate(70 -92)')
    o += g(path(d, 'white'), tr='translate(-74 -60) scale(0.6)')
    write(C, 'title_phone', (-96, -124, 192, 258), o, 'centre', 'phone picture beside the title')


def buttons():
    write(C, 'btn_play', plate_round_box(88), plate_round(88, 'green') + g_play(1.6, 5, 0), 'centre of the face',
          'big Play button, face 1.76 across')
    write(C, 'btn_privacy', plate_round_box(42), plate_round(42, 'blue') + g_shield(0.88), 'centre of the face',
          'privacy button: shield with a keyhole, face 0.84 across')
    for d in ('left', 'right', 'up', 'down'):
        write(C, f'btn_arrow_{d}', plate_round_box(50), plate_round(50, 'blue') +
              g_chevron(0.95, d, {'left': -3, 'right': 3}.get(d, 0), {'up': -3, 'down': 3}.get(d, 0)),
              'centre of the face', f'carousel arrow button pointing {d}, face 1.0 across')
    write(C, 'btn_policy', plate_rect_box(250, 84), plate_rect(250, 84, 'blue', rx=32) + g_shield(0.9, -88, 0),
          'centre of the face',
          'privacy-policy link button: a shield on the left; the scene writes the link text right of it')
    # a grown-up's button: a tick, not the Play triangle, so it never looks like the way into the game
    write(C, 'btn_start', plate_rect_box(240, 90), plate_rect(240, 90, 'green', rx=34) + g_check(0.8, -78, 0),
          'centre of the face', 'accept button of the consent gate: a tick on the left; the scene writes its word right of it')
    # refusing is the safe answer, so it needs no gate: a quiet grey plate, as big and as easy to press as the tick
    write(C, 'btn_decline', plate_rect_box(220, 80), plate_rect(220, 80, 'steel', rx=30) + g_cross(0.8, -72, 0),
          'centre of the face', 'refuse button of the consent gate: a cross on the left; the scene writes its words right of it')


# ------------------------------------------------------------------ panels
def emblem(cx, cy, color, glyph):
    o = plate_round(46, color, cx, cy)
    return o + glyph


def panels():
    def make(name, w, h, color, glyph, extra='', note=''):
        o = panel(w, h, header=color, header_h=64)
        o += emblem(0, -h / 2 - 6, color, glyph(0, -h / 2 - 6))
        o += extra
        top = -h / 2 - 6 - 52
        write(C, name, (-w / 2 - 4, top, w + 18, h / 2 + 20 - top), o, 'centre of the panel', note)
    make('panel_privacy', 720, 460, 'blue', lambda x, y: g_padlock(0.95, x, y - 4),
         note='privacy panel backdrop 7.2 x 4.6 (text area below the band)')
    make('panel_consent', 720, 460, 'green', lambda x, y: g_shield(1.0, x, y, mark='check'),
         note='consent panel backdrop 7.2 x 4.6')
    make('panel_exit', 600, 380, 'orange', lambda x, y: g_door(0.85, x, y),
         note='exit dialog backdrop 6 x 3.8')
    make('panel_rate', 640, 420, 'purple', lambda x, y: g_heart(1.1, x, y + 2, 'pink'), rate_picture(),
         note='rate box backdrop 6.4 x 4.2: the question goes on the band; a phone of the factory, not a row of '
              'stars a child would tap, above the answers')


def rate_picture():
    """A phone of the factory, tilted, among flat sparkles: a picture to look at, nothing that looks pressable."""
    o = shadow(0, 28, 60, 8)
    with scaled(0.55):
        o += g(draw_phone('red'), tr='translate(0 -34) rotate(-8) scale(0.55)')
    d = 'M 0 -22 Q 4 -4 22 0 Q 4 4 0 22 Q -4 4 -22 0 Q -4 -4 0 -22 Z'
    for x, y, s, col in ((-92, -70, 0.7, 'yellow'), (96, -40, 0.9, 'yellow'), (-118, 4, 0.5, 'pink'), (84, 22, 0.45, 'sky')):
        o += g(path(d, col, stroke=False), tr=f'translate({x} {y}) scale({s})', op=0.85)
    return o


# ------------------------------------------------------------------ carousel cards
CW, CH = 480, 340


def card(color, pips, art):
    o = rect(-CW / 2 + 10, -CH / 2 + 16, CW, CH, 36, 'navy', stroke=False, op=SHADOW_OPACITY)
    o += rect(-CW / 2, -CH / 2, CW, CH, 36, color)
    o += rect(-CW / 2 + 18, -CH / 2 + 18, CW - 36, CH - 96, 22, 'sky_l')
    x0, x1, y0, y1, r = -CW / 2 + 18, CW / 2 - 18, -CH / 2 + 18 + (CH - 96) * 0.72, -CH / 2 + 18 + CH - 96, 22
    o += path(f'M {n(x0)} {n(y0)} L {n(x1)} {n(y0)} L {n(x1)} {n(y1 - r)} Q {n(x1)} {n(y1)} {n(x1 - r)} {n(y1)} '
              f'L {n(x0 + r)} {n(y1)} Q {n(x0)} {n(y1)} {n(x0)} {n(y1 - r)} Z', 'floor', stroke=False)
    o += rect(-CW / 2 + 18, -CH / 2 + 18, CW - 36, CH - 96, 22, None)
    o += art
    # pips: the stage number as dots
    for i in range(pips):
        x = (i - (pips - 1) / 2) * 34
        o += circle(x, CH / 2 - 38, 11, 'white')
    o += line(f'M {-CW / 2 + 40} {-CH / 2 + 8} L {CW / 2 - 90} {-CH / 2 + 8}', 'white', 5, op=0.5)
    return o


def art_mixing():
    s = 0.62
    with scaled(s):
        o = g(mixing.draw_bowl() + g(mixing.draw_melted(), tr='translate(0 -10)') + mixing.draw_bowl_front(),
              tr=f'translate(-20 44) scale({s})')
    with scaled(0.9):
        o += g(mixing.draw_sack('blue'), tr='translate(64 -40) rotate(28) scale(0.9)')
    for x, y, col in ((26, -26, 'red'), (12, -12, 'yellow_d'), (34, -8, 'teal'), (0, -30, 'purple')):
        o += circle(x, y, 7, col, stroke=False)
    with scaled(0.8):
        o += g(mixing.draw_fire(), tr='translate(-150 40) scale(0.8)')
    return o


def art_color():
    o = ''
    for i, col in enumerate(('red', 'yellow', 'blue', 'green')):
        x = -150 + i * 100
        o += rect(x - 34, -86, 68, 110, 18, col)
        o += rect(x - 22, -74, 12, 70, 6, 'white', stroke=False, op=0.45)
        o += oline(f'M {x} 24 L {x} 40', 'steel', 12, cap='butt')
        o += path(f'M {x} 48 C {x + 4} 54 {x + 9} 60 {x + 9} 65 C {x + 9} 70 {x + 5} 73 {x} 73 '
                  f'C {x - 5} 73 {x - 9} 70 {x - 9} 65 C {x - 9} 60 {x - 4} 54 {x} 48 Z', col)
    return o


def draw_chip(cx, cy, s=1.0):
    o = ''
    for i in range(4):
        d = (i - 1.5) * 14 * s
        o += line(f'M {n(cx + d)} {n(cy - 34 * s)} L {n(cx + d)} {n(cy + 34 * s)} '
                  f'M {n(cx - 34 * s)} {n(cy + d)} L {n(cx + 34 * s)} {n(cy + d)}', 'navy', 10 * s)
        o += line(f'M {n(cx + d)} {n(cy - 32 * s)} L {n(cx + d)} {n(cy + 32 * s)} '
                  f'M {n(cx - 32 * s)} {n(cy + d)} L {n(cx + 32 * s)} {n(cy + d)}', 'yellow', 5 * s)
    o += rect(cx - 26 * s, cy - 26 * s, 52 * s, 52 * s, 8 * s, 'teal')
    o += rect(cx - 12 * s, cy - 12 * s, 24 * s, 24 * s, 4 * s, 'teal_d')
    o += line(f'M {n(cx - 18 * s)} {n(cy - 18 * s)} L {n(cx - 4 * s)} {n(cy - 18 * s)}', 'white', 4, op=0.6)
    return o


def art_press():
    o = rect(-150, 40, 300, 30, 10, 'steel_d')                     # base
    o += rect(-130, -110, 30, 155, 10, 'steel')                    # posts
    o += rect(100, -110, 30, 155, 10, 'steel')
    o += rect(-150, -124, 300, 34, 12, 'red')                      # top beam
    o += oline('M 0 -90 L 0 -46', 'steel_l', 22, cap='butt')      # piston
    o += rect(-56, -50, 112, 28, 10, 'yellow')                     # stamp head
    o += draw_chip(0, 10, 0.75)
    for sgn in (-1, 1):
        o += line(f'M {sgn * 70} 0 L {sgn * 86} -8 M {sgn * 70} 16 L {sgn * 88} 16', 'orange', 6)
    return o


def art_assemble():
    o = rect(-170, 50, 340, 24, 12, 'steel')                       # belt
    for x in range(-150, 170, 50):
        o += circle(x, 62, 6, 'steel_d', stroke=False)
    o += g(draw_phone('blue', apps=False), tr='translate(-60 24) rotate(-90) scale(0.42)')
    # robot arm
    o += rect(86, 30, 70, 22, 8, 'steel_d')
    o += oline('M 120 30 L 120 -40 L 40 -72', 'yellow', 22)
    o += circle(120, 30, 13, 'orange')
    o += circle(120, -40, 13, 'orange')
    o += oline('M 40 -72 L 24 -48 M 40 -72 L 12 -76', 'steel_d', 9)
    with scaled(0.55):
        o += g(draw_chip(0, 0, 1.0), tr='translate(14 -54) scale(0.55)')
    return o


def cards():
    for name, col, pips, art, note in (
            ('card_mixing', 'blue', 1, art_mixing(), 'stage 1: grains into the melting bowl'),
            ('card_color', 'orange', 2, art_color(), 'stage 2: colour tanks'),
            ('card_press', 'purple', 3, art_press(), 'stage 3: press making a chip'),
            ('card_assemble', 'green', 4, art_assemble(), 'stage 4: phone assembly')):
        write(C, name, (-CW / 2 - 4, -CH / 2 - 4, CW + 18, CH + 24), card(col, pips, art), 'centre',
              f'carousel card 4.8 x 3.4, {note}; white dots show the stage number')


# ------------------------------------------------------------------ the sleeping factory
def sleeping_eyes(s=1.0, cx=0, cy=0, color='white'):
    """Two closed eyes, curved down like a sleeper's, and a small content mouth."""
    o = ''
    for dx in (-30, 30):
        x = cx + dx * s
        o += oline(f'M {n(x - 16 * s)} {n(cy - 10 * s)} Q {n(x)} {n(cy + 6 * s)} {n(x + 16 * s)} {n(cy - 10 * s)}', color, 9 * s)
    o += oline(f'M {n(cx - 12 * s)} {n(cy + 26 * s)} Q {n(cx)} {n(cy + 34 * s)} {n(cx + 12 * s)} {n(cy + 26 * s)}', color, 7 * s)
    return o


def rest_pictures():
    # Play asleep: the same big plate in quiet steel, its eyes closed; it is not a button while the factory sleeps
    write(C, 'btn_play_asleep', plate_round_box(88), plate_round(88, 'steel') + sleeping_eyes(1.2, 0, -6),
          'centre of the face', 'Play asleep (the play time is up): a steel plate with closed eyes, face 1.76 across')
    # a round moon asleep in a night cap, with three soft sleep puffs rising from it and a few stars
    o = shadow(0, 150, 80, 10)
    o += circle(0, 0, 100, 'yellow')
    o += ellipse(-40, -52, 30, 14, 'white', stroke=False, op=0.5, tr='rotate(-28 -40 -52)')
    for dx in (-38, 38):
        o += line(f'M {dx - 20} 4 Q {dx} 22 {dx + 20} 4', 'navy', 9)
        o += circle(dx * 1.45, 36, 13, 'pink', stroke=False, op=0.55)
    o += line('M -14 50 Q 0 60 14 50', 'navy', 7)
    o += path('M -92 -44 Q -40 -150 60 -160 Q 130 -160 150 -96 Q 110 -120 86 -60 Z', 'blue')
    o += rect(-104, -66, 200, 36, 18, 'white', tr='rotate(-12 -4 -48)')
    o += circle(150, -96, 20, 'white')
    for x, y, r in ((130, -10, 14), (168, -44, 19), (214, -92, 25)):
        o += circle(x, y, r, 'white', op=0.9)
    for x, y, R in ((-170, -120, 22), (-160, 90, 16), (190, 80, 18), (110, 150, 13)):
        o += poly(star_points(R, R * 0.45, cx=x, cy=y), 'yellow', op=0.9)
    write(C, 'rest_moon', (-200, -200, 450, 370), o, 'centre',
          'the sleeping moon over the menu when the play time is up (night cap, sleep puffs, stars)')


def build():
    logo_badges()
    hats()
    write(C, 'menu_bg', (-569, -320, 1138, 640), draw_menu_bg(), 'centre', 'menu background, full screen')
    title()
    phone_illustration()
    buttons()
    panels()
    cards()
    rest_pictures()
