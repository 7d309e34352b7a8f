#!/usr/bin/env bash
# Starts the machine's PostgreSQL and prepares a role and database for the storage tests.
# Prints only `export OCHE_TEST_PG=...` on stdout (progress goes to stderr), so callers can
#   eval "$(.ci/postgres.sh)"        or        .ci/postgres.sh env.sh && source env.sh
set -euo pipefail

PG_USER="${OCHE_PG_ROLE:-oche_test}"
PG_DB="${OCHE_PG_DB:-oche_test}"
PG_PASS="${OCHE_PG_PASSWORD:-oche_test_pw}"
PG_PORT="${OCHE_PG_PORT:-5432}"
OUT_FILE="${1:-}"

log() { echo "postgres.sh: $*" >&2; }

as_postgres() {
  if [ "$(id -un)" = postgres ]; then "$@"
  elif [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"
  else sudo -u postgres -- "$@"
  fi
}

if ! command -v pg_ctlcluster >/dev/null 2>&1; then
  log "installing PostgreSQL"
  if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi
  $SUDO apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq postgresql >&2
fi

# Use the newest cluster present; create one when the package left none.
read -r VER CLUSTER STATUS < <(pg_lsclusters -h | awk '{print $1, $2, $4}' | sort -V | tail -n 1) || true
if [ -z "${VER:-}" ]; then
  VER="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
  CLUSTER=main
  log "creating cluster $VER/$CLUSTER"
  pg_createcluster "$VER" "$CLUSTER" --port "$PG_PORT" >&2
  STATUS=down
fi
PG_PORT="$(pg_lsclusters -h | awk -v v="$VER" -v c="$CLUSTER" '$1==v && $2==c {print $3}')"

if [ "$STATUS" != online ]; then
  log "starting cluster $VER/$CLUSTER on port $PG_PORT"
  if [ "$(id -u)" = 0 ]; then pg_ctlcluster "$VER" "$CLUSTER" start >&2
  else as_postgres pg_ctlcluster "$VER" "$CLUSTER" start >&2
  fi
fi

wait_ready() {
  for _ in $(seq 1 60); do
    if pg_isready -q -h 127.0.0.1 -p "$PG_PORT"; then break; fi
    sleep 0.5
  done
  pg_isready -h 127.0.0.1 -p "$PG_PORT" >&2
}
wait_ready

# The tests run service instances side by side (a cluster of three, two-instance pools), each with its own
# connection pool: the package's 100 connections are not enough for all of them at once.
WANT_CONNECTIONS="${OCHE_PG_MAX_CONNECTIONS:-400}"
HAVE_CONNECTIONS="$(as_postgres psql -At -p "$PG_PORT" -c 'SHOW max_connections')"
if [ "$HAVE_CONNECTIONS" -lt "$WANT_CONNECTIONS" ]; then
  log "raising max_connections from $HAVE_CONNECTIONS to $WANT_CONNECTIONS (restarts the cluster)"
  as_postgres psql -q -p "$PG_PORT" -c "ALTER SYSTEM SET max_connections = $WANT_CONNECTIONS" >&2
  if [ "$(id -u)" = 0 ]; then pg_ctlcluster "$VER" "$CLUSTER" restart >&2
  else as_postgres pg_ctlcluster "$VER" "$CLUSTER" restart >&2
  fi
  wait_ready
fi

# Idempotent: a second run only resets the password.
as_postgres psql -q -p "$PG_PORT" -v ON_ERROR_STOP=1 -v role="$PG_USER" -v pw="$PG_PASS" >&2 <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'role')
 WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = :'role') \gexec
SELECT format('ALTER ROLE %I WITH LOGIN PASSWORD %L', :'role', :'pw') \gexec
SQL
as_postgres psql -q -p "$PG_PORT" -v ON_ERROR_STOP=1 -v role="$PG_USER" -v db="$PG_DB" >&2 <<'SQL'
SELECT format('CREATE DATABASE %I OWNER %I', :'db', :'role')
 WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = :'db') \gexec
SQL

CONN="Host=127.0.0.1;Port=${PG_PORT};Username=${PG_USER};Password=${PG_PASS};Database=${PG_DB}"
LINE="export OCHE_TEST_PG='${CONN}'"
if [ -n "$OUT_FILE" ]; then
  echo "$LINE" > "$OUT_FILE"
  log "wrote $OUT_FILE"
fi
echo "$LINE"
