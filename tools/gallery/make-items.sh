#!/usr/bin/env bash
# Takes the item sheets: every inventory page laid out on a shelf, each item's inventory picture
# beside its own model, rendered at 1920x1080 and shrunk to 960x540 into docs/screenshots/items/.
# Needs a display (Xvfb works) and ImageMagick. Run with a page name to take one sheet only:
# tools/gallery/make-items.sh Cakes
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Emberlane/Emberlane.csproj -c Release -nologo -v quiet >/dev/null
bin="$(mktemp -d)"
home="$(mktemp -d)"
trap 'rm -rf "$bin" "$home"' EXIT
cp -r src/Emberlane/bin/Release/net10.0/. "$bin"
# the player's own items and settings stay out of the pictures
export XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state"
out=docs/screenshots/items
mkdir -p "$out"
pages="${1:-Rockets Cakes Firecrackers Novelties Tubes Props newItem}"
for page in $pages; do
  dotnet "$bin/Emberlane.dll" --scene "items-$page" --size 1920x1080 --screenshot "$home/$page.png" --frames 20 >/dev/null
  convert "$home/$page.png" -resize 960x540 +dither -colors 128 -define png:compression-level=9 "$out/$page.png"
  echo "$out/$page.png"
done
