#!/usr/bin/env bash
# The rankings, profile, settings and how-to-play screenshots: a server of their own on a free port, players
# seeded through the REST API, a profile holding a name and points. Called by scripts/screenshots.sh with the
# game's dll; needs the server built beside it (the desktop build builds it).
set -euo pipefail
game=$1
source scripts/screenshots/lib.sh
server="src/KaiteAtete.Server/bin/Release/net10.0/KaiteAtete.Server.dll"
data=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
# the seeded players arrive with months of points in one create, more than a first save may add
dotnet "$server" --urls "$url" --data-dir "$data" --RateLimits:Enabled=false --backend-point-rise-base=1000000 >"$data/server.log" 2>&1 &
spid=$!
trap 'kill $spid 2>/dev/null || true; rm -rf "$data"; trap_shot_scripts' EXIT
for _ in $(seq 300); do curl -sf "$url/health" >/dev/null && break; sleep 0.1; done

# one kept-alive connection for all the players: the machine's other tests may be short of local ports
ranked=()
if [ "$shots_long" = 1 ]; then ranked=("${shot_names[@]}"); fi
python3 - "$port" "${ranked[@]}" <<'PY'
import http.client, json, sys, time
month = int(time.strftime("%Y%m"))
conn = http.client.HTTPConnection("127.0.0.1", int(sys.argv[1]))
def player(name, month_point, total_point):
    body = json.dumps({"fields": {"name": name, "monthPoint": month_point, "totalPoint": total_point, "updateMonth": month}})
    conn.request("POST", "/api/classes/Player", body, {"Content-Type": "application/json"})
    reply = conn.getresponse()
    reply.read()
    assert reply.status == 201, reply.status
names = ["ねこまる", "えかきや", "そらいろ", "はるか", "Taro", "もちもち", "おえかき名人", "ゆうと", "ぺんぎん", "みかん", "くまさん", "すいか", "mika", "ひよこ"]
# with long names, the pictures' own players take the first places
names = sys.argv[2:] + [n for n in names if n not in sys.argv[2:]]
for i, name in enumerate(names):
    player(name, 12300 - i * 350, (12300 - i * 350) * 7)
for n in range(1, 139):
    player("player%d" % n, 7000 - n * 40, 40000 - n * 100)
PY

profile="$XDG_DATA_HOME/KaiteAtete/profiles/menus"
mkdir -p "$profile"
printf '{"ints":{"SOUND":1,"VIBRATION":0,"MONTH_POINT":1200,"TOTAL_POINT":8400},"strings":{"PLAYER_NAME":"%s"}}' "${shot_names[0]}" >"$profile/settings.json"
for pair in ranking:07_Ranking profile:05_PlayerInfo settings:09_Setting; do
  name=${pair%%:*} scene=${pair#*:}
  dotnet "$game" --profile menus --server "$url" --scene "$scene" "${size_args[@]}" \
    --script "$(shot_script "$name")" 2>&1 | grep -E '^screenshot|rror' || true
done
