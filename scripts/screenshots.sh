#!/usr/bin/env bash
# Regenerates docs/screenshots/: the widget gallery's pages, the scratch canvas, the title, the result screen with its
# report and block windows, the block list, a whole-game picture and a game turn in two windows, drawn by the real window
# (under a private Xvfb when no display is set). Compare them with ../shared/design/components.png.
# The menu scenes (rankings, profile, settings, how to play) come from scripts/screenshots/menus.sh.
set -euo pipefail
cd "$(dirname "$0")/.."

xvfb_pid=""
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "no DISPLAY and no Xvfb (apt-get install xvfb)" >&2; exit 1; }
  n=$((90 + $$ % 9))
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

dotnet build src/KaiteAtete.Desktop -c Release -nologo -v q
game="src/KaiteAtete.Desktop/bin/Release/net10.0/KaiteAtete.Desktop.dll"
mkdir -p docs/screenshots
export XDG_DATA_HOME
XDG_DATA_HOME=$(mktemp -d)
# a port of its own, so the canvas's in-process server never meets another one on the default port
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
for pair in gallery:98_Gallery canvas:99_Canvas title:01_Title result:96_ResultSample block-list:95_BlockUsersSample; do
  name=${pair%%:*} scene=${pair#*:}
  dotnet "$game" --profile screenshots --server "http://127.0.0.1:$port" --scene "$scene" \
    --script "scripts/screenshots/$name.script" 2>&1 | grep -E '^screenshot|rror' || true
done
bash scripts/screenshots/menus.sh "$game"
# the whole-game picture the result screen wrote
cp "$XDG_DATA_HOME/KaiteAtete/profiles/screenshots/minnanoe.png" docs/screenshots/minnanoe.png 2>/dev/null || echo "no whole-game picture was written" >&2
# two windows on one server: the first starts the embedded server and opens the demo room, the second joins,
# and the first starts a game (the seed fixes who draws first)
pair() {
  local settings=$1 first=$2 second=$3
  export KAITE_GAME_DEMO="room=$RANDOM;players=2;$settings;seed=1"
  dotnet "$game" --profile a --server "http://127.0.0.1:$port" --scene 97_GameDemo --script "scripts/screenshots/$first.script" \
    > "$XDG_DATA_HOME/a.log" 2>&1 &
  local a=$!
  sleep 3
  dotnet "$game" --profile b --server "http://127.0.0.1:$port" --scene 97_GameDemo --script "scripts/screenshots/$second.script" 2>&1 \
    | grep -E '^screenshot|rror' || true
  wait "$a" || true
  grep -E '^screenshot|rror' "$XDG_DATA_HOME/a.log" || true
}
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
pair "mode=2;hint=1" game-writer game-guesser
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
pair "mode=1;hint=0" game-topic game-topic-other
rm -rf "$XDG_DATA_HOME"
ls -l docs/screenshots
