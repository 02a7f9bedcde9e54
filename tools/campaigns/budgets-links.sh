#!/usr/bin/env bash
# Peak memory and time of hostile recipes and links through `gloopa gift decode` and `gloopa slime info`.
#   tools/campaigns/budgets-links.sh CHECKOUT [WORKDIR]
set -uo pipefail
repo=$(cd "${1:-.}" && pwd); work=${2:-$(mktemp -d /tmp/gloopa-budgets-XXXX)}
mkdir -p "$work"
g="$repo/gloopa"
"$g" --help >/dev/null
slime=$(ls "$repo"/assets/Slimes/_default* | head -1)
python3 - "$work" "$slime" <<'PY'
import sys, zlib, struct, base64
w, slime = sys.argv[1], sys.argv[2]
good = open(slime, "rb").read()
assert good[-1] == 11
def link(file_bytes):
    c = zlib.compressobj(9, zlib.DEFLATED, -15)
    d = c.compress(file_bytes) + c.flush()
    t = base64.urlsafe_b64encode(d).decode().rstrip("=")
    return "https://g.test/slime?v=2.1.0&t=gift&l=&m=&cb=FF0000&cr=00FF00&d=" + t
nulls = good[:-1] + bytes([16]) + struct.pack("<ii", 900001, 16_000_000) + bytes([10]) * 16_000_000 + bytes([11])
open(f"{w}/nulls.link", "w").write(link(nulls))
depth = 1_800_000
nested = bytearray()
for i in range(depth): nested += bytes([16]) + struct.pack("<ii", 900001 + i, 1)
nested += bytes([10])
open(f"{w}/nested.slm", "wb").write(good[:-1] + bytes(nested) + bytes([11]))
open(f"{w}/trailing.slm", "wb").write(good + b"\x01\x02\x03")
open(f"{w}/notalink.txt", "w").write(link(good).replace("https://g.test/slime?", ""))
PY
run() {
  local name=$1; shift
  /usr/bin/time -f "%M %e" -o "$work/time.txt" timeout 60 "$@" >"$work/out.txt" 2>&1
  local rc=$?
  read -r kb secs < <(tail -1 "$work/time.txt" | grep -E '^[0-9]+ ' || echo "0 0")
  printf '%-34s rc=%-3s peak %5d MB  %6.2f s  %s\n' "$name" "$rc" $((kb / 1024)) "$secs" "$(grep -v '^\s*$' "$work/out.txt" | grep -v Command | tail -1 | cut -c1-110)"
}
echo "16M-null link: $(wc -c < "$work/nulls.link") characters"
run "gift decode: 16M null records"  "$g" gift decode "$(cat "$work/nulls.link")"
run "slime info: 1.8M-deep arrays"   "$g" slime info "$work/nested.slm"
run "slime info: bytes after the end" "$g" slime info "$work/trailing.slm"
run "gift decode: not a link"        "$g" gift decode "$(cat "$work/notalink.txt")"
