#!/usr/bin/env bash
# Screenshots of the built-in songs at their densest second, their longest hold held and their first
# lyric line (play --shots-at auto): every song and difficulty in a 16:9 window, and every song on
# hard (or the difficulties given in SHAPE_DIFFICULTIES) in a 9:16 window and full screen at 1366x768
# and 1920x1080.
# (play --shots-at auto.) Usage: bench/scripts/play-field-shots.sh OUT_DIR [JOBS]   (needs xvfb-run; Release build)
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:?output folder}
jobs=${2:-4}
dotnet build -c Release src/TriFret -v q -nologo >/dev/null
dll=src/TriFret/bin/Release/net10.0/TriFret.dll
songs=$(for f in assets/songs/*/song.json; do sed -n 's/.*"id": *"\([^"]*\)".*/\1/p' "$f" | head -1; done)
layouts=("wide:1920x1080:" "tall:1280x1024:--window,540x960" "full1366:1366x768:--fullscreen" "full1920:1920x1080:--fullscreen")
run() {
  local song=$1 d=$2 layout=$3
  IFS=: read -r name screen args <<<"$layout"
  args=${args//,/ }
  local dir="$out/$song/$d/$name"
  mkdir -p "$dir"
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 ${screen}x24" timeout 400 dotnet "$dll" play "$song" --difficulty "$d" --autoplay --shots-at auto "$dir" \
    --data-dir "$(mktemp -d)" $args >"$dir/log.txt" 2>&1 || echo "$song $d $name: exit $?" >>"$out/failures.txt"
}
export -f run
export out dll
shape_difficulties=${SHAPE_DIFFICULTIES:-hard}
for s in $songs; do
  for d in easy medium hard extreme; do echo "$s $d ${layouts[0]}"; done
  for d in $shape_difficulties; do for l in "${layouts[@]:1}"; do echo "$s $d $l"; done; done
done \
  | xargs -P "$jobs" -L 1 bash -c 'run "$0" "$1" "$2"'
echo "pictures in $out"
