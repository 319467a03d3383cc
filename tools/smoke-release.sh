#!/usr/bin/env bash
# Unpacks the Linux release archive into a temporary folder and plays it from there, with a temporary HOME,
# as a player would: --version, headless autoplay for a while (recorded, then replayed), a few frames in a window
# (when xvfb-run is there).
#   tools/smoke-release.sh dist/stackfire-VERSION-linux-x64.tar.gz [SECONDS]
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
seconds="${2:-30}"
tmp="$(mktemp -d "${TMPDIR:-/tmp}/stackfire-smoke.XXXXXX")"
trap 'rm -rf -- "$tmp"' EXIT
mkdir -p "$tmp/home" "$tmp/elsewhere"
tar -C "$tmp" -xzf "$archive"
program="$(find "$tmp" -maxdepth 2 -name stackfire -type f -perm -u+x | head -n1)"
[ -n "$program" ] || { echo "smoke: no program in $archive" >&2; exit 1; }
fail() { echo "smoke: $*" >&2; exit 1; }
# Only what a player's desktop session would have: no XDG folders set, HOME a fresh folder.
run() { (cd "$tmp/elsewhere" && env -i PATH=/usr/bin:/bin HOME="$tmp/home" STACKFIRE_NETWORK=up ${DISPLAY:+DISPLAY=$DISPLAY} "$@"); }

run "$program" --version | grep -q '^Stackfire ' || fail "--version did not name the game"
run "$program" --headless --autoplay --seconds "$seconds" --events --record "$tmp/run.sfrec" > "$tmp/events.txt" || fail "the headless run failed"
grep -q ' scene-loaded index=1$' "$tmp/events.txt" || fail "the headless run never reached level 1"
# The recording's header and the replay's flags go through JSON reflection, which a trimmed build can lose.
run "$program" --headless --replay "$tmp/run.sfrec" > /dev/null 2> "$tmp/replay.txt" || { cat "$tmp/replay.txt" >&2; fail "the replay failed"; }
grep -q 'the events match the recording' "$tmp/replay.txt" || { cat "$tmp/replay.txt" >&2; fail "the replay did not match its recording"; }
[ -f "$tmp/home/.local/share/stackfire/progress.db" ] || fail "no save in ~/.local/share/stackfire"
[ -f "$tmp/home/.local/state/stackfire/stackfire.log" ] || fail "no log in ~/.local/state/stackfire"
if command -v xvfb-run >/dev/null 2>&1; then
  run xvfb-run -a -s "-screen 0 540x960x24" "$program" --autoplay --frames 90 --screenshot "$tmp/last.png" >/dev/null \
    || fail "the window run failed"
  [ -s "$tmp/last.png" ] || fail "the window run drew nothing"
fi
echo "smoke: $(basename "$archive") plays from $(dirname "$program") ($(wc -l < "$tmp/events.txt") event lines in ${seconds} s of play)"
find "$tmp/home" -type f | sed "s|^$tmp/home|  ~|" | sort
