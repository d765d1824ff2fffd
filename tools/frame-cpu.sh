#!/usr/bin/env bash
# Processor time per drawn frame of the real window under Xvfb beside a bare MonoGame window, RUNS (3) runs of
# each, interleaved in one run:
#   tools/frame-cpu.sh [SAVE_DIR]
# Each run starts the program with BRIMLOW_REPORT=1 and BRIMLOW_FRAME_LOG, waits for it to settle and SETTLE_SECONDS
# (3) more, then for MEASURE_SECONDS (10) counts the process's user+system time (/proc/PID/stat) and the frames it
# presented (the frame log's lines). The game shows its first page (the crate shop with its looping banner); the
# bare window clears every frame at 60 fps. Prints per program the medians of: processor ms per presented frame,
# frames per second, and the frame log's median and longest draw + present; then the game over the bare window.
# APP and BARE as in tools/startup-time.sh (BARE=none skips the bare window).
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
APP="${APP:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
BARE="${BARE:-$ROOT/benchmarks/Brimlow.BareWindow/bin/Release/net10.0/BareWindow.dll}"
run_prog() { local p="$1"; shift; case "$p" in *.dll) exec dotnet "$p" "$@" ;; *) exec "$p" "$@" ;; esac; }
SAVE="${1:-}"
# the same screen for both: the game's window at the bare window's 540x960 (SIZE= empty keeps the game's own choice)
SIZE_ARGS="${SIZE-540x960}"; [ -n "$SIZE_ARGS" ] && SIZE_ARGS="--size $SIZE_ARGS"
RUNS="${RUNS:-3}"
SETTLE="${SETTLE_SECONDS:-3}"
SECS="${MEASURE_SECONDS:-10}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY (or XVFB_DISPLAY) names the X display to use
trap 'brimlow_cleanup' EXIT
brimlow_display 1280x1024 || exit 1
HZ=$(getconf CLK_TCK)

# one_run PROGRAM TITLE WITH_SAVE: prints "cpu_ms_per_frame fps median_draw_present_ms max_draw_present_ms"
one_run() {
  local prog="$1" title="$2" with_save="$3" data err frames pid wid a b ta tb
  data="$(mktemp -d)"
  [ "$with_save" = 1 ] && [ -n "$SAVE" ] && cp -r "$SAVE"/. "$data"/
  err="$data/err.txt"; frames="$data/frames.txt"
  # shellcheck disable=SC2086 # the size option splits into its two words
  (BRIMLOW_REPORT=1 BRIMLOW_FRAME_LOG="$frames" run_prog "$prog" --data-dir "$data" $SIZE_ARGS) 2>"$err" >/dev/null &
  pid=$!; brimlow_track "$pid"
  for _ in $(seq 600); do grep -q "splash gone" "$err" && break; sleep 0.05; done
  wid="$(timeout 20 xdotool search --sync --onlyvisible --name "^$title\$" 2>/dev/null | head -1)"
  xdotool windowfocus --sync "$wid" 2>/dev/null || true
  xdotool mousemove 1270 1010
  sleep "$SETTLE"
  ta=$(date +%s%3N); a=$(awk '{print $14+$15}' "/proc/$pid/stat")
  sleep "$SECS"
  tb=$(date +%s%3N); b=$(awk '{print $14+$15}' "/proc/$pid/stat")
  kill -TERM "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  # (plain awk: the frames' draw + present times sorted by sort, the median and longest read from that)
  awk -v ta="$ta" -v tb="$tb" '$1 >= ta && $1 <= tb { print $3 + $4 }' "$frames" | sort -g | awk -v ta="$ta" -v tb="$tb" -v a="$a" -v b="$b" -v hz="$HZ" '
    { f[++n] = $1 }
    END {
      if (n == 0) { print "0 0 0 0"; exit }
      printf "%.2f %.1f %.2f %.2f\n", (b - a) / hz * 1000 / n, n / ((tb - ta) / 1000), f[int((n + 1) / 2)], f[n]
    }'
  rm -rf "$data"
}

median() { sort -n | awk '{a[NR]=$1} END { if (NR) print a[int((NR+1)/2)]; else print "none" }'; }
col() { local n="$1"; shift; printf '%s\n' "$@" | awk -v n="$n" 'NF {print $n}' | median; }

game=(); bare=()
for i in $(seq "$RUNS"); do
  g=$(one_run "$APP" Brimlow 1); echo "run $i game: $g  (cpu ms/frame, fps, median draw+present ms, longest)"
  game+=("$g")
  if [ "$BARE" != none ]; then
    b=$(one_run "$BARE" BareWindow 0); echo "run $i bare: $b"
    bare+=("$b")
  fi
done
printf '%-34s %10s %10s %8s\n' "median of $RUNS" game bare ratio
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2fx", a / b; else print "-" }'; }
names=("processor ms per drawn frame" "frames per second" "draw + present, median ms" "draw + present, longest ms")
for k in 1 2 3 4; do
  gv=$(col $k "${game[@]}")
  if [ ${#bare[@]} -gt 0 ]; then bv=$(col $k "${bare[@]}"); else bv="-"; fi
  printf '%-34s %10s %10s %8s\n' "${names[$((k-1))]}" "$gv" "$bv" "$(ratio "$gv" "$bv")"
done
