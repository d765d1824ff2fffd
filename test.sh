#!/usr/bin/env bash
# Sets up what the tests need on a fresh machine, then runs every test: the headless suites, the
# cloud service against SQLite and PostgreSQL, the smoke test of the real window under Xvfb, and the
# Linux package as players and operators get it (unpacked, installed, the service started from it).
set -uo pipefail
cd "$(dirname "$0")"

log() { printf '\n== %s\n' "$*"; }

as_root() { if [ "$(id -u)" = 0 ]; then "$@"; elif command -v sudo >/dev/null; then sudo "$@"; else "$@"; fi; }

need_pkgs=()
for p in xvfb xauth xdotool openbox x11-utils fonts-dejavu-core fonts-inter fonts-bebas-neue libgl1 libegl1 libgl1-mesa-dri postgresql curl desktop-file-utils zip unzip nginx openssl; do
  dpkg -s "$p" >/dev/null 2>&1 || need_pkgs+=("$p")
done
if [ ${#need_pkgs[@]} -gt 0 ]; then
  log "installing ${need_pkgs[*]}"
  as_root apt-get update -qq
  DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq "${need_pkgs[@]}" >/dev/null
fi

if [ -f .ci/postgres.sh ]; then
  log "starting PostgreSQL for the cloud service tests (a cluster of its own in a temporary folder)"
  # shellcheck disable=SC1091
  source .ci/postgres.sh
  trap 'brimlow_pg_stop' EXIT
  # here the PostgreSQL tests fail rather than skip when it did not start
  export BRIMLOW_REQUIRE_PG=1
fi

log "building (free disk: $(df -h . | awk 'NR==2{print $4}'))"
dotnet build Brimlow.sln -c Debug -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

log "running the test suites"
out=$(mktemp)
dotnet test Brimlow.sln -c Debug --no-build -nologo 2>&1 | tee "$out"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(sed -nE 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/p' "$out")
rm -f "$out"

log "save crash test (a saving process killed 20 times)"
if dotnet tools/SaveCrashTest/bin/Debug/net10.0/SaveCrashTest.dll --save-crash-test 20; then
  passed=$((passed + 1))
else
  failed=$((failed + 1)); status=1
fi

if [ -f .ci/smoke.sh ]; then
  log "smoke test of the real window"
  if bash .ci/smoke.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

if [ -f .ci/nginx.sh ]; then
  log "the cloud service behind the shipped nginx example (TLS, HTTP/2 and HTTP/1.1)"
  if bash .ci/nginx.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

log "save crash test while playing (killed 20 times, changes older than 2 s must be saved)"
if dotnet tools/SaveCrashTest/bin/Debug/net10.0/SaveCrashTest.dll --kill-after-change 20 --items 3000; then
  passed=$((passed + 1))
else
  failed=$((failed + 1)); status=1
fi

if [ -f tools/progress-smoke.sh ]; then
  log "real window: a drop survives a kill, and a second start on a held data folder is refused"
  if bash tools/progress-smoke.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

if [ -f .ci/package.sh ]; then
  log "packaging the game and the service for linux-x64 and trying the archives"
  pkg_dir="$(mktemp -d /tmp/brimlow-packages.XXXXXX)"
  if bash .ci/package.sh build "$pkg_dir"; then
    passed=$((passed + 1))
    for t in windows smoke install service service-portable; do
      log "package test: $t"
      if bash .ci/package.sh "$t" "$pkg_dir"; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
    done
  else
    failed=$((failed + 1)); status=1
  fi
  rm -rf "$pkg_dir"
fi

echo
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
