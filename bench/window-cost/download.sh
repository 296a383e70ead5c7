#!/usr/bin/env bash
# The player's download against a bare Raylib window, in one run: each published for linux-x64 the way
# players get it (the game with the project's settings for a player's build; the bare window plainly
# self-contained), then their size on disk and file count, and the start-up to the first frame of runs that
# alternate between the two (each quits after its first frame): median, spread and the game's ratio.
# Goals: at most 40 MB (stretch 25 MB), no ASP.NET Core inside, first frame no later than the bare window's.
#   bench/window-cost/download.sh [RUNS] [-- PUBLISH-ARGUMENTS...]   (uses $DISPLAY, or starts Xvfb on :98)
# Extra publish arguments go to the game's publish, e.g. `-- -p:PublishAot=false` for the trimmed build.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-21}"; shift || true
[ "${1:-}" = "--" ] && shift
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :98 -screen 0 1280x1024x24 -nolisten tcp -noreset >"$work/xvfb.log" 2>&1 & pids+=($!)
  export DISPLAY=:98; sleep 1
fi
# One idle client stays connected throughout, as a desktop's window manager does: an X server that its
# last client leaves starts itself afresh (Xvfb takes 25-40 ms), and the run that connects next would wait
# for that, longer the sooner it connects after the previous one quit.
command -v xdotool >/dev/null || { echo "download.sh needs xdotool to hold the display" >&2; exit 1; }
xdotool sleep 1000000 >/dev/null 2>&1 & pids+=($!)
dotnet publish src/Quillmark -c Release -r linux-x64 --self-contained -v quiet -o "$work/game" "$@" >/dev/null
dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained -v quiet -o "$work/bare" >/dev/null

folder() { # label, folder
  printf '%-13s %6.1f MB in %4d files, ASP.NET Core assemblies: %d\n' "$1" \
    "$(du -sb "$2" | awk '{print $1 / 1e6}')" "$(find "$2" -type f | wc -l)" "$(find "$2" -name 'Microsoft.AspNetCore.*' | wc -l)"
}
folder "game:" "$work/game"
folder "bare window:" "$work/bare"

seconds() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(((t1 - t0) / 1000)); }
# One run of each first, unmeasured, so that both start from a warm file cache.
"$work/bare/BareWindow" 540 960 1 >/dev/null 2>&1; "$work/game/Quillmark" --size 540x960 --frames 1 --config-dir "$work/config" >/dev/null 2>&1
for _ in $(seq "$runs"); do
  seconds "$work/bare/BareWindow" 540 960 1 >>"$work/bare.us"
  seconds "$work/game/Quillmark" --size 540x960 --frames 1 --config-dir "$work/config" >>"$work/game.us"
done
stats() { sort -n "$1" | awk '{ v[NR] = $1 } END { printf "median %.3f s (%.3f-%.3f)", v[int((NR + 1) / 2)] / 1e6, v[1] / 1e6, v[NR] / 1e6 }'; }
median() { sort -n "$1" | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
echo "first frame, $runs alternating runs each, load average $(cut -d' ' -f1-3 /proc/loadavg):"
echo "  bare window: $(stats "$work/bare.us")"
echo "  game:        $(stats "$work/game.us")"
awk -v g="$(median "$work/game.us")" -v b="$(median "$work/bare.us")" 'BEGIN { printf "  ratio of the medians: %.2f x the bare window\n", g / b }'
