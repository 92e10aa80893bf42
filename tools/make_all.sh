#!/usr/bin/env bash
# Regenerates all of the game's own art and sound, and copies the fonts. Run from anywhere.
set -euo pipefail
cd "$(dirname "$0")/.."

# The scripts use Debian's Python with Debian's Pillow and numpy, whatever python3 is first on PATH.
py=/usr/bin/python3
missing=()
$py -c "import PIL, numpy" 2>/dev/null || missing+=(python3-pil python3-numpy)
command -v oggenc >/dev/null || missing+=(vorbis-tools)
command -v espeak-ng >/dev/null || missing+=(espeak-ng)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf ] || missing+=(fonts-dejavu-core)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then echo "install first: apt-get install -y ${missing[*]}" >&2; exit 1; fi
  apt-get update >/dev/null && apt-get install -y "${missing[@]}" >/dev/null
fi

$py tools/make_characters.py
$py tools/make_character_docs.py  # the cast's node documents from the part manifests
$py tools/make_scenery.py      # after the characters: some CGs show them
$py tools/make_gallery_art.py
$py tools/make_coin_art.py     # after the characters: the notification faces are made from their parts
$py tools/make_sounds.py
$py tools/make_voices.py       # the voiced lines of content-src/*.txt
bash tools/fetch_fonts.sh
