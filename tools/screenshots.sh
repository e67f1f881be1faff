#!/usr/bin/env bash
# Takes the race screenshots kept in docs/screenshots: a mission, a four-player free-for-all, a split-screen lap race
# and a dark mission, each at the countdown, mid-race and at the result, at 1280x720 and 1920x1080, under a virtual
# display of its own. Usage: tools/screenshots.sh [output folder]   (needs xvfb-run; builds the game in Release)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots}"
mkdir -p "$out"
dotnet build src/OutOfSight.Desktop -c Release -v q -nologo >/dev/null
game="src/OutOfSight.Desktop/bin/Release/net10.0/OutOfSight.dll"

shoot() { # name size countdown-time race-time options...
  local name=$1 size=$2 t0=$3 t1=$4; shift 4
  local w=${size%x*} h=${size#*x}
  LP_NUM_THREADS=${LP_NUM_THREADS:-2} xvfb-run -a -s "-screen 0 ${w}x${h}x24" timeout 900 dotnet "$game" --window "$size" --full-quality --autopilot --seed 3 "$@" \
    --screenshot "$t0" "$out/$name-countdown-$size.png" --screenshot "$t1" "$out/$name-race-$size.png" \
    --screenshot-at-end "$out/$name-result-$size.png" >/dev/null 2>&1 || echo "$name $size: exit $?" >&2
}

for size in ${SIZES:-1280x720 1920x1080}; do
  shoot mission "$size" 8 20 --mode mission &
  shoot ffa "$size" 8 20 --mode ffa --players 4 &
  shoot race "$size" 8 25 --mode race --players 2 --bots 2 &
  shoot dark "$size" 8 20 --mode mission --track 2OfficeTrack_1 --dark &
done
wait
ls -1 "$out"
