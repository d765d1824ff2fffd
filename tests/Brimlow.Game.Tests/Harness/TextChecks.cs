using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Harness;

/// <summary>Checks of laid-out text on a live screen.</summary>
public static class TextChecks
{
    /// <summary>
    /// Every visible label under <paramref name="root"/> breaks its lines between words only (at a space, after a
    /// hyphen or at a soft hyphen), unless it is at its smallest size; <paramref name="withinHeight"/> names labels
    /// (by node name) whose lines must also stay inside their rectangle.
    /// </summary>
    public static void AssertWordsWhole(Node root, params string[] withinHeight)
    {
        foreach (var label in Labels(root))
        {
            var layout = label.Layout;
            string plain = label.PlainText;
            float floor = label.AutoSize ? Math.Min(label.MinFontSize, label.MaxFontSize) : MathF.Max(1f, label.FontSize * Label.WordShrinkFloor);
            for (int i = 1; i < layout.Lines.Count; i++)
            {
                var prev = layout.Lines[i - 1];
                int next = layout.Lines[i].SourceStart;
                int prevEnd = prev.SourceStart + prev.SourceLength;
                bool between = next > 0 && (plain[next - 1] is ' ' or '-' or '\u00AD' or '\n' || plain.AsSpan(prevEnd, Math.Max(0, next - prevEnd)).IndexOfAny(" \n\u00AD") >= 0);
                Assert.True(between || label.ResolvedFontSize <= floor,
                    $"{label.Node.Path}: \"{plain}\" breaks inside a word before \"{plain[next..]}\" at size {label.ResolvedFontSize}");
            }
            if (withinHeight.Contains(label.Node.Name))
                Assert.True(layout.Height <= label.Node.Size.Y + 0.01f, $"{label.Node.Path}: \"{plain}\" is {layout.Height} tall in {label.Node.Size.Y}");
        }
    }

    private static IEnumerable<Label> Labels(Node node)
    {
        if (!node.ActiveInHierarchy) yield break;
        if (node.GetComponent<Label>() is { } l && l.Text.Length > 0) yield return l;
        foreach (var child in node.Children)
            foreach (var x in Labels(child)) yield return x;
    }
}
