#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on 127.0.0.1 (a free port) for the server tests and the load run,
# and prints its connection string on stdout. The cluster lives in CHENGYU_PG_DIR, or in a new temporary
# folder (named on standard error), so two runs on one machine never share one; a cluster already in
# CHENGYU_PG_DIR is stopped and replaced.
#   export CHENGYU_TEST_POSTGRES="$(bash server/scripts/ci-postgres.sh)"
#   bash server/scripts/ci-postgres.sh --stop DIR      (or with CHENGYU_PG_DIR set)
set -euo pipefail

log() { echo "ci-postgres: $*" >&2; }
if [ "${1:-}" = "--stop" ]; then
  base=${2:-${CHENGYU_PG_DIR:-}}
  [ -n "$base" ] || { log "--stop needs the cluster's folder (printed when it started) or CHENGYU_PG_DIR"; exit 2; }
else
  base=${CHENGYU_PG_DIR:-$(mktemp -d "${TMPDIR:-/tmp}/chengyu-pg.XXXXXX")}
fi

if ! compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null; then
  log "installing postgresql"
  apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >&2
fi
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)

# As root the cluster belongs to the postgres user (initdb refuses root); otherwise to whoever runs this.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

if [ -f "$base/data/postmaster.pid" ]; then
  [ "${1:-}" = "--stop" ] || log "stopping the cluster of an earlier run"
  as_owner "$bin/pg_ctl" -D "$base/data" -m immediate -w stop >/dev/null 2>&1 || true
fi
if [ "${1:-}" = "--stop" ]; then
  rm -rf "$base"
  exit 0
fi

rm -rf "$base"
mkdir -p "$base"
chmod 700 "$base"
[ "$(id -u)" -eq 0 ] && chown postgres:postgres "$base"

password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
pwfile="$base/pwfile"
( umask 077; printf '%s\n' "$password" > "$pwfile" )
[ "$(id -u)" -eq 0 ] && chown postgres "$pwfile"
as_owner "$bin/initdb" -D "$base/data" -U postgres --auth=scram-sha-256 --pwfile="$pwfile" -E UTF8 --no-locale >/dev/null
rm -f "$pwfile"

# A port that looked free can be taken by another run before the server binds it: then the next one is tried.
port=""
for p in $(seq 55432 55631); do
  (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null && continue
  if as_owner "$bin/pg_ctl" -D "$base/data" -l "$base/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $p -k $base -c max_connections=400 -c shared_buffers=256MB" start >/dev/null 2>&1; then
    port=$p
    break
  fi
  grep -q "could not bind" "$base/server.log" 2>/dev/null || { log "the server did not start:"; tail -5 "$base/server.log" >&2; exit 1; }
done
[ -n "$port" ] || { log "no free port in 55432..55631"; exit 1; }
log "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port (data $base/data; stop: bash $0 --stop $base)"
echo "Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres"
