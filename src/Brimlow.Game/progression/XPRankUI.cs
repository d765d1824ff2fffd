/*
 * Draws the rank badge from the player record, once on subscribing and again when experience comes
 * in or the language changes. Each redraw reads rank and experience afresh. From Config.RANK_MAX
 * upwards, the bar is full and a translated line replaces the count.
 */
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Progression;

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
        player.OnExpGot += _ => Redraw();
        var storage = StorageService.instance;
        if (storage != null) storage.OnLanguageRevalidate += Redraw;
        Redraw();
    }

    public void Redraw()
    {
        var player = Player;
        // A call before the storage-ready step finds no player and draws nothing.
        if (player == null) return;
        XPRank rank;
        // A failed lookup is logged and leaves the badge as it was.
        try { rank = player.XpRankProto(); }
        catch (Exception e)
        {
            Log.Err("No rank record to show: " + e.Message);
            return;
        }
        var info = player.GetXpInfo();
        // The top rank has no next rank to count towards: a full bar and a line that says so.
        bool top = player.GetRank() >= Config.RANK_MAX;
        // The top rank sets 1 itself, because GetExpProgress returns 0 when no experience is
        // required.
        progressBar?.SetValue(top ? 1f : info.GetExpProgress());
        if (textRank != null) textRank.Text = rank.locName.GetCurrentTranslation();
        IconLoader.LoadAssetAsyncIfValid(Node.Host, rank.refIcon, sprite =>
        {
            // The image may be gone by the time the icon has loaded.
            if (iconRank != null && !iconRank.IsDestroyed) iconRank.Sprite = sprite;
        });
        if (textExp != null)
            textExp.Text = top ? Translations.Translate("Rank/TopReached")
                : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", info.xpHas, info.xpRequired);
        if (textRankNumber != null) textRankNumber.Text = rank.index.ToString(CultureInfo.InvariantCulture);
    }
}
