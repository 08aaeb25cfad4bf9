#!/usr/bin/env bash
# Remakes the README's pictures from the real program: each shot starts a scene with a saved
# player, plays an input script for a while and saves the last frame. Run it after any change to
# the look: `bash tools/screenshots.sh`. Needs the .NET SDK, and either an X display, xvfb-run,
# or nothing (SDL's offscreen driver); ImageMagick and pngquant shrink the pictures when present.
set -euo pipefail
cd "$(dirname "$0")/.."

out=docs/screenshots
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

dotnet build src/Zarvo.Desktop -c Release -v q -nologo >/dev/null
game=(dotnet run --no-build -c Release --project src/Zarvo.Desktop --)

# A player who has been here before: a name, some coins, the first levels done.
write_prefs() {
    mkdir -p "$1"
    cat >"$1/prefs.json" <<'JSON'
{ "format": "zarvo-prefs", "version": 1,
  "ints": { "Coins": 1250, "Character0": 1, "Character1": 1, "level1": 1, "level2": 1, "level3": 1,
            "level4": 1, "level9": 1, "level17": 1, "levelStars1": 3, "levelStars2": 2, "levelStars3": 1 },
  "texts": { "UserName": "Nova" } }
JSON
}

run_game() {
    if [ -n "${DISPLAY:-}" ]; then
        "${game[@]}" "$@"
    elif command -v xvfb-run >/dev/null; then
        xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" "$@"
    else
        SDL_VIDEODRIVER=offscreen "${game[@]}" "$@"
    fi
}

# shot NAME SCENE FRAMES [SCRIPT]: the last of FRAMES frames of SCENE as docs/screenshots/NAME.png.
shot() {
    local name=$1 scene=$2 frames=$3 script=${4:-} data="$work/$1"
    # keep=1: the data folder was made ready by the caller (a kept best run, say).
    [ "${keep:-0}" = 1 ] || write_prefs "$data"
    local args=(--scene "$scene" --frames "$frames" --data-dir "$data" --screenshot "$work/$name.png")
    [ -n "$script" ] && args+=(--input "$script")
    ALSOFT_DRIVERS=null run_game "${args[@]}" >/dev/null
    if command -v convert >/dev/null && convert -version 2>/dev/null | grep -q ImageMagick; then
        convert "$work/$name.png" -resize 640x360 "$work/$name.png"
    fi
    if command -v pngquant >/dev/null; then
        pngquant --force --quality 60-85 --output "$out/$name.png" "$work/$name.png"
    else
        cp "$work/$name.png" "$out/$name.png"
    fi
    echo "$out/$name.png"
}

# A script of menu clicks, one a second from the second second on.
menu_script() {
    local file="$work/$1.txt" at=60; shift
    : >"$file"
    for control in "$@"; do echo "$at click $control" >>"$file"; at=$((at + 60)); done
    echo "$file"
}

runs=tests/Zarvo.Game.Tests/Levels/scripts
modes=tests/Zarvo.Game.Tests/Launch/scripts

shot menu "ZV QM MENU" 90
shot board "ZV QM MENU" 200 "$(menu_script board PlayButton Mission1)"
shot shop "ZV QM MENU" 140 "$(menu_script shop ShopButton)"
shot settings "ZV QM MENU" 140 "$(menu_script settings SettingsButton)"
shot day "M1 L3" 420 "$runs/m1l3.txt"
shot dusk "M2 L3" 600 "$runs/m2l3.txt"
shot night "M3 L3" 600 "$runs/m3l3.txt"
shot launch launch_L1 900 "$modes/launch_l1.txt"
shot flight flight_L1 700 "$modes/flight_l1.txt"
shot glide flight_L2 300
# The level-complete screen: the finishing run of "M1 L3" and a moment more, with the banner in.
complete_at=$(( $(grep -v '^#' "$runs/m1l3.txt" | tail -1 | cut -d' ' -f1) + 400 ))
shot complete "M1 L3" "$complete_at" "$runs/m1l3.txt"

# The best run's ghost: the finishing run kept as the best, then the level played a second late.
best_run() {
    write_prefs "$work/$1"
    ALSOFT_DRIVERS=null "${game[@]}" --headless --scene "M1 L3" --frames "$complete_at" \
        --input "$runs/m1l3.txt" --data-dir "$work/$1" >/dev/null
}
late="$work/late.txt"
grep -v '^#' "$runs/m1l3.txt" | awk '{ $1 = $1 + 45; print }' >"$late"
best_run ghost
keep=1 shot ghost "M1 L3" 400 "$late"
# Watching that best run from the level board, at twice the speed.
best_run watch
keep=1 shot watch "ZV QM MENU" 560 "$(menu_script watch PlayButton Mission1 WatchButton "Level 3")"
du -ch "$out"/*.png | tail -1
