/*
 * Builds two value plates at the top right, one for money and one for fastspins, and wires their
 * reactions once, at scene construction. ValuePlate makes the shared layout and returns the plate
 * with its label; Build hands the labels to the components that use them and fills their reaction
 * lists. After that nothing here is called directly: the lambdas hold the plates, labels and sound
 * spawner, and run when a component invokes its list.
 */
using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Progression;

/// <summary>The money and fastspins plates of the top panel and their reactions to earning, spending and falling short.</summary>
internal static class CurrencyPlatesView
{
    public static void Build(Node top, SoundSpawner sounds)
    {
        // Offsets run from the panel's top-right corner. The plates are 72 tall and start 34 and
        // 112 down, so the first ends at 106 and leaves a gap of 6.
        var (moneyPlate, moneyLabel) = ValuePlate(top, "Money", "money", UiTheme.MoneyGreen, new Vector2(-40, -34));
        var (spinsPlate, spinsLabel) = ValuePlate(top, "FastSpins", "fastspin", UiTheme.FastspinsBlue, new Vector2(-40, -112));

        var money = moneyPlate.AddComponent<TopPanelMoneyUI>();
        money.textMoney = moneyLabel;
        money.textCurrency = UiKit.AddLabel(UiKit.Place(moneyPlate, "Currency", new Vector2(0f, 0.5f), new Vector2(76, 0), new Vector2(40, 60), new Vector2(0f, 0.5f)),
            "$", 40, Color.FromHex(UiTheme.MoneyGreen), bold: true);
        // Motion and sound are separate entries because ReactionList catches exceptions per
        // action: a failing pulse still lets the coin play.
        money.OnMoneyEarned.Add(() => Pulse(moneyPlate));
        money.OnMoneyEarned.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Coin));
        money.OnMoneySpent.Add(() => Pulse(moneyPlate, 0.94f));
        money.OnMoneySpent.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Spend));

        var spins = spinsPlate.AddComponent<FastSpinsUI>();
        spins.textFastspins = spinsLabel;
        spins.OnFastspinsEarned.Add(() => Pulse(spinsPlate));
        spins.OnFastspinsEarned.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Coin));
        spins.OnFastspinsSpent.Add(() => Pulse(spinsPlate, 0.94f));

        // The need reactions below restart this clip by its id, so it has to be registered on each
        // plate.
        AnimationClips.AddTo(moneyPlate, AnimationClips.Punch);
        AnimationClips.AddTo(spinsPlate, AnimationClips.Punch);
        // This listener hooks the player record only once storage is ready, so reactions added
        // here are in place before it can fire.
        var needMoney = moneyPlate.AddComponent<NeedMoneyEvent>();
        needMoney.OnNeed.Add(() => AnimationPlayer.On(moneyPlate).Restart(AnimationClips.Punch));
        needMoney.OnNeed.Add(() => FlashRed(moneyPlate, moneyLabel));
        needMoney.OnNeed.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Error));
        var needSpins = spinsPlate.AddComponent<NeedFastspinsEvent>();
        needSpins.OnNeed.Add(() => AnimationPlayer.On(spinsPlate).Restart(AnimationClips.Punch));
        needSpins.OnNeed.Add(() => FlashRed(spinsPlate, spinsLabel));
        needSpins.OnNeed.Add(() => sounds.PlaySoundWithCustomClip(GameSounds.Error));
        moneyPlate.AddComponent<IncomeMoneyEvent>();
        spinsPlate.AddComponent<IncomeFastSpinsEvent>();
    }

    private static (Node Plate, Label Value) ValuePlate(Node top, string name, string icon, string colorHex, Vector2 pos)
    {
        var plate = UiKit.Place(top, name, new Vector2(1f, 1f), pos, new Vector2(360, 72), new Vector2(1f, 1f));
        UiKit.AddImage(plate, UiSprites.Panel(30, UiTheme.PlateFill, "#2F3D63", 2));
        var iconNode = UiKit.Place(plate, "Icon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(56, 56), new Vector2(0f, 0.5f));
        UiKit.AddImage(iconNode, UiSprites.Icon(icon, 64), Color.FromHex(colorHex));
        // 216 wide: from the right edge to just past the money plate's "$" (76..116)
        var label = UiKit.AddLabel(UiKit.Place(plate, "Value", new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(216, 64), new Vector2(1f, 0.5f)),
            "0", 42, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
        label.RichText = true;
        // Long balances (plain digits at every amount): one line, smaller, never wrapped.
        label.Wrap = false;
        // With wrapping off, the size range does the fitting: text shrinks from 42 down to 20 to
        // stay within the 216 width.
        label.AutoSize = true;
        label.MinFontSize = 20;
        label.MaxFontSize = 42;
        return (plate, label);
    }

    /// <summary>
    /// A peak above 1 swells the plate and one below 1, such as the 0.94 for spending, dips it;
    /// both settle at normal scale.
    /// </summary>
    private static void Pulse(Node n, float peak = 1.1f) =>
        n.TweenScale(Vector2.One, 0.25f, new Vector2(peak)).SetEase(Ease.OutQuad);

    /// <summary>
    /// The short-of hint: the plate's number turns red and fades back. The plate itself is nearly black, so tinting it
    /// would only darken it; the light number shows the red.
    /// </summary>
    private static void FlashRed(Node plate, Label value)
    {
        // The tint ends at white, which leaves the label's own colour. InQuad holds the red early:
        // halfway, at 0.4 s, green and blue have only risen from 0.3 to about 0.48.
        new Tween(plate, value, TweenProperty.Color, new Vector4(1f, 0.3f, 0.3f, 1f), Vector4.One, 0.8f,
            v => value.TintColor = new Color(v.X, v.Y, v.Z, v.W)).SetEase(Ease.InQuad).Restart();
    }
}
