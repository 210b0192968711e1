"""Collection `app`: the game's own icon (the window's icon and the desktop's application menu).

One square picture, 256 x 256 units around its centre: a sky-blue tile with a yellow gear behind a red
phone and a gold star, the factory's work in one glance. It is drawn bold enough to read at 16 px: few
shapes, big areas of colour, the house outline. The package rasterises it to the usual icon sizes.
"""
from svgkit import *  # noqa: F401,F403
from parts import star_gold
from registry import write, box_around
import menu

C = 'app'
SIZE = 256


def tile():
    """The rounded square every icon of the desktop sits on; a darker lip below, a highlight above."""
    o = defs(lingrad('icon_sky', [(0, '#86cfff'), (1, 'sky_l')]))
    o += rect(-114, -106, 228, 228, 52, 'blue_d')
    o += rect(-114, -116, 228, 228, 52, 'url(#icon_sky)')
    o += line('M -70 -102 L 52 -102', 'white', 8, op=0.6)
    return o


def gear():
    pts_ = gear_points(62, 16, 9, -42, 30, phase=0.2)
    o = poly(pts_, 'yellow')
    o += circle(-42, 30, 26, 'yellow_d')
    o += circle(-42, 30, 10, 'yellow')
    return o


def build():
    o = tile()
    o += gear()
    o += shadow(22, 96, 54, 8)
    with scaled(0.92):
        o += g(menu.draw_phone('red'), tr='translate(24 4) rotate(12) scale(0.92)')
    o += star_gold(30, 66, -70)
    write(C, 'icon', box_around(SIZE, SIZE), o, 'centre',
          'the game\'s icon: the window\'s and the application menu\'s (rasterised to the hicolor sizes by tools/package-deb.sh)')
