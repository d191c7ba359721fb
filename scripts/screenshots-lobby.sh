#!/usr/bin/env bash
# Regenerates the lobby's screenshots in docs/screenshots/: mode selection (with the password window), room
# creation (with the note of a random join that found nothing), the room list (empty, then with rooms) and the
# waiting room seen from two windows and full, by five copies of the game on one server. Compare with ../shared/design/.
# SHOTS, SHOTS_SIZE and SHOTS_LONG choose where, at what window size and with which names (scripts/screenshots/lib.sh).
set -euo pipefail
cd "$(dirname "$0")/.."

# without a display, run the whole script again under a private Xvfb (tall enough for a full-size portrait window)
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "no DISPLAY and no xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 2048x2048x24 -nolisten tcp" bash "$PWD/scripts/screenshots-lobby.sh" "$@"
fi
source scripts/screenshots/lib.sh

pids=()
data=$(mktemp -d)
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$data"
  trap_shot_scripts
}
trap cleanup EXIT

dotnet build src/KaiteAtete.Desktop -c Release -nologo -v q
game="src/KaiteAtete.Desktop/bin/Release/net10.0/KaiteAtete.Desktop.dll"
export XDG_DATA_HOME="$data"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')

# each copy is a registered player with a name of its own, as the title would have left it
run() {
  local profile=$1 name=$2 script=$3
  shot_profile "$data/KaiteAtete/profiles/$profile" "$name"
  dotnet "$game" --profile "$profile" --server "http://127.0.0.1:$port" --scene 02_SelectMode "${size_args[@]}" \
    --script "$(shot_script "$script")" > "$data/$profile.log" 2>&1 &
  pids+=($!)
}

run list "${shot_names[2]}" lobby-list      # first: it starts the server and quits last
sleep 4
run host "${shot_names[0]}" lobby-host
sleep 3
run random "${shot_names[4]}" lobby-random
sleep 5
run guest "${shot_names[1]}" lobby-guest
sleep 24
run late "${shot_names[3]}" lobby-late
for p in "${pids[@]}"; do wait "$p" || true; done
grep -hE '^screenshot|rror|script line' "$data"/*.log || true
ls -l "$shots_dir"
