#!/usr/bin/env bash
# Starts a built game under a private virtual screen until it has drawn frames, and fails unless
# it reached its first frame and exited 0.   release/smoke.sh PATH/TO/Tavrel
set -euo pipefail
exe=$(realpath "$1")
work=$(mktemp -d)
. "$(dirname "$0")/private-display.sh"
private_display smoke "$work" 140
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
status=0
(cd "$work" && DISPLAY=$display PULSE_SERVER="unix:$work/no-sound" timeout 180 "$exe" --data-dir "$work/data" --frame-stats 30) >"$work/game.log" 2>&1 || status=$?
cat "$work/game.log"
grep -q "First frame" "$work/game.log" || { echo "smoke: $exe drew no first frame"; exit 1; }
[ "$status" -eq 0 ] || { echo "smoke: $exe exited $status"; exit 1; }
echo "smoke: $exe reached its first frame and exited 0"
