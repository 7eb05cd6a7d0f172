#!/usr/bin/env bash
# Press to sound: publishes the game as it ships, starts a private PulseAudio server whose only output is a null sink
# (paced by the system clock, as a sound card is), and runs the window bench's sound mode under Xvfb: Space pressed
# through the X server at random moments in matches, the sink's output recorded, each bat crack found in it and timed
# from its press. Prints the median, p99 and worst in ms. Needs pulseaudio (apt-get install pulseaudio).
#   bench/sound.sh [--cracks N] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/sound
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -o "$out/game" -v quiet -nologo
dotnet build bench/Window -c Release -v quiet -nologo

run=$(mktemp -d)
export PULSE_RUNTIME_PATH="$run/runtime" HOME="$run/home" PULSE_SERVER="unix:$run/native"
mkdir -p "$PULSE_RUNTIME_PATH" "$HOME"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disable-shm=yes \
    -L "module-null-sink sink_name=cap rate=44100 channels=1" \
    -L "module-native-protocol-unix socket=$run/native auth-anonymous=1" >"$run/pulse.log" 2>&1 &
pulse=$!
trap 'kill "$pulse" 2>/dev/null || true; wait "$pulse" 2>/dev/null || true; rm -rf "$run"' EXIT
for _ in $(seq 50); do [ -S "$run/native" ] && break; sleep 0.1; done

xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet bench/Window/bin/Release/net10.0/CreaseRush.WindowBench.dll sound --game "$out/game/CreaseRush.dll" "$@"
