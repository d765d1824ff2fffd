#!/usr/bin/env bash
# Smoke test of the real desktop window under Xvfb:
#  1. runs the game for a few hundred frames with a fresh data folder, takes a screenshot,
#     and checks the picture is not blank and the eight save files were written and decode;
#  2. starts it again, finds a real tab button in the --dump-ui JSON, clicks it with xdotool
#     (real X input) and checks the next dump shows its page; takes the keyboard focus away and
#     checks the game saved on losing focus; closes the window with SIGTERM (the normal shutdown)
#     and checks the saves again;
#  3. starts it once more with a fresh data folder and, with `xdotool key` only (no pointer event),
#     walks the focus with Tab to the first crate, opens it, waits for the spin and takes the drop,
#     following the focus in the --dump-ui JSON ("focused": true); checks the saves hold the item;
#  4. under a window manager (openbox) on a 1366x768 screen, with a fresh data folder: the whole window, frame
#     included, is on screen at the first start, and three restarts leave it where it was (within 2 px);
#  5. with no display at all the program exits non-zero within 5 s, with one line saying why;
#  6. a crash forced with the hidden --crash-test switch leaves a crash report (version, OS, stack, last log lines,
#     no secret) in the logs folder, a last save that decodes, and tells the player where the report is.
# SMOKE_APP="COMMAND" tests that program instead of the checkout's Debug build (CI passes the
# unpacked Linux package's app/Brimlow, with no .NET SDK on PATH).
# Exit code 0 when every check holds; otherwise the first failure is printed and the exit code is 1.
set -uo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY names the X display to use
FRAMES="${SMOKE_FRAMES:-300}"
CLICK_TAB="${SMOKE_TAB:-Inventory}"

fail() { echo "smoke: FAIL: $*" >&2; exit 1; }
step() { echo "smoke: $*"; }

# ---- what the window needs under Xvfb (SDL2 and OpenAL Soft ship inside the MonoGame package)
need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xauth >/dev/null || need+=(xauth)
command -v xdotool >/dev/null || need+=(xdotool)
command -v jq >/dev/null || need+=(jq)
command -v xwininfo >/dev/null || need+=(x11-utils)
command -v openbox >/dev/null || need+=(openbox)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
[ -f /usr/share/fonts/opentype/inter/Inter-Regular.otf ] || need+=(fonts-inter)
[ -f /usr/share/fonts/opentype/bebas-neue/BebasNeue-Bold.otf ] || need+=(fonts-bebas-neue)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libEGL.so.1' || need+=(libegl1)
compgen -G '/usr/lib/*/dri/*swrast_dri.so' >/dev/null || compgen -G '/usr/lib/*/dri/libdril_dri.so' >/dev/null || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  step "installing ${need[*]}"
  command -v apt-get >/dev/null || fail "missing ${need[*]} and no apt-get to install them"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null || fail "apt-get update failed"
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
    || fail "apt-get install ${need[*]} failed"
fi

# No sound card: OpenAL Soft's null back-end still runs the real audio path.
if [ ! -d /dev/snd ] && [ -z "${ALSOFT_DRIVERS:-}" ]; then export ALSOFT_DRIVERS=null; fi

# ---- the program: SMOKE_APP names a command that starts it (for example an unpacked package's
# app/Brimlow); without it the Debug build of the checkout is built and run through dotnet.
if [ -n "${SMOKE_APP:-}" ]; then
  read -r -a APP_CMD <<<"$SMOKE_APP"
  command -v "${APP_CMD[0]}" >/dev/null || fail "SMOKE_APP names no program: ${APP_CMD[0]}"
  step "testing $SMOKE_APP"
else
  step "building the desktop game"
  dotnet build src/Brimlow.Desktop/Brimlow.Desktop.csproj -c Debug -nologo -v q >/tmp/brimlow-smoke-build.log 2>&1 \
    || { tail -40 /tmp/brimlow-smoke-build.log >&2; fail "the desktop build failed"; }
  APP="src/Brimlow.Desktop/bin/Debug/net10.0/Brimlow.dll"
  [ -f "$APP" ] || fail "no $APP after the build"
  APP_CMD=(dotnet "$APP")
fi
brimlow() { "${APP_CMD[@]}" "$@"; }

WORK="$(mktemp -d /tmp/brimlow-smoke.XXXXXX)"
GAME_PID=""
cleanup() {
  brimlow_cleanup
  true
}
trap cleanup EXIT
step "work folder $WORK"

check_saves() {
  local dir="$1/userData" out
  for f in inventory.dat player.dat market.dat team.dat contracts.dat settings.dat statistics.dat quests.dat; do
    [ -f "$dir/$f" ] || fail "save file $f was not written under $dir"
  done
  out="$(brimlow --check-saves "$dir" 2>&1)" || { echo "$out" >&2; fail "the save files under $dir do not decode"; }
  echo "$out" | grep -q '"money": 20' || { echo "$out" >&2; fail "player.dat does not hold the new game's money 20"; }
  echo "$out" | grep -q '"fastspins": 10' || { echo "$out" >&2; fail "player.dat does not hold the new game's 10 fastspins"; }
  echo "$out" | grep -q '"Ghost"' && echo "$out" | grep -q '"Joker"' || { echo "$out" >&2; fail "team.dat does not hold the five team members"; }
  step "the eight save files decode"
}

# ---- 1. a few hundred frames, screenshot, saves
step "run 1: $FRAMES frames under Xvfb"
DATA1="$WORK/data1"
brimlow_xrun 1280x1024 timeout 180 "${APP_CMD[@]}" \
  --frames "$FRAMES" --screenshot "$WORK/shot.png" --dump-ui "$WORK/ui1.json" --data-dir "$DATA1" \
  >"$WORK/run1.log" 2>&1
rc=$?
[ $rc -eq 0 ] || { tail -40 "$WORK/run1.log" >&2; fail "run 1 exited with code $rc"; }
[ -s "$WORK/shot.png" ] || fail "no screenshot at $WORK/shot.png"
brimlow --check-image "$WORK/shot.png" || fail "the screenshot is blank"
[ -s "$WORK/ui1.json" ] || fail "no UI dump at $WORK/ui1.json"
jq -e '.nodes | length > 0' "$WORK/ui1.json" >/dev/null || fail "the UI dump lists no visible node"
check_saves "$DATA1"

# ---- 2. click a real tab button with X input
step "run 2: clicking the $CLICK_TAB tab with xdotool"
DATA2="$WORK/data2"
DUMP="$WORK/ui2.json"
brimlow_display 1280x1024 || fail "no X display to run on"

"${APP_CMD[@]}" --frames 6000 --dump-ui "$DUMP" --data-dir "$DATA2" --screenshot "$WORK/shot2.png" >"$WORK/run2.log" 2>&1 &
GAME_PID=$!
brimlow_track "$GAME_PID"

dump_frame() { jq -r '.frame // 0' "$DUMP" 2>/dev/null || echo 0; }
wait_for_dump() { # wait until a dump newer than frame $1 exists
  local after="$1"
  for _ in $(seq 150); do
    kill -0 "$GAME_PID" 2>/dev/null || { tail -40 "$WORK/run2.log" >&2; fail "the game ended early"; }
    if [ -s "$DUMP" ] && [ "$(dump_frame)" -gt "$after" ]; then return 0; fi
    sleep 0.2
  done
  fail "no UI dump newer than frame $after at $DUMP"
}

button_query='.nodes[] | select(.interactable and (.path | test("(^|/)TabButton'"$CLICK_TAB"'$")))'
page_query='[.nodes[] | select(.path | test("(^|/)Page'"$CLICK_TAB"'$"))] | length'
wait_for_dump 0
# wait until the start-up is over (a few seconds of frames) and the tabs are shown
SETTLE_FRAMES="${SMOKE_SETTLE_FRAMES:-240}"
for _ in $(seq 150); do
  [ "$(dump_frame)" -ge "$SETTLE_FRAMES" ] && [ -n "$(jq -c "$button_query" "$DUMP" 2>/dev/null | head -1)" ] && break
  sleep 0.2
  kill -0 "$GAME_PID" 2>/dev/null || fail "the game ended before its tabs appeared"
done
button="$(jq -c "$button_query" "$DUMP" 2>/dev/null | head -1)"
[ -n "$button" ] || { jq -r '.nodes[].path' "$DUMP" | head -60 >&2; fail "no interactable TabButton$CLICK_TAB in the UI dump"; }
before_pages="$(jq "$page_query" "$DUMP")"
x=$(echo "$button" | jq '(.rect.x + .rect.w / 2) | floor')
y=$(echo "$button" | jq '(.rect.y + .rect.h / 2) | floor')
step "TabButton$CLICK_TAB at ($x, $y); Page$CLICK_TAB visible before: $before_pages"

WID="$(timeout 20 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
[ -n "$WID" ] || fail "no window titled Brimlow on $DISPLAY"
frame_before="$(dump_frame)"
xdotool mousemove --window "$WID" "$x" "$y" sleep 0.3 mousedown 1 sleep 0.2 mouseup 1 || fail "xdotool could not click"
sleep 0.5
wait_for_dump "$frame_before"
wait_for_dump "$(dump_frame)" # a full dump period after the click
after_pages="$(jq "$page_query" "$DUMP")"
step "Page$CLICK_TAB visible after the click: $after_pages"
[ "$after_pages" -gt 0 ] || { jq -r '.nodes[].path' "$DUMP" | head -60 >&2; fail "clicking TabButton$CLICK_TAB did not show Page$CLICK_TAB"; }
if [ "$before_pages" -gt 0 ]; then step "note: Page$CLICK_TAB was already visible before the click"; fi

# losing the focus saves the game while it runs
marker="$WORK/before-focus-loss"
touch "$marker"
sleep 1.1 # file times in whole seconds on some file systems
xdotool windowfocus --sync "$WID" 2>/dev/null || true
sleep 0.3
xdotool windowfocus "$(xwininfo -root | awk '/Window id/ {print $4}')" || fail "xdotool could not move the focus"
saved=""
for _ in $(seq 50); do
  if [ -f "$DATA2/userData/player.dat" ] && [ "$DATA2/userData/player.dat" -nt "$marker" ]; then saved=1; break; fi
  sleep 0.2
done
[ -n "$saved" ] || { tail -20 "$WORK/run2.log" >&2; fail "the game did not save when its window lost the focus"; }
grep -q "window lost focus" "$WORK/run2.log" || step "note: the log does not show the focus loss (Release build?)"
step "the game saved when its window lost the focus"
xdotool windowfocus "$WID" 2>/dev/null || true

# close through the normal shutdown (SIGTERM is handled as closing the window)
kill -TERM "$GAME_PID"
for _ in $(seq 150); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.2; done
kill -0 "$GAME_PID" 2>/dev/null && fail "the game did not close on SIGTERM"
wait "$GAME_PID"; rc=$?; GAME_PID=""
[ $rc -eq 0 ] || { tail -40 "$WORK/run2.log" >&2; fail "run 2 exited with code $rc"; }
check_saves "$DATA2"
brimlow --check-image "$WORK/shot2.png" || fail "the screenshot after the click is blank"

# ---- 3. a crate opened and taken with the keyboard alone
step "run 3: opening and taking a crate with xdotool key only"
DATA3="$WORK/data3"
DUMP="$WORK/ui3.json"
xdotool mousemove 1279 1023 2>/dev/null || true # out of the way before the window opens (no pointer event reaches the game)
"${APP_CMD[@]}" --frames 20000 --dump-ui "$DUMP" --data-dir "$DATA3" --screenshot "$WORK/shot3.png" >"$WORK/run3.log" 2>&1 &
GAME_PID=$!
brimlow_track "$GAME_PID"
wait_for_dump 0
for _ in $(seq 150); do
  [ "$(dump_frame)" -ge "$SETTLE_FRAMES" ] && jq -e '.nodes[] | select(.interactable and (.path | test("RectCommunityCases/[^/]+$")))' "$DUMP" >/dev/null 2>&1 && break
  sleep 0.2
  kill -0 "$GAME_PID" 2>/dev/null || fail "the game ended before the crate shop appeared"
done
WID="$(timeout 20 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
[ -n "$WID" ] || fail "no window titled Brimlow on $DISPLAY (run 3)"
xdotool windowfocus --sync "$WID" 2>/dev/null || xdotool windowfocus "$WID" 2>/dev/null || true
sleep 0.3
focused_path() { jq -r '[.nodes[] | select(.focused == true) | .path][0] // ""' "$DUMP" 2>/dev/null; }
key() { # presses a key and waits for a dump taken after it
  local before; before="$(dump_frame)"
  xdotool key "$1" || fail "xdotool could not press $1"
  sleep 0.2
  wait_for_dump "$before"
}
tab_to() { # Tab until the focused node's path matches the pattern
  for _ in $(seq "${2:-40}"); do
    focused_path | grep -Eq "$1" && return 0
    key Tab
  done
  step "focus at: $(focused_path)"; jq -r '.nodes[] | select(.interactable) | .path' "$DUMP" | head -40 >&2
  fail "Tab never reached a node matching $1"
}
press_until() { # Space on the focused control (a hidden focus is shown by the first press) until the query holds
  for _ in 1 2 3; do
    key space
    jq -e "$1" "$DUMP" >/dev/null 2>&1 && return 0
  done
  fail "Space on $(focused_path) did not lead to: $2"
}
tab_to 'RectCommunityCases/[^/]+$'
step "focus on the crate $(focused_path)"
press_until '.nodes[] | select(.path | test("CrateButtonsBlock/ButtonOpenCrate$"))' "the crate preview"
tab_to 'CrateButtonsBlock/ButtonOpenCrate$'
press_until '[.nodes[] | select(.interactable and (.path | test("CrateButtonsBlock/ButtonOpenCrate$")))] | length == 0' "the crate opening (its button waits while the drop is pending)"
take_query='.nodes[] | select(.interactable and (.path | test("DropLootPopup/Panel/ButtonTake$")))'
for _ in $(seq 60); do jq -e "$take_query" "$DUMP" >/dev/null 2>&1 && break; sleep 0.5; kill -0 "$GAME_PID" 2>/dev/null || fail "the game ended during the spin"; done
jq -e "$take_query" "$DUMP" >/dev/null 2>&1 || fail "the drop popup's Take button did not appear"
# the popup opens with Take focused: Enter right after it appears takes the drop, no Tab needed
focused_path | grep -q 'DropLootPopup/Panel/ButtonTake$' || fail "the drop popup opened with the focus on $(focused_path), not Take"
key Return
for _ in $(seq 10); do jq -e "$take_query" "$DUMP" >/dev/null 2>&1 || break; wait_for_dump "$(dump_frame)"; done
jq -e "$take_query" "$DUMP" >/dev/null 2>&1 && fail "Enter right after the drop popup appeared did not take the drop"
step "the crate was opened and its drop taken with the keyboard (focus now: $(focused_path))"
# F11 tapped (press and release sent back to back, inside one frame) turns full screen on, and again off
screen_size() { jq -r '"\(.screen.w)x\(.screen.h)"' "$DUMP" 2>/dev/null; }
wait_for_size() { # waits until the dump shows the size $1 (or, with "!", any other)
  for _ in $(seq 25); do
    local now; now="$(screen_size)"
    if [ "${1#!}" != "$1" ]; then [ "$now" != "${1#!}" ] && return 0; else [ "$now" = "$1" ] && return 0; fi
    wait_for_dump "$(dump_frame)"
  done
  return 1
}
windowed="$(screen_size)"
key F11
wait_for_size "!$windowed" || fail "a tap of F11 did not turn full screen on (still $windowed)"
full="$(screen_size)"
# without a window manager too, full screen is the whole screen, not a slice of a screen-sized layout in the old window
geom="$(xwininfo -id "$WID" | awk '/Absolute upper-left X/ {x=$4} /Absolute upper-left Y/ {y=$4} /Width:/ {w=$2} /Height:/ {h=$2} END {print w "x" h "+" x "+" y}')"
[ "$geom" = "${full}+0+0" ] || fail "full screen drew a ${full} layout into a window at $geom"
key F11
wait_for_size "$windowed" || fail "a second tap of F11 did not turn full screen off ($(screen_size), was $windowed)"
step "F11 taps: $windowed -> $full -> $windowed"
kill -TERM "$GAME_PID"
for _ in $(seq 150); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.2; done
kill -0 "$GAME_PID" 2>/dev/null && fail "the game did not close on SIGTERM (run 3)"
wait "$GAME_PID"; rc=$?; GAME_PID=""
[ $rc -eq 0 ] || { tail -40 "$WORK/run3.log" >&2; fail "run 3 exited with code $rc"; }
out="$(brimlow --check-saves "$DATA3/userData" 2>&1)" || { echo "$out" >&2; fail "the save files of run 3 do not decode"; }
echo "$out" | grep -q '^inventory.dat: { "items": \[ { ' || { echo "$out" | head -3 >&2; fail "the taken drop is not in inventory.dat"; }
step "the taken drop is saved in the inventory"

# ---- keys: a ten-item contract signed and a match reward collected with the keyboard alone
SEED="benchmarks/Brimlow.Benchmarks/bin/Debug/net10.0/Brimlow.Benchmarks.dll"
if [ -f "$SEED" ] && ! command -v dotnet >/dev/null; then
  step "note: keys run skipped (its save is written by $SEED, and there is no dotnet on PATH to run it)"
elif [ -f "$SEED" ]; then
  step "keys run: a ten-item contract and a match with xdotool key only"
  DATAK="$WORK/datak"
  dotnet "$SEED" make-save "$DATAK" 10 --contract >/dev/null || fail "could not write the contract save"
  DUMP="$WORK/uik.json"
  "${APP_CMD[@]}" --frames 40000 --dump-ui "$DUMP" --data-dir "$DATAK" --screenshot "$WORK/shotk.png" >"$WORK/runk.log" 2>&1 &
  GAME_PID=$!
  wait_for_dump 0
  for _ in $(seq 150); do [ "$(dump_frame)" -ge "$SETTLE_FRAMES" ] && break; sleep 0.2; done
  WID="$(timeout 20 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
  [ -n "$WID" ] || fail "no window titled Brimlow on $DISPLAY (keys run)"
  xdotool windowfocus --sync "$WID" 2>/dev/null || xdotool windowfocus "$WID" 2>/dev/null || true
  sleep 0.3
  visible() { jq -e "[.nodes[] | select(.path | test(\"$1\"))] | length > 0" "$DUMP" >/dev/null 2>&1; }
  placed() { jq -r '[.nodes[] | select(.path | test("MixTable/InventoryContractItemMix[0-9]+$"))] | length' "$DUMP" 2>/dev/null || echo 0; }
  key e
  tab_to 'ScrollInventory/Content/[^/]+$'
  # each Enter places the focused item; the focus stays in the list, on the next row
  for k in $(seq 10); do
    key Return
    focused_path | grep -q '^Canvas/Pages/PageContracts/' || fail "after item $k the focus left the contracts page for $(focused_path)"
  done
  [ "$(placed)" = 10 ] || fail "ten Enters placed $(placed) items on the table"
  tab_to 'MixPanel/ButtonMixContract$'
  key Return
  for _ in $(seq 30); do visible 'PageContracts/DropLootPopup/Panel/ButtonTake$' && break; wait_for_dump "$(dump_frame)"; done
  focused_path | grep -q 'PageContracts/DropLootPopup/Panel/ButtonTake$' || fail "the contract result opened with the focus on $(focused_path)"
  key Return
  for _ in $(seq 10); do visible 'PageContracts/DropLootPopup/Panel/ButtonTake$' || break; wait_for_dump "$(dump_frame)"; done
  visible 'PageContracts/DropLootPopup/Panel/ButtonTake$' && fail "Enter did not take the contract's result"
  step "a ten-item contract signed and its result taken"
  key q; key q; key q
  tab_to 'TeamMembersManager/TeamMemberUI1$'
  key Return
  tab_to 'AvailableToHireGroup/ButtonHire$'
  key Return
  tab_to 'MatchStateIdle/ButtonFindMatch$'
  key Return
  claim='.nodes[] | select(.interactable and (.path | test("ClaimGroup/ButtonTakeMatchMoney$")))'
  for _ in $(seq 120); do jq -e "$claim" "$DUMP" >/dev/null 2>&1 && break; sleep 0.5; kill -0 "$GAME_PID" 2>/dev/null || fail "the game ended during the match"; done
  jq -e "$claim" "$DUMP" >/dev/null 2>&1 || fail "the match did not end with a reward to collect"
  tab_to 'ClaimGroup/ButtonTakeMatchMoney$'
  key Return
  for _ in $(seq 10); do jq -e "$claim" "$DUMP" >/dev/null 2>&1 || break; wait_for_dump "$(dump_frame)"; done
  jq -e "$claim" "$DUMP" >/dev/null 2>&1 && fail "Enter on COLLECT did not collect the match reward"
  step "a gangster hired, a match played and its reward collected"
  kill -TERM "$GAME_PID"
  for _ in $(seq 150); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.2; done
  wait "$GAME_PID"; rc=$?; GAME_PID=""
  [ $rc -eq 0 ] || { tail -40 "$WORK/runk.log" >&2; fail "keys run exited with code $rc"; }
  out="$(brimlow --check-saves "$DATAK/userData" 2>&1)" || { echo "$out" >&2; fail "the save files of keys run do not decode"; }
  echo "$out" | grep -q '"lastMatchInfo"' && { echo "$out" | grep -A3 lastMatchInfo >&2; fail "the match reward is still waiting in team.dat"; }
  step "keys run saved"
else
  step "keys run skipped: no $SEED (build the solution first)"
fi

# ---- 4. the window's place under a window manager on a laptop-sized screen
step "run 4: first start and three restarts under openbox on 1366x768"
# a 1366x768 screen of its own, whatever display the runs before used (the one this script started is ended)
[ -n "${BRIMLOW_XVFB:-}" ] && brimlow_stop "$BRIMLOW_XVFB"
unset BRIMLOW_DISPLAY XVFB_DISPLAY
brimlow_display 1366x768 || fail "no X display for the run under a window manager"
openbox >"$WORK/openbox.log" 2>&1 &
WM_PID=$!
brimlow_track "$WM_PID"
for _ in $(seq 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' || fail "openbox did not start on $DISPLAY"
DATA4="$WORK/data4"
place_of() { # the client area and the frame of the running game's window: "x y w h top left bottom right"
  local wid="$1" info ext
  info="$(xwininfo -id "$wid")" || return 1
  ext="$(xprop -id "$wid" _NET_FRAME_EXTENTS 2>/dev/null | sed -n 's/.*= *//p' | tr -d ',')"
  read -r l r t b <<<"${ext:-0 0 0 0}"
  echo "$(awk '/Absolute upper-left X/ {x=$4} /Absolute upper-left Y/ {y=$4} /Width:/ {w=$2} /Height:/ {h=$2} END {print x, y, w, h}' <<<"$info") $t $l $b $r"
}
places=()
for start in 1 2 3 4; do
  "${APP_CMD[@]}" --frames 100000 --dump-ui "$WORK/ui4.json" --data-dir "$DATA4" >"$WORK/run4-$start.log" 2>&1 &
  GAME_PID=$!
  WID="$(timeout 30 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
  [ -n "$WID" ] || { tail -20 "$WORK/run4-$start.log" >&2; fail "no window titled Brimlow under openbox (start $start)"; }
  # the window settles: three readings 0.5 s apart agree (a window manager frames and places a new window a little later)
  last=""; same=0
  for _ in $(seq 40); do
    sleep 0.5
    now="$(place_of "$WID")" || fail "xwininfo could not read the window (start $start)"
    if [ "$now" = "$last" ]; then same=$((same + 1)); [ $same -ge 3 ] && break; else same=0; fi
    last="$now"
  done
  read -r x y w h t l b r <<<"$now"
  step "start $start: client ${w}x${h} at ($x, $y), frame top $t left $l bottom $b right $r"
  [ "$t" -gt 0 ] || step "note: openbox reported no frame"
  [ $((x - l)) -ge 0 ] && [ $((y - t)) -ge 0 ] && [ $((x + w + r)) -le 1366 ] && [ $((y + h + b)) -le 768 ] \
    || fail "start $start: the window (frame included) is not wholly on the 1366x768 screen: ${w}x${h} at ($x, $y)"
  places+=("$x $y")
  kill -TERM "$GAME_PID"
  for _ in $(seq 150); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.2; done
  wait "$GAME_PID"; rc=$?; GAME_PID=""
  [ $rc -eq 0 ] || { tail -20 "$WORK/run4-$start.log" >&2; fail "start $start exited with code $rc"; }
done
read -r x0 y0 <<<"${places[0]}"
for p in "${places[@]:1}"; do
  read -r x1 y1 <<<"$p"
  dx=$((x1 - x0)); dy=$((y1 - y0))
  [ ${dx#-} -le 2 ] && [ ${dy#-} -le 2 ] || fail "the window moved between restarts: (${places[*]})"
done
step "the window stayed within 2 px over three restarts: ${places[*]}"
kill "$WM_PID" 2>/dev/null; wait "$WM_PID" 2>/dev/null

# ---- 5. no display: a clear message and a quick non-zero exit
step "run 5: no display"
t0=$(date +%s%N)
out="$(env -u DISPLAY -u WAYLAND_DISPLAY XDG_RUNTIME_DIR= timeout 20 "${APP_CMD[@]}" --data-dir "$WORK/data5" --frames 100000 2>&1)"; rc=$?
ms=$(( ($(date +%s%N) - t0) / 1000000 ))
step "exit $rc after $ms ms: $out"
[ $rc -ne 0 ] && [ $rc -ne 124 ] || fail "with no display the program exited with $rc (it must fail on its own, and quickly)"
[ $ms -le 5000 ] || fail "with no display the program took $ms ms to exit (5 s allowed)"
echo "$out" | grep -qi "display" || fail "with no display the message does not say so: $out"
[ "$(echo "$out" | grep -c .)" -eq 1 ] || fail "with no display the program printed more than one line"

# ---- 6. a forced crash: report and last save
step "run 6: a crash forced after the start-up"
DATA6="$WORK/data6"
out="$(timeout 120 "${APP_CMD[@]}" --data-dir "$DATA6" --frames 100000 --crash-test 300 2>&1)"; rc=$?
[ $rc -eq 3 ] || { echo "$out" | tail -20 >&2; fail "the forced crash exited with $rc, not 3"; }
report="$(ls "$DATA6"/logs/crash-*.txt 2>/dev/null | head -1)"
[ -n "$report" ] || fail "the forced crash left no crash report in $DATA6/logs"
echo "$out" | grep -q "A report is at $report" || fail "the player was not told where the report is: $(echo "$out" | tail -2)"
for part in "^version: " "^os: " "^last save: done" "InvalidOperationException: a crash forced" "at Brimlow.Desktop.BrimlowGame.Update" "^last log lines:"; do
  grep -q "$part" "$report" || { cat "$report" >&2; fail "the crash report lacks '$part'"; }
done
if grep -q "crash-test-secret\|crash-test-token" "$report" "$DATA6"/logs/brimlow*.log; then fail "a secret reached the crash report or the log"; fi
check_saves "$DATA6"
step "the forced crash left $report and a last save"

step "passed (screenshots: $WORK/shot.png $WORK/shot2.png $WORK/shot3.png)"
