#!/usr/bin/env bash
# Screenshots of the save screen with thumbnails and a key-focused slot, the options screen with the
# accessibility settings, and the dialogue box in large high-contrast text, in Spanish and English, taken
# from the X server (xwd) while the game runs in a virtual display. Run from the repository root after a
# build: tools/screenshots_comodidades.sh [OUT_DIR]
set -eu
out=${1:-docs/screenshots}
root=$(pwd)
exe=src/Orvane.Desktop/bin/Debug/net10.0/Orvane.Desktop
[ -x "$exe" ] || { echo "build first: dotnet build Orvane.sln"; exit 1; }

shoot() { # LANG
  local lang=$1 data log pid win
  data=$(mktemp -d)
  log=$data/log.txt
  if [ "$lang" = EN ]; then
    printf '{"version":1,"entries":{"LOCALE":{"type":"string","value":"EN"}}}' >"$data/preferences.json"
  fi
  "$exe" --scene Brumaria2 --chapter INTRODUCCION --fast --content "$root/content" --data "$data" --size 1920x1080 >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 120); do grep -q "Menu: PLAZA" "$log" && break; sleep 0.5; done
  win=$(xdotool search --sync --onlyvisible --name '^Orvane$' | head -n1)
  click() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.2; xdotool mousedown "${3:-1}"; sleep 0.15; xdotool mouseup "${3:-1}"; sleep 0.4; }
  key() { xdotool key "$@"; sleep 0.4; }
  snap() { sleep 0.8; xwd -silent -id "$win" | python3 "$root/tools/xwd2png.py" "$out/$1"; echo "wrote $out/$1"; }
  save_in() { # SLOT_X SLOT_Y NAME
    click 1900 20 3; sleep 0.5
    click 960 440
    click "$1" "$2"
    click 960 552
    xdotool type --delay 60 "$3"; sleep 0.3
    click 1130 698
  }
  save_in 348 276 "Plaza"
  key Escape; key Escape
  # The first choice of the menu, by keys; fast-forward runs on to the next menu.
  key Tab; key Return
  for _ in $(seq 60); do [ "$(grep -c 'Menu: ' "$log")" -ge 2 ] && break; sleep 0.5; done
  save_in 654 276 "Muelle"
  key Tab; key Tab
  snap "guardar-miniaturas-$(echo "$lang" | tr A-Z a-z).png"
  key Escape
  click 960 328
  click 396 718; click 744 718
  key Tab; key Tab
  snap "opciones-accesibilidad-$(echo "$lang" | tr A-Z a-z).png"
  key Escape; key Escape
  snap "dialogo-contraste-$(echo "$lang" | tr A-Z a-z).png"
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
mkdir -p "$out"
shoot ES
shoot EN
