#!/usr/bin/env bash
# The frame rate and a picture of one spot of the climb in each display mode, in a window under Xvfb.
# The committed climb is played headless to the first frame at which the climber reaches the named
# key line (plus PAST frames), saved as on quitting; then, for each mode, the settings store is given
# that mode (and no frame cap, so the mode alone sets the pace), a screenshot is taken and the game
# plays SECONDS of real time in a window and prints its frame rate.
#   tools/display-modes/rates.sh [KEY_LINE_NAME] [OUTDIR]      e.g. "Cloud shelf line"
# CAMERA="X Y SIZE" holds the camera there (as --camera does) instead of following the climber.
# Only the stored modes can be measured here (0 beautiful, 1 sixty, 2 saver), because a start comes up
# in whatever the store says; the 120 mode deliberately stores itself as sixty, so reach it by the menu.
# FRAME=N takes the climb's frame as given instead of asking the auto-climber, NOBUILD=1 skips the
# builds, SHOTS=0 skips the pictures (for long measuring runs); each rate is printed with the
# machine's one-minute load average as the run ended, since the machine may be shared.
# The rate is the steady one: the game's own count over the last whole 5-second window of the run
# (--dev logs one every 5 s), so the start-up (the scene's build, the first pictures, the fade) is
# left out; a run shorter than 10 s has no such window and gives the rate of the whole run instead.
set -euo pipefail
cd "$(dirname "$0")/../.."
line=${1:-Cloud shelf line}
out=${2:-/tmp/vantor-modes}
seconds=${SECONDS_EACH:-11}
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
view=()
[ -n "${CAMERA:-}" ] && read -r -a view <<< "--camera $CAMERA"
xrun() { xvfb-run -a -f "$(mktemp "$out/xauth.XXXXXX")" -s "-screen 0 1280x720x24 -nolisten tcp" "$@"; }
printf 'mode\tframes per second\tload\n'
for mode in 0 1 2; do
  data="$out/data-$mode"
  rm -rf "$data"; cp -r "$base" "$data"
  python3 - "$data/settings.db" "$mode" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
for key, value in (("DisplayMode", int(sys.argv[2])), ("FrameCap", 4)):
    c.execute("INSERT OR REPLACE INTO settings(key, kind, ival) VALUES (?, 1, ?)", (key, value))
c.commit()
PY
  [ "${SHOTS:-1}" = 0 ] || xrun $vantor --scene Mian "${view[@]}" --screenshot "$out/mode-$mode.png" --frames ${SHOTFRAMES:-120} --data-dir "$data" >/dev/null 2>&1 || true
  rate=$(xrun $vantor --scene Mian "${view[@]}" --seconds "$seconds" --dev --data-dir "$data" 2>&1 | grep -oE '[0-9]+(\.[0-9]+)? frames a second' | tail -1 || true)
  # The first window holds the start-up; a later one, if the run had one, is the steady rate.
  steady=$(grep '\[Frames\]' "$data/vantor.log" 2>/dev/null | tail -n +2 | tail -1 | grep -oE '[0-9]+(\.[0-9]+)? frames a second' || true)
  rate=${steady:-$rate}
  printf '%s\t%s\t%s\n' "$mode" "${rate:-?}" "$(cut -d' ' -f1 /proc/loadavg)"
done
