#!/bin/bash
# A long window run of the built-in player under a virtual screen, watched from outside: the resident memory each
# minute, the main thread's processor time each second, the game events with their wall time, and a recording for
# `bench -- frames`. Then tools/soak/report.py OUT prints the main thread's share of a core per section and the
# memory by minute.
#   tools/soak/window-soak.sh PROGRAM [SECONDS] [OUT]     e.g. the release's stackfire, 1800, /tmp/soak
set -euo pipefail
bin=${1:?usage: window-soak.sh PROGRAM [SECONDS] [OUT]}; secs=${2:-1800}; out=${3:-/tmp/stackfire-soak}
rm -rf "$out" && mkdir -p "$out"
display=:$((90 + RANDOM % 50))
Xvfb "$display" -screen 0 540x960x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 2
DISPLAY=$display "$bin" --autoplay --events --seconds "$secs" --seed 7 --ads always --data-dir "$out/data" --record "$out/run.sfrec" \
  2>"$out/stderr.txt" | while IFS= read -r line; do printf '%s %s\n' "$(date +%s.%N)" "$line"; done > "$out/events.txt" &
sleep 3
pid=$(pgrep -n -x "$(basename "$bin")")
start=$(date +%s); last=-1
while kill -0 "$pid" 2>/dev/null; do
  now=$(date +%s.%N)
  read -r -a st < "/proc/$pid/task/$pid/stat" 2>/dev/null && echo "$now ${st[13]} ${st[14]}" >> "$out/cpu.txt" || true
  minute=$(( ($(date +%s) - start) / 60 ))
  if (( minute != last )); then
    last=$minute
    echo "$now $((minute * 60)) $(awk '/VmRSS/{print $2}' "/proc/$pid/status" 2>/dev/null)" >> "$out/rss.txt"
  fi
  sleep 1
done
wait || true
echo "soak: done; python3 $(dirname "$0")/report.py $out; dotnet run -c Release --project bench -- frames $out/run.sfrec"
