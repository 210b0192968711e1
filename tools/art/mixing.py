"""Collection `mixing`: stage 1 (truck, sacks, bowl, furnace, pan, mixer, whitener, flask)."""
import math
from svgkit import *  # noqa: F401,F403
from parts import *   # noqa: F401,F403
from registry import write

C = 'mixing'


# ------------------------------------------------------------------ drawing functions (also used by thumbnails)
def draw_tire():
    o = circle(0, 0, 40, 'rubber')
    for i in range(10):                       # tread bumps
        a = math.radians(i * 36)
        o += line(f'M {n(35 * math.cos(a))} {n(35 * math.sin(a))} L {n(40 * math.cos(a))} {n(40 * math.sin(a))}',
                  'navy', 5)
    o += circle(0, 0, 25, 'steel_l')
    for i in range(5):                        # spokes: make the spin visible
        a = math.radians(-90 + i * 72)
        o += line(f'M 0 0 L {n(21 * math.cos(a))} {n(21 * math.sin(a))}', 'steel_d', 7)
    o += circle(0, 0, 10, 'yellow')
    o += circle(0, -17, 4.5, 'red', stroke=False)   # one red mark on the rim
    o += ellipse(-9, -14, 7, 3.5, 'white', stroke=False, op=0.6, tr='rotate(-35 -9 -14)')
    return o


def draw_sack(band='blue'):
    body = 'M -25 0 Q -33 0 -32 -9 L -28 -48 Q -26 -58 -14 -60 L 14 -60 Q 26 -58 28 -48 L 32 -9 Q 33 0 25 0 Z'
    o = shadow(0, 1, 30, 4)
    # ears of the gathered top
    o += blob([(-11, -60), (-19, -80), (-4, -70)], 'cream', 3)
    o += blob([(11, -60), (19, -80), (4, -70)], 'cream', 3)
    o += path(body, 'cream')
    # coloured band (edges hidden under the body outline drawn again on top)
    o += path('M -30.4 -32 L 30.4 -32 L 31.4 -17 L -31.4 -17 Z', band, stroke=False)
    o += line('M -30 -32 L 30 -32 M -31 -17 L 31 -17', 'navy', 4, op=0.35)
    o += path(body, None)
    o += rect(-13, -66, 26, 9, 4.5, band)           # tie
    # grains picture: three colourful grains
    o += circle(-10, -44, 5.5, 'red', stroke=False)
    o += circle(1, -47, 5.5, 'yellow_d', stroke=False)
    o += circle(11, -43, 5.5, 'teal', stroke=False)
    o += circle(-3, -9, 4, 'cream_d', stroke=False)
    o += line('M -20 -50 L -23 -14', 'white', 5, op=0.8)
    o += line('M 22 -12 L 26 -44', 'cream_d', 5, op=0.9)
    return o


BOWL_RIM_Y, BOWL_RX, BOWL_RY = -78, 148, 34


def bowl_body_path():
    y, rx, ry = BOWL_RIM_Y, BOWL_RX, BOWL_RY
    return (f'M {-rx} {y} A {rx} {ry} 0 0 0 {rx} {y} L 112 -6 Q 108 0 98 0 L -98 0 Q -108 0 -112 -6 Z')


def draw_bowl_front():
    y, rx, ry = BOWL_RIM_Y, BOWL_RX, BOWL_RY
    o = path(bowl_body_path(), 'blue')
    o += line('M -118 -34 L -104 -10', 'white', 7, op=0.45)        # shine
    o += path(f'M -128 -38 L 128 -38 L 120 -24 L -120 -24 Z', 'yellow', stroke=False)  # band
    o += line('M -128 -38 L 128 -38 M -120 -24 L 120 -24', 'navy', 4, op=0.35)
    o += path(bowl_body_path(), None)
    for x in (-80, 0, 80):
        o += circle(x, -31, 4, 'yellow_d', stroke=False)
    # front half of the thick rim lip
    o += oline(f'M {-rx} {y} A {rx} {ry} 0 0 0 {rx} {y}', 'steel_l', 12)
    o += line(f'M {-rx + 34} {y + ry - 10} Q -70 {y + ry - 1} -10 {y + ry + 1}', 'white', 4, op=0.7)
    return o


def draw_bowl():
    y, rx, ry = BOWL_RIM_Y, BOWL_RX, BOWL_RY
    o = shadow(0, 48, 150, 10)
    for x in (-78, 78):                                          # legs
        o += rect(x - 13, -6, 26, 46, 8, 'steel_d')
        o += rect(x - 24, 34, 48, 14, 7, 'steel')
    o += rect(-60, 0, 120, 14, 7, 'orange')                      # hot plate under the bowl
    o += line('M -48 7 L 48 7', 'yellow', 4, op=0.9)
    # inside of the bowl (seen through the opening)
    o += ellipse(0, y, rx, ry, 'blue_d')
    o += ellipse(0, y + 10, rx - 30, ry - 12, 'navy', stroke=False, op=0.3)
    # back half of the rim lip
    o += oline(f'M {-rx} {y} A {rx} {ry} 0 0 1 {rx} {y}', 'steel_l', 12)
    o += draw_bowl_front()
    return o


def draw_melted():
    """Molten plastic filling the bowl; origin = bottom centre (placed on the bowl's inner floor)."""
    sy, rx, ry = -60, 126, 26
    o = path(f'M {-rx} {sy} L -96 0 L 96 0 L {rx} {sy} Z', 'molten_d')
    o += ellipse(0, sy, rx, ry, 'molten')
    o += ellipse(-10, sy - 2, rx - 40, ry - 9, 'molten_l', stroke=False)
    o += line(f'M -70 {sy - 6} Q -40 {sy - 12} -8 {sy - 8}', 'white', 6, op=0.7)
    for x, y, r in ((52, sy + 4, 8), (80, sy - 4, 5), (-62, sy + 8, 6)):
        o += circle(x, y, r, 'molten_d', stroke=False)
        o += circle(x - r * 0.3, y - r * 0.3, r * 0.45, 'white', stroke=False, op=0.8)
    return o


def draw_fire():
    outer = 'M 0 -68 C 8 -52 30 -44 30 -20 C 30 -6 18 0 0 0 C -18 0 -30 -6 -30 -20 C -30 -36 -18 -40 -15 -56 C -7 -46 -3 -48 0 -68 Z'
    o = path(outer, 'orange')
    o += g(path(outer, 'yellow', stroke=False), tr='translate(0 -1) scale(0.68)')
    o += g(path(outer, 'white', stroke=False, op=0.85), tr='translate(0 -1) scale(0.34)')
    return o


def draw_valve(col='red'):
    R = 35
    o = ''
    for i in range(3):
        a = math.radians(-90 + 60 + i * 120)
        o += oline(f'M 0 0 L {n(R * math.cos(a))} {n(R * math.sin(a))}', col, 7)
    o += oline(f'M {R} 0 A {R} {R} 0 1 1 {-R} 0 A {R} {R} 0 1 1 {R} 0 Z', col, 8)
    o += line(f'M -20 -27 A {R} {R} 0 0 1 6 -34', 'white', 4, op=0.7)
    o += circle(0, 0, 10, 'steel_l')
    o += circle(0, 0, 4, 'steel_d', stroke=False)
    o += circle(0, -R, 9, 'yellow')           # grip knob: shows the turning
    return o


def draw_needle():
    o = blob([(-5, 0), (0, -31), (5, 0), (0, 9)], 'red', 1.5)
    o += circle(0, 0, 8, 'steel_d')
    o += circle(-2, -2, 2.5, 'white', stroke=False, op=0.7)
    return o


def draw_gauge(cx, cy, r=40):
    o = circle(cx, cy, r, 'steel_l')
    o += circle(cx, cy, r - 10, 'white')
    for a0, a1, col in ((-112, -42, 'blue'), (-34, 34, 'green'), (42, 112, 'red')):
        o += line(arc_path(cx, cy, r - 19, a0, a1), col, 9, cap='round')
    o += line(arc_path(cx, cy, r - 4, -60, 10), 'white', 4, op=0.8)
    return o


def draw_furnace():
    o = shadow(0, 4, 130, 10)
    o += rect(40, -398, 44, 72, 8, 'steel_d')                     # chimney
    o += rect(32, -410, 60, 18, 7, 'steel')
    o += rect(-115, -330, 230, 330, 26, 'brick')                 # body
    for x, y, w in ((-92, -300, 60), (-10, -300, 70), (58, -270, 40), (-100, -140, 40), (70, -120, 34),
                    (-96, -60, 56), (40, -50, 62), (-40, -200, 40), (72, -220, 26)):
        o += rect(x, y, w, 20, 6, 'brick_d', stroke=False, op=0.7)   # bricks
    o += line('M -98 -300 L -98 -60', 'white', 7, op=0.3)
    o += rect(-125, -24, 250, 24, 8, 'steel_d')                  # plinth
    for x in range(-110, 120, 40):                                # hazard stripes on the plinth
        o += path(f'M {x} -21 L {x + 18} -21 L {x + 8} -3 L {x - 10} -3 Z', 'yellow', stroke=False)
    o += rect(-125, -24, 250, 24, 8, None)
    o += rect(-124, -344, 248, 28, 12, 'steel')                  # top cap
    o += line('M -106 -337 L 106 -337', 'white', 5, op=0.6)
    # fire window
    o += circle(0, -92, 54, 'steel_l')
    for i in range(8):
        x, y = polar(0, -92, 46, i * 45 + 22.5)
        o += circle(x, y, 4, 'steel_d', stroke=False)
    o += circle(0, -92, 38, 'soot')
    o += ellipse(0, -68, 26, 10, 'orange', stroke=False, op=0.35)
    o += line(arc_path(0, -92, 31, -60, -15), 'white', 5, op=0.35)
    # valve mounts
    for x in (-72, 72):
        o += oline(f'M {x} -180 L {x + (-1 if x < 0 else 1) * 40} -180', 'steel_d', 14, cap='butt')
        o += circle(x, -180, 20, 'steel')
        o += circle(x, -180, 7, 'steel_d', stroke=False)
    # gauge
    o += draw_gauge(0, -265, 40)
    return o


def draw_pan():
    rx, ry, y = 52, 16, -4
    o = oline('M -46 -10 L -118 -44', 'steel_d', 12)              # handle
    o += oline('M -86 -29 L -120 -45', 'red', 18)                 # grip
    o += line('M -92 -36 L -114 -46', 'white', 4, op=0.6)
    o += ellipse(0, y, rx, ry, 'steel_d')                         # inside
    o += path(f'M {-rx} {y} Q -48 34 0 34 Q 48 34 {rx} {y} A {rx} {ry} 0 0 1 {-rx} {y} Z', 'steel')  # pan body
    o += line('M -38 14 Q -26 26 -8 28', 'white', 5, op=0.6)
    o += oline(f'M {-rx} {y} A {rx} {ry} 0 0 0 {rx} {y}', 'steel_l', 6)   # front lip
    return o


def draw_plasticmix():
    o = path('M -46 0 Q -42 -26 0 -27 Q 42 -26 46 0 A 46 13 0 0 1 -46 0 Z', 'molten')
    o += ellipse(-8, -14, 24, 7, 'molten_l', stroke=False)
    o += line('M -30 -10 Q -20 -20 -4 -21', 'white', 5, op=0.75)
    o += circle(24, -8, 6, 'molten_d', stroke=False)
    o += circle(22, -10, 2.5, 'white', stroke=False, op=0.8)
    return o


def draw_mixer():
    o = shadow(0, 6, 110, 9)
    o += rect(-92, -24, 184, 24, 8, 'steel_d')                    # base
    o += oline('M 60 -60 L 150 -60', 'steel', 22, cap='butt')    # outlet pipe to the right
    o += rect(138, -76, 14, 32, 5, 'steel_l')
    o += rect(-80, -226, 160, 206, 34, 'teal')                   # tank
    o += line('M -60 -200 L -60 -50', 'white', 8, op=0.35)
    o += circle(10, -120, 38, 'steel_l')                         # porthole with the mix swirling
    o += circle(10, -120, 26, 'cream')
    o += path('M -10 -120 Q -6 -138 12 -136 Q 26 -132 24 -118 Q 22 -108 12 -110', None)
    o += rect(-86, -236, 172, 22, 10, 'steel')                   # tank lid ring
    # funnel
    o += path('M -110 -310 L -44 -244 L -44 -230 L 44 -230 L 44 -244 L 110 -310 Z', 'steel')
    o += line('M -84 -296 L -40 -250', 'white', 6, op=0.5)
    o += ellipse(0, -310, 110, 18, 'steel_d')
    o += ellipse(0, -306, 80, 9, 'navy', stroke=False, op=0.25)
    o += oline('M -110 -310 A 110 18 0 0 0 110 -310', 'steel_l', 10)
    o += oline('M -110 -310 A 110 18 0 0 1 110 -310', 'steel_l', 10)
    o += oline('M -110 -310 A 110 18 0 0 0 110 -310', 'steel_l', 10)
    return o


def draw_whitener():
    o = ''
    # pipe from the tank down-left to the spray nozzle
    o += oline('M -50 50 L -80 50 L -80 62', 'steel', 16, cap='butt')
    o += blob([(-92, 62), (-68, 62), (-74, 74), (-86, 74)], 'steel_d', 3)   # nozzle
    o += rect(-70, -84, 140, 14, 6, 'steel_d')                      # wall bracket
    o += rect(-60, -72, 120, 152, 34, 'white')                      # tank
    o += rect(-24, -96, 48, 28, 9, 'blue')                          # cap
    o += line('M -14 -88 L 14 -88', 'white', 4, op=0.6)
    o += line('M -46 -44 L -46 50', 'cream_d', 8, op=0.8)
    o += line('M 46 -40 L 46 54', 'sky', 6, op=0.8)
    # a milky drop picture on a blue disc
    o += circle(0, -40, 18, 'blue')
    o += path('M 0 -53 C 4 -47 9 -41 9 -35 C 9 -30 5 -27 0 -27 C -5 -27 -9 -30 -9 -35 C -9 -41 -4 -47 0 -53 Z', 'white', stroke=False)
    # valve mount (valve3 sits here)
    o += circle(0, 30, 18, 'steel')
    o += circle(0, 30, 6, 'steel_d', stroke=False)
    return o


def draw_flask():
    body = ('M -16 -84 L -16 -60 Q -45 -50 -45 -24 L -45 71 Q -45 85 -31 85 L 31 85 Q 45 85 45 71 '
            'L 45 -24 Q 45 -50 16 -60 L 16 -84 Z')
    o = path(body, 'sky', fop=0.35)
    o += line('M -31 -14 L -31 66', 'white', 7, op=0.6)
    o += line('M -8 -78 L -8 -62', 'white', 5, op=0.6)
    for y in (-2, 26, 54):
        o += line(f'M 26 {y} L 36 {y}', 'white', 5, op=0.9)
    o += rect(-23, -98, 46, 16, 7, 'steel_l')                       # lip
    return o


def draw_chem():
    w, h = 113, 142
    o = defs(lingrad('chemg', [(0, 'chem_l'), (0.18, 'chem'), (1, 'chem_d')]))
    o += rect(0, -h, w, h, 0, 'url(#chemg)', stroke=False)
    o += rect(0, -h, w, 10, 0, 'white', stroke=False, op=0.35)
    for x, y, r in ((18, -30, 7), (30, -62, 4.5), (58, -40, 9), (80, -92, 5), (48, -104, 6), (92, -26, 4), (20, -118, 4)):
        o += circle(x, y, r, 'white', stroke=False, op=0.45)
    return o


def draw_mixtank():
    y, rx, ry = -140, 135, 20
    o = shadow(0, 12, 140, 9)
    for x in (-100, 100):
        o += rect(x - 18, -6, 36, 18, 6, 'steel_d')
    o += oline('M 120 -50 L 206 -50', 'steel', 22, cap='butt')      # outlet pipe (valve4 sits on it)
    o += rect(196, -68, 14, 36, 5, 'steel_l')
    o += circle(180, -50, 19, 'steel')
    o += circle(180, -50, 6, 'steel_d', stroke=False)
    o += ellipse(0, y, rx, ry, 'purple_d')                           # inside
    o += ellipse(0, y + 4, rx - 14, ry - 6, 'cream', stroke=False)   # the whitened mix inside
    o += line(f'M -60 {y + 2} Q -20 {y - 6} 30 {y + 2}', 'cream_d', 5)
    o += path(f'M {-rx} {y} A {rx} {ry} 0 0 0 {rx} {y} L {rx} -20 Q {rx} 0 {rx - 20} 0 L {-rx + 20} 0 Q {-rx} 0 {-rx} -20 Z',
              'purple')
    o += line('M -112 -110 L -112 -26', 'white', 8, op=0.35)
    for x in (-70, 0, 70):
        o += circle(x, -70, 16, 'purple_d', stroke=False, op=0.6)       # bubbles painted on
    o += oline(f'M {-rx} {y} A {rx} {ry} 0 0 0 {rx} {y}', 'steel_l', 10)
    o += oline(f'M {-rx} {y} A {rx} {ry} 0 0 1 {rx} {y}', 'steel_l', 10)
    o += oline(f'M {-rx} {y} A {rx} {ry} 0 0 0 {rx} {y}', 'steel_l', 10)
    return o


def draw_smoke():
    grey = '#dfe4ec'
    blobs = [(-30, 10, 24), (-6, -12, 30), (24, -4, 26), (36, 14, 18), (4, 16, 22)]
    o = ''.join(circle(x, y, r, grey, stroke=False) for x, y, r in blobs)
    o += ''.join(circle(x - 3, y - 4, r * 0.85, 'white', stroke=False) for x, y, r in blobs)
    return o


def draw_truck():
    o = shadow(0, 96, 176, 10)
    o += rect(-178, 4, 356, 40, 12, 'steel_d')                       # chassis
    for wx in (-105, 115):                                           # wheel arches
        o += path(f'M {wx - 50} 44 A 50 50 0 0 1 {wx + 50} 44 Z', 'navy')
    o += rect(-186, -62, 18, 72, 7, 'yellow_d')                      # rear post
    o += rect(-184, -28, 236, 38, 9, 'yellow')                       # bed
    for x in (-120, -50, 20):
        o += line(f'M {x} -20 L {x} 2', 'yellow_d', 5)
    o += line('M -170 -20 L 40 -20', 'white', 5, op=0.5)
    o += rect(38, -74, 18, 84, 7, 'yellow_d')                        # headboard
    cab = ('M 58 40 L 58 -84 Q 58 -104 78 -104 L 130 -104 Q 148 -104 156 -88 L 178 -36 '
           'Q 184 -24 184 -10 L 184 40 Z')
    o += path(cab, 'blue')
    o += path('M 78 -88 L 126 -88 Q 136 -88 141 -78 L 158 -42 L 78 -42 Z', 'sky')   # window
    o += line('M 92 -78 L 104 -54', 'white', 7, op=0.8)
    o += line('M 80 -20 L 80 24', 'blue_d', 5)                       # door line
    o += rect(92, -24, 22, 8, 4, 'blue_d', stroke=False)             # handle
    o += line('M 66 -94 L 66 30', 'white', 5, op=0.35)
    o += circle(178, -8, 9, 'yellow')                                # headlight
    o += rect(166, 22, 26, 20, 7, 'steel_l')                         # bumper
    o += rect(-198, 18, 24, 16, 6, 'steel')                          # rear bumper
    o += rect(-6, 22, 40, 10, 5, 'steel_l')                          # step
    o += oline('M 50 -106 L 50 -124', 'steel_d', 10)                  # exhaust
    return o


# ------------------------------------------------------------------ pipes
def draw_pipe_h(length=200):
    L = length / 2
    o = rect(-L, -15, 2 * L, 30, 0, 'steel', stroke=False)
    o += rect(-L, -9, 2 * L, 6, 0, 'white', stroke=False, op=0.45)
    o += rect(-L, 6, 2 * L, 6, 0, 'steel_d', stroke=False, op=0.45)
    o += line(f'M {-L} -15 L {L} -15 M {-L} 15 L {L} 15', 'navy', SW, cap='butt')
    return o


def draw_pipe_elbow():
    # turns from a pipe coming from the left (end at x=-30) to one going down (end at y=+30)
    o = path('M -30 -15 A 45 45 0 0 1 15 30 L -15 30 A 15 15 0 0 0 -30 15 Z', 'steel', stroke=False)
    o += line('M -30 -9 A 39 39 0 0 1 9 30', 'white', 6, op=0.45, cap='butt')
    o += line('M -30 -15 A 45 45 0 0 1 15 30 M -15 30 A 15 15 0 0 0 -30 15', 'navy', SW, cap='butt')
    return o


def draw_flange():
    o = rect(-9, -22, 18, 44, 6, 'steel_l')
    o += circle(0, -14, 3, 'steel_d', stroke=False) + circle(0, 14, 3, 'steel_d', stroke=False)
    return o


# ------------------------------------------------------------------ background
def window(cx, top, w, h, gid):
    o = rect(cx - w / 2 - 14, top - 14, w + 28, h + 28, 22, 'steel_l')
    o += rect(cx - w / 2, top, w, h, 12, f'url(#{gid})')
    # clouds
    o += g(union([('c', -30, 0, 20), ('c', 0, -10, 26), ('c', 30, 2, 18)], 'white'), tr=f'translate({cx - w * 0.12} {top + h * 0.3})', op=0.9)
    o += line(f'M {cx} {top} L {cx} {top + h} M {cx - w / 2} {top + h * 0.5} L {cx + w / 2} {top + h * 0.5}', 'steel_l', 12)
    o += line(f'M {cx - w / 2 + 16} {top + 20} L {cx - w / 2 + 40} {top + 44}', 'white', 8, op=0.6)
    o += rect(cx - w / 2 - 20, top + h + 10, w + 40, 16, 8, 'steel')     # sill
    return o


def draw_bg():
    W, H = 2120, 640
    o = defs(lingrad('skyg', [(0, '#8fd3ff'), (1, '#dff3ff')]))
    with soft_outline():
        o += rect(-W / 2, -H / 2, W, H, 0, 'wall', stroke=False)
        # big wall panels
        for x in range(-1060, 1060, 265):
            o += rect(x + 12, -250, 241, 300, 18, 'white', stroke=False, op=0.25)
        # windows
        for cx in (-870, -520, -170, 180, 530, 880):
            o += window(cx, -236, 210, 210, 'skyg')
        # ceiling beam and lamps
        o += rect(-W / 2 - 10, -330, W + 20, 40, 0, 'steel_l')
        for x in range(-1040, 1060, 80):
            o += line(f'M {x} -322 L {x + 40} -298 L {x + 80} -322', 'steel', 5)
        for x in (-695, -345, 5, 355, 705):
            o += line(f'M {x} -290 L {x} -250', 'steel_d', 5)
            o += ellipse(x, -208, 60, 26, 'yellow', stroke=False, op=0.18)
            o += path(f'M {x - 34} -226 Q {x - 30} -252 {x} -254 Q {x + 30} -252 {x + 34} -226 Z', 'orange')
            o += ellipse(x, -226, 18, 7, 'yellow', stroke=False)
        # a pipe along the wall
        o += rect(-W / 2 - 10, 22, W + 20, 26, 0, 'steel')
        o += rect(-W / 2 - 10, 28, W + 20, 6, 0, 'white', stroke=False, op=0.45)
        for x in range(-1000, 1060, 200):
            o += rect(x - 8, 16, 16, 38, 6, 'steel_l')
        # wainscot
        o += rect(-W / 2 - 10, 70, W + 20, 130, 0, 'wall_d')
        for x in range(-1060, 1060, 106):
            o += rect(x + 10, 86, 86, 96, 12, 'white', stroke=False, op=0.18)
        # floor
        o += rect(-W / 2 - 10, 196, W + 20, 140, 0, 'floor')
        for i, x in enumerate(range(-1060, 1100, 120)):
            o += line(f'M {x} 212 L {x - 40} 330', 'floor_d', 5, op=0.8)
        o += line(f'M {-W / 2} 270 L {W / 2} 270', 'floor_d', 5, op=0.8)
        o += rect(-W / 2 - 10, 204, W + 20, 8, 0, 'yellow', stroke=False, op=0.9)
        o += rect(-W / 2 - 10, 196, W + 20, 8, 0, 'steel_d', stroke=False, op=0.5)
    return o


# ------------------------------------------------------------------ build
def build():
    write(C, 'bg', (-1060, -320, 2120, 640), draw_bg(), 'centre (place at world 0,0)',
          'stage background, 21.2 x 6.4: covers camera x from -4.9 to 4.9 (view -10.6 .. 10.6)')
    write(C, 'truck', (-202, -130, 404, 232), draw_truck(), 'centre',
          'truck cab + flat bed (wheels are separate: tire1 at (-1.05,-0.55), tire2 at (1.15,-0.55)); '
          'sacks stand on the bed at local y 0.28, x -1.5 / -0.92 / -0.34 / 0.24 (pivot of sack = its bottom)')
    write(C, 'tire', (-44, -44, 88, 88), draw_tire(), 'centre (the axle)', 'truck wheel, 0.8 across')
    for name, band in (('sack', 'blue'), ('sack_blue', 'blue'), ('sack_red', 'red'),
                       ('sack_green', 'green'), ('sack_yellow', 'yellow')):
        write(C, name, (-38, -92, 76, 98), draw_sack(band), 'bottom centre',
              'grain sack; scale y to 0 to flatten it into the bowl')
    write(C, 'bowl', (-168, -130, 336, 190), draw_bowl(), 'bottom centre of the bowl body (legs below)',
          'melting bowl; inner floor at local y 0.1, front rim at 0.44, back rim at 1.12')
    write(C, 'bowl_front', (-168, -96, 336, 100), draw_bowl_front(), 'same as bowl',
          'front wall of the bowl: same place as bowl, drawn above the sacks and the melted plastic')
    write(C, 'meltedplastic', (-136, -92, 272, 96), draw_melted(), 'bottom centre',
          'molten plastic; put it at bowl local (0, 0.1), between bowl and bowl_front; grows upwards')
    write(C, 'furnace', (-134, -414, 268, 432), draw_furnace(), 'bottom centre',
          'furnace: fire window centre at local (0, 0.92) (fire pivot at (0, 0.58)); gauge/needle foot '
          'at (0, 2.65); valve hubs at (-0.72, 1.8) and (0.72, 1.8); chimney top at (0.62, 4.1)')
    write(C, 'fire', (-36, -74, 72, 78), draw_fire(), 'bottom centre', 'furnace flame')
    for name, col in (('valve', 'red'), ('valve_red', 'red'), ('valve_blue', 'blue'),
                      ('valve_green', 'green'), ('valve_yellow', 'yellow')):
        write(C, name, (-48, -48, 96, 96), draw_valve(col), 'centre (the hub)', 'handwheel valve, 0.9 across')
    write(C, 'needle', (-14, -42, 28, 62), draw_needle(), 'its foot (the hub)',
          'gauge needle pointing up at 0 degrees; the dial is blue (cold) on the left, green at the top, red on the right')
    write(C, 'smoke', (-58, -48, 118, 90), draw_smoke(), 'centre', 'smoke puff for the Smoke particles, white')
    write(C, 'pan', (-138, -64, 204, 108), draw_pan(), 'centre of the pan head',
          'long-handled scoop pan; handle reaches 1.3 to the left')
    write(C, 'plasticmix', (-54, -34, 108, 54), draw_plasticmix(), 'centre (its base line)',
          'the pan\'s load of molten plastic; put it at pan local (0, 0.04)')
    write(C, 'mixer', (-128, -334, 290, 346), draw_mixer(), 'bottom centre',
          'mixing tank with a funnel; funnel rim centre at local (0, 3.1), 2.2 wide')
    write(C, 'whitener', (-98, -104, 172, 186), draw_whitener(), 'centre',
          'whitener tank on a wall bracket; valve hub at local (0, -0.3); spray nozzle tip at (-0.8, -0.74)')
    write(C, 'flask', (-50, -104, 100, 196), draw_flask(), 'centre',
          'lab flask, glass see-through; chem goes below it as a child: local position (-0.416, -0.82), '
          'local scale 0.74 (so 112.63 x 141.66 fills the glass); the neck tip is 0.98 above the pivot')
    write(C, 'chem', (0, -142, 113, 142), draw_chem(), 'bottom-left corner',
          'chemical liquid, a 113 x 142 tile for the tiled sprite "chem" (no outline: the flask draws it)')
    write(C, 'mixtank', (-152, -166, 376, 186), draw_mixtank(), 'bottom centre',
          'open chemical tank; rim centre at local (0, 1.4), 2.7 wide; valve hub on its outlet at (1.8, 0.5)')
    write(C, 'pipe_h', (-100, -18, 200, 36), draw_pipe_h(), 'centre',
          'straight pipe 2 long, open ends; scale x to lengthen, rotate 90 for vertical')
    write(C, 'pipe_v', (-18, -100, 36, 200), g(draw_pipe_h(), tr='rotate(90)'), 'centre', 'vertical pipe 2 long')
    write(C, 'pipe_elbow', (-34, -19, 53, 53), draw_pipe_elbow(), 'where the two pipe centre lines meet',
          'elbow from a pipe on the left (open end at x = -0.3) to one going down (open end at y = -0.3)')
    write(C, 'pipe_flange', (-13, -26, 26, 52), draw_flange(), 'centre', 'ring that hides a joint between pipes')
