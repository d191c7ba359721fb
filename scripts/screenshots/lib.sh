# Sourced by the screenshot scripts. What a caller may set:
#   SHOTS       where the pictures go (docs/screenshots)
#   SHOTS_SIZE  the window's size, WIDTHxHEIGHT (the game's own default when unset)
#   SHOTS_LONG  1: every player and the made room carry a name of the longest length allowed (10 characters),
#               the widest names a player can pick, to show they fit
shots_dir=${SHOTS:-docs/screenshots}
mkdir -p "$shots_dir"
size_args=()
if [ -n "${SHOTS_SIZE:-}" ]; then size_args=(--size "$SHOTS_SIZE"); fi
shots_long=${SHOTS_LONG:-0}

# the players of the pictures, in the order the scripts use them (the fifth joins the lobby late)
if [ "$shots_long" = 1 ]; then
  shot_names=(おえかきだいすきっこ WWWWWWWWWW 髙橋麗奈子美智代恵理 MMMMMMMMMM ぺんぎんだいすきです)
  shot_room=おえかきクラブのへや
else
  shot_names=(はるか ゆうと みさき こうた そら)
  shot_room=""
fi
# the result and block list previews take their players from here
KAITE_SAMPLE_NAMES=$(IFS=,; echo "${shot_names[*]}")
export KAITE_SAMPLE_NAMES

shot_scripts=$(mktemp -d)
trap_shot_scripts() { rm -rf "$shot_scripts"; }

# shot_script NAME: the path of scripts/screenshots/NAME.script as this run plays it: its pictures written to
# $shots_dir, and with long names the title's entry typing a long name and the room made with a long name
shot_script() {
  local name=$1 out="$shot_scripts/$1.script"
  local edits=(-e "s#docs/screenshots/#$shots_dir/#g")
  if [ "$shots_long" = 1 ]; then
    edits+=(-e "s#^type はるか♪\$#type おえかきだいすき♪#" -e "/^key Backspace\$/a type っこ")
    if [ -n "$shot_room" ]; then
      # the made room's name field holds "ルーム" and four digits: cleared, then the long name typed
      edits+=(-e "/^tap AikotobaBoxField\$/i tap RoomNameBoxField\nkey End\nkey Backspace\nkey Backspace\nkey Backspace\nkey Backspace\nkey Backspace\nkey Backspace\nkey Backspace\nkey Backspace\ntype $shot_room")
    fi
  fi
  # only the title's and the room's scripts hold what the long edits look for
  case $name in
    title | lobby-host) sed "${edits[@]}" "scripts/screenshots/$name.script" > "$out" ;;
    *) sed -e "s#docs/screenshots/#$shots_dir/#g" "scripts/screenshots/$name.script" > "$out" ;;
  esac
  echo "$out"
}

# shot_profile DIR NAME: a profile that has played before and holds NAME, as the title would have left it
shot_profile() {
  mkdir -p "$1"
  printf '{"ints":{"IS_PLAYED":1},"strings":{"PLAYER_NAME":"%s"}}' "$2" > "$1/settings.json"
}
