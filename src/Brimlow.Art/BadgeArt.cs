/*
 * Draws two families of badges as vector parts on a 100 x 100 design area and renders them to
 * square pictures. Both public methods clamp their number, split it by division and remainder into
 * a colour family and a step within it, and take their colours from a table indexed by that
 * family. The step sets the number of chevrons, while the family adds the grander parts such as
 * wings and extra stars. Parts are gathered in a Kit, whose Render call at the end produces the
 * picture.
 */
using System.Numerics;
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>Rank badges (1..40: bronze, silver, gold, platinum, diamond) and skill-group badges (1..18).</summary>
public static class BadgeArt
{
    /// <summary>
    /// Indexed by tier, so the five rows must match the 40 levels at eight levels a row; a wider
    /// level range needs more rows here or the lookup in Rank runs past the end.
    /// </summary>
    private static readonly (string light, string dark, string field)[] RankMetals =
    [
        ("#F0B27A", "#8A4B22", "#3B2418"),
        ("#F2F5F8", "#7D8894", "#26303C"),
        ("#FFE69A", "#C2861C", "#4A2A12"),
        ("#D8FFF6", "#5FA8A0", "#143838"),
        ("#CFF3FF", "#3B7BFF", "#1A1446"),
    ];

    public static Picture Rank(int level, int size = 128)
    {
        level = Math.Clamp(level, 1, 40);
        size = Math.Max(1, size);
        // Eight levels share a metal. Level 23 gives tier 2 and sub 6: gold with two stars, a
        // wreath because sub is at least 4, and 6 % 4 + 1 = 3 chevrons.
        int tier = (level - 1) / 8, sub = (level - 1) % 8;
        var (lh, dh, fh) = RankMetals[tier];
        var metal = Kit.Metallic(ColorF.Hex(lh), ColorF.Hex(dh), 10, 92);
        var field = ColorF.Hex(fh);
        var k = new Kit { DesignW = 100, DesignH = 100, Fit = false, Pivot = new Vector2(50, 50), Zoom = 0.94f, Move = new Vector2(0, 3.5f) };
        // wreath for the upper half of each tier
        if (sub >= 4)
        {
            var leafCol = Kit.Metallic(ColorF.Hex(lh), ColorF.Hex(dh), 20, 95);
            for (int side = -1; side <= 1; side += 2)
                for (int i = 0; i < 6; i++)
                {
                    // The cosine is negative over these angles, so the factor -40 below turns it
                    // into an outward distance that side mirrors. On the right the leaves climb
                    // from about (65, 81) to about (90, 43).
                    float a = MathF.PI * (0.62f + i * 0.085f);
                    float cx = 50 + side * MathF.Cos(a) * -40, cy = 56 + MathF.Sin(a) * 36 - 8;
                    var leaf = Ellipse(0, 0, 8, 3.6f, 12);
                    k.Add(leafCol, Light.Metal, Transform(leaf, V(0, 0), side * (a - MathF.PI * 0.5f) + (side < 0 ? MathF.PI : 0), 1, V(cx, cy)));
                }
        }
        // wings for diamond
        if (tier == 4)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var w = Poly(50 + side * 22, 30, 50 + side * 46, 18, 50 + side * 42, 34, 50 + side * 48, 36, 50 + side * 40, 50, 50 + side * 22, 50);
                k.Add(metal, Light.Metal, RoundPoly(w, 2));
            }
        }
        var shield = RoundPoly(Poly(20, 18, 50, 10, 80, 18, 80, 52, 50, 90, 20, 52), 6);
        k.Add(metal, Light.Metal, shield);
        var inner = RoundPoly(Poly(27, 23, 50, 17, 73, 23, 73, 51, 50, 81, 27, 51), 4);
        k.Add(field, new Light(2, 0.5f, 0.2f, 0.05f), inner);
        // chevrons: 1..4
        int chev = sub % 4 + 1;
        // Keeps the stack centred on y = 56 whatever its count: one chevron spans 48.5 to 63.5,
        // four span 32 to 80.
        float top = 54 - chev * 5.5f;
        for (int i = 0; i < chev; i++)
        {
            float y = top + i * 11f;
            k.Add(metal, Light.Metal, Poly(32, y, 50, y + 9, 68, y, 68, y + 6, 50, y + 15, 32, y + 6));
        }
        // stars above, one per tier
        for (int i = 0; i < tier; i++)
        {
            // Centres the row on x = 50: two stars stand at 43.5 and 56.5. Bronze is tier 0 and
            // gets none.
            float x = 50 + (i - (tier - 1) / 2f) * 13;
            k.Add(Kit.Metallic(ColorF.Hex("#FFF6C8"), ColorF.Hex("#E0A526"), 0, 14), Light.Metal, Star(x, 6.5f, 6.5f, 2.7f, 5));
        }
        if (tier >= 3) k.Shine(Star(70, 22, 5, 1, 4));
        return k.Render(size, size, metal, (uint)level, 2f, true, 0.7f);
    }

    /// <summary>
    /// One row per three skill groups, so six rows cover the 18 indexes.
    /// </summary>
    private static readonly (string light, string dark)[] SkillColors =
    [
        ("#C9D1DA", "#5D6673"), ("#9BF08A", "#2E8B3A"), ("#8FD3FF", "#1F5FD1"),
        ("#E1A8FF", "#7A2CC8"), ("#FF9AA8", "#C21F3A"), ("#FFE48A", "#D08A12"),
    ];

    public static Picture SkillGroup(int index, int size = 128)
    {
        index = Math.Clamp(index, 1, 18);
        size = Math.Max(1, size);
        // Index 14 gives family 4 and step 2: the fifth colour pair, the star outline with wings,
        // two chevrons and four rim stars.
        int fam = (index - 1) / 3, step = (index - 1) % 3 + 1;
        var (lh, dh) = SkillColors[fam];
        var metal = Kit.Metallic(ColorF.Hex(lh), ColorF.Hex(dh), 8, 92);
        var dark = ColorF.Hex(dh).Shade(-0.6f);
        var k = new Kit { DesignW = 100, DesignH = 100, Fit = false };
        // Two neighbouring families share an outline: circle for 0 and 1, hexagon for 2 and 3,
        // eight-pointed star for 4 and 5.
        Vector2[] outer = (fam / 2) switch
        {
            0 => Circle(50, 50, 40),
            1 => RoundPoly(Regular(50, 50, 42, 6), 5),
            _ => RoundPoly(Star(50, 50, 46, 30, 8, -MathF.PI / 2), 3),
        };
        if (fam >= 4)
            for (int side = -1; side <= 1; side += 2)
                k.Add(metal, Light.Metal, RoundPoly(Poly(50 + side * 26, 40, 50 + side * 48, 30, 50 + side * 44, 48, 50 + side * 48, 52, 50 + side * 40, 64, 50 + side * 26, 62), 2));
        k.Add(metal, Light.Metal, outer);
        k.Add(dark, new Light(2, 0.5f, 0.2f, 0.05f), Circle(50, 50, 29));
        // chevrons (rank stripes pointing up) grow with the step, stars crown the family; a flat bar would read as "minus"
        for (int i = 0; i < step; i++)
        {
            float y = 62 - i * 10;
            k.Add(metal, Light.Metal, RoundPoly(Poly(33, y + 4, 50, y - 7, 67, y + 4, 67, y + 11, 50, y, 33, y + 11), 1.5f));
        }
        k.Add(metal, Light.Metal, RoundPoly(Star(50, 30 - 0, 10, 4.2f, 5), 1));
        // one small star per family step along the bottom rim
        for (int i = 0; i < fam; i++)
        {
            // An angle of half pi points down because y grows downward, so the stars spread evenly
            // to both sides of the bottom. At distance 36 with radius 5 they stay outside the dark
            // disc of radius 29.
            float a = MathF.PI * 0.5f + (i - (fam - 1) / 2f) * 0.28f;
            k.Add(Kit.Metallic(ColorF.Hex("#FFFFFF"), ColorF.Hex(lh), 60, 100), Light.Metal, Star(50 + MathF.Cos(a) * 36, 50 + MathF.Sin(a) * 36, 5f, 2.2f, 5));
        }
        // The offset gives 101 to 118 here, apart from the 1 to 40 that Rank passes.
        return k.Render(size, size, metal, (uint)(100 + index), 2f, true, 0.7f);
    }
}
