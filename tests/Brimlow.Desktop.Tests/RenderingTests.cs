/*
 * Checks the parts of the desktop front end that need no graphics device: alpha premultiplication,
 * the key mapping, and text measuring with the glyphs behind it. The first class works on fixed
 * values alone. The second finds a real font through FontLocator's system probe and builds a
 * FontSet and measurer from it, and its tests return early and pass when the machine has no usable
 * font. Its expectations are therefore ratios, ranges and comparisons, not exact widths.
 */
using Brimlow.Desktop.Input;
using Brimlow.Desktop.Platform;
using Brimlow.Desktop.Rendering;
using Brimlow.Engine.UI;
using EngineKey = Brimlow.Engine.UI.Key;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Tests;

public class RenderingTests
{
    [Fact]
    public void Straight_alpha_pixels_are_premultiplied_for_the_alpha_blend_state()
    {
        // Three RGBA pixels: an opaque one, which stays as it is, white at alpha 128, whose
        // channels become 255 * 128 / 255 = 128, and a fully transparent one, whose leftover
        // colour must become 0 or it would still add light when blended.
        byte[] straight = [255, 128, 0, 255, 255, 255, 255, 128, 200, 100, 50, 0];
        Assert.Equal([255, 128, 0, 255, 128, 128, 128, 128, 0, 0, 0, 0], DrawListRenderer.PremultipliedPixels(straight));
        // Red is 1 * 0.5 * 255 = 127.5 and green 0.5 * 0.5 * 255 = 63.75, so the ranges accept
        // rounding as well as truncation. Red starts at full strength, which is why it ends equal
        // to alpha.
        var c = DrawListRenderer.Premultiply(new Brimlow.Engine.UI.Color(1f, 0.5f, 0f, 0.5f));
        Assert.InRange(c.R, 127, 128);
        Assert.InRange(c.G, 63, 64);
        Assert.Equal(0, c.B);
        Assert.Equal(c.R, c.A); // white at half alpha: colour channels equal alpha
    }

    /// <summary>
    /// The number pad shares the engine's digit keys. Shift maps to None because modifiers are not
    /// reported as keys but worked out by DesktopInput.ModifiersInEvents.
    /// </summary>
    [Theory]
    [InlineData(XnaKeys.Enter, EngineKey.Enter)]
    [InlineData(XnaKeys.Back, EngineKey.Backspace)]
    [InlineData(XnaKeys.Escape, EngineKey.Escape)]
    [InlineData(XnaKeys.A, EngineKey.A)]
    [InlineData(XnaKeys.Z, EngineKey.Z)]
    [InlineData(XnaKeys.D0, EngineKey.D0)]
    [InlineData(XnaKeys.D9, EngineKey.D9)]
    [InlineData(XnaKeys.NumPad7, EngineKey.D7)]
    [InlineData(XnaKeys.F1, EngineKey.F1)]
    [InlineData(XnaKeys.F12, EngineKey.F12)]
    [InlineData(XnaKeys.PageDown, EngineKey.PageDown)]
    [InlineData(XnaKeys.LeftShift, EngineKey.None)]
    [InlineData(XnaKeys.OemTilde, EngineKey.None)]
    public void Window_keys_map_onto_the_engine_keys(XnaKeys key, EngineKey expected)
    {
        Assert.Equal(expected, DesktopInput.Map(key));
    }

    [Fact]
    public void Every_engine_key_maps_back_to_the_window_key_it_came_from()
    {
        // Walks the enum, so an engine key added without a mapping fails here. None is skipped, as
        // many window keys give it. The round trip holds only from the engine side, because two
        // window keys can share one engine key.
        foreach (var k in Enum.GetValues<EngineKey>().Where(k => k != EngineKey.None))
            Assert.Equal(k, DesktopInput.Map(DesktopInput.ToXna(k)));
    }
}

/// <summary>Measures with the real font when the machine has DejaVu Sans (CI installs it); otherwise there is nothing to measure.</summary>
public class TextMeasurerTests
{
    /// <summary>
    /// Gives null when no font is found, and the caller then returns without asserting anything.
    /// Other exceptions pass through and fail the test.
    /// </summary>
    private static FontStashTextMeasurer? Measurer()
    {
        try
        {
            var choice = FontLocator.Find(null, DataFolder.CurrentOs, new FontLocator.SystemProbe());
            return new FontStashTextMeasurer(new FontSet(choice));
        }
        catch (FontNotFoundException)
        {
            return null;
        }
    }

    [Fact]
    public void Widths_scale_with_the_size_count_trailing_spaces_and_bold_is_wider()
    {
        var m = Measurer();
        if (m == null) return;
        float w20 = m.MeasureWidth("Brimlow crates", 20, false);
        float w40 = m.MeasureWidth("Brimlow crates", 40, false);
        // A loose floor that holds for any sensible font: 14 characters in more than 80 px is
        // under 6 px each at size 20.
        Assert.True(w20 > 20 * 4, $"width {w20}");
        Assert.Equal(2 * w20, w40, 0.01f);
        Assert.True(m.MeasureWidth("word ", 20, false) > m.MeasureWidth("word", 20, false) + 2);
        Assert.True(m.MeasureWidth("Brimlow crates", 20, true) > w20);
        Assert.Equal(0f, m.MeasureWidth("", 20, false));
        // The span starts inside a longer string, so the measurer has to respect the slice and not
        // reach back to the "x".
        Assert.Equal(m.MeasureWidth("ab", 20, false), m.MeasureWidth("xab".AsSpan(1), 20, false));
        float line = m.LineHeight(20);
        Assert.InRange(line, 20f, 30f);
    }

    [Fact]
    public void Display_text_is_measured_in_its_own_face()
    {
        FontChoice choice;
        try { choice = FontLocator.FindFaces(null, DataFolder.CurrentOs, new FontLocator.SystemProbe()); }
        catch (FontNotFoundException) { return; }
        var fonts = new FontSet(choice);
        var m = new FontStashTextMeasurer(fonts);
        float body = m.MeasureWidth("OPEN CRATE", 40, TextStyle.Bold);
        float display = m.MeasureWidth("OPEN CRATE", 40, TextStyle.Bold | TextStyle.Display);
        // The display style may change the width only if a separate display file was found.
        // Without one it falls back to the bold face, and the widths must agree.
        if (fonts.HasDisplayFace) Assert.NotEqual(body, display, 0.5f);
        else Assert.Equal(body, display, 0.01f);
        // The overload that takes a bool has to mean the same as TextStyle.Bold.
        Assert.Equal(body, m.MeasureWidth("OPEN CRATE", 40, true), 0.01f);
    }

    [Theory]
    [InlineData("Съешь же ещё этих мягких французских булок, да выпей чаю")]
    [InlineData("ЁЛКА ПРОДАТЬ ЗАБРАТЬ ОТКРЫТЬ")]
    [InlineData("Größe ändern: Übermäßig schöne Jägerstraße")]
    [InlineData("ÄÖÜ ẞ GRÖSSE")]
    public void Cyrillic_and_German_letters_have_glyphs_in_both_faces(string text)
    {
        FontChoice c;
        try { c = FontLocator.FindFaces(null, DataFolder.CurrentOs, new FontLocator.SystemProbe()); }
        catch (FontNotFoundException) { return; }
        // what each face draws from, in FontSet's order: its own file, then the body, then the fallbacks
        var bodyChain = new List<string> { c.Regular };
        bodyChain.AddRange(c.Fallbacks);
        // With no display font the first two entries are the same file, which changes nothing, as
        // a glyph needs to be in only one entry of the chain. This order has to follow FontSet, or
        // the test would vouch for glyphs that are not drawn.
        var displayChain = new List<string> { c.Display ?? c.Bold ?? c.Regular, c.Bold ?? c.Regular };
        displayChain.AddRange(c.Fallbacks);
        foreach (var chain in new[] { bodyChain, displayChain })
        {
            // FromFile gives null for a file it cannot load, so such entries are dropped. ToList
            // matters: a lazy query would reopen the files for each letter, and the loop below
            // would dispose fresh objects instead of these.
            var faces = chain.Select(f => SkiaSharp.SKTypeface.FromFile(f)).Where(t => t != null).Select(t => new SkiaSharp.SKFont(t, 12, 1, 0)).ToList();
            foreach (var ch in text.Where(char.IsLetter))
                Assert.True(faces.Any(f => f.ContainsGlyph(ch)), $"'{ch}' is in none of {string.Join(", ", chain)}");
            // The typeface is reached through its font, so it is released first.
            foreach (var f in faces) { f.Typeface.Dispose(); f.Dispose(); }
        }
    }
}
