#!/bin/sh
# Takes an edit-mode screenshot of every level in the game window (under Xvfb when no display
# is set), checks that ball, goal and bones can be seen, and writes the screenshots and a
# contact sheet to docs/levels/. Extra arguments go to the command (for example L1_07 or
# --size 1024x768). Needs: xvfb xauth libgl1 libgl1-mesa-dri libegl1.
set -e
cd "$(dirname "$0")/.."
OUT=${LEVEL_SHOTS_DIR:-docs/levels}
dotnet build app/App.csproj -nologo -v q >/dev/null
RUN="dotnet app/bin/Debug/net10.0/boneroll.dll --check-levels content/levels --screenshots $OUT $*"
if [ -n "$DISPLAY" ]; then
    exec $RUN
else
    exec xvfb-run -a -s "-screen 0 1280x720x24" $RUN
fi
