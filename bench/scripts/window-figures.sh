#!/usr/bin/env bash
# The window's figures, each against the bare MonoGame window (bench/BareWindow) in the same run,
# under a virtual screen with Mesa's software renderer:
#   - start to first frame on screen (median of several starts, the bare window and every build
#     taken by turns);
#   - CPU cores held at 60 frames a second, in the menu (under its first-visit name prompt, and
#     with a player name given) and in "M1 L1", both programs paced at the
#     real frame rate (ours with --paced; a build without it runs as a player's window, stopped
#     after ten seconds by SIGTERM), with the frame rate each one kept, and in "M1 L2" at play;
#   - full screens of fragments drawn per frame (Mesa's fragment shader count, GALLIUM_HUD) in
#     the menu (both ways) and "M1 L1", then in every scene of the build order with the worst ones last, and
#     ten seconds into every level's finishing run (the camera moving).
#   bench/scripts/window-figures.sh [GAME_DIR ...]
# Each GAME_DIR holds a published Zarvo (to compare builds); by default this tree is published.
# FIGURES=cores,fragments,scenes (any of start,cores,fragments,popups,scenes) picks the parts to run;
# popups (the shop, settings, pause panel and the flight's card, fragments and cores) runs only when named.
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
parts=",${FIGURES:-start,cores,fragments,scenes},"
scripts="$root/tests/Zarvo.Game.Tests/Levels/scripts"

# Start to first frame: the wall time of a run that exits once its first frame is on screen (any
# build can be timed so); the game's own figure from --stats is printed too where it has one.
first_frame() { local s e; s=$(date +%s%N); "$@" > /dev/null 2>&1 || true; e=$(date +%s%N); echo $(( (e - s) / 1000000 )); }
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
# CPU seconds, wall seconds and frames of a run: "cpu wall frames" (frames from --stats, else 600).
cost() {
  /usr/bin/time -f "%U %S %e" -o "$work/time" "$@" > /dev/null 2> "$work/err" || true
  local frames; frames=$(sed -n 's/^frames: \([0-9]*\)$/\1/p' "$work/err" | tail -1)
  tail -1 "$work/time" | awk -v f="${frames:-600}" '{print $1+$2, $3, f}'
}
# Cores held while running, and the frames a second kept: a run of about ten seconds at the real
# frame rate less a one-frame run (start-up and exit). The bare window paces itself with
# MonoGame's fixed step; ours runs --paced where the build knows it.
cores() {
  local long short
  if [ "$1" = bare ]; then shift; long=$(cost "$@" --frames 600)
  elif "$1" --help 2>/dev/null | grep -q -- '--paced'; then long=$(cost "$@" --paced --frames 600 --stats)
  else long=$(cost timeout -s TERM 10 "$@" --stats); fi
  short=$(cost "$@" --frames 1)
  echo "$long $short" | awk '{printf "%.2f cores at %.1f fps", ($1-$4)/($2-$5), ($3-1)/($2-$5)}'
}
screens() {
  rm -rf "$work/hud"; mkdir -p "$work/hud"
  GALLIUM_HUD_DUMP_DIR="$work/hud" GALLIUM_HUD="ps-invocations" GALLIUM_HUD_PERIOD=0.5 "$@" --frames "${frames:-240}" > /dev/null 2>&1 || true
  tail -1 "$work/hud/ps_invocations" | awk '{printf "%.2f", $1/(1280*720)}'
}

# A saved-data folder whose player has given a name, so the menu shows without its first-visit
# prompt: the name typed in a headless run of the menu.
named() {
  local dir="$work/named-$(basename "$1")"
  if [ ! -d "$dir" ]; then
    printf '30 text "Ada"\n40 key Enter\n' > "$work/name.txt"
    "$1/Zarvo" --headless --scene "ZV QM MENU" --frames 60 --input "$work/name.txt" --data-dir "$dir" > /dev/null 2>&1 || true
  fi
  echo "$dir"
}

bare=("$work/bare/BareWindow")
# Start-up: every round starts the bare window and then each build once, so load from other
# programs on the machine drifts over all of them alike and builds given together compare fairly.
# START_RUNS rounds (7 by default); each figure is the median of its starts.
declare -A wall told
if [[ $parts == *,start,* ]]; then
  for i in $(seq 1 "${START_RUNS:-7}"); do
    wall[bare]+="$(first_frame "${bare[@]}") "
    told[bare]+="$("${bare[@]}" 2>&1 | sed -n 's/^first frame on screen: \([0-9]*\) ms.*/\1/p') "
    # For reference only: the bare window drawing one picture through SpriteBatch.
    wall[drawn]+="$(first_frame "${bare[@]}" --draw) "
    told[drawn]+="$("${bare[@]}" --draw 2>&1 | sed -n 's/^first frame on screen: \([0-9]*\) ms.*/\1/p') "
    for g in "${!games[@]}"; do
      wall[$g]+="$(first_frame "${games[$g]}/Zarvo" --frames 1 --data-dir "$work/data") "
      # As the program tells it itself (builds whose --stats has the line).
      told[$g]+="$("${games[$g]}/Zarvo" --frames 1 --stats --data-dir "$work/data" 2>&1 | sed -n 's/^first frame on screen: \([0-9]*\) ms.*/\1/p') "
    done
  done
fi
if [[ $parts == *,start,* ]]; then
  echo "bare window drawing one picture (reference): to exit $(printf '%s\n' ${wall[drawn]} | median) ms, as told $(printf '%s\n' ${told[drawn]} | median) ms"
fi
for g in "${!games[@]}"; do
  game=${games[$g]}
  echo "== $game"
  if [[ $parts == *,start,* ]]; then
  o=$(printf '%s\n' ${wall[$g]} | median); b=$(printf '%s\n' ${wall[bare]} | median)
  echo "start to first frame (to exit after it): $o ms, bare window $b ms, ratio $(awk "BEGIN {printf \"%.2f\", $o/$b}")"
  if [ -n "${told[$g]// /}" ]; then
    o2=$(printf '%s\n' ${told[$g]} | median); b2=$(printf '%s\n' ${told[bare]} | median)
    echo "start to first frame on screen, as told: $o2 ms, bare window $b2 ms, ratio $(awk "BEGIN {printf \"%.2f\", $o2/$b2}")"
  fi
  fi
  if [[ $parts == *,cores,* ]]; then
    bc=$(cores bare "${bare[@]}")
    for scene in "ZV QM MENU" "M1 L1"; do
      c=$(cores "$game/Zarvo" --scene "$scene" --data-dir "$work/data")
      echo "$scene: $c (bare window $bc, ratio $(awk "BEGIN {printf \"%.1f\", ${c%% *}/${bc%% *}}"))"
    done
    c=$(cores "$game/Zarvo" --scene "ZV QM MENU" --data-dir "$(named "$game")")
    echo "ZV QM MENU with a player name: $c (bare window $bc, ratio $(awk "BEGIN {printf \"%.1f\", ${c%% *}/${bc%% *}}"))"
    # A level at play: the camera follows the running hero, so every layer moves.
    c=$(cores "$game/Zarvo" --scene "M1 L2" --input "$scripts/m1l2.txt" --data-dir "$work/play")
    echo "M1 L2 playing its finishing run: $c (bare window $bc, ratio $(awk "BEGIN {printf \"%.1f\", ${c%% *}/${bc%% *}}"))"
  fi
  if [[ $parts == *,fragments,* ]]; then
    for scene in "ZV QM MENU" "M1 L1"; do
      echo "$scene: $(screens "$game/Zarvo" --scene "$scene" --data-dir "$work/data") screens of fragments per frame"
    done
    echo "ZV QM MENU with a player name: $(screens "$game/Zarvo" --scene "ZV QM MENU" --data-dir "$(named "$game")") screens of fragments per frame"
    echo "bare window: $(screens "${bare[@]}") screens of fragments per frame"
  fi
  if [[ $parts == *,popups,* ]]; then
    # Pop-ups over a moving world, each open from its second second on (the menu's with a player
    # name given): fragments, and cores held at the real frame rate.
    printf '60 click ShopButton\n' > "$work/shop.txt"
    printf '60 click SettingsButton\n' > "$work/settings.txt"
    printf '60 key Escape\n' > "$work/pause.txt"
    : > "$work/none.txt"
    for popup in "shop:ZV QM MENU:shop" "settings:ZV QM MENU:settings" "pause panel:M1 L1:pause" "OOPS! card (a drone got the player):flight_L1:none"; do
      IFS=: read -r what scene script <<< "$popup"
      data="$work/popup-data"; rm -rf "$data"; cp -r "$(named "$game")" "$data"
      # The flight's card comes up once a drone gets the idle player, some seconds in.
      f=$(frames=600 screens "$game/Zarvo" --scene "$scene" --input "$work/$script.txt" --data-dir "$data")
      rm -rf "$data"; cp -r "$(named "$game")" "$data"
      c=$(cores "$game/Zarvo" --scene "$scene" --input "$work/$script.txt" --data-dir "$data")
      echo "$scene, $what: $f screens of fragments per frame, $c"
    done
  fi
  if [[ $parts == *,scenes,* ]]; then
    # Every scene of the build order (the file's quoted names; // lines are comments).
    mapfile -t scenes < <(grep -v '^ *//' "$game/content/build.json" | grep -o '"[^"]*"' | tr -d '"')
    for scene in "${scenes[@]}"; do
      echo "$(screens "$game/Zarvo" --scene "$scene" --data-dir "$work/scenes") $scene"
    done > "$work/scenes.txt"
    echo "screens of fragments per frame, every scene ($(wc -l < "$work/scenes.txt")), build order:"
    awk '{s=$1; $1=""; printf "  %s%s\n", s, $0}' "$work/scenes.txt"
    echo "the worst five:"
    sort -n -r "$work/scenes.txt" | head -5 | awk '{s=$1; $1=""; printf "  %s%s\n", s, $0}'
    # The levels at play, ten seconds into their finishing runs: the camera moves, so nothing
    # of the world stays the same from frame to frame.
    for script in "$scripts"/*.txt; do
      name=$(basename "$script" .txt)
      echo "$(frames=600 screens "$game/Zarvo" --scene "M${name:1:1} L${name:3:1}" --input "$script" --data-dir "$work/play-$name") M${name:1:1} L${name:3:1}"
    done > "$work/playing.txt"
    echo "screens of fragments per frame, ten seconds into each level's finishing run; the worst five:"
    sort -n -r "$work/playing.txt" | head -5 | awk '{s=$1; $1=""; printf "  %s%s\n", s, $0}'
    echo "  (all $(wc -l < "$work/playing.txt"): $(sort -n "$work/playing.txt" | head -1 | cut -d' ' -f1) to $(sort -n -r "$work/playing.txt" | head -1 | cut -d' ' -f1))"
  fi
done
