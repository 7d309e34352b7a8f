#!/usr/bin/env bash
# Screenshots of a watched live battle's notice that waits for a player who dropped out, English and Japanese:
#   Xvfb :99 -screen 0 1280x1024x24 &        (or any display)
#   DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1 scripts/watch-held-screenshots.sh [OUT_DIR]
# A standalone service on a free loopback port; two players and a watcher play their first run headless. Then,
# for each language, the two players battle live headless while the watcher opens a window watching them
# (--watch); a few darts in, B's process is killed (SIGKILL), and the watcher's window writes its picture once
# the notice has stood a moment: OUT_DIR/watch-held-en.png and OUT_DIR/watch-held-ja.png.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/lib/shots-service.sh
shots_service watch-held "${1:-}"
PIDS=()
trap 'kill "$SERVICE" 2>/dev/null || true; for p in "${PIDS[@]}"; do kill -9 "$p" 2>/dev/null || true; done' EXIT
shots_wait

first_runs a b
"${OCHE[@]}" --headless --autoplay --frames 6000 --data-dir "$WORK/w" --server "$URL" --seed 2 >"$WORK/first-w.out" 2>&1

for language in English Japanese; do
  code=en; [ "$language" = Japanese ] && code=ja
  shot="$OUT/watch-held-$code.png"
  rm -f "$shot"
  PIDS=()
  lines_a="$(wc -l <"$WORK/a/oche.log")"
  lines_b="$(wc -l <"$WORK/b/oche.log")"
  "${OCHE[@]}" --headless --autoplay --battles 1 --frames 40000 --data-dir "$WORK/a" --server "$URL" --seed 3 >"$WORK/battle-a-$code.out" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 1 300); do tail -n +"$lines_a" "$WORK/a/oche.log" | grep -q "Live : room opened" && break; sleep 0.1; done
  "${OCHE[@]}" --headless --autoplay --battles 1 --frames 40000 --data-dir "$WORK/b" --server "$URL" --seed 4 >"$WORK/battle-b-$code.out" 2>&1 &
  B=$!
  PIDS+=($B)
  for _ in $(seq 1 600); do tail -n +"$lines_b" "$WORK/b/oche.log" | grep -q "ThrowManager : darts of turn" && break; sleep 0.1; done
  # Some darts first (the watched view is a few seconds behind), then the watcher's window, then B is gone.
  sleep 6
  lines_w="$(wc -l <"$WORK/w/oche.log")"
  "${OCHE[@]}" --language "$language" --autoplay --watch --frames 20000 --vsync off --data-dir "$WORK/w" --server "$URL" \
    --screenshot-at watch-held --screenshot "$shot" >"$WORK/watched-$code.out" 2>&1 &
  W=$!
  PIDS+=($W)
  for _ in $(seq 1 600); do tail -n +"$lines_w" "$WORK/w/oche.log" | grep -q "Watch : dart " && break; sleep 0.1; done
  kill -9 "$B"
  wait "$B" 2>/dev/null || true
  wait "$W" || true
  [ -f "$shot" ] || { echo "no picture for $language (see $WORK/watched-$code.out)"; exit 1; }
  # A wins once the hold has passed and goes home; B's seat is given up, so the next run searches afresh.
  wait "${PIDS[0]}" || true
done
grep -h "Watch :" "$WORK/w/oche.log" | grep -E "waiting|battle ends" | tail -n 4
echo "screenshots: $OUT/watch-held-en.png $OUT/watch-held-ja.png (logs in $WORK)"
