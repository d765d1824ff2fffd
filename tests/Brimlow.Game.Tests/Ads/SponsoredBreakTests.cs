using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ads;

/// <summary>The real desktop ad layer, driven by clicks.</summary>
[Collection(GameCollection.Name)]
public sealed class SponsoredBreakTests
{
    private const string Popup = "Canvas/PopupLayer/PopupWatchAds";
    private const string Watch = Popup + "/Panel/ButtonWatchAds";
    private const string Break = "Canvas/PopupLayer/SponsoredBreakView";
    private const string CloseBreak = Break + "/ButtonCloseBreak";

    [Fact]
    public void Player_watches_a_sponsored_break_through_clicks_and_gets_paid()
    {
        using var game = new GameTestHost(configure: _ =>
        {
            AdsManager.ResetForTests();
            PopupWatchAds.IsWatchingVideo = false;
        });
        var player = StorageService.instance!.Player;
        var watch = game.Find(Watch).GetComponent<Button>()!;
        // The house layer starts after the consent answer and loads a break on its own thread.
        Assert.True(game.RunUntilReal(() => watch.Interactable));
        Assert.True(game.RunUntilReal(() => game.IsVisible("Canvas/HouseBannerView/Title")), "the house banner shows");

        game.Click("Canvas/TopPanel/ButtonShowAdsPopup");
        var popup = game.Get<PopupWatchAds>(Popup);
        float money = player.Money;
        int spins = player.Fastspins;

        // Closed early: no reward, the popup stays, a new break loads.
        game.Click(Watch);
        Assert.True(game.IsVisible(Break + "/TextCountdown"));
        Assert.True(game.RunUntilReal(() => PopupWatchAds.IsWatchingVideo));
        Assert.False(Brimlow.UI.SoundSpawner.CanPlay());
        game.RunSeconds(0.5);
        game.Click(CloseBreak);
        Assert.True(game.RunUntilReal(() => !PopupWatchAds.IsWatchingVideo && watch.Interactable));
        Assert.Equal(money, player.Money);
        Assert.True(game.IsVisible(Popup));

        // Esc closes the break, not the popup under it; early again, so nothing is paid.
        game.Click(Watch);
        Assert.True(game.IsVisible(Break + "/TextCountdown"));
        game.PressKey(Brimlow.Engine.UI.Key.Escape);
        Assert.False(game.IsVisible(Break + "/TextCountdown"));
        Assert.True(game.IsVisible(Popup));
        Assert.True(game.RunUntilReal(() => !PopupWatchAds.IsWatchingVideo && watch.Interactable));
        game.RunFrames(5);
        Assert.Equal(money, player.Money);

        // Watched to the end, then closed: paid once. The next break loads on a worker: wait until it is there.
        var ads = game.Host.Services.Get<IAdsService>()!;
        Assert.True(game.RunUntilReal(() => ads.IsLoaded(AdType.RewardedVideo) && watch.Interactable, 30), "the next break did not load");
        game.Click(Watch);
        Assert.True(game.RunUntilReal(() => SponsoredBreakView.instance is { IsBreakShowing: true }), "the break did not show");
        // the break loads on a worker, then counts its seconds down: wait for its end, not for a time
        Assert.True(game.RunUntilReal(() => SponsoredBreakView.instance is { Finished: true }, 30), string.Join("\n", game.LogLines.TakeLast(15)));
        game.RunFrames(2);
        Assert.Contains(game.Find(Break + "/TextCountdown").GetComponent<Label>()!.Text, game.DrawnTexts());
        // The reward is paid when the break ends, before it is closed: the break says it was added.
        Assert.True(game.RunUntilReal(() => popup.RewardsPaid == 1), string.Join("\n", game.LogLines.TakeLast(15)));
        Assert.Equal("Reward added! You can close the break", game.Text(Break + "/TextCountdown"));
        game.Click(CloseBreak);
        Assert.True(game.RunUntilReal(() => popup.RewardsPaid == 1), string.Join("\n", game.LogLines.TakeLast(15)));
        Assert.Equal(money + popup.RewardMoney, player.Money);
        Assert.Equal(spins + popup.RewardFS, player.Fastspins);
        Assert.True(popup.RewardFS >= 10);
        game.RunSeconds(1);
        Assert.False(game.IsVisible(Popup));
        Assert.False(game.IsVisible(Break + "/TextCountdown"));
        game.AssertNoExceptions();
    }

    /// <summary>The banner and the break promote only crates the player's rank opens.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    [InlineData(40, true)]
    public void Promotions_show_only_crates_the_rank_opens(int rank, bool personalised)
    {
        using var game = new GameTestHost();
        StorageService.instance!.Player.SetLevel(rank);
        var crates = Brimlow.Catalogue.AssetStorage.instance!.CasesBase;
        var promoted = AdsFeature.HouseCreatives(personalised);
        Assert.NotEmpty(promoted);
        Assert.All(promoted, p => Assert.True((crates[p.CrateName].opensAtRank?.index ?? 0) <= rank, p.CrateName + " is locked at rank " + rank));
        var openable = crates.Values.Where(c => !c.hidden && !string.IsNullOrEmpty(c.refIcon) && (c.opensAtRank?.index ?? 0) <= rank).Select(c => c.name);
        Assert.Equal(openable.OrderBy(n => n), promoted.Select(p => p.CrateName).OrderBy(n => n));
        if (personalised)
            Assert.Equal(promoted.Max(p => crates[p.CrateName].opensAtRank?.index ?? 0), crates[promoted[0].CrateName].opensAtRank?.index ?? 0);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void The_free_reward_title_keeps_clear_of_the_close_button(string language)
    {
        using var game = new GameTestHost();
        try
        {
            Brimlow.Catalogue.Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            game.Click("Canvas/TopPanel/ButtonShowAdsPopup");
            game.RunSeconds(0.5);
            var title = game.Get<Label>(Popup + "/Panel/Title");
            Assert.Equal(Brimlow.Catalogue.Translations.Translate("Ads/Popup/Title").ToUpperInvariant(), title.Text);
            Assert.Single(title.Layout.Lines);
            Assert.True(title.Layout.Width <= title.Node.Size.X + 0.01f, $"{title.Text} is {title.Layout.Width} wide in {title.Node.Size.X}");
            Assert.False(game.Find(Popup + "/Panel/Title").WorldRect.Overlaps(game.Find(Popup + "/Panel/ButtonClose").WorldRect));
        }
        finally { Brimlow.Catalogue.Localization.Current.CurrentLanguage = "en"; }
    }
}
