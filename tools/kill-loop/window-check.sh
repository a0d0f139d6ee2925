#!/usr/bin/env bash
# Plays the game in a window on a virtual screen, drags the hammer about, closes the window as a
# player would, starts the game again and checks that the climber is where he was.
#
#   tools/kill-loop/window-check.sh [-s SCENE] [-o OUT-DIR]
#
# Needs xvfb-run, xdotool and ImageMagick's import. Leaves two screenshots in OUT-DIR (default: a
# temporary folder), before the close and after the new start, to look at.
set -euo pipefail

scene=Mian
out=""
while getopts "s:o:h" opt; do
  case $opt in
    s) scene=$OPTARG ;;
    o) out=$OPTARG ;;
    *) sed -n '2,8p' "$0"; exit 2 ;;
  esac
done

here=$(cd "$(dirname "$0")" && pwd)
top=$(cd "$here/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/vantor-window-check.XXXXXX")
[ -n "$out" ] || out="$work"
mkdir -p "$out"
data="$work/data"

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$0" -s "$scene" -o "$out"
fi

echo "building the game and the checker..."
dotnet build "$top/src/Vantor.Desktop" -c Release -o "$work/game" >"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log"; exit 1; }
dotnet build "$here/SaveCheck" -c Release -o "$work/check" >>"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log"; exit 1; }
game="$work/game/vantor"
check() { dotnet "$work/check/SaveCheck.dll" "$@"; }

# Starts the game in a window; sets pid and win.
start() {
  "$game" --scene "$scene" --data-dir "$data" --windowed 1280 720 >>"$work/window.log" 2>&1 &
  pid=$!
  win=$(xdotool search --sync --onlyvisible --name Vantor | head -n 1)
  sleep "${1:-2}"
}

# Asks the window to close and waits for the game to end by itself.
close() {
  python3 "$here/close-window.py" "$win"
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$pid" 2>/dev/null; then echo "the game did not close its window"; kill -9 "$pid"; exit 1; fi
  wait "$pid" || { echo "the game ended with status $?"; exit 1; }
}

# A first climb opens with the climber waking up, which holds the input for six seconds.
start 8
# Press, swing the hammer about in big relative strokes, release; then let a save or two happen.
xdotool mousemove --window "$win" 640 360 mousedown 1
for i in $(seq 40); do
  case $(( (i / 10) % 4 )) in
    0) xdotool mousemove_relative -- 14 -6 ;;
    1) xdotool mousemove_relative -- -4 -14 ;;
    2) xdotool mousemove_relative -- -14 6 ;;
    *) xdotool mousemove_relative -- 4 14 ;;
  esac
  sleep 0.03
done
xdotool mouseup 1
sleep 2.5
import -window root "$out/before-close.png"
close
saved=$(check "$data")
echo "after the close: $saved"

# Where a new start puts the climber, without letting the physics move him.
"$game" --headless --scene "$scene" --data-dir "$data" --frames 1 --dt 0.001 --report "$work/start.json" >>"$work/window.log" 2>&1
restored=$(check "$data" --report "$work/start.json")
echo "a new start: $restored"

start
import -window root "$out/after-restart.png"
close
echo "screenshots: $out/before-close.png $out/after-restart.png"
case $restored in *" ok") echo "the climber is where he was" ;; *) echo "FAULT"; exit 1 ;; esac
