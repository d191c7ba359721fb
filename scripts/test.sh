#!/usr/bin/env bash
# Runs every test on this machine: installs what a fresh Debian machine lacks (when run as root),
# starts PostgreSQL and Redis on 127.0.0.1 in a scratch folder, runs the suite under a virtual display,
# and stops what it started.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT_DIR=$(pwd)

. scripts/packages.sh
need_pkgs=()
have Xvfb || need_pkgs+=(xvfb xauth)
have xdotool || need_pkgs+=(xdotool)
have convert || need_pkgs+=(imagemagick)
have redis-server || need_pkgs+=(redis-server)
have python3 || need_pkgs+=(python3)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need_pkgs+=(postgresql)
install_missing "tests" "${need_pkgs[@]}" || echo "tests that need them will skip" >&2

# the game's fonts come from npm at build time; without npm the build falls back to a system Japanese font
if ! have npm && [ "$(id -u)" = 0 ]; then
  apt-get install -y -qq --no-install-recommends npm >/dev/null 2>&1 || apt-get install -y -qq --no-install-recommends fonts-noto-cjk >/dev/null 2>&1 || true
fi

port_free() { ! (exec 3<>/dev/tcp/127.0.0.1/"$1") 2>/dev/null; }

SCRATCH=$(mktemp -d /tmp/kaite-test.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  if [ -n "${PGBIN:-}" ] && [ -d "$SCRATCH/pg" ]; then
    runuser_cmd "$PGBIN/pg_ctl" -D "$SCRATCH/pg" -m immediate stop >/dev/null 2>&1 || true
  fi
  rm -rf "$SCRATCH" 2>/dev/null || true
}
trap cleanup EXIT

runuser_cmd() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

# PostgreSQL on a private port, trust auth on loopback only
PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
if [ -n "$PGBIN" ] && [ -x "$PGBIN/initdb" ]; then
  PGPORT=55432
  while ! port_free $PGPORT; do PGPORT=$((PGPORT + 1)); done
  mkdir -p "$SCRATCH/pg" "$SCRATCH/pgrun"
  if [ "$(id -u)" = 0 ]; then chown -R postgres "$SCRATCH/pg" "$SCRATCH/pgrun"; chmod 755 "$SCRATCH"; fi
  runuser_cmd "$PGBIN/initdb" -D "$SCRATCH/pg" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 >/dev/null
  runuser_cmd "$PGBIN/pg_ctl" -D "$SCRATCH/pg" -l "$SCRATCH/pgrun/pg.log" -w \
    -o "-c listen_addresses=127.0.0.1 -p $PGPORT -k $SCRATCH/pgrun -c fsync=off -c synchronous_commit=off -c max_connections=300" start >/dev/null
  export KAITE_TEST_PG="Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=postgres;Pooling=true"
  echo "PostgreSQL on 127.0.0.1:$PGPORT"
fi

# Redis for the clustered room service
if have redis-server; then
  REDIS_PORT=56379
  while ! port_free $REDIS_PORT; do REDIS_PORT=$((REDIS_PORT + 1)); done
  redis-server --port $REDIS_PORT --bind 127.0.0.1 --save '' --appendonly no --dir "$SCRATCH" >"$SCRATCH/redis.log" 2>&1 &
  pids+=($!)
  export KAITE_TEST_REDIS="127.0.0.1:$REDIS_PORT"
  echo "Redis on $KAITE_TEST_REDIS"
fi

# a virtual display for the window tests
if [ -z "${DISPLAY:-}" ] && have Xvfb; then
  DISP=97
  while [ -e /tmp/.X11-unix/X$DISP ] || [ -e /tmp/.X$DISP-lock ]; do DISP=$((DISP + 1)); done
  Xvfb :$DISP -screen 0 1280x1024x24 -nolisten tcp >"$SCRATCH/xvfb.log" 2>&1 &
  pids+=($!)
  export DISPLAY=:$DISP
  sleep 0.5
fi

dotnet build KaiteAtete.slnx -c Release -nologo -v q
# the house style (.editorconfig: layout, import order, naming): `dotnet format KaiteAtete.slnx` fixes what this finds
dotnet format KaiteAtete.slnx --verify-no-changes --no-restore
# the cluster checks against the compose stack where a container engine runs; elsewhere it says it skipped
bash "$ROOT_DIR/scripts/compose-check.sh"
# One result file per test project (Directory.Build.props puts each in a folder of its own, so two projects that
# end in the same second cannot overwrite each other). The verdict reads them all: a failed test, a crashed test
# host, a file without results or with fewer than it lists, or a project with no file fails the run. Nothing is
# run a second time: a test that failed once is a fault to explain.
results="$SCRATCH/results"
narrowed=()
[ $# -gt 0 ] && narrowed=(--filtered)
set +e
dotnet test KaiteAtete.slnx -c Release --no-build -nologo --logger "trx;LogFileName=run.trx" "-p:KaiteTestResults=$results" "$@"
rc=$?
python3 "$ROOT_DIR/scripts/trx-summary.py" "$results" --solution "$ROOT_DIR/KaiteAtete.slnx" "${narrowed[@]}"
verdict=$?
set -e
if [ $rc -ne 0 ] && [ $verdict -eq 0 ]; then
  echo "dotnet test ended with exit code $rc although every result file reads clean: the run fails" >&2
fi
[ $rc -ne 0 ] && exit $rc
exit $verdict
