/*
 * Builds a bust portrait as a list of flat shapes in a 100 x 100 design space and has a Kit render
 * them at the requested size. Gangster first adds what the portraits share (disc, torso, neck,
 * chin shadow), then a switch adds the face and clothing for the chosen index, and Render comes
 * last. Parts are added from back to front, so moving an Add call changes what covers what. Eyes
 * is the helper for the faces whose eyes show.
 */
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>The five gangster bust portraits on a background disc.</summary>
public static class PortraitArt
{
    /// <summary>
    /// Tied to the tables in Gangster: discs and jackets need an entry for each index below Count,
    /// or the lookup throws. The skin and feature switches would send a new index to their default
    /// arm instead.
    /// </summary>
    public const int Count = 5;

    public static Picture Gangster(int index, int size = 256)
    {
        // Wraps any index into 0..4. The second step is for negatives, whose remainder is negative
        // in C#: -1 gives -1, then 4; 7 gives 2.
        index = ((index % Count) + Count) % Count;
        size = Math.Max(1, size);
        var k = new Kit { DesignW = 100, DesignH = 100, Fit = false };
        string[] discs = ["#2E6F5E", "#7A2E3A", "#2F4F8F", "#5A4A7A", "#8A5A1E"];
        var disc = ColorF.Hex(discs[index]);
        var bg = Circle(50, 50, 47);
        k.Add(Kit.Metallic(disc.Shade(0.3f), disc.Shade(-0.45f), 5, 95), new Light(3, 0.4f, 0, 0), bg);
        var skin = ColorF.Hex(index switch { 0 => "#C68F6A", 1 => "#8C5A3C", 2 => "#E0AD86", 3 => "#B9825D", _ => "#D59C77" });
        var lit = new Light(3f, 0.5f, 0.25f, 0.08f);
        // Limits a part to the background disc and returns it, so it can wrap an Add call. The
        // torso needs this: its ellipse reaches down to y 132 while the disc ends at y 97.
        Part Clip(Part p) { p.Clip = [bg]; return p; }
        ColorF C(string hex) => ColorF.Hex(hex);
        // torso and neck
        string[] jackets = ["#3C5A2C", "#B22A2A", "#1F2A44", "#2A2A30", "#C8661E"];
        var jacket = C(jackets[index]);
        Clip(k.Add(jacket, lit, Ellipse(50, 101, 45, 31)));
        Clip(k.Add(skin.Shade(-0.2f), lit, RoundRect(41, 58, 18, 18, 7)));
        // The flag is set on the part that Add returns, which works because nothing is rendered
        // until the end of the method.
        k.Add(skin.Shade(-0.45f), Light.Flat, Ellipse(50, 62, 8, 4)).NoContour = true;
        switch (index)
        {
            case 0: // balaclava with an eye slit, zipped collar
                Clip(k.Add(C("#2B4224"), lit, RoundPoly(Poly(30, 78, 50, 86, 70, 78, 66, 92, 34, 92), 4)));
                // The balaclava is one dark ellipse over the head; the skin strip added next makes
                // the slit, and the eyes then go on top of that strip.
                k.Add(C("#1E1F24"), lit, Ellipse(50, 42, 20, 25));
                k.Add(skin, lit, RoundRect(33, 34, 34, 11, 5));
                Eyes(k, 42, 39.5f, 58, 3.2f, C("#3A6A9A"));
                k.Groove(RoundRect(44, 56, 12, 2.5f, 1.2f));
                k.Groove(RoundRect(36, 24, 28, 1.5f, 0.7f));
                k.Add(C("#8E969F"), Light.Metal, RoundRect(48.5f, 80, 3, 12, 1.5f));
                break;
            case 1: // hood up, dark glasses
                k.Add(jacket.Shade(-0.1f), lit, RoundPoly(Poly(24, 80, 24, 36, 36, 16, 64, 16, 76, 36, 76, 80), 14));
                k.Add(skin, lit, Ellipse(50, 44, 16, 20));
                // Two lenses and the bridge are passed as one part, so they share one colour and
                // light.
                k.Add(C("#15161A"), new Light(2, 0.5f, 0.2f, 0.6f), RoundRect(34, 37, 14, 8, 3), RoundRect(52, 37, 14, 8, 3), Rect(46, 39, 8, 2));
                k.Groove(RoundRect(44, 54, 12, 2.4f, 1.2f));
                k.Overlay(skin.Shade(-0.3f).WithA(0.8f), RoundPoly(Poly(50, 44, 53, 51, 47, 51), 1.5f));
                // Two mirrored strips darken the hood's inner edge. They come after the face so
                // that they overlap its sides.
                k.Add(jacket.Shade(-0.35f), lit, RoundPoly(Poly(30, 62, 36, 34, 34, 30, 26, 46, 26, 74), 4), RoundPoly(Poly(70, 62, 64, 34, 66, 30, 74, 46, 74, 74), 4));
                Clip(k.Add(C("#EDEDED"), Light.Soft, Capsule(V(42, 70), V(40, 88), 1.4f), Capsule(V(58, 70), V(60, 88), 1.4f)));
                break;
            case 2: // cap and patterned scarf over the mouth
                k.Add(skin.Shade(-0.08f), lit, Ellipse(33, 44, 4, 6), Ellipse(67, 44, 4, 6));
                k.Add(skin, lit, Ellipse(50, 44, 17, 21));
                Eyes(k, 43, 40, 57, 2.8f, C("#3B2A1C"));
                k.Groove(RoundRect(38, 34, 9, 1.8f, 0.9f), RoundRect(53, 34, 9, 1.8f, 0.9f));
                k.Overlay(skin.Shade(-0.25f).WithA(0.8f), RoundPoly(Poly(50, 40, 53, 47, 47, 47), 1.5f));
                var scarf = C("#B8322E");
                // Diagonal stripes: the colour depends on x + y in bands of 4. A sum of 96 gives
                // band 24, even, so plain; 100 gives band 25, odd, so darker. Floor keeps the
                // bands equally wide below zero as well.
                k.Add((x, y) => ((int)MathF.Floor((x + y) / 4) & 1) == 0 ? scarf : scarf.Shade(-0.3f), lit, RoundPoly(Poly(32, 46, 68, 46, 70, 60, 58, 70, 42, 70, 30, 60), 6));
                k.Add(C("#2D5BA8"), lit, RoundPoly(Poly(30, 32, 32, 20, 46, 16, 62, 18, 70, 30), 6));
                k.Add(C("#244B8C"), lit, RoundPoly(Poly(58, 28, 84, 28, 86, 33, 58, 34), 2));
                break;
            case 3: // pale hockey-style mask and beanie
                k.Add(skin, lit, Ellipse(50, 44, 17, 21));
                k.Add(C("#ECE6D8"), new Light(3, 0.6f, 0.3f, 0.35f), RoundPoly(Poly(34, 30, 50, 24, 66, 30, 66, 52, 56, 66, 44, 66, 34, 52), 8)).Holes.AddRange(
                    [RoundRect(38, 38, 9, 6, 3), RoundRect(53, 38, 9, 6, 3)]);
                // The dark shapes sit one unit inside the mask's eye holes on each side, which
                // leaves a thin rim of skin visible.
                k.Add(C("#1A1A1A"), Light.Flat, RoundRect(39, 39, 7, 4, 2), RoundRect(54, 39, 7, 4, 2));
                // Each pass adds one hole to both rows: x 45, 50, 55 at y 58 and x 42, 50, 58 at y
                // 50, so both rows are centred on the face.
                for (int i = 0; i < 3; i++) k.Groove(Circle(45 + i * 5, 58, 1.2f), Circle(42 + i * 8, 50, 1.1f));
                k.Add(C("#B21E2A"), Light.Soft, Poly(40, 30, 44, 28, 42, 36), Poly(60, 30, 56, 28, 58, 36));
                k.Add(C("#44404E"), lit, RoundPoly(Poly(32, 32, 34, 18, 50, 12, 66, 18, 68, 32), 7));
                for (int i = 0; i < 5; i++) k.Groove(RoundRect(36 + i * 6, 20, 1.4f, 10, 0.7f));
                Clip(k.Add(C("#3A3A44"), lit, RoundPoly(Poly(32, 74, 50, 82, 68, 74, 72, 86, 28, 86), 4)));
                break;
            default: // beanie, aviators and a beard
                k.Add(skin.Shade(-0.08f), lit, Ellipse(33, 45, 4, 6), Ellipse(67, 45, 4, 6));
                k.Add(skin, lit, Ellipse(50, 44, 17, 21));
                k.Overlay(skin.Shade(-0.25f).WithA(0.8f), RoundPoly(Poly(50, 42, 53, 49, 47, 49), 1.5f));
                k.Add(C("#5A3A22"), lit, RoundPoly(Poly(33, 44, 38, 58, 50, 66, 62, 58, 67, 44, 67, 54, 58, 68, 42, 68, 33, 54), 5));
                k.Add(C("#5A3A22"), lit, RoundPoly(Poly(42, 52, 50, 49, 58, 52, 56, 55, 44, 55), 2));
                k.Add(C("#C9A227"), Light.Metal, RoundRect(35, 38, 13, 9, 4), RoundRect(52, 38, 13, 9, 4), Rect(46, 39, 8, 1.6f));
                // The lenses are inset 1.5 units into the gold frames, so the frame shows as a rim
                // around them.
                k.Add(C("#6FB3D8"), new Light(1.5f, 0.4f, 0.3f, 0.7f), RoundRect(36.5f, 39.5f, 10, 6, 3), RoundRect(53.5f, 39.5f, 10, 6, 3));
                k.Add(C("#2E7D6B"), lit, RoundPoly(Poly(32, 34, 33, 18, 50, 12, 67, 18, 68, 34), 8));
                k.Add(C("#25685A"), lit, RoundRect(31, 30, 38, 7, 3));
                k.Add(C("#E8E0C8"), Light.Soft, Circle(50, 11, 4));
                break;
        }
        return k.Render(size, size, (_, _) => disc, (uint)(500 + index), 1.5f, true, 0.6f);
    }

    /// <summary>
    /// Draws both eyes at height y, centred on lx and rx. Everything scales from r, the half-height
    /// of the white: r = 3.2 gives a white 4.8 by 3.2 in half-axes, an iris of 2.4 and a pupil of
    /// 1.12. The white must go first and the highlight last, since each layer lies within the one
    /// before.
    /// </summary>
    private static void Eyes(Kit k, float lx, float y, float rx, float r, ColorF iris)
    {
        k.Add(ColorF.Hex("#F4F1EA"), Light.Soft, Ellipse(lx, y, r * 1.5f, r), Ellipse(rx, y, r * 1.5f, r));
        // Iris and pupil share the same half-unit shift to the right, so they stay concentric and
        // both eyes look the same way.
        k.Add(iris, Light.Flat, Circle(lx + 0.5f, y, r * 0.75f), Circle(rx + 0.5f, y, r * 0.75f));
        k.Add(ColorF.Hex("#111111"), Light.Flat, Circle(lx + 0.5f, y, r * 0.35f), Circle(rx + 0.5f, y, r * 0.35f));
        k.Overlay(new ColorF(1, 1, 1, 0.9f), Circle(lx - 0.3f, y - 0.8f, r * 0.22f), Circle(rx - 0.3f, y - 0.8f, r * 0.22f));
    }
}
