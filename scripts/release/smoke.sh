#!/usr/bin/env bash
# Checks the release archives as a player would meet them:
#
#   scripts/release/smoke.sh VERSION        (after scripts/release.sh VERSION; needs DISPLAY for the Linux game)
#
# The Linux game is unpacked in an empty folder and run with no .NET anywhere on PATH and DOTNET_ROOT unset, with
# a fresh profile: it reaches the title (its screenshot is not blank), starts its embedded server, and quits with 0
# when its window is asked to close. The Windows and macOS archives are checked for their launcher, the native
# raylib of their system and the fonts; SHA256SUMS for every archive.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)
VERSION=${1:?usage: scripts/release/smoke.sh VERSION}
DIST="$ROOT/dist"
HERE="$ROOT/scripts/release"
fail() { echo "release smoke: FAIL: $*" >&2; exit 1; }
ok() { echo "release smoke: ok: $*"; }

WORK=$(mktemp -d /tmp/kaite-release-smoke.XXXXXX)
game_pid=
cleanup() {
  if [ -n "$game_pid" ] && kill -0 "$game_pid" 2>/dev/null; then kill "$game_pid" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

(cd "$DIST" && sha256sum --quiet -c SHA256SUMS) || fail "SHA256SUMS does not match the archives"
ok "SHA256SUMS"

# --- the archives of the systems this machine cannot run: what they hold, and for which processor
check_member() { # LISTING NAME PATH
  grep -qxF "$3" "$1" || fail "$2 lacks $3"
}
check_kind() { # ARCHIVE-KIND FILE EXPECTED-file(1)-WORDS
  local what
  what=$(file -b "$2")
  [[ "$what" == *"$3"* ]] || fail "$1: $(basename "$2") is '$what', expected $3"
}
for rid in win-x64 osx-x64 osx-arm64; do
  name="kaiteatete-$VERSION-$rid"
  case $rid in
    win-*)
      archive="$DIST/$name.zip"
      [ -f "$archive" ] || fail "$archive is missing"
      unzip -Z1 "$archive" >"$WORK/$rid.list"
      base="$name"
      launcher="$base/KaiteAtete.exe"; native="$base/raylib.dll"
      mkdir -p "$WORK/$rid" && unzip -q "$archive" "$launcher" "$native" -d "$WORK/$rid"
      ;;
    osx-*)
      archive="$DIST/$name.tar.gz"
      [ -f "$archive" ] || fail "$archive is missing"
      tar tzf "$archive" >"$WORK/$rid.list"
      base="$name/KaiteAtete.app/Contents/MacOS"
      launcher="$base/KaiteAtete"; native="$base/libraylib.dylib"
      check_member "$WORK/$rid.list" "$rid" "$name/KaiteAtete.app/Contents/Info.plist"
      check_member "$WORK/$rid.list" "$rid" "$name/KaiteAtete.app/Contents/Resources/kaiteatete.icns"
      mkdir -p "$WORK/$rid" && tar xzf "$archive" -C "$WORK/$rid" "$launcher" "$native" "$name/KaiteAtete.app/Contents/Info.plist"
      grep -q "<string>$VERSION</string>" "$WORK/$rid/$name/KaiteAtete.app/Contents/Info.plist" || fail "$rid: Info.plist does not carry $VERSION"
      ;;
  esac
  for f in "$launcher" "$native" "$base/fonts/MPLUSRounded1c_700Bold.ttf" "$base/fonts/NotoSansJP_700Bold.ttf" \
           "$base/KaiteAtete.dll" "$base/KaiteAtete.Engine.dll" "$base/KaiteAtete.Server.dll" "$base/KaiteAtete.Desktop.dll"; do
    check_member "$WORK/$rid.list" "$rid" "$f"
  done
  # one launcher: the server's own is not shipped with the game
  if grep -qE '(^|/)KaiteAtete\.Server(\.exe)?$' "$WORK/$rid.list"; then fail "$rid ships a second launcher"; fi
  case $rid in
    win-x64) check_kind "$rid" "$WORK/$rid/$launcher" "PE32+ executable (GUI) x86-64"; check_kind "$rid" "$WORK/$rid/$native" "PE32+ executable (DLL)" ;;
    osx-x64) check_kind "$rid" "$WORK/$rid/$launcher" "Mach-O 64-bit x86_64 executable"; check_kind "$rid" "$WORK/$rid/$native" "x86_64" ;;
    osx-arm64) check_kind "$rid" "$WORK/$rid/$launcher" "Mach-O 64-bit arm64 executable"; check_kind "$rid" "$WORK/$rid/$native" "arm64" ;;
  esac
  ok "$rid archive: launcher, native raylib and fonts for its system ($(du -h "$archive" | cut -f1))"
done

# --- the Linux game, run for real
name="kaiteatete-$VERSION-linux-x64"
archive="$DIST/$name.tar.gz"
[ -f "$archive" ] || fail "$archive is missing"
[ -n "${DISPLAY:-}" ] || fail "no DISPLAY for the Linux game (run under Xvfb)"
mkdir -p "$WORK/unpacked" "$WORK/empty-bin" "$WORK/home"
tar xzf "$archive" -C "$WORK/unpacked"
game="$WORK/unpacked/$name"
for f in KaiteAtete libraylib.so fonts/MPLUSRounded1c_700Bold.ttf fonts/NotoSansJP_700Bold.ttf kaiteatete.desktop kaiteatete.png; do
  [ -e "$game/$f" ] || fail "linux-x64 lacks $f"
done
grep -qx 'Icon=kaiteatete' "$game/kaiteatete.desktop" || fail "the desktop entry names no icon"

port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
# no .NET: an empty PATH, no DOTNET_ROOT, nothing else from this shell's environment
no_dotnet() {
  env -i HOME="$WORK/home" XDG_DATA_HOME="$WORK/home/data" DISPLAY="$DISPLAY" PATH="$WORK/empty-bin" LANG=C.UTF-8 "$@"
}
run_game() { no_dotnet "$game/KaiteAtete" --profile smoke --server "$url" "$@"; }
env -i PATH="$WORK/empty-bin" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the game's PATH"
[ "$(no_dotnet "$game/KaiteAtete" --version)" = "$VERSION" ] || fail "the launcher's --version is not $VERSION"
ok "linux-x64 launcher runs without .NET and reports $VERSION"

# 1. a fresh profile to the title, its picture taken
rc=0
run_game --screenshot "$WORK/title.png" --exit-after 6 --verbose >"$WORK/run1.log" 2>&1 || rc=$?
[ $rc -eq 0 ] || { cat "$WORK/run1.log"; fail "the game exited with $rc on its timed run"; }
grep -q "server: started in this process at $url" "$WORK/run1.log" || { cat "$WORK/run1.log"; fail "the embedded server did not start"; }
grep -q "title: start-up checks passed" "$WORK/run1.log" || { cat "$WORK/run1.log"; fail "the title's start-up checks did not pass"; }
grep -q "現在ver:$VERSION" "$WORK/run1.log" || fail "the start-up check did not compare version $VERSION"
[ -d "$WORK/home/data/KaiteAtete/profiles/smoke/server" ] || fail "the fresh profile holds no embedded server data"
read -r w h colours < <(python3 "$HERE/png-colours.py" "$WORK/title.png")
[ "$w" -gt 0 ] && [ "$colours" -gt 500 ] || fail "the title's screenshot is blank (${w}x${h}, $colours colours)"
ok "linux-x64 reached the title with its embedded server (screenshot ${w}x${h}, $colours colours)"

# 2. the same profile, closed through its window as a player would
# started as a plain command, so that its process id is the game's own (the window carries it)
env -i HOME="$WORK/home" XDG_DATA_HOME="$WORK/home/data" DISPLAY="$DISPLAY" PATH="$WORK/empty-bin" LANG=C.UTF-8 \
  "$game/KaiteAtete" --profile smoke --server "$url" --verbose >"$WORK/run2.log" 2>&1 &
game_pid=$!
for _ in $(seq 600); do
  grep -q "title: start-up checks passed" "$WORK/run2.log" && break
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.1
done
grep -q "title: start-up checks passed" "$WORK/run2.log" || { cat "$WORK/run2.log"; fail "the second start did not reach the title"; }
python3 - "$url/api/classes/Version/find" <<'EOF' || fail "the embedded server's backend does not answer"
import sys, urllib.request
request = urllib.request.Request(sys.argv[1], data=b"{}", headers={"Content-Type": "application/json"}, method="POST")
sys.exit(0 if urllib.request.urlopen(request, timeout=10).status == 200 else 1)
EOF
python3 "$HERE/close-window.py" "$game_pid" 30 || fail "could not ask the window to close"
set +e
for _ in $(seq 300); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$game_pid" 2>/dev/null; then fail "the game did not end within 30 s of its window's close"; fi
wait "$game_pid"
rc=$?
set -e
game_pid=
[ $rc -eq 0 ] || { cat "$WORK/run2.log"; fail "the game exited with $rc on its window's close"; }
if python3 -c "import socket; socket.create_connection(('127.0.0.1', $port), 1)" 2>/dev/null; then fail "the embedded server still listens after the game ended"; fi
ok "linux-x64 quit with 0 on its window's close, its embedded server stopped"
echo "release smoke: passed for $VERSION"
