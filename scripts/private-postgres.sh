#!/usr/bin/env bash
# A private PostgreSQL cluster of the installed server binaries, for the tests, the load runs and
# the local cluster: its own folder, its own port on loopback, its socket in the folder.
#
#   scripts/private-postgres.sh start DIR PORT [SETTING=VALUE ...]   # initdb once, then start
#   scripts/private-postgres.sh stop DIR [fast|immediate]
#   scripts/private-postgres.sh reap DIR PID                         # stop and remove DIR once PID has ended
#
# Sign-in is trusted on loopback unless QUORVI_PG_PASSWORD is set (then by password only).
# QUORVI_PG_CPUS pins the server to a taskset core list. As root, PostgreSQL runs as "postgres".
set -euo pipefail
PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$PGBIN" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 2; }
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

case "${1:-}" in
  start)
    dir=$2 port=$3; shift 3
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      if [ -n "${QUORVI_PG_PASSWORD:-}" ]; then
        (umask 077; printf '%s\n' "$QUORVI_PG_PASSWORD" >"$dir/pwfile")
        [ "$(id -u)" -eq 0 ] && chown postgres "$dir/pwfile"
        auth=(--auth=scram-sha-256 "--pwfile=$dir/pwfile")
      else
        auth=(-A trust)
      fi
      as_pg "$PGBIN/initdb" -D "$dir/data" -U postgres "${auth[@]}" >"$dir/initdb.log" 2>&1 || { rm -f "$dir/pwfile"; cat "$dir/initdb.log" >&2; exit 1; }
      rm -f "$dir/pwfile"
    fi
    options="-p $port -k $dir -c listen_addresses=127.0.0.1"
    for setting in "$@"; do options+=" -c $setting"; done
    as_pg ${QUORVI_PG_CPUS:+taskset -c "$QUORVI_PG_CPUS"} "$PGBIN/pg_ctl" -D "$dir/data" -o "$options" -l "$dir/pg.log" -w start >/dev/null
    ;;
  stop)
    dir=$2
    [ -f "$2/data/postmaster.pid" ] && as_pg "$PGBIN/pg_ctl" -D "$dir/data" -m "${3:-fast}" -w stop >/dev/null || true
    ;;
  reap)
    # Detached, so it outlives a test host that is killed right after its last test.
    dir=$2 pid=$3 self=$(readlink -f "$0")
    setsid -f bash -c "exec </dev/null >/dev/null 2>&1; while kill -0 $pid 2>/dev/null; do sleep 0.5; done; bash '$self' stop '$dir' immediate; rm -rf '$dir'"
    ;;
  *)
    echo "usage: $0 start DIR PORT [SETTING=VALUE ...] | stop DIR [fast|immediate] | reap DIR PID" >&2
    exit 2
    ;;
esac
