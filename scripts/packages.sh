# Sourced by the scripts that install what a fresh Debian machine lacks (scripts/test.sh, scripts/release/ci.sh).
have() { command -v "$1" >/dev/null 2>&1; }

# install_missing WHO PKG...: installs the packages when run as root; otherwise says what WHO misses and fails.
install_missing() {
  local who=$1
  shift
  [ $# -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ]; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "$@" >/dev/null
  else
    echo "$who: missing $* (install them, or run as root)" >&2
    return 1
  fi
}
