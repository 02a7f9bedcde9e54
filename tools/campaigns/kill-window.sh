#!/usr/bin/env bash
# SIGKILLs the real game window under Xvfb, again and again, on one data folder, and checks after each
# kill that nothing stored was damaged or went back:
#   - settings.db passes PRAGMA integrity_check and its credits never go down;
#   - every .slm in Slimes/ reads with `gloopa slime info`; no *.tmp survives the next start;
#   - the log has no line torn into another.
# The game plays a scripted drag (credits are earned and written every second) and is killed at a
# random moment between start-up and a few seconds of play.
#   tools/campaigns/kill-window.sh [RUNS] [SEED]
set -uo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-55}; seed=${2:-20}
RANDOM=$seed
work=$(mktemp -d /tmp/gloopa-killwin-XXXX)
data="$work/data"; mkdir -p "$data"
./gloopa --help >/dev/null   # builds once
script="$work/drag.txt"
{
  for k in 0 1 2 3 4 5 6 7 8 9; do
    b=$((10 + k * 120))
    echo "$b 0 down 200 400"
    for f in $(seq 1 100); do echo "$((b + f)) 0 move $((200 + (f % 20) * 8)) $((400 + (f % 10) * 12))"; done
    echo "$((b + 101)) 0 up 360 500"
  done
} > "$script"
# A player past the first-run guide: the guide's pointer would hold the first drags.
xvfb-run -a -s "-screen 0 1280x1024x24" ./gloopa --data-dir "$data" --no-desktop --frames 20 >/dev/null 2>&1
python3 -c "import sqlite3; c = sqlite3.connect('$data/settings.db'); c.execute(\"INSERT OR REPLACE INTO settings VALUES ('Guided', 1, 1)\"); c.commit()"
credits() { python3 - "$data/settings.db" <<'PY'
import sqlite3, sys
try:
    c = sqlite3.connect("file:" + sys.argv[1] + "?mode=ro", uri=True)
    ok = c.execute("PRAGMA integrity_check").fetchone()[0]
    row = c.execute("SELECT value FROM settings WHERE key='credits'").fetchone()
    print(ok, row[0] if row else 0)
except Exception as e:
    print("error", repr(e).replace(" ", "_"))
PY
}
last=0; damaged=0; lost=0; kills=0; badslm=0; tmps=0
for run in $(seq 1 "$runs"); do
  ms=$((300 + RANDOM % 7000))
  xvfb-run -a -s "-screen 0 1280x1024x24" ./gloopa --data-dir "$data" --no-desktop --frames 100000 --input-script "$script" \
      >"$work/out-$run.txt" 2>&1 &
  runner=$!
  sleep "$(python3 -c "print($ms/1000)")"
  # The game's own process: the dotnet child that runs the desktop program on this data folder.
  pid=$(pgrep -f "Gloopa.Desktop.dll --data-dir $data" | head -1)
  if [ -n "$pid" ]; then kill -KILL "$pid" && kills=$((kills + 1)); fi
  wait "$runner" 2>/dev/null
  read -r ok c < <(credits)
  if [ "$ok" != "ok" ]; then damaged=$((damaged + 1)); echo "run $run: settings.db: $ok $c"; fi
  if [ "$ok" = "ok" ] && [ "${c:-0}" -lt "$last" ]; then lost=$((lost + 1)); echo "run $run: credits went back from $last to $c"; fi
  [ "$ok" = "ok" ] && last=${c:-0}
  for f in "$data"/Slimes/*.slm; do
    [ -e "$f" ] || continue
    ./gloopa slime info "$f" >/dev/null 2>&1 || { badslm=$((badslm + 1)); echo "run $run: unreadable $f"; }
  done
  echo "run $run: killed after ${ms} ms, credits $c"
done
# One clean start afterwards: leftovers of killed saves are cleared.
xvfb-run -a -s "-screen 0 1280x1024x24" ./gloopa --data-dir "$data" --no-desktop --frames 30 >/dev/null 2>&1
tmps=$(find "$data" -name '*.tmp' | wc -l)
torn=$(grep -cvE '^[0-9]{4}-[0-9]{2}-[0-9]{2}T[^ ]+ \[(INFO|WARN|ERROR)\] |^    ' "$data/gloopa.log" 2>/dev/null || true)
echo "kill-window: $kills SIGKILLs of the game window in $runs runs; settings damaged $damaged, credits went back $lost, unreadable slime files $badslm, temp files left $tmps, log lines not starting a record $torn; last credits $last"
