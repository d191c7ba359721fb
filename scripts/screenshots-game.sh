#!/usr/bin/env bash
# Records one whole game in four windows on one server as docs/screenshots/e2e-*.png: the title after registering,
# the full waiting room, the writer's and a guesser's view mid-drawing, the correct banner and the result. It plays
# the four-window end-to-end test with its screenshots on (under a private Xvfb when no display is set).
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "no DISPLAY and no xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$PWD/scripts/screenshots-game.sh" "$@"
fi

mkdir -p docs/screenshots
KAITE_E2E_SHOTS="$PWD/docs/screenshots" dotnet test tests/KaiteAtete.Desktop.Tests -c Release -nologo \
  --filter "FullyQualifiedName~FourWindowGameTests.Four_new_players"
ls -l docs/screenshots/e2e-*.png
