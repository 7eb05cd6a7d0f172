#!/usr/bin/env bash
# Press to photon: publishes the game the way it ships and runs the window bench's photon mode under Xvfb: the resume
# key of a paused match pressed through the X server at random moments, and the first changed picture of the game's
# window timed from the press. Prints the median, p99 and worst in ms and in frames at 60 Hz.
#   bench/photon.sh [--presses N] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/photon
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -o "$out/game" -v quiet -nologo
dotnet build bench/Window -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet bench/Window/bin/Release/net10.0/CreaseRush.WindowBench.dll photon --game "$out/game/CreaseRush.dll" "$@"
