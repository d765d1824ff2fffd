#!/usr/bin/env bash
# Window-to-splash-gone of the real window under Xvfb, median of RUNS (5) runs:
#   tools/startup-time.sh [SAVE_DIR]     (a data folder to copy for each run; none = an empty save)
# APP names the Brimlow.dll to run (default: the Release build). `dotnet run -c Release --project
# benchmarks/Brimlow.Benchmarks -- make-save DIR 50000` makes a save folder with 50,000 items.
# WARM=1 measures later starts: one run first records the start-up compile profile (the data folder's cache/),
# and every measured run starts with it, as a player's second start does. Without it each run is a first start.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
. "$ROOT/tools/common.sh"
APP="${APP:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
# A .dll runs through dotnet; anything else (the packaged program, app/Brimlow) runs as it is.
run_app() { case "$APP" in *.dll) dotnet "$APP" "$@" ;; *) "$APP" "$@" ;; esac; }
# The same in the background, in this shell, so PID is the game's own (not a subshell's) and it can be ended.
start_app() { case "$APP" in *.dll) dotnet "$APP" "$@" & ;; *) "$APP" "$@" & ;; esac; PID=$!; brimlow_track "$PID"; }
SAVE="${1:-}"
RUNS="${RUNS:-5}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
PRIME=""; DATA=""
trap 'brimlow_cleanup; [ -n "$DATA" ] && rm -rf "$DATA"; [ -n "$PRIME" ] && rm -rf "$PRIME"' EXIT
brimlow_display 1280x1024 || exit 1
CACHE=""
if [ "${WARM:-0}" = 1 ]; then
  PRIME="$(mktemp -d)"
  [ -n "$SAVE" ] && cp -r "$SAVE"/. "$PRIME"/
  run_app --data-dir "$PRIME" --frames 300 >/dev/null 2>&1
  CACHE="$PRIME/cache"
fi
times=()
for i in $(seq "$RUNS"); do
  DATA="$(mktemp -d)"
  [ -n "$SAVE" ] && cp -r "$SAVE"/. "$DATA"/
  [ -n "$CACHE" ] && [ -d "$CACHE" ] && cp -r "$CACHE" "$DATA"/
  ERR="$DATA/err.txt"
  BRIMLOW_REPORT=1 start_app --data-dir "$DATA" 2>"$ERR" >/dev/null
  for _ in $(seq 600); do grep -q "splash gone" "$ERR" && break; sleep 0.05; done
  brimlow_stop "$PID"
  t=$(sed -n 's/.*splash gone \([0-9]*\) ms.*/\1/p' "$ERR")
  echo "run $i: ${t:-none} ms"
  [ -n "$t" ] && times+=("$t")
  rm -rf "$DATA"; DATA=""
done
printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print "median " a[int((NR+1)/2)] " ms of " NR}'
