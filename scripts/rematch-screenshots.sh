#!/usr/bin/env bash
# Screenshots of a live battle's rematch offer, in English and Japanese, under a virtual display:
#   Xvfb :99 -screen 0 1280x1024x24 &        (or any display)
#   DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1 scripts/rematch-screenshots.sh [OUT_DIR]
# A standalone service on a free loopback port; two players play their first run (tutorial and one
# battle) headless. Then, per language, B (a window, its bot staying on the result) and A (headless, its
# bot accepting one rematch) press play a moment apart and meet in a live room; once B's result offers the
# rematch that A has accepted, B writes OUT_DIR/rematch-en.png (or -ja) and stops.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/lib/shots-service.sh
shots_service rematch "${1:-}"
A=""
B=""
trap 'kill "$SERVICE" 2>/dev/null || true; [ -n "$A" ] && kill "$A" 2>/dev/null; [ -n "$B" ] && kill "$B" 2>/dev/null; true' EXIT
shots_wait

first_runs a b

for lang in English Japanese; do
  short="$([ "$lang" = English ] && echo en || echo ja)"
  rm -f "$OUT/rematch-$short.png"
  # A meeting can miss (one side's room may give up its 10 s before the other comes): another try then.
  for try in 1 2 3; do
    lines="$(wc -l <"$WORK/b/oche.log")"
    "${OCHE[@]}" --autoplay --battles 1 --look result --frames 20000 --language "$lang" --data-dir "$WORK/b" --server "$URL" --seed 4 \
        --screenshot-at rematch --screenshot "$OUT/rematch-$short.png" >"$WORK/b-$short-$try.out" 2>&1 &
    B=$!
    # A starts once the window's search is under way (a headless game is at home much sooner), so they meet.
    for _ in $(seq 1 600); do tail -n +"$lines" "$WORK/b/oche.log" | grep -q "Live : room opened\|Live : joining" && break; sleep 0.1; done
    "${OCHE[@]}" --headless --autoplay --battles 1 --autoplay-rematch 1 --frames 30000 --language "$lang" --data-dir "$WORK/a" --server "$URL" --seed 3 \
        >"$WORK/a-$short-$try.out" 2>&1 &
    A=$!
    wait "$B" || true
    B=""
    kill "$A" 2>/dev/null || true
    wait "$A" 2>/dev/null || true
    A=""
    [ -f "$OUT/rematch-$short.png" ] && break
  done
  [ -f "$OUT/rematch-$short.png" ] || { echo "no picture for $lang (logs in $WORK)" >&2; exit 1; }
done
grep -h "Live : .*rematch" "$WORK/a/oche.log" "$WORK/b/oche.log" | tail -n 8
echo "screenshots: $OUT/rematch-en.png $OUT/rematch-ja.png (logs in $WORK)"
