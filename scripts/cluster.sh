#!/usr/bin/env bash
# A pool of game service instances behind a load balancer, on this machine's loopback, from the
# distribution's packages (installed when missing): PostgreSQL, Redis, three service instances and
# nginx in front of them.
#
#   scripts/cluster.sh up        # prints the balancer's address; point games at it with --server
#   scripts/cluster.sh down      # stops what up started (the database stays; --drop removes it too)
#   scripts/cluster.sh status
#
# Settings (environment):
#   OCHE_CLUSTER_DIR      state folder: logs, pids, nginx.conf, cluster.env, postgres.cs (default /tmp/oche-cluster)
#   OCHE_CLUSTER_PORT     the balancer's port on 127.0.0.1 (default 5400)
#   OCHE_CLUSTER_DB       PostgreSQL database of the pool (default oche_cluster; role of the same name)
#   OCHE_CLUSTER_SERVER   an Oche.Server.dll to run instead of building src/Oche.Server (Release) into the state folder
#   OCHE_CLUSTER_INSTANCES  how many service instances (default 3)
#   OCHE_CLUSTER_POOL     PostgreSQL connections each instance keeps at most (default 20)
#   OCHE_CLUSTER_ARGS     more arguments for every instance (e.g. --loopback-registers-freely for a load test)
#
# The instances honour the client's address nginx forwards (X-Forwarded-For from 127.0.0.1 only), so
# the limits per address count each client, not the balancer.
#
# The balancer sends each HTTP call to the instance with the fewest calls open, and each hub
# connection to the next instance in turn: the game's hub client connects with a WebSocket alone
# (no negotiation request), so no connection needs to stick to an instance. Secrets (the database
# password) stay in the state folder (mode 600) and reach the instances through their environment.
set -euo pipefail

cd "$(dirname "$0")/.."
ROOT="$(pwd)"
STATE="${OCHE_CLUSTER_DIR:-/tmp/oche-cluster}"
PORT="${OCHE_CLUSTER_PORT:-5400}"
DB="${OCHE_CLUSTER_DB:-oche_cluster}"
COUNT="${OCHE_CLUSTER_INSTANCES:-3}"

log() { echo "cluster.sh: $*" >&2; }
if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi

free_port() {
  python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()' 2>/dev/null \
    || shuf -i 20000-60000 -n 1
}

nginx_bin() { command -v nginx 2>/dev/null || { [ -x /usr/sbin/nginx ] && echo /usr/sbin/nginx; } || true; }

stop_pid_file() {
  local file="$1"
  [ -f "$file" ] || return 0
  local pid
  pid="$(cat "$file")"
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
    kill "$pid" 2>/dev/null || true
    for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null || true
  fi
  rm -f "$file"
}

down() {
  local drop="${1:-}"
  [ -f "$STATE/cluster.env" ] || { log "nothing running in $STATE"; return 0; }
  # shellcheck disable=SC1091
  source "$STATE/cluster.env"
  if [ -f "$STATE/nginx.pid" ]; then
    "$(nginx_bin)" -p "$STATE" -c "$STATE/nginx.conf" -s quit 2>/dev/null || true
    for _ in $(seq 1 50); do [ -f "$STATE/nginx.pid" ] || break; sleep 0.1; done
    stop_pid_file "$STATE/nginx.pid"
  fi
  for i in $(seq 1 "$CLUSTER_INSTANCES"); do stop_pid_file "$STATE/instance$i.pid"; done
  redis-cli -h 127.0.0.1 -p "$CLUSTER_REDIS_PORT" shutdown nosave >/dev/null 2>&1 || true
  if [ "$drop" = "--drop" ]; then
    log "dropping database $CLUSTER_DB"
    as_postgres psql -q -p "$CLUSTER_PG_PORT" -v ON_ERROR_STOP=1 -v db="$CLUSTER_DB" >&2 <<'SQL'
SELECT format('DROP DATABASE IF EXISTS %I WITH (FORCE)', :'db') \gexec
SELECT format('DROP ROLE IF EXISTS %I', :'db') \gexec
SQL
  fi
  rm -f "$STATE/cluster.env" "$STATE/postgres.cs"
  log "stopped"
}

as_postgres() {
  if [ "$(id -un)" = postgres ]; then "$@"
  elif [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"
  else sudo -u postgres -- "$@"
  fi
}

up() {
  if [ -f "$STATE/cluster.env" ]; then
    log "already up (see $STATE/cluster.env); run down first"
    exit 1
  fi
  mkdir -p "$STATE"
  chmod 700 "$STATE"

  local need=()
  [ -n "$(nginx_bin)" ] || need+=(nginx)
  command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
  command -v pg_ctlcluster >/dev/null 2>&1 || need+=(postgresql)
  if [ "${#need[@]}" -gt 0 ]; then
    log "installing ${need[*]}"
    $SUDO apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >&2
  fi

  # PostgreSQL: the machine's cluster, a role and database of the pool's own with a fresh password.
  local password pg_line cs
  password="$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')"
  pg_line="$(OCHE_PG_ROLE="$DB" OCHE_PG_DB="$DB" OCHE_PG_PASSWORD="$password" "$ROOT/.ci/postgres.sh")"
  cs="${pg_line#export OCHE_TEST_PG=\'}"
  cs="${cs%\'}"
  # Each instance's share of the server's connections (others may use the server too).
  cs="$cs;Maximum Pool Size=${OCHE_CLUSTER_POOL:-20}"
  local pg_port
  pg_port="$(sed -n 's/.*Port=\([0-9]*\).*/\1/p' <<<"$cs")"

  # Redis: a server of the pool's own on a free loopback port, without persistence.
  local redis_port
  redis_port="$(free_port)"
  mkdir -p "$STATE/redis"
  redis-server --bind 127.0.0.1 --port "$redis_port" --save '' --appendonly no --protected-mode yes \
    --dir "$STATE/redis" --daemonize yes --logfile "$STATE/redis.log" --pidfile "$STATE/redis.pid" >&2
  for _ in $(seq 1 50); do redis-cli -h 127.0.0.1 -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done

  umask 077
  printf '%s\n' "$cs" >"$STATE/postgres.cs"
  cat >"$STATE/cluster.env" <<EOF
CLUSTER_INSTANCES=$COUNT
CLUSTER_DB=$DB
CLUSTER_PG_PORT=$pg_port
CLUSTER_REDIS_PORT=$redis_port
CLUSTER_URL=http://127.0.0.1:$PORT
EOF
  umask 022

  # The service, built once into the state folder unless one is given.
  local dll="${OCHE_CLUSTER_SERVER:-}"
  if [ -z "$dll" ]; then
    log "building src/Oche.Server (Release)"
    dotnet build -c Release -v q -nologo "$ROOT/src/Oche.Server" -o "$STATE/server" >&2
    dll="$STATE/server/Oche.Server.dll"
  fi

  local upstream=""
  for i in $(seq 1 "$COUNT"); do
    local port
    port="$(free_port)"
    mkdir -p "$STATE/instance$i"
    OCHE_POSTGRES="$cs" nohup dotnet "$dll" --urls "http://127.0.0.1:$port" --data-dir "$STATE/instance$i" \
      --redis "127.0.0.1:$redis_port" --known-proxy 127.0.0.1 --quiet ${OCHE_CLUSTER_ARGS:-} >"$STATE/instance$i.log" 2>&1 &
    echo $! >"$STATE/instance$i.pid"
    echo "CLUSTER_INSTANCE_$i=http://127.0.0.1:$port" >>"$STATE/cluster.env"
    upstream+="        server 127.0.0.1:$port;"$'\n'
  done
  for i in $(seq 1 "$COUNT"); do
    local ok=""
    for _ in $(seq 1 600); do
      if grep -q "^Listening on " "$STATE/instance$i.log" 2>/dev/null; then ok=1; break; fi
      kill -0 "$(cat "$STATE/instance$i.pid")" 2>/dev/null || break
      sleep 0.1
    done
    if [ -z "$ok" ]; then
      log "instance $i did not start (see $STATE/instance$i.log):"
      tail -n 20 "$STATE/instance$i.log" >&2 || true
      down
      exit 1
    fi
  done

  # nginx: its own configuration and files in the state folder, nothing of the system's.
  mkdir -p "$STATE/nginx-tmp"
  local user_line=""
  [ "$(id -u)" = 0 ] && user_line="user nobody nogroup;"
  cat >"$STATE/nginx.conf" <<EOF
$user_line
worker_processes 1;
pid $STATE/nginx.pid;
error_log $STATE/nginx-error.log warn;
events { worker_connections 16384; }
http {
    client_body_temp_path $STATE/nginx-tmp/body;
    proxy_temp_path $STATE/nginx-tmp/proxy;
    fastcgi_temp_path $STATE/nginx-tmp/fastcgi;
    uwsgi_temp_path $STATE/nginx-tmp/uwsgi;
    scgi_temp_path $STATE/nginx-tmp/scgi;
    # Calls stay in memory: forms are small and answers are small.
    client_body_buffer_size 128k;
    proxy_max_temp_file_size 0;
    access_log off;
    log_format upstream '\$remote_addr [\$time_local] "\$request" \$status upstream=\$upstream_addr';

    upstream oche_calls {
        least_conn;
$upstream        keepalive 256;
    }
    upstream oche_hub {
$upstream    }
    map \$http_upgrade \$connection_upgrade { default upgrade; '' close; }

    server {
        listen 127.0.0.1:$PORT;
        proxy_http_version 1.1;

        # A location that sets a header of its own inherits none of the server's, so each names them all.
        location /Live/ {
            proxy_pass http://oche_hub;
            proxy_set_header Host \$host;
            proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;
            proxy_set_header X-Forwarded-Proto \$scheme;
            proxy_set_header Upgrade \$http_upgrade;
            proxy_set_header Connection \$connection_upgrade;
            proxy_buffering off;
            proxy_read_timeout 1h;
            proxy_send_timeout 1h;
            access_log $STATE/hub-access.log upstream;
        }
        location / {
            proxy_pass http://oche_calls;
            proxy_set_header Host \$host;
            proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;
            proxy_set_header X-Forwarded-Proto \$scheme;
            proxy_set_header Connection "";
        }
    }
}
EOF
  ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
  if ! "$(nginx_bin)" -p "$STATE" -c "$STATE/nginx.conf"; then
    log "nginx did not start (see $STATE/nginx-error.log)"
    down
    exit 1
  fi
  for _ in $(seq 1 50); do [ -f "$STATE/nginx.pid" ] && break; sleep 0.1; done
  log "up: $COUNT instances behind nginx on 127.0.0.1:$PORT (state in $STATE)"
  echo "http://127.0.0.1:$PORT"
}

status() {
  if [ ! -f "$STATE/cluster.env" ]; then echo "down"; return 0; fi
  cat "$STATE/cluster.env"
  for f in "$STATE"/instance*.pid "$STATE/nginx.pid" "$STATE/redis.pid"; do
    [ -f "$f" ] || continue
    if kill -0 "$(cat "$f")" 2>/dev/null; then echo "$(basename "$f" .pid): running"; else echo "$(basename "$f" .pid): stopped"; fi
  done
}

case "${1:-}" in
  up) up ;;
  down) down "${2:-}" ;;
  status) status ;;
  *) echo "usage: scripts/cluster.sh up|down [--drop]|status" >&2; exit 2 ;;
esac
