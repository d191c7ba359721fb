#!/usr/bin/env bash
# The game for players and the server for operators, built into dist/:
#
#   scripts/release.sh VERSION [RID ...]     e.g. scripts/release.sh 1.1.0  or  scripts/release.sh 1.1.0 linux-x64
#
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (all four when none is named). For each, a self-contained game (no .NET
# needed on the player's machine): kaiteatete-VERSION-RID.tar.gz (.zip for Windows), holding the launcher, the native
# raylib of that system, the fonts, the embedded server, a .desktop entry (Linux) or an app bundle (macOS). Then the
# server, self-contained for linux-x64 (kaiteatete-server-VERSION-linux-x64.tar.gz), its container image where a
# container engine runs, and SHA256SUMS over every archive.
#
# VERSION is the game's one version (the KaiteVersion property): the title shows it, the start-up check compares
# it with the backend's "Version" record, the archives carry it. The build runs in its own output tree
# (dist/.build), so the checkout's own bin/ and obj/ stay as they were. Runtime packs come from the NuGet feed.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)

ALL_RIDS=(linux-x64 win-x64 osx-x64 osx-arm64)
VERSION=${1:-}
if ! [[ "$VERSION" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "usage: scripts/release.sh VERSION [RID ...]   (VERSION is major.minor.patch; RIDs: ${ALL_RIDS[*]})" >&2
  exit 2
fi
shift
RIDS=("$@")
[ ${#RIDS[@]} -eq 0 ] && RIDS=("${ALL_RIDS[@]}")
for rid in "${RIDS[@]}"; do
  case " ${ALL_RIDS[*]} " in *" $rid "*) ;; *) echo "release: unknown RID '$rid' (known: ${ALL_RIDS[*]})" >&2; exit 2 ;; esac
done
# ReadyToRun (precompiled code beside the IL) shortens the start; RELEASE_R2R=false builds plain IL for comparison.
# The Linux game is compiled as one composite image with the runtime (its start to the title measured about a
# fifth shorter, for 29 MB more archive); the other systems' games, whose start cannot be measured here, are not.
# RELEASE_COMPOSITE=none|all changes that.
R2R=${RELEASE_R2R:-true}
COMPOSITE=${RELEASE_COMPOSITE:-linux}
composite_for() { # RID
  [ "$R2R" = true ] || { echo false; return; }
  case $COMPOSITE in all) echo true ;; linux) [[ $1 == linux-* ]] && echo true || echo false ;; *) echo false ;; esac
}

DIST="$ROOT/dist"
BUILD="$DIST/.build"
STAGE="$DIST/.stage"
rm -rf "$STAGE"
mkdir -p "$DIST" "$BUILD" "$STAGE"
rm -f "$DIST"/kaiteatete-*.tar.gz "$DIST"/kaiteatete-*.zip "$DIST/SHA256SUMS"

common=(-c Release --self-contained -nologo -v q --artifacts-path "$BUILD"
  -p:KaiteVersion="$VERSION" -p:DebugType=none -p:SatelliteResourceLanguages=ja)

# The fonts (fetched with npm and checked by sha256) and the icon files come from a build of the game for this
# machine: a build for another system cannot run here, and the code that does it is the same everywhere.
dotnet build src/KaiteAtete.Desktop/KaiteAtete.Desktop.csproj -c Release -nologo -v q --artifacts-path "$BUILD" -p:SkipFontFetch=true >/dev/null
host_game="$BUILD/bin/KaiteAtete.Desktop/release/KaiteAtete.Desktop.dll"
dotnet "$host_game" --fetch-fonts "$ROOT/.fonts-cache" "$STAGE/fonts"
dotnet "$host_game" --write-icons "$STAGE/icons" >/dev/null

# a .tar.gz of FOLDER's contents (one top folder inside), permissions kept, owner and times fixed
pack_tar() {
  local archive=$1 parent=$2 top=$3
  tar -C "$parent" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$top"
}

game() {
  local rid=$1 name="kaiteatete-$VERSION-$rid"
  local out="$STAGE/$rid/publish"
  echo "release: game $rid"
  dotnet publish src/KaiteAtete.Desktop/KaiteAtete.Desktop.csproj "${common[@]}" -r "$rid" \
    -p:PublishReadyToRun="$R2R" -p:PublishReadyToRunComposite="$(composite_for "$rid")" \
    -p:SkipFontFetch=true -o "$out" >"$STAGE/$rid.log" 2>&1 || { cat "$STAGE/$rid.log" >&2; exit 1; }
  mkdir -p "$out/fonts" && cp "$STAGE"/fonts/*.ttf "$out/fonts/" 2>/dev/null || true
  # the room service runs inside the game: the server's own launcher and its start files are not needed
  rm -f "$out"/KaiteAtete.Server "$out"/KaiteAtete.Server.exe "$out"/KaiteAtete.Server.runtimeconfig.json "$out"/KaiteAtete.Server.deps.json
  # one launcher, named for the game
  case $rid in
    win-*) mv "$out/KaiteAtete.Desktop.exe" "$out/KaiteAtete.exe"; local native=raylib.dll ;;
    osx-*) mv "$out/KaiteAtete.Desktop" "$out/KaiteAtete"; local native=libraylib.dylib ;;
    *) mv "$out/KaiteAtete.Desktop" "$out/KaiteAtete"; local native=libraylib.so ;;
  esac
  for f in "$native" fonts/MPLUSRounded1c_700Bold.ttf fonts/NotoSansJP_700Bold.ttf KaiteAtete.dll KaiteAtete.Engine.dll KaiteAtete.Server.dll; do
    [ -f "$out/$f" ] || { echo "release: $rid: $f is missing from the build (the fonts need npm at build time)" >&2; exit 1; }
  done

  local top="$STAGE/$rid/$name"
  case $rid in
    linux-*)
      mv "$out" "$top"
      cp "$STAGE/icons/kaiteatete.png" "$top/"
      # %k is where the entry itself lies: started from the unpacked folder it runs the launcher beside it
      cat >"$top/kaiteatete.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=かいてあてて
Name[ja]=かいてあてて
Comment=Draw and guess with friends
Comment[ja]=みんなで描いてあてるお絵かきゲーム
Exec=sh -c 'cd "\$(dirname "\$1")" && exec ./KaiteAtete' sh %k
Icon=kaiteatete
Terminal=false
Categories=Game;
EOF
      cat >"$top/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds かいてあてて to the desktop's application menu, pointing at this folder (run it again after moving the folder).
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/kaiteatete.png" "$icons/kaiteatete.png"
sed -e "s|^Exec=.*|Exec=\"$here/KaiteAtete\"|" -e "s|^Icon=.*|Icon=$icons/kaiteatete.png|" "$here/kaiteatete.desktop" >"$apps/kaiteatete.desktop"
echo "added $apps/kaiteatete.desktop"
EOF
      chmod 755 "$top/install-desktop-entry.sh" "$top/KaiteAtete"
      pack_tar "$DIST/$name.tar.gz" "$STAGE/$rid" "$name"
      ;;
    osx-*)
      local app="$top/KaiteAtete.app"
      mkdir -p "$app/Contents/Resources"
      mv "$out" "$app/Contents/MacOS"
      cp "$STAGE/icons/kaiteatete.icns" "$app/Contents/Resources/"
      cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>かいてあてて</string>
  <key>CFBundleDisplayName</key><string>かいてあてて</string>
  <key>CFBundleIdentifier</key><string>com.kaiteatete.desktop</string>
  <key>CFBundleExecutable</key><string>KaiteAtete</string>
  <key>CFBundleIconFile</key><string>kaiteatete</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$VERSION</string>
  <key>CFBundleVersion</key><string>$VERSION</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.board-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
      chmod 755 "$app/Contents/MacOS/KaiteAtete"
      pack_tar "$DIST/$name.tar.gz" "$STAGE/$rid" "$name"
      ;;
    win-*)
      mv "$out" "$top"
      (cd "$STAGE/$rid" && find "$name" -print | LC_ALL=C sort | TZ=UTC zip -q -X -D "$DIST/$name.zip" -@)
      ;;
  esac
  echo "release: $(du -h "$DIST/$name".* | cut -f1) $(basename "$DIST/$name".*)"
}

server() {
  local rid=linux-x64 name="kaiteatete-server-$VERSION-linux-x64"
  echo "release: server $rid"
  dotnet publish src/KaiteAtete.Server/KaiteAtete.Server.csproj "${common[@]}" -r $rid -p:PublishReadyToRun="$R2R" \
    -o "$STAGE/$name" >"$STAGE/server.log" 2>&1 || { cat "$STAGE/server.log" >&2; exit 1; }
  pack_tar "$DIST/$name.tar.gz" "$STAGE" "$name"
  echo "release: $(du -h "$DIST/$name.tar.gz" | cut -f1) $name.tar.gz"
  # the container image is built from this same output
  if command -v docker >/dev/null 2>&1 && docker info >/dev/null 2>&1; then
    docker build -f deploy/Dockerfile.release -t "kaiteatete-server:$VERSION" "$STAGE/$name"
    echo "release: container image kaiteatete-server:$VERSION"
  else
    echo "release: no container engine answers here (docker info failed): container image skipped"
  fi
}

for rid in "${RIDS[@]}"; do game "$rid"; done
server
shopt -s nullglob
(cd "$DIST" && archives=(kaiteatete-*.tar.gz kaiteatete-*.zip) && sha256sum "${archives[@]}" >SHA256SUMS)
echo "release: $VERSION in dist/ ($(wc -l <"$DIST/SHA256SUMS") archives, SHA256SUMS)"
