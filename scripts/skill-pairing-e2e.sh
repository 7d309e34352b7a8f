#!/usr/bin/env bash
# End-to-end run of skill-rated pairing: a standalone service (SQLite) on a free loopback port and
# two headless players. A and B play three live battles (A opens the room, B joins); after each the
# service's skill_ratings table is printed, and the log lines show the rating A's room carried and the
# rating B took it at (own rating, seconds searched): from the second battle on they are the ratings
# the earlier battles moved. Logs stay in the work folder.
#   scripts/skill-pairing-e2e.sh
set -euo pipefail
cd "$(dirname "$0")/.."
WORK="$(mktemp -d /tmp/oche-skill-e2e.XXXXXX)"
dotnet build -v q src/Oche >/dev/null && dotnet build -v q src/Oche.Server >/dev/null
OCHE=(dotnet src/Oche/bin/Debug/net10.0/oche.dll --headless --autoplay --live-pace 2)
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
URL="http://127.0.0.1:$PORT"
dotnet src/Oche.Server/bin/Debug/net10.0/Oche.Server.dll --urls "$URL" --data-dir "$WORK/service" --quiet >"$WORK/service.out" 2>&1 &
SERVICE=$!
trap 'kill "$SERVICE" 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do curl -s -o /dev/null "$URL/" && break; sleep 0.1; done
DB="$(ls "$WORK"/service/*.db 2>/dev/null | head -n 1)"
ratings() { sqlite3 -header -column "$DB" "SELECT u.name, s.game_type, ROUND(s.rating, 1) AS rating, ROUND(s.deviation, 1) AS deviation, s.games, s.points, s.darts FROM skill_ratings s JOIN users u ON u.id = s.user_id ORDER BY s.game_type, s.rating DESC;"; }

# First runs: the tutorial and one recorded battle each, so every player has a name and a league record.
for p in a b; do "${OCHE[@]}" --battles 1 --frames 20000 --data-dir "$WORK/$p" --server "$URL" --seed 1 >"$WORK/first-$p.out" 2>&1; done

# One live battle: A opens a room (it waits), B joins it. Both play it to its posted end.
live() {
  local n="$1" lines
  lines="$(wc -l <"$WORK/a/oche.log")"
  "${OCHE[@]}" --battles 1 --frames 36000 --data-dir "$WORK/a" --server "$URL" --seed "$((10 + n))" >"$WORK/live$n-a.out" 2>&1 &
  local A=$!
  for _ in $(seq 1 300); do tail -n +"$lines" "$WORK/a/oche.log" | grep -q "Live : room opened" && break; sleep 0.1; done
  "${OCHE[@]}" --battles 1 --frames 36000 --data-dir "$WORK/b" --server "$URL" --seed "$((20 + n))" >"$WORK/live$n-b.out" 2>&1 &
  local B=$!
  wait "$A" "$B"
  echo "== after live battle $n"
  tail -n +"$lines" "$WORK/a/oche.log" | grep -E "Live : (room opened|battle)" || true
  grep -E "Live : (joining|battle)" "$WORK/b/oche.log" | tail -n 2 || true
  ratings
}
live 1
live 2
live 3
echo "== rated battles: $(sqlite3 "$DB" 'SELECT COUNT(*) FROM rated_battles;')"
echo "(logs in $WORK)"
