#!/usr/bin/env bash
# Our room service beside the peer room relay, at the same workload, alternating: ours, peer, ours, peer...
# three pairs by default. Each pair gives two ratios, ours over the peer's:
#   cpu-per-delivery  (server cores / deliveries a second)
#   p99               (stroke latency, sender to receiver)
# and the script prints every pair's and their median.
#
# usage: bench/rooms-vs-peer.sh [ROOMS] [--busy]
#   ROOMS    rooms of four (default 100): one writer at 60 strokes/s, the others a message through the
#            server now and then (both sides send the same deliveries per room and second)
#   --busy   a fixed CPU burner on a share of the cores for the whole sitting (BUSY_SHARE, default 0.5)
# env: PAIRS=3 SECONDS_PER_RUN=10 PEER_DIR=... (default: shared/peers/colyseus beside the repository)
#      OURS_DLL=.../KaiteAtete.Bench.dll to measure another build of ours (default: this tree's, built first)
#
# Loopback only. Every process it starts is ended by its PID; each run is bounded by a timeout.
set -euo pipefail

ROOMS=100
BUSY=0
for a in "$@"; do
  case "$a" in
    --busy) BUSY=1 ;;
    ''|*[!0-9]*) echo "usage: $0 [ROOMS] [--busy]" >&2; exit 2 ;;
    *) ROOMS=$a ;;
  esac
done
PAIRS=${PAIRS:-3}
SECS=${SECONDS_PER_RUN:-10}
BUSY_SHARE=${BUSY_SHARE:-0.5}
RUN_LIMIT=$((SECS + 150))

ROOT=$(cd "$(dirname "$0")/.." && pwd)
find_peer() {
  [ -n "${PEER_DIR:-}" ] && { echo "$PEER_DIR"; return; }
  # a clone has shared/ beside it; a git worktree's beside its main checkout
  local common
  common=$(git -C "$ROOT" rev-parse --path-format=absolute --git-common-dir 2>/dev/null || true)
  for d in "$ROOT/../shared/peers/colyseus" ${common:+"$(dirname "$common")/../shared/peers/colyseus"}; do
    [ -f "$d/server.js" ] && { (cd "$d" && pwd); return; }
  done
  echo "peer relay not found beside the repository (set PEER_DIR)" >&2
  exit 1
}
PEER_SRC=$(find_peer)

SCRATCH=$(mktemp -d "${TMPDIR:-/tmp}/rooms-vs-peer.XXXXXX")
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${PIDS[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$SCRATCH"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# the peer, copied (its folder may be read-only) and installed once per lock file
LOCKSUM=$(sha1sum "$PEER_SRC/package-lock.json" | cut -c1-12)
PEER=${TMPDIR:-/tmp}/rooms-vs-peer-peer-$LOCKSUM
if [ ! -f "$PEER/.installed" ]; then
  rm -rf "$PEER" && mkdir -p "$PEER"
  cp "$PEER_SRC"/{server.js,load.js,package.json,package-lock.json} "$PEER"/
  [ -f "$PEER_SRC/.npmrc" ] && cp "$PEER_SRC/.npmrc" "$PEER"/
  chmod -R u+w "$PEER"
  (cd "$PEER" && npm ci --no-audit --no-fund --loglevel=error >/dev/null) && touch "$PEER/.installed"
fi

if [ -n "${OURS_DLL:-}" ]; then
  BENCH_DLL=$OURS_DLL
else
  echo "building ours..."
  dotnet build "$ROOT/bench/KaiteAtete.Bench" -c Release -nologo -v q >"$SCRATCH/build.log" 2>&1 || { cat "$SCRATCH/build.log"; exit 1; }
  BENCH_DLL=$(ls "$ROOT"/bench/KaiteAtete.Bench/bin/Release/net*/KaiteAtete.Bench.dll | head -1)
fi

if [ "$BUSY" = 1 ]; then
  N=$(awk -v n="$(nproc)" -v s="$BUSY_SHARE" 'BEGIN { b = int(n * s + 0.5); print (b < 1 ? 1 : b) }')
  LIMIT=$(( (PAIRS * 2) * RUN_LIMIT + 600 ))
  for _ in $(seq "$N"); do
    timeout "$LIMIT" bash -c 'while :; do :; done' &
    PIDS+=("$!")
  done
  echo "busy: $N CPU burners of $(nproc) cores"
  sleep 2
fi

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
load1() { cut -d' ' -f1 /proc/loadavg; }

# prints "deliveries/s cores p99ms lost load"
run_ours() {
  local log=$SCRATCH/ours-$1.log la
  la=$(load1)
  timeout "$RUN_LIMIT" dotnet "$BENCH_DLL" rooms-load --rooms "$ROOMS" --seconds "$SECS" >"$log" 2>&1 || true
  awk -v la="$la" '
    /^deliveries\/s/ { d = $2 }
    /^strokes latency/ { for (i = 1; i <= NF; i++) if ($i == "p99") p = $(i + 1) }
    /^lost/ { l = $2 }
    /^server CPU/ { c = $3 }
    END { if (d == "" || c == "") exit 1; printf "%s %s %s %s %s\n", d, c, p, l, la }' "$log" \
    || { echo "our run failed:" >&2; tail -20 "$log" >&2; return 1; }
}

run_peer() {
  local log=$SCRATCH/peer-$1.log json=$SCRATCH/peer-$1.json port sp la
  port=$(free_port)
  (cd "$PEER" && exec env PORT="$port" HOST=127.0.0.1 node server.js) >"$SCRATCH/peer-server-$1.log" 2>&1 &
  sp=$!
  PIDS+=("$sp")
  for _ in $(seq 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    sleep 0.1
  done
  la=$(load1)
  # every client of a room sends an ordered message every 4/3 s: 12 such deliveries a room and second, as ours
  (cd "$PEER" && timeout "$RUN_LIMIT" node load.js --rooms "$ROOMS" --duration "$SECS" --warmup 3 --drain 2 \
    --o-interval 1333 --url "ws://127.0.0.1:$port" --server-pid "$sp" --json "$json") >"$log" 2>&1 || true
  kill "$sp" 2>/dev/null || true
  wait "$sp" 2>/dev/null || true
  [ -f "$json" ] || { echo "peer run failed:" >&2; tail -20 "$log" >&2; return 1; }
  node -e '
    const r = JSON.parse(require("fs").readFileSync(process.argv[1], "utf8").trim().split("\n").pop());
    console.log([r.totalDeliveriesPerSec.toFixed(0), (r.serverCpuPct / 100).toFixed(3), r.s.p99ms.toFixed(3), r.s.lost + r.o.lost, process.argv[2]].join(" "));
  ' "$json" "$la"
}

echo "rooms $ROOMS, $PAIRS pairs of ${SECS}s runs$([ "$BUSY" = 1 ] && echo ", busy")"
printf '%-5s %-5s %12s %7s %9s %8s %6s\n' pair side deliveries/s cores p99ms lost load1
RATIOS=()
for i in $(seq "$PAIRS"); do
  read -r od oc op ol ola < <(run_ours "$i")
  printf '%-5s %-5s %12s %7s %9s %8s %6s\n' "$i" ours "$od" "$oc" "$op" "$ol" "$ola"
  read -r pd pc pp pl pla < <(run_peer "$i")
  printf '%-5s %-5s %12s %7s %9s %8s %6s\n' "$i" peer "$pd" "$pc" "$pp" "$pl" "$pla"
  r=$(awk -v od="$od" -v oc="$oc" -v op="$op" -v pd="$pd" -v pc="$pc" -v pp="$pp" \
    'BEGIN { printf "%.2f %.2f", (oc / od) / (pc / pd), op / pp }')
  RATIOS+=("$r")
  echo "pair $i: cpu-per-delivery ${r% *} p99 ${r#* }"
done
printf '%s\n' "${RATIOS[@]}" | awk '
  { c[NR] = $1; p[NR] = $2 }
  function median(a, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  END { printf "median: cpu-per-delivery %.2f p99 %.2f\n", median(c, NR), median(p, NR) }'
