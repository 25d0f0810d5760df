#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on loopback for the service tests.
# Run as root on Debian. Progress goes to stderr; the last two lines on stdout are
#   export LOMPAT_PG_STOP='…pg_ctl … stop'
#   export LOMPAT_TEST_POSTGRES='Host=127.0.0.1;Port=...;...'
# so a caller can do: eval "$(bash .ci/postgres.sh | tail -2)"
# (the lines before them export LOMPAT_PG_DATA and LOMPAT_PG_START, the data folder and the
# command that starts the cluster again after it was stopped or killed).
# LOMPAT_PG_DURABLE=1 keeps fsync and synchronous_commit on, for benchmarks of durable writes;
# LOMPAT_PG_CPUS=2-4 runs the server on those cores only (taskset).
set -euo pipefail

log() { echo "postgres.sh: $*" >&2; }

export DEBIAN_FRONTEND=noninteractive
if ! compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null; then
  log "installing postgresql from apt"
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
fi
BIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)

# First free loopback port from 25432 on (an earlier run may still hold one). Below Linux's
# ephemeral range (32768-60999): a client reconnecting while a test has the server stopped can
# otherwise be given the server's own port and connect to itself, which keeps the server from
# binding it again.
PORT="${LOMPAT_PG_PORT:-25432}"
while (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; do
  PORT=$((PORT + 1))
done

DIR=$(mktemp -d /tmp/lompat-pg.XXXXXX)
chown postgres:postgres "$DIR"
chmod 700 "$DIR"
PASSWORD=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')

# initdb refuses to run as root, so the cluster belongs to the postgres user.
as_pg() { runuser -u postgres -- "$@"; }

log "initdb in $DIR/data"
as_pg "$BIN/initdb" -D "$DIR/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 \
  --encoding=UTF8 --no-locale >&2

# fsync off by default: the cluster is thrown away; durability is not what most tests check.
if [ "${LOMPAT_PG_DURABLE:-0}" = 1 ]; then
  SYNC="-c fsync=on -c synchronous_commit=on"
else
  SYNC="-c fsync=off"
fi
PIN=""
if [ -n "${LOMPAT_PG_CPUS:-}" ]; then
  PIN="taskset -c $LOMPAT_PG_CPUS"
fi
# A free-looking port can still be taken by a client's ephemeral port by the time the server
# binds it (busy loopback): then the next port is tried.
for attempt in 1 2 3 4 5 6 7 8; do
  START="$PIN runuser -u postgres -- $BIN/pg_ctl -D $DIR/data -l $DIR/server.log -w -t 60 -o '-c listen_addresses=127.0.0.1 -p $PORT -k $DIR $SYNC -c max_connections=300' start"
  log "starting on 127.0.0.1:$PORT ($SYNC${PIN:+, $PIN})"
  if eval "$START" >&2; then
    break
  fi
  if [ "$attempt" = 8 ] || ! grep -q "Address already in use" "$DIR/server.log"; then
    exit 1
  fi
  PORT=$((PORT + 1))
done

as_pg "$BIN/psql" -h "$DIR" -p "$PORT" -U postgres -d postgres -v ON_ERROR_STOP=1 -q >&2 <<SQL
CREATE USER lompat WITH PASSWORD '$PASSWORD';
CREATE DATABASE lompat OWNER lompat;
SQL

log "ready (stop with: runuser -u postgres -- $BIN/pg_ctl -D $DIR/data stop)"
echo "export LOMPAT_PG_DATA='$DIR/data'"
echo "export LOMPAT_PG_START=\"$START\""
echo "export LOMPAT_PG_STOP='runuser -u postgres -- $BIN/pg_ctl -D $DIR/data stop -m fast'"
echo "export LOMPAT_TEST_POSTGRES='Host=127.0.0.1;Port=$PORT;Username=lompat;Password=$PASSWORD;Database=lompat'"
