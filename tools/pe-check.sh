#!/usr/bin/env bash
# Checks a Windows build of the game the way Windows will see it:
#   tools/pe-check.sh Brimlow.exe
# - a PE image whose optional header names the GUI subsystem (2), so no console window opens beside the game
#   (3 is a console program);
# - an application manifest that names the game, declares per-monitor DPI awareness and lists the supported
#   Windows versions, not the SDK's default one ("MyApplication.app");
# - a version resource whose original file name is Brimlow.exe.
# Prints what it found; exit 0 when all hold, 1 at the first that does not.
set -uo pipefail
f="${1:?usage: $0 FILE.exe}"
fail() { echo "pe-check: FAIL: $f: $*" >&2; exit 1; }
[ -f "$f" ] || fail "no such file"
u16() { od -An -tu2 -j"$1" -N2 "$f" | tr -d ' '; }
u32() { od -An -tu4 -j"$1" -N4 "$f" | tr -d ' '; }
[ "$(head -c 2 "$f")" = MZ ] || fail "not a PE image (no MZ header)"
pe="$(u32 60)"
[ -n "$pe" ] || fail "cut short before its PE header offset"
[ "$(od -An -tx1 -j"$pe" -N4 "$f" | tr -d ' ')" = 50450000 ] || fail "no PE signature at offset $pe"
opt=$((pe + 24))
magic="$(u16 "$opt")"
case "$magic" in 267) kind=PE32 ;; 523) kind=PE32+ ;; *) fail "unknown optional header magic $magic" ;; esac
subsystem="$(u16 $((opt + 68)))"
echo "pe-check: $kind, subsystem $subsystem"
[ "$subsystem" = 2 ] || fail "subsystem $subsystem, not 2 (Windows GUI)$([ "$subsystem" = 3 ] && echo ': a console program, which opens a console window')"

manifest="$(LC_ALL=C tr -c '[:print:]\n\t' '\n' <"$f" | sed -n '/<assembly /,/<\/assembly>/p')"
[ -n "$manifest" ] || fail "no application manifest"
if grep -q 'MyApplication.app' <<<"$manifest"; then fail "the manifest is the SDK's default (MyApplication.app)"; fi
grep -Eq '<assemblyIdentity [^>]*name="Brimlow"' <<<"$manifest" || fail "the manifest does not name the game (assemblyIdentity name=\"Brimlow\")"
grep -q 'PerMonitorV2' <<<"$manifest" || fail "the manifest does not declare per-monitor DPI awareness (PerMonitorV2)"
grep -q '<supportedOS Id="{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}"' <<<"$manifest" || fail "the manifest does not list Windows 10/11 as supported"
echo "pe-check: manifest names Brimlow, PerMonitorV2, $(grep -c '<supportedOS' <<<"$manifest") supportedOS entries"

# grep reads to the end (no -q), so tr is never cut off by a closed pipe, which pipefail would count as a failure
found="$(LC_ALL=C tr -d '\0' <"$f" | LC_ALL=C grep -ac 'OriginalFilenameBrimlow\.exe')"
[ "${found:-0}" -gt 0 ] || fail "the version resource does not name Brimlow.exe as the original file name"
echo "pe-check: version resource names Brimlow.exe"
