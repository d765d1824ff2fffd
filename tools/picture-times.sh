#!/usr/bin/env bash
# The time of making every catalogue picture once, in fresh processes (Release): drawn without a cache, drawn
# into an empty picture cache (a first start) and read from a full one (a later start). Prints each run and the
# median of RUNS (default 5).
#   RUNS=5 tools/picture-times.sh
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
RUNS="${RUNS:-5}"
dotnet build "$ROOT/benchmarks/Brimlow.Benchmarks/Brimlow.Benchmarks.csproj" -c Release -nologo -v q >/dev/null
BENCH="$ROOT/benchmarks/Brimlow.Benchmarks/bin/Release/net10.0/Brimlow.Benchmarks.dll"
CACHE="$(mktemp -d /tmp/brimlow-picture-cache.XXXXXX)"
trap 'rm -rf "$CACHE"' EXIT
ms() { sed -n 's/^pictures: .* in \([0-9]*\) ms.*/\1/p'; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}'; }
run() { # LABEL, then the command's arguments
  local label="$1"; shift
  local times=()
  for _ in $(seq "$RUNS"); do
    [ "$label" = "first start (empty cache)" ] && rm -rf "$CACHE"/*
    times+=("$(dotnet "$BENCH" pictures "$@" | ms)")
  done
  printf '%-28s %s ms (runs: %s)\n' "$label" "$(printf '%s\n' "${times[@]}" | median)" "${times[*]}"
}
run "drawn, no cache"
run "first start (empty cache)" "$CACHE"
run "later start (full cache)" "$CACHE"
