#!/usr/bin/env bash
# Screenshots of two windows in one live battle (each side's view), under a virtual display:
#   Xvfb :99 -screen 0 1280x1024x24 &        (or any display)
#   DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1 scripts/live-screenshots.sh [OUT_DIR]
# A standalone service on a free loopback port; two players play their first run (tutorial and one
# battle) headless; then both open a window with the bot throwing, meet in a live room, and each writes
# its last frame (mid-battle) to OUT_DIR/live-a.png and OUT_DIR/live-b.png. Each window holds on after
# its picture (--hold-until) until both pictures are written, so neither leaves the battle early.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-/tmp/oche-live-shots}"
FRAMES="${FRAMES:-2000}"
# The second window starts a moment later; it ends a little earlier so that both pictures show the battle.
FRAMES_B="${FRAMES_B:-$((FRAMES - 2))}"
WORK="$(mktemp -d /tmp/oche-live-shots.XXXXXX)"
mkdir -p "$OUT"
dotnet build -v q src/Oche >/dev/null && dotnet build -v q src/Oche.Server >/dev/null
OCHE=(dotnet src/Oche/bin/Debug/net10.0/oche.dll)
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
URL="http://127.0.0.1:$PORT"
dotnet src/Oche.Server/bin/Debug/net10.0/Oche.Server.dll --urls "$URL" --data-dir "$WORK/service" --quiet >"$WORK/service.out" 2>&1 &
SERVICE=$!
trap 'kill "$SERVICE" 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do curl -s -o /dev/null "$URL/" && break; sleep 0.1; done

for p in a b; do
  "${OCHE[@]}" --headless --autoplay --battles 1 --frames 20000 --data-dir "$WORK/$p" --server "$URL" --seed 1 >"$WORK/first-$p.out" 2>&1
done

lines="$(wc -l <"$WORK/a/oche.log")"
HOLD="$WORK/both-pictures"
rm -f "$OUT/live-a.png" "$OUT/live-b.png"
"${OCHE[@]}" --autoplay --battles 1 --frames "$FRAMES" --data-dir "$WORK/a" --server "$URL" --seed 3 --screenshot "$OUT/live-a.png" --hold-until "$HOLD" >"$WORK/window-a.out" 2>&1 &
A=$!
# The second window starts once the first has opened its room, so it finds that room.
for _ in $(seq 1 300); do tail -n +"$lines" "$WORK/a/oche.log" | grep -q "Live : room opened" && break; sleep 0.1; done
"${OCHE[@]}" --autoplay --battles 1 --frames "$FRAMES_B" --data-dir "$WORK/b" --server "$URL" --seed 4 --screenshot "$OUT/live-b.png" --hold-until "$HOLD" >"$WORK/window-b.out" 2>&1 &
B=$!
# Both pictures first; only then may either window leave the battle.
for _ in $(seq 1 3000); do [ -f "$OUT/live-a.png" ] && [ -f "$OUT/live-b.png" ] && break; kill -0 "$A" 2>/dev/null || kill -0 "$B" 2>/dev/null || break; sleep 0.1; done
touch "$HOLD"
wait "$A" "$B"
grep -h "Live :" "$WORK/a/oche.log" "$WORK/b/oche.log" | tail -n 6
echo "screenshots: $OUT/live-a.png $OUT/live-b.png (logs in $WORK)"
