/*
 * Draws a named white icon into a coverage mask laid out in a 100 by 100 square and returns it as
 * a picture. Icon cleans up the name and size, and Draw then edits one Glyph shape by shape before
 * the finished mask is filled once with opaque white. The order of the Glyph calls matters,
 * because each acts on what the mask holds at that moment: a cut removes only what is already
 * there, and a later add can fill the hole again. Coordinates are in design units with y growing
 * downwards, whatever the pixel size.
 */
using System.Numerics;
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>White glyph icons on transparent (tinted when drawn), built in a 100 x 100 design square.</summary>
public static class IconArt
{
    /// <summary>
    /// Icon does not check names against this list. Draw matches its own lower-case case labels, so
    /// a name added here also needs a case there, or it gets the fallback drawing.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "star", "star_outline", "money", "fastspin", "lock", "tab_quests", "tab_team", "tab_inventory", "tab_cases",
        "tab_contracts", "tab_settings", "sound_on", "sound_off", "vibro_on", "vibro_off", "cloud", "ad_video", "check",
        "close", "arrow_left", "arrow_right", "plus", "trophy", "exp", "language", "tally",
        "folder", "gauge", "text_size", "motion", "volume",
    ];

    /// <summary>
    /// Each call returns the same glyph so that edits chain from left to right. Adding replaces M
    /// with the union, while cutting changes the current M in place.
    /// </summary>
    private sealed class Glyph(Canvas cv)
    {
        public Mask M = new(cv.W, cv.H);
        public Glyph Add(params Vector2[][] p) { M = M.Union(cv.Mask(p)); return this; }
        public Glyph Add(List<Vector2[]> p) { M = M.Union(cv.Mask(p)); return this; }
        public Glyph Cut(params Vector2[][] p) { M.Subtract(cv.Mask(p)); return this; }
        public Glyph Cut(List<Vector2[]> p) { M.Subtract(cv.Mask(p)); return this; }
        /// <summary>Cuts a gap of g design units around a shape, then adds the shape.</summary>
        public Glyph Over(float g, List<Vector2[]> p)
        {
            // The mask is used twice, first grown to clear the gap and then at its true size. The
            // gap is given in design units, so cv.S scales it to the canvas.
            var m = cv.Mask(p);
            M.Subtract(m.Dilate(g * cv.S));
            M = M.Union(m);
            return this;
        }
    }

    /// <summary>
    /// A null name counts as empty and ends in the fallback drawing, and a size below 1 becomes 1,
    /// so neither stops the drawing.
    /// </summary>
    public static Picture Icon(string name, int size = 96)
    {
        size = Math.Max(1, size);
        // The scope is entered before the canvas and masks are made and ends only after the return
        // value has been computed.
        using var pool = BufferPool.Enter();
        var cv = new Canvas(size, size, 100, 100);
        var g = new Glyph(cv);
        Draw(g, (name ?? "").Trim().ToLowerInvariant());
        cv.Fill(g.M, new ColorF(1, 1, 1, 1));
        return cv.ToPicture();
    }

    /// <summary>
    /// The stroke width comes first, then x and y pairs: L(16, 50, 14, 50, 86) is a 16-wide line
    /// from (50, 14) to (50, 86). An odd number left at the end is ignored.
    /// </summary>
    private static List<Vector2[]> L(float w, params float[] xy)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(V(xy[i], xy[i + 1]));
        return Stroke(pts, w);
    }

    private static void Draw(Glyph g, string name)
    {
        switch (name)
        {
            case "star": g.Add(RoundPoly(Star(50, 53, 47, 20, 5), 3)); break;
            case "star_outline": g.Add(RoundPoly(Star(50, 53, 47, 20, 5), 3)).Cut(RoundPoly(Star(50, 53, 31, 13, 5), 2)); break;
            case "money":
                // Discs of radius 45, 38 and 33 in turn leave a rim from 38 to 45, an empty ring
                // from 33 to 38 and a solid centre for the cuts that follow.
                g.Add(Circle(50, 50, 45)).Cut(Circle(50, 50, 38)).Add(Circle(50, 50, 33));
                g.Cut(L(7, 62, 34, 54, 29, 44, 29, 38, 35, 39, 44, 50, 50, 61, 56, 62, 65, 56, 71, 46, 71, 38, 66));
                g.Cut(L(6, 50, 20, 50, 80));
                break;
            case "fastspin":
                g.Add(RoundPoly(Poly(60, 4, 20, 56, 46, 56, 36, 96, 80, 40, 54, 40, 68, 4), 3));
                g.Add(L(6, 6, 30, 22, 30)).Add(L(6, 2, 48, 16, 48)).Add(L(6, 8, 66, 20, 66));
                break;
            case "lock":
                g.Add(RoundRect(16, 44, 68, 50, 10)).Add(ArcBand(50, 44, 17, 26, MathF.PI, MathF.Tau));
                // These posts carry the shackle into the body. The arc band covers radii 17 to 26
                // about x 50, so its left leg spans 24 to 33, just as the first rectangle does.
                g.Add(Rect(24, 40, 9, 8), Rect(67, 40, 9, 8));
                g.Cut(Circle(50, 63, 7)).Cut(RoundRect(47, 64, 6, 16, 3));
                break;
            case "tab_quests":
                g.Add(RoundRect(16, 12, 68, 84, 10)).Cut(RoundRect(34, 6, 32, 16, 6)).Add(RoundRect(38, 4, 24, 14, 5));
                for (int i = 0; i < 3; i++)
                {
                    float y = 36 + i * 18;
                    g.Cut(L(5, 27, y, 31, y + 4, 38, y - 4)).Cut(RoundRect(46, y - 3, 28, 6, 3));
                }
                break;
            case "tab_team":
                g.Add(Circle(24, 36, 11)).Add(Ellipse(24, 78, 20, 22)).Add(Circle(76, 36, 11)).Add(Ellipse(76, 78, 20, 22));
                // The middle figure goes through Over because white added to white would merge
                // with the two figures behind it.
                g.Over(4, [Circle(50, 32, 15), Ellipse(50, 84, 27, 30)]);
                g.Cut(Rect(0, 92, 100, 10));
                break;
            case "tab_inventory":
                g.Add(ArcBand(50, 28, 10, 17, MathF.PI, MathF.Tau)).Add(RoundRect(16, 26, 68, 68, 16));
                g.Cut(RoundRect(28, 58, 44, 26, 6)).Add(RoundRect(33, 63, 34, 16, 4)).Cut(Rect(26, 44, 48, 5));
                break;
            case "tab_cases":
                g.Add(RoundRect(12, 42, 76, 50, 6)).Add(RoundRect(8, 22, 84, 18, 5));
                g.Cut(RoundRect(42, 34, 16, 18, 3)).Add(RoundRect(45, 37, 10, 12, 2));
                g.Cut(Rect(26, 42, 5, 50), Rect(69, 42, 5, 50));
                break;
            case "tab_contracts":
                g.Add(RoundPoly(Poly(16, 6, 60, 6, 80, 26, 80, 94, 16, 94), 6)).Cut(Poly(58, 6, 80, 28, 80, 2)).Cut(RoundPoly(Poly(60, 6, 60, 28, 80, 28), 2)).Add(RoundPoly(Poly(62, 10, 62, 26, 78, 26), 2));
                // The text lines sit at y 40, 54 and 68 and shrink from 40 to 32 to 24 units,
                // which leaves room for the pen.
                for (int i = 0; i < 3; i++) g.Cut(RoundRect(26, 40 + i * 14, 40 - i * 8, 6, 3));
                // Both pen shapes go in one call, so the gap runs round the pair and not between
                // them.
                g.Over(4, [Capsule(V(58, 86), V(90, 54), 6), Poly(52, 92, 54, 80, 62, 88)]);
                break;
            case "tab_settings":
                g.Add(Circle(50, 50, 32));
                // Eight copies of one tooth are turned by 45 degrees each. A tooth reaches down to
                // y 28 while the disc starts at y 18, so they overlap and join.
                for (int i = 0; i < 8; i++) g.Add(Transform(RoundRect(42, 4, 16, 24, 3), V(50, 50), i * MathF.PI / 4));
                g.Cut(Circle(50, 50, 13));
                break;
            case "sound_on":
                Speaker(g);
                g.Add(ArcBand(50, 50, 14, 21, -0.8f, 0.8f)).Add(ArcBand(50, 50, 28, 35, -0.9f, 0.9f));
                break;
            case "sound_off":
                Speaker(g);
                g.Add(L(8, 66, 36, 90, 64)).Add(L(8, 90, 36, 66, 64));
                break;
            case "vibro_on":
                Phone(g);
                g.Add(L(6, 18, 30, 10, 40, 18, 50, 10, 60, 18, 70)).Add(L(6, 82, 30, 90, 40, 82, 50, 90, 60, 82, 70));
                break;
            case "vibro_off":
                Phone(g);
                g.Over(5, L(8, 14, 14, 86, 86));
                break;
            case "cloud":
                g.Add(Circle(34, 58, 19), Circle(56, 44, 25), Circle(76, 60, 16), RoundRect(14, 56, 78, 24, 12));
                break;
            case "ad_video":
                g.Add(RoundRect(6, 18, 88, 64, 14)).Cut(RoundPoly(Poly(40, 34, 66, 50, 40, 66), 3));
                break;
            case "check": g.Add(L(15, 16, 52, 40, 76, 84, 26)); break;
            case "close": g.Add(L(15, 20, 20, 80, 80)).Add(L(15, 80, 20, 20, 80)); break;
            case "arrow_left": g.Add(L(15, 64, 14, 30, 50, 64, 86)); break;
            case "arrow_right": g.Add(L(15, 36, 14, 70, 50, 36, 86)); break;
            case "plus": g.Add(L(16, 50, 14, 50, 86)).Add(L(16, 14, 50, 86, 50)); break;
            case "trophy":
                g.Add(RoundPoly(Poly(24, 8, 76, 8, 74, 36, 62, 56, 38, 56, 26, 36), 8));
                g.Add(ArcBand(24, 28, 9, 16, MathF.PI * 0.5f, MathF.PI * 1.5f)).Add(ArcBand(76, 28, 9, 16, -MathF.PI * 0.5f, MathF.PI * 0.5f));
                g.Add(Rect(44, 54, 12, 20)).Add(RoundRect(28, 72, 44, 10, 3)).Add(RoundRect(22, 82, 56, 12, 4));
                g.Cut(RoundPoly(Star(50, 29, 12, 5, 5), 1));
                break;
            case "tally": // four strokes and the fifth across them: the kill counter of a Tally item
                for (int i = 0; i < 4; i++) g.Add(L(9, 24 + i * 17, 18, 24 + i * 17, 82));
                g.Add(L(10, 12, 74, 88, 26));
                break;
            case "exp":
                g.Add(L(11, 10, 26, 40, 74)).Add(L(11, 40, 26, 10, 74));
                g.Add(L(11, 56, 76, 56, 26, 74, 26)).Add(ArcBand(74, 40, 8, 19, -MathF.PI / 2, MathF.PI / 2)).Add(L(11, 56, 54, 74, 54));
                break;
            case "language":
                g.Add(Circle(50, 50, 45)).Cut(Circle(50, 50, 39));
                g.Add(Ellipse(50, 50, 22, 45)).Cut(Ellipse(50, 50, 16, 39));
                // The bars must come after the inner ellipse is cut, since that cut would
                // otherwise erase their middle parts.
                g.Add(RoundRect(8, 47, 84, 6, 3)).Add(RoundRect(47, 6, 6, 88, 3));
                g.Add(RoundRect(16, 26, 68, 5, 2.5f)).Add(RoundRect(16, 69, 68, 5, 2.5f));
                break;
            case "folder":
                g.Add(RoundRect(8, 20, 38, 18, 5)).Add(RoundRect(8, 30, 84, 52, 8));
                break;
            case "gauge": // the frame-rate cap
                g.Add(ArcBand(50, 64, 30, 40, MathF.PI, MathF.PI * 2)).Add(L(8, 50, 64, 70, 38)).Add(Circle(50, 64, 9));
                break;
            case "text_size":
                g.Add(L(10, 10, 84, 32, 18, 54, 84)).Add(L(8, 20, 62, 44, 62)).Add(L(8, 62, 84, 76, 46, 90, 84));
                break;
            case "motion": // reduced motion: a ball and its speed lines
                g.Add(Circle(68, 50, 20)).Add(L(8, 12, 34, 38, 34)).Add(L(8, 6, 50, 38, 50)).Add(L(8, 12, 66, 38, 66));
                break;
            case "volume":
                Speaker(g);
                g.Add(RoundRect(64, 58, 8, 20, 3)).Add(RoundRect(76, 44, 8, 34, 3)).Add(RoundRect(88, 30, 8, 48, 3));
                break;
            // Unknown, empty and null names all arrive here and get a question mark, so a wrong
            // name shows up as a visible icon.
            default:
                {
                    var q = new List<Vector2>(Arc(50, 34, 20, MathF.PI * 1.05f, MathF.PI * 2.3f, 20)) { V(50, 62) };
                    g.Add(Stroke(q, 13)).Add(Circle(50, 84, 8));
                    break;
                }
        }
    }

    private static void Speaker(Glyph g) => g.Add(RoundPoly(Poly(8, 36, 26, 36, 50, 14, 50, 86, 26, 64, 8, 64), 4));

    private static void Phone(Glyph g) => g.Add(RoundRect(30, 8, 40, 84, 9)).Cut(RoundRect(36, 18, 28, 58, 3)).Cut(Circle(50, 84, 3.5f));
}
