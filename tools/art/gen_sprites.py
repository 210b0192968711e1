#!/usr/bin/env python3
"""Generate every Tinkerphone sprite (assets/sprites/<collection>/*.svg) and the README table.

Re-runnable: `python3 tools/art/gen_sprites.py` rewrites the SVGs of the collections it owns.
Standard library only.
"""
import importlib
import os
import shutil
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import registry  # noqa: E402

# One module a collection, named as the collection it draws (color also draws the shared block layers, colors).
COLLECTIONS = ['common', 'menu', 'mixing', 'corner', 'color', 'shape', 'assemble', 'packing', 'app']
OWNED = {name: importlib.import_module(name) for name in COLLECTIONS}


def main():
    for coll, mod in OWNED.items():
        d = os.path.join(registry.SPRITES, coll)
        if os.path.isdir(d):
            for f in os.listdir(d):
                if f.endswith('.svg'):
                    os.remove(os.path.join(d, f))
        mod.build()
    try:
        import readme
        readme.write_readme(registry.MANIFEST)
    except ImportError:
        pass
    print(f'{len(registry.MANIFEST)} sprites written')


if __name__ == '__main__':
    main()
