#!/usr/bin/env bash
# Starts a redis-server on a free loopback port for the scale-out tests (installs it when missing).
# Prints only `export OCHE_TEST_REDIS=127.0.0.1:PORT` on stdout (progress goes to stderr), so callers can
#   eval "$(.ci/redis.sh)"
# The server runs in the background without persistence and stops with `redis-cli -p PORT shutdown nosave`.
set -euo pipefail

log() { echo "redis.sh: $*" >&2; }

if ! command -v redis-server >/dev/null 2>&1; then
  log "installing redis-server"
  if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi
  $SUDO apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq redis-server >&2
fi

# A free loopback port: ask the kernel for one.
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()' 2>/dev/null \
        || shuf -i 20000-60000 -n 1)"
DIR="$(mktemp -d /tmp/oche-redis.XXXXXX)"
redis-server --bind 127.0.0.1 --port "$PORT" --save '' --appendonly no --protected-mode yes \
  --dir "$DIR" --daemonize yes --logfile "$DIR/redis.log" --pidfile "$DIR/redis.pid" >&2

for _ in $(seq 1 50); do
  if redis-cli -h 127.0.0.1 -p "$PORT" ping >/dev/null 2>&1; then break; fi
  sleep 0.1
done
redis-cli -h 127.0.0.1 -p "$PORT" ping >/dev/null || { log "redis-server on port $PORT does not answer (see $DIR/redis.log)"; exit 1; }
log "redis-server on 127.0.0.1:$PORT"
echo "export OCHE_TEST_REDIS='127.0.0.1:${PORT}'"
