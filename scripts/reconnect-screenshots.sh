#!/usr/bin/env bash
# Screenshots of the notice a live battle shows while it waits for a dropped opponent, in both languages:
#   Xvfb :99 -screen 0 1280x1024x24 &        (or any display)
#   DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1 scripts/reconnect-screenshots.sh [OUT_DIR]
# A standalone service on a free loopback port; two players play their first run (tutorial and one battle)
# headless. Then, for each language, player A opens a window with the bot throwing and player B plays
# headless; they meet in a live room, a few darts in B's process is killed (SIGKILL), and A's window writes
# its picture once the notice has stood a moment: OUT_DIR/reconnect-en.png and OUT_DIR/reconnect-ja.png.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/lib/shots-service.sh
shots_service reconnect "${1:-}"
B=""
trap 'kill "$SERVICE" 2>/dev/null || true; [ -n "$B" ] && kill -9 "$B" 2>/dev/null || true' EXIT
shots_wait

first_runs a b

for language in English Japanese; do
  code=en; [ "$language" = Japanese ] && code=ja
  shot="$OUT/reconnect-$code.png"
  rm -f "$shot"
  lines_a="$(wc -l <"$WORK/a/oche.log")"
  "${OCHE[@]}" --autoplay --battles 1 --frames 20000 --vsync off --language "$language" --data-dir "$WORK/a" --server "$URL" --seed 3 \
    --screenshot-at reconnect --screenshot "$shot" >"$WORK/window-$language.out" 2>&1 &
  A=$!
  for _ in $(seq 1 300); do tail -n +"$lines_a" "$WORK/a/oche.log" | grep -q "Live : room opened" && break; sleep 0.1; done
  lines_b="$(wc -l <"$WORK/b/oche.log")"
  "${OCHE[@]}" --headless --autoplay --battles 1 --frames 36000 --data-dir "$WORK/b" --server "$URL" --seed 4 >"$WORK/headless-$language.out" 2>&1 &
  B=$!
  # A few darts into the battle on both sides, B's process is gone without a word.
  for _ in $(seq 1 1200); do
    tail -n +"$lines_a" "$WORK/a/oche.log" | grep -q "ThrowManager : darts of turn" && tail -n +"$lines_b" "$WORK/b/oche.log" | grep -q "ThrowManager : darts of turn" && break
    sleep 0.1
  done
  sleep 3
  kill -9 "$B"
  wait "$B" 2>/dev/null || true
  B=""
  # A takes its picture while it waits, then ends (the hold passes, A wins, its frames run out).
  wait "$A" || true
  [ -f "$shot" ] || { echo "no picture for $language (see $WORK/window-$language.out)"; exit 1; }
  # Both seats of this battle are held now (A's window closed after its picture): let the holds pass, so the
  # next run's games find no seat to take back and search afresh.
  [ "$language" = English ] && sleep 50
done
grep -h "Live :" "$WORK/a/oche.log" | tail -n 6
echo "screenshots: $OUT/reconnect-en.png $OUT/reconnect-ja.png (logs in $WORK)"
