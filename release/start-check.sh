#!/usr/bin/env bash
# Starts a packed Linux release as a player would: unpacked into a clean folder, with a home of its own and no .NET
# SDK (nor any dotnet) on the PATH, under Xvfb, for a few seconds. Passes when the game exits 0 having drawn its first
# frame, its league service (the program beside it) started, and the league data was read from it.
#   release/start-check.sh ARCHIVE [SECONDS]
set -euo pipefail
archive="$(realpath "$1")"
seconds="${2:-6}"
clean="$(mktemp -d /tmp/crease-rush-release.XXXXXX)"
trap 'rm -rf "$clean"' EXIT

tar -C "$clean" -xzf "$archive"
game="$(find "$clean" -mindepth 2 -maxdepth 2 -name CreaseRush -type f)"
# The only program the game runs besides its service: fontconfig's lookup of the system font.
mkdir -p "$clean/bin" "$clean/home"
ln -s "$(command -v fc-match)" "$clean/bin/fc-match"
if PATH="$clean/bin" command -v dotnet > /dev/null; then
    echo "start-check: dotnet is still reachable on the clean PATH" >&2
    exit 1
fi

status=0
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i HOME="$1" PATH="$2" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$3" --quit-after "$4" --data-dir "$5"' \
    start-check "$clean/home" "$clean/bin" "$game" "$seconds" "$clean/data" > "$clean/output.txt" 2>&1 || status=$?
log="$clean/data/crease-rush.log"
if [ "$status" -ne 0 ] || ! grep -q "First frame" "$log" || ! grep -q "League data: demo service started" "$log" || ! grep -q "GCons IPL Data = " "$log"; then
    echo "start-check: the release did not start cleanly (exit code $status); its output and log:" >&2
    grep -v '^ALSA' "$clean/output.txt" | tail -n 40 >&2 || true
    exit 1
fi
echo "start-check: $(basename "$archive") started from a clean folder without .NET: $(grep -o 'First frame.*' "$log" | head -n 1); $(grep -o 'League data: demo service started at [^ ]*' "$log" | head -n 1), its data read; exit code 0"
