#!/usr/bin/env bash
# Stalls, headless, for one or more published builds side by side (same run):
#   - the frame of the logo-to-menu switch (the worst frame after the first of a 600-frame run);
#   - each level's worst frame after its first two seconds, playing its recorded finishing run.
#   bench/scripts/stall-figures.sh GAME_DIR [GAME_DIR ...]
# Each GAME_DIR holds a published Zarvo whose --stats tells the worst frames.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
[ $# -ge 1 ] || { echo "usage: stall-figures.sh GAME_DIR [GAME_DIR ...]" >&2; exit 2; }
export ALSOFT_DRIVERS=null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stat_of() { sed -n "s/^$1: \\([0-9.]*\\) ms at frame \\([0-9]*\\).*/\\1 ms (frame \\2)/p"; }
printf '%-10s' "figure"; for g in "$@"; do printf ' | %-26s' "$(basename "$g")"; done; echo
for run in 1 2 3; do
  printf '%-10s' "switch $run"
  for g in "$@"; do
    printf ' | %-26s' "$("$g/Zarvo" --headless --frames 600 --stats --data-dir "$work/d-$run" 2>&1 | stat_of "worst after the first frame")"
  done; echo
done
for script in "$root"/tests/Zarvo.Game.Tests/Levels/scripts/*.txt; do
  name=$(basename "$script" .txt)
  scene="M${name:1:1} L${name:3:1}"
  last=$(grep -Eo '^[0-9]+' "$script" | sort -n | tail -1)
  printf '%-10s' "$scene"
  for g in "$@"; do
    printf ' | %-26s' "$("$g/Zarvo" --headless --scene "$scene" --input "$script" --frames $((last + 60)) --stats --data-dir "$work/l-$name-$(basename "$g")" 2>&1 | stat_of "worst after the first two seconds")"
  done; echo
done
