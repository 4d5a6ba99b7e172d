#!/usr/bin/env python3
"""Draws the match screens' pictures as SVG and renders each to PNG beside it.

Every picture is our own vector art: the answer buttons and markers, the timer
ring, the cards and plates, the fallback contestant picture, the default sponsor
picture, the VS emblem and the eight question categories (an icon and the
category's Arabic name). Sizes are twice the design size on the 540x960 canvas,
so the pictures stay sharp on large windows; pictures are stretched to their
boxes, so each keeps the aspect of the box it is drawn in.

Needs: python3, rsvg-convert (Debian: librsvg2-bin). The Arabic names are set in
the shipped Noto Sans Arabic, which this script hands to fontconfig itself.
"""
import os
import subprocess
import sys
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Client", "content", "pictures", "match")
FONTS = os.path.join(ROOT, "src", "Client", "content", "fonts")

GOLD = "#F5C542"
GOLD_DEEP = "#E0A21C"
INK = "#2A0F4F"

# The eight categories, in the order the server numbers them (1 to 8): name, icon, badge colours.
CATEGORIES = [
    ("ثقافة عامة", "bulb", "#7B4DFF", "#4A1FC2"),
    ("تاريخ", "column", "#C98A2B", "#7A4A0E"),
    ("جغرافيا", "globe", "#1FA3C9", "#0B5C80"),
    ("علوم", "atom", "#19B57A", "#0A6B47"),
    ("رياضة", "ball", "#F2663A", "#A8320F"),
    ("أدب ولغة", "book", "#D6458F", "#8A1C55"),
    ("فنون", "palette", "#E8B21C", "#9A6A00"),
    ("تقنية", "chip", "#4C7DF0", "#1E3FA0"),
]


def icon(kind, stroke):
    """An icon in a 100x100 box, drawn in lines of the given colour."""
    s = f'fill="none" stroke="{stroke}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"'
    f = f'fill="{stroke}"'
    if kind == "bulb":
        return (f'<path {s} d="M50 12 C30 12 20 28 20 42 C20 55 30 62 34 70 L66 70 C70 62 80 55 80 42 C80 28 70 12 50 12 Z"/>'
                f'<path {s} d="M37 80 L63 80 M40 89 L60 89"/><path {s} d="M43 70 L43 52 L50 58 L57 52 L57 70"/>')
    if kind == "column":
        return (f'<path {s} d="M12 30 L50 10 L88 30 Z"/><path {s} d="M16 36 L84 36 M16 84 L84 84 M10 92 L90 92"/>'
                f'<path {s} d="M26 42 L26 78 M42 42 L42 78 M58 42 L58 78 M74 42 L74 78"/>')
    if kind == "globe":
        return (f'<circle {s} cx="50" cy="50" r="38"/><ellipse {s} cx="50" cy="50" rx="16" ry="38"/>'
                f'<path {s} d="M13 38 L87 38 M13 62 L87 62 M50 12 L50 88"/>')
    if kind == "atom":
        return (f'<ellipse {s} cx="50" cy="50" rx="40" ry="15"/>'
                f'<ellipse {s} cx="50" cy="50" rx="40" ry="15" transform="rotate(60 50 50)"/>'
                f'<ellipse {s} cx="50" cy="50" rx="40" ry="15" transform="rotate(-60 50 50)"/>'
                f'<circle {f} cx="50" cy="50" r="8"/>')
    if kind == "ball":
        return (f'<circle {s} cx="50" cy="50" r="38"/><path {f} d="M50 34 L65 45 L59 63 L41 63 L35 45 Z"/>'
                f'<path {s} d="M50 34 L50 14 M65 45 L84 38 M59 63 L71 80 M41 63 L29 80 M35 45 L16 38"/>')
    if kind == "book":
        return (f'<path {s} d="M50 24 C40 16 24 16 12 20 L12 80 C24 76 40 76 50 84 C60 76 76 76 88 80 L88 20 C76 16 60 16 50 24 Z"/>'
                f'<path {s} d="M50 24 L50 84 M22 34 C30 32 36 32 42 35 M22 48 C30 46 36 46 42 49 M58 35 C64 32 70 32 78 34 M58 49 C64 46 70 46 78 48"/>')
    if kind == "palette":
        return (f'<path {s} d="M50 12 C26 12 10 30 10 50 C10 72 28 88 48 88 C56 88 58 82 54 76 C50 70 54 64 62 64 L72 64 C82 64 90 58 90 46 C90 26 72 12 50 12 Z"/>'
                f'<circle {f} cx="32" cy="40" r="6"/><circle {f} cx="48" cy="28" r="6"/><circle {f} cx="66" cy="32" r="6"/><circle {f} cx="30" cy="60" r="6"/>')
    if kind == "chip":
        return (f'<rect {s} x="26" y="26" width="48" height="48" rx="6"/><rect {f} x="40" y="40" width="20" height="20" rx="3"/>'
                f'<path {s} d="M38 26 L38 12 M50 26 L50 12 M62 26 L62 12 M38 74 L38 88 M50 74 L50 88 M62 74 L62 88 '
                f'M26 38 L12 38 M26 50 L12 50 M26 62 L12 62 M74 38 L88 38 M74 50 L88 50 M74 62 L88 62"/>')
    raise ValueError(kind)


def arabic(x, y, size, text, fill, weight="bold"):
    return (f'<text x="{x}" y="{y}" font-family="Noto Sans Arabic" font-weight="{weight}" font-size="{size}" '
            f'fill="{fill}" text-anchor="middle" direction="rtl">{text}</text>')


def svg(width, height, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">'
            f'<defs>{defs}</defs>{body}</svg>\n')


def vgrad(gid, top, bottom):
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'


def rgrad(gid, inner, outer):
    return f'<radialGradient id="{gid}" cx="0.5" cy="0.4" r="0.7"><stop offset="0" stop-color="{inner}"/><stop offset="1" stop-color="{outer}"/></radialGradient>'


PICTURES = {}

# Answer button: white so the scene's colour tints it; a lighter top and a soft rim give it depth.
PICTURES["answer"] = svg(960, 160,
    '<rect x="4" y="4" width="952" height="152" rx="76" fill="url(#g)"/>'
    '<rect x="4" y="4" width="952" height="152" rx="76" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-opacity="0.9"/>'
    '<rect x="24" y="14" width="912" height="60" rx="30" fill="#FFFFFF" fill-opacity="0.35"/>',
    # A light shade only, so the colour the scene tints it with is the colour the answer's text is read on.
    vgrad("g", "#FFFFFF", "#F8F8FB"))

# The number badge at the answer's start, with the key that answers it.
PICTURES["answer-badge"] = svg(120, 120,
    f'<circle cx="60" cy="60" r="54" fill="{INK}" fill-opacity="0.55" stroke="#FFFFFF" stroke-opacity="0.8" stroke-width="5"/>')

# The question card: dark glass with a gold rim and a light inner line.
PICTURES["question-card"] = svg(984, 400,
    f'<rect x="5" y="5" width="974" height="390" rx="48" fill="url(#g)" stroke="{GOLD}" stroke-width="7"/>'
    '<rect x="22" y="22" width="940" height="356" rx="34" fill="none" stroke="#FFFFFF" stroke-opacity="0.12" stroke-width="3"/>',
    vgrad("g", "#2B2366", "#160F3C"))

# Timer: a dark disc with its track, the ring that empties (white, tinted gold in the scene), and the flash.
PICTURES["timer-disc"] = svg(320, 320,
    '<circle cx="160" cy="160" r="150" fill="url(#g)" stroke="#FFFFFF" stroke-opacity="0.15" stroke-width="4"/>'
    '<circle cx="160" cy="160" r="128" fill="none" stroke="#FFFFFF" stroke-opacity="0.12" stroke-width="22"/>',
    rgrad("g", "#3A2C86", "#140C3A"))
PICTURES["timer-ring"] = svg(320, 320,
    '<circle cx="160" cy="160" r="128" fill="none" stroke="#FFFFFF" stroke-width="22"/>')
PICTURES["timer-flash"] = svg(320, 320,
    f'<circle cx="160" cy="160" r="150" fill="none" stroke="{GOLD}" stroke-width="10" stroke-opacity="0.9"/>'
    f'<circle cx="160" cy="160" r="140" fill="none" stroke="{GOLD}" stroke-width="6" stroke-opacity="0.4"/>')

# Score bar: a white bar the scene tints, over a dark track.
PICTURES["bar"] = svg(600, 36, '<rect x="2" y="2" width="596" height="32" rx="16" fill="#FFFFFF"/>')
PICTURES["bar-track"] = svg(600, 36, '<rect x="2" y="2" width="596" height="32" rx="16" fill="#000000" fill-opacity="0.35" stroke="#FFFFFF" stroke-opacity="0.15" stroke-width="2"/>')

# The players' bar at the top of the question screen.
PICTURES["players-bar"] = svg(1040, 300,
    f'<rect x="4" y="4" width="1032" height="292" rx="40" fill="url(#g)" stroke="{GOLD}" stroke-opacity="0.7" stroke-width="4"/>',
    vgrad("g", "#3B2F78", "#221A52"))
PICTURES["side-1"] = svg(500, 300,
    '<rect x="4" y="4" width="492" height="292" rx="36" fill="url(#g)" stroke="#6FD3FF" stroke-opacity="0.8" stroke-width="4"/>',
    vgrad("g", "#1C5C9E", "#123567"))
PICTURES["side-2"] = svg(500, 300,
    '<rect x="4" y="4" width="492" height="292" rx="36" fill="url(#g)" stroke="#FF9E7A" stroke-opacity="0.8" stroke-width="4"/>',
    vgrad("g", "#A3324F", "#64193A"))

# Round frame around a picture (the picture sits inside it).
PICTURES["frame"] = svg(256, 256,
    f'<rect x="8" y="8" width="240" height="240" rx="48" fill="none" stroke="{GOLD}" stroke-width="12"/>')
PICTURES["frame-small"] = svg(128, 128,
    '<rect x="4" y="4" width="120" height="120" rx="26" fill="none" stroke="#FFFFFF" stroke-opacity="0.85" stroke-width="6"/>')

# Answer markers: none yet, answered (result to come), right, wrong; and the own marker the scene tints.
def marker(fill, rim, mark):
    return svg(120, 64,
        f'<rect x="3" y="3" width="114" height="58" rx="29" fill="{fill}" stroke="{rim}" stroke-width="4"/>{mark}')
PICTURES["ansd"] = marker("#2C2456", "#8F7FD6", "")
PICTURES["ansres"] = marker("#F5C542", "#FFF1B8", f'<circle cx="60" cy="32" r="9" fill="{INK}"/>')
PICTURES["ansgreen"] = marker("#2FB765", "#B8F5CE", "")
PICTURES["ansred"] = marker("#E0413A", "#FFC2BE", "")
PICTURES["own-answer"] = svg(96, 96,
    '<circle cx="48" cy="48" r="44" fill="#FFFFFF"/>'
    f'<path d="M26 50 L42 64 L70 32" fill="none" stroke="{INK}" stroke-width="10" stroke-linecap="round" stroke-linejoin="round"/>')

# Category tiles: the open tile and the chosen one.
PICTURES["quesTypeD"] = svg(464, 300,
    '<rect x="5" y="5" width="454" height="290" rx="36" fill="url(#g)" stroke="#8F7FD6" stroke-width="5"/>',
    vgrad("g", "#3F3580", "#251D57"))
PICTURES["quesTypeS"] = svg(464, 300,
    f'<rect x="6" y="6" width="452" height="288" rx="36" fill="url(#g)" stroke="{GOLD}" stroke-width="10"/>'
    '<rect x="22" y="22" width="420" height="256" rx="24" fill="none" stroke="#FFFFFF" stroke-opacity="0.35" stroke-width="3"/>',
    vgrad("g", "#35B8FF", "#1560D0"))

# Panels and cards.
PICTURES["panel"] = svg(1000, 1200,
    f'<rect x="6" y="6" width="988" height="1188" rx="60" fill="url(#g)" stroke="{GOLD}" stroke-width="7"/>'
    '<rect x="26" y="26" width="948" height="1148" rx="44" fill="none" stroke="#FFFFFF" stroke-opacity="0.1" stroke-width="3"/>',
    vgrad("g", "#33296E", "#1A1242"))
PICTURES["ribbon"] = svg(900, 120,
    f'<path d="M40 6 L860 6 L894 60 L860 114 L40 114 L6 60 Z" fill="url(#g)" stroke="#FFF1B8" stroke-width="4"/>',
    vgrad("g", "#FFE08A", GOLD_DEEP))
PICTURES["points-plate"] = svg(360, 120,
    '<rect x="4" y="4" width="352" height="112" rx="56" fill="#000000" fill-opacity="0.3" stroke="#FFFFFF" stroke-opacity="0.25" stroke-width="4"/>')
PICTURES["live-card"] = svg(1000, 380,
    '<rect x="4" y="4" width="992" height="372" rx="44" fill="url(#g)" stroke="#F5C542" stroke-width="6"/>',
    vgrad("g", "#FFFFFF", "#E9E4FA"))

# Duel results: the winner's and the loser's score plates, and the plate of a tie.
PICTURES["scoregreen"] = svg(280, 120,
    '<rect x="4" y="4" width="272" height="112" rx="30" fill="url(#g)" stroke="#C9FFD9" stroke-width="5"/>',
    vgrad("g", "#3DD07A", "#1B8A47"))
PICTURES["scorered"] = svg(280, 120,
    '<rect x="4" y="4" width="272" height="112" rx="30" fill="url(#g)" stroke="#FFD0CC" stroke-width="5"/>',
    vgrad("g", "#F0554D", "#A82620"))
PICTURES["score-even"] = svg(280, 120,
    '<rect x="4" y="4" width="272" height="112" rx="30" fill="url(#g)" stroke="#FFFFFF" stroke-opacity="0.5" stroke-width="5"/>',
    vgrad("g", "#5A4E9A", "#342A6A"))

# The VS emblem between the two sides.
PICTURES["vs"] = svg(300, 300,
    f'<circle cx="150" cy="150" r="140" fill="url(#g)" stroke="#FFF1B8" stroke-width="8"/>'
    f'<path d="M170 40 L110 160 L150 160 L130 260 L196 130 L156 130 Z" fill="#FFFFFF" fill-opacity="0.25"/>'
    f'<text x="150" y="186" font-family="Noto Sans" font-weight="bold" font-size="110" fill="{INK}" text-anchor="middle">VS</text>',
    rgrad("g", "#FFE9A8", GOLD_DEEP))

# A contestant whose picture has not come.
PICTURES["contestant-empty"] = svg(256, 256,
    '<rect width="256" height="256" rx="40" fill="url(#g)"/>'
    '<circle cx="128" cy="100" r="48" fill="#FFFFFF" fill-opacity="0.55"/>'
    '<path d="M44 230 C52 168 90 150 128 150 C166 150 204 168 212 230 Z" fill="#FFFFFF" fill-opacity="0.55"/>',
    vgrad("g", "#6A5AB8", "#3A2E78"))

# The sponsor slot's own picture when the question has no sponsor: a finished card with a quiet gold rim.
PICTURES["msads"] = svg(960, 300,
    f'<rect x="4" y="4" width="952" height="292" rx="34" fill="url(#g)" stroke="{GOLD}" stroke-opacity="0.55" stroke-width="4"/>'
    + arabic(480, 140, 64, "المسابقة الكبرى", GOLD) + arabic(480, 220, 40, "مساحة للراعي", "#D9D2FF", "normal"),
    vgrad("g", "#2B2366", "#1A1242"))

# Nothing at all: a picture slot that lets the one below it show until it is set.
PICTURES["clear"] = svg(4, 4, "")

# The results' rank sign.
PICTURES["rank-sign"] = svg(96, 96,
    f'<path d="M48 6 L60 34 L90 36 L66 56 L74 86 L48 70 L22 86 L30 56 L6 36 L36 34 Z" fill="{GOLD}" stroke="#FFF1B8" stroke-width="4" stroke-linejoin="round"/>')

# The call to a starting duel on the home screen.
PICTURES["bell"] = svg(128, 128,
    f'<circle cx="64" cy="64" r="60" fill="{GOLD}"/>'
    f'<path d="M64 26 C46 26 38 40 38 56 L38 76 L30 86 L98 86 L90 76 L90 56 C90 40 82 26 64 26 Z" fill="{INK}"/>'
    f'<circle cx="64" cy="96" r="9" fill="{INK}"/>')

for k, (name, kind, light, deep) in enumerate(CATEGORIES, start=1):
    # The tile's title: the icon and the name in white, for the scene to tint.
    PICTURES[f"category-{k}-title"] = svg(400, 200,
        f'<g transform="translate(140 0) scale(1.2)">{icon(kind, "#FFFFFF")}</g>' + arabic(200, 186, 54, name, "#FFFFFF"))
    # The loading screen's badge: the icon on a coloured medal, and the name on a ribbon.
    PICTURES[f"category-{k}"] = svg(440, 440,
        f'<circle cx="220" cy="170" r="150" fill="url(#g)" stroke="#FFFFFF" stroke-width="10"/>'
        f'<circle cx="220" cy="170" r="128" fill="none" stroke="#FFFFFF" stroke-opacity="0.25" stroke-width="4"/>'
        f'<g transform="translate(130 80) scale(1.8)">{icon(kind, "#FFFFFF")}</g>'
        f'<path d="M40 322 L400 322 L424 372 L400 422 L40 422 L16 372 Z" fill="{INK}" stroke="{GOLD}" stroke-width="5"/>'
        + arabic(220, 393, 58, name, "#FFFFFF"),
        rgrad("g", light, deep))


def render(name, text, env):
    svg_path = os.path.join(OUT, name + ".svg")
    with open(svg_path, "w", encoding="utf-8") as f:
        f.write(text)
    subprocess.run(["rsvg-convert", "-f", "png", "-o", os.path.join(OUT, name + ".png"), svg_path], check=True, env=env)


def main():
    os.makedirs(OUT, exist_ok=True)
    with tempfile.TemporaryDirectory() as cache:
        conf = os.path.join(cache, "fonts.conf")
        with open(conf, "w", encoding="utf-8") as f:
            f.write(f'<?xml version="1.0"?><fontconfig><dir>{FONTS}</dir><cachedir>{cache}</cachedir></fontconfig>')
        env = dict(os.environ, FONTCONFIG_FILE=conf)
        for name, text in PICTURES.items():
            render(name, text, env)
    print(f"wrote {len(PICTURES)} pictures to {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    sys.exit(main())
