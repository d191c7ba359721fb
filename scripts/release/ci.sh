#!/usr/bin/env bash
# CI's release check: builds every archive with scripts/release.sh, then runs scripts/release/smoke.sh on them
# under a virtual display of its own. Installs what a fresh Debian machine lacks for that (when run as root).
set -euo pipefail
cd "$(dirname "$0")/../.."
VERSION=${1:-1.1.0}

. scripts/packages.sh
need=()
have Xvfb || need+=(xvfb xauth)
have npm || need+=(npm)
for tool in file unzip zip python3; do have $tool || need+=($tool); done
install_missing "release check" "${need[@]}" || exit 1

started=$(date +%s)
bash scripts/release.sh "$VERSION"
echo "release check: archives built in $(($(date +%s) - started)) s"
ls -l dist/kaiteatete-*

xvfb_pid=
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT
DISP=77
while [ -e /tmp/.X11-unix/X$DISP ] || [ -e /tmp/.X$DISP-lock ]; do DISP=$((DISP + 1)); done
Xvfb :$DISP -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$DISP ] && break; sleep 0.1; done
[ -e /tmp/.X11-unix/X$DISP ] || { echo "release check: Xvfb did not start" >&2; exit 1; }
DISPLAY=:$DISP bash scripts/release/smoke.sh "$VERSION"
