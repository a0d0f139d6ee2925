#!/usr/bin/env bash
# The frame rate of every key line's view (the views of the section pictures) in each stored display
# mode, one table row per view and mode, with the load average beside each figure.
#   tools/display-modes/all-views.sh [OUT.tsv] [OUTDIR]
# Run it under taskset to hold it to some cores (taskset -c 0-7 tools/display-modes/all-views.sh);
# SECONDS_EACH (11 by default: the steady rate needs a run of 10 s or more) and PAST pass through to rates.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."
table=${1:-/tmp/vantor-rates.tsv}
out=${2:-/tmp/vantor-rates}
mkdir -p "$out"
dotnet build src/Vantor.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/auto-climber -c Release -v q -nologo >/dev/null
dotnet tools/auto-climber/bin/Release/net10.0/auto-climber.dll --key-line-frames content/input/mian-climb.txt > "$out/frames.tsv"
printf 'view\tmode\tframes per second\tload\n' > "$table"
while IFS=$'\t' read -r frame at name; do
  [ "$frame" = "-" ] && continue
  FRAME=$frame NOBUILD=1 SHOTS=${SHOTS:-0} tools/display-modes/rates.sh "$name" "$out" </dev/null | tail -n +2 \
    | while IFS=$'\t' read -r mode rate load; do
        fps=$(grep -oE '^[0-9]+(\.[0-9]+)?' <<< "$rate" || echo '?')
        printf '%s\t%s\t%s\t%s\n' "$name" "$mode" "$fps" "$load" | tee -a "$table"
      done
done < "$out/frames.tsv"
