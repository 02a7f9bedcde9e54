#!/usr/bin/env bash
# One picture of every catalog slime's icon, labelled, for judging the catalog by eye:
#   tools/Gloopa.Assets/Slimes/contact-sheet.sh [OUT.png] [--all]   (--all adds the set-aside slimes)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../../.." && pwd)"
out="${1:-/tmp/gloopa-slimes-contact-sheet.png}"
cd "$root/assets/Icons"
if [ "${2:-}" = "--all" ]; then icons=$(ls *.jpg); else icons=$(ls *.jpg | grep -v '^__'); fi
montage -label '%t' -pointsize 12 -geometry 180x180+4+4 -tile 8x -background '#FFF6EC' $icons "$out"
echo "$out"
