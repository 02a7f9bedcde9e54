#!/usr/bin/env bash
# The real game window under Xvfb, then: 30 idle peers on its hand-off socket while a real second
# start hands over a gift, then 200 messages of 4 MiB. Prints the game's memory before and after and
# how the second start fared.  tools/campaigns/socket-flood.sh CHECKOUT [MESSAGE_MIB]
set -uo pipefail
repo=$(cd "${1:-.}" && pwd); work=$(mktemp -d /tmp/gloopa-flood-XXXX)
g="$repo/gloopa"; "$g" --help >/dev/null
data="$work/data"
xvfb-run -a -s "-screen 0 1280x1024x24" "$g" --data-dir "$data" --no-desktop --frames 4000 >"$work/game.txt" 2>&1 &
for _ in $(seq 1 100); do [ -S "$data/gloopa.sock" ] && break; sleep 0.2; done
sleep 3
pid=$(pgrep -f "Gloopa.Desktop.dll --data-dir $data" | head -1)
mem() { awk '/VmRSS|VmHWM/ {printf "%s %d MB  ", $1, $2/1024}' "/proc/$pid/status"; }
echo "game before: $(mem)"
python3 - "$data/gloopa.sock" <<'PY' &
import socket, sys, time
peers = []
for _ in range(30):
    s = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM); s.connect(sys.argv[1]); peers.append(s)
time.sleep(12)
PY
idle=$!
sleep 0.5
start=$(date +%s.%N)
timeout 30 xvfb-run -a "$g" gift open "https://g.test/slime?v=2.1.0&t=gift&l=&m=&cb=FF0000&cr=00FF00&d=AAAA" --data-dir "$data" --no-desktop >"$work/second.txt" 2>&1
echo "second start with 30 idle peers: rc=$? after $(echo "$(date +%s.%N) - $start" | bc) s: $(tail -1 "$work/second.txt")"
wait $idle
python3 - "$data/gloopa.sock" "${2:-4}" <<'PY'
import socket, sys
body = b"GLOOPA-GIFT 1\n" + b"https://g.test/slime?d=" + b"A" * (int(sys.argv[2]) * 1024 * 1024 - 40)
answers = {}
for i in range(200):
    s = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM); s.settimeout(10)
    try:
        s.connect(sys.argv[1]); s.sendall(body); s.shutdown(socket.SHUT_WR)
        a = s.recv(8).decode() or "closed"
    except Exception as e:
        a = type(e).__name__
    answers[a.strip()] = answers.get(a.strip(), 0) + 1
    s.close()
print(f"200 messages of {sys.argv[2]} MiB:", answers)
PY
sleep 2
echo "game after: $(mem)"
kill "$pid" 2>/dev/null; wait 2>/dev/null
