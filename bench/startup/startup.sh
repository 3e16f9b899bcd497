#!/usr/bin/env bash
# Start-up time: how long each build takes from process start to its first frame (the login screen),
# on an existing data folder and on a fresh one, under a private virtual screen.
#   bench/startup/startup.sh [-n ROUNDS] COMMAND [COMMAND...]
# A COMMAND is one string that starts the game, split on spaces, e.g.
#   bench/startup/startup.sh "dotnet src/Tavrel.Desktop/bin/Release/net10.0/Tavrel.dll" artifacts/release/linux-x64/Tavrel
# Each round runs every command on its existing folder, then on a fresh one, in turn (A B A B ...),
# so that a comparison holds while the machine's load drifts. Prints the median, min and max of the
# game's own "First frame after N ms from process start" for each command and folder.
set -euo pipefail
rounds=9
if [[ ${1:-} == -n ]]; then rounds=$2; shift 2; fi
(($#)) || { sed -n 2,9p "$0"; exit 2; }
work=$(mktemp -d)
. "$(dirname "$0")/../../release/private-display.sh"
private_display startup "$work" 150
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

# One start: prints its first-frame milliseconds, or fails with the game's log.
first_frame() {
  local data=$1; shift
  local log="$work/last.log"
  DISPLAY=$display PULSE_SERVER="unix:$work/no-sound" timeout 120 "$@" --data-dir "$data" --frame-stats 2 >"$log" 2>&1 || true
  local ms
  ms=$(sed -n 's/.*First frame after \([0-9]*\) ms from process start.*/\1/p' "$log" | head -1)
  [ -n "$ms" ] || { echo "startup: no first frame from $*:" >&2; cat "$log" >&2; return 1; }
  echo "$ms"
}

cmds=("$@")
for i in "${!cmds[@]}"; do
  read -r -a cmd <<<"${cmds[$i]}"
  first_frame "$work/existing-$i" "${cmd[@]}" >/dev/null  # makes the folder, and warms the disk cache
done
for round in $(seq 1 "$rounds"); do
  for i in "${!cmds[@]}"; do
    read -r -a cmd <<<"${cmds[$i]}"
    first_frame "$work/existing-$i" "${cmd[@]}" >>"$work/existing-$i.ms"
    rm -rf "$work/fresh"
    first_frame "$work/fresh" "${cmd[@]}" >>"$work/fresh-$i.ms"
  done
done

stats() { sort -n "$1" | awk '{ v[NR] = $1 } END { printf "median %5d ms   min %5d   max %5d   (%d runs)\n", (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2), v[1], v[NR], NR }'; }
echo "first frame from process start; load average $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
for i in "${!cmds[@]}"; do
  echo "${cmds[$i]}"
  printf '  existing folder: %s\n' "$(stats "$work/existing-$i.ms")"
  printf '  fresh folder:    %s\n' "$(stats "$work/fresh-$i.ms")"
done
