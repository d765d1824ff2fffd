#!/usr/bin/env bash
# Before/after shots of the drop: the spinner mid-spin and at its stop, and the drop popup for a common gun, a
# mythical gun and a knife. Builds BEFORE_REV in a temporary worktree and the working tree, runs the tour's drop
# set (`--tour-set drop`) under Xvfb for each, and puts OUTDIR/before/, OUTDIR/after/ and side-by-side
# OUTDIR/side-NN-name.png (before left, after right; needs ImageMagick's convert).
#   tools/drop-shots.sh OUTDIR BEFORE_REV [--size WxH]
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
[ $# -ge 2 ] || { echo "usage: $0 OUTDIR BEFORE_REV [--size WxH]" >&2; exit 2; }
OUT="$1"; REV="$2"; shift 2
SIZE="540x960"
[ "${1:-}" = "--size" ] && SIZE="${2:?--size needs WxH}"
W="${SIZE%x*}"; H="${SIZE#*x}"
. "$ROOT/tools/common.sh"
if [ ! -d /dev/snd ] && [ -z "${ALSOFT_DRIVERS:-}" ]; then export ALSOFT_DRIVERS=null; fi
mkdir -p "$OUT" && OUT="$(cd "$OUT" && pwd)"

run_tour() { # SRC_ROOT DEST
  local src="$1" dest="$2" data
  dotnet build "$src/src/Brimlow.Desktop/Brimlow.Desktop.csproj" -c Debug -nologo -v q >"$dest.build.log" 2>&1 \
    || { tail -30 "$dest.build.log" >&2; echo "drop-shots: build of $src failed" >&2; return 1; }
  rm -rf "$dest"; mkdir -p "$dest"
  data="$(mktemp -d /tmp/brimlow-drop-data.XXXXXX)"
  brimlow_xrun "$((W + 64))x$((H + 64))" timeout 600 \
    dotnet "$src/src/Brimlow.Desktop/bin/Debug/net10.0/Brimlow.dll" --data-dir "$data" --size "$SIZE" \
    --tour "$dest" --tour-set drop >"$dest/game.log" 2>&1
  local rc=$?; rm -rf "$data"
  [ $rc -eq 0 ] || { tail -20 "$dest/game.log" >&2; echo "drop-shots: the game exited with $rc" >&2; return 1; }
  cat "$dest/tour.txt"
}

WT="$(mktemp -d /tmp/brimlow-before.XXXXXX)"
trap 'brimlow_cleanup; git -C "$ROOT" worktree remove --force "$WT" >/dev/null 2>&1; rm -rf "$WT"' EXIT
git -C "$ROOT" worktree add --detach "$WT" "$REV" >/dev/null 2>&1 || { echo "drop-shots: cannot check out $REV" >&2; exit 1; }
echo "drop-shots: before ($REV)"; run_tour "$WT" "$OUT/before" || exit 1
echo "drop-shots: after (working tree)"; run_tour "$ROOT" "$OUT/after" || exit 1
if command -v convert >/dev/null; then
  for a in "$OUT"/after/[0-9][0-9]-*.png; do
    n="$(basename "$a")"; b="$OUT/before/$n"
    [ -f "$b" ] && convert "$b" "$a" +append "$OUT/side-$n"
  done
fi
ls "$OUT"
