#!/usr/bin/env bash
# The documented deployment, end to end: three natively published orvane-server instances on one throwaway
# PostgreSQL behind nginx (installed with apt-get when missing). Logins, saves and purchases go through the
# proxy; one instance is killed (kill -9) once the burst is under way. Then every acknowledged save must be
# stored, every account's coins and CGs must add up (no double spend), and wrong passwords guessed through the
# proxy (spread over the instances left, as nginx's log shows) must be limited as by one server. Prints
# "proxy-check: ok" or fails. ./test.sh runs it. ORVANE_SERVER_CMD runs another build of the server instead
# of publishing one (for example "dotnet src/Orvane.Server/bin/Debug/net10.0/orvane-server.dll").
# Its cluster, ports and files are its own (a mktemp folder), so parallel runs do not meet.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/orvane-proxy-check.XXXXXX)
pids=()
# Beside the work folder, not in it: the cluster runs as another user, who cannot enter a mktemp folder.
export ORVANE_PG_STATE="$work-pg"
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -f "$work/nginx.pid" ] && kill "$(cat "$work/nginx.pid")" 2>/dev/null || true
  "$root/tests/Orvane.Server.Tests/pg-cluster.sh" stop >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

if ! command -v nginx >/dev/null 2>&1; then
  echo "proxy-check: installing nginx"
  [ "$(id -u)" = 0 ] || { echo "proxy-check: nginx is missing and installing it needs root (apt-get install nginx)"; exit 1; }
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq nginx) >"$work/apt.log" 2>&1 \
    || { tail -n 20 "$work/apt.log"; echo "proxy-check: apt-get install nginx failed"; exit 1; }
fi
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

eval "$("$root/tests/Orvane.Server.Tests/pg-cluster.sh" start 2>"$work/pg.log")"
pg="$ORVANE_TEST_PG"
export ORVANE_SERVER_SECRET="proxy-check-$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')"
if [ -n "${ORVANE_SERVER_CMD:-}" ]; then
  read -r -a server <<<"$ORVANE_SERVER_CMD"
else
  # What an operator runs: the server compiled natively, as tools/release.sh publishes it.
  echo "proxy-check: publishing orvane-server natively"
  dotnet publish "$root/src/Orvane.Server" -c Release -r linux-x64 -p:PublishAot=true -o "$work/server" -nologo -v q \
    >"$work/publish.log" 2>&1 || { tail -n 30 "$work/publish.log"; echo "proxy-check: the native publish failed"; exit 1; }
  server=("$work/server/orvane-server")
fi

ports=()
for i in 0 1 2; do
  port=$(free_port); ports+=("$port")
  "${server[@]}" --urls "http://127.0.0.1:$port" --pg "$pg" --no-content --hash-iterations 1000 --economy-daily-reward 0 \
    --trust-proxy 127.0.0.1 --limit login-address=100000 --log-format json >"$work/server$i.log" 2>&1 &
  pids+=($!)
done
for i in 0 1 2; do
  ready=0
  for _ in $(seq 150); do curl -fs "http://127.0.0.1:${ports[$i]}/ready" >/dev/null && { ready=1; break; }; sleep 0.2; done
  [ $ready = 1 ] || { tail -n 20 "$work/server$i.log"; echo "proxy-check: instance $i on port ${ports[$i]} never became ready"; exit 1; }
done

proxy=$(free_port)
cat >"$work/nginx.conf" <<CONF
worker_processes 2;
pid $work/nginx.pid;
error_log $work/nginx-error.log;
events { worker_connections 1024; }
http {
  # Which instance answered each request: the check reads it to see the traffic was spread.
  log_format upstreams '\$upstream_addr \$upstream_status';
  access_log $work/access.log upstreams;
  client_body_temp_path $work/body; proxy_temp_path $work/proxy;
  fastcgi_temp_path $work/fcgi; uwsgi_temp_path $work/uwsgi; scgi_temp_path $work/scgi;
  upstream orvane { server 127.0.0.1:${ports[0]}; server 127.0.0.1:${ports[1]}; server 127.0.0.1:${ports[2]}; keepalive 32; }
  server {
    listen 127.0.0.1:$proxy;
    client_max_body_size 256k;
    location / {
      proxy_pass http://orvane; proxy_http_version 1.1; proxy_set_header Connection "";
      proxy_set_header X-Forwarded-For \$remote_addr;
      proxy_next_upstream error timeout; proxy_next_upstream_tries 2;
    }
  }
}
CONF
nginx -c "$work/nginx.conf" -p "$work"
url="http://127.0.0.1:$proxy"
post() { curl -s -o "$work/body.$$" -w '%{http_code}' --max-time 10 -X POST "$url$1" "${@:2}"; }

accounts=8 price=150 coins=750
for a in $(seq $accounts); do
  post /engine/BR/registrar.php --data-urlencode "Data={\"Username\":\"jugador$a\",\"Password\":\"clave$a\",\"Email\":\"j$a@example.com\"}" >/dev/null
  "${server[@]}" admin --pg "$pg" set-coins "jugador$a" $coins >/dev/null
done

# The burst: per account, saves with a rising version and purchases of 10 CGs with coins for 5.
burst() {
  local a=$1 acked=0 bought=0 code
  for v in $(seq 1 150); do
    code=$(curl -s -o /dev/null -w '%{http_code}' --max-time 10 -X POST "$url/engine/BR/save_block.php" \
      --data-urlencode "Username=jugador$a" --data-urlencode "Password=clave$a" --data-urlencode "Bloque=1" \
      --data-urlencode "SaveData={\"v\":$v}" || true)
    [ "$code" = 200 ] && { acked=$v; echo "$v" >"$work/progress.$a"; }
    if [ $((v % 15)) = 0 ]; then
      code=$(curl -s -o /dev/null -w '%{http_code}' --max-time 10 -X POST "$url/engine/BR2/comprar_cg.php" \
        --data-urlencode "Username=jugador$a" --data-urlencode "Password=clave$a" --data-urlencode "CodCg=CG$v" || true)
      [ "$code" = 200 ] && bought=$((bought + 1))
    fi
  done
  echo "$acked $bought" >"$work/burst.$a"
}
for a in $(seq $accounts); do burst "$a" & done
# The kill comes once a fifth of the saves are acknowledged, whatever the machine's speed.
acked_so_far() { cat "$work"/progress.* 2>/dev/null | awk '{s += $1} END {print s + 0}'; }
for _ in $(seq 600); do [ "$(acked_so_far)" -ge $((accounts * 30)) ] && break; sleep 0.1; done
kill -9 "${pids[1]}"
at_kill=$(acked_so_far)
served_by_killed=$(grep -c "^127.0.0.1:${ports[1]} " "$work/access.log" || true)
echo "proxy-check: killed the instance on port ${ports[1]} after $at_kill acknowledged saves ($served_by_killed requests answered by it), $(ls "$work"/burst.* 2>/dev/null | wc -l) of $accounts accounts done"
wait $(jobs -p | grep -v -e "${pids[0]}" -e "${pids[2]}") 2>/dev/null || true
for a in $(seq $accounts); do while [ ! -s "$work/burst.$a" ]; do sleep 0.2; done; done

fail=0
[ "$served_by_killed" -gt 0 ] || { echo "proxy-check: the killed instance had answered nothing"; fail=1; }
[ "$at_kill" -lt $((accounts * 150)) ] || { echo "proxy-check: the burst was over before the kill"; fail=1; }
after=$(acked_so_far)
[ "$after" -gt "$at_kill" ] || { echo "proxy-check: no save was acknowledged after the kill"; fail=1; }
for a in $(seq $accounts); do
  read -r acked bought <"$work/burst.$a"
  post /engine/BR/login_v2.php --data-urlencode "Username=jugador$a" --data-urlencode "Password=clave$a" >/dev/null
  reply=$(cat "$work/body.$$")
  stored=$(python3 -c 'import json,sys; r=json.loads(sys.argv[1]); p=r["Partidas"]; print(max([json.loads(s["Datos"])["v"] for s in json.loads(p)] or [0]) if p else 0)' "$reply")
  owned=$(python3 -c 'import json,sys; c=json.loads(sys.argv[1])["Cgs"]; print(len(json.loads(c)) if c else 0)' "$reply")
  left=$("${server[@]}" admin --pg "$pg" show "jugador$a" | grep -oiE 'coins[^0-9]*[0-9]+|monedas[^0-9]*[0-9]+' | grep -oE '[0-9]+$' | head -1)
  echo "proxy-check: jugador$a acknowledged save $acked, stored $stored; purchases acknowledged $bought, CGs owned $owned, coins left $left"
  [ "$stored" -ge "$acked" ] || { echo "proxy-check: jugador$a lost an acknowledged save"; fail=1; }
  [ $((left + owned * price)) = $coins ] || { echo "proxy-check: jugador$a coins and CGs do not add up"; fail=1; }
  [ "$owned" -ge "$bought" ] && [ "$owned" -le $((coins / price)) ] || { echo "proxy-check: jugador$a owns $owned CGs"; fail=1; }
done

# Guessing through the proxy, spread over the two instances left: 10 wrong passwords a minute for the
# account from this address, as one server would allow (login-account).
failed=0 limited=0
guess_from=$(($(wc -l <"$work/access.log") + 1))
for i in $(seq 30); do
  code=$(post /engine/BR/login_v2.php --data-urlencode "Username=jugador1" --data-urlencode "Password=mala$i")
  case "$code" in 200) failed=$((failed + 1));; 429) limited=$((limited + 1));; esac
done
spread=$(tail -n +"$guess_from" "$work/access.log" | awk '{print $1}' | sort -u | grep -vc "^127.0.0.1:${ports[1]}$" || true)
echo "proxy-check: 30 guesses through the proxy: $failed checked, $limited limited, answered by $spread instances"
[ "$spread" -ge 2 ] || { echo "proxy-check: the guesses were not spread over the instances left"; fail=1; }
[ "$failed" = 10 ] || { echo "proxy-check: guessing was not limited as one server"; fail=1; }

[ $fail = 0 ] && echo "proxy-check: ok"
exit $fail
