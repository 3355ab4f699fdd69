#!/usr/bin/env bash
# Plays a published player build (trimmed) through the paths a trimmed build could lose: the
# backend program in its folder signs a player up; the game takes up that kept login at start,
# logs in to its embedded backend and uploads its statistics, which the backend program reads
# back; then a ranked run is played through the pointer (--autoplay). A warning, error or
# exception in the game's log fails it (a machine without sound aside).
#
#   xvfb-run -a tools/check-player-build.sh DIR     DIR: the build, e.g. artifacts/publish/linux-x64
set -euo pipefail

fail() { echo "check-player-build: $*" >&2; exit 1; }
ok() { echo "  ok: $*"; }

[ $# -eq 1 ] || { echo "usage: xvfb-run -a tools/check-player-build.sh DIR" >&2; exit 2; }
dir=$(cd "$1" && pwd)
[ -x "$dir/Sumora" ] && [ -x "$dir/Sumora.Backend" ] || fail "$dir holds no Sumora and Sumora.Backend"
[ -n "${DISPLAY:-}" ] || fail "no display: run it under xvfb-run -a"
work=$(mktemp -d /tmp/sumora-build-check-XXXXXX)
trap 'rm -rf "$work"' EXIT
data=$work/data
mkdir -p "$data"
echo "== player build in $dir"

# POST PORT PATH JSON [HEADER]: the answer's body.
post() {
  local port=$1 path=$2 body=$3 extra=""
  [ $# -lt 4 ] || extra=$4$'\r\n'
  exec 3<>"/dev/tcp/127.0.0.1/$port"
  printf 'POST %s HTTP/1.0\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n%sContent-Length: %d\r\n\r\n%s' \
    "$path" "$extra" "${#body}" "$body" >&3
  sed '1,/^\r$/d' <&3
  exec 3<&-
}
field() { grep -o "\"$1\":\"[^\"]*\"" <<<"$2" | head -1 | cut -d'"' -f4; }

# The backend program, on the database the game's embedded backend opens later.
backend() {
  "$dir/Sumora.Backend" --urls http://127.0.0.1:0 --database "$data/backend.db" >"$work/backend.log" 2>&1 &
  backend_pid=$!
  port=""
  for _ in $(seq 1 100); do
    port=$(grep -o 'listening on http://127\.0\.0\.1:[0-9]*/' "$work/backend.log" | grep -o '[0-9]*/$' | tr -d / || true)
    [ -n "$port" ] && return
    sleep 0.1
  done
  cat "$work/backend.log" >&2
  fail "the backend program did not start"
}
stop_backend() { kill -TERM "$backend_pid"; wait "$backend_pid" || fail "the backend program did not stop cleanly"; }

backend
signup=$(post "$port" /graph/oauth/access_token '{"name":"Checker","email":"checker@example.org","password":"check-the-build-1"}')
token=$(field access_token "$signup")
user=$(field user_id "$signup")
[ -n "$token" ] && [ -n "$user" ] || fail "the backend program's sign-up answered: $signup"
stop_backend
ok "the backend program signs a player up"

# Kept as the game keeps a login, so the next start takes it up.
printf '{"access_token":"%s","user_id":"%s","expires":"%s","granted":["public_profile","email","user_friends"],"declined":[]}' \
  "$token" "$user" "$(date -u -d '+30 days' +%Y-%m-%dT%H:%M:%S+00:00)" >"$data/identity-login.json"
chmod 600 "$data/identity-login.json"
echo '{"version":1,"strings":{},"ints":{"WELCOME_POP_UP_SEEN":1}}' >"$data/prefs.json"

# Home: logs in with the kept login and uploads the statistics; closed as a player's desktop would.
"$dir/Sumora" --data-dir "$work" >"$work/home.txt" 2>&1 &
game=$!
logged_in=""
for _ in $(seq 1 300); do
  grep -q 'AccountEndpoints.* logged in' "$work/home.txt" && { logged_in=1; break; }
  sleep 0.1
done
sleep 2
kill -TERM "$game"
wait "$game" || { cat "$work/home.txt" >&2; fail "the game did not quit cleanly at SIGTERM"; }
[ -n "$logged_in" ] || { cat "$work/home.txt" >&2; fail "the game did not log in with the kept login"; }
ok "the game takes up the kept login and logs in to its embedded backend"

backend
login=$(post "$port" /Client/LoginWithFacebook "{\"TitleId\":\"SUMORA\",\"AccessToken\":\"$token\",\"CreateAccount\":false}")
ticket=$(field SessionTicket "$login")
[ -n "$ticket" ] || fail "the backend program's login answered: $login"
stats=$(post "$port" /Client/GetPlayerStatistics '{"StatisticNames":["numbersPts","numCoins"]}' "X-Authorization: $ticket")
stop_backend
[[ $stats == *'"StatisticName":"numbersPts"'* && $stats == *'"StatisticName":"numCoins"'* ]] \
  || fail "the game's statistics did not reach its backend: $stats"
ok "the game's statistics reached its backend"

timeout 180 "$dir/Sumora" --data-dir "$work" --scene Gameplay --mode numbers --practice false --autoplay 3 >"$work/run.txt" 2>&1 \
  || { cat "$work/run.txt" >&2; fail "the ranked run did not end cleanly"; }
grep -q 'Autoplay answered 3 question(s)\.' "$work/run.txt" || { cat "$work/run.txt" >&2; fail "the ranked run was not played"; }
ok "a ranked run is played through the pointer"

faults=$(grep -hE ' (WARN|ERROR|CRIT) |Exception' "$data"/logs/*.log | grep -v 'No audio device' || true)
[ -z "$faults" ] || fail "the game's log has warnings or errors:"$'\n'"$faults"
ok "the game's log has no warning, error or exception"
