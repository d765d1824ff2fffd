#!/usr/bin/env bash
# Deletes one wiring line at a time from the screen builders and checks that the scene-walk test
# (SceneWiringTests) fails without it. A wiring line sets a behaviour's reference field:
#   cell.crateIcon = iconImage;
# Usage: tools/wiring-mutations.sh [COUNT] [SEED]   (COUNT random lines, default 10; "all" for every one)
# Prints each line with "caught" or "MISSED" (or "value": a line that sets a value, not a reference, which the
# scene walk does not check), and the totals; fails when a wire was missed.
#
# Works on a scratch copy of the tree. Rather than one build per deleted line, the copy is built once with every
# candidate line behind a switch (`{ if (!Mutation.Skips(17)) cell.crateIcon = iconImage; }`), and the scene-walk
# test is called once per line with that line switched off, in JOBS test processes (default: a quarter of the
# processors). A line the test misses that way is then deleted for real and built, since a deletion that no longer
# compiles is caught by the compiler.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
COUNT="${1:-10}"; SEED="${2:-1}"
JOBS="${JOBS:-$(( $(nproc) / 4 ))}"; [ "$JOBS" -ge 1 ] 2>/dev/null || JOBS=1
WORK="$(mktemp -d /tmp/brimlow-mutations.XXXXXX)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill -- "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$WORK"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
# no MSBuild node or compiler server outlives the build that started it
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0
BUILD=(dotnet build tests/Brimlow.Game.Tests -c Debug -nologo -v q -nodeReuse:false -p:UseSharedCompilation=false)

copy_tree() {
  mkdir -p "$1"
  git -C "$ROOT" ls-files -z | (cd "$ROOT" && xargs -0 cp --parents -t "$1")
  # uncommitted files too: the tree as it is now
  git -C "$ROOT" ls-files -z --others --exclude-standard | (cd "$ROOT" && xargs -0 -r cp --parents -t "$1")
}
copy_tree "$WORK/switched"
cd "$WORK/switched"

# candidate lines: an assignment of a field to a local (not a literal, not a number, not a colour)
mapfile -t candidates < <(grep -rnE '^\s+[a-zA-Z_]+\.[a-zA-Z_]+ = [a-zA-Z_][a-zA-Z_0-9]*;\s*$' \
  --include='*.cs' src/Brimlow.Game | grep -vE '= (true|false|null|[A-Z][A-Z_0-9]+);' \
  | grep -E '(Feature|View|ItemCells|SpinnerWindow|SettingsList)\.cs:' | awk -v seed="$SEED" 'BEGIN{srand(seed)} {print rand() "\t" $0}' | sort | cut -f2-)
[ "$COUNT" = all ] && COUNT=${#candidates[@]}
[ "$COUNT" -gt ${#candidates[@]} ] && COUNT=${#candidates[@]}
[ "$COUNT" -ge 1 ] || { echo "no candidate lines"; exit 2; }
[ "$JOBS" -gt "$COUNT" ] && JOBS=$COUNT

# the switched copy: every chosen line behind its number, and a runner that calls the scene-walk test once per line
cat > src/Brimlow.Game/MutationSwitch.cs <<'CS'
namespace Brimlow;

internal static class Mutation
{
    public static int Skipped = -1;
    public static bool Skips(int line) => line == Skipped;
}
CS
cat > tests/Brimlow.Game.Tests/MutationRunner.cs <<'CS'
namespace Brimlow.Game.Tests;

[Collection(Harness.GameCollection.Name)]
public class MutationRunner
{
    [Fact]
    public void Run()
    {
        var skipped = typeof(Brimlow.Core.Log).Assembly.GetType("Brimlow.Mutation")!.GetField("Skipped")!;
        int count = int.Parse(Environment.GetEnvironmentVariable("MUTATION_COUNT")!);
        int first = int.Parse(Environment.GetEnvironmentVariable("MUTATION_FIRST")!);
        int step = int.Parse(Environment.GetEnvironmentVariable("MUTATION_STEP")!);
        string outDir = Environment.GetEnvironmentVariable("MUTATION_OUT")!;
        for (int i = first; i < count; i += step)
        {
            skipped.SetValue(null, i);
            string result;
            try { new Scene.SceneWiringTests().Every_wire_of_the_booted_game_is_set(); result = "MISSED"; }
            catch (Exception) { result = "caught"; }
            finally { skipped.SetValue(null, -1); }
            File.WriteAllText(Path.Combine(outDir, "r" + i), result + "\n");
        }
    }

    /// <summary>The names of every reference field or property a line can set on a behaviour (what makes a line a wire).</summary>
    [Fact]
    public void Names()
    {
        static bool IsRef(Type t) =>
            typeof(Brimlow.Engine.Node).IsAssignableFrom(t) || typeof(Brimlow.Engine.Behaviour).IsAssignableFrom(t) || t == typeof(Brimlow.Engine.UI.Sprite)
            || t.IsArray && IsRef(t.GetElementType()!)
            || t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || (t.GetGenericTypeDefinition().FullName ?? "").StartsWith("System.Func`"))
               && IsRef(t.GetGenericArguments()[^1]);
        var names = new SortedSet<string>();
        // behaviours' fields, and the slots the composition root hands the features (any type's settable references)
        foreach (var asm in new[] { typeof(Brimlow.Core.Log).Assembly, typeof(Brimlow.Engine.Node).Assembly })
            foreach (var t in asm.GetTypes())
            {
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)) if (IsRef(f.FieldType)) names.Add(f.Name);
                foreach (var p in t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)) if (p.CanWrite && IsRef(p.PropertyType)) names.Add(p.Name);
            }
        File.WriteAllLines(Path.Combine(Environment.GetEnvironmentVariable("MUTATION_OUT")!, "wire-names"), names);
    }
}
CS
for ((i = 0; i < COUNT; i++)); do
  entry="${candidates[$i]}"; file="${entry%%:*}"; rest="${entry#*:}"; line="${rest%%:*}"
  sed -i -E "${line}s/^(\s+)(.*)$/\1{ if (!global::Brimlow.Mutation.Skips($i)) \2 }/" "$file"
done
"${BUILD[@]}" >"$WORK/build.log" 2>&1 || { tail -20 "$WORK/build.log"; echo "the switched tree does not build"; exit 2; }

# the control: with no line skipped, the switched copy passes; and the names that make a line a wire
MUTATION_OUT="$WORK" dotnet test tests/Brimlow.Game.Tests -c Debug --no-build \
  --filter 'FullyQualifiedName~SceneWiringTests|FullyQualifiedName~MutationRunner.Names' \
  --results-directory "$WORK/results-control" >"$WORK/control.log" 2>&1 \
  || { tail -30 "$WORK/control.log"; echo "the scene-walk test fails with no line deleted"; exit 2; }

# JOBS test processes, each taking every JOBS-th line (the game's instance slots are per process)
for ((w = 0; w < JOBS; w++)); do
  MUTATION_COUNT=$COUNT MUTATION_OUT="$WORK" MUTATION_FIRST=$w MUTATION_STEP=$JOBS \
    dotnet test tests/Brimlow.Game.Tests -c Debug --no-build --filter 'FullyQualifiedName~MutationRunner.Run' \
    --results-directory "$WORK/results$w" >"$WORK/runner$w.log" 2>&1 &
  pids+=("$!")
done
wait "${pids[@]}"
pids=()
for ((i = 0; i < COUNT; i++)); do
  [ -f "$WORK/r$i" ] || { tail -30 "$WORK"/runner*.log; echo "the runner did not reach line $i"; exit 2; }
done

# a line is a wire when it sets a reference field or property (a node, behaviour, sprite, list of them or template);
# a line that sets a value (a colour, a number, an enum, a key) is not one, and is listed apart
is_wire() { local text="$1" member; member="$(echo "$text" | sed -E 's/^\s*[a-zA-Z_]+\.([a-zA-Z_]+) =.*/\1/')"; grep -qx "$member" "$WORK/wire-names"; }

# a wire the test missed: deleted for real in a clean copy, in case the deletion does not compile
missed_lines=()
for ((i = 0; i < COUNT; i++)); do
  entry="${candidates[$i]}"; rest="${entry#*:}"; text="${rest#*:}"
  grep -q MISSED "$WORK/r$i" && is_wire "$text" && missed_lines+=("$i")
done
if [ "${#missed_lines[@]}" -gt 0 ]; then
  copy_tree "$WORK/clean"
  cd "$WORK/clean"
  for i in "${missed_lines[@]}"; do
    entry="${candidates[$i]}"; file="${entry%%:*}"; rest="${entry#*:}"; line="${rest%%:*}"
    cp "$file" "$file.orig"
    sed -i "${line}d" "$file"
    "${BUILD[@]}" >/dev/null 2>&1 || echo "caught (does not compile)" > "$WORK/r$i"
    mv "$file.orig" "$file"
  done
  cd "$WORK"
fi

caught=0; missed=0; vcaught=0; vpassed=0
for ((i = 0; i < COUNT; i++)); do
  entry="${candidates[$i]}"; file="${entry%%:*}"; rest="${entry#*:}"; line="${rest%%:*}"; text="${rest#*:}"
  result="$(cat "$WORK/r$i")"
  if is_wire "$text"; then
    if [ "$result" = MISSED ]; then missed=$((missed + 1)); else caught=$((caught + 1)); fi
  else
    if [ "$result" = MISSED ]; then vpassed=$((vpassed + 1)); result="value"; else vcaught=$((vcaught + 1)); result="value, $result"; fi
  fi
  printf '%-10s %s:%s %s\n' "$result" "$file" "$line" "$(echo "$text" | sed 's/^ *//')"
done
echo "candidates $COUNT: wires $((caught + missed)) (caught $caught, missed $missed); values $((vcaught + vpassed)) (the scene walk does not check values: $vcaught failed it anyway, $vpassed passed)"
[ "$missed" -eq 0 ]
