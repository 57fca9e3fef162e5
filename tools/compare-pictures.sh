#!/usr/bin/env bash
# Takes the pictures of tools/scripts/pictures/*.txt with two builds of the game at 1080x1920 and
# compares them pixel by pixel (ImageMagick's compare): the proof that a drawing change leaves
# the picture as it was. Needs a display (DISPLAY, or run under xvfb-run -s "-screen 0 1280x2048x24").
#   tools/compare-pictures.sh BEFORE.dll AFTER.dll [OUT_DIR]
# Each .dll is a build of src/RingRun.Desktop (bin/Release/net10.0/RingRun.Desktop.dll, or what the
# play command runs: bin/Release/net10.0/player/RingRun.Desktop.dll).
# Exit 0 when every picture is the same, 1 when one differs, 2 when a build could not take them.
set -euo pipefail
before=$(realpath "$1"); after=$(realpath "$2"); out=$(realpath -m "${3:-/tmp/ringrun-pictures}")
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
rm -rf "$out"; mkdir -p "$out/before" "$out/after"
shoot() { # dll dir
    for script in "$here"/scripts/pictures/*.txt; do
        data=$(mktemp -d)
        printf '{ "ints": { "TutorialWasShown": 1, "WasOncePlayed": 1 }, "strings": {} }\n' > "$data/preferences.json"
        local code=0 said why
        said=$(cd "$2" && dotnet "$1" --seed 1 --data-dir "$data" --size 1080x1920 --script "$script" 2>&1 >/dev/null) || code=$?
        rm -rf "$data"
        if [ "$code" -ne 0 ]; then
            # The game's own word on why, else the end of what it said.
            why=$(grep '^ringrun: ' <<< "$said" | tail -n 1 || true)
            echo "compare-pictures: $1 did not play $(basename "$script") to its end (exit $code): ${why:-$(tail -n 3 <<< "$said")}" >&2
            exit 2
        fi
    done
}
mkdir -p "$out/before/shots" "$out/after/shots"
shoot "$before" "$out/before"; shoot "$after" "$out/after"
status=0
shopt -s nullglob
pictures=("$out"/before/shots/*.png)
if [ ${#pictures[@]} -eq 0 ]; then
    echo "compare-pictures: the scripts of $here/scripts/pictures took no pictures" >&2
    exit 2
fi
for picture in "${pictures[@]}"; do
    name=$(basename "$picture")
    if [ ! -f "$out/after/shots/$name" ]; then
        echo "$name: not taken by the second build"
        status=1
        continue
    fi
    differing=$(compare -metric AE "$picture" "$out/after/shots/$name" "$out/diff-$name" 2>&1 || true)
    echo "$name: $differing pixels differ"
    [ "$differing" = "0" ] || status=1
done
exit $status
