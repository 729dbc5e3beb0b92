#!/usr/bin/env bash
# Runs two builds of the desktop program alternately in one spell, under Xvfb, and prints each run's
# figures line (first_frame_ms, startup_cpu_ms, process_cpu_ms_per_frame, rss_mb, peak_rss_mb) and its
# log's "Memory: resident ..." line, so a change is measured beside the build before it on the same load.
#
# usage: bench/memory/side-by-side.sh OLD_PROGRAM NEW_PROGRAM [ROUNDS]
#   OLD_PROGRAM, NEW_PROGRAM: the Brindor.Desktop executables (src/Brindor.Desktop/bin/Release/net10.0/Brindor.Desktop
#   of two checkouts; build the older one from `git archive REV | tar -x -C DIR` and `dotnet build`).
set -euo pipefail
old=$1 new=$2 rounds=${3:-2}
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
run() {
  local label=$1 program=$2; shift 2
  local data="$scratch/data-$RANDOM" out
  out=$(xvfb-run -a -s "-screen 0 1280x720x24" "$program" --data-dir "$data" "$@" 2>&1 || true)
  echo "$label: $(grep -E '^(first_frame_ms|idle_cpu_pct)=' <<<"$out" | head -1)"
  grep -o 'Memory: resident.*' <<<"$out" | sed 's/^/    /' || true
  rm -rf "$data"
}
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((i = 1; i <= rounds; i++)); do
  for side in old new; do
    program=$old; [ "$side" = new ] && program=$new
    run "$side menu" "$program" --scene MenuScene --screenshot "$scratch/shot.png" --frames 600
    run "$side table" "$program" --scene GameScene --bots 3 --screenshot "$scratch/shot.png" --frames 600
  done
done
for side in old new; do
  program=$old; [ "$side" = new ] && program=$new
  run "$side idle menu" "$program" --scene MenuScene --idle-seconds 10
done
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
