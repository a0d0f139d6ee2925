#!/usr/bin/env bash
# Records a table with both synthesisers side by side, for choosing (or re-checking) the voice:
# OUT/festival and OUT/espeak hold the cleaned clips, OUT/*.png a spectrogram of each pair, and
# measure.py prints the numbers that stand in for listening.
#   tools/voice/compare.sh TABLE OUT
set -euo pipefail
table=${1:?usage: compare.sh TABLE OUT}
out=${2:?usage: compare.sh TABLE OUT}
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$out"
for voice in festival espeak; do
    python3 "$here/record.py" --table "$table" --out "$out/$voice" --voice "$voice" --all
done
for clip in "$out"/festival/*.ogg; do
    term=$(basename "$clip" .ogg)
    for voice in festival espeak; do
        sox "$out/$voice/$term.ogg" -n spectrogram -x 1000 -y 300 -z 90 -t "$term ($voice)" -o "$out/$term.$voice.png"
    done
done
python3 "$here/measure.py" "$out"/festival/*.ogg "$out"/espeak/*.ogg
