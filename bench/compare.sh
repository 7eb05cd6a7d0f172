#!/usr/bin/env bash
# The figures of the game against two floors: a bare Raylib-cs program that opens the same 540x960 window, loads the
# same font and draws a scene like a match's, and the same program with the library's default font (the plain bare).
# Start-up to the first frame (first starts with no atlas and no start-up profile, then warm ones), frame times, peak
# resident memory and managed bytes per frame, medians over rounds that alternate the three, under Xvfb.
#   bench/compare.sh [--runs N] [--warm-up N] [--cold-runs N] [--seconds S] [--external-service]
# By default each game starts the demo league service as its child process (the game does so when no data service is
# named); --external-service starts one league service apart instead and points every game start at it.
# Both are published the way the game ships (Release, ReadyToRun for linux-x64) into artifacts/compare/.
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/compare
rid=linux-x64
dotnet publish src/Desktop -c Release -r "$rid" --self-contained false -o "$out/game" -v quiet -nologo
dotnet publish bench/Bare -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out/bare" -v quiet -nologo
dotnet build bench/Window -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet bench/Window/bin/Release/net10.0/CreaseRush.WindowBench.dll compare \
    --game "$out/game/CreaseRush.dll" --bare "$out/bare/CreaseRush.Bare.dll" "$@"
