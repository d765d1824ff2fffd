using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Brimlow.Engine.UI;

namespace Brimlow.Engine;

/// <summary>
/// Marks a public reference field of a behaviour that may stay empty: the behaviour works without it (a tunable
/// left at its default, a reference filled at run time, an extra that some screens leave out). Every other public
/// field that holds a node, a behaviour, a sprite, a list of them or a template is a wire that the screen builder
/// must set, and <see cref="Wiring"/> reports it when it is missing.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalAttribute : Attribute
{
}

/// <summary>
/// Marks a reference field that only one variant of a behaviour has: it is a wire where the named bool field or
/// property of the same behaviour equals <paramref name="value"/> (the screen that builds the other variant says so
/// with that member), and may stay empty elsewhere.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WireWhenAttribute(string member, bool value = true) : Attribute
{
    public string Member { get; } = member;
    public bool Value { get; } = value;
}

/// <summary>
/// A toolkit widget (an engine type, whose public fields the check does not read) that names the references a screen
/// must give it and has left empty.
/// </summary>
public interface IDeclaresWires
{
    void AddMissingWires(ICollection<string> missing);
}

/// <summary>One missing wire: the node path, the behaviour and the field that was left empty.</summary>
public readonly record struct MissingWire(string NodePath, string Behaviour, string Field)
{
    public override string ToString() => $"{NodePath}: {Behaviour}.{Field} is not set";
}

/// <summary>
/// Finds the wires a screen builder forgot. A wire is a public instance field of a behaviour (from an assembly that
/// <see cref="Checks"/> accepts) whose type is a node, a behaviour, a sprite, an array or list of those, or a
/// template (a <c>Func&lt;..., T&gt;</c> that makes one). Fields marked <see cref="OptionalAttribute"/> are left out.
/// Toolkit widgets that implement <see cref="IDeclaresWires"/> name their own. Templates are called once for each
/// method that makes them (two screens' grids with their own cell builders are both checked; a hundred cells that
/// share one builder are checked once) (a
/// template that takes an enum, once for each of its values; a node argument is a scratch parent) and what they make
/// is checked too (then destroyed), so a cell built only when a list fills is checked even while the list is empty.
/// </summary>
public static class Wiring
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_wires = new();

    /// <summary>The assemblies whose behaviours are checked (the engine's own toolkit types are not).</summary>
    public static Func<Assembly, bool> Checks { get; set; } = a => a != typeof(Wiring).Assembly;

    /// <summary>Every missing wire under the given roots, inactive nodes included.</summary>
    public static List<MissingWire> FindMissing(IEnumerable<Node> roots)
    {
        var missing = new List<MissingWire>();
        var checkedTemplates = new HashSet<(Type, string, MethodInfo)>();
        foreach (var root in roots)
            foreach (var node in root.DescendantsAndSelf())
                CheckNode(node, missing, checkedTemplates, depth: 0);
        return missing;
    }

    /// <summary>Every missing wire in a scene.</summary>
    public static List<MissingWire> FindMissing(Scene scene) => FindMissing(scene.Root.Children.ToArray());

    /// <summary>The wire fields of a behaviour type (for tests and tools).</summary>
    public static IReadOnlyList<FieldInfo> WiresOf(Type behaviourType) => s_wires.GetOrAdd(behaviourType, FindWires);

    private static void CheckNode(Node node, List<MissingWire> missing, HashSet<(Type, string, MethodInfo)> checkedTemplates, int depth)
    {
        foreach (var behaviour in node.Behaviours)
        {
            var type = behaviour.GetType();
            if (behaviour is IDeclaresWires declares)
            {
                var names = new List<string>();
                declares.AddMissingWires(names);
                foreach (var name in names) missing.Add(new MissingWire(node.Path, type.Name, name));
            }
            if (!Checks(type.Assembly)) continue;
            foreach (var field in WiresOf(type))
            {
                if (!IsWireHere(field, behaviour)) continue;
                var value = field.GetValue(behaviour);
                if (value == null || value is IList list && !HasEntries(list))
                {
                    missing.Add(new MissingWire(node.Path, type.Name, field.Name));
                    continue;
                }
                if (value is Delegate template && depth < 3 && checkedTemplates.Add((type, field.Name, template.Method)))
                    CheckTemplate(template, node, type, field, missing, checkedTemplates, depth);
            }
        }
    }

    private static bool IsWireHere(FieldInfo field, Behaviour behaviour)
    {
        if (field.GetCustomAttribute<WireWhenAttribute>() is not { } when) return true;
        var type = behaviour.GetType();
        object? flag = type.GetField(when.Member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(behaviour)
            ?? type.GetProperty(when.Member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(behaviour);
        if (flag is not bool b) throw new InvalidOperationException($"{type.Name}.{field.Name}: [WireWhen] names '{when.Member}', which is not a bool member of {type.Name}");
        return b == when.Value;
    }

    private static bool HasEntries(IList list)
    {
        if (list.Count == 0) return false;
        foreach (var entry in list)
            if (entry == null) return false;
        return true;
    }

    private static void CheckTemplate(Delegate template, Node owner, Type type, FieldInfo field, List<MissingWire> missing,
        HashSet<(Type, string, MethodInfo)> checkedTemplates, int depth)
    {
        foreach (var args in ArgumentSets(template.Method.GetParameters()))
        {
            var scratch = args.OfType<Node>().FirstOrDefault();
            string label = field.Name + (args.Length == 0 ? "" : "(" + string.Join(", ", args.Select(a => a is Node ? "parent" : a)) + ")");
            object? made;
            try { made = template.DynamicInvoke(args); }
            catch (Exception e)
            {
                missing.Add(new MissingWire(owner.Path, type.Name, label + " (the template threw " + e.GetBaseException().GetType().Name + ")"));
                scratch?.Destroy();
                continue;
            }
            var madeNode = made switch { Behaviour b => b.Node, Node n => n, _ => null };
            if (madeNode == null)
            {
                missing.Add(new MissingWire(owner.Path, type.Name, label + " (the template made nothing)"));
                scratch?.Destroy();
                continue;
            }
            string prefix = owner.Path + "/<" + label + ">";
            var local = new List<MissingWire>();
            foreach (var n in madeNode.DescendantsAndSelf())
                CheckNode(n, local, checkedTemplates, depth + 1);
            foreach (var m in local) missing.Add(m with { NodePath = prefix + "/" + m.NodePath });
            if (madeNode.Parent == null || ReferenceEquals(madeNode.Parent, scratch)) madeNode.Destroy();
            scratch?.Destroy();
        }
    }

    /// <summary>
    /// The arguments a template is called with: none; for an enum, each defined value; a number, zero; text, empty;
    /// a node, a fresh scratch parent (destroyed after). A template with any other parameter is called with nothing.
    /// </summary>
    private static IEnumerable<object?[]> ArgumentSets(ParameterInfo[] parameters)
    {
        if (parameters.Length == 0) { yield return []; yield break; }
        if (parameters.Length == 1 && parameters[0].ParameterType.IsEnum)
        {
            foreach (var value in Enum.GetValues(parameters[0].ParameterType)) yield return [value];
            yield break;
        }
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t == typeof(Node)) args[i] = new Node("TemplateParent");
            else if (t == typeof(string)) args[i] = "";
            else if (t.IsEnum) args[i] = Enum.GetValues(t).GetValue(0);
            else if (t.IsPrimitive) args[i] = Activator.CreateInstance(t);
            else yield break;
        }
        yield return args;
    }

    private static FieldInfo[] FindWires(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && f.GetCustomAttribute<OptionalAttribute>() == null && IsWireType(f.FieldType))
            .ToArray();

    private static bool IsWireType(Type t)
    {
        if (typeof(Node).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(Sprite)) return true;
        if (t.IsArray) return IsWireType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsWireType(t.GetGenericArguments()[0]);
        if (t.IsGenericType && t.FullName is { } name && name.StartsWith("System.Func`", StringComparison.Ordinal))
            return IsWireType(t.GetGenericArguments()[^1]); // a template: what it returns is a wire type
        return false;
    }
}
