#!/usr/bin/env bash
# Checks the Debian package.
#
#   tools/check-deb.sh layout DEB VERSION   what the package holds and declares (tools/package.sh runs it)
#   tools/check-deb.sh install DEB          as root: installs it with apt-get, plays a few frames of
#                                           `sumora` under Xvfb as a player would start it, checks the
#                                           window, the menu entry and where the game kept its data,
#                                           then removes the package and checks the data stayed
#   tools/check-deb.sh fresh DEB [SUITE]    as root: installs it into a new, minimal Debian (bookworm
#                                           unless SUITE is given) made by debootstrap, so nothing but
#                                           the package's Depends is there, and plays a few frames
#
# install needs xvfb-run, xprop and xwininfo (x11-utils) and desktop-file-validate (desktop-file-utils);
# fresh needs debootstrap and a Debian mirror, and takes a few minutes.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)

fail() { echo "check-deb: $*" >&2; exit 1; }
ok() { echo "  ok: $*"; }

layout() {
  local deb=$1 version=$2
  echo "== layout of $(basename "$deb")"
  [ "$(dpkg-deb -f "$deb" Package)" = sumora ] || fail "the package is not called sumora"
  [ "$(dpkg-deb -f "$deb" Version)" = "$version" ] || fail "the package's version is $(dpkg-deb -f "$deb" Version), not $version"
  [ "$(dpkg-deb -f "$deb" Architecture)" = amd64 ] || fail "the package is not for amd64"
  local depends
  depends=$(dpkg-deb -f "$deb" Depends)
  for lib in libgl1 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libasound2 libicu libssl; do
    [[ $depends == *"$lib"* ]] || fail "Depends does not name $lib"
  done
  ok "control: sumora $version amd64, native libraries in Depends"

  local listing
  listing=$(dpkg-deb -c "$deb")
  has() { grep -qE "$1" <<<"$listing" || fail "the package lacks $2"; }
  has '^-rwxr-xr-x root/root .* \./opt/sumora/Sumora$' "an executable /opt/sumora/Sumora"
  has '^lrwxrwxrwx root/root .* \./usr/bin/sumora -> \.\./\.\./opt/sumora/Sumora$' "/usr/bin/sumora"
  has ' \./usr/share/applications/sumora\.desktop$' "the menu entry"
  for size in 16 32 48 64 128 256 512; do
    has " \./usr/share/icons/hicolor/${size}x${size}/apps/sumora\.png$" "the ${size}px icon"
  done
  has ' \./usr/share/doc/sumora/copyright$' "the copyright file"
  has ' \./usr/share/doc/sumora/LICENSE-Quicksand\.txt$' "the font's licence"
  has ' \./opt/sumora/Data/Fonts/Quicksand-Bold\.ttf$' "the font"
  for n in 1 2 3 4 5 6 7; do has " \./opt/sumora/Data/DataFiles/Lv${n}data\.json$" "level file $n"; done
  has ' \./opt/sumora/libcoreclr\.so$' "the .NET runtime"
  ! grep -qE '^[-d].{7}w' <<<"$listing" || fail "a file or folder is writable by everyone"
  ok "files: /opt/sumora, /usr/bin/sumora, menu entry, 7 icons, copyright and licence"

  if command -v desktop-file-validate >/dev/null; then
    local tmp
    tmp=$(mktemp -d)
    dpkg-deb -x "$deb" "$tmp"
    desktop-file-validate "$tmp/usr/share/applications/sumora.desktop" || fail "desktop-file-validate refuses the menu entry"
    rm -rf "$tmp"
    ok "desktop-file-validate accepts the menu entry"
  fi
}

# The window part of install, run under xvfb-run: starts `sumora` the way the menu does, and
# checks its window while it draws.
window() {
  local home=$1 version=$2
  local log=$home/sumora.log
  (cd "$home" && exec sumora --exitAfterFrames 300 --screenshot "$home/shot.png") >"$log" 2>&1 &
  local pid=$! id="" tree
  for _ in $(seq 1 100); do
    tree=$(xwininfo -root -tree 2>/dev/null || true)
    id=$(awk '/"Sumora": \(/ {print $1; exit}' <<<"$tree")
    [ -n "$id" ] && xprop -id "$id" _NET_WM_ICON 2>/dev/null | grep -q 'Icon (16 x 16)' && break
    sleep 0.1
  done
  [ -n "$id" ] || { kill "$pid" 2>/dev/null; cat "$log" >&2; fail "no Sumora window opened"; }
  local class wm_class icon
  class=$(sed -n 's/^StartupWMClass=//p' /usr/share/applications/sumora.desktop)
  wm_class=$(xprop -id "$id" WM_CLASS)
  [[ $wm_class == *"\"$class\"" ]] || fail "the window's WM_CLASS ($wm_class) is not the menu entry's StartupWMClass $class"
  ok "WM_CLASS matches StartupWMClass=$class"
  icon=$(xprop -id "$id" _NET_WM_ICON)
  for size in 16 32 48 64 128; do
    grep -q "Icon ($size x $size)" <<<"$icon" || fail "the window's icon has no $size x $size image"
  done
  ok "the window carries the game's icon (_NET_WM_ICON, 16 to 128 px)"

  # The update check compares the game's version with the embedded backend's answer.
  local address="" answer
  for _ in $(seq 1 50); do
    address=$(grep -o 'Embedded backend answered 200 at http://127\.0\.0\.1:[0-9]*/' "$log" | grep -o '[0-9]*/$' | tr -d / || true)
    [ -n "$address" ] && break
    sleep 0.1
  done
  [ -n "$address" ] || { cat "$log" >&2; fail "the embedded backend did not answer"; }
  exec 3<>"/dev/tcp/127.0.0.1/$address"
  printf 'GET /.netlify/functions/getVersions HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3
  answer=$(cat <&3)
  exec 3<&-
  wait "$pid" || { cat "$log" >&2; fail "sumora exited with an error"; }
  grep -q "Sumora $version started" "$log" || { cat "$log" >&2; fail "the game did not start as version $version"; }
  [[ $answer == *"\"version\":\"$version\""* ]] || fail "the embedded backend announces another version: $answer"
  ok "the game, its backend and the package are all version $version"
}

install() {
  local deb
  deb=$(realpath "$1")
  [ "$(id -u)" -eq 0 ] || fail "install needs root (apt-get install)"
  local version game_version
  version=$(dpkg-deb -f "$deb" Version)
  game_version=${version//\~/-}
  echo "== install $(basename "$deb")"
  if dpkg-query -W -f='${Status}' sumora 2>/dev/null | grep -q "install ok installed"; then
    DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq sumora >/dev/null
  fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$deb" >/dev/null
  trap 'DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq sumora >/dev/null 2>&1 || true' EXIT
  [ "$(command -v sumora)" = /usr/bin/sumora ] || fail "sumora is not on PATH"
  desktop-file-validate /usr/share/applications/sumora.desktop || fail "desktop-file-validate refuses the installed menu entry"
  ok "installed; sumora on PATH; desktop-file-validate accepts the menu entry"

  # A player's home with nothing in it, and no other XDG folders set: the game must find its own.
  local home stamp
  home=$(mktemp -d /tmp/sumora-player-XXXXXX)
  stamp=$home/stamp
  touch "$stamp"
  env -i PATH=/usr/bin:/bin HOME="$home" LANG=C.UTF-8 \
    xvfb-run -a -s "-screen 0 1280x1024x24" "$root/tools/check-deb.sh" window "$home" "$game_version"
  [ -s "$home/shot.png" ] || fail "no screenshot"
  dotnet run --project "$root/tools/PackageCheck" -c Release -- screenshot "$home/shot.png" 540 960 >/dev/null \
    || fail "the screenshot does not show a drawn frame"
  ok "a frame was drawn and captured"

  local data=$home/.local/share/Sumora
  [ -f "$data/backend.db" ] || fail "the embedded backend's database is not in $data"
  [ -n "$(find "$data" -name '*.log*' -print -quit)" ] || fail "the game's log is not in $data"
  [ -z "$(find /opt/sumora -newer "$stamp" -print -quit)" ] || fail "the game wrote into /opt/sumora: $(find /opt/sumora -newer "$stamp")"
  ok "the player's data is in ~/.local/share/Sumora and nothing was written beside the game"

  trap - EXIT
  DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq sumora >/dev/null
  [ ! -e /usr/bin/sumora ] && [ ! -e /opt/sumora/Sumora ] && [ ! -e /usr/share/applications/sumora.desktop ] \
    || fail "removing the package left the game behind"
  [ -f "$data/backend.db" ] || fail "removing the package took the player's data"
  ok "removed; the player's data stayed"
  rm -rf "$home"
}

fresh() {
  local deb suite=${2:-bookworm} system
  deb=$(realpath "$1")
  [ "$(id -u)" -eq 0 ] || fail "fresh needs root (debootstrap, chroot)"
  system=$(mktemp -d /tmp/sumora-fresh-XXXXXX)
  chmod 755 "$system" # apt's own user fetches into it
  trap 'umount "'"$system"'/proc" 2>/dev/null || true; rm -rf "'"$system"'"' EXIT
  echo "== fresh Debian $suite in $system"
  debootstrap --variant=minbase "$suite" "$system" http://deb.debian.org/debian >"$system.log" 2>&1 \
    || { tail -5 "$system.log" >&2; fail "debootstrap failed"; }
  rm -f "$system.log"
  mount -t proc proc "$system/proc"
  cp "$deb" "$system/tmp/"
  local apt=$system/root/apt.log
  chroot "$system" sh -c "apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends /tmp/$(basename "$deb")" >"$apt" 2>&1 \
    || { cat "$apt" >&2; fail "apt-get could not install the package on a fresh $suite"; }
  ok "installed on a fresh $suite with its Depends alone"
  # Xvfb only stands in for the player's display.
  chroot "$system" sh -c "DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends xvfb xauth" >"$apt" 2>&1 \
    || { cat "$apt" >&2; fail "Xvfb could not be installed on a fresh $suite"; }
  chroot "$system" env -i PATH=/usr/bin:/bin HOME=/root LANG=C.UTF-8 \
    xvfb-run -a sumora --exitAfterFrames 30 --screenshot /root/shot.png >"$system/root/sumora.log" 2>&1 \
    || { cat "$system/root/sumora.log" >&2; fail "sumora did not run on a fresh $suite"; }
  [ -f "$system/root/.local/share/Sumora/backend.db" ] || fail "the game kept no data in ~/.local/share/Sumora"
  ok "sumora opened its window, drew 30 frames and kept its data in ~/.local/share/Sumora"
}

case "${1:-}" in
  layout) [ $# -eq 3 ] || fail "usage: check-deb.sh layout DEB VERSION"; layout "$2" "$3" ;;
  install) [ $# -eq 2 ] || fail "usage: check-deb.sh install DEB"; install "$2" ;;
  fresh) [ $# -ge 2 ] || fail "usage: check-deb.sh fresh DEB [SUITE]"; fresh "$2" "${3:-}" ;;
  window) window "$2" "$3" ;;
  *) echo "usage: tools/check-deb.sh layout DEB VERSION | install DEB | fresh DEB [SUITE]" >&2; exit 2 ;;
esac
