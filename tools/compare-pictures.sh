#!/usr/bin/env bash
# Takes the pictures of tools/scripts/pictures/*.txt with two builds of the game at 1080x1920 and
# compares them pixel by pixel (ImageMagick's compare): the proof that a drawing change leaves
# the picture as it was. Needs a display (DISPLAY, or run under xvfb-run -s "-screen 0 1280x2048x24").
#   tools/compare-pictures.sh BEFORE.dll AFTER.dll [OUT_DIR]
# Each .dll is a build of src/RingRun.Desktop (bin/Release/net10.0/RingRun.Desktop.dll, or what the
# play command runs: bin/Release/net10.0/player/RingRun.Desktop.dll).
set -euo pipefail
before=$(realpath "$1"); after=$(realpath "$2"); out=$(realpath -m "${3:-/tmp/ringrun-pictures}")
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
rm -rf "$out"; mkdir -p "$out/before" "$out/after"
shoot() { # dll dir
    for script in "$here"/scripts/pictures/*.txt; do
        data=$(mktemp -d)
        printf '{ "ints": { "TutorialWasShown": 1, "WasOncePlayed": 1 }, "strings": {} }\n' > "$data/preferences.json"
        (cd "$2" && dotnet "$1" --seed 1 --data-dir "$data" --size 1080x1920 --script "$script" >/dev/null 2>&1) || true
        rm -rf "$data"
    done
}
mkdir -p "$out/before/shots" "$out/after/shots"
shoot "$before" "$out/before"; shoot "$after" "$out/after"
status=0
for picture in "$out"/before/shots/*.png; do
    name=$(basename "$picture")
    differing=$(compare -metric AE "$picture" "$out/after/shots/$name" "$out/diff-$name" 2>&1 || true)
    echo "$name: $differing pixels differ"
    [ "$differing" = "0" ] || status=1
done
exit $status
