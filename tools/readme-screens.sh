#!/usr/bin/env bash
# Remakes the README's screenshots (docs/screens) from the game's own scenes: each screen opened alone with fixed
# data in a real window under Xvfb, captured, and halved to the README's size. Needs xvfb and imagemagick.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Vexhunt.Desktop -v quiet -nologo
game=$(dotnet msbuild src/Vexhunt.Desktop -getProperty:TargetPath)

# README picture -> scene
declare -A scenes=([sign-in]=sign-in [game]=hud-gun [item-menu]=carousel-guns [selected-item]=item-gun [chat]=chat [map-areas]=map [map-real]=map-real)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for picture in "${!scenes[@]}"; do
    shot="$work/$picture.png"
    # The game ends cleanly on SIGTERM, a few seconds after the screenshot was taken.
    xvfb-run -a -s "-screen 0 720x1280x24" timeout -s TERM 10 \
        dotnet "$game" --profile "$work/profile-$picture" --window 540x960 --scene "${scenes[$picture]}" \
        --screenshot-after 6 "$shot" >"$work/$picture.log" 2>&1 || true
    if [[ ! -s "$shot" ]]; then
        echo "no screenshot of ${scenes[$picture]}; its log:" >&2
        cat "$work/$picture.log" >&2
        exit 1
    fi
    convert "$shot" -resize 50% "docs/screens/$picture.png"
    echo "docs/screens/$picture.png <- --scene ${scenes[$picture]}"
done
