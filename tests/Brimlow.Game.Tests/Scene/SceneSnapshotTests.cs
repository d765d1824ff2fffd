using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Scene;

/// <summary>
/// What the player sees, kept in a file beside this test: the scene's node tree (paths, behaviours, active state)
/// and the draw list of every page and of the popups a click or key opens. A change of the screen code that is
/// meant to leave the screen alone must leave this file alone; a change that is meant to change the screen
/// rewrites it with <c>BRIMLOW_UPDATE_SNAPSHOT=1</c> and the diff shows what changed.
/// </summary>
[Collection(GameCollection.Name)]
public partial class SceneSnapshotTests
{
    private static readonly string SnapshotFile = Path.Combine(SourceFolder(), "scene-snapshot.txt");

    [Fact]
    public void The_screens_match_the_snapshot()
    {
        string actual = Take();
        if (Environment.GetEnvironmentVariable("BRIMLOW_UPDATE_SNAPSHOT") == "1" || !File.Exists(SnapshotFile))
        {
            File.WriteAllText(SnapshotFile, actual);
            return;
        }
        string expected = File.ReadAllText(SnapshotFile);
        if (expected == actual) return;
        File.WriteAllText(SnapshotFile + ".actual", actual);
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        int i = 0;
        while (i < e.Length && i < a.Length && e[i] == a[i]) i++;
        Assert.Fail($"the screens differ from {SnapshotFile} at line {i + 1} (whole result in scene-snapshot.txt.actual):\n" +
            $"expected: {(i < e.Length ? e[i] : "(end)")}\nactual:   {(i < a.Length ? a[i] : "(end)")}");
    }

    private static string Take()
    {
        // a fixed seed (the new game's quests come out the same every run) and pictures loaded at once, not on workers
        using var game = new GameTestHost(configure: g => { g.Host.Random = new SystemRandomSource(7); g.Host.Assets.RunInline = true; });
        var sb = new StringBuilder();
        sb.Append("# tree\n");
        foreach (var root in game.ActiveScene.Root.Children)
            foreach (var n in root.DescendantsAndSelf())
            {
                sb.Append(n.Path);
                if (!n.ActiveSelf) sb.Append(" (off)");
                if (n.Behaviours.Count > 0) sb.Append(" [").Append(string.Join(", ", n.Behaviours.Select(b => b.GetType().Name))).Append(']');
                sb.Append('\n');
            }

        void State(string name)
        {
            game.RunSeconds(1.5);
            sb.Append("# ").Append(name).Append('\n');
            foreach (ref readonly var c in game.DrawList().Commands)
                sb.Append(Line(c)).Append('\n');
        }

        State("crates");
        foreach (var tab in new[] { "Quests", "Team", "Inventory", "Contracts", "Settings" })
        {
            game.Click("Canvas/Tabs/TabButton" + tab);
            State("page " + tab);
        }
        game.Click("Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionGeneral/Rows/ButtonSelectLanguage");
        State("language popup");
        game.PressKey(Key.Escape);
        game.PressKey(Key.F9);
        State("test popup");
        game.PressKey(Key.Escape);
        game.PressKey(Key.F1);
        State("developer panel");
        game.PressKey(Key.F1);
        game.Click("Canvas/Tabs/TabButtonCases");
        var cell = game.ActiveScene.Root.Children.SelectMany(r => r.DescendantsAndSelf()).First(n => n.Name == "ItemCrateUI" && n.ActiveInHierarchy);
        game.Click(cell.Path);
        State("crate preview");
        game.AssertNoExceptions();
        return sb.ToString();
    }

    private static string Line(in DrawCommand c)
    {
        // Looping animations (pulses, the banner's rotation) depend on how many frames the start-up took, which
        // depends on a worker thread: for those only what is drawn and where in the tree is kept.
        if (c.Node != null && IsAnimated(c.Node))
            return c.Kind switch
            {
                DrawCommandKind.Quad => $"Q (animated) {c.Node.Path}",
                DrawCommandKind.Text => $"T (animated) \"{c.Text}\" {c.Node.Path}",
                _ => $"{c.Kind} (animated)",
            };
        var inv = CultureInfo.InvariantCulture;
        string rect = string.Format(inv, "{0:0.#},{1:0.#} {2:0.#}x{3:0.#}", c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height);
        return c.Kind switch
        {
            DrawCommandKind.Quad => $"Q {TextureName().Replace(c.Texture?.Name ?? "-", "texture#")} {rect} {c.Color.ToHex()} {c.Node?.Path}",
            DrawCommandKind.Text => string.Format(inv, "T \"{0}\" {1} {2:0.#}px {3} {4} {5}", c.Text, rect, c.FontSize, c.Style, c.Color.ToHex(), c.Node?.Path),
            _ => $"{c.Kind} {rect}",
        };
    }

    private static bool IsAnimated(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Name == "HouseBannerView" || n.GetComponent<Brimlow.UI.PlayAnimationOnEnable>() != null) return true;
        return false;
    }

    [GeneratedRegex(@"^texture\d+$")]
    private static partial Regex TextureName();

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
