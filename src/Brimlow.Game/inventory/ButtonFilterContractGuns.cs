using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>A tier filter button of the contracts page; none shows every tier.</summary>
public sealed class ButtonFilterContractGuns : Behaviour
{
    private LiveList<ButtonFilterContractGuns>? _enabled;

    public Rarity? targetRarity;
    public UISelectable? look;
    public Button? button;
    public InventoryContracts? contracts;

    /// <summary>The tier buttons of <paramref name="host"/>'s game that are enabled now.</summary>
    public static IReadOnlyList<ButtonFilterContractGuns> EnabledIn(EngineHost host) => host.Game.Live<ButtonFilterContractGuns>();

    protected override void Awake()
    {
        if (button != null) button.OnClick += FilterByTargetRarity;
    }

    protected override void OnEnable()
    {
        var enabled = _enabled ??= Host.Game.Live<ButtonFilterContractGuns>();
        if (!enabled.Contains(this)) enabled.Add(this);
    }

    protected override void OnDisable() => _enabled?.Remove(this);

    public void FilterByTargetRarity()
    {
        ActivateButtonByRarity(targetRarity);
        (contracts ?? InventoryContracts.instance)?.TellRarityChanged(targetRarity);
    }

    /// <summary>Selects every enabled button whose tier matches (both none, or equal names); deselects the rest.</summary>
    public static void ActivateButtonByRarity(Rarity? rarity)
    {
        if (GameRuntime.Host is not { } host) return;
        foreach (var b in host.Game.Live<ButtonFilterContractGuns>().ToArray())
        {
            bool match = b.targetRarity == null ? rarity == null : rarity != null && b.targetRarity.name == rarity.name;
            b.look?.SetSelected(match);
        }
    }

    public static void SelectByRarity(Rarity? rarity) => ActivateButtonByRarity(rarity);
}
