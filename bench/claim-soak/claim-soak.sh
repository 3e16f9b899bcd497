#!/usr/bin/env bash
# The real game against a platform server that fails every claim: signs in, plays one run (the ship
# left to itself), and leaves the result panel retrying the claim; every 15 s it writes the attempts
# so far and the game's resident and anonymous memory (VmRSS, RssAnon from /proc), until ATTEMPTS.
#   bench/claim-soak/claim-soak.sh [-o OUT] ATTEMPTS GAME [ARGS...]
# GAME starts a program taking the game's switches: a built Tavrel (artifacts/release/linux-x64/Tavrel)
# or "dotnet src/Tavrel.Desktop/bin/Debug/net10.0/Tavrel.dll". Samples go to OUT/samples ("seconds
# attempts rss_kb anon_kb"); about 4 s an attempt, so 300 take some 20 minutes. Quote a figure only
# taken under `flock /work/bench.lock`.
set -euo pipefail
out=""
while [[ ${1:-} == -* ]]; do
  case $1 in -o) out=$2 ;; *) sed -n 2,9p "$0"; exit 2 ;; esac
  shift 2
done
(($# >= 2)) || { sed -n 2,9p "$0"; exit 2; }
attempts=$1; shift
here=$(cd "$(dirname "$0")" && pwd)
work=${out:-$(mktemp -d)}
mkdir -p "$work/data" "$work/home"
. "$here/../../release/private-display.sh"
private_display claim-soak "$work" 160
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
echo 0 >"$work/attempts"
python3 "$here/failing-server.py" "$port" "$work/attempts" &
server=$!
export DISPLAY=$display XDG_CONFIG_HOME=$work/home/config XDG_DATA_HOME=$work/home/share PULSE_SERVER=unix:$work/no-sound
"$@" --data-dir "$work/data" --width 540 --height 960 --server-url "http://127.0.0.1:$port" --signing-key SoakKey123 >"$work/game.log" 2>&1 &
game=$!
trap 'kill "$game" 2>/dev/null || true; sleep 1; kill "$server" "$xvfb" 2>/dev/null || true' EXIT

# Waits for a line of the game's log, or fails with the log.
await() {
  for _ in $(seq 1 120); do grep -q "$1" "$work/game.log" && return 0; kill -0 "$game" 2>/dev/null || break; sleep 1; done
  echo "claim-soak: no '$1'"; tail -20 "$work/game.log"; exit 1
}
await "Scene 0 (Login) loaded"
window=$(xdotool search --sync --onlyvisible --name '^Tavrel$' | head -1)
sleep 3 # the login panel's pop-in
xdotool windowfocus --sync "$window"
xdotool type --delay 60 PK7XQ2MB; xdotool key Tab; xdotool type --delay 60 soakpassword; xdotool key Return
await "Scene 1 (Menu) loaded"
sleep 4
xdotool key Tab; sleep 0.5; xdotool key Return # PLAY
await "Scene 2 (Game) loaded"

echo "seconds attempts rss_kb anon_kb" >"$work/samples"
start=$(date +%s)
while kill -0 "$game" 2>/dev/null; do
  done_so_far=$(cat "$work/attempts")
  echo "$(($(date +%s) - start)) $done_so_far $(awk '/^VmRSS/{r=$2} /^RssAnon/{a=$2} END{print r, a}' "/proc/$game/status")" >>"$work/samples"
  ((done_so_far >= attempts)) && break
  sleep 15
done
cat "$work/samples"
