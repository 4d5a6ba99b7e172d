#!/usr/bin/env bash
# Draws the login screen's pictures (backdrop, panel, fields, button, glow)
# with ImageMagick. Sizes are in design pixels of the 540x960 canvas, drawn
# at twice that so they stay sharp on large windows.
# Needs: convert (Debian: imagemagick).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=src/Client/content/pictures/login
mkdir -p "$out"

# Deep blue to purple, with a soft spotlight above the panel.
# A smooth gradient scales up without loss, so it is drawn at design size.
convert -size 540x960 gradient:'#0a1145'-'#2c0b4f' \
  \( -size 900x900 radial-gradient:'#6a3cc0'-'#00000000' -channel A -evaluate multiply 0.55 +channel \
     -background none -gravity north -extent 540x960+180+250 \) \
  -compose over -composite "$out/backdrop.png"

# A rounded translucent panel with a thin gold rim.
convert -size 960x1120 xc:none \
  -fill '#140c3ad9' -stroke '#f5c542' -strokewidth 5 \
  -draw "roundrectangle 6,6 953,1113 56,56" "$out/panel.png"

# Input field: dark glass with a faint light rim.
convert -size 840x132 xc:none \
  -fill '#0b0827cc' -stroke '#8f7fd6' -strokewidth 3 \
  -draw "roundrectangle 3,3 836,128 30,30" "$out/field.png"

# Gold button with a lighter top half.
convert -size 840x144 gradient:'#ffe08a'-'#e0a21c' \
  \( -size 840x144 xc:none -fill white -draw "roundrectangle 0,0 839,143 72,72" \) \
  -alpha off -compose copy_opacity -composite \
  \( -size 840x144 xc:none -fill none -stroke '#fff4c2' -strokewidth 3 -draw "roundrectangle 2,2 837,141 70,70" \) \
  -compose over -composite "$out/button.png"

# Round glow behind the show's title.
convert -size 600x600 radial-gradient:'#f5c542'-'#00000000' \
  -channel A -evaluate multiply 0.45 +channel "$out/glow.png"

# Gold underline ornament for the title.
convert \( -size 8x260 gradient:'#f5c542'-'#f5c54200' -rotate 90 \) \
  \( -size 8x260 gradient:'#f5c542'-'#f5c54200' -rotate -90 \) +append "$out/rule.png"
echo "wrote $(ls "$out" | wc -l) pictures to $out"
