#!/usr/bin/env bash
# End-to-end check in a real window under Xvfb: fresh preferences, splash -> title -> level list ->
# level 1 card -> the autopilot completes the level -> next level -> quit. Screens are checked from
# screenshots (not blank, different from the screen before) and progress from the preferences file.
set -euo pipefail
cd "$(dirname "$0")/../.."

need() { command -v "$1" >/dev/null 2>&1; }
if ! need Xvfb || ! need xdotool || [ ! -x /usr/bin/import ]; then
  apt-get update -qq && apt-get install -y -qq xvfb xdotool imagemagick x11-utils >/dev/null
fi

OUT=${E2E_OUT:-$(mktemp -d /tmp/nightpark-e2e.XXXXXX)}
mkdir -p "$OUT"
PREFS="$OUT/prefs.json"
rm -f "$PREFS" "$PREFS.bak"

dotnet build src/Nightpark.Desktop -c Release -v q -nologo >/dev/null
EXE=src/Nightpark.Desktop/bin/Release/net10.0/Nightpark

. tests/e2e/xvfb.sh
GPID=
XVFB_PID=
cleanup() { [ -n "$GPID" ] && kill "$GPID" 2>/dev/null || true; [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; }
trap cleanup EXIT
start_xvfb "$OUT" || { echo "e2e: no X server, cannot run the window check"; exit 1; }
echo "e2e: X server on $DISPLAY"

"$EXE" --prefs "$PREFS" --size 1280x720 --lang en --autopilot-levels >"$OUT/game.log" 2>&1 &
GPID=$!

WIN=
for _ in $(seq 1 60); do
  WIN=$(xdotool search --name '^Nightpark$' 2>/dev/null | head -1 || true)
  [ -n "$WIN" ] && break
  sleep 0.5
done
[ -n "$WIN" ] || { echo "e2e: the game window did not appear"; cat "$OUT/game.log"; exit 1; }

shot() { sleep "${2:-0}"; /usr/bin/import -window root "$OUT/$1.png"; }
# Canvas units are 960x540 scaled to the 1280x720 window (x 4/3).
click() { # x y in canvas units
  local x=$(( $1 * 4 / 3 )) y=$(( $2 * 4 / 3 ))
  xdotool mousemove --sync "$x" "$y"; sleep 0.15
  xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3
}
key() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.3; }

mean() { /usr/bin/convert "$1" -colorspace Gray -format '%[fx:mean]' info:; }
stddev() { /usr/bin/convert "$1" -colorspace Gray -format '%[fx:standard_deviation]' info:; }
differs() { # fraction of pixels that differ by more than 10%
  # compare exits 1 when the pictures differ, which is the point here.
  { /usr/bin/compare -metric AE -fuzz 10% "$1" "$2" null: 2>&1 || true; } | awk '{print $1 / (1280*720)}'
}
check_screen() { # name previous
  local sd; sd=$(stddev "$OUT/$1.png")
  awk -v s="$sd" 'BEGIN { exit !(s > 0.02) }' || { echo "e2e: screen $1 looks blank (stddev $sd)"; exit 1; }
  if [ -n "${2:-}" ]; then
    local d; d=$(differs "$OUT/$2.png" "$OUT/$1.png")
    awk -v d="$d" 'BEGIN { exit !(d > 0.02) }' || { echo "e2e: screen $1 is the same as $2 ($d)"; exit 1; }
  fi
  echo "e2e: $1 ok"
}

. tests/e2e/layout.sh

shot 01-splash 1.0; check_screen 01-splash
shot 02-title 5.0; check_screen 02-title 01-splash
click $PLAY_X $PLAY_Y
shot 03-levels 1.5; check_screen 03-levels 02-title
click $CARD1_X $CARD1_Y
shot 04-level 4.0; check_screen 04-level 03-levels
# The autopilot drives; wait for the complete screen.
for _ in $(seq 1 120); do
  grep -q "level complete" "$OUT/game.log" && break
  sleep 0.5
done
grep -q "level complete" "$OUT/game.log" || { echo "e2e: level 1 did not complete"; tail -20 "$OUT/game.log"; exit 1; }
shot 05-complete 3.0; check_screen 05-complete 04-level
# Watch the replay of the run just finished: it plays in the level and ends as the run did.
click $REPLAY_X $REPLAY_Y
shot 05a-replay 3.0; check_screen 05a-replay 05-complete
for _ in $(seq 1 120); do
  grep -q "replay of level 1 ended" "$OUT/game.log" && break
  sleep 0.5
done
grep -q "replay of level 1 ended: completed, the same end as recorded" "$OUT/game.log" || { echo "e2e: the replay did not end as the run did"; tail -20 "$OUT/game.log"; exit 1; }
echo "e2e: replay ended completed, in the recorded pose"
# Back on the run's own complete screen; MAIN MENU goes to the title (the house ad may come between).
shot 05b-complete 4.0; check_screen 05b-complete 05a-replay
click $MENU_X $MENU_Y
sleep 4.5
shot 05b-after-menu 0; click $ADCLOSE_X $ADCLOSE_Y
for _ in $(seq 1 30); do
  [ "$(grep -c "scene Main" "$OUT/game.log")" -ge 2 ] && break
  sleep 0.5
done
# The level list shows the best time under level 1's stars; play level 1 again.
shot 05b-title 2.0; check_screen 05b-title 05b-complete
click $PLAY_X $PLAY_Y
shot 05c-levels 1.5; check_screen 05c-levels 03-levels
click $CARD1_X $CARD1_Y
for _ in $(seq 1 120); do
  [ "$(grep -c "level complete" "$OUT/game.log")" -ge 2 ] && break
  sleep 0.5
done
[ "$(grep -c "level complete" "$OUT/game.log")" -ge 2 ] || { echo "e2e: level 1 did not complete the second time"; tail -20 "$OUT/game.log"; exit 1; }
shot 05d-complete 3.0; check_screen 05d-complete 05c-levels
click $NEXT_X $NEXT_Y
# Next level shows the house interstitial about half the time; close it once it may be closed.
sleep 4.5
shot 06-after-next 0; click $ADCLOSE_X $ADCLOSE_Y
for _ in $(seq 1 30); do
  grep -q "scene Tutorial_2" "$OUT/game.log" && break
  sleep 0.5
done
grep -q "scene Tutorial_2" "$OUT/game.log" || { echo "e2e: level 2 did not start"; tail -20 "$OUT/game.log"; exit 1; }
shot 07-next 2.0; check_screen 07-next 05-complete
xdotool windowclose "$WIN" 2>/dev/null || xdotool key --window "$WIN" alt+F4 || true
for _ in $(seq 1 20); do kill -0 "$GPID" 2>/dev/null || break; sleep 0.5; done
kill "$GPID" 2>/dev/null || true
GPID=

grep -q '"level-0-status": "C"' "$PREFS" || { echo "e2e: level-0-status is not C"; cat "$PREFS"; exit 1; }
grep -q '"level-1-status": "A"' "$PREFS" || { echo "e2e: level-1-status is not A"; cat "$PREFS"; exit 1; }
echo "e2e: progress saved (level-0 C, level-1 A); screenshots in $OUT"
