#!/usr/bin/env bash
# Renders the sponsor and update pictures of the client (content/pictures/ads) from the SVG beside each PNG.
# Sizes are twice the design size. Needs rsvg-convert (Debian: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/../../src/Client/content/pictures/ads"
for svg in *.svg; do
  rsvg-convert -o "${svg%.svg}.png" "$svg"
done
