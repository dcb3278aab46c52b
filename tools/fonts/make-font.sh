#!/usr/bin/env bash
# Regenerates the game's font: a subset of Noto Sans CJK SC (SIL Open Font Licence 1.1) holding
# exactly the characters the game shows, with the licence beside it. Run it after adding or
# changing any text. Needs Debian's fonts-noto-cjk and fonttools:
#   sudo apt-get install fonts-noto-cjk fonttools
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/src/Emberlane.Content/Fonts"
source_font="${NOTO_CJK:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
# face 2 of the collection is the Simplified Chinese one
face="${NOTO_CJK_FACE:-2}"
py=/usr/bin/python3   # pyftsubset's modules live with the system python

[ -f "$source_font" ] || { echo "missing $source_font: sudo apt-get install fonts-noto-cjk" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "missing pyftsubset: sudo apt-get install fonttools" >&2; exit 1; }

mkdir -p "$out"
"$py" "$here/collect-glyphs.py" "$here/glyphs.txt"
"$py" /usr/bin/pyftsubset "$source_font" --font-number="$face" \
  --text-file="$here/glyphs.txt" --layout-features='*' --no-hinting --desubroutinize \
  --output-file="$out/emberlane-ui.otf"

# the larger face, read only when a player's own text (a name typed or pasted) needs a character the
# game's text does not use: the game's characters and the 6,763 of GB 2312 (the common Chinese
# characters), without layout tables, which the game's text drawing does not read
"$py" - "$here/glyphs.txt" "$here/more-glyphs.txt" <<'PY'
import sys
chars = set(open(sys.argv[1], encoding="utf-8").read())
for hi in range(0xB0, 0xF8):
    for lo in range(0xA1, 0xFF):
        try:
            chars.add(bytes([hi, lo]).decode("gb2312"))
        except UnicodeDecodeError:
            pass
chars.discard("\n")
open(sys.argv[2], "w", encoding="utf-8").write("".join(sorted(chars)))
PY
"$py" /usr/bin/pyftsubset "$source_font" --font-number="$face" \
  --text-file="$here/more-glyphs.txt" --layout-features='' --no-hinting \
  --output-file="$out/emberlane-more.otf"
rm -f "$here/more-glyphs.txt"

# the licence travels with the font: the Debian package's copy of the SIL OFL 1.1 text
copyright=/usr/share/doc/fonts-noto-cjk/copyright
{
  echo "Fonts/emberlane-ui.otf and Fonts/emberlane-more.otf are subsets of $("$py" -c 'import sys; from fontTools.ttLib import TTFont; print(TTFont(sys.argv[1])["name"].getDebugName(4))' "$out/emberlane-ui.otf")"
  echo "(face $face of $(basename "$source_font")), made by tools/fonts/make-font.sh."
  echo "Its copyright notice: $("$py" -c 'import sys; from fontTools.ttLib import TTFont; print(TTFont(sys.argv[1])["name"].getDebugName(0))' "$out/emberlane-ui.otf")"
  echo "It is distributed under the SIL Open Font License 1.1:"
  echo
  "$py" - "$copyright" <<'PY'
import sys
lines = open(sys.argv[1], encoding="utf-8").read().splitlines()
start = next(i for i, l in enumerate(lines) if l.strip() == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" ---"))
for l in lines[start + 1:]:
    if l and not l.startswith(" "):
        break
    print("" if l.strip() == "." else l[1:])
PY
} > "$out/OFL.txt"
ls -l "$out"
