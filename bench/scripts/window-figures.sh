#!/usr/bin/env bash
# The window's figures, each against the bare MonoGame window (bench/BareWindow) in the same run,
# under a virtual screen with Mesa's software renderer:
#   - start to first frame on screen (median of several starts, alternating the two programs);
#   - CPU cores held at 60 frames a second, in the menu and in "M1 L1";
#   - full screens of fragments drawn per frame (Mesa's fragment shader count, GALLIUM_HUD).
#   bench/scripts/window-figures.sh [GAME_DIR ...]
# Each GAME_DIR holds a published Zarvo (to compare builds); by default this tree is published.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
export ALSOFT_DRIVERS=null LIBGL_ALWAYS_SOFTWARE=1
publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -o "$2" > "$work/publish.log" 2>&1 || { cat "$work/publish.log"; exit 1; }; }
publish "$root/bench/BareWindow" "$work/bare"
games=("$@")
if [ ${#games[@]} -eq 0 ]; then publish "$root/src/Zarvo.Desktop" "$work/game"; games=("$work/game"); fi

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 &
xvfb=$!
export DISPLAY=$display
sleep 1

# Start to first frame: the wall time of a run that exits once its first frame is on screen (any
# build can be timed so); the game's own figure from --stats is printed too where it has one.
first_frame() { local s e; s=$(date +%s%N); "$@" > /dev/null 2>&1 || true; e=$(date +%s%N); echo $(( (e - s) / 1000000 )); }
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
# CPU seconds and wall seconds of a run: "cpu wall".
cost() { /usr/bin/time -f "%U %S %e" -o "$work/time" "$@" > /dev/null 2>&1 || true; awk '{print $1+$2, $3}' "$work/time"; }
# Cores held while running: the cost of a long run less that of a one-frame run (start-up and exit).
cores() {
  local long short
  long=$(cost "$@" --frames 600); short=$(cost "$@" --frames 1)
  echo "$long $short" | awk '{printf "%.2f", ($1-$3)/($2-$4)}'
}
screens() {
  rm -rf "$work/hud"; mkdir -p "$work/hud"
  GALLIUM_HUD_DUMP_DIR="$work/hud" GALLIUM_HUD="ps-invocations" GALLIUM_HUD_PERIOD=0.5 "$@" --frames 240 > /dev/null 2>&1 || true
  tail -1 "$work/hud/ps_invocations" | awk '{printf "%.2f", $1/(1280*720)}'
}

bare=("$work/bare/BareWindow")
for game in "${games[@]}"; do
  echo "== $game"
  ours=() base=()
  for i in 1 2 3 4 5 6 7; do
    base+=("$(first_frame "${bare[@]}")")
    ours+=("$(first_frame "$game/Zarvo" --frames 1 --data-dir "$work/data")")
  done
  o=$(printf '%s\n' "${ours[@]}" | median); b=$(printf '%s\n' "${base[@]}" | median)
  echo "start to first frame (to exit after it): $o ms, bare window $b ms, ratio $(awk "BEGIN {printf \"%.2f\", $o/$b}")"
  # As the programs tell it themselves (builds whose --stats has the line): median of several starts.
  ownl=() bownl=()
  for i in 1 2 3 4 5 6 7; do
    bownl+=("$("${bare[@]}" 2>&1 | sed -n 's/^first frame on screen: \([0-9]*\) ms.*/\1/p')")
    ownl+=("$("$game/Zarvo" --frames 1 --stats --data-dir "$work/data" 2>&1 | sed -n 's/^first frame on screen: \([0-9]*\) ms.*/\1/p')")
  done
  if [ -n "${ownl[0]}" ]; then
    o2=$(printf '%s\n' "${ownl[@]}" | median); b2=$(printf '%s\n' "${bownl[@]}" | median)
    echo "start to first frame on screen, as told: $o2 ms, bare window $b2 ms, ratio $(awk "BEGIN {printf \"%.2f\", $o2/$b2}")"
  fi
  bc=$(cores "${bare[@]}")
  for scene in "ZV QM MENU" "M1 L1"; do
    c=$(cores "$game/Zarvo" --scene "$scene" --data-dir "$work/data")
    s=$(screens "$game/Zarvo" --scene "$scene" --data-dir "$work/data")
    echo "$scene: $c cores at 60 fps (bare window $bc, ratio $(awk "BEGIN {printf \"%.1f\", $c/$bc}")), $s screens of fragments per frame"
  done
  echo "bare window: $(screens "${bare[@]}") screens of fragments per frame"
done
