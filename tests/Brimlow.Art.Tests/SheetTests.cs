using System.Diagnostics;
using Xunit.Abstractions;

namespace Brimlow.Art.Tests;

public class SheetTests(ITestOutputHelper output)
{
    private static readonly PaintRecipe[] SamplePaints =
    [
        new("camo", ["#5B6B3A", "#8C7F55", "#2F3526", "#B8A77A"]),
        new("fade", ["#FF5FA2", "#FFC857", "#4CC9F0", "#7B2FF7"]),
        new("tiger", ["#E89B2E", "#1C1A17", "#F4C36A"]),
        new("carbon", ["#2A2D33", "#5A606B"]),
        new("hex", ["#1B3B5A", "#58D3F7", "#F7B32B"]),
        new("damascus", ["#8E949C", "#3C4047", "#C9CED6"]),
        new("flames", ["#1A1A1E", "#C0261B", "#FF8C1A", "#FFE45C"]),
        new("marble", ["#EDEAE4", "#3A3A40", "#C9B79C"]),
    ];

    public static string OutDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "art-output");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    [Fact]
    public void ContactSheetOfItems()
    {
        var items = new List<(string, Picture)>();
        string[] models = ["Alpha", "Bravo", "Corvid", "Dusk", "Ember", "Falcon", "Grove", "Harrow"];
        var sw = Stopwatch.StartNew();
        int n = 0;
        foreach (var cat in ItemArt.Categories)
            for (int i = 0; i < models.Length; i++)
            {
                items.Add(($"{cat} {models[i]}", ItemArt.SkinnedItem(cat, models[i], SamplePaints[i % SamplePaints.Length])));
                n++;
            }
        sw.Stop();
        var sheet = ContactSheet.Compose(items, 256, 192, 8);
        var path = Path.Combine(OutDir, "items.png");
        File.WriteAllBytes(path, Png.Encode(sheet));
        output.WriteLine($"sheet: {path}");
        output.WriteLine($"item picture: {sw.Elapsed.TotalMilliseconds / n:F2} ms each over {n}");
        var big = new List<(string, Picture)>();
        foreach (var cat in ItemArt.Categories) big.Add((cat, ItemArt.SkinnedItem(cat, "Bravo", SamplePaints[(cat.Length) % SamplePaints.Length], 512, 384)));
        File.WriteAllBytes(Path.Combine(OutDir, "detail.png"), Png.Encode(ContactSheet.Compose(big, 512, 384, 4)));
    }
}
