#!/usr/bin/env bash
# Deletes one wiring line at a time from the screen builders and checks that the scene-walk test
# (SceneWiringTests) fails without it. A wiring line sets a behaviour's reference field:
#   cell.crateIcon = iconImage;
# Usage: tools/wiring-mutations.sh [COUNT] [SEED]   (COUNT random lines, default 10; "all" for every one)
# Prints each line with "caught" or "MISSED", and the totals. Works on a scratch copy of the tree.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
COUNT="${1:-10}"; SEED="${2:-1}"
WORK="$(mktemp -d /tmp/brimlow-mutations.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT
git -C "$ROOT" ls-files -z | (cd "$ROOT" && xargs -0 cp --parents -t "$WORK")
# uncommitted files too: the tree as it is now
git -C "$ROOT" ls-files -z --others --exclude-standard | (cd "$ROOT" && xargs -0 -r cp --parents -t "$WORK")
cd "$WORK"
dotnet build tests/Brimlow.Game.Tests -c Debug -nologo -v q >/dev/null 2>&1 || { echo "the unchanged tree does not build"; exit 2; }

# candidate lines: an assignment of a field to a local (not a literal, not a number, not a colour)
mapfile -t candidates < <(grep -rnE '^\s+[a-zA-Z_]+\.[a-zA-Z_]+ = [a-zA-Z_][a-zA-Z_0-9]*;\s*$' \
  --include='*.cs' src/Brimlow.Game | grep -vE '= (true|false|null|[A-Z][A-Z_0-9]+);' \
  | grep -E '(Feature|View|ItemCells|SpinnerWindow|SettingsList)\.cs:' | awk -v seed="$SEED" 'BEGIN{srand(seed)} {print rand() "\t" $0}' | sort | cut -f2-)
[ "$COUNT" = all ] && COUNT=${#candidates[@]}
caught=0; missed=0; other=0
for entry in "${candidates[@]:0:$COUNT}"; do
  file="${entry%%:*}"; rest="${entry#*:}"; line="${rest%%:*}"; text="${rest#*:}"
  cp "$file" "$file.orig"
  sed -i "${line}d" "$file"
  if ! dotnet build tests/Brimlow.Game.Tests -c Debug -nologo -v q >/dev/null 2>&1; then
    result="caught (does not compile)"; caught=$((caught + 1))
  elif dotnet test tests/Brimlow.Game.Tests -c Debug --no-build --filter 'FullyQualifiedName~SceneWiringTests' >/dev/null 2>&1; then
    result="MISSED"; missed=$((missed + 1))
  else
    result="caught"; caught=$((caught + 1))
  fi
  mv "$file.orig" "$file"
  printf '%-10s %s:%s %s\n' "$result" "$file" "$line" "$(echo "$text" | sed 's/^ *//')"
done
echo "caught $caught, missed $missed"
[ "$missed" -eq 0 ]
