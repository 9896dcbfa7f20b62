#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on 127.0.0.1 (a free port) for the server tests and the load run,
# and prints its connection string on stdout. A cluster left by an earlier run is stopped and replaced,
# so running it twice on one machine is fine.
#   export CHENGYU_TEST_POSTGRES="$(bash server/scripts/ci-postgres.sh)"
#   bash server/scripts/ci-postgres.sh --stop
set -euo pipefail

base=${CHENGYU_PG_DIR:-/tmp/chengyu-ci-postgres}
log() { echo "ci-postgres: $*" >&2; }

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
  log "stopping the cluster of an earlier run"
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

port=""
for p in $(seq 55432 55631); do
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
done
[ -n "$port" ] || { log "no free port in 55432..55631"; exit 1; }

as_owner "$bin/pg_ctl" -D "$base/data" -l "$base/server.log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -p $port -k $base -c max_connections=400 -c shared_buffers=256MB" start >/dev/null
log "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port (data $base/data)"
echo "Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres"
