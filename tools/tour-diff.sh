#!/usr/bin/env bash
# Tours two builds of the game (a git ref, main by default, and the working tree) and compares every
# picture byte for byte; both runs use the same seed and a fresh data folder, so pictures of an unchanged
# screen are identical. Lists the pictures that differ or exist on one side only; exit code 1 if any do.
# So that no picture depends on the machine's pace, each tour reads its league data from a service of its
# own whose live fixture stands still (one ball a day, from where a fresh demo starts), and starts with its
# atlas already in a cache folder of its own (a first start paints it behind the first frames, as fast as
# the machine goes).
# Usage: tools/tour-diff.sh [REF]   (needs Xvfb; keeps its pictures in artifacts/tour-diff/)
set -euo pipefail

cd "$(dirname "$0")/.."
root="$PWD"
ref="${1:-main}"
out="$root/artifacts/tour-diff"
rm -rf "$out"
mkdir -p "$out"
dotnet build "$root/src/DataServer" -v q -nologo >/dev/null
service_dll="$root/src/DataServer/bin/Debug/net10.0/CreaseRush.DataServer.dll"
service_pid=""

tour() { # tour SOURCE_TREE PICTURES_DIR
    local tree="$1" pictures="$2" scratch url game
    scratch="$(mktemp -d)"
    mkdir -p "$scratch/data" "$scratch/warm-up" "$scratch/cache" "$scratch/service"
    if [ -d "$tree/tools/Tour" ]; then
        dotnet build "$tree/tools/Tour" -v q -nologo >/dev/null
        game="$tree/tools/Tour/bin/Debug/net10.0/CreaseRush.dll"
    else
        dotnet build "$tree/src/Desktop" -v q -nologo >/dev/null
        game="$tree/src/Desktop/bin/Debug/net10.0/CreaseRush.dll"
    fi

    export CREASE_RUSH_CACHE_DIR="$scratch/cache"
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --offline --quit-after 1 --data-dir "$scratch/warm-up" >"$pictures.warm-up.log" 2>&1

    dotnet "$service_dll" --urls http://127.0.0.1:0 --standings-file "$scratch/service/standings.db" --ball-seconds 86400 --no-rate-limits \
        >"$scratch/service/out.txt" 2>"$pictures.service.log" &
    service_pid=$!
    for _ in $(seq 1 300); do
        url="$(sed -n 's/^crease-rush-league-service url=\([^ ]*\) .*/\1/p' "$scratch/service/out.txt")"
        [ -n "$url" ] && break
        sleep 0.1
    done
    [ -n "$url" ] || { echo "tour-diff: the league service did not start (see $pictures.service.log)"; exit 2; }

    export CREASE_RUSH_DATA_SERVER="$url"
    if [ -d "$tree/tools/Tour" ]; then
        xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project "$tree/tools/Tour" -- "$pictures" --data-dir "$scratch/data" >"$pictures.log" 2>&1
    else
        xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --tour "$pictures" --data-dir "$scratch/data" >"$pictures.log" 2>&1
    fi
    unset CREASE_RUSH_DATA_SERVER CREASE_RUSH_CACHE_DIR
    kill "$service_pid"
    wait "$service_pid" 2>/dev/null || true
    service_pid=""
    rm -rf "$scratch"
}

base="$(mktemp -d)"
trap '[ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null; git -C "$root" worktree remove --force "$base" >/dev/null 2>&1 || true' EXIT
git -C "$root" worktree add -q --detach "$base" "$ref"

tour "$base" "$out/before"
tour "$root" "$out/after"

differences="$out/differences.txt"
for picture in "$out"/before/*.png "$out"/after/*.png; do
    name="$(basename "$picture")"
    [ "$name" = contact-sheet.png ] && continue
    if [ ! -f "$out/before/$name" ] || [ ! -f "$out/after/$name" ]; then
        echo "only on one side: $name"
    elif ! cmp -s "$out/before/$name" "$out/after/$name"; then
        echo "differs: $name"
    fi
done | sort -u >"$differences"
if [ -s "$differences" ]; then
    cat "$differences"
    echo "tour-diff: pictures differ from $ref (kept in $out)"
    exit 1
fi
echo "tour-diff: all $(ls "$out/after" | grep -c '\.png$') pictures identical to $ref"
