#!/usr/bin/env bash
# Processor use of the real window under Xvfb while nobody touches it:
#   tools/idle-cpu.sh [APP_DLL] [DATA_DIR]
# Starts the game (Release build by default) with BRIMLOW_REPORT=1, waits for the splash to go, then measures
# user+system time from /proc/PID/stat over IDLE_SECONDS (20) each: focused on the first page, then (with
# IDLE_TAB=Name) on that tab's page, with the keyboard focus moved to the root window, and unmapped
# (minimised, as a window manager without minimise does it). Prints "cores" per phase and the window-to-splash time.
# Then, in the same run, the bare MonoGame window (BARE, default benchmarks/Brimlow.BareWindow's Release build;
# BARE=none skips it) focused and unfocused for as long, and the game's figures over the bare window's as ratios.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
APP="${1:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
BARE="${BARE:-$ROOT/benchmarks/Brimlow.BareWindow/bin/Release/net10.0/BareWindow.dll}"
run_prog() { local p="$1"; shift; case "$p" in *.dll) exec dotnet "$p" "$@" ;; *) exec "$p" "$@" ;; esac; }
DATA="${2:-$(mktemp -d)}"
SECS="${IDLE_SECONDS:-20}"
TAB="${IDLE_TAB:-}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY (or XVFB_DISPLAY) names the X display to use
trap 'brimlow_cleanup' EXIT
brimlow_display 1280x1024 || exit 1
ERR="$(mktemp)"
(BRIMLOW_REPORT=1 run_prog "$APP" --data-dir "$DATA" --dump-ui "$DATA/ui.json") 2>"$ERR" >/dev/null &
PID=$!; brimlow_track "$PID"
for _ in $(seq 300); do grep -q "splash gone" "$ERR" && break; sleep 0.1; done
grep "splash gone" "$ERR" || { cat "$ERR"; kill $PID; exit 1; }
ticks() { awk '{print $14+$15}' "/proc/$PID/stat"; }
HZ=$(getconf CLK_TCK)
declare -A CORES
measure() {
  local a b c; a=$(ticks); sleep "$SECS"; b=$(ticks)
  c=$(awk -v a="$a" -v b="$b" -v hz="$HZ" -v s="$SECS" 'BEGIN { printf "%.3f", (b-a)/hz/s }')
  CORES["$1"]="$c"
  printf '%-22s %s cores\n' "$1" "$c"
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
kill -TERM $PID; wait $PID
cat "$ERR" | grep -v "splash gone"

[ "$BARE" = none ] && exit 0
[ -e "$BARE" ] || { echo "idle-cpu: no bare window at $BARE" >&2; exit 1; }
(run_prog "$BARE") >/dev/null 2>&1 &
PID=$!; brimlow_track "$PID"
WID="$(timeout 20 xdotool search --sync --onlyvisible --name '^BareWindow$' 2>/dev/null | head -1)"
xdotool windowfocus --sync "$WID" 2>/dev/null || true
sleep 3
GAME_IDLE="${CORES["idle, first page"]}"; GAME_UNFOCUSED="${CORES["unfocused"]}"
measure "bare window, focused"
xdotool windowfocus "$(xwininfo -root | awk '/Window id/ {print $4}')"
sleep 2
measure "bare window, unfocused"
kill -TERM $PID; wait $PID 2>/dev/null
awk -v g="$GAME_IDLE" -v b="${CORES["bare window, focused"]}" -v gu="$GAME_UNFOCUSED" -v bu="${CORES["bare window, unfocused"]}" 'BEGIN {
  printf "ratio game / bare, focused idle:   %s\n", (b > 0 ? sprintf("%.2fx", g / b) : "-")
  printf "ratio game / bare, unfocused idle: %s\n", (bu > 0 ? sprintf("%.2fx", gu / bu) : "-") }'
