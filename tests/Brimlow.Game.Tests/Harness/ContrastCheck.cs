using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Harness;

/// <summary>
/// The contrast of drawn texts against what is drawn under them, read from the draw list: under each text's centre
/// the quads drawn before it are composited over the window's background, where their pictures say what they fill
/// with (panels and gradients by their recipe names, plain white tinted by the quad's colour); pictures of other kinds
/// (icons, glows, item pictures) are left out, as they do not back a text across its width.
/// </summary>
public static class ContrastCheck
{
    public readonly record struct Finding(string Text, string Node, double Ratio, double Needed, float PixelSize);

    /// <summary>Texts under <paramref name="root"/> (all when null) below their floor: 4.5:1, or 3:1 for bold text of 24 px and more.</summary>
    public static List<Finding> Below(DrawList list, Node? root = null)
    {
        var found = new List<Finding>();
        var cmds = list.Commands.ToArray();
        for (int i = 0; i < cmds.Length; i++)
        {
            var c = cmds[i];
            if (c.Kind != DrawCommandKind.Text || string.IsNullOrWhiteSpace(c.Text) || c.Color.A < 0.5f) continue;
            if (root != null && (c.Node == null || !c.Node.IsSelfOrDescendantOf(root))) continue;
            // a text's shadow is part of the text; a control that cannot be used now is exempt, as usual
            if (c.Node != null && (c.Node.Name.EndsWith("Shadow", StringComparison.Ordinal) || InDisabledControl(c.Node))) continue;
            var p = c.Dest.Center;
            var bg = Under(cmds, i, p);
            var fg = Over(c.Color, bg);
            double ratio = Ratio(fg, bg);
            bool large = (c.Style & TextStyle.Bold) != 0 && c.FontSize >= 24f;
            double needed = large ? 3.0 : 4.5;
            if (ratio + 0.005 < needed) found.Add(new Finding(c.Text!, c.Node?.Path ?? "?", ratio, needed, c.FontSize));
        }
        return found;
    }

    private static bool InDisabledControl(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.GetComponent<Selectable>() is { } s) return !s.IsInteractable();
        return false;
    }

    private static Color Under(DrawCommand[] cmds, int index, System.Numerics.Vector2 p)
    {
        var bg = Color.FromHex("#121A30");
        for (int j = 0; j < index; j++)
        {
            var q = cmds[j];
            if (q.Kind != DrawCommandKind.Quad || q.Texture == null || !q.Dest.Contains(p)) continue;
            if (q.Clip.Width > 0 && !q.Clip.Contains(p)) continue;
            var fill = FillOf(q.Texture.Name, (p.Y - q.Dest.Y) / Math.Max(1f, q.Dest.Height));
            if (fill is not { } f) continue;
            var tinted = new Color(f.R * q.Color.R, f.G * q.Color.G, f.B * q.Color.B, f.A * q.Color.A);
            bg = Over(tinted, bg);
        }
        return bg;
    }

    /// <summary>The colour a picture fills its middle with, from its recipe name; null for pictures of other kinds.</summary>
    private static Color? FillOf(string name, float v)
    {
        if (name is "white" or "disc" || name.StartsWith("white", StringComparison.Ordinal)) return Color.White;
        var parts = name.Split(':');
        if (parts[0] == "panel" && parts.Length >= 3) return Color.FromHex(parts[2]);
        if (parts[0] == "gradient" && parts.Length >= 3) return Color.Lerp(Color.FromHex(parts[1]), Color.FromHex(parts[2]), Math.Clamp(v, 0f, 1f));
        return null;
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1f);

    public static double Ratio(Color a, Color b)
    {
        static double L(Color c)
        {
            static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static string Describe(IEnumerable<Finding> findings) => string.Join("\n", findings.Select(f =>
        string.Create(CultureInfo.InvariantCulture, $"{f.Ratio:0.00}:1 (needs {f.Needed}) \"{f.Text}\" {f.PixelSize:0}px {f.Node}")));
}
