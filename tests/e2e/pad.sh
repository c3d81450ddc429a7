#!/usr/bin/env bash
# The pad in a real window under Xvfb, read the way the desktop build reads any pad: the fakepad
# shim (tests/fakepad) shows a folder of FIFOs to the window library as /dev/input, so its own
# device scan, hot-plug and event reads run, and fakepad-send plays an Xbox 360 pad into them.
# After the splash (which ends by itself) only the pad is used: a joystick without a gamepad
# mapping is there from the start and the pad is plugged in at the title; a press while another window is in front does
# nothing; the pad binds LB to Pause in the settings, opens level 1 from the menus, drives, steers,
# brakes into reverse, pauses (Start, then LB) and resumes, asks the restart question and closes
# it, is unplugged mid-drive (the car is let go) and plugged back in (it drives again). Each step is checked in the game's pad trace
# (NIGHTPARK_PAD_TRACE: what the game read from the pad and what it did).
# PAD_SIZE sets the window (1280x720 by default), e.g. PAD_SIZE=1024x768 XVFB_SCREEN=1280x1024x24.
set -euo pipefail
cd "$(dirname "$0")/../.."

need() { command -v "$1" >/dev/null 2>&1; }
if ! need Xvfb || ! need xdotool || ! need xmessage || [ ! -x /usr/bin/import ]; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xdotool x11-utils imagemagick >/dev/null
fi
if ! need gcc; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq gcc libc6-dev >/dev/null
fi

OUT=${PAD_OUT:-$(mktemp -d /tmp/nightpark-pad.XXXXXX)}
mkdir -p "$OUT"
DEV="$OUT/dev"
rm -rf "$DEV" "$OUT"/*.png "$OUT"/prefs.json* "$OUT"/settings.json* "$OUT/pad.cmd"
mkdir -p "$DEV"
gcc -O2 -Wall -shared -fPIC -o "$OUT/fakepad.so" tests/fakepad/fakepad.c -ldl
gcc -O2 -Wall -o "$OUT/fakepad-send" tests/fakepad/fakepad-send.c
dotnet build src/Nightpark.Desktop -c Release -v q -nologo >/dev/null
EXE=src/Nightpark.Desktop/bin/Release/net10.0/Nightpark
LOG="$OUT/game.log"

. tests/e2e/xvfb.sh
GPID= XVFB_PID= SPID= XMPID=
cleanup() {
  exec 7>&- 2>/dev/null || true
  for p in $GPID $SPID $XMPID $XVFB_PID; do kill "$p" 2>/dev/null || true; done
}
trap cleanup EXIT
start_xvfb "$OUT" || { echo "pad: no X server, cannot run the pad check"; exit 1; }
echo "pad: X server on $DISPLAY"

mkfifo "$OUT/pad.cmd"
"$OUT/fakepad-send" "$DEV" <"$OUT/pad.cmd" >"$OUT/pad-send.log" 2>&1 &
SPID=$!
exec 7>"$OUT/pad.cmd"
pad() { echo "$*" >&7; }
# A joystick that is no gamepad (no mapping) is there from the start: found by the device scan.
pad plug 0 3 1234 5678 100 Flight Stick
for _ in $(seq 1 50); do [ -p "$DEV/event0" ] && break; sleep 0.1; done

NIGHTPARK_PAD_TRACE=1 FAKEPAD_DIR="$DEV" LD_PRELOAD="$OUT/fakepad.so" \
  "$EXE" --prefs "$OUT/prefs.json" --size "${PAD_SIZE:-1280x720}" --lang en --no-ads >"$LOG" 2>&1 &
GPID=$!

fail() { echo "pad: $*"; echo "--- game log (end)"; grep -v '^ALSA' "$LOG" | tail -25; exit 1; }
MARK=1
mark() { MARK=$(( $(wc -l <"$LOG") + 1 )); }
since() { tail -n +"$MARK" "$LOG"; }
wait_for() { # regex [seconds]: a line of the trace since the last mark
  local tries=$(( ${2:-10} * 10 ))
  for _ in $(seq 1 "$tries"); do
    since | grep -qE "$1" && return 0
    kill -0 "$GPID" 2>/dev/null || fail "the game quit"
    sleep 0.1
  done
  return 1
}
expect() { wait_for "$2" "${3:-10}" || fail "$1: no trace line matching /$2/"; echo "pad: $1 ok"; }
last_state() { grep 'nightpark: state ' "$LOG" | tail -1; }
press() { pad set 1 "$1" 1; sleep 0.15; pad set 1 "$1" 0; sleep 0.35; }
shot() { /usr/bin/import -window root "$OUT/$1.png"; }
# A tooltip takes control away (the car stops) and waits for its OK: A answers it.
clear_tooltips() {
  for _ in 1 2 3; do
    last_state | grep -q 'control=0 paused=0' || return 0
    pad set 1 RT 0 LT 0 LX 0; press A; sleep 0.5
  done
}

expect "title" 'nightpark: scene Main' 40
grep -q 'nightpark: pad 0 "Flight Stick"' "$LOG" || fail "the joystick there from the start was not found"
echo "pad: the joystick there from the start was found"
sleep 1
# Mid-game hot-plug: the pad, plugged in at the title, is opened by the game.
pad plug 1
for _ in $(seq 1 50); do grep -q '^plugged 1' "$OUT/pad-send.log" && break; sleep 0.1; done
grep -q '^plugged 1' "$OUT/pad-send.log" || fail "the pad plugged in at the title was not opened"
echo "pad: the pad plugged in at the title was opened"
shot 01-title-pad

# With another program's window in front, the pad presses nothing in the game.
WIN=$(xdotool search --name '^Nightpark$' | head -1)
xmessage -geometry 240x60+0+0 "another program" & XMPID=$!
OTHER=
for _ in $(seq 1 50); do OTHER=$(xdotool search --name '^xmessage$' 2>/dev/null | head -1 || true); [ -n "$OTHER" ] && break; sleep 0.1; done
[ -n "$WIN" ] && [ -n "$OTHER" ] || fail "no window to move the focus to"
xdotool windowfocus "$OTHER"; sleep 0.5
mark; press A; sleep 1
since | grep -qE 'nightpark: pad in .*PadA|focus=btn' && fail "the pad pressed A in the game while another window was in front"
echo "pad: in the background the pad presses nothing ok"
kill "$XMPID"; XMPID=
xdotool windowfocus "$WIN"; sleep 0.5

# The d-pad moves the focus until it is on a button matching the regex (parent/name).
focus_to() { # regex axis value [presses]
  for _ in $(seq 1 "${4:-8}"); do
    last_state | grep -qE "focus=[^ ]*$1( |\$)" && return 0
    pad set 1 "$2" "$3"; sleep 0.15; pad set 1 "$2" 0; sleep 0.35
  done
  last_state | grep -qE "focus=[^ ]*$1( |\$)" || fail "the d-pad did not reach /$1/"
}

# Rebinding with the pad alone: Settings > Controls, the second pad slot of Pause takes LB.
focus_to 'TitleScreen/btnOptions' HY -1 3
grep -q 'nightpark: pad 1 ' "$LOG" || fail "the pad in use does not drive (the joystick plugged in first does)"
echo "pad: the pad in use drives, not the joystick plugged in first ok"
press A
focus_to 'OptionsSubPanel/btnSettings' HY 1 6
press A
focus_to 'Panel/btnTab[A-Za-z]*' HY 1 3
focus_to 'Panel/btnTabControls' HX 1 3
press A
focus_to 'row_Pause/btnGamepad0' HY 1 14
focus_to 'row_Pause/btnGamepad1' HX 1 2
shot 02-rebind
press A; sleep 0.3; press LB; sleep 0.5
grep -q '"controls.Pause.pad": "PadStart,PadLB"' "$OUT/settings.json" || fail "LB was not bound to Pause (settings: $(grep controls "$OUT/settings.json" || true))"
echo "pad: Pause rebound to Start / LB from the pad, and saved ok"
shot 03-rebound
press B; press B   # back out of the settings and the options

# Menus with the pad only: A on PLAY opens the level list, the d-pad and the stick move the focus.
focus_to 'TitleScreen/btnPlay' HY 1 4
press A
mark; pad set 1 HY 1; sleep 0.15; pad set 1 HY 0; sleep 0.4
expect "A on PLAY opens the level list; d-pad down to the first level" 'focus=[^ ]*/btnLevel' 5
mark; pad set 1 LY -32768; sleep 0.2; pad set 1 LY 0; sleep 0.4
expect "stick up to the close button" 'focus=[^ ]*/btnCloseLevelList' 5
mark; pad set 1 HY 1; sleep 0.15; pad set 1 HY 0; sleep 0.4
expect "d-pad down again" 'focus=[^ ]*/btnLevel' 5
shot 04-levels-focus
mark; press A
expect "A starts level 1" 'nightpark: scene Tutorial_1' 20
expect "the car is there" 'gear=D' 10
# The opening camera swing hands control over (or a tooltip asks first).
wait_for 'control=1' 8 || true

# A driving step: hold the inputs until the trace shows the regex; a tooltip that pops up on the
# way (the car stands while it is up) is answered and the step goes again, at most three times.
drive() { # label regex seconds inputs...
  local label=$1 re=$2 secs=$3; shift 3
  for _ in 1 2 3; do
    clear_tooltips
    mark; pad set 1 "$@"
    if wait_for "$re" "$secs"; then echo "pad: $label ok"; return 0; fi
    pad set 1 RT 0 LT 0 LX 0; sleep 0.6
  done
  fail "$label: no trace line matching /$re/"
}
release() { pad set 1 RT 0 LT 0 LX 0; sleep "${1:-0.3}"; }

drive "RT drives forward" 'gear=D acc=1\.0 .*speed=([3-9]|[1-9][0-9])' 3 RT 255
shot 05-forward
drive "stick left steers left" 'acc=1\.0 turn=-1\.0' 2 RT 255 LX -32768
drive "stick right steers right" 'acc=1\.0 turn=1\.0 .*speed=[1-9]' 2 RT 255 LX 32767
# LT on the moving car brakes it; once it stands the car changes to reverse and backs up.
mark; pad set 1 RT 0 LX 0 LT 255
expect "LT brakes first" 'gear=D acc=0\.0 .*brake=1' 3
expect "then reverses and backs up" 'gear=R acc=-1\.0 .*speed=-[1-9]' 5
shot 06-reverse
release 1
clear_tooltips

# Start pauses, B resumes.
mark; press START
expect "Start pauses" 'paused=1 question=0' 3
shot 07-paused
mark; press B
expect "B resumes" 'paused=0' 3

# Back asks the restart question; B closes it (still paused), B again resumes.
mark; press BACK
expect "Back asks to restart" 'paused=1 question=1' 3
shot 08-restart-question
mark; press B
expect "B closes the question" 'paused=1 question=0' 3
mark; press B
expect "B resumes again" 'paused=0 question=0' 3
# LB, bound in the settings, pauses too.
mark; press LB
expect "the rebound LB pauses" 'paused=1' 3
mark; press B
expect "B resumes" 'paused=0' 3
sleep 0.5

# Unplugged mid-drive: everything it held is let go. Plugged back in, it drives again.
drive "driving before the unplug" 'acc=1\.0' 2 RT 255
sleep 0.5
mark; pad unplug 1
expect "pad unplugged" 'nightpark: pad 0 ' 5
expect "the unplugged pad holds nothing" 'nightpark: pad in nothing' 2
expect "the car is no longer driven" 'acc=0\.0' 2
shot 09-unplugged
mark; pad plug 1
sleep 0.5
pad set 1 RT 255; sleep 1.2
expect "the pad plugged back in drives again" 'nightpark: pad 1 ' 3
expect "RT drives after the re-plug" 'acc=1\.0' 2
shot 10-replugged
# A stick resting a little off centre steers nothing; past the dead zone it steers a little.
mark; pad set 1 LX 3000; sleep 0.5
since | grep -q 'PadLStickRight' && fail "a stick 9% off centre reads as pushed"
mark; pad set 1 LX 9000
expect "a stick pushed 27% steers a little" 'nightpark: pad in PadRT=1\.0 PadLStickRight=0\.3' 2
pad set 1 RT 0 LX 0

for s in "$OUT"/[01]*.png; do
  sd=$(/usr/bin/convert "$s" -colorspace Gray -format '%[fx:standard_deviation]' info:)
  awk -v s="$sd" 'BEGIN { exit !(s > 0.02) }' || fail "screenshot $(basename "$s") looks blank"
done
echo "pad: every step seen; trace in $LOG, screenshots in $OUT"
