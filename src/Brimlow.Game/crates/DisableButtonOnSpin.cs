using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Crates;

/// <summary>Disables its button (and greys its icon) while the crate spinner spins, and while the stopped spinner
/// still holds the screen under the drop popup (the button comes back with the page, not under the popup).</summary>
public sealed class DisableButtonOnSpin : Behaviour
{
    public Color innerIconActiveColor = Color.White;
    public Color innerIconDisabledColor = Color.Gray;
    public Button? button;
    /// <summary>Set for a button with a second graphic tinted with it (an icon beside its caption).</summary>
    public bool tintsIcon;
    [WireWhen(nameof(tintsIcon))] public Graphic? innerIcon;
    public DropSpinner? spinner;

    protected override void Start()
    {
        var s = spinner ?? CratePreviewDescPanel.instance?.dropSpinner;
        if (s == null) return;
        s.OnSpinInitiationStarted += () => Apply(false);
        s.OnSpinFinished += () =>
        {
            if (!s.HoldsScreen) Apply(true);
        };
        s.OnScreenReleased += () => Apply(true);
    }

    private void Apply(bool interactable)
    {
        if (button != null) button.Interactable = interactable;
        if (innerIcon != null) innerIcon.Color = interactable ? innerIconActiveColor : innerIconDisabledColor;
    }
}
