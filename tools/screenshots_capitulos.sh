#!/usr/bin/env bash
# Screenshots of each chapter of the story, taken from the X server (xwd -root) while the game runs in a
# virtual display: each opens the chapter at a label with the writers' warp (--at), which loads what a save
# made there holds (stage, background, music and the weather of the effects), then waits for the line to
# type out. Run from the repository root after a build: tools/screenshots_capitulos.sh [OUT_DIR]
set -eu
out=${1:-docs/screenshots}
root=$(pwd)
exe=src/Orvane.Desktop/bin/Debug/net10.0/Orvane.Desktop
[ -x "$exe" ] || { echo "build first: dotnet build Orvane.sln"; exit 1; }

shoot() { # NAME CHAPTER LABEL [CHOICES]
  local name=$1 chapter=$2 at=$3 choices=${4:-} data log pid
  data=$(mktemp -d)
  log=$data/log.txt
  "$exe" --chapter "$chapter" --at "$at" ${choices:+--choices "$choices"} --content "$root/content" --data "$data" --size 1920x1080 >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 120); do grep -q "Partida cargada" "$log" && break; sleep 0.5; done
  grep -q "Partida cargada" "$log" || { cat "$log"; kill "$pid"; exit 1; }
  # The line types out and the fades end.
  sleep 11
  xwd -silent -root | python3 "$root/tools/xwd2png.py" "$out/$name.png"
  echo "wrote $out/$name.png ($(grep -m1 'Partida cargada' "$log"))"
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
mkdir -p "$out"
shoot capitulo1-plaza INTRODUCCION con_korvel
shoot capitulo1-bosque INTRODUCCION pregunta_espiritus
shoot capitulo1-faro INTRODUCCION encender
shoot capitulo1-final-korvel INTRODUCCION final_korvel
shoot capitulo2-nieve CAPITULO2 oficina
shoot capitulo3-niebla CAPITULO3 con_betra
