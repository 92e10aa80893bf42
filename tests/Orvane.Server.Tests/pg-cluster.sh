#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server tests.
#
#   eval "$(tests/Orvane.Server.Tests/pg-cluster.sh start)"   # exports ORVANE_TEST_PG
#   dotnet test tests/Orvane.Server.Tests
#   tests/Orvane.Server.Tests/pg-cluster.sh stop
#
# start installs Debian's postgresql package when no server binaries are found (root only), makes a
# cluster with initdb in a temporary folder, runs it as a non-root user (postgres refuses root) on a free
# loopback port with a random password, and prints "export ORVANE_TEST_PG=..." on stdout (everything
# else goes to stderr). The connection string is also kept in $STATE/connection. stop ends the cluster
# and removes its folder. ORVANE_PG_STATE chooses the state folder (default /tmp/orvane-test-pg);
# ORVANE_PG_DURABLE=1 keeps fsync and synchronous commit on (for benchmarks rather than tests).
set -euo pipefail

STATE="${ORVANE_PG_STATE:-/tmp/orvane-test-pg}"
log() { echo "pg-cluster: $*" >&2; }

find_bin() {
    local dir
    dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    if [[ -n "$dir" && -x "$dir/initdb" ]]; then echo "$dir"; return 0; fi
    if command -v initdb >/dev/null && command -v pg_ctl >/dev/null; then dirname "$(command -v initdb)"; return 0; fi
    return 1
}

install_postgres() {
    if [[ $(id -u) -ne 0 ]]; then
        log "PostgreSQL server binaries are missing and installing them needs root (apt-get install postgresql)"
        exit 1
    fi
    log "installing Debian's postgresql package"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2
    apt-get install -y -qq postgresql >&2
}

# Runs a command as the cluster's owner: ourselves when not root, else the postgres (or nobody) user.
as_owner() {
    if [[ $(id -u) -ne 0 ]]; then "$@"; return; fi
    runuser -u "$OWNER" -- "$@"
}

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

start() {
    if [[ -f "$STATE/connection" ]] && as_owner_check; then
        log "already running"
        echo "export ORVANE_TEST_PG='$(cat "$STATE/connection")'"
        return 0
    fi
    local bin
    bin=$(find_bin) || { install_postgres; bin=$(find_bin); } || { log "no initdb after installing"; exit 1; }

    rm -rf "$STATE"
    mkdir -p "$STATE"
    if [[ $(id -u) -eq 0 ]]; then
        OWNER=postgres
        id "$OWNER" >/dev/null 2>&1 || OWNER=nobody
        chown "$OWNER" "$STATE"
        echo "$OWNER" > "$STATE/owner"
    fi
    chmod 700 "$STATE"

    local password
    password=$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')
    as_owner sh -c "umask 077; printf '%s\n' '$password' > '$STATE/pwfile'"
    as_owner "$bin/initdb" -D "$STATE/data" -U orvane --pwfile="$STATE/pwfile" --auth=scram-sha-256 \
        -E UTF8 --locale=C.UTF-8 >"$STATE/initdb.log" 2>&1 || { cat "$STATE/initdb.log" >&2; exit 1; }

    local port=55432 tries=0
    while true; do
        while ! port_free "$port"; do port=$((port + 1)); done
        # fsync off: a throwaway cluster; the tests kill the game server, never PostgreSQL.
        local durability="-c fsync=off -c full_page_writes=off -c synchronous_commit=off"
        [[ "${ORVANE_PG_DURABLE:-0}" == 1 ]] && durability=""
        if as_owner "$bin/pg_ctl" -D "$STATE/data" -l "$STATE/server.log" -w -t 60 start -o \
            "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories='$STATE' -c max_connections=600 -c shared_buffers=256MB $durability" >&2; then
            break
        fi
        tries=$((tries + 1))
        if (( tries >= 5 )); then cat "$STATE/server.log" >&2; exit 1; fi
        port=$((port + 1))
    done
    echo "$bin" > "$STATE/bin"
    local conn="Host=127.0.0.1;Port=$port;Username=orvane;Password=$password;Database=postgres"
    printf '%s' "$conn" > "$STATE/connection"
    log "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') running on 127.0.0.1:$port (data in $STATE/data)"
    echo "export ORVANE_TEST_PG='$conn'"
}

as_owner_check() {
    [[ -f "$STATE/bin" ]] || return 1
    OWNER=$(cat "$STATE/owner" 2>/dev/null || echo "")
    as_owner "$(cat "$STATE/bin")/pg_ctl" -D "$STATE/data" status >/dev/null 2>&1
}

stop() {
    if [[ ! -d "$STATE" ]]; then log "not running"; return 0; fi
    OWNER=$(cat "$STATE/owner" 2>/dev/null || echo "")
    if [[ -f "$STATE/bin" ]]; then
        as_owner "$(cat "$STATE/bin")/pg_ctl" -D "$STATE/data" -m fast -w stop >&2 || true
    fi
    rm -rf "$STATE"
    log "stopped"
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
