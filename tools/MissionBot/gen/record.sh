#!/bin/bash
# Lays out the given levels (M:L, e.g. 2:6 3:7), records a finishing run of each with the bot and
# copies each script that replays to the goal into the tests. Run from anywhere.
here=$(cd "$(dirname "$0")" && pwd); repo=$(cd "$here/../../.." && pwd)
dotnet build "$repo/tools/MissionBot" -v q >/dev/null || exit 1
bot="$repo/tools/MissionBot/bin/Debug/net10.0/MissionBot.dll"
export ZARVO_CONTENT="$repo/src/Zarvo.Game/content"
for w in "$@"; do
  m=${w%:*}; l=${w#*:}
  python3 "$here/make.py" "$w" >/dev/null || exit 1
  out=$(dotnet "$bot" "M$m L$l" "$here/../plans/m${m}l${l}.plan" "/tmp/m${m}l${l}.txt" 2>&1)
  echo "M$m L$l: $(echo "$out" | grep -E "GOAL|DIED|LIFE|NOT" | tr '\n' ' ')"
  echo "$out" | grep -q "REPLAY GOAL" && cp "/tmp/m${m}l${l}.txt" "$repo/tests/Zarvo.Game.Tests/Levels/scripts/"
done
