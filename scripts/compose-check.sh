#!/usr/bin/env bash
# Brings the compose stack (deploy/compose.yaml, with a third host from deploy/compose.check.yaml) up and runs the
# cluster checks against it: a room of one player on each host outlives its host's kill -9, and that host's player
# comes back through another. Where no container engine runs (CI here), it says so and exits 0.
set -euo pipefail
cd "$(dirname "$0")/.."

engine=()
if command -v docker >/dev/null 2>&1 && docker info >/dev/null 2>&1 && docker compose version >/dev/null 2>&1; then
  engine=(docker compose)
elif command -v podman >/dev/null 2>&1 && podman info >/dev/null 2>&1 && podman compose version >/dev/null 2>&1; then
  engine=(podman compose)
fi
if [ ${#engine[@]} -eq 0 ]; then
  echo "compose-check: SKIPPED: no container engine with compose here (docker or podman); the compose stack was not checked"
  exit 0
fi

# a password of this run's own, never a built-in one
export KAITE_DB_PASSWORD="${KAITE_DB_PASSWORD:-$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')}"
project="kaite-check-$$"
compose=("${engine[@]}" -p "$project" -f deploy/compose.yaml -f deploy/compose.check.yaml)
cleanup() { "${compose[@]}" down -v --remove-orphans >/dev/null 2>&1 || true; }
trap cleanup EXIT

echo "compose-check: building and starting the stack with ${engine[*]}"
"${compose[@]}" up -d --build --wait
dotnet build bench/KaiteAtete.Bench -c Release -m:4 --nologo -v q
kill_cmd() { printf '%s ' "${compose[@]}"; printf 'kill -s KILL %s' "$1"; }
dotnet run -c Release --no-build --project bench/KaiteAtete.Bench -- cluster-check \
  "http://127.0.0.1:7351|$(kill_cmd server-a)" \
  "http://127.0.0.1:7352|$(kill_cmd server-b)" \
  "http://127.0.0.1:7353|$(kill_cmd server-c)"
