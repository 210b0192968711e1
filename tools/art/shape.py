"""Collection `shape`: stage 3 (conveyor, blocks and their colour faces, whiteners, the press, its buttons,
wheels, handle and the finished chip)."""
import math
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write
from mixing import draw_bg, draw_tire
from color import PAINTS, pattern

C = 'shape'

# The four block colours: the colour stage's paints, in its order, each with its own mark (dots, stripes,
# stars, squares), so a child who picked a paint sees the same paint here, by hue and by mark.
FACE_COLOURS = tuple((f'color{k}', k) for k in sorted(PAINTS))

BLOCK_W, BLOCK_H = 124, 92      # the block stands on its pivot (bottom centre)
BELT_W, BELT_H = 200, 44        # one belt piece; its top edge is the pivot line


# ------------------------------------------------------------------ the conveyor
def draw_belt(phase):
    """One belt piece, 2 long; `phase` (0..2) shifts its cleats a third of their spacing, for the run clip."""
    o = rect(-BELT_W / 2, 0, BELT_W, BELT_H, 0, 'rubber', stroke=False)
    o += rect(-BELT_W / 2, 4, BELT_W, 6, 0, 'white', stroke=False, op=0.25)
    step = 40
    for k in range(-1, BELT_W // step + 1):
        x = -BELT_W / 2 + k * step + phase * step / 3
        if -BELT_W / 2 + 4 <= x <= BELT_W / 2 - 4:
            o += line(f'M {n(x)} 12 L {n(x - 8)} 36', 'steel_d', 6)
    o += line(f'M {-BELT_W / 2} 0 L {BELT_W / 2} 0 M {-BELT_W / 2} {BELT_H} L {BELT_W / 2} {BELT_H}', 'navy', SW, cap='butt')
    return o


def draw_roller():
    s = 0.45
    with scaled(s):
        return g(draw_tire(), tr=f'scale({s})')


def draw_conveyor_frame():
    """The frame under the belt: a long steel rail on legs, 10.2 long, its top at the pivot line."""
    L = 510
    o = shadow(0, 96, L - 40, 8)
    for x in range(-460, 470, 184):
        o += rect(x - 11, 40, 22, 54, 6, 'steel_d')
        o += rect(x - 22, 86, 44, 12, 6, 'steel')
    o += rect(-L, 0, 2 * L, 48, 14, 'steel')
    o += rect(-L + 10, 34, 2 * L - 20, 8, 4, 'steel_d', stroke=False, op=0.5)
    for x in range(-480, 500, 120):
        for y in (24,):
            o += circle(x, y, 4, 'steel_d', stroke=False)
    o += rect(-L - 16, -4, 24, 56, 8, 'yellow')
    o += rect(L - 8, -4, 24, 56, 8, 'yellow')
    return o


# ------------------------------------------------------------------ blocks
def draw_block():
    w, h = BLOCK_W, BLOCK_H
    o = shadow(0, 2, w * 0.48, 5)
    o += rect(-w / 2, -h, w, h, 16, 'cream')
    o += rect(-w / 2 + 10, -h + 10, w - 20, h - 20, 10, 'cream_d', stroke=False)
    o += line(f'M {-w / 2 + 10} {-h + 14} L {-w / 2 + 10} -16', 'white', 6, op=0.8)
    for x in (-w / 2 + 16, w / 2 - 16):          # studs on top, like a toy brick
        o += rect(x - 12, -h - 12, 24, 16, 6, 'cream')
    return o


def draw_face(paint):
    """The colour face of a block, drawn over its middle; pivot at the block's bottom centre."""
    w, h = BLOCK_W - 28, BLOCK_H - 30
    face, _dark, mark_colour = PAINTS[paint]
    o = rect(-w / 2, -BLOCK_H + 15, w, h, 10, face)
    o += pattern(paint, -w / 2 + 4, -BLOCK_H + 19, w - 8, h - 8, 22, 6, mark_colour, 0.6)
    o += rect(-w / 2 + 10, -BLOCK_H + 22, w * 0.45, 9, 4.5, 'white', stroke=False, op=0.55)
    o += circle(w / 2 - 14, -22, 6, 'white', stroke=False, op=0.35)
    return o


# ------------------------------------------------------------------ whiteners
def draw_nozzle():
    """A whitener head hanging from the ceiling pipe: tank with its push-button seat, nozzle pointing down."""
    o = oline('M 0 -200 L 0 -120', 'steel', 18, cap='butt')
    o += rect(-52, -130, 104, 118, 30, 'white')
    o += line('M -38 -112 L -38 -34', 'sky', 7, op=0.9)
    o += rect(-44, -60, 88, 14, 7, 'blue', stroke=False, op=0.8)
    o += blob([(-18, -14), (18, -14), (10, 14), (-10, 14)], 'steel_d', 3)   # nozzle
    o += circle(0, 20, 5, 'sky', stroke=False)
    return o


def draw_push(colour, pressed=False):
    """A round push button seen from the front: a cap on a ring; pressed, the cap sits low and dark."""
    o = shadow(0, 40, 38, 6)
    o += rect(-44, 12, 88, 24, 12, 'steel_d')                   # ring
    if pressed:
        o += ellipse(0, 14, 36, 12, colour + '_d')
        o += ellipse(-10, 10, 14, 4, 'white', stroke=False, op=0.35)
    else:
        o += path('M -36 14 L -36 -14 A 36 16 0 0 1 36 -14 L 36 14 Z', colour + '_d')
        o += ellipse(0, -14, 36, 16, colour)
        o += ellipse(-12, -19, 14, 5, 'white', stroke=False, op=0.55)
    return o


# ------------------------------------------------------------------ the press
MX, MY = 472, 144   # the machine's pivot, in the picture: 4.72 right of and 1.44 below the world origin


def draw_machine():
    """The press and its cabinet. The pivot is where the blocks' places are measured from: their place
    (-3.26, 0.24) is the chamber's floor; the chamber (the drop area) spans world x -0.41 .. 3.33,
    y -1.6 .. 1.63 with the pivot at world (4.72, -1.44)."""
    def X(wx): return wx * 100 - MX          # picture x of a world x
    def Yw(wy): return -(wy * 100 + MY)      # picture y of a world y
    o = shadow(X(3.4), Yw(-2.6) + 4, 420, 12)
    # ---- press: base, two columns, the top with the ram
    o += rect(X(-0.7), Yw(-1.2), 430, 140, 18, 'steel_d')                        # base: the chamber's floor at y -1.2
    o += rect(X(-0.55), Yw(-1.2) + 8, 400, 10, 5, 'white', stroke=False, op=0.3)
    for x in range(int(X(-0.55)), int(X(3.2)), 60):
        o += path(f'M {x} {n(Yw(-2.3))} L {x + 26} {n(Yw(-2.3))} L {x + 14} {n(Yw(-2.5))} L {x - 12} {n(Yw(-2.5))} Z', 'yellow', stroke=False)
    o += rect(X(-0.7), Yw(-1.2), 430, 140, 18, None)
    o += rect(X(-0.7), Yw(1.95), 50, 315, 14, 'steel')                            # left column
    o += rect(X(3.18), Yw(1.95), 50, 315, 14, 'steel')                            # right column
    o += rect(X(-0.8), Yw(2.5), 450, 64, 20, 'purple')                            # top
    o += line(f'M {n(X(-0.6))} {n(Yw(2.38))} L {n(X(3.5))} {n(Yw(2.38))}', 'white', 6, op=0.5)
    o += rect(X(0.95), Yw(1.95), 100, 22, 6, 'steel_d')                           # ram
    o += rect(X(0.35), Yw(1.73), 220, 20, 8, 'steel_l')
    # ---- chamber glass behind the blocks (the columns frame it)
    o += rect(X(-0.2), Yw(1.95), 352, 315, 8, 'sky', fop=0.25)
    o += line(f'M {n(X(0.0))} {n(Yw(1.4))} L {n(X(0.3))} {n(Yw(0.9))}', 'white', 8, op=0.6)
    # ---- cabinet on legs, to the right
    for x in (3.8, 7.2):
        o += rect(X(x) - 14, Yw(-1.45), 28, 112, 8, 'steel_d')
        o += rect(X(x) - 30, Yw(-2.5), 60, 16, 8, 'steel')
    o += rect(X(3.5), Yw(2.3), 420, 375, 30, 'teal')
    o += line(f'M {n(X(3.7))} {n(Yw(2.0))} L {n(X(3.7))} {n(Yw(-1.1))}', 'white', 8, op=0.35)
    # display frame (the countdown's numbers are the game's own text, drawn over it)
    o += rect(X(5.0), Yw(1.85), 220, 150, 22, 'steel_l')
    o += rect(X(5.12), Yw(1.73), 196, 126, 14, 'navy')
    o += line(f'M {n(X(5.25))} {n(Yw(1.6))} L {n(X(5.55))} {n(Yw(1.6))}', 'white', 5, op=0.4)
    # seat of the machine button and of the handle's hub
    o += circle(X(4.3), Yw(0.12), 54, 'steel')
    o += rect(X(7.45), Yw(-0.75), 40, 50, 10, 'steel_d')
    # gear window along the bottom (the four wheels turn in it)
    o += rect(X(3.75), Yw(-0.35), 365, 80, 20, 'teal_d')
    return o


def draw_lamp(lit):
    """One of the press's three load lamps on its base, under the chamber: a block shape that lights up for each
    block the press holds (0.64 across). Lit is bright green with a white block and a halo; unlit is a dark
    socket with a faint block."""
    o = ''
    if lit:
        o += circle(0, 0, 40, 'yellow', stroke=False, op=0.35)      # the halo of a lit lamp
    o += circle(0, 0, 29, 'steel')
    if lit:
        o += circle(0, 0, 21, 'green')
        o += rect(-13, -6, 26, 16, 4, 'white', stroke=False)
        o += rect(-11, -13, 7, 8, 2, 'white', stroke=False)
        o += rect(4, -13, 7, 8, 2, 'white', stroke=False)
        o += circle(-9, -11, 4, 'white', stroke=False, op=0.6)
    else:
        o += circle(0, 0, 21, 'navy')
        o += rect(-13, -6, 26, 16, 4, 'steel_d', stroke=False, op=0.8)
    return o


def draw_chute():
    """The chute the finished chip slides out on, under the cabinet; 4.6 long, pivot at its middle."""
    o = rect(-230, -12, 460, 24, 10, 'steel_l')
    o += line('M -220 -4 L 220 -4', 'white', 5, op=0.6)
    return o


def draw_gear():
    o = poly(gear_points(38, 9, 10), 'yellow')
    o += circle(0, 0, 15, 'yellow_d')
    o += circle(0, 0, 6, 'steel_d', stroke=False)
    o += line('M 0 -15 L 0 -25', 'white', 4, op=0.7)           # one mark, so the turning shows
    return o


def draw_handle():
    """The press handle, pointing right from its hub; it is turned up a quarter turn when pulled."""
    o = oline('M 0 0 L 84 0', 'steel_d', 16)
    o += circle(96, 0, 22, 'red')
    o += ellipse(90, -8, 9, 4, 'white', stroke=False, op=0.6)
    o += circle(0, 0, 20, 'steel')
    o += circle(0, 0, 7, 'steel_d', stroke=False)
    return o


def draw_chip():
    """The finished part: a chip with pins, pivot at its centre."""
    o = shadow(0, 34, 44, 5)
    for x in range(-32, 40, 16):
        o += rect(x - 4, -36, 8, 12, 3, 'steel_l')
        o += rect(x - 4, 24, 8, 12, 3, 'steel_l')
    o += rect(-46, -28, 92, 56, 10, 'teal')
    o += rect(-26, -14, 52, 28, 6, 'teal_d', stroke=False)
    o += line('M -36 -18 L -8 -18', 'white', 5, op=0.6)
    o += circle(30, 16, 4, 'white', stroke=False, op=0.6)
    return o


# ------------------------------------------------------------------ build
def build():
    write(C, 'bg', (-1060, -320, 2120, 640), draw_bg(), 'centre (place at world 0,0)',
          'the factory hall behind the shape stage, 21.2 x 6.4')
    for k in range(3):
        write(C, f'belt{k}', (-BELT_W / 2 - 4, -4, BELT_W + 8, BELT_H + 8), draw_belt(k), 'middle of its top edge',
              f'conveyor belt piece 2 long, frame {k + 1} of the run clip (cleats a third further each)')
    write(C, 'roller', (-20, -20, 40, 40), draw_roller(), 'centre (the axle)', 'conveyor roller, 0.36 across')
    write(C, 'conveyor', (-530, -10, 1060, 116), draw_conveyor_frame(), 'middle of its top edge',
          'conveyor rail on legs, 10.2 long; the belt pieces lie on it')
    write(C, 'block', (-68, -110, 136, 120), draw_block(), 'bottom centre',
          'plastic block, 1.24 x 0.92 (studs on top); its colour face is its first child at local (0, 0)')
    for name, paint in FACE_COLOURS:
        write(C, name, (-52, -82, 104, 70), draw_face(paint), 'the block\'s bottom centre',
              f'face of a block in paint {paint} of the colour stage, with its mark')
    write(C, 'nozzle', (-60, -270, 120, 296), draw_nozzle(), '0.14 above the nozzle\'s tip',
          'whitener head hanging from the ceiling pipe; its push button sits on the tank at local (0, 0.7)')
    write(C, 'push_blue', (-50, -38, 100, 86), draw_push('blue'), 'centre of the button', 'whitener push button, 0.9 across')
    write(C, 'push_red', (-50, -38, 100, 86), draw_push('red'), 'centre of the button', 'machine button, up')
    write(C, 'push_red_down', (-50, -38, 100, 86), draw_push('red', pressed=True), 'centre of the button',
          'machine button, pressed down (shown in place of push_red)')
    write(C, 'machine', (-565, -400, 880, 530), draw_machine(), 'world (4.72, -1.44) when placed at it',
          'the press (chamber x -0.41 .. 3.33, y -1.6 .. 1.63 in the world) and its cabinet with the display '
          '(centre (6.1, 1.1)), the machine button seat (4.3, 0.12), the gear window and the chip chute')
    write(C, 'lamp_off', (-41, -41, 82, 82), draw_lamp(False), 'centre',
          'a load lamp of the press, dark: the press does not hold that block yet (0.64 across)')
    write(C, 'lamp_on', (-41, -41, 82, 82), draw_lamp(True), 'centre',
          'a load lamp of the press, lit: the press holds that block')
    write(C, 'chute', (-236, -18, 472, 36), draw_chute(), 'centre', 'chute under the cabinet, 4.6 long')
    write(C, 'gear', (-42, -42, 84, 84), draw_gear(), 'centre (the axle)', 'machine wheel, 0.8 across')
    write(C, 'handle', (-26, -26, 148, 52), draw_handle(), 'the hub', 'press handle pointing right; turned to 90 it points up')
    write(C, 'chip', (-52, -42, 104, 84), draw_chip(), 'centre', 'the finished chip, 0.92 x 0.72 with its pins')
