#!/usr/bin/env bash
# Frame spikes when pages first show, in the real window under Xvfb with a large collection:
#   tools/frame-spikes.sh [--items N] [--runs R] [--no-build] [--keep DIR]
# Builds Release, writes a save with N owned items (50000) once, then R times (3): starts the game on a fresh copy
# of that save with BRIMLOW_FRAME_LOG (one line per presented frame: its ticks, draw and present), waits for the
# splash to go and 2 s more, then clicks through xdotool at the rects of the --dump-ui file: the first crate (the
# crate preview), the inventory tab, the crates tab, the open button (the first spin: SPIN_SECONDS (9), the spin and
# its drop popup), the popup's take button, and the open button again (a later spin), STEP_SECONDS (3) apart.
# Each step's frames are those presented from its click to the next click; a frame's time is its ticks + draw +
# present. Prints per step and run the max and 95th percentile, then the median over the runs, with the longest
# engine tick of the step (the game's own work, less shaken by a busy machine than drawing is), and both for the
# step's first 0.5 s alone (a first spin's start against a later one's, without the popup that ends the spin).
# APP=path/Brimlow.dll (with --no-build) times another build, e.g. a ReadyToRun publish as players get it.
# Each run is a first start of that save (no start-up compile profile, as a player's first launch); WARM=1 first
# makes one unmeasured run and gives every run the profile of the run before (a later launch).
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
. "$ROOT/tools/common.sh"
ITEMS=50000; RUNS=3; BUILD=1; KEEP=""
STEP="${STEP_SECONDS:-3}"
SPIN="${SPIN_SECONDS:-9}"
WARM="${WARM:-0}"
usage() { echo "usage: $0 [--items N] [--runs R] [--no-build] [--keep DIR]" >&2; exit 2; }
while [ $# -gt 0 ]; do
  case "$1" in
    --items) [ $# -ge 2 ] || usage; ITEMS="$2"; shift 2 ;;
    --runs) [ $# -ge 2 ] || usage; RUNS="$2"; shift 2 ;;
    --no-build) BUILD=0; shift ;;
    --keep) [ $# -ge 2 ] || usage; KEEP="$2"; shift 2 ;;
    *) usage ;;
  esac
done
[[ "$ITEMS" =~ ^[0-9]+$ && "$RUNS" =~ ^[1-9][0-9]*$ ]] || usage
for tool in xdotool jq python3; do
  command -v "$tool" >/dev/null || { echo "frame-spikes: needs $tool" >&2; exit 1; }
done
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
cd "$ROOT"
if [ "$BUILD" = 1 ]; then
  echo "frame-spikes: building Release" >&2
  dotnet build src/Brimlow.Desktop/Brimlow.Desktop.csproj -c Release -nologo -v q >/tmp/brimlow-spikes-build.log 2>&1 \
    || { tail -30 /tmp/brimlow-spikes-build.log >&2; echo "frame-spikes: the build failed" >&2; exit 1; }
fi
APP="${APP:-$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll}"
[ -f "$APP" ] || { echo "frame-spikes: no $APP" >&2; exit 1; }

WORK="${KEEP:-$(mktemp -d /tmp/brimlow-spikes.XXXXXX)}"
mkdir -p "$WORK" || exit 1
SAVE="/tmp/brimlow-spikes-save-$ITEMS"
if [ ! -d "$SAVE" ]; then
  echo "frame-spikes: writing a save with $ITEMS items" >&2
  dotnet run -c Release --project benchmarks/Brimlow.Benchmarks -- make-save "$SAVE.tmp" "$ITEMS" >/dev/null \
    && mv "$SAVE.tmp" "$SAVE" || { echo "frame-spikes: make-save failed" >&2; rm -rf "$SAVE.tmp"; exit 1; }
fi

PID=""
cleanup() {
  brimlow_cleanup
  [ -z "$KEEP" ] && rm -rf "$WORK"
}
trap cleanup EXIT

# The centre of the first visible node whose path ends in $1, in window coordinates, from the UI dump.
centre() {
  jq -r --arg t "$1" '[.. | objects | select(.path? and (.path | endswith($t)))][0].rect // empty
    | "\((.x + .w/2)|floor) \((.y + .h/2)|floor)"' "$2" 2>/dev/null
}

now_ms() { date +%s%3N; }

one_run() {
  local run="$1" dir="$WORK/run$1"
  rm -rf "$dir"; mkdir -p "$dir"; cp -r "$SAVE" "$dir/data"
  if [ "$WARM" = 1 ] && [ -d "$WORK/cache" ]; then rm -rf "$dir/data/cache"; cp -r "$WORK/cache" "$dir/data/cache"; fi
  brimlow_display 1280x1024 || return 1
  local xvfb="$BRIMLOW_XVFB"
  BRIMLOW_REPORT=1 BRIMLOW_FRAME_LOG="$dir/frames.txt" dotnet "$APP" --data-dir "$dir/data" --dump-ui "$dir/ui.json" \
    2>"$dir/stderr.txt" >/dev/null &
  PID=$!
  brimlow_track "$PID"
  local ok=0
  for _ in $(seq 600); do grep -q "splash gone" "$dir/stderr.txt" && { ok=1; break; }; sleep 0.1; done
  [ $ok = 1 ] || { echo "frame-spikes: run $run: the splash did not go" >&2; cat "$dir/stderr.txt" >&2; return 1; }
  echo "start $(now_ms)" >"$dir/steps.txt"
  local wid
  wid="$(timeout 20 xdotool search --sync --onlyvisible --name '^Brimlow$' 2>/dev/null | head -1)"
  xdotool windowfocus --sync "$wid" 2>/dev/null || true
  sleep 2
  local step target wait x y rest
  for pair in "crate-preview:ItemCrateUI" "inventory:TabButtonInventory" "crates-tab:TabButtonCases" \
      "spinner:ButtonOpenCrate:$SPIN" "take:ButtonTake" "spinner-again:ButtonOpenCrate"; do
    step="${pair%%:*}"; rest="${pair#*:}"; target="${rest%%:*}"; wait="$STEP"
    [ "$rest" != "$target" ] && wait="${rest#*:}"
    read -r x y < <(centre "$target" "$dir/ui.json")
    if [ -z "${x:-}" ]; then
      echo "frame-spikes: run $run: no $target in the UI dump; step $step skipped" >&2
      continue
    fi
    echo "$step $(now_ms)" >>"$dir/steps.txt"
    xdotool mousemove --window "$wid" "$x" "$y" click 1
    xdotool mousemove 1270 1010
    sleep "$wait"
  done
  echo "end $(now_ms)" >>"$dir/steps.txt"
  brimlow_stop "$PID"; PID=""
  [ -n "$xvfb" ] && brimlow_stop "$xvfb"
  grep "^Brimlow:" "$dir/stderr.txt" | sed "s/^/  run $run: /" >&2
  if [ "$WARM" = 1 ] && [ -d "$dir/data/cache" ]; then rm -rf "$WORK/cache"; cp -r "$dir/data/cache" "$WORK/cache"; fi
}

if [ "$WARM" = 1 ]; then
  echo "frame-spikes: WARM=1: an unmeasured run for the start-up compile profile" >&2
  one_run 0 || exit 1
fi
for r in $(seq "$RUNS"); do
  echo "frame-spikes: run $r of $RUNS" >&2
  one_run "$r" || exit 1
done

python3 - "$WORK" "$RUNS" <<'PY'
import sys, statistics, os
work, runs = sys.argv[1], int(sys.argv[2])
def pct(v, q):
    v = sorted(v); return v[min(len(v) - 1, int(q * len(v)))] if v else 0.0
table = {}  # step -> list of (max, p95, n, worst parts)
order = []
for r in range(1, runs + 1):
    d = os.path.join(work, f"run{r}")
    frames = []
    for line in open(os.path.join(d, "frames.txt")):
        if line.startswith("#"): continue
        t, tick, draw, present = map(float, line.split())
        frames.append((t, tick, draw, present))
    marks = [l.split() for l in open(os.path.join(d, "steps.txt"))]
    marks = [(n, float(t)) for n, t in marks]
    # "settled": the 2 s before the first click, for comparison
    spans = [("settled", marks[0][1], marks[1][1])] + [(marks[i][0], marks[i][1], marks[i + 1][1]) for i in range(1, len(marks) - 1)]
    for name, a, b in spans:
        fs = [f for f in frames if a <= f[0] < b]
        totals = [f[1] + f[2] + f[3] for f in fs]
        worst = max(fs, key=lambda f: f[1] + f[2] + f[3]) if fs else (0, 0, 0, 0)
        if name not in table: table[name] = []; order.append(name)
        head = [f[1] + f[2] + f[3] for f in fs if f[0] < a + 500]
        table[name].append((max(totals, default=0), pct(totals, 0.95), len(fs), worst, max((f[1] for f in fs), default=0),
                            max(head, default=0), max((f[1] for f in fs if f[0] < a + 500), default=0)))
        print(f"run {r} {name:14} frames {len(fs):4}  max {max(totals, default=0):7.1f} ms  p95 {pct(totals, 0.95):6.1f} ms"
              f"  (worst: tick {worst[1]:.1f} draw {worst[2]:.1f} present {worst[3]:.1f})")
print()
print(f"median of {runs} runs (frame = ticks + draw + present, ms):")
print(f"{'step':14} {'max':>7} {'p95':>7} {'max tick':>9} {'max 0.5 s':>10} {'tick 0.5 s':>10}  over 33 ms")
for name in order:
    rows = table[name]
    mx = statistics.median(x[0] for x in rows); p = statistics.median(x[1] for x in rows)
    tk = statistics.median(x[4] for x in rows)
    hm = statistics.median(x[5] for x in rows); ht = statistics.median(x[6] for x in rows)
    print(f"{name:14} {mx:7.1f} {p:7.1f} {tk:9.1f} {hm:10.1f} {ht:10.1f}  {'YES' if mx > 33 else 'no'}")
PY
