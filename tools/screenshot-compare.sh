#!/usr/bin/env bash
# Compares two screenshot-tour folders: for every PNG in both, the number of differing pixels
# (ImageMagick `compare -metric AE`), a diff picture in DIR_B/diff/, and whether the visible-node dump
# beside it (NN-name.json, frame and time left out) is the same.
#   tools/screenshot-compare.sh DIR_A DIR_B [--threshold N] [--noisy-threshold N]
# Exit 1 when a shot differs by more than N pixels (default 16), a node dump differs, or a shot is only
# in one folder. Shots known to move between runs of the same build (NOISY below) get their own
# threshold (default: any difference is reported but tolerated).
# Noise measured between runs of one build: every shot is pixel-identical except
#  - 08-settings-cloud-save: shows the wall-clock minute of the last local save (about 50-100 px, and its text);
#  - now and then a 1x10 px column at the money counter in the shots after the sponsored break (2 px),
#    and 3-11 scattered pixels in the two shots after the switch to German (26-, 27-); the default
#    threshold absorbs both.
set -uo pipefail

usage() { echo "usage: $0 DIR_A DIR_B [--threshold PIXELS] [--noisy-threshold PIXELS]" >&2; exit 2; }
[ $# -ge 2 ] || usage
A="$1"; B="$2"; shift 2
THRESHOLD="${SHOT_THRESHOLD:-16}"
NOISY_THRESHOLD="${SHOT_NOISY_THRESHOLD:-inf}"
while [ $# -gt 0 ]; do
  case "$1" in
    --threshold) [ $# -ge 2 ] || usage; THRESHOLD="$2"; shift 2 ;;
    --noisy-threshold) [ $# -ge 2 ] || usage; NOISY_THRESHOLD="$2"; shift 2 ;;
    *) usage ;;
  esac
done
[ -d "$A" ] || { echo "screenshot-compare: no folder $A" >&2; exit 2; }
[ -d "$B" ] || { echo "screenshot-compare: no folder $B" >&2; exit 2; }
[[ "$THRESHOLD" =~ ^[0-9]+$ ]] || { echo "screenshot-compare: --threshold needs a whole number" >&2; exit 2; }
[[ "$NOISY_THRESHOLD" =~ ^([0-9]+|inf)$ ]] || { echo "screenshot-compare: --noisy-threshold needs a whole number or inf" >&2; exit 2; }

# Shots that are not the same between two runs of one build (see the report of the tour).
NOISY=(08-settings-cloud-save)
is_noisy() { local n; for n in "${NOISY[@]}"; do [ "$n" = "$1" ] && return 0; done; return 1; }

CMP=/usr/bin/compare
[ -x "$CMP" ] || { echo "screenshot-compare: needs ImageMagick (apt-get install -y imagemagick)" >&2; exit 2; }
command -v jq >/dev/null || { echo "screenshot-compare: needs jq" >&2; exit 2; }
mkdir -p "$B/diff"

fail=0; compared=0
shopt -s nullglob
for fa in "$A"/*.png; do
  name="$(basename "$fa" .png)"
  fb="$B/$name.png"
  if [ ! -f "$fb" ]; then echo "$name: only in $A"; fail=1; continue; fi
  compared=$((compared + 1))
  # AE prints the count on stderr; exit 1 means "different", 2 means an error (size mismatch and the like).
  px="$("$CMP" -metric AE "$fa" "$fb" "$B/diff/$name.png" 2>&1 >/dev/null)"; rc=$?
  if [ $rc -eq 2 ]; then echo "$name: cannot compare: $px"; fail=1; continue; fi
  px="${px%% *}"; px="$(printf '%.0f' "$px" 2>/dev/null || echo "$px")"
  limit="$THRESHOLD"; tag=""
  if is_noisy "$name"; then limit="$NOISY_THRESHOLD"; tag=" (noisy)"; fi
  nodes="same nodes"
  if [ -f "$A/$name.json" ] && [ -f "$B/$name.json" ]; then
    if ! cmp -s <(jq 'del(.frame, .time)' "$A/$name.json") <(jq 'del(.frame, .time)' "$B/$name.json"); then
      nodes="NODES DIFFER"
      is_noisy "$name" || fail=1
    fi
  fi
  verdict="ok"
  if [ "$limit" != inf ] && [ "$px" -gt "$limit" ]; then verdict="DIFFERS"; fail=1; fi
  [ "$px" -eq 0 ] && rm -f "$B/diff/$name.png"
  printf '%-28s %8s px differ  %-12s %s%s\n' "$name" "$px" "$nodes" "$verdict" "$tag"
done
for fb in "$B"/*.png; do
  name="$(basename "$fb" .png)"
  [ -f "$A/$name.png" ] || { echo "$name: only in $B"; fail=1; }
done
[ $compared -gt 0 ] || { echo "screenshot-compare: no PNG in both folders" >&2; exit 1; }
echo "screenshot-compare: $compared shots compared; diff pictures in $B/diff/"
exit $fail
