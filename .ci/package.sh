#!/usr/bin/env bash
# Tries what players and operators download, from the archives of tools/package.sh:
#   .ci/package.sh build DIR     packages the game for linux-x64 and win-x64 and the service for linux-x64 into DIR
#   .ci/package.sh windows DIR   checks Brimlow.exe in the win-x64 archive: a GUI program (PE subsystem 2, no console
#                                window), its manifest naming the game with per-monitor DPI awareness and the
#                                supported Windows versions (not the SDK's default), its version resource naming Brimlow.exe
#   .ci/package.sh smoke DIR     unpacks the game and runs .ci/smoke.sh on the unpacked program
#                                with no .NET SDK on PATH
#   .ci/package.sh install DIR   install.sh into a fresh HOME (with a space in its path): checks the
#                                menu entry, icons and command, starts the entry's Exec under Xvfb for
#                                a few frames, refuses to overwrite a stranger's file, reinstalls, and
#                                checks uninstall.sh leaves only the saves
#   .ci/package.sh service DIR   (and service-portable DIR for the framework-dependent build)
#                                unpacks the service and starts it the way its systemd unit does (the
#                                unit's ExecStartPre, ExecStart, Environment, WorkingDirectory and UMask,
#                                without systemd), and checks /healthz answers 200
# Each prints its steps and exits 0 when every check holds, 1 at the first failure.
set -uo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"
. "$ROOT/tools/common.sh" # BRIMLOW_DISPLAY and BRIMLOW_PORTS, when given
what="${1:-}"; DIR="${2:-}"
[ -n "$what" ] && [ -n "$DIR" ] || { sed -n '2,15p' "$0"; exit 2; }
RID=linux-x64
WIN_RID=win-x64

fail() { echo "package-$what: FAIL: $*" >&2; exit 1; }
step() { echo "package-$what: $*"; }

PIDS=()
TEMP=()
cleanup() {
  local p
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null; done
  brimlow_cleanup
  for p in "${TEMP[@]}"; do rm -rf "$p"; done
  true
}
trap cleanup EXIT

# A PATH like a player's machine: every program on the current PATH except dotnet (linked into one
# folder, since dotnet often sits in /usr/bin beside everything else).
no_sdk_path() {
  local bin="$1" d f
  mkdir -p "$bin"
  IFS=: read -r -a dirs <<<"$PATH"
  for d in "${dirs[@]}"; do
    [ -d "$d" ] || continue
    for f in "$d"/*; do
      [ "${f##*/}" = dotnet ] && continue
      [ -x "$f" ] && [ ! -d "$f" ] && [ ! -e "$bin/${f##*/}" ] && ln -s "$f" "$bin/${f##*/}"
    done
  done
  echo "$bin"
}

archive() { # archive PATTERN: the one archive in DIR matching it
  local found=("$DIR"/$1)
  [ ${#found[@]} -eq 1 ] && [ -f "${found[0]}" ] || fail "expected one $1 in $DIR, found: ${found[*]}"
  echo "${found[0]}"
}

unpack() { # unpack ARCHIVE INTO: prints the top folder
  mkdir -p "$2"
  tar -C "$2" -xzf "$1" || fail "cannot unpack $1"
  local top=("$2"/*)
  [ ${#top[@]} -eq 1 ] && [ -d "${top[0]}" ] || fail "$1 does not hold exactly one top folder"
  echo "${top[0]}"
}

if [ ! -d /dev/snd ] && [ -z "${ALSOFT_DRIVERS:-}" ]; then export ALSOFT_DRIVERS=null; fi

case "$what" in
build)
  mkdir -p "$DIR"
  bash tools/package.sh --rids "$RID $WIN_RID" --out "$DIR" || fail "tools/package.sh failed"
  archive "brimlow-[0-9]*-$RID.tar.gz" >/dev/null
  archive "brimlow-[0-9]*-$WIN_RID.zip" >/dev/null
  archive "brimlow-cloud-*-$RID.tar.gz" >/dev/null
  archive "brimlow-cloud-*-portable.tar.gz" >/dev/null
  step "passed"
  ;;

windows)
  work="$(mktemp -d /tmp/brimlow-windows.XXXXXX)"; TEMP+=("$work")
  zipfile="$(archive "brimlow-[0-9]*-$WIN_RID.zip")" || exit 1
  unzip -q "$zipfile" -d "$work" || fail "cannot unpack $zipfile"
  exe=("$work"/*/Brimlow.exe)
  [ -f "${exe[0]}" ] || fail "no Brimlow.exe in $zipfile"
  bash tools/pe-check.sh "${exe[0]}" || fail "Brimlow.exe is not the program players should get"
  step "passed"
  ;;

smoke)
  work="$(mktemp -d /tmp/brimlow-unpacked.XXXXXX)"; TEMP+=("$work")
  tarball="$(archive "brimlow-[0-9]*-$RID.tar.gz")" || exit 1
  top="$(unpack "$tarball" "$work")" || exit 1
  app="$top/app/Brimlow"
  [ -x "$app" ] || fail "no executable app/Brimlow in the archive"
  if grep -Eq '127\.0\.0\.1|localhost|example\.(com|org)' "$top/app/content/cloud.json" "$top/app/content/store.json"; then
    cat "$top/app/content/cloud.json" "$top/app/content/store.json" >&2; fail "the package carries a placeholder service or store address"
  fi
  grep -q 'glibc 2.34' "$top/README.txt" && grep -q 'libicu' "$top/README.txt" || fail "README.txt does not name the system needs (glibc 2.34, libicu)"
  path="$(no_sdk_path "$work/bin")"
  PATH="$path" command -v dotnet >/dev/null && fail "dotnet is still on the PATH given to the smoke test"
  version="$(env -u DOTNET_ROOT PATH="$path" "$app" --version)" || fail "$app --version failed"
  [ "$version" = "Brimlow $(cat "$top/VERSION")" ] || fail "--version printed '$version', the archive says $(cat "$top/VERSION")"
  step "$version, unpacked in $top; running the smoke test without the SDK"
  env -u DOTNET_ROOT PATH="$path" SMOKE_APP="$app" bash .ci/smoke.sh || fail "the smoke test of the unpacked program failed"
  step "passed"
  ;;

install)
  work="$(mktemp -d "/tmp/brimlow install.XXXXXX")"; TEMP+=("$work")
  tarball="$(archive "brimlow-[0-9]*-$RID.tar.gz")" || exit 1
  top="$(unpack "$tarball" "$work/unpacked")" || exit 1
  home="$work/home dir"
  mkdir -p "$home"
  path="$(no_sdk_path "$work/bin")"
  PATH="$path" command -v dotnet >/dev/null && fail "dotnet is still on the PATH given to the installed game"
  run() { env -u XDG_DATA_HOME -u XDG_STATE_HOME -u XDG_CACHE_HOME -u DOTNET_ROOT HOME="$home" PATH="$path" "$@"; }

  # a file of the same name that is not ours stops the install, and nothing is written
  mkdir -p "$home/.local/bin"; echo "not brimlow" >"$home/.local/bin/brimlow"
  if run "$top/install.sh" >"$work/clash.log" 2>&1; then fail "install.sh overwrote a ~/.local/bin/brimlow it had not written"; fi
  grep -q "were not installed by this installer" "$work/clash.log" || { cat "$work/clash.log" >&2; fail "install.sh did not say why it stopped"; }
  [ "$(cat "$home/.local/bin/brimlow")" = "not brimlow" ] && [ ! -e "$home/.local/opt" ] && [ ! -e "$home/.local/share" ] \
    || fail "install.sh changed files before stopping"
  rm -rf "$home/.local"
  step "install.sh refuses to overwrite a stranger's ~/.local/bin/brimlow and changes nothing"

  run "$top/install.sh" >"$work/install1.log" 2>&1 || { cat "$work/install1.log" >&2; fail "install.sh failed"; }
  run "$top/install.sh" >"$work/install2.log" 2>&1 || { cat "$work/install2.log" >&2; fail "installing over an install failed"; }
  grep -q "Replacing the installed Brimlow" "$work/install2.log" || fail "the second install did not replace the first"
  cat "$work/install2.log"

  entry="$home/.local/share/applications/brimlow.desktop"
  [ -f "$entry" ] || fail "no menu entry at $entry"
  grep -qx 'Type=Application' "$entry" && grep -qx 'Name=Brimlow' "$entry" && grep -qx 'Icon=brimlow' "$entry" \
    || { cat "$entry" >&2; fail "the menu entry lacks Type, Name or Icon"; }
  if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry" || fail "desktop-file-validate rejects $entry"; fi
  for size in 16 24 32 48 64 128 256 512; do
    icon="$home/.local/share/icons/hicolor/${size}x${size}/apps/brimlow.png"
    [ -f "$icon" ] || fail "no icon at $icon"
    got="$(od -An -tu1 -j16 -N8 "$icon" | awk '{print ($1*16777216+$2*65536+$3*256+$4) "x" ($5*16777216+$6*65536+$7*256+$8)}')"
    [ "$got" = "${size}x${size}" ] || fail "$icon is $got, not ${size}x${size}"
  done
  step "menu entry and icons 16..512 in place"
  [ -L "$home/.local/bin/brimlow" ] || fail "no ~/.local/bin/brimlow link"
  run "$home/.local/bin/brimlow" --version | grep -q "^Brimlow $(cat "$top/VERSION")$" || fail "~/.local/bin/brimlow --version does not print the version"

  # the entry's Exec, split as a desktop would (double quotes group words), field codes dropped
  exec_line="$(sed -n 's/^Exec=//p' "$entry" | head -1)"
  [ -n "$exec_line" ] || fail "the menu entry has no Exec"
  mapfile -d '' -t cmd < <(printf '%s' "$exec_line" | xargs printf '%s\0')
  args=()
  for a in "${cmd[@]}"; do case "$a" in %[fFuUick]) ;; *) args+=("$a") ;; esac; done
  [ -x "${args[0]}" ] || fail "Exec names ${args[0]}, which is not an executable file"
  step "starting the entry's Exec under Xvfb: ${args[*]} --frames 30"
  if [ -n "${BRIMLOW_DISPLAY:-}" ]; then
    brimlow_display 1280x1024 || fail "no X display on $BRIMLOW_DISPLAY"
    run timeout 120 "${args[@]}" --frames 30 >"$work/run.log" 2>&1
  else
    run timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "${args[@]}" --frames 30 >"$work/run.log" 2>&1
  fi || { tail -30 "$work/run.log" >&2; fail "the installed game did not run 30 frames and exit 0"; }
  saves="$home/.local/share/Brimlow/userData"
  [ -f "$saves/player.dat" ] || fail "the installed game wrote no saves under $saves"
  step "the installed game ran and saved into $saves"

  run "$home/.local/opt/brimlow/uninstall.sh" >"$work/uninstall.log" 2>&1 || { cat "$work/uninstall.log" >&2; fail "uninstall.sh failed"; }
  logs="$home/.local/state/Brimlow/logs"
  [ -f "$logs/brimlow.log" ] || fail "the installed game wrote no log under $logs"
  left="$(cd "$home" && find . -mindepth 1 | sort | grep -v -E '^\./\.local(/share(/Brimlow(/.*)?)?|/state(/Brimlow(/.*)?)?)?$' | grep -v -E '^\./\.cache(/Brimlow(/.*)?)?$' || true)"
  [ -z "$left" ] || { echo "$left" >&2; fail "uninstall.sh left files behind"; }
  [ -f "$saves/player.dat" ] || fail "uninstall.sh removed the saves"
  [ -f "$logs/brimlow.log" ] || fail "uninstall.sh removed the logs"
  step "uninstall.sh removed everything it installed and kept the saves, the logs and the picture cache"
  step "passed"
  ;;

service|service-portable)
  kind="$RID"; [ "$what" = service-portable ] && kind=portable
  work="$(mktemp -d /tmp/brimlow-service.XXXXXX)"; TEMP+=("$work")
  tarball="$(archive "brimlow-cloud-*-$kind.tar.gz")" || exit 1
  top="$(unpack "$tarball" "$work/opt")" || exit 1
  unit="$top/deploy/brimlow-cloud.service"
  [ -f "$unit" ] || fail "no systemd unit in the archive"
  state="$work/state"; mkdir -m 700 "$state"
  dotnet_host="$(command -v dotnet || echo /usr/bin/dotnet)"
  # the unit's paths, moved to the test's folders; its address, moved to a free port (of BRIMLOW_PORTS when given)
  port=0; [ -n "${BRIMLOW_PORTS:-}" ] && { port="$(brimlow_port)" || fail "no free port in $BRIMLOW_PORTS"; }
  map() { sed -e "s|/opt/brimlow-cloud|$top|g" -e "s|/var/lib/brimlow-cloud|$state|g" -e "s|^/usr/bin/dotnet |$dotnet_host |" \
              -e "s|http://127.0.0.1:5080|http://127.0.0.1:$port|g" <<<"$1"; }
  value() { sed -n "s/^$1=//p" "$unit"; }
  envs=(); while IFS= read -r e; do [ -n "$e" ] && envs+=("$(map "$e")"); done < <(value Environment)
  pre="$(map "$(value ExecStartPre)")"; main="$(map "$(value ExecStart)")"; wd="$(map "$(value WorkingDirectory)")"
  umask_v="$(value UMask)"
  [ -n "$main" ] && [ -n "$pre" ] && [ -n "$wd" ] && [ ${#envs[@]} -gt 0 ] || fail "the unit lacks ExecStart, ExecStartPre, WorkingDirectory or Environment"
  grep -q '^DynamicUser=yes' "$unit" && grep -q '^StateDirectory=brimlow-cloud' "$unit" && grep -q '^NoNewPrivileges=yes' "$unit" \
    && grep -q '^ProtectSystem=strict' "$unit" && grep -q '^ProtectHome=yes' "$unit" && grep -q '^PrivateTmp=yes' "$unit" \
    || fail "the unit is missing part of its sandbox"
  read -r -a pre_cmd <<<"$pre"; read -r -a main_cmd <<<"$main"
  # run in a subshell that becomes the program (exec), so the test's signals reach the service itself
  start() { cd "$wd" && umask "${umask_v:-0077}" && exec env -i PATH=/usr/bin:/bin "${envs[@]}" "$@"; }
  step "ExecStartPre: $pre"
  (start "${pre_cmd[@]}") >"$work/pre.log" 2>&1 || { cat "$work/pre.log" >&2; fail "--migrate-only failed"; }
  [ -f "$state/cloud.db" ] || fail "--migrate-only made no database in the state folder"
  [ "$(stat -c %a "$state/cloud.db")" = 600 ] || fail "the database is not private to the service (mode $(stat -c %a "$state/cloud.db"))"
  step "ExecStart: $main"
  (start "${main_cmd[@]}") >"$work/service.log" 2>&1 &
  PIDS+=($!); pid=$!
  url=""
  for _ in $(seq 150); do
    url="$(sed -n 's/.*Now listening on: \(http:[^ ]*\).*/\1/p' "$work/service.log" | head -1)"
    [ -n "$url" ] && break
    kill -0 "$pid" 2>/dev/null || { cat "$work/service.log" >&2; fail "the service ended at start"; }
    sleep 0.2
  done
  [ -n "$url" ] || { cat "$work/service.log" >&2; fail "the service did not say where it listens"; }
  code="$(curl -s -o "$work/health.json" -w '%{http_code}' "$url/healthz")"
  [ "$code" = 200 ] || { cat "$work/service.log" >&2; fail "/healthz answered $code"; }
  grep -q '"ok"' "$work/health.json" || fail "/healthz said $(cat "$work/health.json")"
  step "/healthz at $url answered 200 $(cat "$work/health.json")"
  kill -TERM "$pid"
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.2; done
  kill -0 "$pid" 2>/dev/null && fail "the service did not stop on SIGTERM"
  wait "$pid"; rc=$?
  [ "$rc" = 0 ] || { tail -20 "$work/service.log" >&2; fail "the service exited with $rc on SIGTERM"; }
  step "passed"
  ;;
*) fail "unknown test '$what'" ;;
esac
