#!/usr/bin/env bash
# Every scene's screenshots with the longest names a player can pick (10 characters), at the three window sizes
# the game is checked at: 540 x 960 (its default), 1080 x 1920 (the design's own size) and 1280 x 720 (a landscape
# window, letterboxed). Writes OUT/540x960/, OUT/1080x1920/, OUT/1280x720/ (OUT: the first argument, or
# screenshots-sizes/ in the repository, which git ignores); compare them with ../shared/design/.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-screenshots-sizes}

# one private Xvfb for all of them, tall enough for the full-size portrait window
xvfb_pid=""
trap 'if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi' EXIT
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "no DISPLAY and no Xvfb (apt-get install xvfb)" >&2; exit 1; }
  n=$((80 + $$ % 9))
  Xvfb ":$n" -screen 0 2048x2048x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

for size in 540x960 1080x1920 1280x720; do
  echo "== $size"
  export SHOTS="$out/$size" SHOTS_SIZE="$size" SHOTS_LONG=1
  bash scripts/screenshots.sh
  bash scripts/screenshots-lobby.sh
done
