/*
 * Binds one reusable shop cell to a crate and keeps its picture, texts, lock and outline in step
 * with it. Init fills the cell and subscribes it to the crate's selection event, and Unbind ends
 * that subscription. While enabled, the cell also sits in a live list of its kind and redraws its
 * lock when the player's level changes. A button press and the crate's event both lead to
 * SelectPress, which moves the outline through that list and then tells the shop page.
 */
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>One crate cell of the shop grid.</summary>
public sealed class ItemCrateUI : UISelectable
{
    private LiveList<ItemCrateUI>? _loaded;

    public Image? crateIcon;
    public Label? crateName;
    public Label? priceLabel;
    public Node? lockPanel;
    public Image? unlockRankIcon;
    public Label? unlockMessage;
    public Image? background;
    public Node? outline;
    public Color spriteCaseCommunity = Color.FromHex("#3A2F5C");
    public Color spriteCaseCollection = Color.FromHex("#23314D");

    private CaseBase? _crateScriptable;
    /// <summary>
    /// The player subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// object even if the service holds another by then.
    /// </summary>
    private Player? _player;

    public CaseBase? CrateScriptable => _crateScriptable;
    /// <summary>
    /// Read from the panel node itself, so a cell without a lock panel reports unlocked.
    /// </summary>
    public bool IsLocked => lockPanel?.ActiveSelf ?? false;
    public bool IsSelected => outline?.ActiveSelf ?? false;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += SelectPress;
    }

    protected override void OnEnable()
    {
        (_loaded ??= Host.Game.Live<ItemCrateUI>()).Add(this);
        _player = StorageService.instance?.Player;
        if (_player != null) _player.OnLevelChanged += RedrawLockState;
    }

    protected override void OnDisable()
    {
        _loaded?.Remove(this);
        if (_player != null) _player.OnLevelChanged -= RedrawLockState;
        _player = null;
    }

    protected override void OnDestroy() => _loaded?.Remove(this);

    public void Init(CaseBase crate)
    {
        // Must run before the field is overwritten: a reused cell would otherwise still answer its
        // former crate, and a repeated Init would subscribe twice.
        if (_crateScriptable != null) _crateScriptable.OnForceBecomeSelected -= SelectPress;
        _crateScriptable = crate;
        if (crateIcon != null)
        {
            crateIcon.Sprite = Sprite.Transparent;
            IconLoader.LoadAssetAsyncIfValid(Node.Host, crate.refIcon, sprite =>
            {
                // The load can finish after the cell was given another crate; the reference check
                // drops such a late picture.
                if (ReferenceEquals(_crateScriptable, crate) && !crateIcon.IsDestroyed) crateIcon.Sprite = sprite;
            });
        }
        // Compares the exact type, so a class derived from CaseCommunity gets the collection
        // colour.
        if (background != null) background.Color = crate.GetType() == typeof(CaseCommunity) ? spriteCaseCommunity : spriteCaseCollection;
        if (crateName != null) crateName.Text = crate.item_name.GetCurrentTranslation();
        if (priceLabel != null) priceLabel.Text = MoneyFormatterExt.FormatCurrency(crate.Price, true, true);
        var rank = crate.opensAtRank;
        if (rank != null && unlockRankIcon != null)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, rank.refIcon, sprite =>
            {
                if (ReferenceEquals(_crateScriptable, crate) && !unlockRankIcon.IsDestroyed) unlockRankIcon.Sprite = sprite;
            });
        crate.OnForceBecomeSelected += SelectPress;
        if (unlockMessage != null && rank != null) unlockMessage.Text = OpensAtRankText(rank);
        // Without a storage service, rank 1 is assumed.
        RedrawLockState(StorageService.instance?.Player.GetRank() ?? 1);
    }

    /// <summary>Forgets the crate, so a cell waiting in the pool never answers its crate's selection.</summary>
    internal void Unbind()
    {
        if (_crateScriptable != null) _crateScriptable.OnForceBecomeSelected -= SelectPress;
        _crateScriptable = null;
    }

    /// <summary>
    /// The unlock notice. The rank's title is kept on one line (no-break spaces), so a narrow notice wraps before
    /// "(Rookie III)" rather than leaving "III)" alone on the second line.
    /// </summary>
    public static string OpensAtRankText(XPRank rank)
    {
        // A translated pattern with a bad placeholder, such as {2}, throws here; the notice then
        // shows the bare rank number.
        try
        {
            string title = rank.locName.GetCurrentTranslation().Replace(' ', '\u00A0');
            return string.Format(CultureInfo.InvariantCulture, Translations.Translate("Cases/OpensAtRank"), rank.index, title);
        }
        catch (FormatException)
        {
            return rank.index.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SelectPress()
    {
        if (_loaded != null)
            foreach (var cell in _loaded.ToArray()) cell.SetSelected(ReferenceEquals(cell, this));
        CrateShopUI.instance?.SetSelectedItem(this);
    }

    public override void SetSelected(bool isSelected) => outline?.SetActive(isSelected);

    public void RedrawLockState(int currentLevel)
    {
        if (_crateScriptable == null) return;
        // Rank index 5 locks at level 4 and opens at 5; a crate without a rank counts as 0.
        lockPanel?.SetActive(currentLevel < (_crateScriptable.opensAtRank?.index ?? 0));
    }
}
