#!/usr/bin/env bash
# The screenshot tour in the portrait window and in the two landscape windows players use most:
# OUTDIR/portrait-540x960, OUTDIR/landscape-1280x720 and OUTDIR/landscape-1920x1080 (one build for all three).
#   tools/screenshot-orientations.sh OUTDIR [--no-build] [--size WxH ...]   (--size replaces the list)
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
[ $# -ge 1 ] || { echo "usage: $0 OUTDIR [--no-build] [--size WxH ...]" >&2; exit 2; }
OUT="$1"; shift
BUILD=1; SIZES=()
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) BUILD=0; shift ;;
    --size) [ $# -ge 2 ] || { echo "--size needs WxH" >&2; exit 2; }; SIZES+=("$2"); shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
[ ${#SIZES[@]} -gt 0 ] || SIZES=(540x960 1280x720 1920x1080)
status=0; first=1
for size in "${SIZES[@]}"; do
  w="${size%x*}"; h="${size#*x}"
  kind=portrait; [ "$w" -gt "$h" ] && kind=landscape
  args=(--size "$size")
  { [ "$BUILD" = 0 ] || [ "$first" = 0 ]; } && args+=(--no-build)
  "$ROOT/tools/screenshot-tour.sh" "$OUT/$kind-$size" "${args[@]}" || status=1
  first=0
done
exit $status
