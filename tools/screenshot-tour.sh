#!/usr/bin/env bash
# Screenshot tour of the desktop game: builds Debug, runs `--tour` under Xvfb with a fresh data folder and
# leaves OUTDIR/NN-name.png, OUTDIR/NN-name.json (visible nodes) and OUTDIR/tour.txt (OK / missing per step).
#   tools/screenshot-tour.sh OUTDIR [--size WxH] [--no-build]
# Compare two runs with tools/screenshot-compare.sh DIR_A DIR_B.
set -uo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
. "$ROOT/tools/common.sh"
usage() { echo "usage: $0 OUTDIR [--size WxH] [--no-build]" >&2; exit 2; }
[ $# -ge 1 ] || usage
OUT="$1"; shift
SIZE="540x960"; BUILD=1
while [ $# -gt 0 ]; do
  case "$1" in
    --size) [ $# -ge 2 ] || usage; SIZE="$2"; shift 2 ;;
    --size=*) SIZE="${1#--size=}"; shift ;;
    --no-build) BUILD=0; shift ;;
    *) usage ;;
  esac
done
[[ "$SIZE" =~ ^[0-9]+x[0-9]+$ ]] || { echo "screenshot-tour: --size needs WIDTHxHEIGHT, not '$SIZE'" >&2; exit 2; }
W="${SIZE%x*}"; H="${SIZE#*x}"

# No sound card: OpenAL Soft's null back-end.
if [ ! -d /dev/snd ] && [ -z "${ALSOFT_DRIVERS:-}" ]; then export ALSOFT_DRIVERS=null; fi

cd "$ROOT"
if [ "$BUILD" = 1 ]; then
  echo "screenshot-tour: building Debug"
  dotnet build src/Brimlow.Desktop/Brimlow.Desktop.csproj -c Debug -nologo -v q >/tmp/brimlow-tour-build.log 2>&1 \
    || { tail -40 /tmp/brimlow-tour-build.log >&2; echo "screenshot-tour: the build failed" >&2; exit 1; }
fi
APP="src/Brimlow.Desktop/bin/Debug/net10.0/Brimlow.dll"
[ -f "$APP" ] || { echo "screenshot-tour: no $APP" >&2; exit 1; }

mkdir -p "$OUT" || exit 1
OUT="$(cd "$OUT" && pwd)"
rm -f "$OUT"/[0-9][0-9]-*.png "$OUT"/[0-9][0-9]-*.json "$OUT"/tour.txt
DATA="$(mktemp -d /tmp/brimlow-tour-data.XXXXXX)"
trap 'brimlow_cleanup; rm -rf "$DATA"' EXIT

echo "screenshot-tour: running the tour at ${W}x${H} into $OUT"
brimlow_xrun "$((W + 64))x$((H + 64))" timeout 600 \
  dotnet "$APP" --data-dir "$DATA" --size "${W}x${H}" --tour "$OUT" >"$OUT/game.log" 2>&1
rc=$?
[ $rc -eq 0 ] || { tail -30 "$OUT/game.log" >&2; echo "screenshot-tour: the game exited with $rc (log: $OUT/game.log)" >&2; exit 1; }
[ -f "$OUT/tour.txt" ] || { echo "screenshot-tour: no tour.txt written (log: $OUT/game.log)" >&2; exit 1; }
cat "$OUT/tour.txt"
shots=$(ls "$OUT"/[0-9][0-9]-*.png 2>/dev/null | wc -l)
bad=$(grep -vc ': OK$' "$OUT/tour.txt")
echo "screenshot-tour: $shots shots in $OUT; $bad step(s) not OK"
exit 0
