using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Inventory;

/// <summary>Trades the placed items; interactable exactly when the table is full.</summary>
public sealed class ButtonMixContract : Behaviour
{
    /// <summary>Raised after a trade, before the table is cleared and the quests hear of it (the scene shows the
    /// result popup here).</summary>
    public event Action? OnGunsMorphed;

    public Button? buttonMix;
    public List<Image> innerIcons = new();
    public Color innerIconActiveColor = Color.White;
    public Color innerIconDisabledColor = Color.Gray;
    public InventoryContracts? contracts;

    private InventoryContracts? Page => contracts ?? InventoryContracts.instance;

    protected override void Awake()
    {
        if (buttonMix != null) buttonMix.OnClick += Mix;
        var page = Page;
        if (page != null) page.OnMixSetChanged += Redraw;
        Redraw();
    }

    public void Mix()
    {
        var page = Page;
        if (page == null) return;
        if (page.Mix(() => OnGunsMorphed?.Invoke())) return;
        // refused (logged): the button shakes so the press is not lost on the player
        if (Node.Host == null) return;
        var player = AnimationPlayer.On(Node);
        if (!player.Has(AnimationClips.Punch)) AnimationClips.AddTo(Node, AnimationClips.Punch);
        player.Restart(AnimationClips.Punch);
    }

    public void Redraw()
    {
        var page = Page;
        bool ready = page != null && page.itemsForMix.Count == page.amountToMix;
        if (buttonMix != null) buttonMix.Interactable = ready;
        foreach (var icon in innerIcons) icon.Color = ready ? innerIconActiveColor : innerIconDisabledColor;
    }
}
