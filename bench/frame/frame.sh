#!/usr/bin/env bash
# What a frame of the game scene costs against an anchor: the host's work per frame (a clock) and the
# processor time the whole process spends a frame (every thread, the GL driver's included), under a
# private virtual screen (software GL there, where the cost is fill); and the memory each holds at
# its last frame (resident and anonymous, from /proc).
#   bench/frame/frame.sh [-n ROUNDS] [-f FRAMES] ANCHOR COMMAND [COMMAND...]
# ANCHOR and each COMMAND are one string that starts a program taking the game's switches, split on
# spaces, e.g. the empty window and two builds:
#   bench/frame/frame.sh bench/Tavrel.EmptyWindow/bin/Release/net10.0/EmptyWindow artifacts/before/Tavrel artifacts/release/linux-x64/Tavrel
# Each round runs the anchor and every command in turn, so that the ratios are taken pair by pair
# while the machine's load drifts. Prints each command's medians and its ratios to the anchor.
set -euo pipefail
rounds=7 frames=600
while [[ ${1:-} == -* ]]; do
  case $1 in -n) rounds=$2 ;; -f) frames=$2 ;; *) sed -n 2,11p "$0"; exit 2 ;; esac
  shift 2
done
(($# >= 2)) || { sed -n 2,11p "$0"; exit 2; }
work=$(mktemp -d)
. "$(dirname "$0")/../../release/private-display.sh"
private_display frame "$work" 150
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

# One run: prints "WORK CPU" in ms and "RSS ANON" in MB, or fails with its log.
run() {
  local data=$1; shift
  local log="$work/last.log"
  DISPLAY=$display PULSE_SERVER="unix:$work/no-sound" timeout 300 "$@" --data-dir "$data" --scene 2 --width 540 --height 960 --fps 60 --frame-stats "$frames" >"$log" 2>&1 || true
  local line
  line=$(sed -n 's/^frame stats: .* work median \([0-9.]*\) ms.* cpu \([0-9.]*\) ms a frame; rss \([0-9]*\) MB (anon \([0-9]*\) MB.*/\1 \2 \3 \4/p' "$log" | head -1)
  [ -n "$line" ] || { echo "frame: no frame stats from $*:" >&2; cat "$log" >&2; return 1; }
  echo "$line"
}

median() { sort -g | awk '{ v[NR] = $1 } END { printf "%.2f", (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }

cmds=("$@")
for i in "${!cmds[@]}"; do mkdir -p "$work/data-$i"; done
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for round in $(seq 1 "$rounds"); do
  for i in "${!cmds[@]}"; do
    read -r -a cmd <<<"${cmds[$i]}"
    read -r w c r a < <(run "$work/data-$i" "${cmd[@]}")
    echo "$w" >>"$work/work-$i"
    echo "$c" >>"$work/cpu-$i"
    echo "$r" >>"$work/rss-$i"
    echo "$a" >>"$work/anon-$i"
    if ((i == 0)); then aw=$w ac=$c; else
      awk -v a="$w" -v b="$aw" 'BEGIN { print a / b }' >>"$work/wratio-$i"
      awk -v a="$c" -v b="$ac" 'BEGIN { print a / b }' >>"$work/cratio-$i"
    fi
  done
done

echo "$frames frames of the game scene at 540x960, 60 fps cap, $rounds rounds; load average after $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
for i in "${!cmds[@]}"; do
  echo "${cmds[$i]}"
  printf '  work median %s ms, cpu %s ms a frame, rss %s MB (anon %s MB)' "$(median <"$work/work-$i")" "$(median <"$work/cpu-$i")" "$(median <"$work/rss-$i")" "$(median <"$work/anon-$i")"
  if ((i > 0)); then
    printf '; x anchor pair by pair: work %s (%s-%s), cpu %s (%s-%s)' \
      "$(median <"$work/wratio-$i")" "$(sort -g "$work/wratio-$i" | head -1)" "$(sort -g "$work/wratio-$i" | tail -1)" \
      "$(median <"$work/cratio-$i")" "$(sort -g "$work/cratio-$i" | head -1)" "$(sort -g "$work/cratio-$i" | tail -1)"
  fi
  echo
done
