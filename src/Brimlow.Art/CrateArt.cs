/*
 * Draws three kinds of square picture: a crate in one of four styles, a crate's rare special item,
 * and a gold star mark. Crate lays out the style's parts in a 100 by 100 design space, hands the
 * same kit to Emblem for a badge on a plate, then renders. Its random choices come from a
 * generator seeded by a hash of the name, so the order of the draws decides what a given name
 * looks like. SpecialItem instead blits finished item pictures and sparkles onto a glow, and
 * UnusualMark varies by size alone.
 */
using System.Numerics;
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>Crate pictures by style, with an emblem generated from the crate's name; and the gold mark of rare special items.</summary>
public static class CrateArt
{
    /// <summary>
    /// The first entry, community, has no case of its own in Crate: the default branch draws it,
    /// along with null and unknown styles. A style added here needs a case there too, or it comes
    /// out as a community case.
    /// </summary>
    public static readonly IReadOnlyList<string> Styles = ["community", "set", "souvenir", "selfopen"];

    /// <summary>
    /// Style and colours decide the case itself; the name decides the emblem, its ornament and the
    /// render seed. Each branch of the switch must set emblemAt and emblemR and lay a plate beneath
    /// them, because Emblem runs afterwards whatever the style.
    /// </summary>
    public static Picture Crate(string name, string primaryHex, string secondaryHex, string style, int size = 256)
    {
        size = Math.Max(1, size);
        var prim = ColorF.From(Rgba32.ParseOr(primaryHex, new Rgba32(60, 90, 140, 255)));
        var sec = ColorF.From(Rgba32.ParseOr(secondaryHex, new Rgba32(240, 190, 60, 255)));
        // The prefix gives crates a different hash input from SpecialItem, which uses its own. A
        // null name is hashed like an empty one. Changing the prefix would reshuffle the emblems
        // of existing crates.
        var r = new Rng(StableHash.Fnv1a("crate:" + (name ?? "")));
        var k = new Kit { DesignW = 100, DesignH = 100 };
        var body = Kit.Metallic(prim.Shade(0.25f), prim.Shade(-0.35f), 30, 92);
        var lid = Kit.Metallic(prim.Shade(0.45f), prim.Shade(-0.1f), 14, 40);
        // Emblem receives this gradient too. In the souvenir style, whose ribbons and bow are a
        // fixed gold, the secondary colour shows in the emblem and its ornament alone.
        var trim = Kit.Metallic(sec.Shade(0.4f), sec.Shade(-0.35f), 14, 92);
        var dark = ColorF.Hex("#1E2128");
        var steel = Kit.Metallic(ColorF.Hex("#E6EBF0"), ColorF.Hex("#6C7581"), 20, 90);
        Vector2 emblemAt;
        float emblemR;
        switch ((style ?? "").Trim().ToLowerInvariant())
        {
            case "set":
                {
                    // a tall package box with a ribbon and a label
                    k.Add(Kit.Metallic(prim.Shade(0.1f), prim.Shade(-0.45f), 20, 92), Light.Paint, RoundPoly(Poly(14, 30, 26, 18, 94, 18, 94, 78, 82, 92, 14, 92), 3));
                    k.Add(Kit.Metallic(prim.Shade(0.5f), prim.Shade(0.15f), 16, 30), Light.Paint, RoundPoly(Poly(14, 30, 26, 18, 94, 18, 82, 30), 2));
                    // The side face shares the edge at x 82 with the front, and depth runs 12
                    // right and 12 up, so (82, 30) goes to (94, 18). The top panel uses the same
                    // offset, so moving a shared corner means editing every polygon that touches
                    // it.
                    k.Add(Kit.Metallic(prim.Shade(-0.2f), prim.Shade(-0.6f), 20, 92), Light.Paint, RoundPoly(Poly(82, 30, 94, 18, 94, 78, 82, 92), 2));
                    k.Add(trim, Light.Metal, Rect(42, 30, 10, 62)).NoContour = true;
                    k.Add(trim, Light.Metal, Poly(44, 30, 54, 30, 66, 18, 56, 18)).NoContour = true;
                    k.Add(trim, Light.Metal, Poly(82, 52, 94, 40, 94, 48, 82, 60)).NoContour = true;
                    k.Add(trim, Light.Metal, Rect(14, 56, 68, 8)).NoContour = true;
                    k.Add(ColorF.Hex("#F4EEDC"), Light.Soft, RoundRect(20, 34, 20, 14, 2));
                    k.Groove(Rect(23, 39, 14, 1.2f), Rect(23, 43, 10, 1.2f));
                    // The plate added next has radius 9 + 3 = 12, covering x 52 to 76 and y 66 to
                    // 90. That just clears the ribbons, which end at x 52 and y 64, and stays
                    // inside the front face.
                    emblemAt = V(64, 78); emblemR = 9;
                    k.Add(dark, Light.Soft, Circle(emblemAt.X, emblemAt.Y, emblemR + 3));
                    break;
                }
            case "souvenir":
                {
                    // a gift-wrapped package with a gold bow
                    var gold = Kit.Metallic(ColorF.Hex("#FFF1A8"), ColorF.Hex("#B87A14"), 10, 92);
                    k.Add(body, Light.Paint, RoundRect(12, 40, 76, 52, 5));
                    k.Add(lid, Light.Paint, RoundRect(8, 28, 84, 16, 4));
                    k.Add(gold, Light.Metal, Rect(44, 28, 12, 64)).NoContour = true;
                    k.Add(gold, Light.Metal, Rect(12, 54, 76, 6)).NoContour = true;
                    k.Add(gold, Light.Metal, RoundPoly(Poly(50, 28, 30, 10, 24, 20, 32, 30), 4), RoundPoly(Poly(50, 28, 70, 10, 76, 20, 68, 30), 4));
                    k.Add(gold, Light.Metal, Circle(50, 27, 6));
                    for (int i = 0; i < 3; i++) k.Add(gold, Light.Metal, Star(20 + i * 30 + (i == 1 ? 0 : 0), 76, 5, 2.2f, 5));
                    emblemAt = V(50, 70); emblemR = 10;
                    k.Add(dark, Light.Soft, Circle(emblemAt.X, emblemAt.Y, emblemR + 3));
                    break;
                }
            case "selfopen":
                {
                    // a rounded capsule with a glowing seam
                    var glow = sec.Shade(0.35f);
                    k.Add(body, Light.Paint, RoundRect(14, 22, 72, 70, 22));
                    k.Add(lid, Light.Paint, RoundRect(14, 22, 72, 30, 20), Rect(14, 40, 72, 12));
                    k.Add(glow, Light.Flat, RoundRect(12, 50, 76, 5, 2.5f));
                    k.Add(steel, Light.Metal, RoundRect(40, 12, 20, 12, 4));
                    k.Add(dark, Light.Soft, RoundRect(26, 60, 48, 26, 8));
                    for (int i = 0; i < 3; i++) k.Add(glow, Light.Flat, Circle(30 + i * 6, 30, 2));
                    emblemAt = V(50, 73); emblemR = 10;
                    break;
                }
            default:
                {
                    // community: a hard weapon case with handle, latches and corner guards
                    k.Add(dark, Light.Metal, RoundPoly(Poly(36, 30, 38, 16, 62, 16, 64, 30, 58, 30, 56, 22, 44, 22, 42, 30), 3));
                    k.Add(body, Light.Paint, RoundRect(6, 30, 88, 60, 8));
                    k.Add(lid, Light.Paint, RoundRect(6, 28, 88, 18, 7));
                    k.Groove(Rect(8, 46, 84, 1.6f));
                    // The right-hand guards mirror the left about x 50, so x becomes 100 - x: 18
                    // turns into 82. Change both sides together.
                    k.Add(trim, Light.Metal, RoundPoly(Poly(6, 30, 18, 28, 16, 40, 6, 42), 3), RoundPoly(Poly(94, 30, 82, 28, 84, 40, 94, 42), 3));
                    k.Add(trim, Light.Metal, RoundPoly(Poly(6, 80, 16, 80, 18, 90, 6, 90), 3), RoundPoly(Poly(94, 80, 84, 80, 82, 90, 94, 90), 3));
                    k.Add(steel, Light.Metal, RoundRect(22, 40, 10, 14, 2), RoundRect(68, 40, 10, 14, 2));
                    k.Groove(Rect(24, 47, 6, 1.5f), Rect(70, 47, 6, 1.5f));
                    for (int i = 0; i < 5; i++) k.Groove(RoundRect(10, 58 + i * 5, 6, 1.6f, 0.8f), RoundRect(84, 58 + i * 5, 6, 1.6f, 0.8f));
                    emblemAt = V(50, 66); emblemR = 10.5f;
                    k.Add(Kit.Metallic(prim.Shade(-0.3f), prim.Shade(-0.6f), 50, 82), Light.Soft, RoundRect(33, 52, 34, 28, 6));
                    break;
                }
        }
        // The generator goes by ref so that the render seed drawn next continues after Emblem's
        // draws instead of repeating them.
        Emblem(k, ref r, emblemAt, emblemR, trim, sec);
        return k.Render(size, size, body, r.NextUInt(), 2f, true, 0.6f);
    }

    /// <summary>
    /// Builds the emblem around c, scaled by R, then one ornament near its rim. The number of draws
    /// depends on the shapes chosen, so adding, removing or reordering a draw changes later choices
    /// and the render seed for existing names.
    /// </summary>
    private static void Emblem(Kit k, ref Rng r, Vector2 c, float R, Func<float, float, ColorF> col, ColorF sec)
    {
        int kind = r.Int(7);
        var l = Light.Metal;
        switch (kind)
        {
            // Arguments are evaluated left to right, so the inner radius is drawn before the
            // number of points. With R 10 the inner radius lies between 3.8 and 5.
            case 0: k.Add(col, l, RoundPoly(Star(c.X, c.Y + 1, R, R * r.Range(0.38f, 0.5f), r.Int(5, 8)), 1)); break;
            case 1:
                k.Add(col, l, RoundPoly(Poly(c.X - R * 0.8f, c.Y - R * 0.8f, c.X + R * 0.8f, c.Y - R * 0.8f, c.X + R * 0.8f, c.Y + R * 0.1f, c.X, c.Y + R, c.X - R * 0.8f, c.Y + R * 0.1f), 2));
                k.Groove(Rect(c.X - 1, c.Y - R * 0.6f, 2, R * 1.3f));
                break;
            case 2: k.Add(col, l, Poly(c.X, c.Y - R, c.X + R * 0.75f, c.Y, c.X, c.Y + R, c.X - R * 0.75f, c.Y)); k.Shine(Poly(c.X, c.Y - R * 0.7f, c.X + R * 0.3f, c.Y, c.X, c.Y)); break;
            case 3:
                {
                    var p = k.Add(col, l, Circle(c.X, c.Y, R));
                    // The hole leaves a ring 0.28 R wide. The triangle added next reaches at most
                    // 0.08 R + 0.5 R = 0.58 R from the centre, so it stays clear of the ring.
                    p.Holes.Add(Circle(c.X, c.Y, R * 0.72f));
                    k.Add(col, l, Regular(c.X, c.Y + R * 0.08f, R * 0.5f, 3));
                    break;
                }
            case 4:
                k.Add(col, l, Capsule(V(c.X - R * 0.8f, c.Y - R * 0.8f), V(c.X + R * 0.8f, c.Y + R * 0.8f), R * 0.18f), Capsule(V(c.X + R * 0.8f, c.Y - R * 0.8f), V(c.X - R * 0.8f, c.Y + R * 0.8f), R * 0.18f));
                k.Add(col, l, Circle(c.X, c.Y, R * 0.35f));
                break;
            case 5: k.Add(col, l, RoundPoly(Poly(c.X + R * 0.2f, c.Y - R, c.X - R * 0.6f, c.Y + R * 0.15f, c.X - R * 0.05f, c.Y + R * 0.15f, c.X - R * 0.25f, c.Y + R, c.X + R * 0.6f, c.Y - R * 0.2f, c.X + R * 0.05f, c.Y - R * 0.2f), 1)); break;
            default:
                for (int i = 0; i < 3; i++)
                {
                    // Chevrons start 0.55 R apart and are 0.3 R thick, leaving gaps of 0.25 R.
                    // With R 10 they start at -7, -1.5 and 4 from the centre, and the lowest tip
                    // lands at 11.5, inside the souvenir plate's 13.
                    float y = c.Y - R * 0.7f + i * R * 0.55f;
                    k.Add(col, l, Poly(c.X - R * 0.8f, y, c.X, y + R * 0.45f, c.X + R * 0.8f, y, c.X + R * 0.8f, y + R * 0.3f, c.X, y + R * 0.75f, c.X - R * 0.8f, y + R * 0.3f));
                }
                break;
        }
        // a second, independent ornament so names that share an emblem still differ; it stays on the emblem's plate
        int orn = r.Int(4);
        // Drawn even for the ornaments that ignore it; making it conditional would shift the later
        // draws for those names.
        float rot = r.Range(0, MathF.PI);
        if (orn == 1)
        {
            int n = r.Int(3, 9);
            var dots = new List<Vector2[]>();
            // Dots are spaced evenly around the circle and reach 1.12 R + 0.08 R = 1.2 R. With R 9
            // that is 10.8, inside a plate of radius 12.
            for (int i = 0; i < n; i++) { float a = rot + i * MathF.Tau / n; dots.Add(Circle(c.X + MathF.Cos(a) * R * 1.12f, c.Y + MathF.Sin(a) * R * 1.12f, R * 0.08f)); }
            k.Overlay(sec.Shade(0.3f), [.. dots]);
        }
        else if (orn == 2) k.Overlay(sec.Shade(0.2f).WithA(0.9f), ArcBand(c.X, c.Y, R * 1.06f, R * 1.15f, rot, rot + r.Range(2f, 5.5f)));
        else if (orn == 3)
        {
            // Both bars share one width, so the pair stays symmetrical. At the widest they end at
            // 1.24 R, or 11.16 with R 9.
            float w = R * r.Range(0.12f, 0.22f);
            k.Overlay(sec.Shade(0.3f), RoundRect(c.X - R * 1.02f - w, c.Y - 0.8f, w, 1.6f, 0.8f), RoundRect(c.X + R * 1.02f, c.Y - 0.8f, w, 1.6f, 0.8f));
        }
        else
        {
            // four studs at the corners of the emblem
            float d = R * 0.86f, sr = R * 0.075f;
            // The studs reach furthest of the ornaments: 0.86 R along both axes is about 1.22 R,
            // plus their own radius makes 1.29 R. With R 10 that is 12.9 against a plate of 13, so
            // a larger offset or a smaller plate margin would push them over the edge.
            k.Overlay(sec.Shade(0.35f).WithA(0.9f), Circle(c.X - d, c.Y - d, sr), Circle(c.X + d, c.Y - d, sr), Circle(c.X - d, c.Y + d, sr), Circle(c.X + d, c.Y + d, sr));
        }
    }

    /// <summary>
    /// The picture of a crate's rare special item: its knife and/or its gloves cast in the tier's colour, polished,
    /// on a glow of that colour with a few sparkles. <paramref name="knifeModel"/> or <paramref name="glovesModel"/>
    /// may be null (the crate holds only the other); with neither, a knife is drawn.
    /// </summary>
    public static Picture SpecialItem(string? knifeModel, string? glovesModel, string tierHex, int size = 160)
    {
        size = Math.Max(1, size);
        var tier = Rgba32.ParseOr(tierHex, new Rgba32(255, 198, 115, 255));
        var tc = ColorF.From(tier);
        // The glow takes the tier's hue but a fixed alpha of 200, whatever alpha tierHex carries.
        var pic = PanelArt.Glow(size, new Rgba32(tier.R, tier.G, tier.B, 200).ToHex());
        // Finishes.Resolve returns a named finish before it tests the category, provided
        // PaintRecipe.Finishes lists it; without a name, gloves would resolve to leather.
        var metal = new PaintRecipe("fade", [tc.Shade(0.45f).ToHex(), tc.ToHex(), tc.Shade(-0.25f).ToHex(), tc.Shade(0.2f).ToHex()], Finish: "polished", Tier: 6);
        // Must come before the layout tests and the seed below, which both read knifeModel.
        if (knifeModel == null && glovesModel == null) knifeModel = "special";
        if (glovesModel != null)
        {
            // With both items each shrinks and they overlap: at size 160 the gloves are 120 by 90
            // at the upper right, and the knife is 140 by 105 at the lower left. The knife is
            // blitted second, so it lies on top. Multiplying before dividing matters, as 3 / 4
            // alone is 0 in integers.
            int gs = knifeModel != null ? size * 3 / 4 : size;
            var g = ItemArt.SkinnedItem("gloves", glovesModel, metal, gs, gs * 3 / 4);
            pic.Blit(g, knifeModel != null ? size - gs : (size - gs) / 2, knifeModel != null ? size / 12 : (size - g.Height) / 2);
        }
        if (knifeModel != null)
        {
            int ks = glovesModel != null ? size * 7 / 8 : size;
            var kn = ItemArt.SkinnedItem("knife", knifeModel, metal, ks, ks * 3 / 4);
            pic.Blit(kn, glovesModel != null ? 0 : (size - ks) / 2, glovesModel != null ? size - kn.Height : (size - kn.Height) / 2);
        }
        // sparkles: four-pointed stars in white
        var r = new Rng(StableHash.Fnv1a("special:" + knifeModel + "|" + glovesModel));
        using (BufferPool.Enter())
        {
            var cv = new Canvas(size, size, 100, 100);
            // Positions are in the canvas's 100 by 100 units, jittered around the top left, top
            // right and bottom right. The bottom left is left free, where the knife sits when both
            // items are shown.
            var stars = cv.Mask(Star(14 + r.Range(0, 8), 16 + r.Range(0, 8), 7, 1.3f, 4), Star(84 - r.Range(0, 6), 22 + r.Range(0, 10), 5, 1f, 4), Star(78 + r.Range(0, 8), 84 - r.Range(0, 8), 4, 0.9f, 4));
            // The halo goes down before the fill so that the stars stay crisp on top. Multiplying
            // by S keeps its radius in proportion to the picture.
            cv.Glow(stars, 2f * cv.S, new ColorF(1f, 0.95f, 0.8f, 0.7f));
            cv.Fill(stars, new ColorF(1, 1, 1, 0.95f));
            pic.Blit(cv.ToPicture(), 0, 0);
        }
        return pic;
    }

    /// <summary>The gold star "rare special item" picture used as the mystery cell for knives and gloves.</summary>
    public static Picture UnusualMark(int size = 128)
    {
        size = Math.Max(1, size);
        var glow = PanelArt.Glow(size, "#FFD24ACC");
        var k = new Kit { DesignW = 100, DesignH = 100, Fit = false };
        var gold = Kit.Metallic(ColorF.Hex("#FFF4B0"), ColorF.Hex("#C77E10"), 14, 88);
        k.Add(gold, new Light(3, 0.8f, 0.3f, 0.5f), RoundPoly(Star(50, 53, 38, 16, 5), 3));
        // A smaller star on the same centre leaves the darker gold showing as a rim; move both
        // centres together.
        k.Add(Kit.Metallic(ColorF.Hex("#FFE070"), ColorF.Hex("#E09A18"), 20, 80), new Light(2, 0.5f, 0.2f, 0.3f), RoundPoly(Star(50, 53, 24, 10, 5), 2));
        k.Overlay(new ColorF(1, 1, 1, 0.85f), Star(26, 24, 7, 1.4f, 4), Star(78, 74, 5, 1.1f, 4), Star(80, 26, 4, 0.9f, 4));
        // The seed is a constant, so there is no per-item variation in this mark.
        var star = k.Render(size, size, gold, 7u, 2f, true, 0.6f);
        glow.Blit(star, 0, 0);
        return glow;
    }
}
