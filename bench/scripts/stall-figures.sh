#!/usr/bin/env bash
# Stalls, headless, for one or more published builds side by side (same run):
#   - the frame of the logo-to-menu switch (the worst frame after the first of a 600-frame run);
#   - the other switches a player makes: menu to a level and to each mode, a level to the menu,
#     to the next level and to itself again (the restart once the clock has run out), a mode to
#     the menu (each switch comes after the first two seconds of the scene it leaves, so the worst
#     frame after them is the switch or the first frames of the new scene);
#   - a first session quick off the mark: the logo skipped at once and the first level picked
#     twenty frames after the menu opens, and the recorded first session (the logo left to run);
#   - each level's worst frame after its first two seconds, playing its recorded finishing run.
#   bench/scripts/stall-figures.sh GAME_DIR [GAME_DIR ...]
# Each GAME_DIR holds a published Zarvo whose --stats tells the worst frames (and, where it says so,
# how much of the frame the game thread spent on the CPU: a frame far above it waited, for the
# system or for a slice of the work ahead, which runs on a thread of its own).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
[ $# -ge 1 ] || { echo "usage: stall-figures.sh GAME_DIR [GAME_DIR ...]" >&2; exit 2; }
export ALSOFT_DRIVERS=null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stat_of() {
  sed -n -e "s/^$1: \\([0-9.]*\\) ms at frame \\([0-9]*\\) (\\([0-9.]*\\) ms of it on the CPU).*/\\1 ms (frame \\2, cpu \\3)/p" \
    -e "t" -e "s/^$1: \\([0-9.]*\\) ms at frame \\([0-9]*\\).*/\\1 ms (frame \\2)/p"
}
w=36
printf '%-10s' "figure"; for g in "$@"; do printf " | %-${w}s" "$(basename "$g")"; done; echo
for run in 1 2 3; do
  printf '%-10s' "switch $run"
  for g in "$@"; do
    printf " | %-${w}s" "$("$g/Zarvo" --headless --frames 600 --stats --data-dir "$work/d-$run" 2>&1 | stat_of "worst after the first frame")"
  done; echo
done
# A switch: name, first scene, input script, frames.
switch_row() {
  printf '%-10s' "$1"
  for g in "${games[@]}"; do
    printf " | %-${w}s" "$("$g/Zarvo" --headless --scene "$2" --input "$3" --frames "$4" --stats --data-dir "$work/s-$1-$(basename "$g")" 2>&1 | stat_of "worst after the first two seconds")"
  done; echo
}
games=("$@")
# The menu of a fresh install asks for a name first.
menu_to() { printf '130 text Nova\n132 key Enter\n150 click %s\n160 click %s\n' "$1" "$2" > "$work/$3.txt"; }
menu_to Mission1 "Level 1" menu-level
menu_to KidsButton "Capsule Launch" menu-launch
menu_to EasyButton "Raiba Flight" menu-flight
menu_to KidsButton "Joystick Run" menu-joy
printf '130 click PauseButton\n140 click PauseHome\n' > "$work/level-menu.txt"
# M2 L3's clock gives 150 seconds; then the death screen's restart plays it again.
printf '9200 click RestartButton\n' > "$work/level-retry.txt"
launch=$root/tests/Zarvo.Game.Tests/Launch/scripts/launch_l1.txt
lend=$(grep -Eo '^[0-9]+' "$launch" | sort -n | tail -1)
{ cat "$launch"; echo "$((lend + 200)) click CourseEndPanel/Card/HomeButton"; } > "$work/mode-menu.txt"
# From the logo (a fresh install): any key after its first second, the name, mission 1, level 1.
printf '62 key Right\n70 text Nova\n72 key Enter\n76 click Mission1\n83 click Level 1\n' > "$work/logo-quick.txt"
m1l1=$root/tests/Zarvo.Game.Tests/Levels/scripts/m1l1.txt
end=$(grep -Eo '^[0-9]+' "$m1l1" | sort -n | tail -1)
{ cat "$m1l1"; echo "$((end + 400)) click NextButton"; } > "$work/level-next.txt"
switch_row "menu>level" "ZV QM MENU" "$work/menu-level.txt" 300
switch_row "menu>lnch" "ZV QM MENU" "$work/menu-launch.txt" 300
switch_row "menu>fly" "ZV QM MENU" "$work/menu-flight.txt" 300
switch_row "menu>joy" "ZV QM MENU" "$work/menu-joy.txt" 300
switch_row "level>menu" "M1 L1" "$work/level-menu.txt" 300
switch_row "level>rtry" "M2 L3" "$work/level-retry.txt" 9400
switch_row "mode>menu" "launch_L1" "$work/mode-menu.txt" $((lend + 400))
# The worst frame of this run may fall in the level itself (see M1 L1 below) rather than at the switch.
switch_row "level>next" "M1 L1" "$work/level-next.txt" $((end + 600))
# The worst frame after the first: from the logo, the first is the program's own.
first_row() {
  printf '%-10s' "$1"
  for g in "${games[@]}"; do
    printf " | %-${w}s" "$("$g/Zarvo" --headless --input "$2" --frames "$3" --stats --data-dir "$work/f-$1-$(basename "$g")" 2>&1 | stat_of "worst after the first frame")"
  done; echo
}
first_row "logo>quick" "$work/logo-quick.txt" 200
first_row "first>lvl" "$root/tests/Zarvo.Game.Tests/FrontEnd/scripts/first_session.txt" 700
for script in "$root"/tests/Zarvo.Game.Tests/Levels/scripts/*.txt; do
  name=$(basename "$script" .txt)
  scene="M${name:1:1} L${name:3:1}"
  last=$(grep -Eo '^[0-9]+' "$script" | sort -n | tail -1)
  printf '%-10s' "$scene"
  for g in "$@"; do
    printf " | %-${w}s" "$("$g/Zarvo" --headless --scene "$scene" --input "$script" --frames $((last + 60)) --stats --data-dir "$work/l-$name-$(basename "$g")" 2>&1 | stat_of "worst after the first two seconds")"
  done; echo
done
