#!/usr/bin/env bash
# Screenshots of the climb, one per key line: a climb file is played headless up to a little past
# the frame at which the climber first reaches each key line, the climb is saved as it would be
# on quitting, and a window under Xvfb opens on that saved climb and takes a picture.
#   tools/section-shots.sh [CLIMBFILE] [OUTDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
climb=${1:-content/input/mian-climb.txt}
out=${2:-/tmp/vantor-sections}
mkdir -p "$out"
dotnet build src/Vantor.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/auto-climber -c Release -v q -nologo >/dev/null
vantor="dotnet src/Vantor.Desktop/bin/Release/net10.0/vantor.dll"
dotnet tools/auto-climber/bin/Release/net10.0/auto-climber.dll --key-line-frames "$climb" > "$out/frames.tsv"
i=0
while IFS=$'\t' read -r frame at name; do
  i=$((i + 1))
  [ "$frame" = "-" ] && { echo "never reached: $name"; continue; }
  slug=$(printf '%02d-%s' "$i" "$(echo "$name" | tr 'A-Z ' 'a-z-' | tr -cd 'a-z0-9-')")
  data="$out/data-$slug"
  rm -rf "$data"
  $vantor --headless --scene Mian --input "$climb" --frames $((frame + ${PAST:-150})) --data-dir "$data" >/dev/null 2>&1
  xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" \
    $vantor --scene Mian --screenshot "$out/$slug.png" --frames ${SHOTFRAMES:-100} --data-dir "$data" >/dev/null 2>&1 &
  if (( i % 6 == 0 )); then wait; fi
done < "$out/frames.tsv"
wait
ls "$out"/*.png
