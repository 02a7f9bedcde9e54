#!/usr/bin/env bash
# Peak memory and time of the hostile inputs of the pictures/frames/links issue, through the real
# command line, for one build (a checkout's ./gloopa). Run it on an old and a new checkout to compare.
#   tools/campaigns/budgets.sh CHECKOUT [WORKDIR]
set -uo pipefail
repo=$(cd "${1:-.}" && pwd); work=${2:-$(mktemp -d /tmp/gloopa-budgets-XXXX)}
mkdir -p "$work"
g="$repo/gloopa"
"$g" --help >/dev/null
python3 - "$work" <<'PY'
import sys, zlib, struct, os, base64
w = sys.argv[1]
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
def png(width, height, depth, colour, idat, interlace=0):
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, depth, colour, 0, 0, interlace)) + chunk(b"IDAT", idat) + chunk(b"IEND", b"")
def deflate_rows(width, height, bpp, level=1):
    c = zlib.compressobj(level); out = []
    row = b"\0" + bytes(width * bpp)
    for _ in range(height): out.append(c.compress(row))
    out.append(c.flush()); return b"".join(out)
open(f"{w}/hang.jpg", "wb").write(bytes([0xFF,0xD8,0xFF,0xE0,0x00,0x10,0x4A,0x46,0x49,0x46,0x00,0x01]))
gif = b"GIF89a" + bytes([0x40,0x1F,0x40,0x1F,0x80,0,0, 0,0,0,255,255,255, 0x2C,0,0,0,0,0x40,0x1F,0x40,0x1F,0, 2,2,0x44,0x01,0,0x3B])
open(f"{w}/huge.gif", "wb").write(gif)
# 1 x 1, 16-bit RGBA, pixel data inflating to 1 GiB
c = zlib.compressobj(9); z = []
block = bytes(1 << 20)
for _ in range(1024): z.append(c.compress(block))
z.append(c.flush())
open(f"{w}/bomb.png", "wb").write(png(1, 1, 16, 6, b"".join(z)))
big = png(8000, 8000, 8, 2, deflate_rows(8000, 8000, 3))
for i in range(4): open(f"{w}/big{i}.png", "wb").write(big)
tall = png(540, 960, 8, 2, deflate_rows(540, 960, 3, 6))
os.makedirs(f"{w}/tall", exist_ok=True)
for i in range(300): open(f"{w}/tall/f{i:03}.png", "wb").write(tall)
small = png(16, 16, 8, 2, deflate_rows(16, 16, 3, 6)); open(f"{w}/small.png", "wb").write(small)
PY
[ -p "$work/fifo" ] || mkfifo "$work/fifo"
run() { # name, command...
  local name=$1; shift
  /usr/bin/time -f "%M %e" -o "$work/time.txt" timeout 60 "$@" >"$work/out.txt" 2>&1
  local rc=$?
  read -r kb secs < <(tail -1 "$work/time.txt" | grep -E '^[0-9]+ ' || echo "0 0")
  printf '%-34s rc=%-3s peak %5d MB  %6.2f s  %s\n' "$name" "$rc" $((kb / 1024)) "$secs" "$(grep -v '^\s*$' "$work/out.txt" | grep -v Command | tail -1 | cut -c1-110)"
}
run "gif: hanging jpeg frame"        "$g" gif "$work/o.gif" "$work/hang.jpg"
run "gif: /dev/zero frame"           "$g" gif "$work/o.gif" /dev/zero
run "gif: fifo frame"                "$g" gif "$work/o.gif" "$work/fifo"
run "gif: 8000x8000 gif frame"       "$g" gif "$work/o.gif" "$work/huge.gif"
run "gif: 1 GiB-inflating png frame" "$g" gif "$work/o.gif" "$work/bomb.png"
run "gif: 4 frames of 8000x8000"     "$g" gif "$work/o.gif" "$work"/big?.png
run "gif: 300 frames of 540x960"     "$g" gif "$work/o.gif" "$work"/tall/f*.png
run "gif: OUT is a fifo"             "$g" gif "$work/fifo" "$work/small.png"
[ -p "$work/fifo" ] && echo "  OUT fifo is still a fifo" || { echo "  OUT fifo was replaced by: $(stat -c %F "$work/fifo")"; rm -f "$work/fifo"; mkfifo "$work/fifo"; }
ln -sf /dev/null "$work/null.gif"
run "gif: OUT links to /dev/null"    "$g" gif "$work/null.gif" "$work/small.png"
[ -L "$work/null.gif" ] && echo "  link kept, /dev/null is $(stat -c %F /dev/null)" || echo "  link replaced by: $(stat -c %F "$work/null.gif")"
