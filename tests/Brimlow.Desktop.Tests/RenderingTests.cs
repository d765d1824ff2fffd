using Brimlow.Desktop.Input;
using Brimlow.Desktop.Platform;
using Brimlow.Desktop.Rendering;
using EngineKey = Brimlow.Engine.UI.Key;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Tests;

public class RenderingTests
{
    [Fact]
    public void Straight_alpha_pixels_are_premultiplied_for_the_alpha_blend_state()
    {
        byte[] straight = [255, 128, 0, 255, 255, 255, 255, 128, 200, 100, 50, 0];
        Assert.Equal([255, 128, 0, 255, 128, 128, 128, 128, 0, 0, 0, 0], DrawListRenderer.PremultipliedPixels(straight));
        var c = DrawListRenderer.Premultiply(new Brimlow.Engine.UI.Color(1f, 0.5f, 0f, 0.5f));
        Assert.InRange(c.R, 127, 128);
        Assert.InRange(c.G, 63, 64);
        Assert.Equal(0, c.B);
        Assert.Equal(c.R, c.A); // white at half alpha: colour channels equal alpha
    }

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
        foreach (var k in Enum.GetValues<EngineKey>().Where(k => k != EngineKey.None))
            Assert.Equal(k, DesktopInput.Map(DesktopInput.ToXna(k)));
    }
}

/// <summary>Measures with the real font when the machine has DejaVu Sans (CI installs it); otherwise there is nothing to measure.</summary>
public class TextMeasurerTests
{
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
        Assert.True(w20 > 20 * 4, $"width {w20}");
        Assert.Equal(2 * w20, w40, 0.01f);
        Assert.True(m.MeasureWidth("word ", 20, false) > m.MeasureWidth("word", 20, false) + 2);
        Assert.True(m.MeasureWidth("Brimlow crates", 20, true) > w20);
        Assert.Equal(0f, m.MeasureWidth("", 20, false));
        Assert.Equal(m.MeasureWidth("ab", 20, false), m.MeasureWidth("xab".AsSpan(1), 20, false));
        float line = m.LineHeight(20);
        Assert.InRange(line, 20f, 30f);
    }
}
