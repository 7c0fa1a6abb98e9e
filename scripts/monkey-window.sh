#!/bin/bash
# Plays the game window under Xvfb with random clicks, drags, right drags and Escape from xdotool,
# then prints the warnings and errors of its log. Presses are held for a moment: a press and
# release that arrive within one frame are not seen by the window's input polling.
# Usage: scripts/monkey-window.sh [FRAMES] [DATA_DIR]. Needs: xvfb xauth xdotool libgl1 libgl1-mesa-dri libegl1.
set -u
FRAMES=${1:-1500}
DATA=${2:-/tmp/monkeydata}
rm -rf "$DATA"
cd "$(dirname "$0")/.."
dotnet build app -v q >/dev/null || exit 1
clicks() {
  sleep 4
  for i in $(seq 1 400); do
    x=$((RANDOM % 1280)); y=$((RANDOM % 720))
    xdotool mousemove $x $y
    case $((RANDOM % 6)) in
      0) xdotool mousedown 1; sleep 0.05; xdotool mousemove $(( (x + RANDOM % 200) % 1280 )) $(( (y + RANDOM % 200) % 720 )); sleep 0.05; xdotool mouseup 1;;
      1) xdotool key Escape;;
      2) xdotool mousedown 3; sleep 0.05; xdotool mousemove $(( (x + RANDOM % 100) % 1280 )) $y; sleep 0.05; xdotool mouseup 3;;
      *) xdotool mousedown 1; sleep 0.05; xdotool mouseup 1;;
    esac
    sleep 0.05
  done 2>/dev/null
}
export -f clicks
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "clicks & dotnet run --no-build --project app -- --frames $FRAMES --data-dir '$DATA'; rc=\$?; kill %1 2>/dev/null; exit \$rc" >/dev/null 2>&1
rc=$?
echo "exit code $rc"
grep -E "\[(warning|error)\]" "$DATA/logs/boneroll.log"
! grep -q "\[error\]" "$DATA/logs/boneroll.log" && [ $rc -eq 0 ]
