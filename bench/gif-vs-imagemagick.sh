#!/usr/bin/env bash
# Encodes the same 20 frames with `gloopa gif` and with ImageMagick's `convert -delay 20 -loop 0`, one
# after the other in one run, and prints both times, how many times faster gloopa is (the goal is 10
# or more) and each file's mean PSNR against the source frames (`compare -metric PSNR`), so speed is
# never bought with a worse picture unnoticed.
#   bench/gif-vs-imagemagick.sh [FRAMES_DIR]     (default: fresh frames from make-frames.py)
# GLOOPA_MAKE_FRAMES names the frame maker; GLOOPA_GIF_QUALITY the sampling factor (default 100, the
# recording's setting).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
make_frames="${GLOOPA_MAKE_FRAMES:-/work/shared/make-frames.py}"
quality="${GLOOPA_GIF_QUALITY:-100}"
command -v convert >/dev/null && command -v compare >/dev/null || { echo "ImageMagick (convert, compare) is not installed" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
frames="${1:-}"
if [ -z "$frames" ]; then
  frames="$work/frames"
  python3 "$make_frames" "$frames"
fi
shopt -s nullglob
pngs=("$frames"/*.png)
[ ${#pngs[@]} -gt 0 ] || { echo "no PNG frames in $frames" >&2; exit 1; }

# Build once outside the timing: what is timed is one run of the command, start-up included.
"$root/gloopa" --help >/dev/null

now() { date +%s.%N; }
t0=$(now)
"$root/gloopa" gif "$work/gloopa.gif" "${pngs[@]}" --workers 4 --quality "$quality" --delay 200 >/dev/null
t1=$(now)
convert -delay 20 -loop 0 "${pngs[@]}" "$work/magick.gif"
t2=$(now)

mean_psnr() {
  local gif=$1 sum=0 n=0 v
  for i in "${!pngs[@]}"; do
    # compare prints "dB (normalised)" on standard error and exits 1 when the pictures differ.
    v=$(compare -metric PSNR "${pngs[$i]}" "$gif[$i]" null: 2>&1 >/dev/null | cut -d' ' -f1 || true)
    [ "$v" = inf ] && v=99
    sum=$(echo "$sum + $v" | bc -l); n=$((n + 1))
  done
  echo "scale=2; $sum / $n" | bc -l
}

g=$(echo "$t1 - $t0" | bc -l); m=$(echo "$t2 - $t1" | bc -l)
printf 'frames:       %d of %s\n' "${#pngs[@]}" "$(identify -format '%wx%h' "${pngs[0]}")"
printf 'gloopa gif:   %6.3f s  %6d KB  PSNR %s dB  (4 workers, quality %s)\n' "$g" $(( $(stat -c %s "$work/gloopa.gif") / 1024 )) "$(mean_psnr "$work/gloopa.gif")" "$quality"
printf 'ImageMagick:  %6.3f s  %6d KB  PSNR %s dB\n' "$m" $(( $(stat -c %s "$work/magick.gif") / 1024 )) "$(mean_psnr "$work/magick.gif")"
printf 'ratio:        %.1fx faster\n' "$(echo "$m / $g" | bc -l)"
