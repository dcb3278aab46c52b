#!/usr/bin/env bash
# Takes the gallery's pictures: each effect launched on the night town and seen from the watch view
# at its fullest, shrunk to 640x360, into docs/screenshots/gallery/. Needs a display (Xvfb works)
# and ImageMagick. Run with a name to take one picture only: tools/gallery/make-gallery.sh ring
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Emberlane/Emberlane.csproj -c Release -nologo -v quiet >/dev/null
# a copy of the build, so that building again while the pictures are taken changes none of them
bin="$(mktemp -d)"
trap 'rm -rf "$bin"' EXIT
cp -r src/Emberlane/bin/Release/net10.0/. "$bin"
out=docs/screenshots/gallery
mkdir -p "$out"
# name | items | seconds after the first break (or the lighting, for pieces with no break)
shots='
peony|Rockets/RedPeony|1.1
chrysanthemum|Tubes/ChrysanthemumShell|1.3
dahlia|Tubes/DahliaShell|1.5
willow|Tubes/WillowShell|4.0
kamuro|Tubes/KamuroShell|4.0
palm|Tubes/PalmShell|1.2
horsetail|Tubes/HorsetailShell|2.2
ring|Tubes/RingShell|1.0
double-ring|Tubes/DoubleRingShell|1.0
crossette|Rockets/Crossette|1.3
strobe|Rockets/Strobe|1.6
crackle|Tubes/CrackleShell|0.9
glitter|Tubes/GlitterShell|1.5
brocade|Tubes/BrocadeShell|1.8
comet|Novelties/BlueComets|3.2
mine|Tubes/Mine|1.0
salute|Tubes/Salute|0.05
multi-break|Tubes/MultiBreakShell|1.9
colour-change|Rockets/ColourChange|1.7
fish|Cakes/FishCake|1.4
hummer|Rockets/Hummer|1.1
spinner|Novelties/GroundSpinner|3.0
fountain|Novelties/GoldZipper|3.0
finale-shells|Tubes/KamuroShell,Tubes/DahliaShell,Tubes/RingShell,Tubes/PalmShell,Tubes/DoubleRingShell|2.4
finale-cakes|Cakes/HundredShots,Cakes/GoldenMums,Cakes/CrossetteBarrage,Cakes/FishCake,Cakes/StrobeCake|9
finale-all|Tubes/MultiBreakShell,Tubes/WillowShell,Tubes/BrocadeShell,Rockets/RedPeony,Rockets/ColourChange,Tubes/Mine,Cakes/HundredShots|4.5
'
shoot() {
  local name="$1" items="$2" after="$3"
  dotnet "$bin/Emberlane.dll" --launch "$items" --watch --hide-hud --after-break "$after" --screenshot "/tmp/gallery-$name.png" >/dev/null
  convert "/tmp/gallery-$name.png" -resize 640x360 -strip "$out/$name.png"
  echo "$name: ./scripts/play.sh --launch $items --watch --hide-hud --after-break $after --screenshot $name.png"
}
# a few at a time: each picture is a whole run of the game
jobs=0
while IFS='|' read -r name items after; do
  [ -z "$name" ] && continue
  [ $# -gt 0 ] && [ "$1" != "$name" ] && continue
  shoot "$name" "$items" "$after" &
  jobs=$((jobs + 1))
  if [ "$jobs" -ge "${GALLERY_JOBS:-4}" ]; then wait -n; jobs=$((jobs - 1)); fi
done <<< "$shots"
wait
