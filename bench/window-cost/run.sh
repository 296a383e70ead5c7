#!/usr/bin/env bash
# What the game's window costs, side by side with a bare Raylib window of the same size, in one run:
#   - CPU (cores) on a screen where nothing moves: the main menu and a board waiting for a side;
#   - CPU on the title screen, whose shine sweeps now and then, and the frames drawn per second there;
#   - start-up to the first frame (a run that quits after its first frame), best of five, for the builds
#     of `dotnet build` and for the self-contained published ones that players download.
# Goals: at rest at most 0.1 core; animated no more than 1.5x the bare window's CPU at 60 fps;
# start-up at most 1.3x the bare window's.
#   bench/window-cost/run.sh [WIDTHxHEIGHT] [SECONDS]   (uses $DISPLAY, or starts Xvfb on :97)
set -euo pipefail
cd "$(dirname "$0")/../.."
size="${1:-540x960}"; seconds="${2:-10}"
width="${size%x*}"; height="${size#*x}"
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :97 -screen 0 1920x1080x24 -nolisten tcp -noreset >"$work/xvfb.log" 2>&1 & pids+=($!)
  export DISPLAY=:97; sleep 1
fi
dotnet build -c Release -v quiet src/Quillmark >/dev/null
dotnet build -c Release -v quiet bench/BareWindow >/dev/null
game="src/Quillmark/bin/Release/net10.0/Quillmark.dll"
bare="bench/BareWindow/bin/Release/net10.0/BareWindow.dll"
ticks=$(getconf CLK_TCK)

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# cores used by a process over $seconds, after it has settled for 3 s
cores() {
  local pid=$1; sleep 3
  local a; a=$(cpu_ticks "$pid"); sleep "$seconds"; local b; b=$(cpu_ticks "$pid")
  awk -v d=$((b - a)) -v t="$ticks" -v s="$seconds" 'BEGIN { printf "%.3f", d / t / s }'
}
channel() { exec 3<>"/dev/tcp/127.0.0.1/$1"; echo "$2" >&3; timeout 5 head -1 <&3 >/dev/null; exec 3>&-; }
frames() { exec 3<>"/dev/tcp/127.0.0.1/$1"; echo "frames" >&3; timeout 5 head -1 <&3 | awk '{print $2}'; exec 3>&-; }
wait_port() { for _ in $(seq 200); do (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0; sleep 0.1; done; return 1; }

dotnet "$bare" "$width" "$height" & pids+=($!); bare_pid=$!
bare_cores=$(cores "$bare_pid"); kill "$bare_pid"

measure_game() { # label, port, setup commands...
  local label=$1 port=$2; shift 2
  dotnet "$game" --size "$size" --automation "$port" --config-dir "$work/config" >"$work/$label.log" 2>&1 & pids+=($!)
  local pid=$!; wait_port "$port"
  for command in "$@"; do channel "$port" "$command"; done
  local f0; f0=$(frames "$port")
  local c; c=$(cores "$pid")
  local f1; f1=$(frames "$port")
  channel "$port" quit; wait "$pid" 2>/dev/null || true
  printf '%-34s %6s cores   %5.1f frames/s run (%s x bare)\n' "$label" "$c" "$(awk -v a="$f0" -v b="$f1" -v s="$((seconds + 3))" 'BEGIN { print (b - a) / s }')" \
    "$(awk -v c="$c" -v b="$bare_cores" 'BEGIN { printf "%.2f", c / b }')"
}

echo "Window ${size}, ${seconds} s a measurement"
printf '%-34s %6s cores\n' "bare Raylib window (60 fps)" "$bare_cores"
measure_game "game: main menu (at rest)" 47301 "click Canvas/MenuScreens/StartCanvas/PlayButton"
measure_game "game: board before a side (rest)" 47302 "click Canvas/MenuScreens/StartCanvas/PlayButton" "click Canvas/MenuScreens/MenuCanvas/Buttons/MultiPlayerButton" "click Canvas/MenuScreens/MultiPlayerCanvas/Buttons/TwoPlayerButton"
measure_game "game: title with its shine" 47303

startup() { # best of five wall-clock seconds
  local best=999
  for _ in 1 2 3 4 5; do
    local t0; t0=$(date +%s.%N); "$@" >/dev/null 2>&1; local t1; t1=$(date +%s.%N)
    best=$(awk -v a="$t0" -v b="$t1" -v m="$best" 'BEGIN { d = b - a; print (d < m ? d : m) }')
  done
  echo "$best"
}
bare_start=$(startup dotnet "$bare" "$width" "$height" 1)
game_start=$(startup dotnet "$game" --size "$size" --frames 1 --config-dir "$work/config")
printf 'start-up to the first frame: bare %.2f s, game %.2f s (%.2f x bare)\n' "$bare_start" "$game_start" "$(awk -v g="$game_start" -v b="$bare_start" 'BEGIN { print g / b }')"

# The same for the self-contained builds for this platform, as a player downloads them.
dotnet publish -c Release -r linux-x64 --self-contained -v quiet -o "$work/game" src/Quillmark >/dev/null
dotnet publish -c Release -r linux-x64 --self-contained -v quiet -o "$work/bare" bench/BareWindow >/dev/null
bare_start=$(startup "$work/bare/BareWindow" "$width" "$height" 1)
game_start=$(startup "$work/game/Quillmark" --size "$size" --frames 1 --config-dir "$work/config")
printf 'start-up, published builds:  bare %.2f s, game %.2f s (%.2f x bare)\n' "$bare_start" "$game_start" "$(awk -v g="$game_start" -v b="$bare_start" 'BEGIN { print g / b }')"
