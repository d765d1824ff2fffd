#!/usr/bin/env bash
# Processor use of the real window under Xvfb while nobody touches it:
#   tools/idle-cpu.sh [APP_DLL] [DATA_DIR]
# Starts the game (Release build by default) with BRIMLOW_REPORT=1, waits for the splash to go, then measures
# user+system time from /proc/PID/stat over IDLE_SECONDS (20) each: focused on the first page, then (with
# IDLE_TAB=Name) on that tab's page, with the keyboard focus moved to the root window, and unmapped
# (minimised, as a window manager without minimise does it). Prints "cores" per phase and the window-to-splash time.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
. "$ROOT/tools/common.sh"
APP="${1:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
DATA="${2:-$(mktemp -d)}"
SECS="${IDLE_SECONDS:-20}"
TAB="${IDLE_TAB:-}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
ERR="$(mktemp)"
trap 'brimlow_cleanup; rm -f "$ERR"' EXIT
brimlow_display 1280x1024 || exit 1
BRIMLOW_REPORT=1 dotnet "$APP" --data-dir "$DATA" --dump-ui "$DATA/ui.json" 2>"$ERR" >/dev/null &
PID=$!
brimlow_track "$PID"
for _ in $(seq 300); do grep -q "splash gone" "$ERR" && break; sleep 0.1; done
grep "splash gone" "$ERR" || { cat "$ERR"; exit 1; }
ticks() { awk '{print $14+$15}' "/proc/$PID/stat"; }
HZ=$(getconf CLK_TCK)
measure() {
  local a b; a=$(ticks); sleep "$SECS"; b=$(ticks)
  awk -v a="$a" -v b="$b" -v hz="$HZ" -v s="$SECS" -v what="$1" 'BEGIN { printf "%-22s %.3f cores\n", what, (b-a)/hz/s }'
}
WID="$(timeout 20 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
xdotool windowfocus --sync "$WID" 2>/dev/null || true
sleep 3
measure "idle, first page"
if [ -n "$TAB" ]; then
  read -r x y < <(jq -r --arg t "TabButton$TAB" '[.. | objects | select(.path? and (.path | endswith($t)))][0].rect | "\((.x + .w/2)|floor) \((.y + .h/2)|floor)"' "$DATA/ui.json")
  xdotool mousemove --window "$WID" "$x" "$y" click 1; xdotool mousemove 1270 1010
  sleep 3
  measure "idle, $TAB page"
fi
xdotool windowfocus "$(xwininfo -root | awk '/Window id/ {print $4}')"
sleep 2
measure "unfocused"
xdotool windowunmap "$WID"
sleep 2
measure "minimised (unmapped)"
xdotool windowmap "$WID"
sleep 1
brimlow_stop "$PID"
grep -v "splash gone" "$ERR"
