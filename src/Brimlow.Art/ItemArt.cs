/*
 * Builds an item picture from a category, a model name and a paint recipe. SkinnedItem asks Build
 * for a Kit, and Build seeds a generator from the category and name and hands both to one category
 * method, which adds parts, grooves and highlights. SkinnedItem then attaches the surface and
 * renders the kit with a paint shader. Two orders matter in the category methods: later parts lie
 * over earlier ones and hide their joints, and draws come from one sequence passed by reference,
 * so adding, removing or moving a draw changes the later choices for existing models. Paint does
 * not affect the outline.
 */
using System.Numerics;
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>Item pictures: a weapon model's silhouette (from its category archetype, varied by its name) painted with a paint recipe.</summary>
public static class ItemArt
{
    /// <summary>
    /// Build does not consult this list. It has a case for seven of these names, and "rifle"
    /// reaches its method through the default branch, as does a category it does not know.
    /// </summary>
    public static readonly IReadOnlyList<string> Categories = ["pistol", "smg", "rifle", "sniper", "shotgun", "heavy", "knife", "gloves"];

    /// <summary>
    /// One shared recipe serves both a null paint and the bare model of any category other than
    /// knife and gloves.
    /// </summary>
    private static readonly PaintRecipe BarePaint = new("solid", ["#7D858F"]);

    public static Picture SkinnedItem(string category, string modelName, PaintRecipe paint, int width = 256, int height = 192)
    {
        // Width and height are raised to at least 1, so zero or negative sizes still give a
        // picture. A null paint is drawn as the bare finish.
        width = Math.Max(1, width); height = Math.Max(1, height);
        paint ??= BarePaint;
        var kit = Build(category, modelName);
        // This seed is for rendering and wear only. Build derives its own from the same two
        // inputs, so changing this line leaves the outline of a model as it is.
        uint seed = StableHash.Fnv1a((category ?? "") + ":" + (modelName ?? ""));
        var finish = Finishes.Resolve(paint, category);
        // A NaN would pass through Math.Clamp unchanged, so non-finite wear is turned into 0
        // first; even positive infinity gives 0 and not 1. The wear seed below takes wear in whole
        // thousandths, so 0.1231 and 0.1234 both count as 123 and share a seed for the same item
        // and paint.
        float wear = Math.Clamp(float.IsFinite(paint.Wear) ? paint.Wear : 0f, 0f, 1f);
        // the wear marks follow the item (model and paint) and its wear, never the moment it is drawn
        uint wearSeed = StableHash.Mix(seed, StableHash.Fnv1a(paint.PatternDrawn + "|" + string.Join(",", paint.Colors ?? []) + "|" + ((int)MathF.Round(wear * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The surface has to be on the kit before Render is called. It takes the same resolved
        // finish as the shader in the next line, so the two agree on what the paint is.
        kit.Surface = new Surface(finish, paint.Tier, wear, wearSeed);
        return kit.Render(width, height, PaintShader.Create(paint, finish), seed);
    }

    /// <summary>The model without a paint (bare finish).</summary>
    public static Picture Model(string category, string modelName, int width = 256, int height = 192)
    {
        string cat = (category ?? "").Trim().ToLowerInvariant();
        // Knives and gloves get their own bare colours, and every other category shares BarePaint.
        // The cleaned category is used only for this choice; SkinnedItem receives the caller's
        // text and Build cleans it again.
        var bare = cat == "knife" ? new PaintRecipe("solid", ["#C3CAD3"]) : cat == "gloves" ? new PaintRecipe("solid", ["#6B5A48"]) : BarePaint;
        return SkinnedItem(category ?? "", modelName, bare, width, height);
    }

    internal static Kit Build(string? category, string? modelName)
    {
        string cat = (category ?? "").Trim().ToLowerInvariant();
        // The same category and name give the same sequence and so the same outline on each call.
        // The category is trimmed and lower-cased before hashing, but the name is hashed as it
        // stands, so a change of case in a name gives another model. A null name counts as empty.
        var r = new Rng(StableHash.Mix(StableHash.Fnv1a(cat), StableHash.Fnv1a(modelName ?? "")));
        var k = new Kit();
        switch (cat)
        {
            case "pistol": Pistol(k, ref r); break;
            case "smg": Smg(k, ref r); break;
            case "sniper": Sniper(k, ref r); break;
            case "shotgun": Shotgun(k, ref r); break;
            case "heavy": Heavy(k, ref r); break;
            case "knife": Knife(k, ref r, modelName); break;
            case "gloves": Gloves(k, ref r, modelName); break;
            default: Rifle(k, ref r); break;
        }
        return k;
    }

    private static Vector2[] RR(float x, float y, float w, float h, float r) => RoundRect(x, y, w, h, r);
    /// <summary>
    /// The angle is in radians about the pivot (px, py). Pieces that must tilt as one need the same
    /// pivot and the same angle, as a grip, its grooves and its base plate do.
    /// </summary>
    private static Vector2[] Rot(Vector2[] p, float px, float py, float a) => Transform(p, V(px, py), a);

    // ---------- shared pieces ----------

    private static void Grip(Kit k, ref Rng r, float x, float y, float w, float len, float ang, Mat mat)
    {
        var g = RoundPoly([V(x - 3, y), V(x + w, y), V(x + w - 2, y + len), V(x + 2, y + len)], 6);
        // The grip is drawn upright and then turned about the middle of its top edge, so its upper
        // end stays at the receiver while the lower end swings away.
        k.Add(mat, Rot(g, x + w / 2, y, ang));
        // The four grooves are turned about the same pivot as the grip, which keeps them on it at
        // any angle. With a length of 46 they are 7 apart and start 10, 17, 24 and 31 below the
        // top.
        if (r.Chance(0.6f))
            for (int i = 0; i < 4; i++)
                k.Groove(Rot(RR(x + 5, y + 10 + i * (len - 18) / 4f, w - 10, 1.6f, 0.8f), x + w / 2, y, ang));
    }

    /// <summary>
    /// The point (x, y) is the top left of the guard without its upper bar, which rises 4 units
    /// above y so that the frame can cover it. The opening is w - 7 wide, so w must stay above 7;
    /// the callers here pass at least 14.
    /// </summary>
    private static void TriggerGuard(Kit k, float x, float y, float w, float h)
    {
        var p = k.Add(Mat.Dark, RR(x, y - 4, w, h + 4, Math.Min(w, h) * 0.45f));
        // The hole belongs to the returned part alone. The trigger is a separate part added
        // afterwards, so it shows inside the opening and is not cut away with it.
        p.Holes.Add(RR(x + 3.5f, y, w - 7, h - 3.5f, Math.Min(w, h) * 0.35f));
        k.Add(Mat.Metal, Poly(x + w * 0.42f, y - 1, x + w * 0.58f, y - 1, x + w * 0.5f, y + h * 0.55f, x + w * 0.36f, y + h * 0.75f, x + w * 0.4f, y + h * 0.4f));
    }

    /// <summary>
    /// The gap is the step from one slot's left edge to the next, not the space between slots. With
    /// w 3 and gap 6 there are 3 solid units between them, and a gap no larger than w would make
    /// the slots touch.
    /// </summary>
    private static void Vents(Kit k, float x, float y, float w, float h, int n, float gap)
    {
        for (int i = 0; i < n; i++) k.Groove(RR(x + i * gap, y, w, h, Math.Min(w, h) / 2));
    }

    private static void Muzzle(Kit k, ref Rng r, float x, float cy, float th)
    {
        int kind = r.Int(3);
        // The kind and the length are both drawn before the branch, so each of the three muzzle
        // shapes uses the same number of draws and what follows does not depend on which one came
        // up. The length is measured from x, and cy is the line of the bore.
        float len = r.Range(10, 18);
        if (kind == 0)
        {
            k.Add(Mat.Dark, RR(x, cy - th * 0.8f, len, th * 1.6f, 1.5f));
            Vents(k, x + 2.5f, cy - th * 0.5f, 2f, th, 3, len / 3.4f);
        }
        else if (kind == 1)
        {
            k.Add(Mat.Metal, RR(x, cy - th * 0.65f, len, th * 1.3f, 2));
            k.Groove(RR(x + 2, cy - 0.8f, len - 4, 1.6f, 0.8f));
        }
        else
        {
            k.Add(Mat.Dark, RR(x, cy - th * 0.9f, len * 0.6f, th * 1.8f, 2), RR(x + len * 0.5f, cy - th * 0.6f, len * 0.6f, th * 1.2f, 2));
        }
    }

    private static void Scope(Kit k, ref Rng r, float x, float y, float len, float rad)
    {
        // mount rings
        k.Add(Mat.Metal, RR(x + len * 0.28f, y + rad - 1, 7, rad + 6, 2), RR(x + len * 0.64f, y + rad - 1, 7, rad + 6, 2));
        // The bells are 1.35 to 1.7 times the tube's radius and stand out above y as well as below
        // the tube. With a radius of 6 and a factor of 1.5 the front bell reaches 9 units either
        // side of the axis, 3 beyond the tube.
        float bell = rad * r.Range(1.35f, 1.7f);
        // The three outlines overlap along the length: the tube spans 22 to 78 percent, the front
        // bell starts at 70 and the rear one ends at 26. They are added as one part after the
        // mount rings, whose upper ends they cover.
        var tube = new List<Vector2[]>
        {
            RR(x + len * 0.22f, y, len * 0.56f, rad * 2, rad * 0.9f),
            RoundPoly([V(x + len * 0.7f, y), V(x + len * 0.8f, y + rad - bell), V(x + len, y + rad - bell), V(x + len, y + rad + bell), V(x + len * 0.8f, y + rad + bell), V(x + len * 0.7f, y + rad * 2)], 2.5f),
            RoundPoly([V(x, y + rad - bell * 0.8f), V(x + len * 0.14f, y + rad - bell * 0.8f), V(x + len * 0.26f, y), V(x + len * 0.26f, y + rad * 2), V(x + len * 0.14f, y + rad + bell * 0.8f), V(x, y + rad + bell * 0.8f)], 2.5f),
        };
        k.Add(Mat.Dark, tube);
        k.Add(Mat.Dark, RR(x + len * 0.45f, y - rad * 0.7f, rad * 1.2f, rad * 0.9f, 1.5f));
        k.Add(Mat.Glass, Ellipse(x + len - 1.5f, y + rad, 2.6f, bell * 0.8f));
        k.Groove(RR(x + len * 0.16f, y + rad - bell * 0.75f, 1.4f, bell * 1.5f, 0.7f), RR(x + len * 0.78f, y + rad - bell * 0.9f, 1.4f, bell * 1.8f, 0.7f));
        k.Shine(RR(x + len * 0.3f, y + rad * 0.35f, len * 0.4f, 1.3f, 0.6f));
    }

    private static void RedDot(Kit k, float x, float y)
    {
        k.Add(Mat.Dark, RoundPoly([V(x, y), V(x + 24, y), V(x + 26, y - 14), V(x + 4, y - 16)], 3));
        k.Add(Mat.Glass, RR(x + 21, y - 13, 3.5f, 10, 1.5f));
    }

    private static void Rail(Kit k, float x, float y, float len)
    {
        k.Add(Mat.Dark, RR(x, y - 5, len, 5.5f, 1));
        // Notches start 3 units in and repeat every 5 until 3 units before the end. A rail of
        // length 20 gets them at 3, 8 and 13, as 18 is past the limit of 17.
        for (float t = x + 3; t < x + len - 3; t += 5) k.Groove(Rect(t, y - 5, 2, 2.5f));
    }

    // ---------- categories ----------

    private static void Pistol(Kit k, ref Rng r)
    {
        // The first draw turns some pistol names into revolvers. Revolver carries on with the same
        // generator, so this roll is part of its sequence too.
        if (r.Chance(0.2f)) { Revolver(k, ref r); return; }
        // These few measures anchor the rest of the pistol: top and hs give the slide's upper edge
        // and height, x0 and x1 its rear and front, with the muzzle to the right. Most later parts
        // are placed relative to them, so a change here moves the gun as a whole.
        float top = r.Range(58, 66), hs = r.Range(22, 29), x0 = r.Range(44, 62), len = r.Range(112, 148), x1 = x0 + len;
        float ch = r.Range(4, 12);
        float ft = top + hs;
        float gx = x0 + r.Range(2, 10), gw = r.Range(30, 38), gl = r.Range(62, 76), ang = r.Range(0.16f, 0.32f);
        Grip(k, ref r, gx, ft - 2, gw, gl, ang, r.Chance(0.35f) ? Mat.PaintDark : Mat.Grip);
        // magazine base plate under the grip
        k.Add(Mat.Metal, Rot(RR(gx - 1, ft - 2 + gl - 2, gw + 1, 6, 2), gx + gw / 2, ft - 2, ang));
        // frame and trigger guard
        float fh = r.Range(9, 14);
        // The guard goes on before the frame, which then covers its upper bar and makes the two
        // look joined.
        TriggerGuard(k, gx + gw - 6, ft + 2, r.Range(26, 32), r.Range(18, 22));
        k.Add(r.Chance(0.7f) ? Mat.PaintDark : Mat.Dark, RoundPoly([V(x0 + 2, ft - 3), V(x1 - 6, ft - 3), V(x1 - 8, ft + fh), V(gx + gw + 18, ft + fh), V(gx + gw, ft + fh + 6), V(x0 + 6, ft + fh)], 3));
        if (r.Chance(0.5f)) for (float t = gx + gw + 34; t < x1 - 12; t += 5) k.Groove(Rect(t, ft + fh - 4, 2.2f, 3));
        // barrel tip and optional compensator
        float bl = r.Range(0, 12);
        // The barrel length has been drawn by now whichever branch runs. Without a compensator a
        // tip is drawn only when that length is above 3, so short values leave the slide's front
        // plain.
        if (r.Chance(0.25f))
        {
            k.Add(Mat.Paint, RoundPoly([V(x1 - 4, top + 3), V(x1 + 18, top + 3), V(x1 + 20, top + hs), V(x1 - 4, top + hs)], 3));
            Vents(k, x1 + 3, top + 5, 2.5f, 7, 3, 5);
        }
        else if (bl > 3) k.Add(Mat.Metal, RR(x1 - 3, top + hs * 0.42f, bl + 3, hs * 0.42f, 2));
        // hammer
        int hammer = r.Int(3);
        // A value of 2 matches neither test and leaves the pistol without a visible hammer.
        if (hammer == 0) k.Add(Mat.Dark, RoundPoly([V(x0 + 4, top + 8), V(x0 - 7, top - 2), V(x0 - 10, top + 2), V(x0 + 2, top + 14)], 2));
        else if (hammer == 1) k.Add(Mat.Dark, RR(x0 - 5, top + 4, 9, 9, 3));
        // slide
        var slide = RoundPoly([V(x0, top + 3), V(x0 + 5, top), V(x1 - ch, top), V(x1, top + ch * 0.6f), V(x1, ft), V(x0, ft)], 2.5f);
        // The slide comes after the barrel tip and the hammer because both start inside its
        // outline. The tip, for example, begins 3 units behind x1, and the slide hides that end.
        k.Add(Mat.Paint, slide);
        // sights
        k.Add(Mat.Dark, RR(x0 + 4, top - 4, 9, 5, 1.5f), RR(x1 - ch - 8, top - 3.5f, 5, 4.5f, 1.5f));
        // ejection port and serrations
        float ep = x0 + len * r.Range(0.38f, 0.52f);
        k.Add(Mat.Metal, RR(ep, top + 3, r.Range(18, 26), hs * 0.36f, 1.5f));
        int ns = r.Int(4, 8);
        bool front = r.Chance(0.3f);
        for (int i = 0; i < ns; i++) k.Groove(RR(x0 + 8 + i * 3.6f, top + 3, 1.7f, hs - 7, 0.8f));
        // The front serrations take their count from the rear ones, less two. The roll for them is
        // made before both loops, so the choice is fixed before any groove is cut.
        if (front) for (int i = 0; i < ns - 2; i++) k.Groove(RR(x1 - ch - 26 + i * 3.6f, top + 4, 1.7f, hs - 8, 0.8f));
        k.Groove(Rect(x0 + 2, ft - 4, len - 6, 1.2f));
        // lightening cuts along the slide show the barrel
        if (r.Chance(0.2f))
            for (int i = 0; i < 3; i++) k.Add(Mat.Metal, RR(ep + 30 + i * 12, top + 3, 8, hs * 0.3f, 2));
        // accessories: extended magazine, under-barrel light, small sight, suppressor
        if (r.Chance(0.25f)) k.Add(Mat.PaintDark, Rot(RR(gx + 1, ft - 2 + gl + 2, gw - 3, 14, 3), gx + gw / 2, ft - 2, ang));
        // The accessory rolls are independent, so one pistol can carry several or none. The light
        // draws its position only when it is present, which shifts the rolls after it.
        if (r.Chance(0.25f))
        {
            float lx = x1 - r.Range(36, 44);
            k.Add(Mat.Dark, RR(lx, ft + fh - 1, 34, 12, 3));
            k.Add(Mat.Glass, RR(lx + 31, ft + fh + 1, 4, 8, 1.5f));
        }
        if (r.Chance(0.15f)) RedDot(k, x0 + len * 0.2f, top + 1);
        if (r.Chance(0.12f)) k.Add(Mat.Dark, RR(x1 + 2, top + hs * 0.28f, r.Range(40, 54), hs * 0.6f, 5));
        k.Shine(RR(x0 + 8, top + 2, len - 22, 1.2f, 0.6f));
    }

    private static void Revolver(Kit k, ref Rng r)
    {
        float top = r.Range(56, 64), bl = r.Range(58, 96), fx0 = r.Range(48, 62), cylX = fx0 + 22, cylW = r.Range(40, 50), cylH = r.Range(30, 38);
        // The barrel starts 2 units ahead of the cylinder, so its place follows from the frame and
        // the cylinder width. With fx0 at 50 and a width of 44 the cylinder starts at 72 and the
        // barrel at 118.
        float bx = cylX + cylW + 2;
        // grip (wood or rubber), swept back
        var gripMat = r.Chance(0.55f) ? Mat.Wood : Mat.Grip;
        var g = RoundPoly([V(fx0 - 2, top + cylH - 6), V(fx0 + 30, top + cylH - 4), V(fx0 + 18, top + cylH + 60), V(fx0 - 18, top + cylH + 58), V(fx0 - 14, top + cylH + 20)], 9);
        k.Add(gripMat, g);
        TriggerGuard(k, fx0 + 28, top + cylH, 26, 20);
        // frame
        k.Add(Mat.PaintDark, RoundPoly([V(fx0 - 6, top + 4), V(bx + 6, top + 2), V(bx + 6, top + cylH), V(fx0 + 40, top + cylH + 6), V(fx0 + 2, top + cylH + 4)], 4));
        // barrel with rib and ejector rod
        float bh = r.Range(12, 17);
        k.Add(Mat.Metal, RR(bx, top + bh + 1, bl * 0.82f, 6, 2));
        k.Add(Mat.Paint, RoundPoly([V(bx - 4, top), V(bx + bl, top + 1), V(bx + bl, top + bh + 1), V(bx - 4, top + bh + 3)], 2.5f));
        k.Add(Mat.Dark, Poly(bx + bl - 9, top + 1, bx + bl - 3, top - 5, bx + bl - 1, top + 1));
        k.Groove(Rect(bx, top + 4, bl - 4, 1.3f));
        // cylinder with flutes
        k.Add(Mat.Paint, RR(cylX, top + 2, cylW, cylH, 7));
        // The flutes are spread over the cylinder's height. With a height of 32 the step is 8,
        // which puts them 7, 15 and 23 units below top.
        for (int i = 0; i < 3; i++) k.Groove(RR(cylX + 6, top + 7 + i * (cylH - 12) / 2.5f, cylW - 12, 3.5f, 1.7f));
        // hammer spur
        k.Add(Mat.Dark, RoundPoly([V(fx0 + 2, top + 6), V(fx0 - 12, top - 6), V(fx0 - 16, top - 3), V(fx0 - 4, top + 14)], 2));
        k.Shine(RR(bx + 4, top + 2.5f, bl - 14, 1.2f, 0.6f));
    }

    private static void Smg(Kit k, ref Rng r)
    {
        // The receiver spans rx0 to rx1 and is rh high, and cy, 40 percent of the way down it, is
        // the line of the barrel. Stock, barrel, magazine and grip are placed from these values
        // and each reaches a little inside the receiver, which is added after them and covers the
        // joints.
        float top = r.Range(64, 74), rh = r.Range(22, 30), rx0 = r.Range(72, 92), rx1 = rx0 + r.Range(78, 104);
        float cy = top + rh * 0.4f;
        // stock
        int stock = r.Int(4);
        // Values 1, 2 and 3 pick a wire, an open and a sliding stock. A 0 falls through to the
        // last branch, which only closes the rear of the receiver with a short cap.
        if (stock == 1)
        {
            var wire = Stroke([V(rx0 + 2, top + 6), V(rx0 - 58, top + 8), V(rx0 - 58, top + rh + 14), V(rx0 + 2, top + rh - 2)], 4.5f);
            k.Add(Mat.Metal, wire);
            k.Add(Mat.Dark, RR(rx0 - 64, top + 2, 9, rh + 18, 3));
        }
        else if (stock == 2)
        {
            var st = k.Add(Mat.Paint, RoundPoly([V(rx0 + 2, top + 2), V(rx0 - 52, top + 6), V(rx0 - 60, top + rh + 18), V(rx0 - 40, top + rh + 16), V(rx0 + 2, top + rh)], 5));
            st.Holes.Add(RoundPoly([V(rx0 - 12, top + 10), V(rx0 - 44, top + 12), V(rx0 - 46, top + rh + 6), V(rx0 - 14, top + rh - 2)], 4));
            k.Add(Mat.Dark, RR(rx0 - 64, top + 4, 8, rh + 16, 3));
        }
        else if (stock == 3)
        {
            k.Add(Mat.Metal, RR(rx0 - 44, top + 6, 48, 7, 3));
            k.Add(Mat.Dark, RoundPoly([V(rx0 - 30, top + 2), V(rx0 - 50, top), V(rx0 - 54, top + rh + 12), V(rx0 - 44, top + rh + 12), V(rx0 - 30, top + 14)], 3));
        }
        else k.Add(Mat.Dark, RR(rx0 - 8, top + 3, 12, rh - 6, 4));
        // barrel, suppressor or shroud
        float bl = r.Range(16, 40);
        bool supp = r.Chance(0.3f);
        // The exposed length bl is drawn even when a suppressor takes the barrel's place. The flag
        // is kept because it also rules out the foregrip further down.
        if (supp) k.Add(Mat.Dark, RR(rx1 - 2, cy - 8, r.Range(54, 70), 16, 6));
        else
        {
            k.Add(Mat.Metal, RR(rx1 - 2, cy - 3, bl + 2, 6, 2));
            Muzzle(k, ref r, rx1 + bl - 1, cy, 3.5f);
        }
        // magazine
        int mag = r.Int(3);
        // The kinds are 0 for a straight magazine that may tilt, 1 for a curved one and 2 for a
        // drum. It sits 42 to 60 percent along the receiver, and mx is its rear edge, which the
        // trigger guard needs later.
        float mx = rx0 + (rx1 - rx0) * r.Range(0.42f, 0.6f), mw = r.Range(13, 17);
        if (mag == 2)
        {
            k.Add(Mat.Dark, RR(mx - 2, top + rh - 3, mw + 4, 10, 2));
            k.Add(Mat.PaintDark, Circle(mx + mw / 2, top + rh + 24, 22));
            k.Groove(Circle(mx + mw / 2, top + rh + 24, 4));
        }
        else
        {
            // Only one of curve and tilt can be other than zero, and each is drawn only for its
            // own kind. A drum skips all three draws, so later choices also depend on the kind.
            float ml = r.Range(44, 64), curve = mag == 1 ? r.Range(8, 18) : 0, tilt = mag == 0 ? r.Range(0f, 0.12f) : 0;
            var mp = new List<Vector2> { V(mx, top + rh - 4), V(mx + mw, top + rh - 4) };
            // The outline runs down the front side and then up the rear side, so the points go
            // round once without crossing. The curve pushes the foot forwards: with mw 15 and a
            // curve of 10 the foot spans mx + 10 to mx + 25.
            mp.AddRange(Quad(V(mx + mw, top + rh - 4), V(mx + mw + curve * 0.2f, top + rh + ml * 0.6f), V(mx + mw + curve, top + rh + ml), 8));
            mp.AddRange(Quad(V(mx + curve, top + rh + ml), V(mx + curve * 0.2f, top + rh + ml * 0.6f), V(mx, top + rh - 4), 8));
            k.Add(Mat.PaintDark, Rot(RoundPoly(mp, 2.5f), mx, top + rh, tilt));
            k.Groove(Rot(RR(mx + mw / 2 - 1, top + rh + 6, 2, ml - 18, 1), mx, top + rh, tilt));
        }
        // grip and guard
        float gx = rx0 + r.Range(6, 14);
        // The guard fills the space between grip and magazine but never gets narrower than 14.
        // With gx 90 a magazine at 130 gives 16, while one at 120 would leave 6 and so gives 14.
        TriggerGuard(k, gx + 24, top + rh + 2, Math.Max(14, mx - gx - 24), 18);
        Grip(k, ref r, gx, top + rh - 3, 24, r.Range(40, 50), r.Range(0.18f, 0.34f), Mat.Grip);
        // foregrip
        if (mag != 2 && !supp && r.Chance(0.4f)) k.Add(Mat.Dark, RR(rx1 - 26, top + rh - 4, 13, 34, 5));
        // receiver
        int shape = r.Int(3);
        var rec = shape switch
        {
            0 => RoundPoly([V(rx0, top), V(rx1, top), V(rx1 + 6, top + rh * 0.5f), V(rx1, top + rh), V(rx0, top + rh)], 3),
            1 => RoundPoly([V(rx0, top + 4), V(rx0 + 10, top), V(rx1 - 10, top), V(rx1, top + 6), V(rx1, top + rh), V(rx0, top + rh)], 4),
            _ => RR(rx0, top, rx1 - rx0, rh, rh * 0.45f),
        };
        // The receiver has to come this late to cover the inner ends of the stock, barrel,
        // magazine and grip. The rail, sights and vents follow because they lie on top of it.
        k.Add(Mat.Paint, rec);
        if (r.Chance(0.55f)) Rail(k, rx0 + 12, top + 1, (rx1 - rx0) * 0.6f);
        else k.Add(Mat.Dark, RR(rx0 + 6, top - 6, 10, 7, 2), RR(rx1 - 14, top - 6, 6, 7, 2));
        if (r.Chance(0.6f)) Vents(k, rx0 + (rx1 - rx0) * 0.62f, top + 5, 3f, rh - 11, 4, 6);
        k.Add(Mat.Metal, RR(rx0 + 30, top + rh * 0.25f, 18, 6, 2));
        k.Add(Mat.Metal, Circle(rx0 + 16, top + rh * 0.4f, 3.5f));
        k.Shine(RR(rx0 + 6, top + 2, rx1 - rx0 - 14, 1.2f, 0.6f));
    }

    private static void Rifle(Kit k, ref Rng r)
    {
        float top = r.Range(66, 74), rh = r.Range(23, 29), rx0 = r.Range(66, 80), rx1 = rx0 + r.Range(76, 96);
        // The handguard's front end is held at 222 and the barrel's end, further down, at 234, so
        // that long draws do not run the rifle off to the right.
        float hx1 = Math.Min(rx1 + r.Range(44, 66), 222);
        float cy = top + rh * 0.42f;
        // bullpup: the magazine sits behind the grip in a long receiver that ends in the butt
        bool bullpup = r.Chance(0.2f);
        // A bullpup moves the receiver back and stretches it to at least 120 units: with rx0 at
        // 30, an rx1 of 148 becomes 150. The handguard end must then be worked out again, since it
        // was based on the old rx1.
        if (bullpup) { rx0 = r.Range(22, 32); rx1 = Math.Max(rx1, rx0 + 120); hx1 = Math.Min(rx1 + r.Range(36, 56), 222); }
        // stock
        int stock = bullpup ? -1 : r.Int(4);
        // The butt position is drawn for a bullpup as well, though only the other stocks use it.
        // Its stock value of -1 stands for no separate stock and skips the draw that the others
        // make.
        float sb = r.Range(10, 20);
        if (bullpup) k.Add(Mat.Dark, RR(rx0 - 7, top - 1, 9, rh + 12, 3));
        else if (stock == 0 || stock == 1)
        {
            // C# evaluates the arguments from left to right, so the wood roll comes before the two
            // height draws. Stocks 0 and 1 share this outline, and 1 also gets an opening.
            var st = k.Add(r.Chance(0.2f) ? Mat.Wood : Mat.Paint, RoundPoly([V(rx0 + 4, top + 2), V(sb + 6, top + r.Range(0, 8)), V(sb + 4, top + rh + r.Range(12, 22)), V(rx0 - 12, top + rh + 4), V(rx0 + 4, top + rh)], 4));
            if (stock == 1) st.Holes.Add(RoundPoly([V(rx0 - 20, top + 9), V(sb + 22, top + 10), V(sb + 22, top + rh + 6), V(rx0 - 26, top + rh - 2)], 4));
            k.Add(Mat.Dark, RoundPoly([V(sb + 8, top + 1), V(sb - 1, top), V(sb - 3, top + rh + 24), V(sb + 6, top + rh + 22)], 2));
        }
        else if (stock == 2)
        {
            k.Add(Mat.Metal, RR(rx0 - 56, top + 5, 60, 8, 3.5f));
            k.Add(Mat.Paint, RoundPoly([V(rx0 - 20, top + 1), V(sb + 10, top - 2), V(sb + 6, top + rh + 16), V(sb + 20, top + rh + 16), V(rx0 - 20, top + 16)], 4));
            k.Add(Mat.Dark, RR(sb + 2, top - 3, 8, rh + 20, 3));
        }
        else
        {
            var st = k.Add(Mat.Paint, RoundPoly([V(rx0 + 4, top + 2), V(sb + 4, top + 4), V(sb + 4, top + rh + 16), V(rx0 + 4, top + rh)], 6));
            st.Holes.Add(RoundPoly([V(rx0 - 14, top + 10), V(sb + 14, top + 11), V(sb + 14, top + rh + 8), V(rx0 - 14, top + rh - 3)], 5));
        }
        // barrel and muzzle
        float bEnd = Math.Min(hx1 + r.Range(14, 28), 234);
        // The barrel begins 4 units behind the handguard's front, so the handguard added later
        // covers its rear end and no seam shows.
        k.Add(Mat.Metal, RR(hx1 - 4, cy - 2.6f, bEnd - hx1 + 4, 5.2f, 2));
        Muzzle(k, ref r, bEnd - 1, cy, 3.6f);
        if (r.Chance(0.6f)) k.Add(Mat.Dark, Poly(hx1 + 2, cy - 2, hx1 + 6, cy - 16, hx1 + 10, cy - 16, hx1 + 12, cy - 2));
        // magazine (curved)
        float mx = bullpup ? rx0 + r.Range(14, 22) : rx0 + (rx1 - rx0) * r.Range(0.5f, 0.62f), mw = r.Range(16, 20), ml = r.Range(50, 66), curve = r.Range(6, 22);
        // The outline goes round once: across the top, down the front curve and back up the rear
        // one. Its top lies 4 units inside the receiver, which hides it.
        var mp = new List<Vector2> { V(mx, top + rh - 4), V(mx + mw, top + rh - 4) };
        mp.AddRange(Quad(V(mx + mw, top + rh - 4), V(mx + mw + curve * 0.15f, top + rh + ml * 0.6f), V(mx + mw + curve, top + rh + ml), 10));
        mp.AddRange(Quad(V(mx + curve, top + rh + ml), V(mx + curve * 0.15f, top + rh + ml * 0.6f), V(mx, top + rh - 4), 10));
        k.Add(r.Chance(0.5f) ? Mat.PaintDark : Mat.Dark, RoundPoly(mp, 2.5f));
        // The grooves follow the bend, because their sideways shift grows with the square of i.
        // For a curve of 15 the shifts are 1, 4 and 9 units.
        for (int i = 1; i < 4; i++) k.Groove(RR(mx + 3 + curve * i * 0.2f * i / 3f, top + rh + i * ml / 4.5f, mw - 6, 1.5f, 0.7f));
        // grip and guard
        float gx = bullpup ? mx + mw + r.Range(26, 36) : rx0 + r.Range(4, 14);
        // In a bullpup the magazine lies behind the grip, so the distance is negative and the
        // minimum of 16 applies. In the usual layout the guard fills the space up to the magazine:
        // gx 80 and mx 122 give 18.
        TriggerGuard(k, gx + 22, top + rh + 2, Math.Max(16, mx - gx - 24), 18);
        Grip(k, ref r, gx, top + rh - 3, 24, r.Range(40, 50), r.Range(0.25f, 0.4f), Mat.Grip);
        // handguard
        bool hgPaint = r.Chance(0.75f);
        int hgShape = r.Int(3);
        var hg = hgShape switch
        {
            0 => RR(rx1 - 4, top + 2, hx1 - rx1 + 4, rh - 3, 5),
            1 => RoundPoly([V(rx1 - 4, top + 1), V(hx1, top + 3), V(hx1, top + rh - 6), V(rx1 - 4, top + rh)], 4),
            _ => RR(rx1 - 4, top + 4, hx1 - rx1 + 4, rh - 8, (rh - 8) / 2),
        };
        k.Add(hgPaint ? Mat.Paint : Mat.Dark, hg);
        // Slot width and step are both taken from the handguard's length, so the five slots fit
        // short and long ones. A length of 44 gives slots 5 wide every 6.8 units, the last ending
        // 38.2 units from rx1.
        if (r.Chance(0.7f)) Vents(k, rx1 + 6, top + 8, (hx1 - rx1 - 14) / 6f, 4.5f, 5, (hx1 - rx1 - 10) / 5f);
        // receiver
        var rec = bullpup
            ? RoundPoly([V(rx0, top - 2), V(rx1, top), V(rx1, top + rh), V(mx + mw + 4, top + rh + 4), V(mx - 4, top + rh + 4), V(rx0, top + rh + 10)], 4)
            : RoundPoly([V(rx0, top), V(rx1, top), V(rx1, top + rh), V(mx + mw + 4, top + rh + 4), V(mx - 4, top + rh + 4), V(rx0, top + rh)], 3);
        // Coming after the stock, handguard, magazine and grip, the receiver covers the places
        // where they meet it. Its lower edge drops by 4 units around mx to form the magazine well.
        k.Add(Mat.Paint, rec);
        k.Add(Mat.Metal, RR(rx0 + (rx1 - rx0) * 0.3f, top + 4, 22, 7, 2));
        k.Groove(Rect(rx0 + 4, top + rh - 6, rx1 - rx0 - 8, 1.2f));
        // top: carry handle, rail with red dot, or scope
        int topKind = r.Int(3);
        // Kind 0 is a carry handle with an opening, kind 1 a rail with a red dot, and the last
        // branch a rail with a scope. The rail is added first in both cases so that the sight lies
        // over it.
        if (topKind == 0)
        {
            var ch = k.Add(Mat.PaintDark, RoundPoly([V(rx0 + 8, top + 1), V(rx0 + 14, top - 16), V(rx1 - 14, top - 16), V(rx1 - 4, top + 1)], 4));
            ch.Holes.Add(RoundPoly([V(rx0 + 22, top - 2), V(rx0 + 24, top - 10), V(rx1 - 22, top - 10), V(rx1 - 18, top - 2)], 3));
        }
        else if (topKind == 1)
        {
            Rail(k, rx0 + 4, top + 1, rx1 - rx0 - 6);
            RedDot(k, rx0 + (rx1 - rx0) * 0.35f, top - 4);
        }
        else
        {
            Rail(k, rx0 + 4, top + 1, rx1 - rx0 - 6);
            Scope(k, ref r, rx0 + 6, top - 22, (rx1 - rx0) * 0.95f, 5.5f);
        }
        k.Shine(RR(rx0 + 4, top + 2, rx1 - rx0 - 10, 1.2f, 0.6f));
    }

    private static void Sniper(Kit k, ref Rng r)
    {
        // The receiver sits lower in the picture than those of the other guns, which leaves height
        // for the scope. With top at 80 and a scope radius of 8 the tube starts at y 50.
        float top = r.Range(80, 88), rh = r.Range(16, 20), rx0 = r.Range(86, 100), rx1 = rx0 + r.Range(52, 64);
        float cy = top + rh * 0.45f;
        float bEnd = r.Range(228, 242);
        // stock
        int stock = r.Int(3);
        float sb = r.Range(6, 14);
        var body = RoundPoly([V(rx1 + 20, top + 4), V(rx1 + 20, top + rh + 4), V(rx0 - 2, top + rh + 8), V(rx0 - 18, top + rh + 34), V(rx0 - 36, top + rh + 34), V(rx0 - 34, top + rh + 14), V(sb + 2, top + rh + r.Range(20, 30)), V(sb, top - 6), V(rx0 - 40, top - 4), V(rx0 - 6, top + 4)], 5);
        // Only stock 2 can be wood, and the roll is skipped for the other two because && stops
        // early. The later draws therefore start from a different point for stock 2.
        var st = k.Add(stock == 2 && r.Chance(0.5f) ? Mat.Wood : Mat.Paint, body);
        // Stocks 1 and 2 get a thumb hole behind the grip, and stock 0 gets a large opening in the
        // butt instead.
        if (stock >= 1) st.Holes.Add(RoundPoly([V(rx0 - 12, top + rh + 8), V(rx0 - 22, top + rh + 26), V(rx0 - 28, top + rh + 26), V(rx0 - 26, top + rh + 6)], 4));
        if (stock == 0) st.Holes.Add(RoundPoly([V(rx0 - 44, top + 4), V(sb + 26, top + 2), V(sb + 26, top + rh + 10), V(rx0 - 44, top + rh + 6)], 5));
        k.Add(Mat.Dark, RR(sb - 4, top - 8, 8, rh + 38, 3));
        if (r.Chance(0.5f)) k.Add(Mat.Dark, RR(rx0 - 62, top - 10, 40, 7, 3));
        // barrel
        bool heavyBarrel = r.Chance(0.3f);
        // This is half the barrel's thickness at the receiver. The barrel tapers to 70 percent of
        // it at the front, so a value of 6 gives 12 units at the rear and 8.4 at the muzzle.
        float bt = heavyBarrel ? r.Range(6.5f, 8.5f) : r.Range(4.5f, 6.5f);
        k.Add(Mat.Metal, Poly(rx1, cy - bt, bEnd, cy - bt * 0.7f, bEnd, cy + bt * 0.7f, rx1, cy + bt));
        if (r.Chance(0.5f)) k.Groove(Rect(rx1 + 30, cy - 0.7f, bEnd - rx1 - 40, 1.4f));
        if (heavyBarrel)
        {
            // big two-chamber muzzle brake
            k.Add(Mat.Dark, RR(bEnd - 4, cy - bt * 1.5f, 10, bt * 3f, 2), RR(bEnd + 8, cy - bt * 1.3f, 8, bt * 2.6f, 2));
            // The vents below and the highlight at the end are both measured from bEnd, so this
            // moves them forward with the larger brake.
            bEnd += 6;
        }
        else k.Add(Mat.Dark, RR(bEnd - 2, cy - bt * 1.2f, r.Range(10, 16), bt * 2.4f, 2));
        Vents(k, bEnd + 1, cy - bt * 0.8f, 2, bt * 1.6f, 2, 4.5f);
        // bipod
        if (r.Chance(0.45f))
        {
            // The two legs start at about the same height under the barrel and spread apart. The
            // block added after them covers their upper ends.
            float bx = rx1 + 40;
            k.Add(Mat.Metal, Stroke([V(bx, cy + 6), V(bx - 14, cy + 58)], 3.5f));
            k.Add(Mat.Metal, Stroke([V(bx + 4, cy + 6), V(bx + 18, cy + 56)], 3.5f));
            k.Add(Mat.Dark, RR(bx - 5, cy + 2, 14, 8, 3));
        }
        // magazine, guard
        k.Add(Mat.Dark, RR(rx0 + 20, top + rh + 2, 20, r.Range(10, 22), 2));
        TriggerGuard(k, rx0 - 6, top + rh + 6, 24, 16);
        // receiver and bolt
        k.Add(Mat.PaintDark, RR(rx0, top, rx1 - rx0 + 4, rh, 5));
        k.Add(Mat.Metal, RR(rx0 + 4, top + 4, 30, 6, 3));
        k.Add(Mat.Metal, Capsule(V(rx0 + 8, top + 8), V(rx0 - 2, top + rh + 4), 2.2f), Circle(rx0 - 3, top + rh + 6, 4.5f));
        // scope
        float srad = r.Range(5.5f, 8f);
        // Taking off twice the radius keeps the underside of the tube 14 units above the receiver
        // for any radius. With a radius of 6 the tube runs from top - 26 to top - 14.
        Scope(k, ref r, rx0 - 18, top - 14 - srad * 2, r.Range(80, 108), srad);
        k.Shine(RR(rx1 + 2, cy - bt + 1, bEnd - rx1 - 8, 1.1f, 0.5f));
    }

    private static void Shotgun(Kit k, ref Rng r)
    {
        // One roll picks the layout: below 0.55 a pump action, below 0.8 a double barrel,
        // otherwise a magazine-fed gun. It is drawn before the measures but used only after them,
        // so the three layouts share the same opening draws.
        float roll = r.Next();
        float top = r.Range(70, 78), rx0 = r.Range(72, 86), rx1 = rx0 + r.Range(50, 62), rh = r.Range(26, 32);
        float bEnd = r.Range(226, 240);
        // The magazine-fed layout does not use this material. It is rolled for it all the same, so
        // each branch begins at the same point in the sequence.
        var stockMat = r.Chance(0.3f) ? Mat.Wood : Mat.Paint;
        if (roll < 0.55f)
        {
            // pump action
            float sb = r.Range(10, 18);
            // The first outline has a pistol grip hanging below the receiver, and the second is a
            // plain sloping stock. Both make two height draws but over slightly different ranges.
            if (r.Chance(0.5f))
                k.Add(stockMat, RoundPoly([V(rx0 + 4, top + 4), V(sb + 4, top + r.Range(4, 12)), V(sb + 2, top + rh + r.Range(20, 28)), V(rx0 - 24, top + rh + 10), V(rx0 - 8, top + rh + 30), V(rx0 + 12, top + rh + 26), V(rx0 + 8, top + rh)], 6));
            else
                k.Add(stockMat, RoundPoly([V(rx0 + 4, top + 3), V(rx0 - 30, top + 8), V(sb + 4, top + r.Range(4, 10)), V(sb + 2, top + rh + r.Range(18, 26)), V(rx0 - 34, top + rh + 4), V(rx0 + 8, top + rh)], 7));
            k.Add(Mat.Dark, RR(sb - 2, top + 2, 8, rh + 28, 3));
            k.Add(Mat.Metal, RR(rx1 - 4, top + 2, bEnd - rx1 + 4, 10, 3));
            // The magazine tube lies under the barrel and covers 65 to 85 percent of its visible
            // length, so it always ends short of the muzzle.
            k.Add(Mat.Metal, RR(rx1 - 4, top + 13, (bEnd - rx1) * r.Range(0.65f, 0.85f), 9, 3));
            k.Add(Mat.Dark, Circle(bEnd - 3, top + 7, 3.5f));
            TriggerGuard(k, rx0 + 14, top + rh, 26, 16);
            k.Add(Mat.Paint, RoundPoly([V(rx0, top), V(rx1, top), V(rx1, top + rh), V(rx0 + 8, top + rh + 2), V(rx0, top + rh - 6)], 4));
            float px = rx1 + r.Range(14, 26), pw = r.Range(40, 54);
            k.Add(r.Chance(0.35f) ? Mat.Dark : Mat.PaintDark, RR(px, top + 9, pw, 17, 6));
            // The six ribs divide the pump's length less 10 units, so they follow its drawn width.
            // A width of 46 puts them 6 apart.
            for (int i = 0; i < 6; i++) k.Groove(RR(px + 5 + i * (pw - 10) / 6f, top + 12, 2.2f, 11, 1.1f));
            k.Add(Mat.Metal, RR(rx0 + 16, top + 8, 20, 8, 2));
        }
        else if (roll < 0.8f)
        {
            // double barrel, break action
            float sb = r.Range(10, 18);
            k.Add(stockMat, RoundPoly([V(rx0 + 10, top + 4), V(sb + 4, top + 10), V(sb + 2, top + rh + 26), V(rx0 - 10, top + rh + 6), V(rx0 + 10, top + rh)], 8));
            k.Add(Mat.Dark, RR(sb - 2, top + 8, 8, rh + 20, 3));
            bool sideBySide = r.Chance(0.3f);
            k.Add(Mat.Metal, RR(rx1 - 6, top + 1, bEnd - rx1 + 6, 9, 3.5f));
            // Seen from the side, two barrels next to each other look like one, so the lower one
            // is drawn only when they are stacked. The fore-end after it moves up from top + 17 to
            // top + 8 to close the space when it is absent.
            if (!sideBySide) k.Add(Mat.Metal, RR(rx1 - 6, top + 10, bEnd - rx1 + 6, 9, 3.5f));
            k.Groove(Rect(rx1, top + 9.5f, bEnd - rx1 - 4, 1));
            k.Add(stockMat, RoundPoly([V(rx1 + 4, top + (sideBySide ? 8 : 17)), V(rx1 + 70, top + (sideBySide ? 8 : 17)), V(rx1 + 62, top + 30), V(rx1 + 6, top + 30)], 5));
            TriggerGuard(k, rx0 + 16, top + rh - 4, 26, 16);
            k.Add(Mat.Paint, RoundPoly([V(rx0 + 4, top + 2), V(rx1, top), V(rx1, top + rh - 2), V(rx0 + 10, top + rh)], 8));
            k.Groove(Circle(rx0 + 26, top + 12, 3));
            k.Add(Mat.Dark, Poly(rx0 + 8, top + 4, rx0 - 2, top - 6, rx0 + 16, top + 2));
        }
        else
        {
            // magazine-fed combat shotgun
            float sb = r.Range(16, 26);
            k.Add(Mat.Metal, RR(rx0 - 50, top + 6, 54, 8, 3.5f));
            k.Add(Mat.Paint, RoundPoly([V(rx0 - 26, top + 2), V(sb + 8, top), V(sb + 4, top + rh + 14), V(sb + 16, top + rh + 16), V(rx0 - 26, top + 16)], 4));
            k.Add(Mat.Dark, RR(sb, top - 2, 8, rh + 20, 3));
            k.Add(Mat.Metal, RR(rx1 - 4, top + 6, bEnd - rx1 + 4, 11, 4));
            Muzzle(k, ref r, bEnd - 2, top + 11.5f, 5.5f);
            bool drum = r.Chance(0.4f);
            if (drum) k.Add(Mat.PaintDark, Circle(rx1 - 20, top + rh + 22, 24));
            else k.Add(Mat.PaintDark, RoundPoly([V(rx1 - 32, top + rh - 2), V(rx1 - 8, top + rh - 2), V(rx1 - 6, top + rh + 38), V(rx1 - 30, top + rh + 40)], 3));
            TriggerGuard(k, rx0 + 22, top + rh, 16, 16);
            Grip(k, ref r, rx0 + 2, top + rh - 3, 22, 42, 0.3f, Mat.Grip);
            // The sleeve begins inside the receiver, which is added after it, and stops 22 units
            // short of bEnd, so the front of the barrel stays in view.
            k.Add(Mat.Dark, RR(rx1 - 2, top + 12, bEnd - rx1 - 20, 14, 5));
            Vents(k, rx1 + 6, top + 15, 5, 7, 4, 11);
            k.Add(Mat.Paint, RoundPoly([V(rx0, top), V(rx1, top), V(rx1 + 4, top + rh * 0.5f), V(rx1, top + rh), V(rx0, top + rh)], 4));
            Rail(k, rx0 + 6, top + 1, rx1 - rx0 - 10);
        }
        // The highlight is shared by the three layouts, which is why it relies only on measures
        // drawn before the branch. It goes last so that it lies on the finished receiver.
        k.Shine(RR(rx0 + 6, top + 2, rx1 - rx0 - 14, 1.2f, 0.6f));
    }

    private static void Heavy(Kit k, ref Rng r)
    {
        float top = r.Range(60, 68), rh = r.Range(34, 42), rx0 = r.Range(66, 80), rx1 = rx0 + r.Range(86, 104);
        float cy = top + rh * 0.4f;
        // Both ends are capped to stay within the picture. With rx1 at 180 and a draw of 60 the
        // shroud stops at 226 instead of 240, and a further 20 is cut to 238 for the barrel.
        float sx1 = Math.Min(rx1 + r.Range(46, 62), 226), bEnd = Math.Min(sx1 + r.Range(12, 22), 238);
        // stock
        float sb = r.Range(8, 16);
        k.Add(Mat.Paint, RoundPoly([V(rx0 + 4, top + 6), V(sb + 4, top + 10), V(sb + 2, top + rh + 18), V(rx0 - 20, top + rh + 2), V(rx0 + 4, top + rh)], 5));
        k.Add(Mat.Dark, RR(sb - 3, top + 6, 9, rh + 16, 3));
        bool rotary = r.Chance(0.25f);
        // A rotary gun replaces bEnd with its own value and ignores the shroud end sx1. The
        // ammunition, grip and receiver after this branch depend on rx0 and rx1 and fit both
        // layouts.
        if (rotary)
        {
            // a bundle of barrels between two collars
            bEnd = Math.Min(rx1 + r.Range(80, 100), 240);
            // Each barrel is 5.5 high and they are 6.5 apart, which leaves 1 unit of space between
            // them. The collars are added afterwards to cover the ends.
            for (int i = 0; i < 3; i++) k.Add(Mat.Metal, RR(rx1 - 4, cy - 10 + i * 6.5f, bEnd - rx1, 5.5f, 2.5f));
            k.Add(Mat.Dark, RR(rx1 - 6, cy - 14, 14, 28, 4), RR(bEnd - 26, cy - 13, 9, 26, 3), RR(bEnd - 6, cy - 12, 7, 24, 3));
            k.Add(Mat.PaintDark, RR(rx1 + 14, cy - 12, 20, 24, 4));
        }
        else
        {
            // barrel
            k.Add(Mat.Metal, RR(sx1 - 4, cy - 3.5f, bEnd - sx1 + 4, 7, 2.5f));
            Muzzle(k, ref r, bEnd - 1, cy, 4.5f);
            // bipod
            if (r.Chance(0.7f))
            {
                k.Add(Mat.Metal, Stroke([V(sx1 - 8, cy + 8), V(sx1 - 26, cy + 66)], 4f));
                k.Add(Mat.Metal, Stroke([V(sx1 - 4, cy + 8), V(sx1 + 12, cy + 64)], 4f));
            }
            // shroud
            k.Add(r.Chance(0.5f) ? Mat.PaintDark : Mat.Dark, RR(rx1 - 4, cy - 11, sx1 - rx1 + 4, 22, 5));
            // The count follows the shroud's length and is cut down to a whole number. A shroud of
            // 50 units gives 40 / 9, so 4 openings, placed 9 apart. Even when the cap at 226
            // shortens it there is room for 3.
            int holes = (int)((sx1 - rx1 - 10) / 9);
            bool round = r.Chance(0.5f);
            for (int i = 0; i < holes; i++)
                k.Groove(round ? Circle(rx1 + 8 + i * 9, cy, 3) : RR(rx1 + 5 + i * 9, cy - 6, 4, 12, 2));
        }
        // ammo: box, drum or belt box
        int ammo = r.Int(3);
        // The ammunition hangs 35 to 50 percent along the receiver, and its parts start above the
        // receiver's lower edge so that the receiver covers their tops.
        float mx = rx0 + (rx1 - rx0) * r.Range(0.35f, 0.5f);
        if (ammo == 0) k.Add(Mat.PaintDark, RoundPoly([V(mx, top + rh - 2), V(mx + 34, top + rh - 2), V(mx + 32, top + rh + 40), V(mx + 2, top + rh + 40)], 4));
        else if (ammo == 1) { k.Add(Mat.PaintDark, Circle(mx + 18, top + rh + 24, 26)); k.Groove(Circle(mx + 18, top + rh + 24, 6)); }
        else
        {
            k.Add(Mat.Dark, RR(mx - 4, top + rh - 2, 46, 34, 4));
            // Five cartridges trail off to the right of the box, each 5.5 units further along and
            // 1.5 lower than the last, so the belt appears to sag.
            for (int i = 0; i < 5; i++) k.Add(Mat.Gold, RR(mx + 44 + i * 5.5f, top + rh - 4 + i * 1.5f, 4.5f, 14, 1.5f));
        }
        // grip and guard
        float gx = rx0 + r.Range(2, 8);
        TriggerGuard(k, gx + 22, top + rh + 2, 20, 18);
        Grip(k, ref r, gx, top + rh - 3, 24, 46, 0.3f, Mat.Grip);
        // receiver and feed cover
        k.Add(Mat.Paint, RR(rx0, top, rx1 - rx0, rh, 5));
        k.Add(Mat.PaintDark, RoundPoly([V(rx0 + 10, top + 2), V(rx0 + 16, top - 8), V(rx1 - 30, top - 8), V(rx1 - 20, top + 2)], 3));
        if (r.Chance(0.6f))
        {
            // The handle spans the front of the receiver and the start of the barrel. The opening
            // is cut from this part only, so what lies behind it stays visible.
            var h = k.Add(Mat.Metal, RoundPoly([V(rx1 - 10, cy - 10), V(rx1 + 4, cy - 26), V(rx1 + 34, cy - 26), V(rx1 + 44, cy - 10)], 4));
            h.Holes.Add(RoundPoly([V(rx1 + 2, cy - 11), V(rx1 + 8, cy - 20), V(rx1 + 30, cy - 20), V(rx1 + 34, cy - 11)], 3));
        }
        Vents(k, rx0 + 12, top + rh - 12, 10, 4, 4, 16);
        k.Add(Mat.Metal, RR(rx0 + (rx1 - rx0) * 0.55f, top + 8, 24, 8, 2));
        k.Shine(RR(rx0 + 6, top + 2, rx1 - rx0 - 14, 1.4f, 0.7f));
    }

    /// <summary>The knife kind a model's name asks for (a fold, a curve, serrations...); other names get one by their hash.</summary>
    internal static int KnifeStyle(string? modelName, ref Rng r)
    {
        string n = (modelName ?? "").ToLowerInvariant();
        // The draw comes before the name tests, so a recognised name uses up as many draws as any
        // other. It covers all ten styles, and styles 0 and 1 can be reached only this way.
        int byHash = r.Int(10);
        // The tests look for a word anywhere in the name, and the first match wins, so their order
        // decides mixed names. "Curved Bowie" contains "curve" and gives 3, though it would also
        // match the bowie test.
        if (n.Contains("crescent") || n.Contains("claw") || n.Contains("talon") || n.Contains("curve")) return 3;
        if (n.Contains("flip") || n.Contains("moth") || n.Contains("butterfly")) return 8;
        if (n.Contains("fold") || n.Contains("fang") || n.Contains("jack")) return 9;
        if (n.Contains("dagger") || n.Contains("stiletto") || n.Contains("wraith")) return 4;
        if (n.Contains("harpoon") || n.Contains("serrat") || n.Contains("saw") || n.Contains("gut")) return 7;
        if (n.Contains("cleaver") || n.Contains("chop")) return 5;
        if (n.Contains("bowie")) return 6;
        if (n.Contains("tanto")) return 2;
        return byHash;
    }

    private static void Knife(Kit k, ref Rng r, string? modelName)
    {
        int style = KnifeStyle(modelName, ref r);
        // held up at an angle, so the blade fills the picture
        k.Rotation = r.Range(-0.46f, -0.32f);
        // The knife is laid out level along cy, with the handle on the left and the blade pointing
        // right; the rotation set on the kit tilts all of it. Shapes here can therefore ignore the
        // angle.
        float cy = 100, hx0 = r.Range(24, 40), hl = r.Range(66, 84), hx1 = hx0 + hl, ht = r.Range(18, 25);
        // The blade's length is limited so that its tip does not pass x 242. With hx0 at 40 and a
        // handle of 84 the blade starts at 128 and can be 114 long at most, even if 130 was drawn.
        float bx0 = hx1 + 4, bl = Math.Min(r.Range(104, 130), 242 - bx0);
        float bt = r.Range(24, 32); // blade height at its base
        var handleMat = r.Pick([Mat.Grip, Mat.Wood, Mat.Dark, Mat.PaintDark]);
        // The spine and edge lines follow from bt. A style that draws a new bt must work out both
        // again, or its outline would keep the old height.
        float sp = cy - bt * 0.5f; // spine line
        float ed = cy + bt * 0.5f; // edge line
        float tip = bx0 + bl;
        // Each style that goes on to the shared drawing below must fill both lists. The blade list
        // starts at the base on the spine side, and the edge line starts at the tip and returns to
        // the base, so the two joined form the outline. The edge line is also used alone for the
        // ground bevel and the glint.
        List<Vector2> blade;
        List<Vector2> edgeLine;
        switch (style)
        {
            case 1: // clip point
                blade = [V(bx0, sp), V(tip - bl * 0.38f, sp)];
                blade.AddRange(Quad(V(tip - bl * 0.38f, sp), V(tip - bl * 0.15f, sp + bt * 0.12f), V(tip, sp + bt * 0.3f)));
                edgeLine = Quad(V(tip, sp + bt * 0.3f), V(tip - bl * 0.25f, ed + 2), V(bx0 + 6, ed), 12);
                break;
            case 2: // tanto
                blade = [V(bx0, sp), V(tip - 6, sp + 2), V(tip, sp + bt * 0.35f), V(tip - bl * 0.18f, ed)];
                edgeLine = [V(tip, sp + bt * 0.35f), V(tip - bl * 0.18f, ed), V(bx0 + 6, ed)];
                break;
            case 3: // karambit: a crescent claw, a finger ring on the handle
                // The karambit draws its own handle, blade and highlights and then returns, so
                // none of the shared code below runs for it. From this method's measures it takes
                // only the handle material and bt.
                Karambit(k, ref r, handleMat, bt);
                return;
            case 4: // dagger: double edged, a raised ridge down the middle
                bt = r.Range(26, 32); sp = cy - bt * 0.5f; ed = cy + bt * 0.5f;
                blade = [V(bx0, sp)];
                blade.AddRange(Quad(V(bx0, sp), V(tip - bl * 0.4f, sp + 1), V(tip, cy)));
                edgeLine = Quad(V(tip, cy), V(tip - bl * 0.4f, ed - 1), V(bx0, ed), 12);
                break;
            case 5: // cleaver: a deep slab with a thick spine
                // The cleaver's height is split unevenly about the handle line, 45 percent above
                // and 55 below. With bt at 40 the spine is at 82 and the edge at 122.
                bt = r.Range(40, 48); sp = cy - bt * 0.45f; ed = cy + bt * 0.55f;
                blade = [V(bx0, sp), V(tip - 4, sp - 4), V(tip + 1, sp + 6), V(tip, ed - 6)];
                edgeLine = [V(tip, ed - 6), V(tip - 6, ed), V(bx0 + 4, ed)];
                break;
            case 6: // bowie with swedge and choil
                bt = r.Range(28, 36); sp = cy - bt * 0.5f; ed = cy + bt * 0.5f;
                blade = [V(bx0, sp), V(tip - bl * 0.42f, sp), V(tip - bl * 0.3f, sp + 4)];
                blade.AddRange(Quad(V(tip - bl * 0.3f, sp + 4), V(tip - bl * 0.1f, sp + 6), V(tip, sp + bt * 0.35f)));
                edgeLine = Quad(V(tip, sp + bt * 0.35f), V(tip - bl * 0.2f, ed + 3), V(bx0 + 14, ed), 12);
                // These points end the edge early and step 5 units up into the blade, which leaves
                // a small notch in front of the guard.
                edgeLine.AddRange([V(bx0 + 12, ed - 5), V(bx0 + 6, ed - 5), V(bx0 + 4, ed)]);
                break;
            case 7: // harpoon: barbs along the spine, a gut hook and a serrated heel
                {
                    blade = [V(bx0, sp)];
                    for (int i = 0; i < 5; i++)
                    {
                        float sx = bx0 + 6 + i * 7;
                        // Each barb slopes up 4 units over a run of 5 and then drops straight back
                        // to the spine. They repeat every 7 units, so 2 flat units remain between
                        // them.
                        blade.Add(V(sx, sp)); blade.Add(V(sx + 5, sp - 4)); blade.Add(V(sx + 5, sp));
                    }
                    // The outline dips 8 units into the blade and comes back up, which makes the
                    // hook between the barbs and the tip.
                    blade.AddRange([V(bx0 + bl * 0.5f, sp), V(bx0 + bl * 0.56f, sp + 8), V(bx0 + bl * 0.64f, sp + 2), V(tip - bl * 0.22f, sp)]);
                    blade.AddRange(Quad(V(tip - bl * 0.22f, sp), V(tip - 6, sp + 2), V(tip, sp + bt * 0.4f)));
                    edgeLine = Quad(V(tip, sp + bt * 0.4f), V(tip - bl * 0.3f, ed + 2), V(bx0 + bl * 0.42f, ed), 10);
                    // Eight teeth, each 5.2 long, run back from 42 percent of the blade towards
                    // the base and take up 41.6 units. Even the shortest blade of 104 has room for
                    // them: they start at 43.7 and end about 2 units ahead of bx0.
                    for (int i = 0; i < 8; i++) { float sx = bx0 + bl * 0.42f - i * 5.2f; edgeLine.Add(V(sx - 2.6f, ed - 3.2f)); edgeLine.Add(V(sx - 5.2f, ed)); }
                    break;
                }
            case 8: // butterfly: slim blade and two split handles
                bt = r.Range(20, 24); sp = cy - bt * 0.5f; ed = cy + bt * 0.5f;
                blade = [V(bx0, sp)];
                blade.AddRange(Quad(V(bx0, sp), V(tip - bl * 0.2f, sp), V(tip, sp + bt * 0.45f)));
                edgeLine = Quad(V(tip, sp + bt * 0.45f), V(tip - bl * 0.3f, ed + 1), V(bx0, ed), 10);
                break;
            case 9: // folder: a flipper tab under the pivot, a slim drop point, a thumb hole
                bt = r.Range(24, 28); sp = cy - bt * 0.5f; ed = cy + bt * 0.5f;
                blade = [V(bx0 - 2, sp + 2), V(bx0 + 6, sp)];
                blade.AddRange(Quad(V(tip - bl * 0.45f, sp), V(tip - bl * 0.1f, sp), V(tip, sp + bt * 0.48f)));
                edgeLine = Quad(V(tip, sp + bt * 0.48f), V(tip - bl * 0.3f, ed + 3), V(bx0 + 10, ed), 12);
                // The last points leave the edge and drop below it to form the tab, so it is part
                // of the blade's own outline and takes its paint.
                edgeLine.AddRange([V(bx0 + 6, ed + 9), V(bx0 - 2, ed + 10), V(bx0 - 4, ed + 2)]);
                break;
            default: // drop point
                blade = [V(bx0, sp)];
                blade.AddRange(Quad(V(tip - bl * 0.5f, sp), V(tip - bl * 0.12f, sp), V(tip, sp + bt * 0.5f)));
                edgeLine = Quad(V(tip, sp + bt * 0.5f), V(tip - bl * 0.3f, ed + 3), V(bx0 + 6, ed), 12);
                break;
        }
        // handle
        if (style == 8)
        {
            var h1 = k.Add(handleMat, RR(hx0, cy - ht * 0.5f - 2, hl, ht * 0.5f, 3));
            var h2 = k.Add(handleMat, RR(hx0, cy + 2, hl, ht * 0.5f, 3));
            // Each handle half gets four openings. The step is (hl - 16) / 4 and the width (hl -
            // 24) / 4, which leaves a 2-unit bar between neighbours: a length of 72 gives a step
            // of 14 and a width of 12.
            for (int i = 0; i < 4; i++) { h1.Holes.Add(RR(hx0 + 8 + i * (hl - 16) / 4f, cy - ht * 0.5f + 1, (hl - 24) / 4f, ht * 0.5f - 6, 2)); h2.Holes.Add(RR(hx0 + 8 + i * (hl - 16) / 4f, cy + 5, (hl - 24) / 4f, ht * 0.5f - 6, 2)); }
            k.Add(Mat.Steel, Circle(hx1 - 2, cy - ht * 0.25f, 3.6f), Circle(hx1 - 2, cy + ht * 0.25f + 2, 3.6f));
            // the latch across the ends of the handles
            k.Add(Mat.Steel, RoundPoly([V(hx0 - 6, cy - 3), V(hx0 + 6, cy - 4), V(hx0 + 6, cy + 4), V(hx0 - 6, cy + 3)], 2));
            k.Add(Mat.Dark, Circle(hx0 - 2, cy, 1.6f));
        }
        else
        {
            // Folders and daggers have a fixed handle shape and make no draw here, while the other
            // styles roll one of three. Shape 2 is the rounded bar in the last arm of the switch.
            int hs = style == 9 ? 3 : style == 4 ? 2 : r.Int(3);
            var handle = hs switch
            {
                0 => RoundPoly([V(hx0, cy - ht * 0.45f), V(hx1, cy - ht * 0.5f), V(hx1, cy + ht * 0.5f), V(hx0, cy + ht * 0.6f)], ht * 0.3f),
                1 => RoundPoly([V(hx0, cy - ht * 0.5f), V(hx0 + hl * 0.5f, cy - ht * 0.42f), V(hx1, cy - ht * 0.5f), V(hx1, cy + ht * 0.5f), V(hx0 + hl * 0.7f, cy + ht * 0.35f), V(hx0 + hl * 0.5f, cy + ht * 0.6f), V(hx0 + hl * 0.3f, cy + ht * 0.35f), V(hx0, cy + ht * 0.6f)], 5),
                3 => RoundPoly([V(hx0, cy - ht * 0.42f), V(hx1 + 2, cy - ht * 0.5f), V(hx1 + 2, cy + ht * 0.45f), V(hx0 + hl * 0.35f, cy + ht * 0.55f), V(hx0, cy + ht * 0.35f)], ht * 0.35f),
                _ => RR(hx0, cy - ht * 0.5f, hl, ht, ht * 0.5f),
            };
            if (style == 9)
            {
                // steel liners show between the scales
                k.Add(Mat.Steel, RoundPoly([V(hx0 - 2, cy - ht * 0.5f), V(hx1 + 6, cy - ht * 0.58f), V(hx1 + 6, cy + ht * 0.52f), V(hx0 + hl * 0.35f, cy + ht * 0.64f), V(hx0 - 2, cy + ht * 0.42f)], ht * 0.35f));
            }
            // For a folder the steel liner has just been added with a slightly larger outline, so
            // covering it with the handle leaves only a thin rim of steel in view.
            k.Add(handleMat, handle);
            // Daggers get seven slanted grooves without a roll. For the other styles a Grip handle
            // is always grooved, and since || stops early the chance is drawn only for other
            // materials.
            if (style == 4)
                for (int i = 0; i < 7; i++) k.Groove(Rot(RR(hx0 + 8 + i * (hl - 16) / 6.5f, cy - ht * 0.45f, 2f, ht * 0.9f, 1), hx0 + 8 + i * (hl - 16) / 6.5f, cy, 0.45f));
            else if (handleMat == Mat.Grip || r.Chance(0.5f))
                for (int i = 0; i < 5; i++) k.Groove(RR(hx0 + 10 + i * (hl - 20) / 4.5f, cy - ht * 0.35f, 2f, ht * 0.7f, 1));
            // pommel with a lanyard hole
            var pommel = k.Add(Mat.Steel, RoundPoly([V(hx0 - 9, cy - ht * 0.42f), V(hx0 + 4, cy - ht * 0.55f), V(hx0 + 4, cy + ht * 0.62f), V(hx0 - 9, cy + ht * 0.48f)], 3.5f));
            pommel.Holes.Add(Circle(hx0 - 3, cy + 1, 2.2f));
            // scale pins
            k.Add(Mat.Steel, Circle(hx0 + hl * 0.5f, cy, 2.4f), Circle(hx0 + hl * 0.2f, cy, 2.4f));
            if (style == 9)
            {
                // pocket clip over the handle
                k.Add(Mat.Steel, RoundPoly([V(hx0 + 4, cy - ht * 0.2f), V(hx1 - 14, cy - ht * 0.32f), V(hx1 - 10, cy - ht * 0.12f), V(hx0 + 8, cy + ht * 0.02f)], 2));
                k.Add(Mat.Dark, Circle(hx1 - 14, cy - ht * 0.2f, 1.5f));
            }
        }
        // blade and its ground edge
        var full = new List<Vector2>(blade);
        full.AddRange(edgeLine);
        var bp = k.Add(Mat.Paint, [.. full]);
        bp.Light = new Light(3f, 0.6f, 0.4f, 0.4f);
        // The height of the ground bevel is a share of the blade's: a bt of 30 gives 10.8, while
        // the cleaver's smaller share gives 12 for a bt of 40.
        float grind = bt * (style == 5 ? 0.3f : 0.36f);
        var band = new List<Vector2>();
        foreach (var p in edgeLine) band.Add(p);
        // The strip runs along the edge and comes back in reverse order, raised by the bevel
        // height. Going back in the same order would make the outline cross itself.
        for (int i = edgeLine.Count - 1; i >= 0; i--) band.Add(edgeLine[i] - V(0, grind));
        var e2 = k.Add(Mat.PaintLight, [.. band]);
        // Raising the edge can carry the strip past the spine where the blade narrows at the tip,
        // so it is clipped to the blade's outline.
        e2.Clip = [[.. full]];
        e2.NoContour = true;
        if (style == 4)
        {
            // the ridge: the upper half catches the light, the lower half falls into shade
            var ridge = new List<Vector2> { V(bx0, cy) };
            ridge.AddRange(Quad(V(bx0, cy), V(tip - bl * 0.4f, ed - 1), V(tip, cy)));
            var lower = k.Add(Mat.PaintDark, [.. ridge]);
            lower.Clip = [[.. full]];
            lower.NoContour = true;
            k.Shine(RR(bx0 + 6, cy - 1.6f, bl * 0.6f, 1.1f, 0.5f));
        }
        // The test before && covers all four styles, so the roll applies to each of them and is
        // made for no others. The groove lies a little above the middle line of the blade.
        if (style is 0 or 1 or 6 or 9 && r.Chance(0.7f)) k.Groove(RR(bx0 + 10, cy - bt * 0.2f, bl * 0.42f, 2.6f, 1.3f));
        if (style == 9) k.Groove(Circle(bx0 + 12, sp + bt * 0.3f, 3.4f));
        if (style == 5)
        {
            var spine = k.Add(Mat.PaintDark, RoundPoly([V(bx0, sp - 1), V(tip - 4, sp - 5), V(tip + 1, sp + 6), V(tip - 2, sp + 5), V(bx0, sp + 5)], 1.5f));
            spine.Clip = [[.. full]];
            spine.NoContour = true;
            k.Groove(Circle(tip - 14, sp + 13, 4));
        }
        // the honed edge glints
        var honed = new List<Vector2>();
        // The glint follows the edge but is raised by 1.6 units, so that the 1.1-wide stroke falls
        // on the blade and not along its border.
        foreach (var p in edgeLine) honed.Add(p - V(0, 1.6f));
        k.Shine(Stroke(honed, 1.1f).ToArray());
        // guard, bolster or pivot
        if (style == 9)
        {
            k.Add(Mat.Steel, Circle(bx0 + 1, cy - 1, 6.5f));
            k.Groove(Circle(bx0 + 1, cy - 1, 2.4f));
        }
        else if (style == 4)
        {
            k.Add(Mat.Steel, RoundPoly([V(hx1 - 3, cy - bt * 0.5f - 12), V(hx1 + 7, cy - bt * 0.5f - 10), V(hx1 + 7, cy + bt * 0.5f + 10), V(hx1 - 3, cy + bt * 0.5f + 12)], 4));
            k.Add(Mat.Steel, Circle(hx1 + 2, cy - bt * 0.5f - 11, 4), Circle(hx1 + 2, cy + bt * 0.5f + 11, 4));
        }
        else
        {
            // The butterfly knife always gets the plain collar and makes no draw. Value 1 is a
            // straight cross guard, and value 2 has a hook that reaches below the handle.
            int guard = style == 8 ? 0 : r.Int(3);
            if (guard == 1) k.Add(Mat.Steel, RR(hx1 - 2, cy - bt * 0.5f - 8, 8, bt + 16, 3));
            else if (guard == 2) k.Add(Mat.Steel, RoundPoly([V(hx1 - 2, cy - ht * 0.7f), V(hx1 + 6, cy - ht * 0.7f), V(hx1 + 6, cy + ht * 0.5f), V(hx1 + 12, cy + ht + 6), V(hx1 + 2, cy + ht + 6), V(hx1 - 2, cy + ht * 0.5f)], 2.5f));
            else k.Add(Mat.Steel, RR(hx1 - 2, cy - ht * 0.55f, 7, ht * 1.1f, 2));
        }
        k.Shine(RR(bx0 + 6, sp + 2, bl * 0.5f, 1.2f, 0.6f));
        // The glint is placed a fifth of the blade's length back from the tip, just under the
        // spine. It uses sp and bt as the chosen style left them.
        k.Glint = V(tip - bl * 0.2f, sp + bt * 0.2f);
    }

    /// <summary>
    /// The blade is a crescent between two arcs, and bt, drawn by Knife, sets how far the arcs are
    /// apart. Handle and ring stand at fixed coordinates; only the rotation and the arc radius are
    /// drawn here.
    /// </summary>
    private static void Karambit(Kit k, ref Rng r, Mat handleMat, float bt)
    {
        // This replaces the steeper tilt that Knife has already set on the kit.
        k.Rotation = r.Range(0.05f, 0.2f);
        float cx = 120, ccy = 150, R = r.Range(84, 96);
        var outer = Arc(cx, ccy, R, -MathF.PI * 0.57f, -MathF.PI * 0.13f, 24);
        // The inner arc is centred 10 units right of and 12 below the outer one, which makes the
        // blade thinner towards the tip. It runs in the opposite direction, so appending it to the
        // outer arc closes the outline without crossing.
        var inner = Arc(cx + 10, ccy + 12, R - bt * 0.9f, -MathF.PI * 0.2f, -MathF.PI * 0.6f, 24);
        var kb = new List<Vector2>(outer) { V(cx + R * 0.86f + 10, ccy - R * 0.35f) };
        kb.AddRange(inner);
        var kh = k.Add(handleMat, RoundPoly([V(36, 84), V(110, 62), V(116, 82), V(46, 110)], 8), Circle(36, 100, 18));
        kh.Holes.Add(Circle(36, 100, 10));
        // a steel rim inside the finger ring
        var ring = k.Add(Mat.Steel, Circle(36, 100, 12.5f));
        // The disc of radius 12.5 with a hole of radius 10 leaves a rim 2.5 wide. The hole matches
        // the one in the handle, so the finger ring stays open right through.
        ring.Holes.Add(Circle(36, 100, 10));
        k.Add(Mat.Steel, RR(104, 56, 12, 32, 4));
        k.Add(Mat.Steel, Circle(60, 88, 2.4f), Circle(86, 80, 2.4f));
        var kbp = k.Add(Mat.Paint, [.. kb]);
        kbp.Light = new Light(3f, 0.6f, 0.4f, 0.4f);
        // The bevel is a strip 7 units wide along the inner arc. Both arcs are made in the same
        // direction, so the inner one is appended in reverse to close the strip.
        var kband = Arc(cx + 10, ccy + 12, R - bt * 0.9f + 7, -MathF.PI * 0.2f, -MathF.PI * 0.6f, 24).ToList();
        kband.AddRange(inner.Reverse());
        var e = k.Add(Mat.PaintLight, [.. kband]);
        e.Clip = [[.. kb]];
        e.NoContour = true;
        // The radius is 1.6 larger than the inner edge, which places the glint on the blade, and
        // the slightly shorter sweep stops it before the ends.
        var honed = Arc(cx + 10, ccy + 12, R - bt * 0.9f + 1.6f, -MathF.PI * 0.22f, -MathF.PI * 0.58f, 20);
        k.Shine(Stroke(honed, 1.1f).ToArray());
        k.Shine(Stroke(Arc(cx, ccy, R - 2.5f, -MathF.PI * 0.55f, -MathF.PI * 0.25f, 16), 1.2f).ToArray());
        for (int i = 0; i < 4; i++) k.Groove(Rot(RR(56 + i * 13, 80, 2.5f, 16, 1.2f), 56 + i * 13, 88, -0.3f));
        k.Glint = V(cx + R * 0.8f, ccy - R * 0.6f);
    }

    /// <summary>
    /// The random values are rolled first, then the model's name overrides some of them, and both
    /// gloves are drawn from the same result so that they match as a pair.
    /// </summary>
    private static void Gloves(Kit k, ref Rng r, string? modelName)
    {
        var spec = new GloveSpec
        {
            Fingers = [r.Range(30, 36), r.Range(36, 42), r.Range(34, 40), r.Range(26, 32)],
            Fingerless = r.Chance(0.22f),
            Knuckles = r.Int(3),
            Cuff = r.Int(4),
            CuffLen = r.Range(18, 30),
            Palm = r.Range(56, 64),
            Width = r.Range(54, 62),
            Stitch = r.Chance(0.6f),
            Strap = r.Chance(0.55f),
        };
        // what the model's name says it is
        string n = (modelName ?? "").ToLowerInvariant();
        // The first matching group wins: "Racer Grip" is treated as a racer and gets no dots.
        // Features a branch does not set keep their rolled values, and a name without any of these
        // words keeps all of them. Only the last group makes another draw, for the open fingers.
        if (n.Contains("wrap") || n.Contains("boxer")) { spec.Fingerless = true; spec.Wraps = true; spec.Cuff = 2; spec.Knuckles = 0; spec.Strap = false; }
        else if (n.Contains("racer") || n.Contains("driv")) { spec.Fingerless = false; spec.Perforated = true; spec.Strap = true; spec.Cuff = 2; spec.Stitch = true; spec.Knuckles = 0; }
        else if (n.Contains("tactical") || n.Contains("mitt")) { spec.Fingerless = false; spec.Knuckles = 2; spec.Cuff = 3; spec.Strap = true; spec.Stitch = true; }
        else if (n.Contains("viper") || n.Contains("grip")) { spec.Fingerless = r.Chance(0.5f); spec.Dots = true; spec.Cuff = 1; spec.Stitch = true; spec.Knuckles = 1; }
        // The first glove is mirrored and drawn at 88 percent. The second comes after it at full
        // size and lies in front where they overlap.
        Glove(k, spec, V(96, 178), -0.32f, true, 0.88f);
        Glove(k, spec, V(156, 182), 0.2f, false, 1f);
        k.Glint = V(170, 128);
    }

    private sealed class GloveSpec
    {
        /// <summary>
        /// Glove reads entries 0 to 3, so four lengths must be set before it is called; the empty
        /// default would fail there.
        /// </summary>
        public float[] Fingers = [];
        public bool Fingerless, Stitch, Strap, Wraps, Perforated, Dots;
        /// <summary>
        /// Knuckles is 0 for none, 1 for a single bar and 2 for a plate on each finger. Cuff is 0
        /// for straight, 1 for flared, 2 for short and ribbed, and 3 for straight, dark and ribbed.
        /// </summary>
        public int Knuckles, Cuff;
        public float CuffLen, Palm, Width;
    }

    private static readonly ColorF Thread = new(0.93f, 0.9f, 0.82f, 0.85f);

    /// <summary>Stitches along a line: short thread dashes.</summary>
    private static List<Vector2[]> Stitching(IReadOnlyList<Vector2> line, float step = 4.2f, float len = 2.2f)
    {
        var o = new List<Vector2[]>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var b = line[i + 1];
            float d = Vector2.Distance(a, b);
            // Points that almost coincide are skipped, because the next line divides by their
            // distance and needs it to be above zero.
            if (d < 0.01f) continue;
            var u = (b - a) / d;
            // The dashes are centred half a step in, and the count starts afresh on each segment.
            // A segment of 10 units with the default step has dashes centred at 2.1 and 6.3, the
            // first from 1.0 to 3.2.
            for (float t = step * 0.5f; t < d; t += step) o.Add(Capsule(a + u * (t - len / 2), a + u * (t + len / 2), 0.5f));
        }
        return o;
    }

    /// <summary>
    /// The glove is laid out around its own origin at the middle of the wrist, with the fingers
    /// towards negative y. Each outline must pass through X or XL to reach its place in the
    /// picture.
    /// </summary>
    private static void Glove(Kit k, GloveSpec g, Vector2 at, float ang, bool mirror, float scale)
    {
        // Mirroring comes first, then scaling and turning, then the move to the glove's position,
        // so the angle applies to the glove already mirrored. Unturned at full scale and placed at
        // (100, 100), the point (10, -5) lands on (90, 95) when mirrored.
        Vector2[] X(Vector2[] p)
        {
            var o = new Vector2[p.Length];
            float c = MathF.Cos(ang) * scale, s = MathF.Sin(ang) * scale;
            for (int i = 0; i < p.Length; i++)
            {
                float x = mirror ? -p[i].X : p[i].X, y = p[i].Y;
                o[i] = at + new Vector2(x * c - y * s, x * s + y * c);
            }
            return o;
        }
        List<Vector2[]> XL(List<Vector2[]> l) => l.Select(X).ToList();
        float w = g.Width, hw = w / 2, palm = g.Palm;
        // thumb
        var thumb = Capsule(V(-hw + 6, -palm * 0.35f), V(-hw - 20, -palm * 0.9f), 9.5f);
        // fingers
        var fingers = new List<Vector2[]>();
        var tips = new List<Vector2[]>();
        // The four fingers share the hand's width less 4 units on each side. A width of 58 gives
        // 12.5 per finger, with centres at -18.75, -6.25, 6.25 and 18.75.
        float gap = (w - 8) / 4f;
        for (int i = 0; i < 4; i++)
        {
            // The spread runs from about -0.1 to 0.1 radians, so the fingers fan out evenly from
            // the middle of the hand.
            float fx = -hw + 4 + gap * (i + 0.5f), spread = (i - 1.5f) * 0.07f;
            float len = g.Fingerless ? g.Fingers[i] * 0.4f : g.Fingers[i];
            var a = V(fx, -palm + 4);
            var b = a + new Vector2(MathF.Sin(spread), -MathF.Cos(spread)) * len;
            fingers.Add(Capsule(a, b, gap * 0.5f));
            if (g.Fingerless)
            {
                // Bare fingers start where the sleeve ends and run to the full length. For a
                // finger of 40 the sleeve covers the first 16, and the skin, slightly thinner,
                // goes on from there.
                var tb = a + new Vector2(MathF.Sin(spread), -MathF.Cos(spread)) * g.Fingers[i];
                tips.Add(Capsule(b, tb, gap * 0.44f));
            }
        }
        // The skin goes on before the glove's body, so the sleeve ends lie over it.
        if (g.Fingerless) k.Add(Mat.Skin, XL(tips));
        // Palm, thumb and fingers form one part. The list is kept in local coordinates because the
        // hand wraps need it again as their clip.
        var body = new List<Vector2[]> { RoundPoly([V(-hw, -4), V(hw, -4), V(hw + 2, -palm), V(-hw - 1, -palm)], 14), thumb };
        body.AddRange(fingers);
        k.Add(Mat.Paint, XL(body));
        // seams between the fingers, creases over the joints
        for (int i = 1; i < 4; i++)
        {
            float fx = -hw + 4 + gap * i;
            k.Groove(X(RR(fx - 0.6f, -palm - 8, 1.2f, 22, 0.6f)));
        }
        for (int i = 0; i < 4; i++)
        {
            // The position, spread and length repeat the formulas of the finger loop above. The
            // two must change together, or creases, holes and dots would drift off the fingers.
            float fx = -hw + 4 + gap * (i + 0.5f), spread = (i - 1.5f) * 0.07f;
            var dir = new Vector2(MathF.Sin(spread), -MathF.Cos(spread));
            var a = V(fx, -palm + 4);
            float len = g.Fingerless ? g.Fingers[i] * 0.4f : g.Fingers[i];
            foreach (float f in g.Fingerless ? new[] { 0.55f } : new[] { 0.38f, 0.7f })
            {
                var c = a + dir * len * f;
                // Swapping the components of the direction and negating one gives a line square to
                // the finger, so each crease runs across it however the finger leans.
                var side = new Vector2(-dir.Y, dir.X) * gap * 0.3f;
                k.Groove(X(Capsule(c - side, c + side, 0.55f)));
            }
            if (g.Perforated && !g.Fingerless)
                for (int j = 0; j < 3; j++) k.Groove(X(Circle(a.X + dir.X * len * (0.5f + j * 0.14f), a.Y + dir.Y * len * (0.5f + j * 0.14f), 1.3f)));
            if (g.Dots)
                for (int j = 0; j < 2; j++) k.Add(Mat.Dark, X(Circle(a.X + dir.X * len * (0.3f + j * 0.3f), a.Y + dir.Y * len * (0.3f + j * 0.3f), gap * 0.18f))).NoContour = true;
        }
        // stitching round the back of the hand and along the thumb
        if (g.Stitch)
        {
            // The dashes are made in local units and mapped afterwards, so they shrink with the
            // glove: on the smaller one a stitch of 2.2 comes out at about 1.9.
            k.Overlay(Thread, Stitching([V(-hw + 4, -8), V(-hw + 3, -palm * 0.6f), V(-hw + 8, -palm + 6), V(hw - 6, -palm + 6), V(hw - 2, -palm * 0.6f), V(hw - 3, -8)]).Select(X).ToArray());
            k.Overlay(Thread, Stitching([V(-hw + 4, -palm * 0.4f), V(-hw - 14, -palm * 0.82f)]).Select(X).ToArray());
        }
        // hand wraps: bands wound across the back and round the wrist
        if (g.Wraps)
            for (int i = 0; i < 4; i++)
            {
                // Four bands climb from the wrist to the knuckles in steps of 22 percent of the
                // palm. A palm of 60 puts them at -7.2, -20.4, -33.6 and -46.8.
                float y0 = -palm * 0.12f - i * palm * 0.22f;
                var bandPart = k.Add(Mat.PaintLight, X(RoundPoly([V(-hw - 2, y0), V(hw + 2, y0 - palm * 0.16f), V(hw + 2, y0 - palm * 0.06f), V(-hw - 2, y0 + palm * 0.1f)], 2)));
                // The bands are drawn 2 units wider than the palm on each side, and the clip trims
                // them to the outline of the hand.
                bandPart.Clip = XL(body);
                k.Groove(X(Capsule(V(-hw, y0 + palm * 0.1f), V(hw, y0 - palm * 0.06f), 0.5f)));
            }
        // knuckle armour
        if (g.Knuckles == 1) k.Add(Mat.Dark, X(RR(-hw + 4, -palm - 2, w - 8, 14, 6)));
        else if (g.Knuckles == 2)
            for (int i = 0; i < 4; i++)
            {
                float fx = -hw + 4 + gap * (i + 0.5f);
                k.Add(Mat.Dark, X(RR(fx - gap * 0.42f, -palm - 4, gap * 0.84f, 11, 4)));
                // This second row sits 55 percent of the way up each finger. An open-fingered
                // sleeve covers only 40 percent, so the plates would lie on bare skin and are left
                // out.
                if (!g.Fingerless) k.Add(Mat.PaintDark, X(RR(fx - gap * 0.36f, -palm - 4 - g.Fingers[i] * 0.55f, gap * 0.72f, 8, 3.5f)));
            }
        // back-of-hand panel
        k.Add(Mat.PaintDark, X(RoundPoly([V(-hw + 8, -palm * 0.3f), V(hw - 6, -palm * 0.3f), V(hw - 8, -palm * 0.75f), V(-hw + 10, -palm * 0.75f)], 6)));
        // cuff
        float cl = g.CuffLen;
        // Cuffs 0 and 3 share the plain shape in the last arm and differ in material and ribs.
        // Shape 2 is only 70 percent of the drawn length.
        var cuff = g.Cuff switch
        {
            1 => RoundPoly([V(-hw - 1, -8), V(hw + 1, -8), V(hw + 10, cl), V(-hw - 10, cl)], 4),
            2 => RR(-hw + 1, -8, w - 2, cl * 0.7f, 5),
            _ => RR(-hw - 1, -8, w + 2, cl, 5),
        };
        k.Add(g.Cuff == 3 ? Mat.Dark : Mat.PaintLight, X(cuff));
        // The spacing of the five ribs follows the cuff's length and is tighter on the short cuff:
        // a length of 20 gives 2.52 units there and 3.64 on cuff 3.
        if (g.Cuff == 2 || g.Cuff == 3)
            for (int i = 0; i < 5; i++) k.Groove(X(RR(-hw + 4, -4 + i * cl * 0.14f * (g.Cuff == 2 ? 0.9f : 1.3f), w - 8, 1.2f, 0.6f)));
        if (g.Stitch) k.Overlay(Thread, Stitching([V(-hw + 2, -5), V(hw - 2, -5)]).Select(X).ToArray());
        if (g.Strap)
        {
            // The strap is added after the cuff because it crosses the wrist on top of it. The
            // buckle and its groove follow, and the stitching comes last, finer and at a lower
            // alpha than on the hand.
            k.Add(Mat.Dark, X(RoundPoly([V(-hw - 4, -2), V(hw + 8, -6), V(hw + 8, 6), V(-hw - 4, 8)], 3)));
            k.Add(Mat.Steel, X(RR(hw - 6, -5, 9, 10, 2)));
            k.Groove(X(RR(hw - 4, -2.5f, 5, 5, 1.2f)));
            k.Overlay(Thread.WithA(0.5f), Stitching([V(-hw - 2, 5.5f), V(hw + 6, 2)], 3.6f, 1.8f).Select(X).ToArray());
        }
    }
}
