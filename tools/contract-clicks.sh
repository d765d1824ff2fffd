#!/usr/bin/env bash
# Placing items on the trade-up table in the real window under Xvfb, with a large collection:
#   tools/contract-clicks.sh SAVE_DIR [CLICKS]
# Starts the game (APP, default the Release build) on a copy of SAVE_DIR with BRIMLOW_FRAME_LOG and --dump-ui,
# waits for the splash to go and 2 s more, opens the contracts tab, then clicks CLICKS (6) cells of the list one
# after another (each the first interactable cell shown, read from the UI dump), STEP_SECONDS (1.5) apart. For each
# click it prints the longest frame (ticks + draw + present) and the longest engine tick presented within 0.7 s
# of it; the first click is the one that also narrows the list to the cell's tier and grade. RUNS (3) runs; the
# last lines are the medians over the runs of the first click and of the later clicks' worst.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
APP="${APP:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
run_prog() { local p="$1"; shift; case "$p" in *.dll) exec dotnet "$p" "$@" ;; *) exec "$p" "$@" ;; esac; }
SAVE="${1:?usage: $0 SAVE_DIR [CLICKS]}"
CLICKS="${2:-6}"
RUNS="${RUNS:-3}"
STEP="${STEP_SECONDS:-1.5}"
for tool in xdotool jq; do command -v "$tool" >/dev/null || { echo "contract-clicks: needs $tool" >&2; exit 1; }; done
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY (or XVFB_DISPLAY) names the X display to use
trap 'brimlow_cleanup' EXIT
brimlow_display 1280x1024 || exit 1

centre() { # the centre of the first visible node whose path ends in $1
  jq -r --arg t "$1" '[.. | objects | select(.path? and (.path | endswith($t)))][0].rect // empty
    | "\((.x + .w/2)|floor) \((.y + .h/2)|floor)"' "$2" 2>/dev/null
}
cell() { # the centre of the n-th ($1, from 0) list cell on screen, in reading order
  jq -r --argjson n "$1" '[.. | objects | select(.path? and (.path | test("ScrollInventory/Content/InventoryContractItem(_[0-9]+)?$"))
      and (.classes | index("InventoryContractItem")) and .rect.y > 0 and .rect.y + .rect.h < 960)]
    | sort_by(.rect.y, .rect.x) | .[$n].rect // empty | "\((.x + .w/2)|floor) \((.y + .h/2)|floor)"' "$2" 2>/dev/null
}
worst() { # longest frame and tick presented in [$1, $1 + 700] ms
  awk -v a="$1" '$1 >= a && $1 <= a + 700 { f = $2 + $3 + $4; if (f > m) m = f; if ($2 > t) t = $2 } END { printf "%.1f %.1f", m, t }' "$2"
}

firsts=(); laters=(); firstticks=(); laterticks=()
for run in $(seq "$RUNS"); do
  dir="$(mktemp -d)"; cp -r "$SAVE"/. "$dir/data"/ 2>/dev/null || { mkdir -p "$dir/data"; cp -r "$SAVE"/. "$dir/data"/; }
  (BRIMLOW_REPORT=1 BRIMLOW_FRAME_LOG="$dir/frames.txt" run_prog "$APP" --data-dir "$dir/data" --dump-ui "$dir/ui.json") 2>"$dir/err.txt" >/dev/null &
  pid=$!; brimlow_track "$pid"
  for _ in $(seq 600); do grep -q "splash gone" "$dir/err.txt" && break; sleep 0.1; done
  wid="$(timeout 20 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
  xdotool windowfocus --sync "$wid" 2>/dev/null || true
  sleep 2
  read -r x y < <(centre TabButtonContracts "$dir/ui.json")
  xdotool mousemove --window "$wid" "$x" "$y" click 1
  sleep 3
  worst_later=0; worst_tick=0
  for k in $(seq 0 $((CLICKS - 1))); do
    # the list narrows after the first click: always take the first cell shown now, so each click places one more
    read -r x y < <(cell 0 "$dir/ui.json")
    [ -n "${x:-}" ] || { echo "run $run: no contract cell on screen"; break; }
    t=$(date +%s%3N)
    xdotool mousemove --window "$wid" "$x" "$y" click 1
    xdotool mousemove 1270 1010
    sleep "$STEP"
    read -r f tk < <(worst "$t" "$dir/frames.txt")
    echo "run $run click $((k + 1)): longest frame $f ms, longest tick $tk ms"
    if [ "$k" = 0 ]; then firsts+=("$f"); firstticks+=("$tk")
    else
      worst_later=$(awk -v a="$worst_later" -v b="$f" 'BEGIN { print (b > a ? b : a) }')
      worst_tick=$(awk -v a="$worst_tick" -v b="$tk" 'BEGIN { print (b > a ? b : a) }')
    fi
  done
  laters+=("$worst_later"); laterticks+=("$worst_tick")
  kill -TERM "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  rm -rf "$dir"
done
median() { sort -n | awk '{a[NR]=$1} END { if (NR) print a[int((NR+1)/2)]; else print "none" }'; }
echo "first click, median of $RUNS: $(printf '%s\n' "${firsts[@]}" | median) ms"
echo "later clicks' worst, median of $RUNS: $(printf '%s\n' "${laters[@]}" | median) ms"
echo "first click's longest tick, median of $RUNS: $(printf '%s\n' "${firstticks[@]}" | median) ms"
echo "later clicks' longest tick, median of $RUNS: $(printf '%s\n' "${laterticks[@]}" | median) ms"
