#!/usr/bin/env bash
# Start-up of the real window under Xvfb beside a bare MonoGame window, median of RUNS (5) runs of each, the two
# interleaved in one run so a busy machine shakes both alike:
#   tools/startup-time.sh [SAVE_DIR]     (a data folder to copy for each run; none = an empty save)
# Per program it prints, as medians: launch to settled screen (the game: splash gone; the bare window: its first
# presented frame), measured from the moment the script starts the program to the "settled at unix ms" stamp it
# prints; the window-open-to-splash time the game reports itself; the longest freeze until settled (the longest
# time between two presented frames of the BRIMLOW_FRAME_LOG, from the first frame to the settled one: what the
# splash stands still for); and the resident memory (VmRSS) one second after settling.
# Then the game's figures over the bare window's as ratios.
# APP names the game (default: the Release build's Brimlow.dll; the packaged program, app/Brimlow, runs as it is).
# BARE names the bare window (default: benchmarks/Brimlow.BareWindow's Release build; BARE=none skips it).
# `dotnet run -c Release --project benchmarks/Brimlow.Benchmarks -- make-save DIR 50000` makes a save folder.
# WARM=1 measures later starts: one run first records the start-up compile profile (the data folder's cache/),
# and every measured run starts with it, as a player's second start does. Without it each run is a first start.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
APP="${APP:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
BARE="${BARE:-$ROOT/benchmarks/Brimlow.BareWindow/bin/Release/net10.0/BareWindow.dll}"
# A .dll runs through dotnet; anything else (a published program) runs as it is.
run_prog() { local p="$1"; shift; case "$p" in *.dll) exec dotnet "$p" "$@" ;; *) exec "$p" "$@" ;; esac; }
SAVE="${1:-}"
# the same screen for both: the game's window at the bare window's 540x960 (SIZE= empty keeps the game's own choice)
SIZE_ARGS="${SIZE-540x960}"; [ -n "$SIZE_ARGS" ] && SIZE_ARGS="--size $SIZE_ARGS"
RUNS="${RUNS:-5}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY (or XVFB_DISPLAY) names the X display to use
trap 'brimlow_cleanup' EXIT
brimlow_display 1280x1024 || exit 1
[ "$BARE" = none ] || [ -e "$BARE" ] || { echo "startup-time: no bare window at $BARE (dotnet build benchmarks/Brimlow.BareWindow -c Release, or BARE=none)" >&2; exit 1; }
CACHE=""
if [ "${WARM:-0}" = 1 ]; then
  PRIME="$(mktemp -d)"
  [ -n "$SAVE" ] && cp -r "$SAVE"/. "$PRIME"/
  (run_prog "$APP" --data-dir "$PRIME" --frames 300) >/dev/null 2>&1
  CACHE="$PRIME/cache"
fi

# one_run PROGRAM WITH_SAVE: prints "launch_ms window_ms longest_frame_ms rss_mb" (or nothing on failure)
one_run() {
  local prog="$1" with_save="$2" data err frames pid t0 settled seen launch window longest rss
  data="$(mktemp -d)"
  if [ "$with_save" = 1 ]; then
    [ -n "$SAVE" ] && cp -r "$SAVE"/. "$data"/
    [ -n "$CACHE" ] && [ -d "$CACHE" ] && cp -r "$CACHE" "$data"/
  fi
  err="$data/err.txt"; frames="$data/frames.txt"
  t0=$(date +%s%3N)
  # shellcheck disable=SC2086 # the size option splits into its two words
  (BRIMLOW_REPORT=1 BRIMLOW_FRAME_LOG="$frames" run_prog "$prog" --data-dir "$data" $SIZE_ARGS) 2>"$err" >/dev/null &
  pid=$!; brimlow_track "$pid"
  seen=""
  for _ in $(seq 600); do grep -q "splash gone" "$err" && { seen=$(date +%s%3N); break; }; sleep 0.02; done
  sleep 1
  rss=$(awk '/^VmRSS/ {printf "%.0f", $2/1024}' "/proc/$pid/status" 2>/dev/null)
  kill -TERM "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  # a build without the stamp: the moment the line was seen (up to 20 ms late)
  settled=$(sed -n 's/.*settled at unix ms \([0-9]*\).*/\1/p' "$err" | head -1)
  settled="${settled:-$seen}"
  window=$(sed -n 's/.*splash gone \([0-9]*\) ms.*/\1/p' "$err" | head -1)
  if [ -n "$settled" ] && [ -n "$window" ]; then
    launch=$(( settled - t0 ))
    # the splash's longest freeze: the longest time between two presented frames, from the first to the settled one
    longest=$(awk -v s="$settled" '!/^#/ && $1 <= s + 20 { if (p) { g = $1 - p; if (g > m) m = g } p = $1 } END { printf "%.0f", m }' "$frames" 2>/dev/null)
    echo "$launch $window ${longest:-0} ${rss:-0}"
  fi
  rm -rf "$data"
}

median() { sort -n | awk '{a[NR]=$1} END { if (NR) print a[int((NR+1)/2)]; else print "none" }'; }

game=(); bare=()
for i in $(seq "$RUNS"); do
  g=$(one_run "$APP" 1); echo "run $i game: ${g:-failed}  (launch ms, window ms, longest freeze ms, resident MB)"
  [ -n "$g" ] && game+=("$g")
  if [ "$BARE" != none ]; then
    b=$(one_run "$BARE" 0); echo "run $i bare: ${b:-failed}"
    [ -n "$b" ] && bare+=("$b")
  fi
done
[ -n "$CACHE" ] && rm -rf "$PRIME"

col() { local n="$1"; shift; printf '%s\n' "$@" | awk -v n="$n" 'NF {print $n}' | median; }
[ ${#game[@]} -gt 0 ] || { echo "startup-time: no game run settled" >&2; exit 1; }
gl=$(col 1 "${game[@]}"); gw=$(col 2 "${game[@]}"); gf=$(col 3 "${game[@]}"); gm=$(col 4 "${game[@]}")
# the game's own report keeps its old name, so earlier figures compare
echo "median ${gw} ms of ${#game[@]} (window to splash gone)"
printf '%-34s %10s %10s %8s\n' "median of $RUNS" game bare ratio
if [ ${#bare[@]} -gt 0 ]; then
  bl=$(col 1 "${bare[@]}"); bf=$(col 3 "${bare[@]}"); bm=$(col 4 "${bare[@]}")
  ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2fx", a / b; else print "-" }'; }
  printf '%-34s %10s %10s %8s\n' "launch to settled screen, ms" "$gl" "$bl" "$(ratio "$gl" "$bl")"
  printf '%-34s %10s %10s %8s\n' "longest freeze until settled, ms" "$gf" "$bf" "$(ratio "$gf" "$bf")"
  printf '%-34s %10s %10s %8s\n' "resident 1 s after settling, MB" "$gm" "$bm" "$(ratio "$gm" "$bm")"
else
  printf '%-34s %10s\n' "launch to settled screen, ms" "$gl" "longest freeze until settled, ms" "$gf" "resident 1 s after settling, MB" "$gm"
fi
