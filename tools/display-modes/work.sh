#!/usr/bin/env bash
# The work a frame costs at one spot of the climb in each stored display mode, measured so that a busy
# machine sways it little: the processor time a frame (the process's own, from a short and a long run
# in a window under Xvfb, so the start-up cancels out) and, where Mesa's software renderer draws, its
# fragment-shader runs a pixel (its own counter, GALLIUM_HUD=ps-invocations). The frame rate and the
# load average are printed beside them.
#   tools/display-modes/work.sh [KEY_LINE_NAME] [OUTDIR]      e.g. "Chapel roof line"
# FRAME=N, NOBUILD=1, PAST and SECONDS_EACH (the long run, 11 s by default) as for rates.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."
line=${1:-Chapel roof line}
out=${2:-/tmp/vantor-work}
long=${SECONDS_EACH:-11}
short=3
mkdir -p "$out"
if [ "${NOBUILD:-0}" != 1 ]; then
  dotnet build src/Vantor.Desktop -c Release -v q -nologo >/dev/null
  dotnet build tools/auto-climber -c Release -v q -nologo >/dev/null
fi
vantor="dotnet src/Vantor.Desktop/bin/Release/net10.0/vantor.dll"
frame=${FRAME:-$(dotnet tools/auto-climber/bin/Release/net10.0/auto-climber.dll --key-line-frames content/input/mian-climb.txt \
  | awk -F'\t' -v n="$line" '$3 == n { print $1 }')}
[ -n "$frame" ] && [ "$frame" != "-" ] || { echo "no key line named '$line' is reached by the committed climb" >&2; exit 2; }
base="$out/data-base"
rm -rf "$base"
$vantor --headless --scene Mian --input content/input/mian-climb.txt --frames $((frame + ${PAST:-150})) --data-dir "$base" >/dev/null 2>&1
# One run in a window: prints its frames, its processor seconds and its frame rate.
run() {
  local mode=$1 seconds=$2 hud=$3 data="$out/data-$1-$2"
  rm -rf "$data"; cp -r "$base" "$data"
  python3 - "$data/settings.db" "$mode" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
for key, value in (("DisplayMode", int(sys.argv[2])), ("FrameCap", 4)):
    c.execute("INSERT OR REPLACE INTO settings(key, kind, ival) VALUES (?, 1, ?)", (key, value))
c.commit()
PY
  rm -rf "$hud"; mkdir -p "$hud"
  GALLIUM_HUD=ps-invocations GALLIUM_HUD_DUMP_DIR="$hud" GALLIUM_HUD_VISIBLE=false \
    xvfb-run -a -f "$(mktemp "$out/xauth.XXXXXX")" -s "-screen 0 1280x720x24 -nolisten tcp" \
    /usr/bin/time -f "cpu %U %S" $vantor --scene Mian --seconds "$seconds" --data-dir "$data" > "$out/run.txt" 2>&1 || true
  local frames cpu fps
  frames=$(grep -oE 'vantor: [0-9]+ frames' "$out/run.txt" | grep -oE '[0-9]+' || echo 0)
  cpu=$(awk '/^cpu / { print $2 + $3 }' "$out/run.txt")
  fps=$(grep -oE '[0-9.]+ frames a second' "$out/run.txt" | grep -oE '^[0-9.]+' || echo '?')
  echo "$frames ${cpu:-0} $fps"
}
printf 'mode\tframes per second\tms of processor a frame\tfragment runs a pixel\tload\n'
for mode in 0 1 2; do
  read -r f1 c1 _ < <(run "$mode" "$short" "$out/hud-short")
  read -r f2 c2 fps < <(run "$mode" "$long" "$out/hud")
  runs=$(tail -n 6 "$out/hud/ps_invocations" 2>/dev/null | awk '{ s += $1; n++ } END { if (n) printf "%.2f", s / n / (1280 * 720); else print "?" }')
  ms=$(awk -v f1="$f1" -v c1="$c1" -v f2="$f2" -v c2="$c2" 'BEGIN { if (f2 > f1) printf "%.0f", (c2 - c1) * 1000 / (f2 - f1); else print "?" }')
  printf '%s\t%s\t%s\t%s\t%s\n' "$mode" "$fps" "$ms" "$runs" "$(cut -d' ' -f1 /proc/loadavg)"
done
