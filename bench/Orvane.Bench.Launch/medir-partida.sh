#!/usr/bin/env bash
# medir-partida.sh GAME_COMMAND...: the game under a fresh Xvfb (1920x1080), language stored in its data
# folder. From the first panel to the chapter select by clicks (each waits for a still picture), then the
# chapter's button: time from its release to the first frame in which the dialogue box's band changes.
# Then two taps on the story (7 s apart) reach a finished line with a background and two characters:
# resident memory of the process tree, and its CPU over CPU_S seconds.
# The data folder is copied afresh for every run from PLANTILLA (a data folder with the language stored and
# the temporary account already made, so "play without an account" logs straight in); the command names
# it as $OUT/data. Needs xvfb, x11-utils, libx11-dev, libxext-dev, gcc, bc, python3 (Debian packages).
# Env: RUNS (5), CPU_S (5), OUT (/tmp/orvane-bench-launch), PLANTILLA (required).
set -u
RUNS=${RUNS:-5}; CPU_S=${CPU_S:-5}; OUT=${OUT:-/tmp/orvane-bench-launch}; mkdir -p "$OUT"
here=$(cd "$(dirname "$0")" && pwd)
XP="$OUT/xpress"
[ -x "$XP" ] && [ "$XP" -nt "$here/xpress.c" ] || gcc -O2 -o "$XP" "$here/xpress.c" -lX11 -lXext /usr/lib/x86_64-linux-gnu/libXtst.so.6 || exit 1
HZ=$(getconf CLK_TCK)
tree_pids() { local p=$1; echo "$p"; for c in $(cat /proc/"$p"/task/*/children 2>/dev/null); do tree_pids "$c"; done; }
tree_rss_kb() { local s=0; for p in $(tree_pids "$1"); do r=$(awk '/^VmRSS/{print $2}' /proc/"$p"/status 2>/dev/null); s=$((s + ${r:-0})); done; echo $s; }
tree_ticks() { local s=0; for p in $(tree_pids "$1"); do t=$(awk '{print $14+$15}' /proc/"$p"/stat 2>/dev/null); s=$((s + ${t:-0})); done; echo $s; }
for ((r = 0; r <= RUNS; r++)); do
  disp=:$((200 + RANDOM % 300))
  Xvfb "$disp" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xv=$!
  for _ in $(seq 100); do DISPLAY=$disp xdpyinfo >/dev/null 2>&1 && break; sleep 0.05; done
  rm -rf "$OUT/data"; cp -r "$PLANTILLA" "$OUT/data"
  log="$OUT/run$r.log"
  # First panel: play without an account (the remembered temporary one), continue; new game; keep the name; then the chapter (timed); two taps on the story.
  DISPLAY=$disp "$XP" -g 320,180,1280,720 -b 0.80,0.95 -s 1.2 -w 7 \
    -c 528,610 -c 1160,728 -c 528,450 -c 1130,752 -P 960,455 -t 960,900 -t 960,900 -- "$@" >"$log" 2>"$OUT/run$r.err" &
  xpp=$!
  for _ in $(seq 600); do grep -q '^ready' "$log" 2>/dev/null && break; sleep 0.1; done
  pid=$(awk '/^pid/{print $2}' "$log"); press=$(awk '/^press_to_change_ms/{print $2}' "$log")
  DISPLAY=$disp xwd -root -silent | python3 "$here/xwd2png.py" "$OUT/run$r.png" 320 180 1280 720
  rss=$(( $(tree_rss_kb "$pid") / 1024 ))
  a=$(tree_ticks "$pid"); sleep "$CPU_S"; b=$(tree_ticks "$pid")
  cpu=$(echo "scale=1; ($b - $a) * 100 / $HZ / $CPU_S" | bc)
  echo "run $r: press_to_line_ms $press rss_mb $rss cpu% $cpu" >&2
  [ $r -gt 0 ] && echo "$press $rss $cpu" >>"$OUT/results"
  for p in $(tree_pids "$pid" | tac); do kill -TERM "$p" 2>/dev/null; done; kill "$xpp" 2>/dev/null; sleep 0.3
  for p in $(tree_pids "$pid" | tac); do kill -KILL "$p" 2>/dev/null; done
  kill "$xv" 2>/dev/null; wait "$xv" 2>/dev/null
done
median() { sort -n | awk '{a[NR]=$1} END{ if (NR==0) {print "NA"; exit} m=(NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2; printf "%s (min %s, max %s)", m, a[1], a[NR] }'; }
printf '%-30s %-28s %s\n' "press->first line ms" "RSS MB (line, 2 characters)" "CPU % (finished line)"
printf '%-30s %-28s %s\n' "$(awk '{print $1}' "$OUT/results" | median)" "$(awk '{print $2}' "$OUT/results" | median)" "$(awk '{print $3}' "$OUT/results" | median)"
rm -f "$OUT/results"
