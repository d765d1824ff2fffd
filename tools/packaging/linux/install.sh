#!/usr/bin/env bash
# Installs Brimlow for the current user, the XDG way, from the unpacked archive it sits in:
#   the program      ~/.local/opt/brimlow/          (with uninstall.sh and install-manifest.txt)
#   a command        ~/.local/bin/brimlow           (a symbolic link to the program)
#   the menu entry   $XDG_DATA_HOME/applications/brimlow.desktop
#   the icons        $XDG_DATA_HOME/icons/hicolor/NxN/apps/brimlow.png
# ($XDG_DATA_HOME is ~/.local/share unless set.) Every file, link and folder it creates is listed
# in the manifest, and ~/.local/opt/brimlow/uninstall.sh removes exactly those. An older install is
# replaced. Saves live in the game's data folder ($XDG_DATA_HOME/Brimlow) and are never touched.
#
# usage: ./install.sh [--force]   (--force: overwrite files of the same names that this installer
#                                  did not write; without it the install stops and changes nothing)
set -euo pipefail

die() { echo "install.sh: $*" >&2; exit 1; }

force=0
for arg in "$@"; do
  case "$arg" in
    --force) force=1 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) die "unknown option '$arg' (see --help)" ;;
  esac
done

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
[ -x "$here/app/Brimlow" ] || die "no program at $here/app/Brimlow: run install.sh from the unpacked archive"
[ -n "${HOME:-}" ] && [ -d "$HOME" ] || die "HOME is not set to a folder"

data_home="${XDG_DATA_HOME:-}"
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac # XDG: relative paths are ignored
opt="$HOME/.local/opt/brimlow"
bindir="$HOME/.local/bin"
apps="$data_home/applications"
icons="$data_home/icons/hicolor"
manifest_name="install-manifest.txt"

case "$opt" in
  *[\"\`\$\\%]*|*$'\n'*) die "the install folder $opt holds a character a menu entry cannot quote (\" \` \$ \\ % or a new line)" ;;
esac

# ---- an older install is removed first (through its own uninstaller, so exactly its files go)
if [ -e "$opt" ] || [ -L "$opt" ]; then
  if [ -f "$opt/$manifest_name" ] && [ -f "$opt/uninstall.sh" ]; then
    echo "Replacing the installed Brimlow $(cat "$opt/VERSION" 2>/dev/null || echo '(unknown version)')"
    bash "$opt/uninstall.sh" --quiet || die "the old install could not be removed; nothing was changed"
  elif [ "$force" = 1 ]; then
    rm -rf "$opt"
  else
    die "$opt exists but was not made by this installer; move it away or run with --force"
  fi
fi

# ---- files of the same names that are not ours stop the install before anything is written
targets=("$bindir/brimlow" "$apps/brimlow.desktop")
sizes=()
for png in "$here"/share/icons/hicolor/*/apps/brimlow.png; do
  [ -f "$png" ] || continue
  size="$(basename "$(dirname "$(dirname "$png")")")"
  sizes+=("$size")
  targets+=("$icons/$size/apps/brimlow.png")
done
[ ${#sizes[@]} -gt 0 ] || die "no icons under $here/share/icons/hicolor"
clash=()
for t in "${targets[@]}"; do
  if [ -e "$t" ] || [ -L "$t" ]; then clash+=("$t"); fi
done
if [ ${#clash[@]} -gt 0 ] && [ "$force" != 1 ]; then
  printf '  %s\n' "${clash[@]}" >&2
  die "these files exist and were not installed by this installer; remove them or run with --force"
fi

# ---- install; the manifest is written as we go, so a failure part-way can still be undone
created_dirs=()
make_dir() { # creates a folder and its missing parents, remembering which ones it made
  local d="$1" missing=()
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d="$(dirname "$d")"; done
  for d in "${missing[@]}"; do mkdir "$d"; created_dirs+=("$d"); done
}

make_dir "$(dirname "$opt")"
stage="$(mktemp -d "$(dirname "$opt")/.brimlow-install.XXXXXX")"
trap 'rm -rf "$stage"' EXIT
cp -R "$here/app/." "$stage/"
cp "$here/uninstall.sh" "$stage/uninstall.sh"
cp "$here/VERSION" "$stage/VERSION" 2>/dev/null || true
chmod 755 "$stage" "$stage/Brimlow" "$stage/uninstall.sh"
mv "$stage" "$opt"
trap - EXIT

manifest="$opt/$manifest_name"
{
  echo "# Brimlow install manifest: what uninstall.sh removes (t = program folder, f = file, l = link, d = folder made by the installer)"
  echo "t $opt"
  for d in "${created_dirs[@]}"; do echo "d $d"; done
} >"$manifest"
record() { echo "$1 $2" >>"$manifest"; }
new_dirs() { # records the folders make_dir created since the last call
  local d
  for d in "${created_dirs[@]:$recorded}"; do record d "$d"; done
  recorded=${#created_dirs[@]}
}
recorded=${#created_dirs[@]}

make_dir "$bindir"; new_dirs
rm -f "$bindir/brimlow"
ln -s "$opt/Brimlow" "$bindir/brimlow"
record l "$bindir/brimlow"

for size in "${sizes[@]}"; do
  make_dir "$icons/$size/apps"; new_dirs
  install -m 644 "$here/share/icons/hicolor/$size/apps/brimlow.png" "$icons/$size/apps/brimlow.png"
  record f "$icons/$size/apps/brimlow.png"
done
touch "$icons" 2>/dev/null || true # icon caches look at the theme folder's time

make_dir "$apps"; new_dirs
exec_path="$opt/Brimlow"
case "$exec_path" in *' '*) exec_path="\"$exec_path\"" ;; esac
sed -e "s|^Exec=.*|Exec=$exec_path|" -e "s|^TryExec=.*|TryExec=$opt/Brimlow|" \
  "$here/share/applications/brimlow.desktop" >"$apps/.brimlow.desktop.tmp"
chmod 644 "$apps/.brimlow.desktop.tmp"
mv "$apps/.brimlow.desktop.tmp" "$apps/brimlow.desktop"
record f "$apps/brimlow.desktop"

echo "Installed Brimlow $(cat "$opt/VERSION" 2>/dev/null || true) into $opt"
echo "  menu entry  $apps/brimlow.desktop"
echo "  command     $bindir/brimlow"
case ":${PATH:-}:" in *":$bindir:"*) ;; *) echo "  ($bindir is not on your PATH; the menu entry works without it)" ;; esac
echo "  uninstall   $opt/uninstall.sh"
