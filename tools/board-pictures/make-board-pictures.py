#!/usr/bin/env python3
"""Draws the pictures of the home screen's two boards as SVG and renders each to PNG beside it.

Our own vector art, in the look of the other home panels (deep purple glass, gold rims, lavender
lines): the contestant and team cards, the standings rows, the place badge, the bracket's score
plates (undecided, side 1 won, side 2 won; the final's the same, larger), the connecting line, the
cup, and the question marks of the six-contestant board (not answered, right, wrong). Sizes are
twice the design size on the 540x960 canvas; each keeps the aspect of the box it is drawn in.

Needs: python3, rsvg-convert (Debian: librsvg2-bin).
"""
import os
import subprocess
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Client", "content", "pictures", "home", "boards")

GOLD = "#F5C542"
GOLD_LIGHT = "#FFE08A"
GOLD_DEEP = "#E0A21C"
INK = "#2A0F4F"
LAVENDER = "#B9AEEA"


def svg(width, height, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">'
            f'<defs>{defs}</defs>{body}</svg>\n')


def vgrad(gid, top, bottom, top_opacity=1, bottom_opacity=1):
    return (f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1">'
            f'<stop offset="0" stop-color="{top}" stop-opacity="{top_opacity}"/>'
            f'<stop offset="1" stop-color="{bottom}" stop-opacity="{bottom_opacity}"/></linearGradient>')


def crown(cx, top, width, fill=GOLD):
    """A small crown whose base is `width` wide, centred on cx, its points at `top`."""
    w = width
    h = w * 0.62
    x0 = cx - w / 2
    pts = [(0, h), (0, h * 0.25), (w * 0.25, h * 0.6), (w * 0.5, 0), (w * 0.75, h * 0.6), (w, h * 0.25), (w, h)]
    d = "M" + " L".join(f"{x0 + x:.1f} {top + y:.1f}" for x, y in pts) + " Z"
    return (f'<path d="{d}" fill="{fill}" stroke="#FFF1B8" stroke-width="{w * 0.06:.1f}" stroke-linejoin="round"/>'
            f'<circle cx="{cx:.1f}" cy="{top + h * 0.78:.1f}" r="{w * 0.07:.1f}" fill="{INK}" fill-opacity="0.6"/>')


PICTURES = {}

# Cards of the last-sixteen board: a contestant (eight format, and larger for the six format) and a team.
CARD_DEFS = vgrad("g", "#4A3F7A", "#2A2250")
PICTURES["contestant-card"] = svg(490, 320,
    f'<rect x="4" y="4" width="482" height="312" rx="36" fill="url(#g)" stroke="{GOLD}" stroke-opacity="0.8" stroke-width="5"/>'
    '<rect x="18" y="18" width="454" height="284" rx="26" fill="none" stroke="#FFFFFF" stroke-opacity="0.08" stroke-width="3"/>',
    CARD_DEFS)
PICTURES["contestant-card-large"] = svg(490, 440,
    f'<rect x="4" y="4" width="482" height="432" rx="40" fill="url(#g)" stroke="{GOLD}" stroke-opacity="0.8" stroke-width="5"/>'
    '<rect x="18" y="18" width="454" height="404" rx="30" fill="none" stroke="#FFFFFF" stroke-opacity="0.08" stroke-width="3"/>',
    CARD_DEFS)
# The team's own part sits at the card's start (its right), behind a gold divider.
PICTURES["team-card"] = svg(1000, 328,
    f'<rect x="5" y="5" width="990" height="318" rx="40" fill="url(#g)" stroke="{GOLD}" stroke-width="6"/>'
    '<rect x="730" y="5" width="265" height="318" rx="40" fill="#FFFFFF" fill-opacity="0.06"/>'
    f'<rect x="727" y="34" width="4" height="260" rx="2" fill="{GOLD}" fill-opacity="0.55"/>',
    CARD_DEFS)

# Behind every picture: a dark tile, so a picture still on its way shows as an empty slot.
PICTURES["picture-tile"] = svg(128, 128, '<rect x="2" y="2" width="124" height="124" rx="26" fill="#1A1242" fill-opacity="0.85"/>')
# A thin light rim around a flag.
PICTURES["flag-rim"] = svg(104, 72,
    '<rect x="3" y="3" width="98" height="66" rx="9" fill="none" stroke="#FFFFFF" stroke-opacity="0.85" stroke-width="4"/>')

# Standings rows and the place badge.
PICTURES["standing-row"] = svg(1000, 152,
    '<rect x="3" y="3" width="994" height="146" rx="34" fill="url(#g)" stroke="#F5C542" stroke-opacity="0.45" stroke-width="3"/>',
    vgrad("g", "#FFFFFF", "#FFFFFF", 0.10, 0.04))
PICTURES["result-row"] = svg(900, 200,
    '<rect x="3" y="3" width="894" height="194" rx="38" fill="url(#g)" stroke="#F5C542" stroke-opacity="0.45" stroke-width="3"/>',
    vgrad("g", "#FFFFFF", "#FFFFFF", 0.10, 0.04))
PICTURES["place-badge"] = svg(100, 100,
    f'<circle cx="50" cy="50" r="46" fill="url(#g)" stroke="#FFF1B8" stroke-width="4"/>',
    vgrad("g", GOLD_LIGHT, GOLD_DEEP))
# "Out of the race": a red pill, its word set in the scene.
PICTURES["out-tag"] = svg(150, 56,
    '<rect x="2" y="2" width="146" height="52" rx="26" fill="#C6372F" stroke="#FFC2BE" stroke-width="3"/>')

# The six-contestant board's question marks: not answered, right, wrong; and the clock beside the time.
PICTURES["qd"] = svg(72, 72,
    f'<circle cx="36" cy="36" r="32" fill="#2C2456" stroke="#8F7FD6" stroke-width="4"/>'
    '<rect x="24" y="33" width="24" height="6" rx="3" fill="#8F7FD6"/>')
PICTURES["qt"] = svg(72, 72,
    '<circle cx="36" cy="36" r="32" fill="#2FB765" stroke="#B8F5CE" stroke-width="4"/>'
    '<path d="M21 37 L31 47 L51 26" fill="none" stroke="#FFFFFF" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>')
PICTURES["qf"] = svg(72, 72,
    '<circle cx="36" cy="36" r="32" fill="#E0413A" stroke="#FFC2BE" stroke-width="4"/>'
    '<path d="M25 25 L47 47 M47 25 L25 47" fill="none" stroke="#FFFFFF" stroke-width="7" stroke-linecap="round"/>')
PICTURES["clock"] = svg(56, 56,
    f'<circle cx="28" cy="28" r="23" fill="none" stroke="{LAVENDER}" stroke-width="5"/>'
    f'<path d="M28 15 L28 29 L37 34" fill="none" stroke="{LAVENDER}" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>')


def plate(width, height, rx, lit, final):
    """A match box's backdrop: its two halves, side 1 at the right; the winner's half lit gold with a crown."""
    half = width / 2
    body = [f'<rect x="5" y="5" width="{width - 10}" height="{height - 10}" rx="{rx}" fill="url(#base)"/>']
    if lit:
        x = half if lit == 1 else 5
        clip = f'<clipPath id="c"><rect x="5" y="5" width="{width - 10}" height="{height - 10}" rx="{rx}"/></clipPath>'
        body.append(f'<g clip-path="url(#c)"><rect x="{x}" y="5" width="{half - 5}" height="{height - 10}" fill="url(#lit)"/></g>')
        body.insert(0, f'<defs>{clip}</defs>')
    # The divider, and the score strip along the foot.
    body.append(f'<rect x="{half - 2}" y="{height * 0.1:.0f}" width="4" height="{height * 0.56:.0f}" rx="2" fill="#FFFFFF" fill-opacity="0.14"/>')
    strip_y = height * 0.72
    body.append(f'<rect x="{width * 0.08:.0f}" y="{strip_y:.0f}" width="{width * 0.84:.0f}" height="{height * 0.2:.0f}" '
                f'rx="{height * 0.1:.0f}" fill="#000000" fill-opacity="0.35" stroke="#FFFFFF" stroke-opacity="0.18" stroke-width="3"/>')
    rim = GOLD if final else "#F5C542"
    body.append(f'<rect x="5" y="5" width="{width - 10}" height="{height - 10}" rx="{rx}" fill="none" stroke="{rim}" '
                f'stroke-opacity="{1 if final else 0.75}" stroke-width="{8 if final else 6}"/>')
    if final:
        body.append(f'<rect x="22" y="22" width="{width - 44}" height="{height - 44}" rx="{rx - 16}" fill="none" stroke="#FFFFFF" stroke-opacity="0.12" stroke-width="3"/>')
    if lit:
        cx = half + half / 2 if lit == 1 else half / 2
        x = half if lit == 1 else 5
        body.append(f'<rect x="{x + 4}" y="9" width="{half - 13}" height="{height - 18}" rx="{rx - 4}" fill="none" stroke="{GOLD_LIGHT}" stroke-width="6"/>')
        size = width * (0.13 if final else 0.14)
        body.append(crown(cx, 14, size))
    defs = vgrad("base", "#3B3170", "#1E1748") + vgrad("lit", GOLD_LIGHT, GOLD_DEEP, 0.8, 0.45)
    return svg(width, height, "".join(body), defs)


for name, final, (w, h, rx) in (("semi", False, (472, 460, 44)), ("final", True, (760, 540, 56))):
    for lit, suffix in ((0, ""), (1, "-1"), (2, "-2")):
        PICTURES[f"{name}-plate{suffix}"] = plate(w, h, rx, lit, final)

# The line from a semi-final down into its side of the final, ending in an arrow.
PICTURES["line"] = svg(48, 200,
    '<rect x="14" y="0" width="20" height="180" rx="10" fill="#F5C542" fill-opacity="0.25"/>'
    f'<rect x="19" y="0" width="10" height="176" rx="5" fill="{GOLD}"/>'
    f'<path d="M6 162 L24 196 L42 162 Z" fill="{GOLD}" stroke="#FFF1B8" stroke-width="3" stroke-linejoin="round"/>')

# The cup that stands in the final's place until both finalists are known.
PICTURES["cup"] = svg(320, 320,
    f'<path d="M40 60 L46 74 L60 80 L46 86 L40 100 L34 86 L20 80 L34 74 Z M280 40 L285 52 L297 57 L285 62 L280 74 L275 62 L263 57 L275 52 Z" fill="{GOLD_LIGHT}" fill-opacity="0.8"/>'
    f'<path d="M92 56 L228 56 L222 122 C218 166 192 190 160 194 C128 190 102 166 98 122 Z" fill="url(#g)" stroke="#FFF1B8" stroke-width="5" stroke-linejoin="round"/>'
    f'<path d="M96 74 C62 74 58 104 70 124 C80 140 98 146 108 148" fill="none" stroke="{GOLD}" stroke-width="12" stroke-linecap="round"/>'
    f'<path d="M224 74 C258 74 262 104 250 124 C240 140 222 146 212 148" fill="none" stroke="{GOLD}" stroke-width="12" stroke-linecap="round"/>'
    f'<rect x="146" y="192" width="28" height="40" fill="{GOLD_DEEP}"/>'
    f'<path d="M112 232 L208 232 L218 268 L102 268 Z" fill="url(#g)" stroke="#FFF1B8" stroke-width="4" stroke-linejoin="round"/>'
    f'<rect x="92" y="266" width="136" height="22" rx="6" fill="{INK}" stroke="{GOLD}" stroke-width="4"/>'
    '<path d="M124 74 C120 110 132 150 150 170" fill="none" stroke="#FFFFFF" stroke-opacity="0.45" stroke-width="9" stroke-linecap="round"/>'
    f'<path d="M160 92 L168 112 L190 113 L173 127 L179 148 L160 136 L141 148 L147 127 L130 113 L152 112 Z" fill="{INK}" fill-opacity="0.55"/>',
    vgrad("g", GOLD_LIGHT, GOLD_DEEP))


def render(name, text):
    svg_path = os.path.join(OUT, name + ".svg")
    with open(svg_path, "w", encoding="utf-8") as f:
        f.write(text)
    subprocess.run(["rsvg-convert", "-f", "png", "-o", os.path.join(OUT, name + ".png"), svg_path], check=True)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, text in PICTURES.items():
        render(name, text)
    print(f"wrote {len(PICTURES)} pictures to {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    sys.exit(main())
