#!/usr/bin/env bash
# Tours two builds of the game (a git ref, main by default, and the working tree) and compares every
# picture byte for byte; both runs use the same seed and a fresh data folder, so pictures of an unchanged
# screen are identical. Lists the pictures that differ or exist on one side only; exit code 1 if any do.
# Usage: tools/tour-diff.sh [REF]   (needs Xvfb; keeps its pictures in artifacts/tour-diff/)
set -euo pipefail

cd "$(dirname "$0")/.."
root="$PWD"
ref="${1:-main}"
out="$root/artifacts/tour-diff"
rm -rf "$out"
mkdir -p "$out"

tour() { # tour SOURCE_TREE PICTURES_DIR
    local tree="$1" pictures="$2" data
    data="$(mktemp -d)"
    if [ -d "$tree/tools/Tour" ]; then
        dotnet build "$tree/tools/Tour" -v q -nologo >/dev/null
        xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project "$tree/tools/Tour" -- "$pictures" --data-dir "$data" >"$pictures.log" 2>&1
    else
        dotnet build "$tree/src/Desktop" -v q -nologo >/dev/null
        xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$tree/src/Desktop/bin/Debug/net10.0/CreaseRush.dll" --tour "$pictures" --data-dir "$data" >"$pictures.log" 2>&1
    fi
    rm -rf "$data"
}

base="$(mktemp -d)"
trap 'git -C "$root" worktree remove --force "$base" >/dev/null 2>&1 || true' EXIT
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
