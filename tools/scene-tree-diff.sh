#!/usr/bin/env bash
# Builds every registered scene headlessly at a git ref (main by default) and in the working tree, writes each
# scene's tree (objects in order, their activity and places to the bit, every component with its state) and
# compares the two: the exact check that a layout rewrite kept names, hierarchy, components and places. Places
# that moved by a float's last bit show here and nowhere in tools/tour-diff.sh's pictures.
# Usage: tools/scene-tree-diff.sh [REF]   (keeps its trees in artifacts/scene-tree-diff/; exit code 1 if any differ)
set -euo pipefail

cd "$(dirname "$0")/.."
root="$PWD"
ref="${1:-main}"
out="$root/artifacts/scene-tree-diff"
probe="tests/Game.Tests/Screens/SceneTreeDumpProbe.cs"
rm -rf "$out"
mkdir -p "$out/before" "$out/after"

dump() { # dump SOURCE_TREE TREES_DIR
    local tree="$1" trees="$2"
    cp "$root/tools/SceneTreeDump.cs.txt" "$tree/$probe"
    if ! TREE_DUMP_DIR="$trees" dotnet test "$tree/tests/Game.Tests" --filter "FullyQualifiedName~SceneTreeDumpProbe" -nologo >"$trees.log" 2>&1; then
        rm -f "$tree/$probe"
        tail -20 "$trees.log"
        echo "scene-tree-diff: the scenes could not be built in $tree (log in $trees.log)"
        exit 2
    fi
    rm -f "$tree/$probe"
}

base="$(mktemp -d)"
trap 'rm -f "$root/$probe"; git -C "$root" worktree remove --force "$base" >/dev/null 2>&1 || true' EXIT
git -C "$root" worktree add -q --detach "$base" "$ref"

dump "$base" "$out/before"
dump "$root" "$out/after"

differences="$out/differences.txt"
if diff -r -U2 "$out/before" "$out/after" >"$differences"; then
    echo "scene-tree-diff: all $(ls "$out/after" | grep -c '\.txt$') scene trees identical to $ref"
    exit 0
fi
grep -E '^(Only in|diff )' "$differences" | awk '/^diff /{ n = split($NF, p, "/"); print "differs: " p[n]; next } { print }'
echo "scene-tree-diff: scene trees differ from $ref (the differences are in $differences)"
exit 1
