#!/usr/bin/env bash
# Pictures of every screen in English and Japanese, under a virtual display:
#   Xvfb :99 -screen 0 1280x1024x24 &
#   DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1 scripts/screens.sh [OUT_DIR] [SHOT ...]
# A data folder is first filled headless (tutorial and three league battles) so the league screens show a
# populated league; every picture then runs on its own copy of it (a run holds its folder's service lock).
# Writes OUT_DIR/NAME-en.png and OUT_DIR/NAME-ja.png; with SHOT names only those (e.g. `home match`).
# JOBS=N runs N windows at once (default 3).
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-/tmp/oche-screens}"
shift || true
JOBS="${JOBS:-3}"
mkdir -p "$OUT"
dotnet build -v q src/Oche >/dev/null
OCHE="dotnet src/Oche/bin/Debug/net10.0/oche.dll"
SEED="$OUT/.data"
if [ ! -d "$SEED" ]; then
  for _ in 1 2 3; do
    $OCHE --headless --autoplay --battles 1 --frames 36000 --data-dir "$SEED" --seed 5 >/dev/null 2>&1
  done
fi

# name|options (the window runs with --vsync off unless the options say otherwise, and a frame limit;
# the Match.* scenes hold one moment of a match on screen and wait on the clock, so they keep vsync on)
SHOTS=(
  "title|--frames 40"
  "home|--scene Home --frames 160"
  "dialog-name|--scene Dialog.Name --frames 120"
  "dialog-settings|--scene Dialog.Settings --frames 120"
  "dialog-exit|--scene Dialog.Exit --frames 120"
  "dialog-exitlink|--scene Dialog.ExitLink --frames 120"
  "dialog-contact|--scene Dialog.Contact --frames 120"
  "dialog-ratequestion|--scene Dialog.RateQuestion --frames 120"
  "dialog-ratecomment|--scene Dialog.RateComment --frames 120"
  "dialog-rate|--scene Dialog.Rate --frames 120"
  "dialog-update|--scene Dialog.Update --frames 120"
  "dialog-vip|--scene Dialog.Vip --frames 120"
  "practice|--scene PracticeSelect --frames 120"
  "matching|--autoplay --battles 1 --look matching --frames 1100"
  "matched|--autoplay --battles 1 --look matching --frames 2600"
  "match|--match battle-log --autoplay --seed 3 --frames 900"
  "match-01|--match practice-01 --autoplay --seed 3 --frames 700"
  "flight|--match practice-countup --autoplay --seed 2 --screenshot-at flight:0.5 --frames 3000"
  "award-lowton|--scene Match.LowTon --vsync on --frames 300"
  "award-highton|--scene Match.HighTon --vsync on --frames 300"
  "award-ton80|--scene Match.Ton80 --vsync on --frames 300"
  "award-bust|--scene Match.Bust --vsync on --frames 300"
  "timeup|--scene Match.TimeUp --vsync on --frames 300"
  "lastseconds|--scene Match.LastSeconds --vsync on --frames 300"
  "drill-1|--match training-1 --autoplay --seed 3 --frames 700"
  "drill-2|--match training-2 --autoplay --seed 3 --frames 700"
  "drill-3|--match training-3 --autoplay --seed 3 --frames 700"
  "result|--autoplay --battles 1 --look result --frames 30000"
  "rankup|--scene Dialog.RankUp --frames 150"
  "shop|--scene Customize --frames 150"
  "records|--scene Record --frames 150"
  "ranking|--look ranking --scene Home --frames 400"
  "profile|--look profile --scene Home --frames 500"
  "tour|--autoplay --autoplay-tour --frames 9000"
)

shoot() {
  local name="$1" lang="$2" opts="$3"
  local dir
  dir="$(mktemp -d /tmp/oche-screens.XXXXXX)"
  cp -r "$SEED/." "$dir/"
  local png="$OUT/$name-$lang.png"
  local language=English
  [ "$lang" = ja ] && language=Japanese
  # shellcheck disable=SC2086
  local vsync="--vsync off"
  [[ "$opts" == *--vsync* ]] && vsync=""
  # A window start now and then dies opening the display while others start (a known GLFW fault): up to three tries.
  for _ in 1 2 3; do
    rm -rf "$dir" && mkdir -p "$dir" && cp -r "$SEED/." "$dir/"
    # shellcheck disable=SC2086
    if $OCHE $vsync --language "$language" --data-dir "$dir" $opts --screenshot "$png" >"$dir/run.out" 2>&1; then
      echo "$png"
      return
    fi
  done
  echo "FAILED $name-$lang (see $dir/run.out)"
}
export -f shoot
export OUT SEED OCHE

want=("$@")
for s in "${SHOTS[@]}"; do
  name="${s%%|*}"; opts="${s#*|}"
  if [ ${#want[@]} -gt 0 ] && [[ ! " ${want[*]} " == *" $name "* ]]; then continue; fi
  printf '%s\0%s\0%s\0' "$name" en "$opts"
  printf '%s\0%s\0%s\0' "$name" ja "$opts"
done | xargs -0 -n 3 -P "$JOBS" bash -c 'shoot "$0" "$1" "$2"'
