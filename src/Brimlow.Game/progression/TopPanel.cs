/*
 * Connects the top panel and the shortage hints to the player record. PlayerRecordListener waits
 * for the storage-ready event, takes the player from StorageService and passes it to Subscribe,
 * where each derived part attaches its handlers. Parts with labels draw the current value once
 * while subscribing and again on later events. Effects run through ReactionList, and the amount
 * events choose between two lists by the sign of the amount.
 */
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Progression;

/// <summary>A list of actions set up in the scene (animations, sounds, showing an object), run in order.</summary>
public sealed class ReactionList : List<Action>
{
    /// <summary>
    /// Each action has its own try, so one that throws is logged and the rest still run. An action
    /// must not add to or remove from this list while it runs: the foreach would then throw outside
    /// the try.
    /// </summary>
    public void Invoke()
    {
        foreach (var a in this)
        {
            try { a(); }
            catch (Exception e) { Log.Err("Reaction failed: " + e.Message); }
        }
    }
}

/// <summary>Base of the top-panel parts: they subscribe to the player record at the storage-ready step.</summary>
public abstract class PlayerRecordListener : Behaviour
{
    /// <summary>
    /// Null until the storage-ready handler has run, and still null after it when there is no
    /// StorageService, so code that can be called earlier has to check.
    /// </summary>
    protected Player? Player { get; private set; }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init == null)
        {
            Log.Warning(GetType().Name + " found no RouitineInitiator");
            return;
        }
        // The player is looked up inside the handler and not in Start, because the record is
        // wanted only once storage is ready.
        init.OnStorageInitFinished += () =>
        {
            Player = StorageService.instance?.Player;
            if (Player != null) Subscribe(Player);
        };
    }

    /// <summary>
    /// Called with a player that is not null and after Player is set, so an override may call
    /// methods that read Player, as XPRankUI does with Redraw.
    /// </summary>
    protected abstract void Subscribe(Player player);
}

/// <summary>The money label of the top panel and its earned and spent reactions.</summary>
public sealed class TopPanelMoneyUI : PlayerRecordListener
{
    public Label? textMoney;
    public Label? textCurrency;
    public readonly ReactionList OnMoneyEarned = new();
    public readonly ReactionList OnMoneySpent = new();

    protected override void Subscribe(Player player)
    {
        player.OnMoneyChanged += Redraw;
        // The event reports later changes only, so the present value is drawn by hand.
        Redraw(player.Money);
        // Zero falls on the spent side: 5 runs OnMoneyEarned, while 0 and -5 run OnMoneySpent.
        player.OnMoneyGot += amount => (amount > 0f ? OnMoneyEarned : OnMoneySpent).Invoke();
        if (textCurrency != null) textCurrency.Text = "$";
    }

    private void Redraw(float money)
    {
        // The number is formatted without the currency sign, which stands in its own label,
        // textCurrency.
        if (textMoney != null) textMoney.Text = MoneyFormatterExt.FormatCurrency(money, true, false);
    }
}

/// <summary>The fastspins label of the top panel and its reactions.</summary>
public sealed class FastSpinsUI : PlayerRecordListener
{
    public Label? textFastspins;
    public readonly ReactionList OnFastspinsEarned = new();
    public readonly ReactionList OnFastspinsSpent = new();

    protected override void Subscribe(Player player)
    {
        player.OnFastSpinsChanged += Redraw;
        Redraw(player.Fastspins);
        // The test is turned round compared with money but splits the same way: 0 counts as spent.
        player.OnFastSpinsGot += amount => (amount <= 0 ? OnFastspinsSpent : OnFastspinsEarned).Invoke();
    }

    private void Redraw(int fastspins)
    {
        // The invariant culture keeps the digits the same whatever the device's language.
        if (textFastspins != null) textFastspins.Text = fastspins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Reactions to money coming in or going out.</summary>
public sealed class IncomeMoneyEvent : PlayerRecordListener
{
    public readonly ReactionList OnPositiveIncome = new();
    public readonly ReactionList OnNegativeIncome = new();

    /// <summary>
    /// Follows the amount event and not the balance, so nothing runs at subscription; an amount of
    /// 0 runs the negative list.
    /// </summary>
    protected override void Subscribe(Player player) =>
        player.OnMoneyGot += amount => (amount > 0f ? OnPositiveIncome : OnNegativeIncome).Invoke();
}

/// <summary>Reactions to fastspins coming in or going out.</summary>
public sealed class IncomeFastSpinsEvent : PlayerRecordListener
{
    public readonly ReactionList OnPositiveIncome = new();
    public readonly ReactionList OnNegativeIncome = new();

    protected override void Subscribe(Player player) =>
        player.OnFastSpinsGot += amount => (amount <= 0 ? OnNegativeIncome : OnPositiveIncome).Invoke();
}

/// <summary>The hint shown when the money is short.</summary>
public sealed class NeedMoneyEvent : PlayerRecordListener
{
    public readonly ReactionList OnNeed = new();
    /// <summary>
    /// The handler is bound to the list object, so actions added to OnNeed after this point run
    /// too.
    /// </summary>
    protected override void Subscribe(Player player) => player.OnNeedMoney += OnNeed.Invoke;
}

/// <summary>The hint shown when there are no fastspins.</summary>
public sealed class NeedFastspinsEvent : PlayerRecordListener
{
    public readonly ReactionList OnNeed = new();
    protected override void Subscribe(Player player) => player.OnNeedFastspins += OnNeed.Invoke;
}

/// <summary>The rank badge: title, number, experience text and bar.</summary>
public sealed class XPRankUI : PlayerRecordListener
{
    public Label? textRank;
    public Label? textExp;
    public Label? textRankNumber;
    public Image? iconRank;
    public ProgressBar? progressBar;

    protected override void Subscribe(Player player)
    {
        // The amount is ignored because Redraw reads the whole state from the player again.
        player.OnExpGot += _ => Redraw();
        var storage = StorageService.instance;
        // The rank title is translated text, so a change of language needs a redraw even when no
        // experience came in.
        if (storage != null) storage.OnLanguageRevalidate += Redraw;
        Redraw();
    }

    public void Redraw()
    {
        var player = Player;
        // Redraw is public and may be called before the storage-ready step, when there is nothing
        // to draw yet.
        if (player == null) return;
        XPRank rank;
        // When the rank lookup throws, the badge keeps what it showed before.
        try { rank = player.XpRankProto(); }
        catch (Exception e)
        {
            Log.Err("No rank record to show: " + e.Message);
            return;
        }
        var info = player.GetXpInfo();
        // The bar takes a share from 0 to 1: 30 of 120 gives 0.25.
        progressBar?.SetValue(info.GetExpProgress());
        if (textRank != null) textRank.Text = rank.locName.GetCurrentTranslation();
        IconLoader.LoadAssetAsyncIfValid(Node.Host, rank.refIcon, sprite =>
        {
            // The sprite comes through a callback, by which time the image may have been
            // destroyed.
            if (iconRank != null && !iconRank.IsDestroyed) iconRank.Sprite = sprite;
        });
        if (textExp != null)
            textExp.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", info.xpHas, info.xpRequired);
        if (textRankNumber != null) textRankNumber.Text = rank.index.ToString(CultureInfo.InvariantCulture);
    }
}
