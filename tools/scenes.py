#!/usr/bin/env python3
"""Writes the game's scene files and the scene list (content/scenes/*.json).

The four levels share their screens (HUD, pause, game over, win, dog shop), so the scenes are
laid out here once and written as plain JSON that the game reads. The shop cards take their
pictures and price labels from the game's shop table, src/Fletch.Game/state/shop.json. Edit this
file or the table, run it, and commit both. `python3 tools/scenes.py --check` fails when a scene file differs from what this
script writes (the test suite runs it).
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.join(HERE, "..", "content", "scenes")
# The levels, bows and dogs with their prices and pictures: the game charges the same prices.
with open(os.path.join(HERE, "..", "src", "Fletch.Game", "state", "shop.json"), encoding="utf-8") as f:
    SHOP = json.load(f)

CREAM = "#FFF8E7ff"
INK = "#2B2D42ff"
GOLD = "#FFD23Fff"
DIM = "#1B1D2Cb0"


# ---- building blocks ----------------------------------------------------------------------

def obj(name, pos=None, comps=(), children=(), tag=None, active=None, rot=None, scale=None):
    o = {"name": name}
    if tag is not None:
        o["tag"] = tag
    if active is not None:
        o["active"] = active
    if pos is not None:
        o["position"] = list(pos) + ([0] if len(pos) == 2 else [])
    if rot is not None:
        o["rotation"] = rot
    if scale is not None:
        o["scale"] = scale
    if comps:
        o["components"] = list(comps)
    if children:
        o["children"] = list(children)
    return o


def instance(template, pos, name=None):
    o = {"template": "@template:" + template, "position": list(pos) + ([0] if len(pos) == 2 else [])}
    if name:
        o["name"] = name
    return o


def sprite(path, order=0, colour=None):
    c = {"type": "SpriteRenderer", "sprite": "@sprite:" + path, "sortingOrder": order}
    if colour:
        c["colour"] = colour
    return c


def area(size=None, radius=None, offset=None):
    c = {"type": "TriggerArea"}
    if radius is not None:
        c["shape"] = "Circle"
        c["radius"] = radius
    else:
        c["shape"] = "Box"
        c["size"] = list(size)
    if offset:
        c["offset"] = list(offset)
    return c


def audio(clip=None, volume=None, loop=None):
    c = {"type": "AudioSource"}
    if clip:
        c["clip"] = "@clip:" + clip
    if volume is not None:
        c["volume"] = volume
    if loop is not None:
        c["loop"] = loop
    return c


def rect(size, anchor=(0.5, 0.5), pivot=(0.5, 0.5), stretch=False):
    c = {"type": "RectPlacement", "size": list(size)}
    if tuple(anchor) != (0.5, 0.5):
        c["anchor"] = list(anchor)
    if tuple(pivot) != (0.5, 0.5):
        c["pivot"] = list(pivot)
    if stretch:
        c["stretch"] = True
    return c


def image(path=None, colour=None, preserve=False, fit=None):
    """An interface picture; `preserve` keeps all of the sprite at its aspect (fit "Contain"), and a
    page backdrop covers the view at its aspect, cut at the edges (fit "Cover")."""
    c = {"type": "Image"}
    if path:
        c["sprite"] = "@sprite:" + path
    if colour:
        c["colour"] = colour
    fit = fit or ("Contain" if preserve else None)
    if fit:
        c["fit"] = fit
    return c


def label_comp(text, size, colour=CREAM, align=None, outline=INK):
    c = {"type": "TextLabel", "text": text, "fontSize": size, "colour": colour}
    if align:
        c["align"] = align
    if outline != INK:
        c["outline"] = outline
    return c


def ui(name, pos, size, comps=(), children=(), anchor=(0.5, 0.5), pivot=(0.5, 0.5), active=None, stretch=False):
    return obj(name, pos=pos, comps=[rect(size, anchor, pivot, stretch)] + list(comps), children=children, active=active)


def label(name, pos, size, text, font, colour=CREAM, align=None, anchor=(0.5, 0.5), pivot=(0.5, 0.5), outline=INK):
    return ui(name, pos, size, [label_comp(text, font, colour, align, outline)], anchor=anchor, pivot=pivot)


def button(name, pos, size, art, handler, target, arg=None, anchor=(0.5, 0.5), pivot=(0.5, 0.5), children=(), caption=None, on_panel=False, main=False):
    """A button; its caption is cream and outlined over a backdrop, ink on a panel's cream. A main
    button is where the keyboard's and the pad's focus goes when its screen opens."""
    b = {"type": "Button", "handler": handler, "target": "#" + target}
    if arg is not None:
        b["arg"] = arg
    if main:
        b["main"] = True
    kids = list(children)
    if caption:
        colours = {"colour": INK, "outline": "#00000000"} if on_panel else {}
        kids.append(label("Caption", (0, -size[1] * 0.5 - 16), (size[0] + 60, 34), caption, 26, **colours))
    return ui(name, pos, size, [image(art), b], kids, anchor, pivot)


def canvas(name, order, children, active=None):
    return obj(name, comps=[{"type": "Canvas", "order": order}], children=children, active=active)


def dim():
    return ui("Dim", (0, 0), (0, 0), [image(colour=DIM)], stretch=True)


def ribbon(colour, text, y, width=480):
    return ui("Ribbon", (0, y), (width, width * 110 / 520), [image(f"art/ui/ribbon_{colour}")],
              [label("Title", (0, 6), (width - 120, 60), text, 40)])


def band(name, pos, size, green, text=None, price=None, font=30):
    """The price band of a tile or card: gold with a price (coin and amount) or a word, green once owned."""
    k = size[1] / 48
    kids = []
    if price is not None:
        kids.append(ui("CoinIcon", (-40 * k, 2 * k), (32 * k, 32 * k), [image("art/ui/coin_icon")]))
        kids.append(label("Amount", (-18 * k, 2 * k), (100 * k, 40 * k), price, font, colour=GOLD, align="Left", pivot=(0, 0.5)))
    else:
        kids.append(label("Text", (0, 2 * k), (size[0] - 10, 40 * k), text, font))
    return ui(name, pos, size, [image("art/ui/band_green" if green else "art/ui/band_gold")], kids)


def owned_or_price(n, lock_pos, lock_size, band_pos, band_size, price, font=30):
    """An owned band under the lock, and the lock carrying the gold price band that covers it:
    hiding the lock of a bought item shows "OWNED" in place of its price."""
    rel = (band_pos[0] - lock_pos[0], band_pos[1] - lock_pos[1])
    return [
        band("Owned", band_pos, band_size, True, text="OWNED", font=font),
        ui(n, lock_pos, lock_size, [image("art/ui/lock")], [band("Price", rel, band_size, False, price=price, font=font)]),
    ]


# ---- shared level pieces ------------------------------------------------------------------

def level_screens(level_index, has_next=True):
    gm = "GameManager"
    hud = canvas("HUD", 0, [
        label("LevelText", (24, -14), (260, 54), f"Level {level_index}", 40, align="Left", anchor=(0, 1), pivot=(0, 1)),
        ui("ArrowIcon", (28, -92), (92, 17), [image("bow and arrow/a1")], anchor=(0, 1), pivot=(0, 0.5)),
        label("ArrowCountText", (130, -92), (140, 52), "0", 42, align="Left", anchor=(0, 1), pivot=(0, 0.5)),
        ui("CoinIcon", (-262, -40), (48, 48), [image("art/ui/coin_icon")], anchor=(1, 1), pivot=(0, 0.5)),
        label("ScoreText", (-204, -40), (110, 52), "0", 42, colour=GOLD, align="Left", anchor=(1, 1), pivot=(0, 0.5)),
        button("PauseButton", (-16, -10), (84, 84), "art/ui/btn_pause", "OnPause", gm, anchor=(1, 1), pivot=(1, 1)),
    ])
    # The pause button answers whatever screen is up, so the pause screen draws over the result
    # screens and the horse notice (16): under them it stood paused behind a screen that did not say so.
    pause = canvas("PauseCanvas", 16, [
        dim(),
        ui("Panel", (0, -10), (640, 404), [image("art/ui/panel")], [
            ribbon("green", "Paused", 196),
            label("Hint", (0, 70), (520, 44), "Take a breath, hunter.", 30, colour=INK, outline="#00000000"),
            button("Home", (-170, -40), (120, 120), "art/ui/btn_home", "Home", gm, caption="Home", on_panel=True),
            button("Resume", (0, -40), (120, 120), "art/ui/btn_resume", "PlayBtn", gm, caption="Resume", on_panel=True, main=True),
            button("Retry", (170, -40), (120, 120), "art/ui/btn_retry", "Retry", gm, caption="Retry", on_panel=True),
        ]),
    ], active=False)
    gameover = canvas("GameOverCanvas", 11, [
        dim(),
        ui("Panel", (0, -10), (640, 404), [image("art/ui/panel")], [
            ribbon("red", "Out of arrows!", 196),
            label("Hint", (0, 70), (540, 44), "The birds got away this time.", 30, colour=INK, outline="#00000000"),
            button("Home", (-100, -40), (120, 120), "art/ui/btn_home", "Home", gm, caption="Home", on_panel=True),
            button("Retry", (100, -40), (120, 120), "art/ui/btn_retry", "Retry", gm, caption="Retry", on_panel=True, main=True),
        ]),
    ], active=False)
    popup_buttons = [
        button("Home", (-170 if has_next else -100, -60), (120, 120), "art/ui/btn_home", "Home", gm, caption="Home", on_panel=True),
        button("Retry", (0 if has_next else 100, -60), (120, 120), "art/ui/btn_retry", "Retry", gm, caption="Retry", on_panel=True, main=not has_next),
    ]
    if has_next:
        popup_buttons.append(button("Next", (170, -60), (120, 120), "art/ui/btn_next", "OnNext", gm, caption="Next", on_panel=True, main=True))
    win = canvas("WinCanvas", 12, [
        dim(),
        ui("Panel", (0, -10), (640, 404), [image("art/ui/panel")], [
            ribbon("gold", "Level complete!", 196),
            ui("Converter", (0, 0), (560, 280), children=[
                label("Hint", (0, 74), (520, 40), "Arrows left become coins", 28, colour=INK, outline="#00000000"),
                ui("ArrowIcon", (-150, 14), (92, 17), [image("bow and arrow/a1")]),
                label("converterArrowText", (40, 14), (260, 56), "Arrow: 0", 40, colour=INK, align="Left", outline="#00000000"),
                ui("CoinIcon", (-150, -58), (52, 52), [image("art/ui/coin_icon")]),
                label("converterCoinText", (40, -58), (260, 56), "Coin: 0", 40, colour=GOLD, align="Left"),
            ]),
            ui("Popup", (0, 0), (560, 280), active=False, children=[
                label("Hint", (0, 74), (520, 44), "Well shot! The coins are yours.", 30, colour=INK, outline="#00000000"),
            ] + popup_buttons),
        ]),
    ], active=False)
    return hud, pause, gameover, win


def horse_notice(key):
    return canvas("HorseNotice", 15, [
        dim(),
        ui("Card", (0, 0), (700, 420), [image("art/ui/horse_notice")], [
            label("Text", (0, -96), (600, 42), "Here comes a horse with arrows!", 30, colour=INK, outline="#00000000"),
            label("Text2", (0, -138), (600, 38), "Tap it as it runs for 3 more.", 26, colour=INK, outline="#00000000"),
            button("Close", (-24, -24), (90, 90), "art/ui/btn_close", "horseCanClose", "GameManager", arg=key, anchor=(1, 1), main=True),
        ]),
    ], active=False)


def dog_shop():
    owner = "DogShop"
    cards = []
    for n, dog in enumerate(SHOP["dogs"], 1):
        x = -381 + (n - 1) * 254
        # The card's own price band: (35, 178, 150 x 40) of 220 x 260, so the band sprite's centre
        # (its face sits 2 px above it) stands 70 below the card's centre.
        band_pos, band_size, lock_pos, lock_size = (0, -70), (154, 48), (60, 70), (62, 69)
        if dog["price"]:
            price = owned_or_price("Lock", lock_pos, lock_size, band_pos, band_size, str(dog["price"]))
        else:
            price = [band("Free", band_pos, band_size, False, text="FREE"), ui("Lock", lock_pos, lock_size, [image("art/ui/lock")])]
        cards.append(ui(f"Dog{n}", (x, -24), (220, 260), [image("art/ui/dog_card"),
                     {"type": "Button", "handler": "SelectDog", "arg": dog["name"], "target": "#" + owner, **({"main": True} if n == 1 else {})}], [
            ui("Picture", (0, 29), (150, 116), [image(dog["picture"], preserve=True)]),
        ] + price))
    # The coin total takes the largest total (ten digits) at its full size inside the panel's
    # cream (which ends 57 in from the panel's right edge): below the ribbon's tail, above the cards.
    shop = obj("DogSelectionCanvas", comps=[{"type": "Canvas", "order": 20}], children=[
        dim(),
        ui("Panel", (0, -52), (1120, 540), [image("art/ui/panel")], [
            ribbon("green", "Pick your dog", 250, 520),
            ui("CoinIcon", (-410, 155), (46, 46), [image("art/ui/coin_icon")], anchor=(1, 0.5), pivot=(0, 0.5)),
            label("CoinText", (-356, 155), (284, 50), "0", 38, colour=GOLD, align="Left", anchor=(1, 0.5), pivot=(0, 0.5)),
            button("Back", (70, -70), (96, 96), "art/ui/btn_back", "OnBack", owner, anchor=(0, 1), pivot=(0.5, 0.5)),
        ] + cards),
    ])
    nomoney = obj("NoMoneyCanvas", active=False, comps=[{"type": "Canvas", "order": 21}], children=[
        dim(),
        ui("Card", (0, 0), (560, 340), [image("art/ui/nomoney")], [
            label("Text", (0, -82), (470, 60), "Not enough coins!", 36, colour=INK, outline="#00000000"),
            button("Close", (-20, -20), (84, 84), "art/ui/btn_close", "noMoneyClose", owner, anchor=(1, 1), pivot=(0.5, 0.5), main=True),
        ]),
    ])
    path = "DogShop/DogSelectionCanvas/Panel"
    controller = obj(owner, comps=[audio("click"), {
        "type": "DogSelectionManager",
        **{f"lockimage{n}": f"#{path}/Dog{n}/Lock" for n in range(1, len(SHOP["dogs"]) + 1)},
        "dogSelectionCanvas": "#DogShop/DogSelectionCanvas",
        "coinText": f"#{path}/CoinText",
        "noMoneyCanvas": "#DogShop/NoMoneyCanvas",
        "buttons": [f"#{path}/Dog{n}" for n in range(1, len(SHOP["dogs"]) + 1)],
        "backbtn": f"#{path}/Back",
    }], children=[shop, nomoney])
    return controller


def bow(x, y):
    return obj("Bow", pos=(x, y), comps=[
        sprite("bow and arrow/b1", 5),
        audio(),
        {"type": "BowManager", "Arrow": "@template:Arrow",
         "ArrowPoint": "#Bow/ArrowPoint", "ArrowSpawnPoint": "#Bow/ArrowPoint/ArrowSpawnPoint",
         "ArrowDirection": "#Bow/ArrowDirection",
         "arrowPrepareClip": "@clip:bowdraw", "arrowShootClip": "@clip:bowshoot"},
    ], children=[
        obj("Knot 1", pos=(-0.133, 0.823)),
        obj("Knot 2", pos=(-0.133, -0.823)),
        obj("ArrowPoint", pos=(-0.25, 0), comps=[sprite("art/props/arrowpoint", 7)], children=[
            obj("ArrowSpawnPoint", pos=(0, 0)),
        ]),
        obj("ArrowDirection", pos=(0.9, 0), scale=[0, 1, 1], children=[
            obj("PullBar", pos=(0.776, 0), scale=[1.6, 1, 1], comps=[sprite("art/props/pullbar", 4, "#ffffffd8")]),
        ]),
    ])


def bow_string():
    return obj("BowString", comps=[{"type": "BowString", "pos1": "#Bow/Knot 1", "pos2": "#Bow/ArrowPoint", "pos3": "#Bow/Knot 2"}])


def borders(points):
    """Four trigger walls outside the view, all tagged border; the first carries the quarry's border points."""
    right_x = 11.5
    return [
        obj("BorderRight", pos=(right_x, 0), tag="border", comps=[area((1, 40))],
            children=[obj(f"BorderPoint{k}", pos=(px - right_x, py)) for k, (px, py) in enumerate(points)]),
        obj("BorderLeft", pos=(-right_x, 0), tag="border", comps=[area((1, 40))]),
        obj("BorderTop", pos=(0, 9), tag="border", comps=[area((40, 1))]),
        obj("BorderBottom", pos=(0, -7), tag="border", comps=[area((40, 1))]),
    ]


def controller(arc, brc, music, has_horse):
    gm = {"type": "GameManager", "arc": arc, "brc": brc,
          "ArrowCountText": "#HUD/ArrowCountText", "ScoreText": "#HUD/ScoreText", "LevelText": "#HUD/LevelText",
          "gameOverCanvas": "#GameOverCanvas", "winCanvas": "#WinCanvas", "pauseCanvas": "#PauseCanvas",
          "bgClip": "@clip:" + music,
          "converterArrowText": "#WinCanvas/Panel/Converter/converterArrowText",
          "converterCoinText": "#WinCanvas/Panel/Converter/converterCoinText",
          "convertGameObj": "#WinCanvas/Panel/Converter", "popupGameObj": "#WinCanvas/Panel/Popup"}
    if has_horse:
        gm["horseCan"] = "#HorseNotice"
    return obj("GameManager", comps=[audio("click"), gm])


def keeper():
    return obj("Music", comps=[{"type": "MusicManager", "gameMusic": "@clip:music_menu"}])


def camera(colour="#7EC8F2ff", x=0):
    return obj("Main Camera", pos=(x, 0) if x else None, comps=[{"type": "Camera", "background": colour}])


# ---- the scenes ---------------------------------------------------------------------------

def level1():
    perches = [(-1.80, -0.83), (-0.90, -0.91), (0.95, -0.20), (1.88, -0.11), (-1.50, 0.74), (-0.72, 0.64), (1.58, 1.52), (-0.95, 2.21)]
    tree_pos = (-2.4, -0.4)
    # A perched bird's centre stands about 0.28 above the branch it grips.
    tree = obj("Tree", pos=tree_pos, tag="tree", comps=[sprite("art/scenery/level1_tree", -20)],
               children=[obj(f"Perch{k}", pos=(px, py + 0.28)) for k, (px, py) in enumerate(perches)])
    # Clear of the coin total and the pause button in the top right corner.
    border_points = [(7.7, 3.2), (8.2, 2.0), (7.5, 0.5), (8.3, -1.0), (6.9, 3.5)]
    hud, pause, gameover, win = level_screens(1)
    objects = [
        camera(),
        obj("Backdrop", comps=[sprite("art/scenery/level1_backdrop", -100)]),
        tree,
        obj("Ground", pos=(0, -4.1), tag="ground", comps=[sprite("art/scenery/ground", -5), area((40, 1.2), offset=(0, 0.1))]),
        obj("Basket", pos=(-6.0, -3.06), tag="basket", comps=[sprite("art/props/basket_empty", 8), area((1.0, 0.7))]),
        *borders(border_points),
        bow(-7.3, -1.3),
        bow_string(),
        controller(20, 20, "music_level1", has_horse=True),
        keeper(),
        instance("BigBird1", (8.0, 1.4)),
        instance("BlueBird", (9.0, -0.3)),
        instance("Yellowbird1", (8.6, 2.8)),
        hud, pause, gameover, win,
        horse_notice("horsecreate"),
        dog_shop(),
    ]
    return {"objects": objects}


def lake_level(index, backdrop, camera_colour, arc, brc, music, layout):
    """Levels 2 and 4: a lake with nine water points, eight end points, and the lake's surface,
    tagged dalkhi, where every landing duck settles (it folds its wings as it touches the water)."""
    hud, pause, gameover, win = level_screens(index, has_next=index < 4)
    cam_x = layout["camera_x"]
    objects = [
        camera(camera_colour, cam_x),
        obj("Backdrop", comps=[sprite(backdrop, -100)]),
        obj("Water", pos=(0, 0), children=[obj(f"WaterPoint{k}", pos=p) for k, p in enumerate(layout["water"])]),
        obj("end", pos=(0, 0), children=[obj(f"EndPoint{k}", pos=p) for k, p in enumerate(layout["end"])]),
        # Its top lies one duck's reach below the water line (y = -1.5), so a duck folds its wings
        # just as it meets the water; ducks crossing high never touch it.
        obj("Shallows", pos=(cam_x, -3.7), tag="dalkhi", comps=[area((30, 3.7))]),
        *layout["props"],
        *borders([(9, 3), (9, 2), (9, 1), (9, 0), (9, -1)]),
        bow(*layout["bow"]),
        bow_string(),
        controller(arc, brc, music, has_horse=False),
        keeper(),
        *[instance(t, p) for t, p in layout["ducks"]],
        hud, pause, gameover, win,
        dog_shop(),
    ]
    return {"objects": objects}


def level2():
    """A lake by day: the hunter's bank on the left with a plank jetty, lily pads out on the open
    water, cattails on the far right. The view is shifted right so the ducks that come in from
    x = -8 are born out of sight."""
    props = [
        obj("Shore", pos=(-6.2, -4.15), scale=[0.32, 1, 1], comps=[sprite("art/scenery/ground", -6)]),
        obj("Jetty", pos=(-0.7, -3.64), comps=[sprite("art/scenery/jetty", -7)]),
        obj("ReedsBank", pos=(-7.0, -2.75), comps=[sprite("art/scenery/reeds", 9)]),
        obj("ReedsRight", pos=(9.7, -3.3), scale=[-1.1, 1.1, 1], comps=[sprite("art/scenery/reeds", 9)]),
        obj("ReedsFar", pos=(5.2, -1.62), scale=[0.5, 0.5, 1], comps=[sprite("art/scenery/reeds", -9)]),
        *[obj(f"Lily{k}", pos=p, comps=[sprite("art/scenery/lily", -8)]) for k, p in
          enumerate([(3.0, -3.1), (5.1, -4.3), (7.2, -3.0), (8.3, -4.5), (2.2, -2.3)])],
    ]
    return lake_level(2, "art/scenery/level2_backdrop", "#7EC8F2ff", 25, 25, "music_level2", {
        "camera_x": 1.6,
        "bow": (-5.6, -1.6),
        "water": [(-1.8, -2.3), (0.9, -2.2), (3.6, -2.6), (5.8, -2.2), (8.0, -2.6), (4.1, -3.7), (6.4, -3.9), (8.9, -3.9), (2.6, -4.3)],
        "end": [(11.6, 3.6), (11.7, 1.8), (11.4, 4.7), (10.9, 5.9), (6.8, 6.6), (3.2, 6.8), (-0.6, 6.8), (12.0, 2.7)],
        "props": props,
        "ducks": [("BigDuck", (-8.0, 2.2)), ("MediumDuck", (-9.0, 3.2)), ("SmallDuck", (-10.0, 1.6))],
    })


def level4():
    """A marsh lake at dusk: a dim bank on the left, a drowned trunk in the shallows, cattails
    thick on both sides and on a reed islet out in the sun's glare."""
    dusk = "#A898CCff"
    props = [
        obj("Shore", pos=(-6.4, -4.15), scale=[0.32, 1, 1], comps=[sprite("art/scenery/ground", -6, dusk)]),
        obj("Snag", pos=(-1.4, -3.95), comps=[sprite("art/scenery/snag", -7, dusk)]),
        obj("ReedsBank", pos=(-8.2, -2.7), comps=[sprite("art/scenery/reeds", 9, dusk)]),
        obj("ReedsBank2", pos=(-2.5, -3.35), scale=[0.65, 0.65, 1], comps=[sprite("art/scenery/reeds", 9, dusk)]),
        obj("ReedsRight", pos=(8.1, -3.0), scale=[-1.25, 1.25, 1], comps=[sprite("art/scenery/reeds", 9, dusk)]),
        obj("ReedsIslet", pos=(2.9, -2.15), scale=[0.7, 0.7, 1], comps=[sprite("art/scenery/reeds", -9, dusk)]),
        obj("ReedsIslet2", pos=(3.8, -2.0), scale=[-0.5, 0.5, 1], comps=[sprite("art/scenery/reeds", -9, dusk)]),
        *[obj(f"Lily{k}", pos=p, comps=[sprite("art/scenery/lily", -8, dusk)]) for k, p in
          enumerate([(4.6, -3.7), (6.4, -2.6), (1.2, -3.1)])],
    ]
    return lake_level(4, "art/scenery/level4_backdrop", "#7B5EA7ff", 30, 30, "music_level4", {
        "camera_x": 0,
        "bow": (-7.2, -1.6),
        "water": [(-3.4, -2.3), (-1.4, -2.5), (0.6, -2.2), (1.9, -3.6), (4.2, -2.6), (5.4, -4.0), (6.9, -2.2), (7.2, -4.2), (3.2, -4.5)],
        "end": [(10.5, 3.6), (10.5, 1.8), (10.2, 4.6), (9.8, 5.8), (5.0, 6.6), (2.0, 6.8), (-2.0, 6.8), (10.8, 2.7)],
        "props": props,
        "ducks": [("BigDuck4", (-9.0, 2.6)), ("MediumDuck4", (-10.0, 3.4)), ("SmallDuck4", (-11.0, 1.9))],
    })


def level3():
    """The forest road: the scenery scrolls left forever and the birds hop about the moving tree."""
    width = 17.33283
    # Each scenery piece carries a small trigger area; the scenery manager's area sits at x = -18.
    # The panels' areas lead their centre by 1.7 so a panel jumps only once it is well out of view
    # (about x = -19.4, before -20); the road's touches when its centre is at -17.41, the spacing
    # the road's jump to 17.40836 keeps.
    panel_area = area((0.2, 0.2), offset=(1.7, 0))
    # The tree panels are drawn 26 units wide, wider than their 17.33 spacing, so the view stays
    # covered while one panel jumps ahead of the other.
    # The main tree comes back at x = 10; its sprite draws it 3 units right of its place (its
    # children, the perches, must be the nine perches alone), so it comes back out of sight (its
    # crown is 5 wide) and is gone before it jumps.
    tree_art = 3.0
    road_area = area((0.78, 0.2))
    perches = [(-1.78, -1.19), (-0.90, -1.26), (0.88, -0.75), (1.78, -0.67), (-1.54, 0.18), (-0.70, 0.07), (1.60, 0.86), (-1.00, 1.59), (0.84, 2.11)]
    hud, pause, gameover, win = level_screens(3)
    objects = [
        camera("#9FD4C8ff"),
        obj("Sky", comps=[sprite("art/scenery/level3_sky", -100)]),
        obj("BackTree", pos=(0, 0), comps=[sprite("art/scenery/level3_backtree_wide", -90), panel_area]),
        obj("BackTree2", pos=(width, 0), comps=[sprite("art/scenery/level3_backtree_wide", -90), panel_area]),
        obj("MainTree", pos=(2.6 - tree_art, -0.3), tag="tree", comps=[sprite("art/scenery/level3_maintree_offset", -30), panel_area],
            children=[obj(f"Perch{k}", pos=(px + tree_art, py + 0.28)) for k, (px, py) in enumerate(perches)]),
        obj("Road", pos=(0, -4.0), tag="road", comps=[sprite("art/scenery/level3_road_wide", -6), road_area]),
        obj("Road1", pos=(17.40836, -4.0), tag="road", comps=[sprite("art/scenery/level3_road_wide", -6), road_area]),
        obj("upTree", pos=(0, 2.9), comps=[sprite("art/scenery/level3_uptree_wide", -10), panel_area]),
        obj("upTree2", pos=(width, 2.9), comps=[sprite("art/scenery/level3_uptree_wide", -10), panel_area]),
        obj("Scenery", pos=(-18, 0), comps=[area((0.4, 30)), {
            "type": "TreeManager", "upTree1": "#upTree", "upTree2": "#upTree2", "backTree1": "#BackTree",
            "backTree2": "#BackTree2", "mianTree": "#MainTree", "road": "#Road", "road1": "#Road1"}]),
        obj("Ground", pos=(0, -4.1), tag="ground", comps=[area((40, 1.2), offset=(0, 0.1))]),
        obj("MovePos", children=[obj(f"EndPoint{k}", pos=p) for k, p in enumerate(
            [(9.6, 4.0), (10.2, 2.5), (9.8, 1.0), (9.3, 5.3), (6.0, 6.6), (10.6, -0.4)])]),
        *borders([(9, 3), (9, 2), (9, 1), (9, 0), (9, -1)]),
        bow(-7.3, -1.4),
        bow_string(),
        controller(22, 24, "music_level3", has_horse=True),
        keeper(),
        instance("BigBird3", (8.0, 1.0)),
        instance("BlueBird3", (9.0, 2.2)),
        instance("OrangeBird3", (8.5, -0.5)),
        hud, pause, gameover, win,
        horse_notice("horsecreate3"),
        dog_shop(),
    ]
    return {"objects": objects}


def home_page():
    ctrl = "Canvas/HomePage"
    def home_button(name, pos, size, art, handler, caption, anchor):
        return button(name, pos, size, art, handler, ctrl, anchor=anchor, caption=caption)
    home = obj("HomePage", comps=[rect((0, 0), stretch=True), audio("click"), {
        "type": "HomePageManager",
        "soundBtn": f"#{ctrl}/Sound", "musicBtn": f"#{ctrl}/Music",
        "soundOn": "@sprite:art/ui/btn_sound_on", "soundOff": "@sprite:art/ui/btn_sound_off",
        "musicOn": "@sprite:art/ui/btn_music_on", "musicOff": "@sprite:art/ui/btn_music_off"}], children=[
        button("Play", (0, -96), (200, 200), "art/ui/btn_play", "OnPlay", ctrl, main=True),
        home_button("Sound", (96, 124), (112, 112), "art/ui/btn_sound_on", "IsSound", "Sound", (0, 0)),
        home_button("Music", (236, 124), (112, 112), "art/ui/btn_music_on", "IsMusic", "Music", (0, 0)),
        home_button("Share", (-236, 124), (112, 112), "art/ui/btn_share", "OnShare", "Share", (1, 0)),
        home_button("Rate", (-96, 124), (112, 112), "art/ui/btn_rate", "OnRate", "Rate", (1, 0)),
    ])
    page = canvas("Canvas", 0, [
        ui("Backdrop", (0, 0), (0, 0), [image("art/ui/home_backdrop", fit="Cover")], stretch=True),
        ui("Logo", (0, 146), (700, 203), [image("art/ui/logo", preserve=True)]),
        home,
    ])
    return {"objects": [camera("#BDE6FBff"), keeper(), page]}


def no_money(owner, handler, order):
    return canvas("NoMoneyCanvas", order, [
        dim(),
        ui("Card", (0, 0), (560, 340), [image("art/ui/nomoney")], [
            label("Text", (0, -82), (470, 60), "Not enough coins!", 36, colour=INK, outline="#00000000"),
            button("Close", (-20, -20), (84, 84), "art/ui/btn_close", handler, owner, anchor=(1, 1), main=True),
        ]),
    ], active=False)


def coin_total(name):
    """The coin total in the top right corner, as wide as the room right of the banner allows:
    the largest total (ten digits) is drawn at about three quarters of its size, a usual one at full size."""
    return [
        ui("CoinIcon", (-300, -52), (52, 52), [image("art/ui/coin_icon")], anchor=(1, 1), pivot=(0, 0.5)),
        label(name, (-240, -52), (220, 56), "0", 42, colour=GOLD, align="Left", anchor=(1, 1), pivot=(0, 0.5)),
    ]


def level_selection():
    owner = "MainMenu"
    tiles = []
    for n, level in enumerate(SHOP["levels"], 1):
        x = -426 + (n - 1) * 284
        kids = [
            ui("Thumb", (0, 14), (164, 109), [image(level["picture"])]),
            # On the strip of cream face under the thumbnail (the face ends 70 below the tile's centre).
            label("Name", (2, -56), (144, 28), f"Level {n}", 26, colour=INK, outline="#00000000"),
        ]
        if level["price"]:
            kids += owned_or_price(f"Lock{n}", (66, 70), (72, 80), (0, -142), (154, 48), str(level["price"]))
        else:
            kids.append(band("Free", (0, -142), (154, 48), False, text="FREE"))
        tiles.append(ui(f"Level{n}", (x, -10), (220, 220), [image("art/ui/level_tile"),
                     {"type": "Button", "handler": f"Level{n}", "target": "#" + owner, **({"main": True} if n == 1 else {})}], kids))
    page = canvas("Canvas", 0, [
        ui("Backdrop", (0, 0), (0, 0), [image("art/ui/menu_backdrop", fit="Cover")], stretch=True),
        ui("Ribbon", (0, -152), (520, 110), [image("art/ui/ribbon_green")], [label("Title", (0, 6), (420, 60), "Choose a level", 40)], anchor=(0.5, 1)),
        *coin_total("CoinText"),
        button("Back", (84, -84), (100, 100), "art/ui/btn_back", "OnBack", owner, anchor=(0, 1)),
        *tiles,
    ])
    tile = lambda n: f"#Canvas/Level{n}"
    ctrl = obj(owner, comps=[audio("click"), {
        "type": "MainMenuManager",
        **{f"Lock{n}": tile(n) + f"/Lock{n}" for n, level in enumerate(SHOP["levels"], 1) if level["price"]},
        "coinText": "#Canvas/CoinText", "buttons": [tile(n) for n in range(1, len(SHOP["levels"]) + 1)],
        "backbtn": "#Canvas/Back", "noMoneyCanvas": "#NoMoneyCanvas"}])
    return {"objects": [camera("#6E4220ff"), keeper(), page, no_money(owner, "notMoneyClose", 5), ctrl]}


def bow_selection():
    owner = "BowShop"
    # The indicator runs from the strip's start (its x in the scene, span / 2 here) through one span
    # to the left: 900.2132, or 892.4862 on a 1440 x 720 screen, where the shop also resizes the
    # strip to 2250 wide at x 446.2556. A strip one span wider than its view stops exactly one span
    # from the start; the view is as wide as the resized strip with its right edge at the view's
    # once it stands one 1440 span from the same start, so the indicator reaches its end on both.
    span, span1440 = 900.2132, 892.4862
    view_w = 2 * (2250 / 2 + (span / 2 - span1440))
    strip_w = view_w + span
    # Cards half a span apart: bow 2 is centred at the start, bow 4 at the end.
    k = 250 / 220
    card_w, card_h, step = 250, round(300 * k), span / 2
    cards = []
    for n, bow in enumerate(SHOP["bows"], 1):
        kids = [
            ui("Picture", (0, 18 * k), (136 * k, 136 * k), [image(bow["bow"], preserve=True)]),
            label("Name", (0, 106 * k), (160 * k, 34 * k), bow["title"], 28, colour=INK, outline="#00000000"),
        ]
        band_pos, band_size = (0, -90 * k), (154 * k, 48 * k)
        if bow["price"]:
            kids += owned_or_price(f"arrowLock{n}", (88 * k, 132 * k), (62 * k, 69 * k), band_pos, band_size, str(bow["price"]), font=32)
        else:
            kids.append(band("Free", band_pos, band_size, False, text="FREE", font=32))
        cards.append(ui(f"Bow{n}", ((n - 3) * step, 0), (card_w, card_h), [image("art/ui/bow_card"),
                     {"type": "Button", "handler": "SelectBowAndArrow", "arg": bow["name"], "target": "#" + owner}], kids))
    strip = ui("Strip", (strip_w / 2 - view_w / 2, 0), (strip_w, 360), [image(colour="#00000000")], cards)
    view = ui("StripView", (0, -34), (view_w, 380), [{"type": "ScrollArea", "content": "#Canvas/StripView/Strip"}], [strip])
    track = ui("ScrollTrack", (0, -266), (420, 20), [image("art/ui/scroll_track")], [
        ui("ScrollKnob", (-193, 0), (40, 28), [image("art/ui/scroll_knob")]),
    ])
    page = canvas("Canvas", 0, [
        ui("Backdrop", (0, 0), (0, 0), [image("art/ui/menu_backdrop", fit="Cover")], stretch=True),
        ui("Ribbon", (0, -152), (520, 110), [image("art/ui/ribbon_green")], [label("Title", (0, 6), (420, 60), "Choose a bow", 40)], anchor=(0.5, 1)),
        *coin_total("CoinText"),
        button("Back", (84, -84), (100, 100), "art/ui/btn_back", "OnArrowBack", owner, anchor=(0, 1)),
        view,
        track,
    ])
    card = lambda n: f"#Canvas/StripView/Strip/Bow{n}"
    ctrl = obj(owner, comps=[audio("click"), {
        "type": "BowSelectionManager",
        **{f"arrowLock{n}": card(n) + f"/arrowLock{n}" for n, bow in enumerate(SHOP["bows"], 1) if bow["price"]},
        "coinTextArrowSelection": "#Canvas/CoinText",
        "scrollImg": "#Canvas/ScrollTrack/ScrollKnob", "containerImg": "#Canvas/StripView/Strip",
        "noMoneyCanvas": "#NoMoneyCanvas", "buttons": [card(n) for n in range(1, len(SHOP["bows"]) + 1)], "backbtn": "#Canvas/Back"}])
    return {"objects": [camera("#6E4220ff"), keeper(), page, no_money(owner, "notMoneyClose", 5), ctrl]}


SCENES = {
    "HomePage": home_page,
    "LevelSelection": level_selection,
    "bowSelection": bow_selection,
    "Level1": level1,
    "Level2": level2,
    "Level3": level3,
    "Level4": level4,
}


def render(scene):
    return json.dumps(scene, indent=1, ensure_ascii=False) + "\n"


def scene_list():
    # The game reads the scene names and their order (the index that LoadScene takes) from here.
    return '{\n  "scenes": [' + ", ".join(json.dumps(name) for name in SCENES) + "]\n}\n"


def main():
    check = "--check" in sys.argv[1:]
    stale = []
    files = [(name + ".json", render(make())) for name, make in SCENES.items()]
    files.append(("list.json", scene_list()))
    for file, text in files:
        name = file[:-len(".json")]
        path = os.path.join(ROOT, file)
        if check:
            try:
                with open(path, encoding="utf-8") as f:
                    current = f.read()
            except OSError:
                current = None
            if current != text:
                stale.append(name)
        else:
            with open(path, "w", encoding="utf-8") as f:
                f.write(text)
    if stale:
        print("scene files out of date with tools/scenes.py and the shop table: " + ", ".join(stale) + " (run python3 tools/scenes.py)")
        sys.exit(1)


if __name__ == "__main__":
    main()
