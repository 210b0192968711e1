"""Writes assets/sprites/README.md: the house style, the conventions and the table of sprites."""
import os
from collections import OrderedDict

from registry import SPRITES
from svgkit import PAL, SW, SHADOW_OPACITY, HL_OPACITY, BG_OUTLINE_OPACITY

ROLES = OrderedDict([
    ('navy', 'the one outline colour; glyph outlines; dark details (keyholes, doors, slots)'),
    ('white', 'glyphs on buttons, highlights, particles'),
    ('cream', 'panel faces, badge centres (text goes here), sacks'),
    ('cream_d', 'inner border of panels, sack shading'),
    ('sky', 'windows, glass, screens'),
    ('sky_l', 'window light, the picture area of cards'),
    ('blue', 'information buttons (home, arrows, privacy), truck cab, bowl, title plate'),
    ('blue_d', 'darker base of blue plates, inside of the bowl'),
    ('teal', 'mixer tank, hexagon badge, chips'),
    ('teal_d', 'darker teal'),
    ('green', 'go: next, play, yes, ok, loading fill'),
    ('green_d', 'darker base of green plates'),
    ('yellow', 'hint arrows, stars, truck bed, bands'),
    ('yellow_d', 'darker yellow'),
    ('orange', 'replay, exit dialog, flames, hot plate'),
    ('orange_d', 'darker orange'),
    ('red', 'no / close, valves, needle, grips'),
    ('red_d', 'darker red'),
    ('purple', 'top hat, rate box, chemical tank'),
    ('purple_d', 'darker purple'),
    ('pink', 'hat band, heart'),
    ('brick', 'furnace body'),
    ('brick_d', 'bricks'),
    ('steel', 'machines, pipes, pan'),
    ('steel_l', 'rims, lips, window frames'),
    ('steel_d', 'chassis, legs, handles, hubs'),
    ('rubber', 'tyres'),
    ('soot', 'inside the furnace'),
    ('skin', 'hand pointer'),
    ('skin_d', 'hand pointer shading'),
    ('molten', 'melted plastic'),
    ('molten_l', 'melted plastic, light'),
    ('molten_d', 'melted plastic, dark side and bubbles'),
    ('chem', 'the flask\'s chemical'),
    ('chem_l', 'chemical surface'),
    ('chem_d', 'chemical, bottom'),
    ('wall', 'hall walls (backgrounds)'),
    ('wall_d', 'wainscot'),
    ('floor', 'floors'),
    ('floor_d', 'floor seams'),
    ('gear', 'loading overlay'),
    ('gear_l', 'loading overlay, light'),
    ('gear_d', 'loading overlay, dark gears'),
])

HEAD = """# Sprites

Every picture of Tinkerphone is an SVG file here. This page is the house style and the rules the
engine relies on; follow it and a new sprite will sit beside the others without anyone noticing.

Most files are made by `tools/art/gen_sprites.py` (Python 3, standard library only): edit the drawing
code there and run `python3 tools/art/gen_sprites.py`; it rewrites every collection listed in its
COLLECTIONS (one drawing module each, named as its collection) and this README (the tables below are
generated from the same code, so they cannot drift).
A hand-written SVG that follows the rules below is just as welcome; put it in a collection the
generator does not own, or add its drawing to the generator.

## Conventions the engine reads

* A **collection** is a folder `assets/sprites/<collection>/`; a **sprite** is one SVG file in it,
  named by its file name without `.svg`: lower case letters, digits and `_` only.
* **100 SVG user units = 1 world unit.** The visible world is 11.378 x 6.4 world units, so
  1138 x 640 SVG units fill the screen (about 1.125 screen pixels per unit in a 1280 x 720 window).
* The SVG's own **origin (0, 0) is the sprite's pivot**: the point that sits at the object's position
  and that it turns and scales about. Use a `viewBox` whose min-x / min-y are negative to put the origin
  where it belongs (the centre; a needle's foot; a valve's hub; a sack's bottom; the loading fill's left
  edge). Every file gives `width` and `height` (plain numbers, i.e. px) equal to the viewBox's width
  and height.
* SVG y points down; the engine flips it into world space (world y up). "Above the pivot" in the tables
  means world +y.
* Only plain SVG 1.1: `path`, `rect` (with `rx`), `circle`, `ellipse`, `polygon`, `g`, `transform`,
  `opacity` / `fill-opacity` / `stroke-opacity`, `linearGradient` / `radialGradient` in `defs`.
  No `text`, no filters, no masks or clip paths, no external images, no fonts, no CSS `style`.
  Fills are the default non-zero rule (no holes made with even-odd: draw a hole as a shape on top).
  What the files here actually use, for whoever writes or checks the rasteriser: elements `svg`, `defs`,
  `linearGradient` + `stop` (objectBoundingBox, `x1 y1 x2 y2`), `g`, `path`, `rect`, `circle`, `ellipse`,
  `polygon`; path commands `M L Q C A Z` (absolute only); transforms `translate`, `rotate(a)`,
  `rotate(a cx cy)`, `scale(s)` / `scale(sx sy)`, chained; paint `fill`, `fill-opacity`, `stroke`,
  `stroke-width`, `stroke-opacity`, `stroke-linejoin="round"`, `stroke-linecap` (`round`, `butt`),
  `opacity` on shapes and groups; `fill="url(#id)"` for gradients.
* **No words, letters or digits in pictures** (children may not read). Where the game writes a word
  (splash badges, title, dialogs) the sprite leaves a plain cream area for the engine's text.

## House style

* **Flat, bright and friendly**: rounded shapes (round joins and caps everywhere, corner radii of
  8 - 40 units), a slight "coin" depth on buttons (a darker copy of the plate 8 units lower).
* **One outline**: navy `#2b2d42`, **{SW} units wide**, `stroke-linejoin="round"`,
  `stroke-linecap="round"`, on every foreground shape. Lines that are not outlines (highlights, seams,
  glyph strokes) may have other widths and colours. Outlined strokes (a chevron, a pipe, a handle) are
  drawn as a navy stroke 12 units wider under the coloured stroke, which gives the same 6-unit edge.
* **Backgrounds** use the same width, with the outline at {BGOP} opacity, and softer colours, so the
  things to touch stand out in front.
* **Soft shadows**: a navy ellipse at {SHOP} opacity under things that stand on the floor or float
  (buttons, panels: a navy copy offset 10 right, 16 down). Never a filter.
* **Highlights**: white at about {HLOP} - 0.7 opacity, a stroke or ellipse on the upper-left.
* **Particles** (`common/star`, `sparkle`, `dot`, `puff`, `drop`, `mixing/smoke`) are white with a faint
  light-grey side and no outline: the engine tints them at run time.
* Draw each sprite **at the size it is seen**. Scaling a sprite scales its outline too; a scale between
  0.7 and 1.3 is fine (the menu's title pulses to 0.75, Play sits at 0.8). For a thumbnail, the
  generator draws the real object in a group scaled by s and divides the outline width by s
  (`with scaled(s):` in `svgkit.py`), so the outline stays 6.
* No tiny details: nothing thinner than 4 units or smaller than about 8 units across, or it vanishes at
  1280 x 720.

### Palette

| Name | Hex | Role |
|---|---|---|
"""

LAYERING = """
## Layering and placement notes

* **Buttons** are a plate plus a glyph in one file; their pivot is the centre of the face (the darker
  base and the shadow hang 0.1 - 0.2 below). Plain plates (`plate_round_*`, `plate_rect_*`) are for
  buttons whose glyph or text the engine draws.
* **Hint arrows** have their pivot at the centre; the tip is 0.4 from it in the arrow's direction,
  so place an arrow 0.5 away from what it points at. `DownArrowEffect` / `LeftArrowEffect` bob them by 0.2.
* **Loading bar** (Parts 1.6, 2.1): three sprites at the same height, drawn in this order:
  `common/loadbar_back` (track), `common/loadbar_fill`, `common/loadbar_frame` (a ring that hides the
  fill's square left end inside its round end). Put back and frame at the same position P; put the
  fill at P + (-3.68, 0): its pivot is its left-middle edge, it is 1 x 0.3416 and the engine sets its
  drawn width; the window is 7.40 wide, so the mixing stage's full width 7.28 ends 0.1 short of the right end.
* **Bowl** (mixing): `bowl` (order e.g. 10) < the sacks (11, set by the drag handler) <
  `meltedplastic` (12) < `bowl_front` (13), all children of or aligned with "bowl". `bowl_front` is
  the front wall and rim of the same bowl, at the same position.
* **Flask and chem** (mixing): "chem" is a tiled sprite of `mixing/chem` (a 113 x 142 tile, pivot
  bottom-left) drawn just below the see-through `flask` (the drag handler sets flask 60 / chem 59,
  then 10 / 9). Make "chem" a child of "flask" at local (-0.416, -0.82) with local scale 0.74, so its
  full size (112.63 x 141.66) fills the glass and the flask (1.0 wide) parked at x = 11 stays out of
  the view of the camera at x = 4.8 (its right edge is 10.49).
* **Hat animation** (menu): frames `hat_0` .. `hat_5` share one canvas and pivot (the brim's bottom
  centre at rest); play them once at about 10 fps: rest, squash, jump, tip with a sparkle, fall, land.
* **Splash badges** (menu): `logo_tovi`, `logo_bral`, `logo_quenmar` leave a cream centre for the
  words "Tovi", "Bral", "Quenmar" that the engine writes with its font (navy text reads best).

## Suggested layout of the mixing stage (world units)

The stage's numbers (Parts 2.1 - 2.3) fix the truck's stop (-7.23, -1.51), the bowl's drop area
(x -4.19 .. -0.42), the pour area (x -0.7 .. 1.73, y 0.17 .. 1.27), the camera stops (x 0.88, 4.8) and
the flask's pour places (6, -0.91) and (7.44, -0.91), tilted 127 degrees. The truck at -7.23 is only in
view if the camera starts left of the bowl, so: **StageCamera starts at (-3.6, 0)** (view x -9.29 ..
2.09), and the background `mixing/bg` (21.2 wide, centred) sits at (0, 0). The floor line where things
stand is y = -2.5 (the floor band is y -1.96 .. -3.2). `tools/art/mock.py` composes exactly this and
renders the three camera views into `tools/art/out/`.

| Object | Sprite | Position | Notes |
|---|---|---|---|
| background | mixing/bg | (0, 0) | draw order 0 |
| "truck2" | mixing/truck | (-7.23, -1.51) at the stop | wheels: "tire1" at local (-1.05, -0.55), "tire2" at (1.15, -0.55) |
| "plastic1" .. "plastic4" | mixing/sack_blue, _red, _green, _yellow | on the bed: truck local (-1.5, 0.28), (-0.92, 0.28), (-0.34, 0.28), (0.24, 0.28) | tag "grains"; pivot at the bottom |
| "bowl" | mixing/bowl + mixing/bowl_front | (-2.3, -2.0) | sacks rest at bowl local y 0.2 - 0.29, settle at (0.02, 1.1) first |
| "meltedplastic" | mixing/meltedplastic | bowl local (0, 0.1) | starts at scale (1, 0) or (0, 0); grows to 1, then 0.9, 0.8, 0.7 |
| mixer (pour area) | mixing/mixer | (-0.1, -2.5) | funnel rim at y 0.6, x -1.2 .. 1.0; "partc" pours from the pan into it |
| "whitener" tank | mixing/whitener | (1.8, 1.45) | "valve3" at (1.8, 1.15); spray particles "whitener" at the nozzle (1.0, 0.71), aimed down-left |
| furnace | mixing/furnace | (3.5, -2.5) | "fire" at (3.5, -1.92); "needle" at (3.5, 0.15), start rotation about 60 (pointing into blue); "valve1" at (2.78, -0.7), "valve2" at (4.22, -0.7); "Smoke" at the chimney top (4.12, 1.6) |
| pipe behind the furnace | mixing/pipe_h | (2.95, -1.9), scale x 1.55 | from the mixer's outlet to the tank, below both |
| "pan" | mixing/pan | parked at (-11, 1.24) | "plasticmix" is its child at local (0, 0.04), starting at scale 0 |
| chemical tank | mixing/mixtank | (5.85, -3.05) | "valve4" at (7.65, -2.55); "chempartc" near (5.3, -1.5) for pour 1 (it moves for the second pour) |
| "flask" | mixing/flask (+ "chem") | parked at (11, -0.59) | see Layering |
| "next" | common/btn_next | parked off-screen, comes to (8.66, -1.42) | |
| arrows | common/arrow_down etc. | 0.5 above / beside their target | tint alpha 0 until shown |
| loading overlay | common/loading_bg + loadbar_* | camera centre; bar at y -1.5 | "bar" = the fill; start width about 0.3 |

## Suggested layout of the menu

`menu/menu_bg` at (0, 0); `title_plate` moves to (-1.8, 0.4) with `title_phone` as its child
at local (3.55, 0.15); `btn_play` at about (3.3, -1.6) (scaled to 0.8 by the menu chain); `btn_privacy`
in a corner, e.g. (-4.9, -2.6). The splash badges sit in a row at full size: "Tovi" (-3.3, 0.3),
"Bral" (-1.05, 0.3), "Quenmar" (1.95, 0.3), and "HatAnim" at (4.55, -0.25) (its pivot is the brim's
bottom). `tools/art/mock.py` writes `out/menu_mock.png` and `out/splash_mock.png`.

## Previewing

```
apt-get update && apt-get install -y imagemagick librsvg2-bin
tools/art/preview.sh common            # -> tools/art/out/common.png, a labelled contact sheet
tools/art/preview.sh mixing out.png 2  # any output name, zoom 2 (200 px per world unit)
python3 tools/art/mock.py              # the suggested scene layouts, rendered as the camera sees them
python3 tools/art/check_sprites.py     # every SVG against the conventions above (names, viewBox, elements)
```

`preview.sh` renders each SVG with `rsvg-convert` (the faithful renderer) at 100 px per world unit and
tiles them with ImageMagick's `montage` (sprites bigger than 300 px are shrunk in the sheet; set
`GEOM='+10+10'` to keep every one at full size). Look at the sheet before committing.

## Adding a sprite in this style

1. Decide its size in world units and where its pivot is; draw it at that size around the origin.
2. In the generator: use `svgkit.py` (`circle`, `rect`, `path`, `blob` for rounded outlined polygons,
   `oline` for outlined strokes, `union` for merged circles, `shadow`, `hl_line`) and the parts in
   `parts.py` (`plate_round`, `plate_rect`, glyphs, `panel`, `star_gold`); register it with
   `registry.write(collection, name, (min_x, min_y, width, height), body, pivot, note)`.
   By hand: start from this skeleton and keep to the palette:

   ```
   <svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="120" height="120" viewBox="-60 -60 120 120">
     <ellipse cx="0" cy="50" rx="44" ry="7" fill="#2b2d42" opacity="0.18"/>
     <circle cx="0" cy="0" r="45" fill="#52c75a" stroke="#2b2d42" stroke-width="6"
             stroke-linejoin="round" stroke-linecap="round"/>
     <ellipse cx="-14" cy="-22" rx="18" ry="8" fill="#ffffff" opacity="0.4"/>
   </svg>
   ```
3. Leave room for the outline and the shadow inside the viewBox (3 units for the outline's outer half).
4. Run the preview, look at it next to its neighbours, and add its row to the table (the generator
   does this for its own sprites).

## Licence

Every sprite here is ours, drawn by the generators in `tools/art/`: © The Tinkerphone developers, under
the Creative Commons Attribution 4.0 International licence (CC BY 4.0, `LICENSES/CC-BY-4.0.txt`); the
generators themselves are code, under the MIT licence (`LICENSE`). A picture that is not ours would say so
here, with its own licence.

"""


def write_readme(manifest):
    lines = [HEAD.replace('{SW}', str(SW)).replace('{BGOP}', str(BG_OUTLINE_OPACITY))
             .replace('{SHOP}', str(SHADOW_OPACITY)).replace('{HLOP}', str(HL_OPACITY))]
    for k, role in ROLES.items():
        lines.append(f'| {k} | `{PAL[k]}` | {role} |\n')
    missing = [k for k in PAL if k not in ROLES]
    assert not missing, missing
    lines.append('\nExtra colours used once: cardboard `#e9b872` / `#d69e52` (boxes on the menu belt), '
                 'particle grey `#dfe4ec`, sky gradients `#86cfff` / `#8fd3ff` to `#e6f6ff` / `#dff3ff`.\n')
    lines.append(LAYERING)
    lines.append('## The sprites\n\nSizes are the file\'s width x height in world units (including outline '
                 'and shadow); the pivot is the SVG origin.\n')
    colls = OrderedDict()
    for row in manifest:
        colls.setdefault(row[0], []).append(row)
    for coll, rows in colls.items():
        lines.append(f'\n### {coll}\n\n| Sprite | Size (w x h) | Pivot | What it is |\n|---|---|---|---|\n')
        for _, name, w, h, pivot, note in sorted(rows, key=lambda r: r[1]):
            lines.append(f'| `{name}` | {w:.2f} x {h:.2f} | {pivot} | {note} |\n')
    with open(os.path.join(SPRITES, 'README.md'), 'w') as f:
        f.write(''.join(lines))
