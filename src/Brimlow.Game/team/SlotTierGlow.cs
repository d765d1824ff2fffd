/*
 * Compares the glow with the grade image on every Update, so a tier change needs no event; nothing
 * happens until Bind has supplied both images.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>Tints a slot's glow with its item's tier colour.</summary>
public sealed class SlotTierGlow : Behaviour
{
    private Image? _grade;
    private Image? _glow;

    public void Bind(Image grade, Image glow)
    {
        _grade = grade;
        _glow = glow;
    }

    protected override void Update()
    {
        if (_grade == null || _glow == null) return;
        var c = _grade.Color;
        // Takes only red, green and blue from the grade; the glow's alpha stays at 0.22.
        var want = new Color(c.R, c.G, c.B, 0.22f);
        if (_glow.Color != want) _glow.Color = want;
    }
}
