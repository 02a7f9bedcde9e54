#!/usr/bin/env bash
# The slime's looks under motion, checked from real screenshots of the game in a virtual window.
#
#   tools/looks/check.sh [OUT_DIR]
#
# Runs ./gloopa under Xvfb with scripted fingers and prints one line per case with its figure and
# limit; exits 1 when a case is over its limit. Takes about four minutes. The pictures stay in OUT_DIR (default: a temporary
# folder) to look at. Needs xvfb-run, ImageMagick (convert, compare) and sqlite3.
#
# The figure for shards and aliasing is the share of slime pixels (the window between the top and
# bottom buttons) whose grey level jumps by more than 6 % to the next pixel on the right: a smooth,
# lit jelly has no such jumps; polygon shards, torn facets, zig-zag combs and moiré are made of them.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$(mktemp -d /tmp/gloopa-looks.XXXXXX)}"
mkdir -p "$out"
for tool in xvfb-run convert compare sqlite3; do
  command -v "$tool" >/dev/null 2>&1 || { echo "looks: $tool is missing"; exit 2; }
done
"$root/gloopa" --help >/dev/null || { echo "looks: the game does not build"; exit 2; }

W=540; H=960; CX=270; CY=480
fail=0

# run SLIME SCRIPT FRAMES NAME [args...]: plays the scripted run on a fresh data folder holding SLIME.
run() {
  local slime=$1 script=$2 frames=$3 name=$4; shift 4
  local data="$out/data-$name"
  rm -rf "$data"; mkdir -p "$data"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$root/gloopa" --frames 1 --data-dir "$data" --no-desktop >/dev/null 2>&1
  sqlite3 "$data/settings.db" "INSERT OR REPLACE INTO settings VALUES('slimeName',0,'$slime');
    INSERT OR REPLACE INTO settings VALUES('SlimePurchase-$slime',1,1);
    INSERT OR REPLACE INTO settings VALUES('Guided',1,1);
    INSERT OR REPLACE INTO settings VALUES('ShareOnboard',1,1);"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$root/gloopa" --frames "$frames" --seed 1 --input-script "$script" \
      --screenshot "$out/$name-end.png" --data-dir "$data" --no-desktop --size ${W}x${H} "$@" >"$out/$name.log" 2>&1
}

# steps PNG: percent of slime pixels with a hard step to their right-hand neighbour.
steps() {
  convert "$1" -crop 500x640+20+130 +repage -colorspace Gray \( +clone -roll +1+0 \) -compose difference -composite \
      -crop 498x640+1+0 +repage -threshold 6% -format "%[fx:mean*100]" info:
}

# swirl NAME RADIUS TURNS_PER_SECOND: a finger circling the middle for two seconds, three shots.
swirl() {
  local name=$1 r=$2 t=$3 s="$out/$1.txt"
  awk -v r="$r" -v t="$t" -v cx=$CX -v cy=$CY -v o="$out/$name" 'BEGIN {
    printf "30 0 down %.1f %.1f\n", cx + r, cy
    for (f = 31; f < 150; f++) { a = 2 * 3.14159265 * t * (f - 30) / 60; printf "%d 0 move %.1f %.1f\n", f, cx + r * cos(a), cy + r * sin(a) }
    printf "70 shot %s-a.png\n110 shot %s-b.png\n140 shot %s-c.png\n150 0 up %.1f %.1f\n", o, o, o, cx + r, cy }' > "$s"
  run _default "$s" 152 "$name"
}

report() { # NAME FIGURE LIMIT WHAT [at-least]: the figure may not be over the limit (under it, with at-least)
  local ok; ok=$(awk -v a="$2" -v b="$3" -v ge="${5:-}" 'BEGIN { print ((ge == "" ? a <= b : a >= b) ? "ok" : "FAIL") }')
  printf "%-28s %10s  (%s %s)  %s  %s\n" "$1" "$2" "$([ -n "${5:-}" ] && echo "at least" || echo "limit")" "$3" "$ok" "$4"
  [ "$ok" = ok ] || fail=1
}

mean3() { awk -v a="$1" -v b="$2" -v c="$3" 'BEGIN { printf "%.3f", (a + b + c) / 3 }'; }

# 1. Shards: the scripted swirls. At rest the default slime has no hard steps at all.
swirl swirl-150px-2tps 75 2
swirl swirl-200px-4tps 100 4
for c in swirl-150px-2tps swirl-200px-4tps; do
  report "$c" "$(mean3 "$(steps "$out/$c-a.png")" "$(steps "$out/$c-b.png")" "$(steps "$out/$c-c.png")")" 0.3 "% hard-step pixels, mean of 3 shots"
done

# 2. Aliasing: a clear slime squeezed by a drag from its left edge, against the same slime at rest
#    (its checker has hard edges of its own, so the figure is the squeezed one over the rest one).
{ echo "30 0 down 40 $CY"; for f in $(seq 31 70); do echo "$f 0 move $((40 + (f - 30) * 6)) $CY"; done
  echo "28 shot $out/clear-rest.png"; echo "75 shot $out/clear-squeezed.png"; echo "100 0 up 280 $CY"; } > "$out/clear.txt"
run crystal-clear "$out/clear.txt" 101 clear
rest=$(steps "$out/clear-rest.png"); squeezed=$(steps "$out/clear-squeezed.png")
report "crystal-clear-squeezed" "$(awk -v a="$squeezed" -v b="$rest" 'BEGIN { printf "%.2f", a / b }')" 1.5 "squeezed / rest hard-step share ($squeezed% / $rest%)"

# 3. The recording of a decorated slime nobody touches: 20 pictures, none one colour, each showing
#    the slime moved (the overlay's glints alone change about 2 % of the pixels), no jump at the loop.
{ echo "30 0 down 329 860"; echo "32 0 up 329 860"; } > "$out/rec.txt"
run fruit-salad "$out/rec.txt" 420 record
gif="$out/data-record/share.gif"
if [ ! -s "$gif" ]; then
  report "recording" "none" "20 frames" "no share.gif written"
else
  rm -f "$out"/gif-*.png
  convert "$gif" -coalesce "$out/gif-%02d.png"
  n=$(ls "$out"/gif-*.png | wc -l)
  report "recording-frames" "$n" 20 "frames (must be 20)" at-least
  [ "$n" -eq 20 ] || fail=1
  flat=0; for f in "$out"/gif-*.png; do
    sd=$(convert "$f" -format "%[fx:standard_deviation]" info:)
    awk -v s="$sd" 'BEGIN { exit !(s < 0.02) }' && flat=$((flat + 1))
  done
  report "recording-uniform-frames" "$flat" 0 "frames of nearly one colour"
  diffs=(); for i in $(seq 0 $((n - 1))); do
    j=$(( (i + 1) % n ))
    d=$(compare -metric AE -fuzz 4% "$(printf "%s/gif-%02d.png" "$out" $i)" "$(printf "%s/gif-%02d.png" "$out" $j)" null: 2>&1 | cut -d' ' -f1)
    diffs+=("$(awk -v d="$d" 'BEGIN { printf "%.1f", d * 100 / (480 * 480) }')")
  done
  least=$(printf "%s\n" "${diffs[@]:0:$((n - 1))}" | sort -g | head -1)
  report "recording-least-change" "$least" 10 "% pixels changed between consecutive pictures (least)" at-least
  median=$(printf "%s\n" "${diffs[@]:0:$((n - 1))}" | sort -g | sed -n "$(( (n - 1) / 2 + 1 ))p")
  report "recording-loop-jump" "$(awk -v a="${diffs[$((n - 1))]}" -v m="$median" 'BEGIN { printf "%.2f", a / m }')" 2 "last-to-first change over the median change"
fi

# 4. Honey Glass a second after it is put on: blocky horizontal bands show as jumps between the
#    mean grey of neighbouring rows (its wood grain runs up and down, so rows are the fair measure).
{ echo "3 shot $out/honey-first.png"; echo "60 shot $out/honey-1s.png"; } > "$out/honey.txt"
run honey-glass "$out/honey.txt" 61 honey
rowjump() {
  convert "$1" -crop 500x640+20+130 +repage -colorspace Gray -scale 1x640! \( +clone -roll +0+1 \) -compose difference \
      -composite -crop 1x638+0+1 +repage -format "%[fx:maxima*100]" info:
}
report "honey-glass-bands" "$(rowjump "$out/honey-1s.png")" 0.45 "% largest jump between neighbouring rows' mean grey, 1 s after it is put on (first frame: $(rowjump "$out/honey-first.png"))"

# 5. Every built-in slime shows a drag: the colour difference (RMS, 0-1) between the slime at rest and
#    squeezed by a drag from its left edge, over the slime area.
dragvis() {
  local s=$1 d="$out/drag-$1.txt"
  { echo "30 0 down 40 $CY"; for f in $(seq 31 70); do echo "$f 0 move $((40 + (f - 30) * 6)) $CY"; done
    echo "28 shot $out/drag-$s-rest.png"; echo "75 shot $out/drag-$s-drag.png"; echo "100 0 up 280 $CY"; } > "$d"
  run "$s" "$d" 76 "drag-$s"
  convert "$out/drag-$s-rest.png" -crop 500x640+20+130 +repage "$out/drag-$s-a.png"
  convert "$out/drag-$s-drag.png" -crop 500x640+20+130 +repage "$out/drag-$s-b.png"
  echo "$s $(compare -metric RMSE "$out/drag-$s-a.png" "$out/drag-$s-b.png" null: 2>&1 | sed -E 's/.*\((.*)\).*/\1/')"
}
export -f dragvis run; export out root W H CX CY
ls "$root/assets/Slimes" | grep -v '^__' | sed 's/\.slm$//' | xargs -P 4 -I{} bash -c 'dragvis {}' > "$out/drag.txt"
weakest=$(sort -k2 -g "$out/drag.txt" | head -1)
report "drag-weakest-slime" "${weakest#* }" 0.05 "RMS colour change under a drag, least of $(wc -l < "$out/drag.txt") built-in slimes (${weakest%% *})" at-least

# 6. The workshop: a pearl base with bright pink FF8FC7 stirred in reads as pink (mean hue of the
#    slime in the bowl, weighted by saturation, within 20 degrees of the swatch's 329).
{ echo "30 0 down 211 860"; echo "32 0 up 211 860"; echo "60 0 down 350 840"; echo "62 0 up 350 840"
  awk 'BEGIN { print "200 0 down 330 480"; for (f = 201; f <= 330; f++) printf "%d 0 move %.0f %.0f\n", f, 270 + 60 * cos(f * 0.2), 480 + 60 * sin(f * 0.2); print "331 0 up 270 480" }'
  echo "380 0 down 196 865"; echo "382 0 up 196 865"
  awk 'BEGIN { print "450 0 down 330 480"; for (f = 451; f <= 640; f++) printf "%d 0 move %.0f %.0f\n", f, 270 + 60 * cos(f * 0.2), 480 + 60 * sin(f * 0.2); print "641 0 up 270 480" }'
  echo "700 shot $out/workshop-pink.png"; } > "$out/workshop.txt"
run _default "$out/workshop.txt" 702 workshop --dev
bowl() { convert "$out/workshop-pink.png" -crop 240x240+150+360 +repage -colorspace HSB "$@" -format "%[fx:mean]" info:; }
cx=$(bowl -fx "0.5+0.5*cos(2*pi*u.r)*u.g"); sy=$(bowl -fx "0.5+0.5*sin(2*pi*u.r)*u.g"); ms=$(bowl -channel G -separate)
read -r hue off sat <<<"$(awk -v c="$cx" -v s="$sy" -v m="$ms" 'BEGIN { x = 2 * c - 1; y = 2 * s - 1; h = atan2(y, x) * 180 / 3.14159265; if (h < 0) h += 360
  d = h - 329; if (d > 180) d -= 360; if (d < -180) d += 360; printf "%.0f %.0f %.2f", h, (d < 0 ? -d : d), m }')"
report "workshop-pink-hue-off" "$off" 20 "degrees from the swatch (slime's mean hue $hue, mean saturation $sat)"
report "workshop-pink-saturation" "$sat" 0.25 "mean saturation of the pink slime" at-least

echo "pictures in $out"
exit $fail
