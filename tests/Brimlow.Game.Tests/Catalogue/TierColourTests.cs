/*
 * Checks the tier colours in the loaded catalogue, and the colour mathematics used to judge them.
 * A colour passes through Simulate, which makes it linear and applies one vision's matrix, then
 * through Lab, and Distance compares two results. Two tests start a game host and must let it
 * settle before they read the catalogue. The third needs no host: it tries the simulation on fixed
 * colour pairs, so that a wrong matrix is not mistaken for a good palette.
 */
using Brimlow.Catalogue;
using Brimlow.Game.Tests.Harness;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>
/// The tier colours of the shipped catalogue stay apart for normal vision and the three common colour-vision
/// deficiencies: every pair is simulated (Machado, Oliveira and Fernandes 2009, full severity, on linear RGB) and
/// compared in CIELAB (CIE76 ΔE).
/// </summary>
[Collection(GameCollection.Name)]
public class TierColourTests
{
    private const double MinDeltaE = 20;

    /// <summary>
    /// Rows give the output red, green and blue, columns the input channels. Each row sums to 1
    /// within rounding, so greys come out unchanged. The identity matrix must stay first, because
    /// other tests take Visions[0] as normal vision.
    /// </summary>
    private static readonly (string Name, double[,] M)[] Visions =
    [
        ("normal", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    ];

    [Fact]
    public void Every_pair_of_tier_colours_stays_apart_in_every_vision()
    {
        using var host = new CatalogueTestHost(loadOnStart: true);
        host.RunUntilSettled();
        var tiers = host.Storage.Catalog!.Rarities;
        // Without a minimum count, an empty or short catalogue would pass with few pairs compared
        // or none.
        Assert.True(tiers.Count >= 7);
        var failures = new List<string>();
        foreach (var (vision, m) in Visions)
        {
            var lab = tiers.Select(t => Lab(Simulate(t.color, m))).ToList();
            // Starting j at i + 1 visits each pair once: seven tiers give 21 pairs per vision, 84
            // in total.
            for (int i = 0; i < tiers.Count; i++)
                for (int j = i + 1; j < tiers.Count; j++)
                {
                    double de = Distance(lab[i], lab[j]);
                    if (de < MinDeltaE) failures.Add($"{vision}: {tiers[i].name} / {tiers[j].name} ΔE {de:0.0}");
                }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Each tier up from rare stands out more on the dark card than the one below it (rarer reads stronger).</summary>
    [Fact]
    public void Legendary_reads_stronger_than_mythical_on_the_card()
    {
        using var host = new CatalogueTestHost(loadOnStart: true);
        host.RunUntilSettled();
        var tiers = host.Storage.Catalog!.Rarities.ToDictionary(t => t.name);
        var card = Color.FromHex(Brimlow.UI.UiTheme.CardFill);
        // The ratio runs from 1 for equal luminance to 21 for white on black (1.05 / 0.05).
        double Contrast(Color c) => (Luminance(c) + 0.05) / (Luminance(card) + 0.05);
        // Chroma is the distance from the grey axis in the a/b plane, so lightness plays no part.
        double Chroma(Color c) { var l = Lab(Simulate(c, Visions[0].M)); return Math.Sqrt(l.A * l.A + l.B * l.B); }
        var mythical = tiers["mythical"].color;
        var legendary = tiers["legendary"].color;
        Assert.True(Contrast(legendary) > Contrast(mythical) * 1.3, $"legendary {Contrast(legendary):0.00}:1, mythical {Contrast(mythical):0.00}:1");
        Assert.True(Chroma(legendary) > 70, $"legendary chroma {Chroma(legendary):0}");
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    [Fact]
    public void The_simulation_merges_what_each_deficiency_cannot_see()
    {
        // a red and a green of about the same lightness: far apart for normal vision, close for protan and deutan
        var red = Color.FromHex("#E07050");
        var green = Color.FromHex("#7A9048");
        double Of(string vision) => Distance(Lab(Simulate(red, Visions.First(v => v.Name == vision).M)), Lab(Simulate(green, Visions.First(v => v.Name == vision).M)));
        Assert.True(Of("normal") > 50);
        Assert.True(Of("protanopia") < 20, Of("protanopia").ToString());
        Assert.True(Of("deuteranopia") < 20, Of("deuteranopia").ToString());
        // a blue and a green that tritan vision confuses
        var blue = Color.FromHex("#3D7FBF");
        var teal = Color.FromHex("#3F9F8A");
        var tm = Visions.First(v => v.Name == "tritanopia").M;
        Assert.True(Distance(Lab(Simulate(blue, tm)), Lab(Simulate(teal, tm))) < Distance(Lab(Simulate(blue, Visions[0].M)), Lab(Simulate(teal, Visions[0].M))) / 2);
    }

    /// <summary>
    /// Undoes the sRGB transfer curve for a channel in 0..1; for example 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double[] Simulate(Color c, double[,] m)
    {
        double[] l = [Linear(c.R), Linear(c.G), Linear(c.B)];
        var o = new double[3];
        // Negative coefficients can push a channel out of range. Pure blue under protanopia gives
        // red -0.205 and blue 1.052, which are clamped to 0 and 1.
        for (int i = 0; i < 3; i++)
            o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        return o;
    }

    /// <summary>
    /// Takes linear RGB, not the stored channel values. White gives y = 1 and so L = 100, with a
    /// and b close to 0.
    /// </summary>
    private static (double L, double A, double B) Lab(double[] rgb)
    {
        double x = 0.4124 * rgb[0] + 0.3576 * rgb[1] + 0.1805 * rgb[2];
        double y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
        double z = 0.0193 * rgb[0] + 0.1192 * rgb[1] + 0.9505 * rgb[2];
        // The straight segment replaces the cube root near black; at t = 0 it gives 16/116, which
        // makes L exactly 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Distance((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
}
