#!/usr/bin/env bash
# CPU of the game at rest: the share of one core the whole process uses over 10 s once a screen has settled,
# offscreen and in a window under a virtual X screen (Xvfb). First the game as ./play builds it, sitting on the
# title (8 s after start); then, through bench/Versefold.FrameProbe --idle, the title, the composing screen with a
# typed line and its caret blinking, the revealed result, and the duet's search with its spinner.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
VERSEFOLD_OFFSCREEN=1 VERSEFOLD_EXIT_AFTER_FRAMES=1 VERSEFOLD_SERVER=http://127.0.0.1:9/ ./play >/dev/null 2>&1 || true   # builds once if needed
dotnet build bench/Versefold.FrameProbe -c Release -v quiet -nologo -clp:NoSummary >/dev/null
probe=bench/Versefold.FrameProbe/bin/Release/net10.0/Versefold.FrameProbe.dll
data=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"; }
trap cleanup EXIT
ticks=$(getconf CLK_TCK)

cpu_of() { awk '{print $14 + $15}' "/proc/$1/stat"; }

measure() { # label, then the environment for the game
  local label=$1; shift
  # No server answers on port 9 (discard): the game does not start its own on the default port.
  env "$@" VERSEFOLD_DATA_DIR="$data" VERSEFOLD_SERVER=http://127.0.0.1:9/ dotnet app/bin/play/Versefold.dll >"$data/$label.log" 2>&1 &
  local pid=$!
  sleep 8
  local a; a=$(cpu_of "$pid"); local t0; t0=$(date +%s%N)
  sleep 10
  local b; b=$(cpu_of "$pid"); local t1; t1=$(date +%s%N)
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$ticks" -v l="$label" \
    'BEGIN { printf "game on the title, %s: %.1f %% of one core\n", l, 100 * ((b - a) / hz) / ((t1 - t0) / 1e9) }'
}

screens() { # then the environment
  for screen in title compose result spinner; do
    env "$@" dotnet "$probe" --idle "$screen" $window 2>/dev/null | tail -1
  done
}

measure offscreen VERSEFOLD_OFFSCREEN=1
window= screens

if command -v Xvfb >/dev/null 2>&1; then
  exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null)
  xvfb_pid=$!
  read -r display <&3
  measure "Xvfb window" DISPLAY=":$display" SDL_VIDEODRIVER=x11
  window=--window screens DISPLAY=":$display" SDL_VIDEODRIVER=x11
fi
