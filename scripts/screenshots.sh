#!/usr/bin/env bash
# Regenerates docs/screenshots/: the widget gallery's pages, the scratch canvas, the title, the result screen with its
# report and block windows, the block list, a whole-game picture and a game turn in four windows, drawn by the real window
# (under a private Xvfb when no display is set). Compare them with ../shared/design/components.png.
# The menu scenes (rankings, profile, settings, how to play) come from scripts/screenshots/menus.sh.
# SHOTS, SHOTS_SIZE and SHOTS_LONG choose where, at what window size and with which names (scripts/screenshots/lib.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/screenshots/lib.sh

xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  trap_shot_scripts
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "no DISPLAY and no Xvfb (apt-get install xvfb)" >&2; exit 1; }
  n=$((90 + $$ % 9))
  # tall enough for a full-size portrait window
  Xvfb ":$n" -screen 0 2048x2048x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

dotnet build src/KaiteAtete.Desktop -c Release -nologo -v q
game="src/KaiteAtete.Desktop/bin/Release/net10.0/KaiteAtete.Desktop.dll"
export XDG_DATA_HOME
XDG_DATA_HOME=$(mktemp -d)
# a port of its own, so the canvas's in-process server never meets another one on the default port
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
for pair in gallery:98_Gallery canvas:99_Canvas title:01_Title result:96_ResultSample block-list:95_BlockUsersSample; do
  name=${pair%%:*} scene=${pair#*:}
  dotnet "$game" --profile screenshots --server "http://127.0.0.1:$port" --scene "$scene" "${size_args[@]}" \
    --script "$(shot_script "$name")" 2>&1 | grep -E '^screenshot|rror' || true
done
bash scripts/screenshots/menus.sh "$game"
# the whole-game picture the result screen wrote
cp "$XDG_DATA_HOME/KaiteAtete/profiles/screenshots/minnanoe.png" "$shots_dir/minnanoe.png" 2>/dev/null || echo "no whole-game picture was written" >&2
# four windows on one server: the first starts the embedded server and opens the demo room, the others join,
# and the first starts a game (the seed fixes who draws first: the first window; a random topic's draw comes
# before the writing order's, so those games carry a seed of their own)
game_run() {
  local settings=$1
  shift
  export KAITE_GAME_DEMO="room=$RANDOM;players=$#;seed=1;$settings"
  local port profile=a pids=() i=0
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  rm -rf "$XDG_DATA_HOME/KaiteAtete/profiles/"[a-d]
  for script in "$@"; do
    # short names: the demo names its players itself
    if [ "$shots_long" = 1 ]; then shot_profile "$XDG_DATA_HOME/KaiteAtete/profiles/$profile" "${shot_names[$i]}"; fi
    dotnet "$game" --profile "$profile" --server "http://127.0.0.1:$port" --scene 97_GameDemo "${size_args[@]}" \
      --script "$(shot_script "$script")" > "$XDG_DATA_HOME/$profile.log" 2>&1 &
    pids+=($!)
    i=$((i + 1))
    if [ "$profile" = a ]; then sleep 3; else sleep 0.5; fi
    profile=$(echo "$profile" | tr 'a-c' 'b-d')
  done
  for pid in "${pids[@]}"; do wait "$pid" || true; done
  grep -hE '^screenshot|rror' "$XDG_DATA_HOME"/?.log || true
}
game_run "mode=2;hint=1" game-writer game-guesser game-cheer game-watch
game_run "mode=1;hint=0" game-topic game-watch game-watch game-watch
# a random topic, quick answers on: the writer's done button beside the skip
game_run "mode=0;maji=1;seed=12" game-writer-wait game-guesser-wait game-watch game-watch
# one random-topic turn nobody guesses: time up, the last-turn banner, then the game's own result
game_run "mode=0;maji=0;turn=1;seed=5" game-timeup game-to-result game-to-result game-to-result
rm -rf "$XDG_DATA_HOME"
ls -l "$shots_dir"
