using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>What a prompt says the key or pad button does.</summary>
public enum PromptAction { Confirm, Back, PreviousPage, NextPage }

/// <summary>
/// A small key cap on a control that names the key (Enter, Esc, Q, E) or pad button (A, B, LB, RB) pressing it, for
/// the device the player used last; hidden while the pointer is in use, so the pointer's screen stays as it was.
/// </summary>
public sealed class KeyPrompt : DeviceFollower
{
    public PromptAction action;
    public Node? cap;
    public Label? text;


    /// <summary>The cap's text for an action on a device, or null where the device shows no prompt.</summary>
    public static string? CapText(PromptAction action, InputDevice device) => device switch
    {
        InputDevice.Keyboard => action switch
        {
            PromptAction.Confirm => "Enter",
            PromptAction.Back => "Esc",
            PromptAction.PreviousPage => "Q",
            _ => "E",
        },
        InputDevice.Gamepad => action switch
        {
            PromptAction.Confirm => "A",
            PromptAction.Back => "B",
            PromptAction.PreviousPage => "LB",
            _ => "RB",
        },
        _ => null,
    };

    protected override void Show(InputDevice device)
    {
        var t = CapText(action, device);
        cap?.SetActive(t != null);
        if (t != null && text != null) text.Text = t;
    }

    /// <summary>
    /// Adds a cap to a control, in its corner (<paramref name="corner"/>: (1, 1) top right, (0, 1) top left), half
    /// outside it so it covers none of the control's own text, or just inside the corner (<paramref name="inside"/>)
    /// where the control sits against a clipping edge.
    /// </summary>
    public static KeyPrompt AddTo(Node control, PromptAction action, Vector2? corner = null, float height = 46f, bool inside = false)
    {
        var c = corner ?? new Vector2(1f, 1f);
        var holder = control.CreateChild(nameof(KeyPrompt));
        var inset = inside ? new Vector2(c.X > 0.5f ? -6 : 6, c.Y > 0.5f ? -6 : 6) : Vector2.Zero;
        holder.SetRect(c, c, inset, new Vector2(height * 2.2f, height), new Vector2(c.X, inside ? c.Y : 0.5f));
        UiKit.AddImage(holder, UiSprites.Panel(14, UiTheme.PlateFill, "#EEF2FF", 2));
        var label = UiKit.AddLabel(UiKit.Stretch(holder, "Text", 6, 0, 6, 0), "", height * 0.62f, UiTheme.Text, bold: true);
        var prompt = control.AddComponent<KeyPrompt>();
        prompt.action = action;
        prompt.cap = holder;
        prompt.text = label;
        holder.SetActive(false);
        return prompt;
    }
}
