#!/usr/bin/env bash
# Load by hand: ROOMS rooms of PLAYERS headless clients, each a process of its own, against the standalone
# server. Every room gets its own stake, so its clients meet only each other; within a room they start
# a little apart, as people come. Prints each room's places, then the wall time and the server's CPU and
# peak memory for the run. Usage: bash tools/clients.sh [ROOMS] [PLAYERS]
set -uo pipefail
rooms=${1:-10}
players=${2:-4}
case $players in 2) play=two ;; 4) play=four ;; *) echo "PLAYERS is 2 or 4" >&2; exit 2 ;; esac
cd "$(dirname "$0")/.."
for project in src/Brindor.Server src/Brindor.Desktop; do dotnet build "$project" -c Release -nologo -v q >/dev/null || exit 1; done
work=$(mktemp -d /tmp/brindor-clients-XXXXXX)
port=$(( 20000 + RANDOM % 20000 ))
dotnet src/Brindor.Server/bin/Release/net10.0/Brindor.Server.dll --urls "http://127.0.0.1:$port" --data-dir "$work/host" >"$work/host.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null' EXIT
for _ in $(seq 1 100); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done

start=$(date +%s.%N)
read -r u0 s0 < <(awk '{print $14, $15}' "/proc/$server/stat")
pids=()
for ((p = 0; p < players; p++)); do
  for ((r = 0; r < rooms; r++)); do
    dir="$work/r$r-p$p"
    mkdir -p "$dir"
    timeout 600 dotnet src/Brindor.Desktop/bin/Release/net10.0/Brindor.Desktop.dll --headless --server "http://127.0.0.1:$port" \
      --data-dir "$dir/data" --guest "load-$r-$p-$$" --play "$play" --mode classic --stake $((r + 1)) >"$dir/out" 2>"$dir/err" &
    pids+=($!)
  done
  sleep 1.5
done
failed=0
for pid in "${pids[@]}"; do wait "$pid" || failed=$((failed + 1)); done
end=$(date +%s.%N)
read -r u1 s1 < <(awk '{print $14, $15}' "/proc/$server/stat")
peak=$(awk '/VmHWM/ {print $2}' "/proc/$server/status")
tick=$(getconf CLK_TCK)

agreed=0
for ((r = 0; r < rooms; r++)); do
  first="" same=1
  for ((p = 0; p < players; p++)); do
    line=$(tail -n 1 "$work/r$r-p$p/out")
    places=$(sed -nE 's/.*"places":(\[[^]]*\]).*/\1/p' <<<"$line")
    me=$(sed -nE 's/.*"me":"([^"]*)".*/\1/p' <<<"$line")
    [[ -z $places || $places != *"\"$me\""* ]] && same=0
    [[ -z $first ]] && first=$places
    [[ $places != "$first" ]] && same=0
  done
  echo "room $r places=${first:-none} agreed=$same"
  agreed=$((agreed + same))
done
awk -v s0="$start" -v s1="$end" -v c="$(( (u1 - u0) + (s1 - s0) ))" -v t="$tick" -v m="$peak" -v a="$agreed" -v n="$rooms" -v f="$failed" -v k="${#pids[@]}" \
  'BEGIN { w = s1 - s0; printf "clients=%d rooms=%d failed=%d rooms_agreed=%d wall_s=%.1f server_cpu_pct=%.1f server_peak_rss_mb=%.1f\n", k, n, f, a, w, c / t / w * 100, m / 1024 }'
[[ $failed -eq 0 && $agreed -eq $rooms ]] || { echo "logs in $work" >&2; exit 1; }
rm -rf "$work"
