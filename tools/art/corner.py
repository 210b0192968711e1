"""The grown-ups' corner of the menu: its panel, sliders, tick boxes and the small button that opens it.

The button is deliberately quiet: steel grey, small, no pulse, in the bottom-left corner away from Play.
"""
from registry import write
from svgkit import *  # noqa: F401,F403
from parts import panel, panel_box, plate_round, plate_round_box, g_check, gear_points

C = 'corner'


def grownups_button():
    """A steel plate with a small gear: the grown-ups' settings (no words, no bright colour)."""
    r = 42
    body = plate_round(r, 'steel')
    body += poly(gear_points(24, 7, 8), 'steel_l')
    body += circle(0, 0, 9, 'steel_d')
    write(C, 'btn_grownups', plate_round_box(r), body, 'centre', "the grown-ups' corner button, 0.84 across")


def corner_panel():
    write(C, 'panel_corner', panel_box(1000, 540), panel(1000, 540, header='steel'), 'centre',
          "the grown-ups' corner backdrop, 10 x 5.4, a steel title band")
    write(C, 'panel_confirm', panel_box(560, 340), panel(560, 340, header='steel', header_h=64), 'centre',
          "a question of the corner (withdraw consent?), 5.6 x 3.4, the question on its steel band")


def slider_parts():
    # the track: a long rounded groove; the knob: a round blue plate a finger can hold
    w, h = 300, 26
    track = rect(-w / 2, -h / 2, w, h, h / 2, 'steel_l')
    track += rect(-w / 2 + 10, -4, w - 20, 8, 4, 'steel_d', stroke=False, op=0.5)
    write(C, 'track', (-w / 2 - 4, -h / 2 - 4, w + 8, h + 8), track, 'centre', 'slider groove, 3 wide')
    r = 30
    write(C, 'knob', plate_round_box(r), plate_round(r, 'blue'), 'centre', 'slider knob, 0.6 across')


def tick_boxes():
    s = 64
    box = rect(-s / 2, -s / 2, s, s, 14, 'white')
    write(C, 'tick_off', (-s / 2 - 4, -s / 2 - 4, s + 8, s + 8), box, 'centre', 'an empty tick box')
    on = rect(-s / 2, -s / 2, s, s, 14, 'blue') + g_check(1.0)
    write(C, 'tick_on', (-s / 2 - 4, -s / 2 - 4, s + 8, s + 8), on, 'centre', 'a ticked box')


def build():
    grownups_button()
    corner_panel()
    slider_parts()
    tick_boxes()
