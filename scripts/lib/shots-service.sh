# Sourced by the live screenshot scripts (from the repository's root).
# shots_service NAME OUT: builds the game and the service, makes $OUT and a work folder $WORK, and starts a
# standalone service on a free loopback port ($URL, process $SERVICE); the caller sets its own EXIT trap
# right after, then calls shots_wait.
shots_service() {
  OUT="${2:-/tmp/oche-$1-shots}"
  WORK="$(mktemp -d "/tmp/oche-$1-shots.XXXXXX")"
  mkdir -p "$OUT"
  dotnet build -v q src/Oche >/dev/null && dotnet build -v q src/Oche.Server >/dev/null
  OCHE=(dotnet src/Oche/bin/Debug/net10.0/oche.dll)
  PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
  URL="http://127.0.0.1:$PORT"
  dotnet src/Oche.Server/bin/Debug/net10.0/Oche.Server.dll --urls "$URL" --data-dir "$WORK/service" --quiet >"$WORK/service.out" 2>&1 &
  SERVICE=$!
}

# shots_wait: until the service answers (at most 10 s).
shots_wait() {
  for _ in $(seq 1 100); do curl -s -o /dev/null "$URL/" && break; sleep 0.1; done
}

# first_runs P...: each player's first run headless (tutorial and one battle), in $WORK/P.
first_runs() {
  for p in "$@"; do
    "${OCHE[@]}" --headless --autoplay --battles 1 --frames 20000 --data-dir "$WORK/$p" --server "$URL" --seed 1 >"$WORK/first-$p.out" 2>&1
  done
}
