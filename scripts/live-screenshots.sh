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
FRAMES="${FRAMES:-2000}"
# The second window starts a moment later; it ends a little earlier so that both pictures show the battle.
FRAMES_B="${FRAMES_B:-$((FRAMES - 2))}"
. scripts/lib/shots-service.sh
shots_service live "${1:-}"
trap 'kill "$SERVICE" 2>/dev/null || true' EXIT
shots_wait

first_runs a b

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
