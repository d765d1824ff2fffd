#!/usr/bin/env bash
# Removes what install.sh put in place, exactly: the files, the link and the program folder listed
# in install-manifest.txt, then the folders the installer made, if they are empty. The game's data
# folder (saves, settings) is kept. Run it from the installed program folder
# (~/.local/opt/brimlow/uninstall.sh) or from the unpacked archive.
#
# usage: uninstall.sh [--quiet]
set -euo pipefail

die() { echo "uninstall.sh: $*" >&2; exit 1; }
quiet=0
for arg in "$@"; do
  case "$arg" in
    --quiet) quiet=1 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) die "unknown option '$arg' (see --help)" ;;
  esac
done
say() { [ "$quiet" = 1 ] || echo "$@"; }

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
manifest="$here/install-manifest.txt"
if [ ! -f "$manifest" ]; then
  [ -n "${HOME:-}" ] || die "HOME is not set"
  manifest="$HOME/.local/opt/brimlow/install-manifest.txt"
fi
[ -f "$manifest" ] || die "Brimlow is not installed for this user (no $manifest)"

tree=""; files=(); links=(); dirs=()
while IFS= read -r line; do
  kind="${line%% *}"; path="${line#* }"
  [ -n "$path" ] && [ "$path" != "$line" ] || continue
  case "$kind" in
    t) tree="$path" ;;
    f) files+=("$path") ;;
    l) links+=("$path") ;;
    d) dirs+=("$path") ;;
  esac
done <"$manifest"
[ -n "$tree" ] && [ "$(cd "$(dirname "$manifest")" && pwd)" = "$tree" ] || die "the manifest $manifest does not describe the folder it is in; nothing was removed"

for f in "${files[@]}"; do
  if [ -f "$f" ] || [ -L "$f" ]; then rm -f "$f"; say "removed $f"; fi
done
for l in "${links[@]}"; do
  if [ -L "$l" ]; then
    if [ "$(readlink "$l")" = "$tree/Brimlow" ]; then rm -f "$l"; say "removed $l"
    else say "kept $l: it now points elsewhere ($(readlink "$l"))"; fi
  fi
done
rm -rf "$tree"
say "removed $tree"
for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
  rmdir "${dirs[i]}" 2>/dev/null && say "removed the empty folder ${dirs[i]}" || true
done
data_home="${XDG_DATA_HOME:-}"
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac
say "Brimlow is uninstalled. Your saves are kept in $data_home/Brimlow."
