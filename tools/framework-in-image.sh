#!/usr/bin/env bash
# Lists the framework assemblies the game maps into its process while it plays a script, and
# says which of them are not compiled into the player's one image (FrameworkInGameImage in
# src/RingRun.Desktop/RingRun.Desktop.csproj). One left out costs speed, not correctness: its
# generic code over the game's types is compiled at run time. Needs a display (DISPLAY, or run
# under xvfb-run -s "-screen 0 1280x2048x24").
#   tools/framework-in-image.sh [SCRIPT]   (default: tools/scripts/hit-and-coin.txt)
# Exit 1 when one is left out, 2 when the game did not run.
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(dirname "$here")
script=$(realpath "${1:-$here/scripts/hit-and-coin.txt}")
project="$root/src/RingRun.Desktop"
player="$project/bin/Release/net10.0/player"

dotnet build "$project" -c Release -v q -nologo >/dev/null
data=$(mktemp -d); seen=$(mktemp)
trap 'rm -rf "$data" "$seen"' EXIT
"$player/RingRun.Desktop" --seed 1 --data-dir "$data" --size 540x960 --script "$script" >/dev/null 2>&1 &
pid=$!
# The maps are read until the game ends: an assembly opened late in the script still counts.
while kill -0 "$pid" 2>/dev/null; do
    grep -oE "$player/[^ ]+\.dll" "/proc/$pid/maps" 2>/dev/null >> "$seen" || true
    sleep 0.2
done
status=0; wait "$pid" || status=$?
# A game that stopped early opened fewer assemblies than a whole script does: no verdict then.
if [ "$status" -ne 0 ] || [ ! -s "$seen" ]; then
    echo "framework-in-image: the game did not play the script to its end (exit $status); try it by hand: $player/RingRun.Desktop --script $script" >&2
    exit 2
fi

kept=$(grep -oE '<FrameworkInGameImage Include="[^"]*"' "$project/RingRun.Desktop.csproj" | sed -E 's/.*Include="([^"]*)"/\1/' | tr ';' '\n')
status=0
for name in $(xargs -n1 basename < "$seen" | sed 's/\.dll$//' | sort -u); do
    case "$name" in System.*|netstandard|mscorlib|Microsoft.Win32.*|Microsoft.VisualBasic*|Microsoft.CSharp) ;; *) continue ;; esac
    if grep -qxF "$name" <<< "$kept"; then echo "in the image:  $name"
    else echo "left out:      $name"; status=1
    fi
done
exit $status
