/*
 * Paints a small top-down map picture whose content is fixed by a hash of the name, which seeds
 * one random generator, while the palette only sets colours. Map works in a 384 by 216 design
 * space and paints back to front: ground, water, then either the compound or roads, shadows,
 * roofs, docks and trees, with the vignette last. Compound and Docks take the generator by
 * reference, so their draws continue the same sequence. Adding, removing or reordering a draw
 * therefore changes whatever is drawn later for existing names. The water mask is built early
 * because roads, roofs, shadows and trees are cut against it.
 */
using static Brimlow.Art.Geo;

namespace Brimlow.Art;

/// <summary>A stylised top-down map scene: ground, water, roads, buildings with shadows, trees; from the name and a palette.</summary>
public static class MapArt
{
    public static Picture Map(string name, IReadOnlyList<string> paletteHex, int width = 384, int height = 216)
    {
        // Zero or negative sizes become 1 pixel. The size changes only the resolution, since
        // shapes are placed in design units and cv.S converts lengths to pixels.
        width = Math.Max(1, width); height = Math.Max(1, height);
        // Stays open until the method returns, so both ToPicture calls run before it is disposed.
        using var pool = BufferPool.Enter();
        var pal = new List<ColorF>();
        // An entry that cannot be parsed becomes mid grey but keeps its slot, so the colours after
        // it do not shift to another role. A null list counts as empty.
        foreach (var h in paletteHex ?? []) pal.Add(ColorF.From(Rgba32.ParseOr(h, new Rgba32(128, 128, 128, 255))));
        // Missing slots are filled by position: a palette of two colours keeps its ground and
        // building and takes road, water and foliage from indexes 2 to 4. Entries past the fifth
        // are ignored.
        string[] defaults = ["#C8B58A", "#8E7B62", "#4A4A50", "#3A78B0", "#5C8A3A"];
        while (pal.Count < 5) pal.Add(ColorF.Hex(defaults[pal.Count]));
        var (ground, building, road, water, foliage) = (pal[0], pal[1], pal[2], pal[3], pal[4]);
        // A null name gives the same map as an empty one. The palette is left out of the hash, so
        // recolouring keeps the layout.
        uint seed = StableHash.Fnv1a("map:" + (name ?? ""));
        var r = new Rng(seed);
        var cv = new Canvas(width, height, 384, 216);
        // layout: 0 city blocks, 1 walled desert compound, 2 docks on a coast
        int layout = r.Int(3);
        // ground with soft patches (wind ripples for the compound)
        cv.Fill(cv.Mask(Rect(-1, -1, 386, 218)), (x, y) =>
        {
            float n = Noise.Fbm(x * 0.02f, y * 0.02f, seed, 4);
            float g = Noise.Hash((int)x, (int)y, seed) * 0.04f;
            // The sine is mapped to 0..1 and cubed, which narrows the crests: a midpoint of 0.5
            // adds only 0.015 against 0.12 at the peak.
            float ripple = layout == 1 ? MathF.Pow(MathF.Sin(x * 0.12f + y * 0.05f + n * 9f) * 0.5f + 0.5f, 3) * 0.12f : 0;
            return ground.Shade((n - 0.5f) * 0.3f + g - 0.02f + ripple);
        });
        // water: coast, river or lake
        int waterKind = layout == 2 ? 0 : layout == 1 ? (r.Chance(0.3f) ? 2 : 3) : r.Int(4);
        // Starts empty and stays so for kind 3, which means no water. The later Subtract calls
        // then have nothing to remove.
        var waterMask = new Mask(width, height);
        if (waterKind == 0)
        {
            var pts = new List<System.Numerics.Vector2>();
            float baseY = r.Range(150, 180);
            // Twenty-five points 16 units apart span the full width, 0 to 384. The two points at y
            // = 220 then close the shape below the bottom edge, so no shoreline shows there.
            for (int i = 0; i <= 24; i++) pts.Add(V(i * 16, baseY + MathF.Sin(i * 0.7f + r.Next()) * 8));
            pts.Add(V(384, 220)); pts.Add(V(0, 220));
            waterMask = cv.Mask([.. pts]);
        }
        else if (waterKind == 1)
        {
            var pts = new List<System.Numerics.Vector2>();
            float x0 = r.Range(60, 320), amp = r.Range(20, 50), ph = r.Next() * 6;
            // Runs from y = -10 to 228, beyond both edges, so the ends of the river are out of
            // view.
            for (int i = 0; i <= 14; i++) pts.Add(V(x0 + MathF.Sin(i * 0.5f + ph) * amp, i * 17 - 10));
            waterMask = cv.Mask(Stroke(pts, r.Range(22, 34)));
        }
        else if (waterKind == 2) waterMask = cv.Mask(RoundPoly(Regular(r.Range(80, 300), r.Range(60, 160), r.Range(30, 48), 7, r.Next()), 18));
        if (!waterMask.Empty)
        {
            // The widened mask is painted first and the water covers its middle, leaving a 4-unit
            // bank around the edge.
            cv.Fill(waterMask.Dilate(4 * cv.S), ground.Shade(0.25f));
            cv.FillLit(waterMask, (x, y) =>
            {
                // w lies in 0..1 and its eighth power keeps only the crests: 0.5 gives about
                // 0.004, so most of the surface stays plain water.
                float w = MathF.Sin(x * 0.15f + Noise.Value(x * 0.03f, y * 0.08f, seed) * 6) * 0.5f + 0.5f;
                return ColorF.Lerp(water, water.Shade(0.35f), MathF.Pow(w, 8) * 0.6f);
            }, new Light(4, -0.4f, 0, 0));
        }
        if (layout == 1)
        {
            Compound(cv, ref r, seed, waterMask, ground, building, road, foliage);
            Vignette(cv);
            return cv.ToPicture();
        }
        // roads
        var roads = new List<System.Numerics.Vector2[]>();
        int nv = r.Int(2, 4), nh = r.Int(1, 3);
        var vx = new List<float>(); var hy = new List<float>();
        // Roads are evenly spaced and then nudged. With three, the centres are 96, 192 and 288,
        // and a nudge of at most 20 cannot swap them; the block loops below need this rising
        // order.
        for (int i = 0; i < nv; i++) vx.Add(384f * (i + 1) / (nv + 1) + r.Range(-20, 20));
        for (int i = 0; i < nh; i++) hy.Add(216f * (i + 1) / (nh + 1) + r.Range(-14, 14));
        foreach (var x in vx) roads.Add(Rect(x - 7, -2, 14, 220));
        foreach (var y in hy) roads.Add(Rect(-2, y - 7, 388, 14));
        var roadMask = cv.Mask(roads);
        // Cut before the edge, surface and dashes are derived from the mask, so the road breaks at
        // water in each of those layers.
        roadMask.Subtract(waterMask);
        cv.Fill(roadMask.Dilate(1.5f * cv.S), road.Shade(-0.3f));
        cv.Fill(roadMask, (x, y) => road.Shade((Noise.Hash((int)x, (int)y, seed ^ 3) - 0.5f) * 0.08f));
        var dashes = new List<System.Numerics.Vector2[]>();
        foreach (var x in vx) for (float y = 0; y < 216; y += 14) dashes.Add(Rect(x - 0.8f, y, 1.6f, 7));
        foreach (var y in hy) for (float x = 0; x < 384; x += 14) dashes.Add(Rect(x, y - 0.8f, 7, 1.6f));
        // Dashes are laid across the whole map, 7 units on and 7 off, and clipped here so that
        // none remain on water.
        var dm = cv.Mask(dashes); dm.Intersect(roadMask);
        cv.Fill(dm, new ColorF(1, 0.95f, 0.75f, 0.8f));
        // blocks of buildings between the roads
        var xs = new List<float> { -10 }; xs.AddRange(vx); xs.Add(394);
        // The outer values act as roads just off the map. With the 12-unit inset below, the first
        // block starts at 2 and the last ends at 214.
        var ys = new List<float> { -10 }; ys.AddRange(hy); ys.Add(226);
        // Shapes are collected first and painted after the loops, so a shadow never falls on top
        // of a neighbouring roof.
        var shadowPolys = new List<System.Numerics.Vector2[]>();
        var roofs = new List<(System.Numerics.Vector2[] poly, ColorF col)>();
        var trees = new List<System.Numerics.Vector2[]>();
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < ys.Count; j++)
            {
                // The inset of 12 is the 7-unit half width of a road plus a 5-unit margin.
                float bx0 = xs[i] + 12, bx1 = xs[i + 1] - 12, by0 = ys[j] + 12, by1 = ys[j + 1] - 12;
                float x = bx0;
                while (x < bx1 - 10)
                {
                    // The last column takes what is left: with 15 units remaining, w is 15 and the
                    // roof 11 wide. A remainder of 10 or less stays empty.
                    float w = Math.Min(r.Range(18, 44), bx1 - x);
                    float y = by0;
                    while (y < by1 - 10)
                    {
                        float h = Math.Min(r.Range(16, 36), by1 - y);
                        var centre = cv.ToPx(V(x + w / 2, y + h / 2));
                        // Only the centre of the plot is tested; roofs that partly reach the water
                        // are trimmed later. y must advance before continue, because that skips
                        // the step at the bottom of the loop.
                        if (waterMask.At((int)centre.X, (int)centre.Y) > 0.05f) { y += h; continue; }
                        if (r.Chance(0.78f))
                        {
                            // Taking 4 off each side leaves a gap between neighbouring roofs,
                            // while x and y still advance by the full plot size.
                            var poly = Rect(x, y, w - 4, h - 4);
                            float bh = r.Range(3, 12);
                            // Six corners cover the footprint plus a copy moved right and down by
                            // bh, so a taller building throws a longer shadow.
                            shadowPolys.Add(Poly(x, y, x + w - 4, y, x + w - 4 + bh, y + bh, x + w - 4 + bh, y + h - 4 + bh, x + bh, y + h - 4 + bh, x, y + h - 4));
                            var col = ColorF.Lerp(building, building.Shade(r.Chance(0.5f) ? 0.3f : -0.2f), r.Next());
                            roofs.Add((poly, col));
                        }
                        else trees.Add(Circle(x + w / 2, y + h / 2, Math.Min(w, h) * 0.35f));
                        y += h;
                    }
                    x += w;
                }
            }
        var sm = cv.Mask(shadowPolys); sm.Subtract(waterMask);
        cv.Fill(sm, new ColorF(0, 0, 0, 0.32f));
        foreach (var (poly, col) in roofs)
        {
            var m = cv.Mask(poly);
            m.Subtract(waterMask);
            // A roof that lies wholly under water has nothing left to light or outline.
            if (m.Empty) continue;
            cv.FillLit(m, (x, y) => col.Shade((Noise.Value(x * 0.2f, y * 0.2f, seed ^ 9) - 0.5f) * 0.08f), new Light(1.5f, 0.7f, 0.1f, 0));
            cv.Outline(m, 0.6f * cv.S, new ColorF(0, 0, 0, 0.25f));
        }
        // Comes after the roofs, so piers and containers cover them, and before the trees, which
        // can overlap the docks.
        if (layout == 2) Docks(cv, ref r, waterMask);
        // trees: clusters of round crowns
        for (int t = 0; t < r.Int(20, 40); t++) trees.Add(Circle(r.Range(0, 384), r.Range(0, 216), r.Range(3, 7)));
        var tm = cv.Mask(trees);
        tm.Subtract(roadMask); tm.Subtract(waterMask);
        cv.Fill(tm.Offset((int)(2 * cv.S), (int)(3 * cv.S)), new ColorF(0, 0, 0, 0.3f));
        cv.FillLit(tm, (x, y) => foliage.Shade((Noise.Value(x * 0.3f, y * 0.3f, seed ^ 5) - 0.5f) * 0.25f), new Light(2.5f, 0.8f, 0, 0));
        Vignette(cv);
        return cv.ToPicture();
    }

    private static void Vignette(Canvas cv)
    {
        cv.Fill(cv.Mask(Rect(0, 0, 384, 216)), (x, y) =>
        {
            // Both offsets run from -1 to 1. The centre gives a negative value clamped to 0, the
            // middle of an edge gives 0.14, and a corner gives 0.49, capped at 0.45.
            float dx = (x - 192) / 192, dy = (y - 108) / 108;
            return new ColorF(0, 0, 0, Math.Clamp((dx * dx + dy * dy - 0.6f) * 0.35f, 0, 0.45f));
        });
    }

    private static readonly string[] ContainerColours = ["#B8432F", "#2F6DB8", "#3E8E4A", "#D9902B", "#7A7F88", "#8A3FA0"];

    /// <summary>Piers reaching into the water and stacks of shipping containers along the shore.</summary>
    private static void Docks(Canvas cv, ref Rng r, Mask water)
    {
        // Scans down the middle column, x = 192, in steps of 2 for the first water. That single
        // height places all piers and containers; if no water is found it stays at the bottom
        // edge.
        float shore = 216;
        for (float y = 120; y < 216; y += 2)
            if (water.At((int)cv.ToPx(V(192, y)).X, (int)cv.ToPx(V(192, y)).Y) > 0.5f) { shore = y; break; }
        var wood = ColorF.Hex("#8A6A48");
        int piers = r.Int(3, 6);
        for (int i = 0; i < piers; i++)
        {
            // Piers share 330 units evenly: three stand at 30, 140 and 250, each moved by up to
            // 10. They start 8 units above the shore height so they join the land.
            float x = 30 + i * (330f / piers) + r.Range(-10, 10);
            var m = cv.Mask(Rect(x, shore - 8, r.Range(10, 16), r.Range(30, 60)));
            cv.Fill(m.Offset((int)(2 * cv.S), (int)(3 * cv.S)), new ColorF(0, 0, 0, 0.3f));
            cv.FillLit(m, (px, py) => wood.Shade(((int)(py / 3) & 1) == 0 ? 0.05f : -0.08f), new Light(1.5f, 0.6f, 0, 0));
        }
        for (int row = 0; row < 2; row++)
            for (float x = 14 + r.Range(0, 20); x < 370; x += r.Range(18, 26))
            {
                // Leaves a gap in the stack; the loop step still moves x along.
                if (r.Chance(0.25f)) continue;
                // The second row sits 12 units higher. Containers are 9 tall, so 3 units separate
                // the rows.
                float y = shore - 24 - row * 12;
                var c = ColorF.Hex(ContainerColours[r.Int(ContainerColours.Length)]);
                var m = cv.Mask(Rect(x, y, 16, 9));
                cv.Fill(m.Offset((int)(2 * cv.S), (int)(2 * cv.S)), new ColorF(0, 0, 0, 0.35f));
                cv.FillLit(m, (px, py) => c.Shade(((int)(px * 0.8f) & 1) == 0 ? 0.06f : -0.06f), new Light(1.2f, 0.7f, 0, 0));
            }
    }

    /// <summary>A walled compound on sand: a winding road, scattered flat-roofed buildings with courtyards, palms.</summary>
    private static void Compound(Canvas cv, ref Rng r, uint seed, Mask water, ColorF ground, ColorF building, ColorF road, ColorF foliage)
    {
        var pts = new List<System.Numerics.Vector2>();
        float y0 = r.Range(40, 170), y1 = r.Range(40, 170);
        // Seventeen points follow a straight line from y0 to y1 with a wobble of up to 12 units,
        // starting and ending 10 units outside the map.
        for (int i = 0; i <= 16; i++) { float t = i / 16f; pts.Add(V(-10 + t * 404, y0 + (y1 - y0) * t + MathF.Sin(t * 6 + r.Next()) * 12)); }
        var roadMask = cv.Mask(Stroke(pts, 16));
        roadMask.Subtract(water);
        cv.Fill(roadMask.Dilate(2 * cv.S), ground.Shade(-0.15f));
        cv.Fill(roadMask, (x, y) => ColorF.Lerp(road, ground, 0.35f).Shade((Noise.Hash((int)x, (int)y, seed ^ 3) - 0.5f) * 0.1f));
        float wx = r.Range(60, 110), wy = r.Range(22, 40), ww = r.Range(190, 250), wh = r.Range(130, 160);
        var wallPath = new List<System.Numerics.Vector2> { V(wx, wy), V(wx + ww, wy), V(wx + ww, wy + wh), V(wx, wy + wh) };
        var wall = cv.Mask(Stroke(wallPath, 5, true));
        float gate = wx + ww * r.Range(0.3f, 0.7f);
        // Cuts a 20-unit gate through the bottom wall. This precedes the shadow, which is an
        // offset of the same mask and so shows the gap too.
        wall.Subtract(cv.Mask(Rect(gate - 10, wy + wh - 6, 20, 12)));
        cv.Fill(wall.Offset((int)(3 * cv.S), (int)(4 * cv.S)), new ColorF(0, 0, 0, 0.3f));
        cv.FillLit(wall, (_, _) => building.Shade(0.15f), new Light(1.5f, 0.7f, 0, 0));
        var roofs = new List<System.Numerics.Vector2[]>();
        var shadows = new List<System.Numerics.Vector2[]>();
        var courts = new List<System.Numerics.Vector2[]>();
        // i counts placed buildings and tries counts attempts, so a crowded compound ends with
        // fewer than nine instead of looping on.
        for (int i = 0, tries = 0; i < 9 && tries < 60; tries++)
        {
            float w = r.Range(26, 56), h = r.Range(22, 44);
            float x = r.Range(wx + 8, wx + ww - 8 - w), y = r.Range(wy + 8, wy + wh - 8 - h);
            // Keeps 6 units between buildings. It reads corner 0 as top left, 1 as top right and 2
            // as bottom right, so it depends on the corner order Rect returns.
            bool overlap = roofs.Any(p => x < p[1].X + 6 && x + w > p[0].X - 6 && y < p[2].Y + 6 && y + h > p[0].Y - 6);
            if (overlap) continue;
            roofs.Add(Rect(x, y, w, h));
            float bh = r.Range(4, 9);
            // Traces only the strips to the right and below. The closing edge runs diagonally
            // across the footprint, where the roof painted later hides it.
            shadows.Add(Poly(x + w, y, x + w + bh, y + bh, x + w + bh, y + h + bh, x + bh, y + h + bh, x, y + h));
            // Only larger roofs get a courtyard, 40% of each side and centred: a 50 by 40 roof
            // gets one of 20 by 16.
            if (w > 40 && h > 30) courts.Add(Rect(x + w * 0.3f, y + h * 0.3f, w * 0.4f, h * 0.4f));
            i++;
        }
        var sm = cv.Mask(shadows); sm.Subtract(water);
        cv.Fill(sm, new ColorF(0, 0, 0, 0.3f));
        foreach (var p in roofs)
        {
            var m = cv.Mask(p); m.Subtract(water);
            var col = building.Shade(r.Range(-0.15f, 0.25f));
            cv.FillLit(m, (x, y) => col.Shade((Noise.Value(x * 0.2f, y * 0.2f, seed ^ 9) - 0.5f) * 0.08f), new Light(1.5f, 0.7f, 0.1f, 0));
            cv.Outline(m, 0.6f * cv.S, new ColorF(0, 0, 0, 0.25f));
        }
        cv.FillLit(cv.Mask(courts), (_, _) => ground.Shade(-0.05f), new Light(1.5f, -0.6f, 0, 0));
        var palms = new List<System.Numerics.Vector2[]>();
        for (int i = 0; i < r.Int(10, 22); i++)
        {
            float x = r.Range(0, 384), y = r.Range(0, 216), s = r.Range(4, 7);
            palms.Add(RoundPoly(Star(x, y, s, s * 0.35f, 6, r.Next() * 3), 0.8f));
        }
        // Palms are kept off road and water but not off buildings, and being painted last they can
        // overhang roofs and walls.
        var pm = cv.Mask(palms); pm.Subtract(roadMask); pm.Subtract(water);
        cv.Fill(pm.Offset((int)(3 * cv.S), (int)(4 * cv.S)), new ColorF(0, 0, 0, 0.3f));
        cv.FillLit(pm, (_, _) => foliage, new Light(2f, 0.8f, 0, 0));
    }
}
