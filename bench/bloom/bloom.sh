#!/usr/bin/env bash
# What the bloom costs: the host's work per frame in a run of the game scene with bloom on and off,
# under a private virtual screen (software GL there, where the cost is fill).
#   bench/bloom/bloom.sh [-n ROUNDS] [-f FRAMES] COMMAND [COMMAND...]
# A COMMAND is one string that starts the game, split on spaces, e.g.
#   bench/bloom/bloom.sh "dotnet src/Tavrel.Desktop/bin/Release/net10.0/Tavrel.dll" artifacts/release/linux-x64/Tavrel
# Each round runs every command with bloom on, then off, in turn (on off on off ...), so that the
# ratio is taken pair by pair while the machine's load drifts. Prints the median of the game's own
# "work median" (per run, over FRAMES frames at 540x960, 60 fps cap) and the median of the on/off ratios.
set -euo pipefail
rounds=7 frames=600
while [[ ${1:-} == -* ]]; do
  case $1 in -n) rounds=$2 ;; -f) frames=$2 ;; *) sed -n 2,9p "$0"; exit 2 ;; esac
  shift 2
done
(($#)) || { sed -n 2,9p "$0"; exit 2; }
work=$(mktemp -d)
. "$(dirname "$0")/../../release/private-display.sh"
private_display bloom "$work" 150
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

# One run: prints its work median in ms, or fails with the game's log.
work_median() {
  local data=$1; shift
  local log="$work/last.log"
  DISPLAY=$display PULSE_SERVER="unix:$work/no-sound" timeout 300 "$@" --data-dir "$data" --scene 2 --width 540 --height 960 --fps 60 --frame-stats "$frames" >"$log" 2>&1 || true
  local ms
  ms=$(sed -n 's/^frame stats: .* work median \([0-9.]*\) ms.*/\1/p' "$log" | head -1)
  [ -n "$ms" ] || { echo "bloom: no frame stats from $*:" >&2; cat "$log" >&2; return 1; }
  echo "$ms"
}

median() { sort -g | awk '{ v[NR] = $1 } END { printf "%.2f", (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }

cmds=("$@")
for i in "${!cmds[@]}"; do
  for b in 1 0; do
    mkdir -p "$work/data-$i-$b"
    echo "{\"Bloom\":$b,\"Sound\":1,\"Music\":1}" >"$work/data-$i-$b/preferences.json"
  done
done
for round in $(seq 1 "$rounds"); do
  for i in "${!cmds[@]}"; do
    read -r -a cmd <<<"${cmds[$i]}"
    on=$(work_median "$work/data-$i-1" "${cmd[@]}")
    off=$(work_median "$work/data-$i-0" "${cmd[@]}")
    echo "$on" >>"$work/on-$i"
    echo "$off" >>"$work/off-$i"
    awk -v a="$on" -v b="$off" 'BEGIN { print a / b }' >>"$work/ratio-$i"
  done
done

echo "work per frame, $frames frames of the game scene at 540x960, $rounds rounds; load average $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
for i in "${!cmds[@]}"; do
  echo "${cmds[$i]}"
  echo "  bloom on $(median <"$work/on-$i") ms, off $(median <"$work/off-$i") ms; on/off pair by pair: median $(median <"$work/ratio-$i"), min $(sort -g "$work/ratio-$i" | head -1), max $(sort -g "$work/ratio-$i" | tail -1)"
done
