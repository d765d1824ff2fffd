# Sourced by the scripts under tools/ and .ci/: the X display and the ports a script uses, and ending what it started.
#
#   BRIMLOW_DISPLAY=:11        run the window on that X display: an Xvfb is started there unless a server already
#                              answers on it (one already running is used, and left running); XVFB_DISPLAY=11 is
#                              read the same way
#   BRIMLOW_PORTS=5110-5199    ports a script may listen on (the first free one is taken); unset: the OS picks one
#
# Without BRIMLOW_DISPLAY a script starts its own Xvfb on a free display number. Every process a script starts
# through these helpers is ended when it exits (brimlow_cleanup, run from the script's EXIT trap).

BRIMLOW_STARTED=()

# Remembers a process to end at exit.
brimlow_track() { BRIMLOW_STARTED+=("$1"); }

# Ends what was started, newest first: TERM, up to 5 s to go, then KILL.
brimlow_cleanup() {
  local i p
  for ((i = ${#BRIMLOW_STARTED[@]} - 1; i >= 0; i--)); do
    p="${BRIMLOW_STARTED[$i]}"
    kill -0 "$p" 2>/dev/null || continue
    kill -TERM "$p" 2>/dev/null
    for _ in $(seq 50); do kill -0 "$p" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$p" 2>/dev/null
    wait "$p" 2>/dev/null
  done
  BRIMLOW_STARTED=()
}

# Ends one tracked process now (TERM, then KILL after 5 s) and forgets it.
brimlow_stop() {
  local p="$1" kept=() q
  if kill -0 "$p" 2>/dev/null; then
    kill -TERM "$p" 2>/dev/null
    for _ in $(seq 50); do kill -0 "$p" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$p" 2>/dev/null
  fi
  wait "$p" 2>/dev/null
  for q in "${BRIMLOW_STARTED[@]}"; do [ "$q" = "$p" ] || kept+=("$q"); done
  BRIMLOW_STARTED=("${kept[@]}")
}

_brimlow_x_answers() { DISPLAY="$1" xdotool getmouselocation >/dev/null 2>&1; }

# Sets DISPLAY to an X display with a screen of at least WxH: BRIMLOW_DISPLAY's, or a fresh Xvfb.
# Sets BRIMLOW_XVFB to the Xvfb's pid when one was started (empty when an existing server is used).
#   brimlow_display 1280x1024
brimlow_display() {
  local size="${1:-1280x1024}" display=""
  BRIMLOW_XVFB=""
  [ -z "${BRIMLOW_DISPLAY:-}" ] && [ -n "${XVFB_DISPLAY:-}" ] && BRIMLOW_DISPLAY=":${XVFB_DISPLAY#:}"
  if [ -n "${BRIMLOW_DISPLAY:-}" ]; then
    display=":${BRIMLOW_DISPLAY#:}"
    if _brimlow_x_answers "$display"; then export DISPLAY="$display"; return 0; fi
  else
    local n
    for n in $(seq 200 499); do [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || { display=":$n"; break; }; done
    [ -n "$display" ] || { echo "no free X display number" >&2; return 1; }
  fi
  command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install -y xvfb)" >&2; return 1; }
  Xvfb "$display" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
  BRIMLOW_XVFB=$!
  brimlow_track "$BRIMLOW_XVFB"
  export DISPLAY="$display"
  for _ in $(seq 100); do _brimlow_x_answers "$display" && return 0; kill -0 "$BRIMLOW_XVFB" 2>/dev/null || break; sleep 0.1; done
  echo "Xvfb did not start on $display" >&2
  return 1
}

# Runs a command on an X display of at least WxH and returns its status: on BRIMLOW_DISPLAY when given (an Xvfb
# started for it is ended after), else under xvfb-run -a, which ends its own server.
#   brimlow_xrun 604x1024 dotnet Brimlow.dll --tour OUT
brimlow_xrun() {
  local size="$1"; shift
  if [ -n "${BRIMLOW_DISPLAY:-}${XVFB_DISPLAY:-}" ]; then
    brimlow_display "$size" || return 1
    local xvfb="$BRIMLOW_XVFB" rc
    "$@"; rc=$?
    [ -n "$xvfb" ] && brimlow_stop "$xvfb"
    return $rc
  fi
  command -v xvfb-run >/dev/null || { echo "needs xvfb-run (apt-get install -y xvfb xauth)" >&2; return 1; }
  xvfb-run -a -s "-screen 0 ${size}x24" "$@"
}

# Prints a port that is free now: the first free one of BRIMLOW_PORTS (LOW-HIGH), else one the OS picks.
brimlow_port() {
  python3 - "${BRIMLOW_PORTS:-}" <<'PY'
import socket, sys
spec = sys.argv[1]
ports = range(int(spec.split("-")[0]), int(spec.split("-")[-1]) + 1) if spec else [0]
for p in ports:
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", p))
        print(s.getsockname()[1]); sys.exit(0)
    except OSError:
        pass
    finally:
        s.close()
sys.exit("no free port in " + spec)
PY
}
