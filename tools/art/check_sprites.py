#!/usr/bin/env python3
"""Check every SVG under assets/sprites against the sprite conventions (see assets/sprites/README.md).

    python3 tools/art/check_sprites.py        # exit 1 and list the problems, if any

Checks: file names; well-formed XML; width/height present and equal to the viewBox size; only the
allowed elements and no text, images, filters, masks, clip paths, CSS or external references.
"""
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
SPR = os.path.join(HERE, '..', '..', 'assets', 'sprites')
NS = '{http://www.w3.org/2000/svg}'
ALLOWED = {'svg', 'g', 'defs', 'path', 'rect', 'circle', 'ellipse', 'polygon', 'polyline', 'line',
           'linearGradient', 'radialGradient', 'stop'}
NAME = re.compile(r'^[a-z0-9_]+$')


def check_file(path):
    errs = []
    name = os.path.basename(path)[:-4]
    if not NAME.match(name):
        errs.append('file name must be lower case letters, digits and _')
    try:
        root = ET.parse(path).getroot()
    except ET.ParseError as e:
        return [f'not well-formed XML: {e}']
    if root.tag != NS + 'svg':
        errs.append('root element is not <svg> in the SVG namespace')
    vb = root.get('viewBox')
    w, h = root.get('width'), root.get('height')
    if not vb or w is None or h is None:
        errs.append('needs width, height and viewBox')
    else:
        parts = [float(v) for v in vb.replace(',', ' ').split()]
        try:
            wf, hf = float(w.replace('px', '')), float(h.replace('px', ''))
        except ValueError:
            errs.append('width/height must be plain numbers (px)')
        else:
            if abs(wf - parts[2]) > 1e-6 or abs(hf - parts[3]) > 1e-6:
                errs.append(f'width/height {w}x{h} differ from the viewBox size {parts[2]}x{parts[3]}')
    for el in root.iter():
        tag = el.tag.replace(NS, '')
        if tag not in ALLOWED:
            errs.append(f'element <{tag}> is not allowed')
        if 'style' in el.attrib or 'filter' in el.attrib or 'mask' in el.attrib or 'clip-path' in el.attrib:
            errs.append(f'<{tag}> uses style/filter/mask/clip-path')
        for k, v in el.attrib.items():
            if 'href' in k or (v.startswith('url(') and not v.startswith('url(#')):
                errs.append(f'<{tag}> refers outside the file ({k})')
    return errs


def main():
    bad = 0
    count = 0
    for coll in sorted(os.listdir(SPR)):
        d = os.path.join(SPR, coll)
        if not os.path.isdir(d):
            continue
        if not NAME.match(coll):
            print(f'{coll}: collection name must be lower case letters, digits and _')
            bad += 1
        for f in sorted(os.listdir(d)):
            if not f.endswith('.svg'):
                continue
            count += 1
            for e in check_file(os.path.join(d, f)):
                print(f'{coll}/{f}: {e}')
                bad += 1
    print(f'{count} sprites checked, {bad} problems')
    return 1 if bad else 0


if __name__ == '__main__':
    sys.exit(main())
