"""The catalogue: every clip of the game, in the order make-sounds.sh finishes them, with what makes it.

One row a clip: (name, kind, level offset in dB, source, description).
kind: fx = one-shot effect, loop = seamless effect loop, music = music loop, voice = spoken by espeak-ng.
The source of a synthesised clip is the function that makes it (it takes the clip's own random generator);
a voice's source is "voice:pitch:speed:lead-in:text", lead-in being "-" or an earlier clip played just before
the words. The level offset turns a clip down (negative) from the level make-sounds.sh gives its kind.

To add a clip: write its function in the module of the scene it belongs to (shell.py for what every scene
shares) and add its row here; check.py and clips_table.py read this table too.
"""

import assemble
import color
import mixing
import music
import packing
import shape
import shell

CLIPS = [
    ("button_down", "fx", -2, shell.button_down, "soft click as a button is pressed down"),
    ("button_up", "fx", -5, shell.button_up, "lighter, higher click when a press slides off a button"),
    ("button_pressed", "fx", -2, shell.button_pressed, "bright pop as a button is released and acts"),
    ("next_appear", "fx", 0, shell.next_appear, "whoosh with a rising slide, for a panel or next button gliding in"),
    ("reward", "fx", 0, shell.reward, "happy bell arpeggio C-E-G-C ending on a chord"),
    ("sparkle", "fx", 0, shell.sparkle, "twinkle: a shower of tiny high pings"),
    ("star", "fx", 0, shell.star, "a single clear bell ding"),
    ("snap_back", "fx", 0, shell.snap_back, "soft low boing for a part springing back"),
    ("poke", "fx", -4, shell.poke, "soft rubbery bup for a tap on something that has nothing to do yet"),
    ("poke_soft", "fx", -5, shell.poke_soft, "quiet airy tick for a tap on the floor or a wall"),
    ("pickup", "fx", 0, shell.pickup, "pop-up blip when something is picked up"),
    ("drop_ok", "fx", 0, shell.drop_ok, "soft thud with a little chime: it went in"),
    ("voice1", "voice", 0, "en-us+f3:78:150:-:Great job!", "spoken praise: \"Great job!\""),
    ("voice2", "voice", 0, "en-us+f3:86:140:-:Wow!", "spoken praise: \"Wow!\""),
    ("voice3", "voice", 0, "en-us+f3:82:150:-:Super!", "spoken praise: \"Super!\""),
    ("voice4", "voice", 0, "en-us+f3:76:145:-:Well done!", "spoken praise: \"Well done!\""),
    ("voice5", "voice", 0, "en-us+f3:90:140:-:Yay!", "spoken praise: \"Yay!\""),
    ("voice6", "voice", 0, "en-us+f3:80:150:-:Amazing!", "spoken praise: \"Amazing!\""),
    ("voice7", "voice", 0, "en-us+f3:80:155:-:Fantastic!", "spoken praise: \"Fantastic!\""),
    ("awesome", "voice", 0, "en-us+f3:84:145:-:Awesome!", "spoken praise: \"Awesome!\" (the robot arm closes a phone)"),
    ("random1", "fx", 0, shell.random1, "toy slide whistle, up and down"),
    ("random2", "fx", 0, shell.random2, "squeaky rubber toy, squeezed twice"),
    ("random3", "fx", 0, shell.random3, "xylophone run up the scale"),
    ("random4", "fx", 0, shell.random4, "bubbles popping: blup, blip, bloop"),
    ("random5", "fx", 0, shell.random5, "cuckoo call on a soft wooden flute"),
    ("random6", "fx", 0, shell.random6, "toy party horn: toot-toot!"),
    ("truck_engine", "loop", 0, mixing.truck_engine, "idling truck engine rumble, seamless loop"),
    ("truck_arrive", "fx", -2, mixing.truck_arrive, "truck driving in and slowing to a stop, air-brake sigh at the end"),
    ("tire_squeak", "fx", -3, mixing.tire_squeak, "short friendly tyre squeal as the truck stops"),
    ("sack_pick", "fx", 0, mixing.sack_pick, "a grain sack lifted: crinkly rustle and shifting grains"),
    ("sack_drop", "fx", 0, mixing.sack_drop, "a sack landing in the bowl: soft thump, then grains pouring"),
    ("pan_pick", "fx", 0, mixing.pan_pick, "metal pan picked up: light clink"),
    ("flask_pick", "fx", 0, mixing.flask_pick, "glass flask picked up: two small glassy clinks"),
    ("valve_turn", "fx", 0, mixing.valve_turn, "valve wheel turned round three times: squeak, squeak, squeak"),
    ("needle_swing", "fx", -1, mixing.needle_swing, "gauge needle swinging round with a whirr and ticks, lands with a tink"),
    ("fire_whoosh", "fx", 0, mixing.fire_whoosh, "burner lighting: a soft fwoomp"),
    ("fire_loop", "loop", 0, mixing.fire_loop, "fire burning with little crackles, seamless loop"),
    ("melt_bubble", "loop", 0, mixing.melt_bubble, "molten plastic bubbling in the pot, seamless loop"),
    ("pour", "fx", 0, mixing.pour, "thick melted plastic pouring: a glugging stream"),
    ("shine", "fx", 0, shell.shine, "magic shimmer, a rising glockenspiel run over bright air"),
    ("shine1", "fx", 0, shell.shine1, "magic shimmer, a harp-like run falling from the top"),
    ("shine2", "fx", 0, shell.shine2, "magic shimmer, wind chimes swelling and ringing out"),
    ("chem_drip", "loop", 0, mixing.chem_drip, "drops of chemical plinking into the mix, seamless loop"),
    ("final_stars", "fx", 0, shell.final_stars, "short toy-brass fanfare ta-da-da-DAAA with stars"),
    ("spray_loop", "loop", 0, mixing.spray_loop, "whitener spraying from a nozzle, seamless loop"),
    ("spray_puff", "fx", -2, shape.spray_puff, "one puff of whitener spray: pssht"),
    ("color_fill", "fx", 0, color.color_fill, "colour pouring into a tank, the note rising as it fills"),
    ("paint_pour", "loop", 0, color.paint_pour, "thick paint running from a spout into a tank or a block: burbling stream with soft glugs, seamless loop"),
    ("belt_loop", "loop", 0, color.belt_loop, "conveyor belt running: motor hum and roller clacks, seamless loop"),
    ("press_stamp", "fx", 0, shape.press_stamp, "the press coming down: air puff, heavy clunk, metal ring"),
    ("countdown_beep", "fx", -2, shape.countdown_beep, "one soft beep of the countdown"),
    ("countdown_go", "fx", 0, shape.countdown_go, "countdown done: bright ding-ding"),
    ("handle_crank", "fx", 0, shape.handle_crank, "the handle pulled round: ratchet clicks and a wooden creak"),
    ("chip_snap", "fx", 0, assemble.chip_snap, "a chip clicking into its socket with a tiny electric bip"),
    ("test_scan", "fx", -3, assemble.test_scan, "test machine thinking: soft computer blips for 3 s"),
    ("chip_test_good", "fx", 0, assemble.chip_test_good, "test passed: three rising beeps"),
    ("didit", "voice", 0, "en-us+f3:80:150:chip_test_good:You did it!",
     "the test-pass beeps, then spoken praise: \"You did it!\""),
    ("chip_test_fail", "fx", 0, assemble.chip_test_fail, "test failed: a gentle bwomp-womp sliding down"),
    ("chip_out", "fx", 0, assemble.chip_out, "faulty chip popping out: falling whistle and a little clatter"),
    ("robot_servo", "fx", -2, assemble.robot_servo, "robot arm motor: whirr speeding up, running, winding down (2 s)"),
    ("screw_close", "fx", 0, assemble.screw_close, "snapping a cover or door shut: click-clack"),
    ("box_close", "fx", 0, packing.box_close, "cardboard flaps folding and the lid landing: fwap, fwap, thump"),
    ("truck_horn", "fx", 0, packing.truck_horn, "friendly toy-truck horn: beep-beep"),
    ("truck_leave", "fx", -1, packing.truck_leave, "truck revving up and driving away into the distance"),
    ("packed", "fx", 0, packing.packed, "a phone wrapped by the packing machine: plop"),
    ("machine_chug", "loop", 0, shape.machine_chug, "shaping machine running: chug-a chug-a over a motor, seamless loop"),
    ("pick_block", "fx", 0, color.pick_block, "a plastic block picked up: hollow knock and a small lift"),
    ("pick_part1", "fx", 0, assemble.pick_part1, "a part picked up: quick plastic blip upward"),
    ("pick_part2", "fx", 0, assemble.pick_part2, "a part picked up: two-note bi-dup"),
    ("pick_part3", "fx", 0, assemble.pick_part3, "a part picked up: woody tock with a short whistle"),
    ("menu_music", "music", 0, music.menu_music, "cheerful marimba tune, chip arpeggios, bouncy bass, soft beat; C major, 100 BPM, 8 bars, seamless loop"),
    ("stage_music", "music", 0, music.stage_music, "calm factory tune: music-box melody, soft electric piano, round bass, quiet tick-tock; F major, 84 BPM, 8 bars, seamless loop"),
]
