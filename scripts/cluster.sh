#!/usr/bin/env bash
# A cluster for many devices on this machine: a private PostgreSQL, N Quorvi servers and HAProxy
# in front of them, routing only to servers whose /health/ready answers. The servers listen on Unix
# sockets in a folder only this user (HAProxy's) may open, not on TCP ports: no other local process
# can reach one past the balancer, so the client address each takes from X-Forwarded-For is true.
#
#   scripts/cluster.sh start | stop | status
#   scripts/cluster.sh kill N          # kill -9 server N (for fault drills)
#   scripts/cluster.sh revive N        # start server N again
#   scripts/cluster.sh db stop|start   # stop or start PostgreSQL alone
#
# Settings (environment): QUORVI_CLUSTER_DIR (/tmp/quorvi-cluster), QUORVI_CLUSTER_SERVERS (3),
# QUORVI_CLUSTER_PORT (HAProxy, 26080), QUORVI_CLUSTER_PG_PORT (26432), QUORVI_CLUSTER_POOL (connections per
# server; by default each server takes its share of PostgreSQL's max_connections),
# QUORVI_CLUSTER_NO_BUILD=1 (use the Release build as it is); QUORVI_CLUSTER_CPUS_PG, QUORVI_CLUSTER_CPUS_LB
# and QUORVI_CLUSTER_CPUS_SERVERS (one taskset list per server, separated by spaces, such as "4-5 6-7")
# pin PostgreSQL, HAProxy and each server to cores of their own; QUORVI_CLUSTER_PG_OPTIONS adds PostgreSQL
# settings ("name=value ..."). Other server settings pass
# through the environment as usual (Limits__SignInPerAddress=...).
set -euo pipefail
umask 077
cd "$(dirname "$0")/.."
ROOT=$PWD
DIR=${QUORVI_CLUSTER_DIR:-/tmp/quorvi-cluster}
SERVERS=${QUORVI_CLUSTER_SERVERS:-3}
# Below the kernel's range for outgoing connections (32768-60999 by default), where a busy machine's
# client sockets could hold a port just as a server wants to listen on it.
LB_PORT=${QUORVI_CLUSTER_PORT:-26080}
PG_PORT=${QUORVI_CLUSTER_PG_PORT:-26432}
POOL=${QUORVI_CLUSTER_POOL:+;Maximum Pool Size=$QUORVI_CLUSTER_POOL}
SERVER_DLL=$ROOT/src/Quorvi.Server/bin/Release/net10.0/Quorvi.Server.dll
PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)

alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }
socket() { echo "$DIR/sockets/s$1.sock"; }
balancer_ready() { [ "$(curl -s -o /dev/null -w '%{http_code}' --max-time 2 "http://127.0.0.1:$LB_PORT/health/ready")" = 200 ]; }
server_ready() { [ "$(curl -s -o /dev/null -w '%{http_code}' --max-time 2 --unix-socket "$(socket "$1")" http://server/health/ready)" = 200 ]; }
servers_in_dir() { ls "$DIR"/server-*.pid 2>/dev/null | sed 's/.*server-\([0-9]*\)\.pid/\1/' | sort -n; }

# Password sign-in only, even on loopback: other local users must not reach the data.
# Under steady adds the WAL grows by about 1 KB per add: with the default 1 GB between checkpoints
# they come every few seconds, each followed by a burst of full-page images. Checkpoints by time
# (5 min) instead, spread over 90 % of it, with compressed page images.
db_start() {
  QUORVI_PG_PASSWORD=$PG_PASSWORD QUORVI_PG_CPUS=${QUORVI_CLUSTER_CPUS_PG:-} bash "$ROOT/scripts/private-postgres.sh" start "$DIR/pg" "$PG_PORT" \
    max_connections=${QUORVI_CLUSTER_PG_MAX_CONNECTIONS:-1200} shared_buffers=${QUORVI_CLUSTER_PG_SHARED_BUFFERS:-1GB} \
    max_wal_size=${QUORVI_CLUSTER_PG_MAX_WAL:-8GB} min_wal_size=1GB checkpoint_timeout=5min checkpoint_completion_target=0.9 \
    wal_compression=on log_checkpoints=on ${QUORVI_CLUSTER_PG_OPTIONS:-}
}

db_stop() { bash "$ROOT/scripts/private-postgres.sh" stop "$DIR/pg"; }

# Server N's cores from QUORVI_CLUSTER_CPUS_SERVERS, or nothing.
server_cpus() { local list=(${QUORVI_CLUSTER_CPUS_SERVERS:-}); echo "${list[$(($1 - 1))]:-}"; }

start_server() {
  local n=$1 cpus
  cpus=$(server_cpus "$n")
  DOTNET_gcServer=1 ASPNETCORE_ENVIRONMENT=Production Network__UnixSocket="$(socket "$n")" \
  Storage__Provider=postgres \
  Storage__ConnectionString="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Password=$PG_PASSWORD;Database=postgres$POOL" Storage__Servers="$SERVERS" \
  Auth__SigningKey="$SIGNING_KEY" Operator__Key="$OPERATOR_KEY" \
  Logging__LogLevel__Default="${Logging__LogLevel__Default:-Warning}" \
    nohup ${cpus:+taskset -c "$cpus"} dotnet "$SERVER_DLL" >"$DIR/server-$n.log" 2>&1 &
  echo $! >"$DIR/server-$n.pid"
}

write_haproxy_config() {
  {
    cat <<EOF
global
    maxconn 8000
defaults
    mode http
    timeout connect 2s
    timeout client 60s
    timeout server 60s
    timeout http-keep-alive 60s
    # Only a request that never reached a server is tried on another one; nothing is sent twice.
    retries 2
    option redispatch
    option forwardfor
    # Connections to the servers stay open and serve any client's next request (the servers keep no
    # state per connection), so a request seldom waits for a new one.
    option http-keep-alive
    http-reuse always
frontend devices
    bind 127.0.0.1:$LB_PORT
    default_backend servers
backend servers
    balance leastconn
    option httpchk GET /health/ready
    http-check expect status 200
    default-server check inter 500ms fall 2 rise 2 maxconn 2000
EOF
    for n in $(seq 1 "$SERVERS"); do echo "    server s$n unix@$(socket "$n")"; done
  } >"$DIR/haproxy.cfg"
}

wait_until() { # seconds, command...
  local until=$((SECONDS + $1)); shift
  while ! "$@"; do
    [ $SECONDS -ge $until ] && return 1
    sleep 0.2
  done
}

all_ready() { for n in $(servers_in_dir); do server_ready "$n" || return 1; done; balancer_ready; }

any_stopped() { for n in $(servers_in_dir); do alive "$DIR/server-$n.pid" || return 0; done; return 1; }

# Ready, or no use waiting longer.
settled() { any_stopped || all_ready; }

load_secrets() { # shellcheck disable=SC1091
  . "$DIR/secrets.env"
}

case "${1:-}" in
  start)
    command -v haproxy >/dev/null || { echo "haproxy is not installed (apt-get install haproxy)" >&2; exit 2; }
    [ -n "$PGBIN" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 2; }
    if alive "$DIR/haproxy.pid"; then echo "a cluster already runs in $DIR; stop it first" >&2; exit 2; fi
    # Others may pass through (PostgreSQL runs as its own user) but not list; the secrets file is owner-only.
    mkdir -p "$DIR"; chmod 711 "$DIR"
    # The servers' sockets: this user's alone (HAProxy runs as it); connecting needs the folder's x right.
    mkdir -p "$DIR/sockets"; chmod 700 "$DIR/sockets"
    if [ ! -f "$DIR/secrets.env" ]; then
      (umask 077; {
        echo "PG_PASSWORD=$(openssl rand -hex 24)"
        echo "SIGNING_KEY=$(openssl rand -base64 32)"
        echo "OPERATOR_KEY=$(openssl rand -hex 24)"
      } >"$DIR/secrets.env")
    fi
    load_secrets
    [ "${QUORVI_CLUSTER_NO_BUILD:-}" = 1 ] || dotnet build src/Quorvi.Server -c Release -nologo -v q >"$DIR/build.log" 2>&1 ||
      { echo "build failed; see $DIR/build.log" >&2; exit 1; }
    rm -f "$DIR"/server-*.pid
    db_start
    for n in $(seq 1 "$SERVERS"); do start_server "$n"; done
    write_haproxy_config
    ${QUORVI_CLUSTER_CPUS_LB:+taskset -c "$QUORVI_CLUSTER_CPUS_LB"} haproxy -f "$DIR/haproxy.cfg" -D -p "$DIR/haproxy.pid"
    if ! wait_until 90 settled || any_stopped; then
      echo "the cluster did not become ready; see $DIR/*.log" >&2
      for n in $(servers_in_dir); do
        alive "$DIR/server-$n.pid" || { echo "server $n stopped:" >&2; grep -m 3 -E "Exception|rror" "$DIR/server-$n.log" >&2 || tail -n 15 "$DIR/server-$n.log" >&2; }
      done
      exit 1
    fi
    echo "cluster ready: http://127.0.0.1:$LB_PORT ($SERVERS servers on sockets in $DIR/sockets, PostgreSQL on $PG_PORT); keys in $DIR/secrets.env"
    ;;
  stop)
    for n in $(servers_in_dir); do alive "$DIR/server-$n.pid" && kill "$(cat "$DIR/server-$n.pid")" 2>/dev/null || true; done
    alive "$DIR/haproxy.pid" && kill "$(cat "$DIR/haproxy.pid")" || true
    for n in $(servers_in_dir); do
      wait_until 15 bash -c "! kill -0 $(cat "$DIR/server-$n.pid") 2>/dev/null" || kill -9 "$(cat "$DIR/server-$n.pid")" 2>/dev/null || true
    done
    db_stop
    rm -f "$DIR"/server-*.pid "$DIR/haproxy.pid"
    echo "cluster stopped (data kept in $DIR)"
    ;;
  status)
    up=0; total=0
    for n in $(servers_in_dir); do
      total=$((total + 1))
      if ! alive "$DIR/server-$n.pid"; then echo "server $n ($(socket "$n")): down"
      elif server_ready "$n"; then echo "server $n ($(socket "$n")): ready"; up=$((up + 1))
      else echo "server $n ($(socket "$n")): running, not ready"; fi
    done
    if alive "$DIR/haproxy.pid"; then echo "haproxy (port $LB_PORT): running"; else echo "haproxy (port $LB_PORT): down"; fi
    if [ -n "$PGBIN" ] && "$PGBIN/pg_isready" -q -h 127.0.0.1 -p "$PG_PORT"; then echo "postgresql (port $PG_PORT): ready"; else echo "postgresql (port $PG_PORT): down"; fi
    [ "$total" -gt 0 ] && [ "$up" -eq "$total" ] && alive "$DIR/haproxy.pid"
    ;;
  kill)
    n=${2:?which server}; kill -9 "$(cat "$DIR/server-$n.pid")"; echo "server $n killed"
    ;;
  revive)
    n=${2:?which server}; load_secrets
    alive "$DIR/server-$n.pid" && { echo "server $n runs already" >&2; exit 2; }
    start_server "$n"
    wait_until 60 server_ready "$n" || { echo "server $n did not become ready; see $DIR/server-$n.log" >&2; exit 1; }
    echo "server $n ready"
    ;;
  db)
    load_secrets
    case "${2:-}" in start) db_start ;; stop) db_stop ;; *) echo "usage: $0 db start|stop" >&2; exit 2 ;; esac
    ;;
  *)
    echo "usage: $0 start|stop|status|kill N|revive N|db start|stop" >&2; exit 2
    ;;
esac
