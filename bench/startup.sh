#!/usr/bin/env bash
# Start-up time: from ./play to the game's first drawn frame and to the drawn title, against the bare
# MonoGame window's first frame (bench/Versefold.BareWindow), each run N times in turn (default 7),
# offscreen and with a warm build. Prints the medians in milliseconds.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
dotnet build bench/Versefold.BareWindow -c Release -v quiet -nologo -clp:NoSummary
VERSEFOLD_OFFSCREEN=1 VERSEFOLD_EXIT_AFTER_FRAMES=1 ./play >/dev/null 2>&1 || true   # builds once if needed
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
ms_of() { date -d "$1" +%s%3N; }
bare=() first=() title=()
for _ in $(seq "$runs"); do
  start=$(date +%s%3N)
  out=$(SDL_VIDEODRIVER=offscreen dotnet bench/Versefold.BareWindow/bin/Release/net10.0/Versefold.BareWindow.dll 2>/dev/null | grep "first frame")
  bare+=($(( ${out##* } - start )))

  start=$(date +%s%3N)
  VERSEFOLD_OFFSCREEN=1 VERSEFOLD_EXIT_AFTER_FRAMES=40 VERSEFOLD_DATA_DIR="$data" ./play >"$data/log" 2>&1
  first+=($(( $(ms_of "$(grep -m1 'first frame drawn' "$data/log" | cut -c1-23)") - start )))
  title+=($(( $(ms_of "$(grep -m1 'title drawn' "$data/log" | cut -c1-23)") - start )))
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "bare MonoGame first frame: median $(median "${bare[@]}") ms (${bare[*]})"
echo "./play to the first frame: median $(median "${first[@]}") ms (${first[*]})"
echo "./play to the drawn title: median $(median "${title[@]}") ms (${title[*]})"
