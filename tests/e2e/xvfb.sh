# Sourced by the window checks: start_xvfb OUTDIR starts a virtual X server on a display Xvfb
# itself finds free (-displayfd; XVFB_SCREEN sets its screen, 1280x720x24 by default), exports
# DISPLAY and XVFB_PID, and fails clearly when the server cannot start. Never a fixed number:
# other runs on the same machine have displays of their own.
start_xvfb() {
  local out=$1 fdfile="$1/xvfb.display" log="$1/xvfb.log"
  : >"$fdfile"
  Xvfb -displayfd 3 -screen 0 "${XVFB_SCREEN:-1280x720x24}" -nolisten tcp 3>"$fdfile" >"$log" 2>&1 &
  XVFB_PID=$!
  local n=
  for _ in $(seq 1 100); do
    n=$(tr -dc '0-9' <"$fdfile")
    [ -n "$n" ] && break
    if ! kill -0 "$XVFB_PID" 2>/dev/null; then
      echo "xvfb: the X server did not start:" >&2; cat "$log" >&2; return 1
    fi
    sleep 0.1
  done
  if [ -z "$n" ]; then
    echo "xvfb: the X server gave no display number within 10 s" >&2; cat "$log" >&2
    kill "$XVFB_PID" 2>/dev/null || true; return 1
  fi
  export DISPLAY=":$n" XVFB_PID
}
