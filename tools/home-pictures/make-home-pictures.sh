#!/usr/bin/env bash
# Renders the home screen's pictures from their SVG sources beside them. Each is drawn at twice its size in design
# pixels of the 540x960 canvas, so it stays sharp on large windows.
# Needs: rsvg-convert (Debian: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/../.."
folder=src/Client/content/pictures/home
for name in tile place-row medal own-card trophy share request hourglass ring live-dot toast message-strip contestant-card contestant-card-team duel-card; do
  rsvg-convert "$folder/$name.svg" -o "$folder/$name.png"
done
