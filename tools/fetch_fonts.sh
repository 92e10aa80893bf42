#!/usr/bin/env bash
# Copies the game's fonts from Debian's free font packages into content/Fonts, with their licences,
# and checks that each one covers the Spanish and English text the game shows.
set -euo pipefail
cd "$(dirname "$0")/.."
dest=content/Fonts
mkdir -p "$dest"

need() { # need PACKAGE FILE...
  local pkg=$1; shift
  for f in "$@"; do
    if [ ! -f "$f" ]; then
      if [ "$(id -u)" -ne 0 ]; then echo "missing $f: run as root or apt-get install -y $pkg" >&2; exit 1; fi
      apt-get install -y "$pkg" >/dev/null || { apt-get update >/dev/null && apt-get install -y "$pkg" >/dev/null; }
      break
    fi
  done
}

dejavu=/usr/share/fonts/truetype/dejavu
noto=/usr/share/fonts/truetype/noto
need fonts-dejavu-core "$dejavu/DejaVuSans.ttf" "$dejavu/DejaVuSans-Bold.ttf"
need fonts-noto-core "$noto/NotoSans-Regular.ttf" "$noto/NotoSans-Bold.ttf" "$noto/NotoSans-Italic.ttf"
# Fallbacks for letters the main fonts lack: symbols, and monochrome emoji (the renderer draws one colour).
need fonts-noto-core "$noto/NotoSansSymbols-Regular.ttf" "$noto/NotoSansSymbols2-Regular.ttf"
need fonts-symbola /usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf
need python3-fonttools /usr/lib/python3/dist-packages/fontTools/__init__.py

cp "$dejavu/DejaVuSans.ttf" "$dejavu/DejaVuSans-Bold.ttf" "$dest/"
cp "$noto/NotoSans-Regular.ttf" "$noto/NotoSans-Bold.ttf" "$noto/NotoSans-Italic.ttf" "$dest/"
cp /usr/share/doc/fonts-dejavu-core/copyright "$dest/LICENSE-DejaVu.txt"
cp /usr/share/doc/fonts-noto-core/copyright "$dest/LICENSE-Noto.txt"
cp "$noto/NotoSansSymbols-Regular.ttf" "$noto/NotoSansSymbols2-Regular.ttf" "$dest/"
cp /usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf "$dest/Symbola.ttf"
cp /usr/share/doc/fonts-symbola/copyright "$dest/LICENSE-Symbola.txt"

/usr/bin/python3 - "$dest" <<'EOF'
import sys, glob, os
from fontTools.ttLib import TTFont
need = "áéíóúüñÁÉÍÓÚÜÑ¿¡“”‘’«»—–…·ºª€" + "".join(chr(c) for c in range(0x20, 0x7f))
bad = False
for path in sorted(glob.glob(os.path.join(sys.argv[1], "*.ttf"))):
    if os.path.basename(path).startswith(("NotoSansSymbols", "Symbola")):
        continue  # fallbacks: they only fill in letters the main fonts lack
    cmap = TTFont(path, lazy=True).getBestCmap()
    missing = [ch for ch in need if ord(ch) not in cmap]
    print(f"{os.path.basename(path)}: {len(cmap)} glyphs, " + ("covers the game's text" if not missing else "MISSING " + "".join(missing)))
    bad |= bool(missing)
sys.exit(1 if bad else 0)
EOF
