#!/usr/bin/env bash
# How far from its making the game counts a press: the game as it ships (Release, ReadyToRun for linux-x64) runs under
# Xvfb with its press log on, 200 presses (clicks and Space, alternately, at uneven gaps) are made through XTEST at
# moments the bench knows, and each is compared with the moment the game counted it at. Target: ≤ 1 ms median,
# ≤ 2 ms p99.
#   bench/presses.sh [--presses N] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/presses
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -o "$out/game" -v quiet -nologo
dotnet build bench/Window -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet bench/Window/bin/Release/net10.0/CreaseRush.WindowBench.dll presses --game "$out/game/CreaseRush.dll" "$@"
