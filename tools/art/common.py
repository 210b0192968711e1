"""Collection `common`: shared by every scene."""
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write, box_around

C = 'common'


def hint_arrows():
    # fat rounded arrow pointing down, drawn once and rotated for the other directions
    shape = [(-15, -44), (15, -44), (15, 0), (34, 0), (0, 40), (-34, 0), (-15, 0)]
    body = blob(shape, 'yellow', 8)
    body += line('M -6 -40 L -6 -4', 'white', 7, op=0.65)
    body += line('M -22 7 L -8 24', 'white', 6, op=0.5)
    body += line('M 11 -38 L 11 -4', 'yellow_d', 5, op=0.6)
    minx, maxx, miny, maxy = -52, 52, -60, 58
    for name, rot in (('arrow_down', 0), ('arrow_left', 90), ('arrow_up', 180), ('arrow_right', -90)):
        if rot == 0:
            box = (minx, miny, maxx - minx, maxy - miny)
        elif rot == 180:
            box = (minx, -maxy, maxx - minx, maxy - miny)
        elif rot == 90:   # (x,y) -> (-y, x)
            box = (-maxy, minx, maxy - miny, maxx - minx)
        else:             # (x,y) -> (y, -x)
            box = (miny, minx, maxy - miny, maxx - minx)
        tip = {0: 'down', 90: 'left', 180: 'up', -90: 'right'}[rot]
        write(C, name, box, g(body, tr=f'rotate({rot})') if rot else body, 'centre',
              f'hint arrow pointing {tip}; its tip is 0.4 from the pivot')


def buttons():
    # next: round green plate with a right chevron, 1.3 across
    write(C, 'btn_next', plate_round_box(62), plate_round(62, 'green') + g_chevron(1.15, 'right', 3, 0),
          'centre of the face', 'next button, face 1.24 across')
    write(C, 'btn_home', plate_round_box(55), plate_round(55, 'blue') + g_house(1.05), 'centre of the face',
          'home button, face 1.1 across')
    write(C, 'btn_replay', plate_round_box(55), plate_round(55, 'orange') + g_replay(1.15, -2, 5), 'centre of the face',
          'replay button, face 1.1 across')
    write(C, 'btn_ok', plate_rect_box(160, 84), plate_rect(160, 84, 'green') + g_check(1.2), 'centre of the face',
          'OK / confirm pill, face 1.6 x 0.84')
    write(C, 'btn_yes', plate_round_box(55), plate_round(55, 'green') + g_check(1.2), 'centre of the face',
          'yes (check), face 1.1 across')
    write(C, 'btn_no', plate_round_box(55), plate_round(55, 'red') + g_cross(1.2), 'centre of the face',
          'no (cross), face 1.1 across')
    write(C, 'btn_close', plate_round_box(36), plate_round(36, 'red') + g_cross(0.75), 'centre of the face',
          'close (X), face 0.72 across')
    for col in ('green', 'blue', 'yellow', 'orange', 'red', 'purple'):
        write(C, f'plate_round_{col}', plate_round_box(55), plate_round(55, col), 'centre of the face',
              'plain round button plate, face 1.1 across')
        write(C, f'plate_rect_{col}', plate_rect_box(240, 90), plate_rect(240, 90, col, rx=34),
              'centre of the face', 'plain rounded-rect button plate, face 2.4 x 0.9')


def hand_pointer():
    o = shadow(8, 128, 34, 6)
    o += rect(-22, 100, 60, 22, 8, 'blue')                          # cuff
    o += line('M -14 106 L 30 106', 'white', 5, op=0.5)
    o += oline('M 0 18 L 0 60', 'skin', 24)                         # index finger
    o += rect(-20, 46, 54, 58, 20, 'skin')                          # fist
    o += line('M 0 40 L 0 60', 'skin', 24 - 12 + 12)                # finger joins the fist
    o += line('M 14 50 L 14 62', 'navy', 5)                         # curled fingers
    o += line('M 25 52 L 25 63', 'navy', 5)
    o += oline('M -12 86 L 12 74', 'skin', 14)                      # thumb across the fist
    o += line('M -6 26 L -6 44', 'white', 5, op=0.55)               # shine on the finger
    o += rect(-6, 9, 12, 10, 5, 'white', stroke=False, op=0.55)     # nail
    o += line('M 22 92 L 28 80', 'skin_d', 5, op=0.8)
    write(C, 'hand_pointer', (-30, -6, 78, 140), o, 'the fingertip (top of the finger)',
          'idle-hint hand, finger pointing up; rotate it to point elsewhere')


def particles():
    grey = '#dfe4ec'
    # star
    p = star_points(30, 14, 5)
    o = blob(p, grey, 3) .replace(NAVY, grey)
    o += g(blob(p, 'white', 3).replace(NAVY, 'white'), tr='translate(-1.5 -2) scale(0.86)')
    write(C, 'star', (-36, -36, 72, 68), o, 'centre', 'particle star, white (tinted at run time)')
    # sparkle (4 points)
    d = 'M 0 -34 Q 6 -6 34 0 Q 6 6 0 34 Q -6 6 -34 0 Q -6 -6 0 -34 Z'
    o = path(d, grey, stroke=False) + g(path(d, 'white', stroke=False), tr='translate(-1 -1.5) scale(0.84)')
    write(C, 'sparkle', (-36, -36, 72, 72), o, 'centre', 'particle 4-point sparkle, white')
    # dot
    o = circle(0, 0, 12, grey, stroke=False) + circle(-1.5, -1.5, 9.5, 'white', stroke=False)
    write(C, 'dot', (-13, -13, 26, 26), o, 'centre', 'particle dot, white')
    # smoke puff
    blobs = [('c', -16, 6, 16), ('c', 0, -8, 20), ('c', 17, 3, 16), ('c', 2, 9, 16)]
    o = ''.join(circle(x, y, r, grey, stroke=False) for _, x, y, r in blobs)
    o += ''.join(circle(x - 2, y - 3, r * 0.86, 'white', stroke=False) for _, x, y, r in blobs)
    write(C, 'puff', (-34, -30, 68, 58), o, 'centre', 'particle smoke puff, white')
    # drop
    d = 'M 0 -24 C 6 -14 16 -2 16 8 C 16 17 9 23 0 23 C -9 23 -16 17 -16 8 C -16 -2 -6 -14 0 -24 Z'
    o = path(d, grey, stroke=False) + g(path(d, 'white', stroke=False), tr='translate(-1 0.5) scale(0.84)')
    o += ellipse(-6, 6, 3, 6, 'white', stroke=False)
    write(C, 'drop', (-18, -26, 36, 51), o, 'centre', 'particle drop, white')
    # reward star, gold, outlined
    write(C, 'star_gold', (-46, -46, 92, 88), star_gold(40), 'centre', 'gold reward / rating star')
    # soft shadow
    write(C, 'shadow', (-100, -20, 200, 40), shadow(0, 0, 100, 20, op=0.22), 'centre',
          'soft ground shadow; scale to fit')


def loading_bar():
    # back track (drawn under the fill)
    o = rect(-372, -24, 744, 48, 24, 'navy', stroke=False, op=0.45)
    write(C, 'loadbar_back', (-376, -28, 752, 56), o, 'centre',
          'loading bar track, draw below the fill; inner window 7.40 x 0.44')
    # fill: 1 x 0.34, pivot at its left-middle, stretched rightwards by the engine
    h = 34.16
    o = rect(0, -h / 2, 100, h, 0, 'green', stroke=False)
    o += rect(0, -h / 2 + 5, 100, 7, 0, 'white', stroke=False, op=0.45)
    o += rect(0, h / 2 - 9, 100, 9, 0, 'green_d', stroke=False, op=0.8)
    write(C, 'loadbar_fill', (0, -h / 2, 100, h), o, 'left-middle edge',
          'loading bar fill, 1 wide: set its drawn width; place its pivot 0.02 right of the window\'s left end')
    # frame ring (drawn above the fill): hides the fill's square ends in rounded ends
    cl = 370 + 6 + 5   # centre line of the ring band
    r = 22 + 11
    rr = f'M {-(cl - r)} -33 L {cl - r} -33 A {r} {r} 0 0 1 {cl - r} 33 L {-(cl - r)} 33 A {r} {r} 0 0 1 {-(cl - r)} -33 Z'
    o = g(line(rr, 'navy', 22, op=0.18), tr='translate(5 9)')  # soft shadow
    o += line(rr, 'navy', 22)
    o += line(rr, 'white', 10)
    o += line(f'M {-(cl - r) + 10} -30 L {cl - r - 10} -30', 'sky', 4, op=0.9)
    write(C, 'loadbar_frame', (-396, -48, 792, 100), o, 'centre',
          'loading bar frame ring, draw above the fill; window 7.40 x 0.44 (inside edge at x = -3.70)')


def loading_bg():
    W, H = 1138, 640
    o = defs(lingrad('lbg', [(0, 'gear_l'), (1, 'gear')]))
    o += rect(-W / 2, -H / 2, W, H, 0, 'url(#lbg)', stroke=False)
    # gentle diagonal stripes
    for i in range(-8, 9):
        x = i * 140
        o += path(f'M {x} -330 L {x + 60} -330 L {x - 300} 330 L {x - 360} 330 Z', 'white', stroke=False, op=0.06)
    gears = [(-470, -230, 150, 12, 'gear_d', 0.5), (-300, 250, 110, 10, 'gear_l', 0.9), (420, 220, 170, 14, 'gear_d', 0.5),
             (520, -250, 120, 10, 'gear_l', 0.9), (-560, 60, 80, 8, 'gear_l', 0.9), (250, -300, 70, 8, 'gear_d', 0.45),
             (-90, -290, 55, 8, 'gear_l', 0.9), (90, 300, 85, 9, 'gear_d', 0.45), (600, 20, 60, 8, 'gear_d', 0.45)]
    with soft_outline(0.25):
        for x, y, R, t, col, op in gears:
            pts_ = gear_points(R, R * 0.2, t, x, y, phase=x * 0.01)
            o += g(poly(pts_, col) + circle(x, y, R * 0.55, 'gear', stroke=True) +
                   circle(x, y, R * 0.22, col, stroke=True), op=op)
    # sparkles
    for x, y, s in ((-200, -120, 1.0), (300, -110, 0.8), (-380, 150, 0.7), (300, 40, 0.9), (0, -210, 0.6)):
        d = (f'M {x} {y - 20 * s} Q {x + 4 * s} {y - 4 * s} {x + 20 * s} {y} Q {x + 4 * s} {y + 4 * s} {x} {y + 20 * s} '
             f'Q {x - 4 * s} {y + 4 * s} {x - 20 * s} {y} Q {x - 4 * s} {y - 4 * s} {x} {y - 20 * s} Z')
        o += path(d, 'white', stroke=False, op=0.7)
    # a friendly pair of big gears in the middle, above the bar
    o += shadow(0, 20, 150, 14, op=0.15)
    o += poly(gear_points(70, 16, 10, -50, -80, 0.1), 'yellow') + circle(-50, -80, 34, 'orange') + circle(-50, -80, 12, 'yellow')
    o += poly(gear_points(48, 13, 8, 62, -40, 0.35), 'red') + circle(62, -40, 22, 'red_d') + circle(62, -40, 8, 'red')
    o += ellipse(-72, -112, 16, 7, 'white', stroke=False, op=0.5, tr='rotate(-30 -72 -112)')
    write(C, 'loading_bg', (-W / 2, -H / 2, W, H), o, 'centre',
          'full-screen loading overlay; keep the bar around y = -1.2 .. -1.8')


def panels():
    write(C, 'panel', panel_box(600, 400), panel(600, 400), 'centre', 'generic dialog backdrop 6 x 4')
    write(C, 'dim', (-50, -50, 100, 100), rect(-50, -50, 100, 100, 0, 'navy', stroke=False, op=0.45), 'centre',
          'screen dimmer behind a dialog: 1 x 1 of navy at 45 %; scale it to (11.4, 6.4)')


def build():
    hint_arrows()
    buttons()
    hand_pointer()
    particles()
    loading_bar()
    loading_bg()
    panels()
