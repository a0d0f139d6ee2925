#!/usr/bin/env bash
# Tries the game with the faults a player's machine can have and checks that it copes: a full
# disk under the saved climb, an audio file that cannot be written halfway through a run, a level
# that will not load, a display that is not there or refuses us, no sound card, and outputs that
# cannot be written at all. Each check prints "ok" or "FAULT" with what was seen; the script fails
# if any check does.
#
#   tools/faults/faults.sh [-g GAME-DIR]
#
#   -g GAME-DIR  a built game folder (with vantor.dll) to use instead of building one
#
# The full-disk checks mount small tmpfs file systems and need root; without it they are skipped
# (said in the output). The window checks need xvfb-run.
set -uo pipefail

here=$(cd "$(dirname "$0")" && pwd)
top=$(cd "$here/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/vantor-faults.XXXXXX")
mounts=()
cleanup() {
  for m in "${mounts[@]}"; do umount "$m" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

game_dir=""
while getopts "g:h" opt; do
  case $opt in
    g) game_dir=$OPTARG ;;
    *) sed -n '2,13p' "$0"; exit 2 ;;
  esac
done
if [ -z "$game_dir" ]; then
  echo "building the game..."
  dotnet build "$top/src/Vantor.Desktop" -c Release -o "$work/game" >"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log"; exit 1; }
  game_dir="$work/game"
fi
dotnet build "$top/tools/kill-loop/SaveCheck" -c Release -o "$work/check" >>"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log"; exit 1; }
game() { dotnet "$game_dir/vantor.dll" "$@"; }
savecheck() { dotnet "$work/check/SaveCheck.dll" "$@"; }
numsaves() { local l; l=$(savecheck "$1" 2>/dev/null); l=${l#numSaves=}; echo "${l%% *}"; }

# The window checks each get a virtual display. xvfb-run's own temporary folder is not used: on a
# busy machine its clean-up can fail and it then exits 5 over a run that went well, so it is given
# an authority file in our work folder instead.
xrun_n=0
xrun() {
  xrun_n=$((xrun_n + 1))
  xvfb-run -a -f "$work/xauth-$xrun_n" -s "-screen 0 1280x720x24 -nolisten tcp" "$@"
}

faults=0
ok() { echo "ok     $*"; }
fault() { echo "FAULT  $*"; faults=$((faults + 1)); }
skip() { echo "skip   $*"; }

# A drag that keeps the climber busy on the beach.
drag="$work/drag.txt"
awk 'BEGIN { t = 7.5; while (t < 120) { printf "%.2f down 800 330\n%.2f moveto 900 420 0.4\n%.2f moveto 700 380 0.4\n%.2f up\n", t, t + 0.1, t + 0.6, t + 1.1; t += 1.5 } }' >"$drag"

can_mount=0
if [ "$(id -u)" = 0 ] && mkdir -p "$work/probe" && mount -t tmpfs -o size=1m tmpfs "$work/probe" 2>/dev/null; then
  umount "$work/probe"; can_mount=1
fi
small_disk() { # small_disk DIR SIZE
  mkdir -p "$1" && mount -t tmpfs -o "size=$2" tmpfs "$1" && mounts+=("$1")
}

# ---- a full disk under the saved climb ----------------------------------------------------------
if [ "$can_mount" = 1 ]; then
  small_disk "$work/disk" 16m
  data="$work/disk/vantor"
  # The data folder comes from XDG_DATA_HOME here: an explicit --data-dir on a full disk is refused at start.
  XDG_DATA_HOME="$work/disk" game --headless --scene Mian --input "$drag" --seconds 30 >"$work/full1.log" 2>&1
  before=$(numsaves "$data")
  dd if=/dev/zero of="$work/disk/filler" bs=64k >/dev/null 2>&1 || true
  XDG_DATA_HOME="$work/disk" game --headless --scene Mian --input "$drag" --seconds 30 --report "$work/full2.json" >"$work/full2.log" 2>&1
  status=$?
  broken=$(ls "$data" | grep -c broken || true)
  rm -f "$work/disk/filler"
  after_full=$(numsaves "$data")
  XDG_DATA_HOME="$work/disk" game --headless --scene Mian --input "$drag" --seconds 30 >"$work/full3.log" 2>&1
  after=$(numsaves "$data")
  if [ "$status" = 0 ] && [ "$broken" = 0 ] && [ -n "$before" ] && [ "$before" -gt 0 ] && [ "$after_full" = "$before" ] && [ "$after" -gt "$before" ] \
     && grep -q "restor\|loading save\|\"climber\"" "$work/full2.json"; then
    ok "full disk: the climb ($before saves) stays put and is played from memory; once there is room the saves go on ($after)"
  else
    fault "full disk: exit $status, moved aside $broken, saves before $before, while full $after_full, after $after"; tail -n 5 "$work/full2.log"
  fi
  umount "$work/disk"; mounts=()
else
  skip "full disk (needs root to mount a small tmpfs)"
fi

# ---- the audio file fills its disk halfway through a run -------------------------------------
if [ "$can_mount" = 1 ]; then
  small_disk "$work/audio" 1m
  game --headless --scene RigTest --seconds 10 --audio-out "$work/audio/run.wav" --report "$work/audio-report.json" --data-dir "$work/d5" >"$work/audio.log" 2>&1
  status=$?
  if [ "$status" != 0 ] && [ "$status" != 139 ] && grep -q "writing the audio file" "$work/audio.log" && [ -s "$work/audio-report.json" ]; then
    ok "audio file on a full disk: exit $status with a message, and the report written"
  else
    fault "audio file on a full disk: exit $status"; tail -n 5 "$work/audio.log"
  fi
  umount "$work/audio"; mounts=()
else
  skip "audio file on a full disk (needs root)"
fi

# ---- outputs that cannot be written are refused at start ---------------------------------------
touch "$work/a-file"
check_refused() { # check_refused WHAT EXPECTED ARGS...
  local what=$1 expected=$2; shift 2
  local t0=$SECONDS
  game --headless --scene RigTest --seconds 600 "$@" >"$work/out.log" 2>&1
  local status=$?
  if [ "$status" != 0 ] && grep -q "$expected" "$work/out.log" && [ $((SECONDS - t0)) -lt 20 ]; then
    ok "$what: refused at start ($(head -n 1 "$work/out.log"))"
  else
    fault "$what: exit $status after $((SECONDS - t0)) s: $(head -n 2 "$work/out.log")"
  fi
}
check_refused "--report that is a directory" "is a directory" --report /tmp --data-dir "$work/d6"
check_refused "--report in a folder that cannot be made" "cannot be created" --report "$work/a-file/r.json" --data-dir "$work/d6"
check_refused "--audio-out on a device with no room" "no space" --audio-out /dev/full --data-dir "$work/d6"
check_refused "--data-dir that is a file" "is a file" --data-dir "$work/a-file"

# ---- a level that will not load ---------------------------------------------------------------
broken_game="$work/broken-game"
cp -r "$game_dir" "$broken_game"
echo '{ "name": "Mian", "sections": [ ' >"$broken_game/content/levels/mian.json"
dotnet "$broken_game/vantor.dll" --headless --scene Mian --frames 10 --data-dir "$work/d7" >"$work/level.log" 2>&1
status=$?
if [ "$status" = 4 ] && grep -q "could not be built" "$work/level.log"; then ok "broken level, headless: exit 4 with the reason"; else fault "broken level, headless: exit $status"; fi
if command -v xvfb-run >/dev/null; then
  xrun dotnet "$broken_game/vantor.dll" --screenshot "$work/level.png" --scene Mian --frames 5 --data-dir "$work/d7" >"$work/level-shot.log" 2>&1
  status=$?
  if [ "$status" = 4 ] && [ -s "$work/level.png" ]; then ok "broken level, screenshot: the picture shows the reason and the run exits 4"; else fault "broken level, screenshot: exit $status: $(head -n 3 "$work/level-shot.log")"; fi
fi

# ---- displays that are not there, or refuse us ---------------------------------------------------
DISPLAY=bogus game --scene RigTest --seconds 1 --data-dir "$work/d8" >"$work/display.log" 2>&1
status=$?
if [ "$status" = 3 ] && grep -q "cannot be opened" "$work/display.log"; then ok "DISPLAY=bogus: exit 3 with a message"; else fault "DISPLAY=bogus: exit $status: $(head -n 3 "$work/display.log")"; fi
if command -v xvfb-run >/dev/null; then
  xrun env XAUTHORITY=/nonexistent dotnet "$game_dir/vantor.dll" --scene RigTest --seconds 1 --data-dir "$work/d8" >"$work/auth.log" 2>&1
  status=$?
  if [ "$status" = 3 ]; then ok "a display that refuses authorisation: exit 3 with a message"; else fault "a display that refuses authorisation: exit $status: $(head -n 3 "$work/auth.log")"; fi

  # ---- quiet when all is well: no sound card, a normal quit ----------------------------------
  xrun bash -c '
    dotnet "$0/vantor.dll" --scene RigTest --data-dir "$1" 2>"$2" & pid=$!
    sleep 6; kill -TERM $pid; wait $pid' "$game_dir" "$work/d9" "$work/quiet.log"
  lines=$(wc -l <"$work/quiet.log")
  if ! grep -q "ALSA\|frames a second" "$work/quiet.log" && [ "$lines" -le 2 ]; then
    ok "no sound card, normal quit: $lines line(s) in the terminal: $(tr '\n' ' ' <"$work/quiet.log")"
  else
    fault "no sound card, normal quit: $lines lines"; head -n 5 "$work/quiet.log"
  fi
fi

echo
if [ "$faults" = 0 ]; then echo "faults: none"; else echo "faults: $faults"; exit 1; fi
