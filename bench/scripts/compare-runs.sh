#!/usr/bin/env bash
# Plays every recorded finishing run headless with two builds of the program and compares their
# logs and saved progress byte for byte. A change meant only to make the game faster must leave
# every run exactly as it was.
#   bench/scripts/compare-runs.sh BASELINE_DIR [CANDIDATE_DIR]
# Each DIR is a build output folder holding the Zarvo program (CANDIDATE_DIR defaults to this tree's
# Release build).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
base=${1:?usage: compare-runs.sh BASELINE_DIR [CANDIDATE_DIR]}
cand=${2:-$root/src/Zarvo.Desktop/bin/Release/net10.0}
export ALSOFT_DRIVERS=null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
scene_of() {
  case "$1" in
    m?l?) echo "M${1:1:1} L${1:3:1}" ;;
    first_session) echo "" ;;
    menu_*) echo "ZV QM MENU" ;;
    *) local m=${1%_l*}; echo "${m}_L${1##*_l}" ;;
  esac
}
fail=0
for script in "$root"/tests/Zarvo.Game.Tests/Levels/scripts/*.txt "$root"/tests/Zarvo.Game.Tests/Launch/scripts/*.txt "$root"/tests/Zarvo.Game.Tests/FrontEnd/scripts/*.txt; do
  name=$(basename "$script" .txt)
  scene=$(scene_of "$name")
  last=$(grep -Eo '^[0-9]+' "$script" | sort -n | tail -1)
  # The last input is not the end: a run still runs on to its goal (up to ten seconds).
  frames=$((last + 900))
  for side in base cand; do
    dir=$base; [ $side = cand ] && dir=$cand
    # The menu's scripts play a player who has been here before, as their tests do: no name prompt over the menu.
    if [[ $name == menu_* ]]; then
      mkdir -p "$work/$side-$name"
      printf '%s\n' '{ "format": "zarvo-prefs", "version": 1, "ints": { "Coins": 345 }, "texts": { "UserName": "Nova" } }' > "$work/$side-$name/prefs.json"
    fi
    args=(--headless --frames "$frames" --input "$script" --seed 7 --data-dir "$work/$side-$name" --log "$work/$side-$name.log" --dump-prefs)
    [ -n "$scene" ] && args+=(--scene "$scene")
    "$dir/Zarvo" "${args[@]}" > "$work/$side-$name.prefs" 2>/dev/null || echo "$name: $side exited with $?"
  done
  # Two runs that both stop short would compare equal and prove nothing: a level's run must reach its goal.
  if [[ $name == m?l? ]] && ! grep -q "\"levelStars$(( (${name:1:1} - 1) * 8 + ${name:3:1} ))\": 3" "$work/cand-$name.prefs"; then
    echo "UNFINISHED $name: no three stars in the saved progress after $frames frames"; fail=1
  elif cmp -s "$work/base-$name.log" "$work/cand-$name.log" && cmp -s "$work/base-$name.prefs" "$work/cand-$name.prefs"; then
    echo "same      $name ($(wc -l < "$work/cand-$name.log") log lines)"
  else
    echo "DIFFERENT $name"; diff "$work/base-$name.log" "$work/cand-$name.log" | head -5; fail=1
  fi
done
exit $fail
