#!/usr/bin/env bash
# The window soak on the game as it ships: the window bench published the way the game is (Release, ReadyToRun for
# linux-x64, the game's runtime settings), then its soak mode under Xvfb: the whole game played from the keyboard,
# memory sampled every 30 s, the growth after the warm-up and where it is (by kind of mapping) printed at the end.
#   bench/soak.sh [--minutes N] [--warm-up-minutes W] [--every SECONDS] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/soak
dotnet publish bench/Window -c Release -r linux-x64 --self-contained false -o "$out" -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$out/CreaseRush.WindowBench.dll" soak "$@"
