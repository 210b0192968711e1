#!/usr/bin/env python3
"""Compose sprites at world positions into a camera view PNG, to judge a scene's look.

    python3 tools/art/mock.py [out_dir]

Writes mixing_cam*.png and menu.png using the suggested layouts below (the same ones the
README lists).  World units, y up, rotation in degrees anticlockwise (as the engine uses).
Needs rsvg-convert.
"""
import os
import re
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
SPR = os.path.join(HERE, '..', '..', 'assets', 'sprites')

# (collection, sprite, x, y, rotation, scale_x, scale_y)  -- listed in draw order
MIXING = [
    ('mixing', 'bg', 0, 0),
    ('mixing', 'pipe_h', 2.95, -1.9, 0, 1.55, 1),
    ('mixing', 'truck', -7.23, -1.51),
    ('mixing', 'tire', -8.28, -2.06, 30),
    ('mixing', 'tire', -6.08, -2.06, 75),
    ('mixing', 'sack_blue', -8.73, -1.23),
    ('mixing', 'sack_red', -8.15, -1.23),
    ('mixing', 'sack_green', -7.57, -1.23),
    ('mixing', 'sack_yellow', -6.99, -1.23),
    ('mixing', 'bowl', -2.3, -2.0),
    ('mixing', 'sack', -2.3 - 0.71, -2.0 + 0.29, 0, 1, 0.5),
    ('mixing', 'meltedplastic', -2.3, -1.9, 0, 0.7, 0.7),
    ('mixing', 'bowl_front', -2.3, -2.0),
    ('mixing', 'mixer', -0.1, -2.5),
    ('mixing', 'whitener', 1.8, 1.45),
    ('mixing', 'valve_blue', 1.8, 1.15),
    ('mixing', 'furnace', 3.5, -2.5),
    ('mixing', 'fire', 3.5, -1.92),
    ('mixing', 'needle', 3.5, 0.15, 35),
    ('mixing', 'valve', 2.78, -0.7),
    ('mixing', 'valve', 4.22, -0.7, 20),
    ('mixing', 'mixtank', 5.85, -3.05),
    ('mixing', 'valve_green', 7.65, -2.55),
    ('mixing', 'pan', -2.89, 1.24),
    ('mixing', 'plasticmix', -2.89, 1.28),
    ('mixing', 'chem', 8.47 - 0.416, -0.59 - 0.82, 0, 0.74, 0.74),
    ('mixing', 'flask', 8.47, -0.59),
    ('common', 'btn_next', 8.66, -1.42),
    ('common', 'arrow_down', -2.3, 0.6),
    ('common', 'arrow_down', 2.78, 0.25),
    ('common', 'hand_pointer', -7.9, -0.4, 20),
]

LOADING = [
    ('common', 'loading_bg', 0, 0),
    ('common', 'loadbar_back', 0, -1.5),
    ('common', 'loadbar_fill', -3.68, -1.5, 0, 4.6, 1),
    ('common', 'loadbar_frame', 0, -1.5),
]

SPLASH = [
    ('menu', 'menu_bg', 0, 0),
    ('common', 'panel', 0, 10),
    ('menu', 'logo_tovi', -3.3, 0.3),
    ('menu', 'logo_bral', -1.05, 0.3),
    ('menu', 'logo_quenmar', 1.95, 0.3),
    ('menu', 'hat_3', 4.55, -0.25),
]

MENU = [
    ('menu', 'menu_bg', 0, 0),
    ('menu', 'title_plate', -1.8, 0.4),
    ('menu', 'title_phone', 1.75, 0.55),
    ('menu', 'btn_play', 3.3, -1.6, 0, 0.8, 0.8),
    ('menu', 'btn_privacy', -4.9, -2.6),
    ('menu', 'logo_tovi', -3.4, 2.3, 0, 0.6, 0.6),
    ('menu', 'logo_bral', -2.2, 2.3, 0, 0.6, 0.6),
    ('menu', 'logo_quenmar', -0.6, 2.3, 0, 0.6, 0.6),
    ('menu', 'hat_3', 1.2, 2.0, 0, 0.6, 0.6),
]


def inner(coll, name):
    with open(os.path.join(SPR, coll, name + '.svg')) as f:
        s = f.read()
    m = re.search(r'<svg[^>]*>(.*)</svg>', s, re.S)
    return m.group(1)


def compose(items, camx=0.0, camy=0.0, W=1138, H=640):
    parts = []
    for it in items:
        coll, name, x, y = it[:4]
        rot = it[4] if len(it) > 4 else 0
        sx = it[5] if len(it) > 5 else 1
        sy = it[6] if len(it) > 6 else 1
        X = (x - camx) * 100 + W / 2
        Y = H / 2 - (y - camy) * 100
        parts.append(f'<g transform="translate({X:.1f} {Y:.1f}) rotate({-rot}) scale({sx} {sy})">{inner(coll, name)}</g>')
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">'
            f'<rect width="{W}" height="{H}" fill="#000"/>{"".join(parts)}</svg>')


def render(svg, out):
    tmp = out[:-4] + '.svg'
    with open(tmp, 'w') as f:
        f.write(svg)
    subprocess.run(['rsvg-convert', tmp, '-o', out], check=True)
    os.remove(tmp)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, 'out')
    os.makedirs(out, exist_ok=True)
    for camx in (-3.6, 0.88, 4.8):
        render(compose(MIXING, camx), os.path.join(out, f'mixing_cam{camx:+.2f}.png'))
    render(compose(LOADING), os.path.join(out, 'loading_mock.png'))
    if os.path.exists(os.path.join(SPR, 'menu', 'menu_bg.svg')):
        render(compose(MENU), os.path.join(out, 'menu_mock.png'))
        render(compose(SPLASH), os.path.join(out, 'splash_mock.png'))
    print(out)


if __name__ == '__main__':
    main()
