#!/usr/bin/env bash
# Kills the game again and again while it climbs, and checks after every kill that the saved climb
# survived: the settings file opens as it is, a slot reads back, and the next start puts the
# climber where the newest save says, in a pose he can really have.
#
#   tools/kill-loop/kill-loop.sh [-n RUNS] [-s SCENE] [-d DATA-DIR] [-k]
#
#   -n RUNS      how many runs to kill (default 30)
#   -s SCENE     the scene to climb in (default Mian; RigTest has no save driver)
#   -d DATA-DIR  the data folder to use (default: a fresh temporary folder)
#   -k           keep the data folder afterwards
#
# Each run replays a drag that keeps the climber moving and is killed with SIGKILL at a random
# moment between 3 and 9 seconds after it starts. The game writes its stored saves to disk every
# five seconds of play, and headless play runs many times faster than real time, so most runs
# have written to disk before they die; the loop counts those kills and checks that the count of
# saves on disk moves forward across the loop, never back. Before the first kill one run ends
# normally (as when the window is closed), so there is a climb on disk from the start.
set -euo pipefail

runs=30
scene=Mian
data=""
keep=0
while getopts "n:s:d:kh" opt; do
  case $opt in
    n) runs=$OPTARG ;;
    s) scene=$OPTARG ;;
    d) data=$OPTARG ;;
    k) keep=1 ;;
    *) sed -n '2,16p' "$0"; exit 2 ;;
  esac
done

here=$(cd "$(dirname "$0")" && pwd)
top=$(cd "$here/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/vantor-kill-loop.XXXXXX")
[ -n "$data" ] || { data="$work/data"; }
mkdir -p "$data"
cleanup() {
  [ -n "${pid:-}" ] && kill -9 "$pid" 2>/dev/null || true
  if [ "$keep" = 1 ]; then echo "data kept in $data"; else rm -rf "$work"; fi
}
trap cleanup EXIT

echo "building the game and the checker..."
dotnet build "$top/src/Vantor.Desktop" -c Release -o "$work/game" >"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log"; exit 1; }
dotnet build "$here/SaveCheck" -c Release -o "$work/check" >>"$work/build.log" 2>&1 || { tail -n 30 "$work/build.log"; exit 1; }
game="$work/game/vantor"
check() { dotnet "$work/check/SaveCheck.dll" "$@"; }
bounds=()
[ "$scene" = RigTest ] && bounds=(--rig-test-bounds)

# A drag that circles the climber for ten minutes, with a short rest now and then.
drag="$work/keep-moving.txt"
awk 'BEGIN {
  t = 1.5; cx = 640; cy = 360; r = 170; n = 12;
  while (t < 600) {
    printf "%.3f down %d %d\n", t, cx + r, cy;
    for (lap = 0; lap < 6; lap++)
      for (i = 1; i <= n; i++) {
        a = 6.2831853 * i / n;
        t += 0.18;
        printf "%.3f moveto %d %d 0.16\n", t, cx + r * cos(a), cy + r * sin(a);
      }
    t += 0.3; printf "%.3f up\n", t;
    t += 0.7;
  }
}' >"$drag"

# The seeding run: a minute and a half of climbing that ends normally.
"$game" --headless --scene "$scene" --data-dir "$data" --input "$drag" --seconds 90 >>"$work/runs.log" 2>&1
seed=$(check "$data" "${bounds[@]}") || { echo "after the seeding run: $seed"; exit 1; }
echo "seeded: $seed"

kills=0 good=0 torn=0 faults=0 empty=0 after_write=0
last_count=${seed#numSaves=}; last_count=${last_count%% *}
first_count=$last_count
for ((run = 1; run <= runs; run++)); do
  "$game" --headless --scene "$scene" --data-dir "$data" --input "$drag" --seconds 100000 >>"$work/runs.log" 2>&1 &
  pid=$!
  wait_ms=$((3000 + RANDOM % 6001))
  sleep "$(printf '%d.%03d' $((wait_ms / 1000)) $((wait_ms % 1000)))"
  if kill -9 "$pid" 2>/dev/null; then kills=$((kills + 1)); fi
  wait "$pid" 2>/dev/null || true
  pid=""

  # Where the next start puts the climber: one frame too short for a physics step, then its report.
  report="$work/start-$run.json"
  "$game" --headless --scene "$scene" --data-dir "$data" --frames 1 --dt 0.001 --report "$report" >>"$work/runs.log" 2>&1 || true
  ok=1
  line=$(check "$data" --report "$report" "${bounds[@]}") || ok=0
  # The count of saves on disk never goes back: a kill loses at most what was not flushed yet.
  count=${line#numSaves=}; count=${count%% *}
  if [ "$count" -lt "$last_count" ]; then line="$line FAULT count-went-back-from-$last_count"; ok=0; fi
  # The killed run wrote saves to disk before it died.
  if [ "$count" -gt "$last_count" ]; then after_write=$((after_write + 1)); line="$line wrote"; fi
  last_count=$count
  if [ "$ok" = 1 ]; then
    good=$((good + 1))
  else
    faults=$((faults + 1))
    case $line in *torn-slot*|*store-moved-aside*) torn=$((torn + 1)) ;; esac
  fi
  case $line in *SaveGame0=absent*SaveGame1=absent*) empty=$((empty + 1)) ;; esac
  printf 'run %2d  killed after %d.%03d s  %s\n' "$run" $((wait_ms / 1000)) $((wait_ms % 1000)) "$line"
done

echo
echo "runs: $runs, kills: $kills, loads good: $good, torn: $torn, other faults: $((faults - torn)), kills with nothing on disk: $empty"
echo "kills after a write to disk: $after_write of $kills; saves on disk went from $first_count to $last_count"
[ "$faults" = 0 ] || exit 1
# A loop whose runs never reach the disk checks nothing but the seed.
[ "$after_write" -gt $((kills / 2)) ] || { echo "fewer than half the kills came after a write to disk"; exit 1; }
