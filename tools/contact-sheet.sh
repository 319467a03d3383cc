#!/usr/bin/env bash
# One screenshot per level (the run section halfway down the track), 55 small pictures in one PNG.
# Plays each level in the real window under a virtual screen with the built-in player, a few at a time.
#   tools/contact-sheet.sh [OUT.png]     (default: contact-sheet.png; needs xvfb-run and ImageMagick's montage)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-contact-sheet.png}"
jobs="${STACKFIRE_SHEET_JOBS:-6}"
for tool in xvfb-run montage dotnet; do
  command -v "$tool" >/dev/null 2>&1 || { echo "contact-sheet: $tool is missing (Debian packages xvfb, imagemagick; the .NET SDK)" >&2; exit 1; }
done
dotnet build "$root/src/Stackfire.Desktop/Stackfire.Desktop.csproj" -c Release -nologo -v quiet >/dev/null
dll="$root/src/Stackfire.Desktop/bin/Release/net10.0/stackfire.dll"
work="$(mktemp -d "${TMPDIR:-/tmp}/stackfire-sheet.XXXXXX")"
trap 'rm -rf -- "$work"' EXIT

shoot() {
  local n="$1" dir="$work/$1"
  mkdir -p "$dir/data" "$dir/shots"
  local shot; shot="$(printf '%s/shots/level%02d-3-RunSection-midtrack.png' "$dir" "$n")"
  xvfb-run -a -s "-screen 0 540x960x24" dotnet "$dll" --data-dir "$dir/data" --level "$n" --autoplay --seed "$n" \
    --screenshots "$dir/shots" --seconds 240 >/dev/null 2>&1 &
  local pid=$!
  # Stop the level once its picture is taken.
  for _ in $(seq 1 480); do
    [ -s "$shot" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.5
  done
  sleep 0.5
  pkill -TERM -P "$pid" 2>/dev/null || true; kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  if [ -s "$shot" ]; then cp "$shot" "$work/$(printf 'level-%02d.png' "$n")"; else echo "contact-sheet: level $n left no picture" >&2; fi
}
export -f shoot; export work dll
seq 1 55 | xargs -P "$jobs" -I{} bash -c 'shoot {}'
pics=("$work"/level-*.png)
montage "${pics[@]}" -set label '%t' -pointsize 14 -tile 11x5 -geometry 150x267+4+4 -background '#20242c' -fill white "$out"
echo "contact-sheet: wrote $out (${#pics[@]} levels)"
