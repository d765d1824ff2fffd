using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI.Settings;

/// <summary>The on/off switch of a settings row (sound, vibration) and the row's icon that follows it.</summary>
internal static class SettingsSwitchView
{
    private static readonly Color SwitchKnobOff = Color.FromHex("#A9B4D6");

    /// <summary>
    /// The switcher of a settings row: the switch in the row's value area, and the row's icon following the state
    /// (the named icons for on and off). The caller binds the row's click.
    /// </summary>
    public static T Build<T>(SettingsRowParts row, string iconOn, string iconOff) where T : ButtonSettingsSwitcher, new()
    {
        var switcher = row.Node.AddComponent<T>();
        AddSwitchGraphic(row.Value, switcher);
        switcher.stateImage = row.Icon;
        switcher.spriteEnabled = UiSprites.Icon(iconOn, 96);
        switcher.spriteDisabled = UiSprites.Icon(iconOff, 96);
        return switcher;
    }

    /// <summary>
    /// A switch drawn in two states, one of which the switcher shows: on is a green track with the knob at the
    /// right and a check in it; off is a dark track with a grey knob at the left.
    /// </summary>
    private static void AddSwitchGraphic(Node value, ButtonSettingsSwitcher switcher)
    {
        var sw = UiKit.Place(value, "Switch", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(170, 92), new Vector2(1f, 0.5f));

        var on = UiKit.Stretch(sw, "On");
        UiKit.AddImage(on, UiSprites.Panel(44, "#35C46B", "#5EE28F", 3));
        var knobOn = UiKit.Place(on, "Knob", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(72, 72), new Vector2(1f, 0.5f));
        UiKit.AddImage(knobOn, UiSprites.Circle(UiTheme.White));
        UiKit.AddImage(UiKit.Place(knobOn, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Icon("check", 64), Color.FromHex("#2A9E58"));

        var off = UiKit.Stretch(sw, "Off");
        UiKit.AddImage(off, UiSprites.Panel(44, "#1A2138", "#3A4A78", 3));
        var knobOff = UiKit.Place(off, "Knob", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(72, 72), new Vector2(0f, 0.5f));
        UiKit.AddImage(knobOff, UiSprites.Circle(UiTheme.White), SwitchKnobOff);

        // the scene state until the records are loaded: on, as in a new game
        off.SetActive(false);
        switcher.iconEnabled = on;
        switcher.iconDisabled = off;
    }
}
