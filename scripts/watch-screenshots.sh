#!/usr/bin/env bash
# Screenshots of the watch list and of a watched live battle, English and Japanese, under a virtual display:
#   Xvfb :99 -screen 0 1280x1024x24 &        (or any display)
#   DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1 scripts/watch-screenshots.sh [OUT_DIR]
# A standalone service on a free loopback port; two players and two watchers play their first run headless;
# then the two players battle live headless (at the wall clock's pace) and, while they do, each watcher opens
# a window: first on the watch list (OUT_DIR/watch-list-LANG.png), then with the bot watching the battle
# (--watch; OUT_DIR/watched-LANG.png, a few darts in). WATCH_FRAMES moves the watched moment.
set -euo pipefail
cd "$(dirname "$0")/.."
WATCH_FRAMES="${WATCH_FRAMES:-1500}"
. scripts/lib/shots-service.sh
shots_service watch "${1:-}"
PIDS=()
trap 'kill "$SERVICE" "${PIDS[@]}" 2>/dev/null || true' EXIT
shots_wait

first_runs a b
for l in en ja; do
  "${OCHE[@]}" --headless --autoplay --frames 6000 --data-dir "$WORK/w-$l" --server "$URL" --seed 2 >"$WORK/first-w-$l.out" 2>&1
done

lines="$(wc -l <"$WORK/a/oche.log")"
"${OCHE[@]}" --headless --autoplay --battles 1 --frames 40000 --data-dir "$WORK/a" --server "$URL" --seed 3 >"$WORK/battle-a.out" 2>&1 &
PIDS+=($!)
for _ in $(seq 1 300); do tail -n +"$lines" "$WORK/a/oche.log" | grep -q "Live : room opened" && break; sleep 0.1; done
"${OCHE[@]}" --headless --autoplay --battles 1 --frames 40000 --data-dir "$WORK/b" --server "$URL" --seed 4 >"$WORK/battle-b.out" 2>&1 &
PIDS+=($!)
for _ in $(seq 1 300); do tail -n +"$lines" "$WORK/a/oche.log" | grep -q "ThrowManager : darts of turn" && break; sleep 0.1; done
# Some darts first, so that the list shows a round and scores (it is a few seconds behind).
sleep 12
for l in en ja; do
  lang=English; [ "$l" = ja ] && lang=Japanese
  "${OCHE[@]}" --language "$lang" --scene WatchList --frames 240 --data-dir "$WORK/w-$l" --server "$URL" --screenshot "$OUT/watch-list-$l.png" >"$WORK/list-$l.out" 2>&1 &
  PIDS+=($!)
done
wait "${PIDS[@]:2}"
for l in en ja; do
  lang=English; [ "$l" = ja ] && lang=Japanese
  "${OCHE[@]}" --language "$lang" --autoplay --watch --frames "$WATCH_FRAMES" --data-dir "$WORK/w-$l" --server "$URL" --screenshot "$OUT/watched-$l.png" >"$WORK/watched-$l.out" 2>&1 &
  PIDS+=($!)
done
wait "${PIDS[@]:4}"
grep -h "Watch :" "$WORK"/w-*/oche.log | tail -n 6
echo "screenshots: $OUT/watch-list-{en,ja}.png $OUT/watched-{en,ja}.png (logs in $WORK)"
