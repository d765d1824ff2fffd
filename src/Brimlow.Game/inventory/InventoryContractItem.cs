using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The view of one contract cell: item picture, price, tier frame; half transparent when it cannot be placed.</summary>
public sealed class InventoryContractItem : Behaviour
{
    public GunAva? gunAva;
    public CanvasGroup? group;
    /// <summary>Set for the compact cells of the mix table, which show no price line.</summary>
    public bool compact;
    [WireWhen(nameof(compact), false)] public Label? textPrice;
    public Image? frame;
    public Button? button;
    /// <summary>Set by the contracts view when it fills the cell.</summary>
    [Optional] public InventoryContracts? owner;
    public VibroFeedback? haptic;

    /// <summary>
    /// Null while unbound. InventoryContracts.BindView adds a view to its loaded list only when
    /// this is null, so binding again without Unbind makes no duplicate entry.
    /// </summary>
    public ContractCell? Cell { get; private set; }
    public InventoryItem? inventoryItem => Cell?.Item;

    private bool _interactable = true;

    public bool IsInteractable => _interactable;

    protected override void Awake()
    {
        if (button != null) button.OnClick += HandlePress;
    }

    public void Bind(ContractCell cell)
    {
        Cell = cell;
        gunAva?.Init(cell.Proto, cell.Item.Grade);
        var tier = cell.Proto.rarity?.color ?? Color.White;
        if (frame != null) frame.Color = tier;
        if (textPrice != null) textPrice.Text = cell.Price.FormatCurrency(true, true);
        SetInteractable(cell.Interactable);
    }

    public void Unbind() => Cell = null;

    public void SetInteractable(bool interactable)
    {
        _interactable = interactable;
        if (group != null) group.Alpha = interactable ? 1f : 0.5f;
    }

    public void HandlePress()
    {
        var page = owner ?? InventoryContracts.instance;
        if (Cell == null || page == null) return;
        // An accepted press re-places the page's cells before this call returns, so Cell may have
        // changed by then.
        if (page.HandlePress(Cell))
        {
            haptic?.Vibrate(Brimlow.Engine.Audio.HapticKind.Selection);
        }
        else if (Node.Host != null)
        {
            haptic?.Vibrate(Brimlow.Engine.Audio.HapticKind.Failure);
            var player = AnimationPlayer.On(Node);
            if (!player.Has(AnimationClips.Punch)) AnimationClips.AddTo(Node, AnimationClips.Punch);
            player.Restart(AnimationClips.Punch);
        }
    }
}
