#!/usr/bin/env bash
# Progress survives real use, in the real window under Xvfb:
#  1. a crate is opened and its drop taken with real clicks; 3 s later the game is killed with SIGKILL, with no
#     focus change and no pause before: after a restart the drop is in the inventory (saving as you play);
#  2. a second start on the data folder of a running game says it is already running (console and message
#     window), exits with code 3 and changes nothing; the first game's progress survives both orders of
#     quitting: the second dismissed first, then the first closed; and the first closed while the second's
#     message still shows, then the second dismissed;
#  3. a game killed with SIGKILL leaves no lock behind that stops the next start.
# DISPLAY_NUM picks the X display (a free one from 90 up when unset); KEEP=1 keeps the work folder (logs,
# UI dumps, the message window's picture). Exit code 0 when every check holds.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY names the X display to use
cd "$ROOT"

fail() { echo "progress-smoke: FAIL: $*" >&2; exit 1; }
step() { echo "progress-smoke: $*"; }
for t in xdotool xwininfo jq; do command -v "$t" >/dev/null || fail "needs $t"; done
if [ ! -d /dev/snd ] && [ -z "${ALSOFT_DRIVERS:-}" ]; then export ALSOFT_DRIVERS=null; fi

step "building the desktop game"
dotnet build src/Brimlow.Desktop/Brimlow.Desktop.csproj -c Debug -nologo -v q >/tmp/brimlow-progress-build.log 2>&1 \
  || { tail -40 /tmp/brimlow-progress-build.log >&2; fail "the desktop build failed"; }
APP="src/Brimlow.Desktop/bin/Debug/net10.0/Brimlow.dll"

WORK="$(mktemp -d /tmp/brimlow-progress.XXXXXX)"
XVFB_PID=""; PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill -9 "$p" 2>/dev/null; done
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null
  [ -z "${KEEP:-}" ] && rm -rf "$WORK"
  true
}
trap cleanup EXIT

[ -n "${DISPLAY_NUM:-}" ] && [ -z "${BRIMLOW_DISPLAY:-}" ] && BRIMLOW_DISPLAY=":$DISPLAY_NUM"
brimlow_display 1280x1024 || fail "no X display to run on"
XVFB_PID="$BRIMLOW_XVFB"
step "work folder $WORK, display $DISPLAY"

GAME_PID=""; DUMP=""
start_game() { # DATA DUMP LOG: starts a game in the background (GAME_PID)
  DUMP="$2"
  dotnet "$APP" --frames 100000 --dump-ui "$2" --data-dir "$1" >"$3" 2>&1 &
  GAME_PID=$!; PIDS+=("$GAME_PID")
}
dump_frame() { jq -r '.frame // 0' "$DUMP" 2>/dev/null || echo 0; }
wait_for_dump() { # a dump newer than frame $1
  for _ in $(seq 150); do
    kill -0 "$GAME_PID" 2>/dev/null || fail "the game ended early"
    [ -s "$DUMP" ] && [ "$(dump_frame)" -gt "$1" ] && return 0
    sleep 0.2
  done
  fail "no UI dump newer than frame $1 at $DUMP"
}
node() { jq -c "[.nodes[] | select(.interactable and (.path | test(\"$1\")))][0] // empty" "$DUMP" 2>/dev/null; }
wait_node() { # waits until an interactable node matching $1 shows
  for _ in $(seq 150); do
    [ -n "$(node "$1")" ] && return 0
    kill -0 "$GAME_PID" 2>/dev/null || fail "the game ended while waiting for $1"
    sleep 0.2
  done
  fail "no interactable node matching $1"
}
click() { # clicks the centre of the first interactable node matching $1 with real X input
  wait_node "$1"
  local n x y before; n="$(node "$1")"
  x=$(echo "$n" | jq '(.rect.x + .rect.w / 2) | floor'); y=$(echo "$n" | jq '(.rect.y + .rect.h / 2) | floor')
  before="$(dump_frame)"
  xdotool mousemove --window "$WID" "$x" "$y" sleep 0.2 mousedown 1 sleep 0.1 mouseup 1 || fail "xdotool could not click"
  sleep 0.3; wait_for_dump "$before"
}
window_of_game() { timeout 30 xdotool search --sync --onlyvisible --pid "$GAME_PID" 2>/dev/null | head -1; }
ready() { # waits for the crate shop after start-up and notes the window
  wait_for_dump 0
  wait_node 'RectCommunityCases/[^/]+$'
  for _ in $(seq 100); do [ "$(dump_frame)" -ge 240 ] && break; sleep 0.2; done
  WID="$(window_of_game)"; [ -n "$WID" ] || fail "no window for the game $GAME_PID"
  xdotool windowfocus --sync "$WID" 2>/dev/null || true
}
take_drop() { # opens the first community crate and takes its drop by clicks
  click 'RectCommunityCases/[^/]+$'
  click 'CrateButtonsBlock/ButtonOpenCrate$'
  click 'DropLootPopup/Panel/ButtonTake$'
  [ -z "$(node 'DropLootPopup/Panel/ButtonTake$')" ] || { sleep 0.5; wait_for_dump "$(dump_frame)"; }
  step "drop taken (frame $(dump_frame))"
}
items_in() { dotnet "$APP" --check-saves "$1/userData" 2>/dev/null | sed -n 's/^inventory.dat: //p' | jq '.items | length' 2>/dev/null || echo 0; }
money_in() { dotnet "$APP" --check-saves "$1/userData" 2>/dev/null | sed -n 's/^player.dat: //p' | jq '.money' 2>/dev/null; }
close_game() { # the normal shutdown (SIGTERM is closing the window)
  kill -TERM "$GAME_PID"
  for _ in $(seq 150); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.2; done
  kill -0 "$GAME_PID" 2>/dev/null && fail "the game did not close on SIGTERM"
  wait "$GAME_PID"; local rc=$?; [ $rc -eq 0 ] || fail "the game exited with $rc"
}

# ---- 1. killed 3 s after taking a drop, no focus change
step "run 1: kill 3 s after taking a drop"
D1="$WORK/data1"
start_game "$D1" "$WORK/ui1.json" "$WORK/run1.log"; ready
take_drop
sleep 3
kill -9 "$GAME_PID"; wait "$GAME_PID" 2>/dev/null
grep -q "window lost focus" "$WORK/run1.log" && fail "the window lost the focus during run 1 (the test needs none)"
n="$(items_in "$D1")"
[ "$n" -ge 1 ] || { dotnet "$APP" --check-saves "$D1/userData" | head -3 >&2; fail "the drop taken 3 s before the kill is not saved"; }
step "after the kill the save holds $n item(s), money $(money_in "$D1")"
start_game "$D1" "$WORK/ui1b.json" "$WORK/run1b.log"; ready # 3. the killed game's lock does not stop this start
step "restarted after the kill (no lock left behind); the drop is in the records the restart read"
close_game
[ "$(items_in "$D1")" -ge 1 ] || fail "the drop is gone after the restart"

# ---- 2. a second start on a held folder, both orders of quitting
second_start() { # DATA LOG: starts a second game on DATA in the background (SECOND_PID)
  dotnet "$APP" --frames 100000 --data-dir "$1" >"$2" 2>&1 &
  SECOND_PID=$!; PIDS+=("$SECOND_PID")
}
message_window() { # the top-level window titled Brimlow that is not the first game's (SDL's message window has no pid)
  local w
  for _ in $(seq 100); do
    for w in $(xwininfo -root -tree 2>/dev/null | awk '/"Brimlow"/ {print $1}'); do
      [ "$(printf '%d' "$w")" != "$WID" ] && { printf '%d\n' "$w"; return 0; }
    done
    kill -0 "$SECOND_PID" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}
dismiss() { # presses Return on the second start's message window
  local box; box="$(message_window)"; [ -n "$box" ] || fail "the second start showed no message window"
  xdotool windowfocus --sync "$box" 2>/dev/null || true
  xdotool key --window "$box" Return
  for _ in $(seq 100); do kill -0 "$SECOND_PID" 2>/dev/null || break; sleep 0.1; done
  kill -0 "$SECOND_PID" 2>/dev/null && { xdotool windowactivate "$box" key Return 2>/dev/null; sleep 1; }
  kill -0 "$SECOND_PID" 2>/dev/null && fail "the second start did not exit after its message"
  wait "$SECOND_PID"; SECOND_RC=$?
}
check_second() { # LOG
  [ "$SECOND_RC" -eq 3 ] || { cat "$1" >&2; fail "the second start exited with $SECOND_RC, not 3"; }
  grep -q "Brimlow is already running with the data folder" "$1" || { cat "$1" >&2; fail "the second start did not say the game is already running"; }
}
snapshot() { (cd "$1/userData" && sha256sum ./*.dat) 2>/dev/null; }

for order in second-first first-first; do
  step "run 2 ($order): two starts on one data folder"
  D2="$WORK/data2-$order"
  start_game "$D2" "$WORK/ui2-$order.json" "$WORK/run2-$order.log"; ready
  take_drop
  for _ in $(seq 30); do [ "$(items_in "$D2")" -ge 1 ] && break; sleep 0.2; done
  want_money="$(money_in "$D2")"
  before="$(snapshot "$D2")"
  second_start "$D2" "$WORK/second-$order.log"
  box="$(message_window)"; [ -n "$box" ] || fail "the second start showed no message window"
  step "the second start shows: $(xdotool getwindowname "$box" 2>/dev/null) (window $box)"
  import -window "$box" "$WORK/message-$order.png" 2>/dev/null || true
  [ "$before" = "$(snapshot "$D2")" ] || fail "the save files changed while the second start showed its message"
  if [ "$order" = second-first ]; then
    dismiss; check_second "$WORK/second-$order.log"
    [ "$before" = "$(snapshot "$D2")" ] || fail "the second start changed the save files"
    close_game
  else
    close_game
    after_first="$(snapshot "$D2")"
    dismiss; check_second "$WORK/second-$order.log"
    [ "$after_first" = "$(snapshot "$D2")" ] || fail "the second start changed the save files after the first quit"
  fi
  n="$(items_in "$D2")"; m="$(money_in "$D2")"
  [ "$n" -ge 1 ] || fail "the first game's drop is gone ($order)"
  [ "$m" = "$want_money" ] || fail "the first game's money $want_money became $m ($order)"
  step "the first game's progress survives ($order): $n item(s), money $m"
done

step "passed"
