"""Collection `assemble`: stage 4 (chip conveyor, test machine, work table, phone parts, robot arm, belt)."""
import math
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write, box_around
import mixing
import color

C = 'assemble'

PHONE_W, PHONE_H = 155, 250        # a phone, back and front: 1.55 x 2.5
PART_W, PART_H = 126, 92           # the chip module and the battery at full size: both fit inside the board (1.4)
# Where the chip module and the battery sit on the phone, from its centre (their places are 0.68 above and 0.62
# below the phone's place): the board shows a socket and a bay there, so each part has a home that it covers.
MODULE_Y, BATTERY_Y = -68, 62


# ------------------------------------------------------------------ the conveyor
def draw_roller(r=22):
    o = circle(0, 0, r, 'steel')
    o += circle(0, 0, r - 8, 'steel_l')
    for i in range(3):                              # spokes, so the turning shows
        a = math.radians(-90 + i * 120)
        o += line(f'M 0 0 L {n((r - 10) * math.cos(a))} {n((r - 10) * math.sin(a))}', 'steel_d', 5)
    o += circle(0, 0, 5, 'yellow', stroke=False)
    return o


def draw_belt(phase, w=480, h=36):
    o = rect(-w / 2, -h / 2, w, h, h / 2, 'rubber')
    o += rect(-w / 2 + 10, -h / 2 + 6, w - 20, 8, 4, 'white', stroke=False, op=0.18)
    step = 40
    x = -w / 2 + 14 + phase * step / 3
    while x < w / 2 - 18:                           # chevrons riding to the right
        o += line(f'M {n(x)} {-h / 2 + 9} L {n(x + 9)} 0 L {n(x)} {h / 2 - 9}', 'steel_l', 5, op=0.8)
        x += step
    return o


def draw_chip():
    """An IC chip 80 x 80."""
    body = ''
    for i in (-24, -8, 8, 24):                      # legs on all four sides
        body += rect(i - 4, -40, 8, 12, 2, 'steel_l')
        body += rect(i - 4, 28, 8, 12, 2, 'steel_l')
        body += rect(-40, i - 4, 12, 8, 2, 'steel_l')
        body += rect(28, i - 4, 12, 8, 2, 'steel_l')
    body += rect(-30, -30, 60, 60, 10, 'navy')
    body += rect(-20, -20, 40, 40, 8, 'teal')
    body += circle(-20, -20, 4, 'white', stroke=False, op=0.8)
    body += line('M -12 -8 L 12 -8 M -12 4 L 6 4', 'teal_d', 5)
    body += line('M -24 -26 L 18 -26', 'white', 4, op=0.35)
    return body


def draw_chip_small():
    """The same chip at half size, for the board whose places are drawn at twice their size."""
    with scaled(0.5):
        return g(draw_chip(), tr='scale(0.5)')


def draw_board():
    o = shadow(0, 80, 170, 8)
    o += rect(-170, -75, 340, 150, 18, 'green')
    o += rect(-158, -63, 316, 126, 12, 'green_d', stroke=False, op=0.35)
    for x in (-100, 0, 100):                        # three sockets, seen as dark squares under the chips
        o += rect(x - 34, -44, 68, 68, 8, 'green_d')
        o += rect(x - 22, -32, 44, 44, 6, 'navy', stroke=False, op=0.5)
        o += line(f'M {x} 24 L {x} 52 M {x - 18} 24 L {x - 18} 52 M {x + 18} 24 L {x + 18} 52', 'yellow_d', 4, op=0.9)
    for x in (-150, 150):
        o += circle(x, -55, 7, 'steel_l')
    o += line('M -150 60 L 150 60', 'yellow_d', 4, op=0.7)
    return o


def draw_tester():
    o = shadow(0, 195, 230, 12)
    o += rect(-215, -195, 430, 390, 34, 'steel')
    o += rect(-200, -180, 400, 90, 22, 'steel_d')                # the top strip where the sign sits
    o += rect(-190, -70, 380, 210, 20, 'sky_l')                  # the bay the board sits in
    o += line('M -176 -56 L -120 -56', 'white', 7, op=0.7)
    for x in (-180, 180):                                        # feet
        o += rect(x - 26, 178, 52, 20, 8, 'steel_d')
    o += rect(-215, 150, 430, 26, 10, 'steel_l')
    return o


def draw_sign():
    """The test machine's display: a screen with a scanning wave (no words)."""
    o = rect(-50, -23, 100, 46, 12, 'navy')
    o += rect(-42, -15, 84, 30, 8, 'sky')
    o += line('M -34 2 L -20 2 L -14 -9 L -6 10 L 2 -6 L 8 2 L 34 2', 'blue', 5)
    o += circle(34, -9, 4, 'green', stroke=False)
    return o


def draw_door():
    """The test machine's door, swung open beside the bay."""
    o = shadow(0, 112, 46, 6)
    o += rect(-43, -110, 86, 220, 16, 'steel_l')
    o += rect(-31, -96, 62, 120, 10, 'sky')                      # window
    o += line('M -22 -86 L -8 -62', 'white', 6, op=0.7)
    o += rect(-20, 48, 40, 16, 8, 'red')                         # handle
    for y in (-80, 80):                                          # hinges on its left edge
        o += rect(-50, y - 12, 14, 24, 5, 'steel_d')
    return o


# The closed door covers the bay and the board from world y -1.1 to 1.45 (the sign above stays in view); its
# pivot is the middle of that, tester local (0, -0.125).
SHUT_W, SHUT_H = 392, 255


def draw_door_shut():
    """The test machine's door, swung shut over the bay while a test runs: the chips are behind it, not gone.
    No window: what it covers cannot be seen, so nothing seems to vanish; a steady green lamp says it is testing."""
    w, h = SHUT_W, SHUT_H
    o = shadow(0, h / 2 + 6, w / 2 - 10, 6)
    o += rect(-w / 2, -h / 2, w, h, 22, 'steel_l')
    o += rect(-w / 2 + 16, -h / 2 + 16, w - 32, h - 32, 14, 'steel', stroke=False, op=0.45)
    for y in (-h / 4, h / 4):                                    # the door's panels
        o += rect(-w / 2 + 36, y - h / 4 + 22, w - 92, h / 2 - 44, 12, None)
    o += rect(-w / 2 + 22, -28, 22, 56, 8, 'red')                # handle on the side away from the hinges
    for y in (-h / 2 + 40, h / 2 - 40):                          # hinges on the right, where the open door hung
        o += rect(w / 2 - 8, y - 14, 16, 28, 5, 'steel_d')
    o += circle(w / 2 - 46, -h / 2 + 34, 12, 'green')            # testing lamp
    o += circle(w / 2 - 50, -h / 2 + 30, 4, 'white', stroke=False, op=0.7)
    o += line(f'M {-w / 2 + 30} {-h / 2 + 22} L {-w / 2 + 110} {-h / 2 + 22}', 'white', 6, op=0.6)
    return o


def draw_tick():
    return plate_round(23, 'green') + g_check(0.55)


def draw_cross():
    return plate_round(23, 'red') + g_cross(0.55)


# ------------------------------------------------------------------ the work table
def draw_kit_chip():
    """A fitted chip on its own little board, as it waits on the table (0.9 across)."""
    o = shadow(0, 44, 44, 4)
    o += rect(-45, -40, 90, 80, 12, 'green')
    o += line('M -34 28 L 34 28', 'yellow_d', 4, op=0.9)
    with scaled(0.75):
        o += g(draw_chip(), tr='translate(0 -4) scale(0.75)')
    return o


def draw_kit():
    """The phone's main board (1.4 x 2.3): a socket where the chip module goes and a bay for the battery, so the
    parts laid on it cover their own places and nothing of the board shows through them."""
    o = rect(-70, -115, 140, 230, 16, 'green')
    o += rect(-60, -105, 120, 210, 10, 'green_d', stroke=False, op=0.3)
    for y in (-12, 8):                                            # traces between the socket and the bay
        o += line(f'M -52 {y} L -20 {y} L -8 {y + 8} L 52 {y + 8}', 'yellow_d', 4, op=0.9)
    w, h = PART_W - 12, PART_H - 12
    o += rect(-w / 2, MODULE_Y - h / 2, w, h, 10, 'green_d')     # the socket
    for x in range(-42, 50, 21):                                  # its contacts
        o += rect(x - 4, MODULE_Y - h / 2 + 8, 8, 12, 2, 'yellow_d', stroke=False)
        o += rect(x - 4, MODULE_Y + h / 2 - 20, 8, 12, 2, 'yellow_d', stroke=False)
    o += rect(-w / 2, BATTERY_Y - h / 2, w, h, 10, 'green_d')     # the battery bay
    o += rect(w / 2 - 18, BATTERY_Y - 14, 12, 28, 4, 'steel_l')   # its contact, under the battery's terminal
    for x, y in ((-56, -4), (56, -4)):
        o += circle(x, y, 7, 'steel_l')
    return o


def draw_table():
    o = rect(-190, -20, 380, 40, 12, 'orange')
    o += rect(-182, -14, 364, 8, 4, 'white', stroke=False, op=0.4)
    return o


def draw_table_leg():
    return rect(-14, 0, 28, 60, 8, 'orange_d')


def draw_bolt():
    return circle(0, 0, 6, 'steel_l') + line('M -3 0 L 3 0', 'steel_d', 3)


def draw_drawer():
    return rect(-50, -16, 100, 32, 8, 'orange_d')


def draw_knob():
    return circle(0, 0, 8, 'yellow')


def draw_vice():
    o = rect(-22, -30, 44, 30, 6, 'steel_d')
    o += rect(-30, -44, 20, 16, 4, 'steel')
    o += line('M 10 -36 L 34 -36', 'red', 6)
    return o


def draw_shelf():
    o = rect(-165, -12, 330, 24, 10, 'orange')
    o += rect(-155, 10, 16, 30, 5, 'orange_d')
    o += rect(139, 10, 16, 30, 5, 'orange_d')
    return o


# ------------------------------------------------------------------ phone parts
def draw_processor():
    w, h = PART_W, PART_H
    o = rect(-w / 2, -h / 2, w, h, 14, 'teal')
    o += rect(-w / 2 + 10, -h / 2 + 10, w - 20, h - 20, 8, 'teal_d', stroke=False, op=0.4)
    with scaled(0.8):
        o += g(draw_chip(), tr='scale(0.8)')
    for x in (-w / 2 + 14, w / 2 - 14):
        o += circle(x, -h / 2 + 14, 6, 'steel_l')
        o += circle(x, h / 2 - 14, 6, 'steel_l')
    return o


def draw_battery():
    """The battery, terminal and all inside PART_W, so it lies inside the board and the phone's frame."""
    w, h = PART_W, PART_H
    body = w - 10
    o = rect(-w / 2, -h / 2, body, h, 16, 'yellow')
    o += rect(-w / 2, -h / 2, 40, h, 16, 'navy')                  # the dark end
    o += rect(w / 2 - 12, -16, 12, 32, 4, 'steel_l')              # terminal
    o += path('M 6 -28 L -12 4 L 2 4 L -6 28 L 22 -6 L 6 -6 L 16 -28 Z', 'white')   # the bolt of power
    o += line(f'M {-w / 2 + 50} {-h / 2 + 12} L {w / 2 - 24} {-h / 2 + 12}', 'white', 6, op=0.5)
    return o


def draw_back(paint=None):
    """The phone's back cover; in a paint of the colour stage it carries that paint's mark too."""
    w, h = PHONE_W, PHONE_H
    if paint is None:
        face, dark, mark_colour = c('blue'), c('blue_d'), None
    else:
        face, dark, mark_colour = color.PAINTS[paint]
    o = rect(-w / 2, -h / 2, w, h, 26, face)
    o += rect(-w / 2 + 12, -h / 2 + 12, w - 24, h - 24, 18, dark, stroke=False, op=0.35)
    if mark_colour is not None:
        o += color.pattern(paint, -w / 2 + 12, -40, w - 24, h / 2 + 24, 30, 9, mark_colour, 0.6)
    o += rect(-58, -108, 46, 60, 14, 'navy')                     # camera block
    o += circle(-35, -92, 10, 'sky')
    o += circle(-35, -66, 7, 'sky')
    o += line(f'M {-w / 2 + 14} -60 L {-w / 2 + 14} 60', 'white', 6, op=0.45)
    return o


def draw_front():
    w, h = PHONE_W, PHONE_H
    o = shadow(0, h / 2 + 6, w / 2, 8)
    o += rect(-w / 2, -h / 2, w, h, 26, 'navy')
    o += rect(-w / 2 + 10, -h / 2 + 24, w - 20, h - 54, 12, 'sky')
    for i, col in enumerate(('red', 'yellow', 'green', 'purple', 'orange', 'teal')):   # app tiles
        x = -34 + (i % 3) * 34
        y = -78 + (i // 3) * 40
        o += rect(x - 12, y - 12, 24, 24, 7, col, stroke=False)
    o += circle(0, h / 2 - 16, 8, 'steel_d')                     # home button
    o += line(f'M -14 {-h / 2 + 12} L 14 {-h / 2 + 12}', 'steel_d', 5)
    o += line(f'M {-w / 2 + 20} 10 L {-w / 2 + 40} -20', 'white', 6, op=0.6)
    return o


def draw_place(w, h, r):
    """Where a part goes: a pale plate with an outline."""
    o = rect(-w / 2, -h / 2, w, h, r, 'steel_l', stroke=False, op=0.6)
    o += rect(-w / 2 + 4, -h / 2 + 4, w - 8, h - 8, r - 4, None)
    return o


# ------------------------------------------------------------------ the robot arm
ARM_LEN = 160


def draw_arm_beam():
    o = oline(f'M 0 0 L {ARM_LEN} 0', 'orange', 34)
    o += line(f'M 16 -8 L {ARM_LEN - 20} -8', 'white', 6, op=0.45)
    o += circle(ARM_LEN, 0, 20, 'steel')
    o += circle(0, 0, 24, 'steel_d')
    o += circle(0, 0, 9, 'yellow', stroke=False)
    return o


def draw_arm_grip():
    """The end piece: a wrist at the pivot, a rod, and a suction pad whose middle is where it holds."""
    o = oline('M 0 0 L 1 38', 'steel_l', 22)
    o += circle(0, 0, 20, 'orange')
    o += circle(0, 0, 7, 'steel_d', stroke=False)
    o += path('M -30 58 Q -28 38 0 38 Q 28 38 30 58 Z', 'red')
    o += line('M -18 46 L 16 46', 'white', 5, op=0.5)
    return o


def draw_arm_base():
    o = rect(-30, -170, 60, 150, 12, 'steel_d')
    o += rect(-60, -180, 120, 30, 12, 'steel')
    o += circle(0, 0, 34, 'steel')
    o += circle(0, 0, 16, 'yellow')
    return o


# ------------------------------------------------------------------ the belt's end
def draw_stand():
    o = rect(-60, -25, 120, 50, 12, 'steel')
    o += line('M -48 -12 L 48 -12', 'white', 6, op=0.5)
    return o


def draw_tunnel():
    """The mouth of the packing tunnel at the end of the belt; the phones ride into it."""
    o = rect(-90, -95, 200, 190, 30, 'purple')
    o += rect(-70, -70, 200, 160, 24, 'navy')
    for i in range(4):                                          # flaps
        o += rect(-68 + i * 30, -66, 24, 150, 8, 'purple_d', stroke=False, op=0.8)
    o += line('M -80 -84 L 100 -84', 'white', 6, op=0.45)
    return o


def build():
    write(C, 'bg', (-1145, -320, 2290, 640), g(mixing.draw_bg(), tr='scale(1.0802 1)'), 'centre (place at world -0.8, 0)',
          'factory hall behind the assembly stage, 22.9 x 6.4: covers camera x from -6.4 to 4.8')
    write(C, 'roller', box_around(52, 52), draw_roller(), 'centre (the axle)', 'belt roller, 0.44 across')
    for k in range(3):
        write(C, f'belt{k}', box_around(486, 42), draw_belt(k), 'centre',
              f'conveyor belt 4.8 long, frame {k + 1} of 3 of its running loop')
    write(C, 'chip', box_around(86, 86), draw_chip(), 'centre', 'a chip on the conveyor, 0.8 across')
    write(C, 'chip_s', box_around(44, 44), draw_chip_small(), 'centre',
          'the chip at half size, for the board places drawn at twice their size (0.8 across on screen)')
    write(C, 'board', box_around(346, 176, 0, 6), draw_board(), 'centre', 'the circuit board in the test machine, 3.4 x 1.5')
    write(C, 'tester', (-221, -201, 442, 414), draw_tester(), 'centre', 'the test machine cabinet, 4.3 x 3.9')
    write(C, 'sign', box_around(106, 52), draw_sign(), 'centre', 'the test machine display, 1.0 x 0.46')
    write(C, 'door', box_around(112, 240, -4, 4), draw_door(), 'centre', 'the test machine door, open, 0.86 x 2.2')
    write(C, 'door_shut', box_around(SHUT_W + 6, SHUT_H + 18, 0, 6), draw_door_shut(), 'centre',
          'the test machine door, shut over the bay and the board while a test runs, 3.92 x 2.55')
    write(C, 'tick', box_around(60, 66, 0, 3), draw_tick(), 'centre', 'test passed mark, 0.46 across')
    write(C, 'cross', box_around(60, 66, 0, 3), draw_cross(), 'centre', 'test failed mark, 0.46 across')
    write(C, 'kit_chip', box_around(96, 96, 0, 4), draw_kit_chip(), 'centre', 'a fitted chip on its little board, 0.9 across')
    write(C, 'kit', box_around(146, 236), draw_kit(), 'centre',
          'the phone main board, 1.4 x 2.3: the chip module\'s socket 0.68 above its centre, the battery\'s bay 0.62 below')
    write(C, 'table', box_around(386, 46), draw_table(), 'centre', 'work table top, 3.8 long')
    write(C, 'table_leg', (-20, -6, 40, 72), draw_table_leg(), 'top centre', 'table leg')
    write(C, 'bolt', box_around(20, 20), draw_bolt(), 'centre', 'bolt head')
    write(C, 'drawer', box_around(106, 38), draw_drawer(), 'centre', 'table drawer')
    write(C, 'knob', box_around(24, 24), draw_knob(), 'centre', 'drawer knob')
    write(C, 'vice', (-36, -50, 76, 54), draw_vice(), 'bottom centre', 'bench vice')
    write(C, 'shelf', (-171, -18, 342, 62), draw_shelf(), 'centre of the board', 'wall shelf 3.3 long')
    write(C, 'back', box_around(PHONE_W + 6, PHONE_H + 6), draw_back(), 'centre', 'phone back cover, 1.55 x 2.5')
    for paint in sorted(color.PAINTS):
        write(C, f'back_paint{paint}', box_around(PHONE_W + 6, PHONE_H + 6), draw_back(paint), 'centre',
              f'phone back cover in paint {paint} of the colour stage, with its mark')
    write(C, 'processor', box_around(PART_W + 6, PART_H + 6), draw_processor(), 'centre',
          'the phone chip module, 1.26 x 0.92; it covers the socket on the board')
    write(C, 'battery', box_around(PART_W + 6, PART_H + 6), draw_battery(), 'centre',
          'phone battery, 1.26 x 0.92 with its terminal; it covers the bay on the board')
    write(C, 'front', (-84, -128, 168, 268), draw_front(), 'centre', 'phone front cover, 1.55 x 2.5')
    write(C, 'place_phone', box_around(172, 268), draw_place(PHONE_W + 10, PHONE_H + 10, 30), 'centre',
          'where the phone is built, 1.65 x 2.6')
    write(C, 'place_kit', box_around(152, 242), draw_place(146, 236, 20), 'centre', 'where the board goes, 1.46 x 2.36')
    write(C, 'place_part', box_around(PART_W + 12, PART_H + 12), draw_place(PART_W + 6, PART_H + 6, 16), 'centre',
          'where the chip module or the battery goes, 1.32 x 0.98')
    write(C, 'arm_beam', (-30, -30, ARM_LEN + 56, 60), draw_arm_beam(), 'the shoulder (the far joint is 1.6 along +x)',
          'robot arm beam')
    write(C, 'arm_grip', (-36, -26, 72, 90), draw_arm_grip(), 'the wrist (it holds at 0.546 below)', 'robot arm end piece')
    write(C, 'arm_base', (-66, -186, 132, 226), draw_arm_base(), 'the shoulder', 'robot arm ceiling mount')
    write(C, 'stand', box_around(126, 56), draw_stand(), 'centre', 'the stand at the start of the belt')
    write(C, 'tunnel', (-96, -101, 212, 202), draw_tunnel(), 'centre of its left edge part', 'packing tunnel mouth')
