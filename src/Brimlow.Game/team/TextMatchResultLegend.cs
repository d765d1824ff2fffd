/*
 * Writes one income reason as a coloured line, places it and plays its floating animation. The
 * caller uses Init for the text, SetPos for the place and Appear to start; when the animation
 * ends, DespawnSelf hands the line back.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Team;

/// <summary>One floating reason line: "REASON: + $amount" in the bonus colour.</summary>
public sealed class TextMatchResultLegend : Behaviour
{
    /// <summary>The line's animation: it pops in, drifts up and fades.</summary>
    public const string MOVING_ANIMATION = "MatchLegendMoving";

    public Color colorBonus = new(1f, 0.922f, 0.016f, 1f);
    public Label? text;
    internal Action<TextMatchResultLegend>? release;

    public string Text => text?.Text ?? "";

    /// <summary>
    /// Only the translated reason is upper-cased; the markup and the amount are joined on
    /// afterwards and keep their case.
    /// </summary>
    public static string Compose(LastMatch.Types.IncomeReason reason, Color colorBonus) =>
        Translations.Translate("IncomeReason/" + reason.Reason).ToUpperInvariant() + ": <b><color=#" + StringExt.HexRgb(colorBonus) + ">+ "
        + reason.Income.FormatCurrency(true, true) + "</color></b>";

    public void Init(LastMatch.Types.IncomeReason reason)
    {
        if (text != null) text.Text = Compose(reason, colorBonus);
    }

    public void SetPos(Vector2 position)
    {
        Node.AnchoredPosition = position;
        Node.LocalPosition = Vector2.Zero;
    }

    public void Appear() => AnimationPlayer.On(Node).Get(MOVING_ANIMATION)?.Restart(DespawnSelf);

    public void DespawnSelf()
    {
        // With a release callback its owner decides what becomes of the line; without one the node
        // is just switched off.
        if (release != null) release(this);
        else Node.SetActive(false);
    }
}
