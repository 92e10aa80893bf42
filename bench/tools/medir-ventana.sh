#!/usr/bin/env bash
# medir-ventana.sh 'LABEL=COMMAND' ['LABEL=COMMAND' ...]: whole-process figures of window programs, each
# run under a virtual display of its own, the programs taking turns (A B A B ...) so a slow moment of the
# machine falls on all of them alike. Per run, read from the X server and /proc:
#   settled   process start -> the picture that then stays unchanged for SETTLE s first appeared (ms)
#   first     process start -> the screen first changes (ms)
#   rss       resident memory of the program's process group IDLE s after settling (MB)
#   cpu       CPU of that process group over the CPU_S s after that, % of one core (the X server not counted)
# Prints the median (min, max) of each over RUNS runs, after one warm-up run that is not counted.
# The settled picture of each program's last run is kept as OUT/LABEL.ppm, to look at.
# Env: RUNS (5), SETTLE (1.5), IDLE (3), CPU_S (5), SIZE (1920x1080), OUT (/tmp/orvane-medir-ventana).
# Needs (Debian packages, installed when missing and run as root): xvfb, gcc, libx11-dev, libxext-dev.
# Example, the desktop build beside the bare window (see bench/README.md):
#   bench/tools/medir-ventana.sh 'bare=bench/Orvane.Bench.BareWindow/bin/Release/net10.0/Orvane.Bench.BareWindow --wait' \
#     'orvane=src/Orvane.Desktop/bin/Release/net10.0/Orvane.Desktop --data /tmp/datos'
set -u
RUNS=${RUNS:-5}; SETTLE=${SETTLE:-1.5}; IDLE=${IDLE:-3}; CPU_S=${CPU_S:-5}; SIZE=${SIZE:-1920x1080}
OUT=${OUT:-/tmp/orvane-medir-ventana}
here=$(cd "$(dirname "$0")" && pwd)
[ $# -gt 0 ] || { sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 2; }
for entry in "$@"; do [[ "$entry" == *=* ]] || { echo "medir-ventana.sh: '$entry' is not LABEL=COMMAND" >&2; exit 2; }; done

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v gcc >/dev/null 2>&1 || need+=(gcc)
[ -e /usr/include/X11/Xlib.h ] || need+=(libx11-dev)
[ -e /usr/include/X11/extensions/XShm.h ] || need+=(libxext-dev)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "medir-ventana.sh: installing ${need[*]}" >&2
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >&2 || exit 1
  else
    echo "medir-ventana.sh: needs ${need[*]} (apt-get install ${need[*]})" >&2; exit 1
  fi
fi
mkdir -p "$OUT"
XS="$OUT/xsettle"
[ -x "$XS" ] && [ "$XS" -nt "$here/xsettle.c" ] || gcc -O2 -o "$XS" "$here/xsettle.c" -lX11 -lXext || exit 1
HZ=$(getconf CLK_TCK)

# The processes of process group $1: /proc/PID/stat holds "PID (NAME) STATE PPID PGRP ... UTIME STIME ...",
# the name in brackets possibly with spaces, so the fields are counted from the last ")".
group_stats() { for s in /proc/[0-9]*/stat; do { read -r l <"$s"; } 2>/dev/null && echo "${s//[^0-9]/} ${l##*) }"; done | awk -v g="$1" '$4 == g'; }
group_rss_kb() { local t=0 p r; for p in $(group_stats "$1" | awk '{ print $1 }'); do r=$(awk '/^VmRSS/ { print $2 }' /proc/"$p"/status 2>/dev/null); t=$((t + ${r:-0})); done; echo $t; }
group_ticks() { group_stats "$1" | awk '{ t += $13 + $14 } END { print t + 0 }'; }

one_run() { # LABEL COMMAND -> "settled first rss cpu" (NA where the run failed)
  local label=$1 cmd=$2 disp="" xv
  # The server picks a free display itself and writes its number: no clash with displays in use.
  Xvfb -displayfd 1 -screen 0 "${SIZE}x24" -nolisten tcp >"$OUT/$label.display" 2>/dev/null & xv=$!
  for _ in $(seq 200); do disp=$(head -1 "$OUT/$label.display" 2>/dev/null); [ -n "$disp" ] && break; sleep 0.025; done
  if [ -z "$disp" ]; then kill "$xv" 2>/dev/null; echo "NA NA NA NA"; return; fi
  local log="$OUT/$label.log"
  DISPLAY=:$disp "$XS" -s "$SETTLE" -o "$OUT/$label.ppm" -- bash -c "exec $cmd" >"$log" 2>"$OUT/$label.err"
  local rc=$? pid settled=NA first=NA rss=NA cpu=NA
  pid=$(awk '$1 == "pid" {print $2}' "$log")
  if [ $rc -eq 0 ] && [ -n "$pid" ]; then
    settled=$(awk '$1 == "settled_ms" {print $2}' "$log"); first=$(awk '$1 == "first_ms" {print $2}' "$log")
    sleep "$IDLE"
    rss=$(( $(group_rss_kb "$pid") / 1024 ))
    local a b; a=$(group_ticks "$pid"); sleep "$CPU_S"; b=$(group_ticks "$pid")
    cpu=$(awk -v a="$a" -v b="$b" -v hz="$HZ" -v s="$CPU_S" 'BEGIN { printf "%.1f", (b - a) * 100 / hz / s }')
  fi
  [ -n "$pid" ] && { kill -TERM -- "-$pid" 2>/dev/null; sleep 0.3; kill -KILL -- "-$pid" 2>/dev/null; }
  kill "$xv" 2>/dev/null; wait "$xv" 2>/dev/null
  echo "$settled $first $rss $cpu"
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) { print "NA"; exit } m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s (min %s, max %s)", m, v[1], v[NR] }'; }

declare -A results
for ((r = 0; r <= RUNS; r++)); do
  for entry in "$@"; do
    label=${entry%%=*}; cmd=${entry#*=}
    v=$(one_run "$label" "$cmd")
    echo "run $r $label: settled_ms first_ms rss_mb cpu% = $v$([ $r = 0 ] && echo ' (warm-up)')" >&2
    [ $r -gt 0 ] && results[$label]+="$v"$'\n'
  done
done
printf '%-10s %-26s %-26s %-22s %s\n' "" "start->settled ms" "start->first change ms" "RSS MB" "idle CPU % of a core"
for entry in "$@"; do
  label=${entry%%=*}
  column() { printf '%s' "${results[$label]}" | awk -v k="$1" 'NF && $k != "NA" { print $k }' | median; }
  printf '%-10s %-26s %-26s %-22s %s\n' "$label" "$(column 1)" "$(column 2)" "$(column 3)" "$(column 4)"
done
