#!/usr/bin/env bash
# Crash benchmark of the player's saves, run by hand:
#   bench/crash/crash-saves.sh [TRIALS] [SEED]
# A game server runs on its own (SQLite, a port of this machine). One data folder plays the part of the
# player's device for the whole run. Each trial starts headless play from launch, starts the demo chapter and
# saves in a loop (five slots in turn, a line of story between saves, each save named "T<trial>P<n>"); at a
# random moment (seeded) the game is killed with SIGKILL. The next start logs in with the remembered temporary
# account, which applies the server's copies (and sends back newer local ones), and its slots file is read.
# A save the game reported as made (its transcript line) counts as "missing" when its slot is empty after the
# restart and login, and as "older" when the slot holds a save made before it. The goal is 0 of both.
# The saves are told apart by their names, not by any field of the record, so the same count applies to any
# build of the game. Prints one line per trial and the totals.
set -u
cd "$(dirname "$0")/../.."
root=$(pwd)
trials=${1:-40}
seed=${2:-19}
saves=500
work=$(mktemp -d /tmp/orvane-crash-XXXXXX)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "crash-saves: building (Release)"
dotnet build src/Orvane.Authoring -c Release -nologo -v q >"$work/build.log" 2>&1 || { tail -20 "$work/build.log"; exit 1; }
dotnet build src/Orvane.Server -c Release -nologo -v q >>"$work/build.log" 2>&1 || { tail -20 "$work/build.log"; exit 1; }
author=(dotnet "$root/src/Orvane.Authoring/bin/Release/net10.0/orvane-author.dll")
serverdll="$root/src/Orvane.Server/bin/Release/net10.0/orvane-server.dll"

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet "$serverdll" --urls "http://127.0.0.1:$port" --db "$work/server.db" --quiet --no-rate-limits --hash-iterations 1000 >"$work/server.log" 2>&1 &
server_pid=$!
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill -9 "$game_pid" 2>/dev/null
  kill "$server_pid" 2>/dev/null
  wait "$server_pid" 2>/dev/null
}
trap cleanup EXIT
for _ in $(seq 1 100); do
  python3 -c "import socket; socket.create_connection(('127.0.0.1',$port),0.2)" 2>/dev/null && break
  sleep 0.1
done

data="$work/device"
mkdir -p "$data"
play() { "${author[@]}" play --content "$root/content" --from-launch --data "$data" --server "http://127.0.0.1:$port" "$@"; }

# The first launch: the language, a temporary account, the slots still empty.
play --input "press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,wait:2" >"$work/first.txt" 2>&1

start="press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida,type:Campo=Nadia,press:NombreContinuar,press:Introduccion"

missing_total=0; older_total=0; server_total=0; while_saving=0; newer_trials=0; reported_total=0
: >"$work/reported.txt"
for t in $(seq 1 "$trials"); do
  script="$start"
  for i in $(seq 1 "$saves"); do
    script+=",tap,wait:0.3,press:BotonMenu,press:MenuGuardar,press:Slot0$(( (i % 5) + 1 )),type:Campo=T${t}P$i,press:NombrarGuardar,press:PartidasCerrar,press:MenuVolver"
  done
  delay=$(python3 -c "import random; r=random.Random($seed*1000+$t); print(f'{r.uniform(1.0, 3.2):.3f}')")
  # Started directly (not through the shell function), so that the pid is the game's own.
  "${author[@]}" play --content "$root/content" --from-launch --data "$data" --server "http://127.0.0.1:$port" --input "$script" >"$work/trial$t.txt" 2>&1 &
  game_pid=$!
  sleep "$delay"
  if kill -9 "$game_pid" 2>/dev/null; then killed=yes; else killed=no; fi
  wait "$game_pid" 2>/dev/null
  game_pid=""
  # The n-th save line of the run is save "T<t>P<n>" (a refused save has a line of its own and is not counted
  # as made); only complete lines count, a line cut by the kill was never reported.
  python3 - "$work/trial$t.txt" "$t" >>"$work/reported.txt" <<'PY'
import re, sys
n = 0
text = open(sys.argv[1], encoding="utf-8", errors="replace").read()
for line in text.split("\n")[:-1] if not text.endswith("\n") else text.split("\n"):
    m = re.search(r"partida (no )?guardada en el slot (\d+)", line)
    if not m:
        continue
    n += 1
    if m.group(1) is None:
        print(m.group(2), sys.argv[2], n)
PY
  made=$(awk -v t="$t" '$2 == t' "$work/reported.txt" | wc -l)
  reported_total=$((reported_total + made))
  # The next start, and its login.
  play --input "press:JugarSinCuenta,press:SinCuentaContinuar,wait:3" --log >"$work/restart$t.txt" 2>&1
  grep -q "^IdUsuario " "$work/restart$t.txt" || echo "trial $t: the restart did not log in (see $work/restart$t.txt)"
  read -r missing older checked server_older < <(python3 - "$work/reported.txt" "$data/partidas.json" "$work/server.db" <<'PY'
import json, re, sqlite3, sys
last = {}
for line in open(sys.argv[1]):
    s, t, n = map(int, line.split())
    last[s] = max(last.get(s, (0, 0)), (t, n))
def which(label):
    m = re.match(r"T(\d+)P(\d+) - ", label or "")
    return (int(m.group(1)), int(m.group(2))) if m else None
try:
    slots = json.load(open(sys.argv[2], encoding="utf-8"))["lista"]
except Exception:
    slots = []
missing = older = 0
for s, made in last.items():
    rec = slots[s] if s < len(slots) and isinstance(slots[s], dict) else {}
    got = which(rec.get("fechaGuardado"))
    if got is None:
        missing += 1
    elif got < made:
        older += 1
# The server's copies once the restart's uploads are acknowledged (for information: the goal is the device's).
server_older = 0
try:
    rows = {s: which(json.loads(d).get("fechaGuardado")) for s, d in sqlite3.connect(sys.argv[3]).execute("SELECT slot, data FROM saves")}
    server_older = sum(1 for s, made in last.items() if (rows.get(s) or (0, 0)) < made)
except Exception:
    server_older = -1
print(missing, older, len(last), server_older)
PY
)
  [ "$killed" = yes ] && [ "$made" -gt 0 ] && [ "$made" -lt "$saves" ] && while_saving=$((while_saving + 1))
  # Slots whose device copy was newer than the server's at the login (an upload the kill cut short).
  newer=$(grep "se queda y se vuelve a subir" "$work/restart$t.txt" | sed -E 's/.*revision ([0-9]+)\) no es.*revision ([0-9]+)\).*/\1 \2/' | awk '$1 > $2 { n++ } END { print n + 0 }')
  [ "$newer" -gt 0 ] && newer_trials=$((newer_trials + 1))
  echo "trial $t: killed=$killed after ${delay}s, $made saves reported, slots checked $checked: missing $missing, older $older (server copies older: $server_older; device copies newer than the server's at login: $newer)"
  missing_total=$((missing_total + missing)); older_total=$((older_total + older))
  [ "$server_older" -gt 0 ] && server_total=$((server_total + server_older))
done
echo "crash-saves: $trials trials, $while_saving of them killed while saving, $reported_total saves reported made; after restart and login: missing $missing_total, older $older_total (per trial, summed over the slots checked); server copies older after the login's uploads: $server_total; logins that found a device copy newer than the server's: $newer_trials"
echo "crash-saves: logs in $work"
