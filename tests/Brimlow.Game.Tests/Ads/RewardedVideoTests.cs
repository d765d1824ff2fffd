/*
 * Drives the watch-an-ad popup with a fake ad service and checks what the player is paid and when.
 * Each test boots a game host, replaces the popup's income or clock delegate with a known value,
 * and plays the ad network by calling the video listener through FromWorker. Those reports only
 * reach the player's records once frames run, so the order of reports, RunFrames and assertions is
 * the substance of the tests. Amounts are compared with a balance read just before the watch, not
 * with fixed totals.
 */
using System.Globalization;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.Game.Tests.Ads;

/// <summary>
/// The tests use process-wide state such as StorageService.instance and
/// PopupWatchAds.IsWatchingVideo. Sharing one xUnit collection keeps them from running in parallel
/// with the other classes in it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RewardedVideoTests
{
    private const string TopButton = "Canvas/TopPanel/ButtonShowAdsPopup";
    private const string Popup = "Canvas/PopupLayer/PopupWatchAds";
    private const string Watch = Popup + "/Panel/ButtonWatchAds";

    /// <summary>
    /// Looked up on each access, so it follows the host booted by the current test; reading it
    /// before Boot would fail or reach an earlier instance.
    /// </summary>
    private static Player Player => StorageService.instance!.Player;
    private static Statistics Stats => StorageService.instance!.Statistics;

    private static GameTestHost Boot(FakeAdsService ads) => AdsHost.Boot(ads);

    [Fact]
    public void Reward_is_paid_once_and_only_for_a_finished_video_with_reports_from_another_thread()
    {
        var ads = new FakeAdsService();
        using var game = Boot(ads);
        var popup = game.Get<PopupWatchAds>(Popup);
        popup.avgMatchIncome = () => 20.5f;
        var watch = game.Find(Watch).GetComponent<Button>()!;

        // No video yet: the button waits; a load report makes it usable while the popup is open.
        game.Click(TopButton);
        Assert.True(game.IsVisible(Popup));
        Assert.False(watch.Interactable);
        Assert.True(game.Find(Watch + "/TextWillWait").ActiveSelf);
        ads.VideoLoaded = true;
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoLoaded(false));
        // The worker only reports the load; a frame has to run before the button's state is
        // checked.
        game.RunFrames(1);
        Assert.True(watch.Interactable);
        Assert.True(game.Find(Watch + "/TextWatchAds").ActiveSelf);
        Assert.False(game.Find(Watch + "/TextWillWait").ActiveSelf);

        float money = Player.Money;
        int spins = Player.Fastspins;
        // 5 x 20.5 is 102.5, and the half rounds to the even 102.
        Assert.Equal(102f, popup.RewardMoney);

        // Closed before the end: nothing paid, popup stays open; sound and haptics are silent only while it plays.
        game.Click(Watch);
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoShown());
        // No frame has run since the report, so the flag must change within the callback itself;
        // sound and haptics depend on it straight away.
        Assert.True(PopupWatchAds.IsWatchingVideo);
        Assert.False(SoundSpawner.CanPlay());
        Assert.False(VibroFeedback.CanPlay());
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoClosed(false));
        game.RunFrames(2);
        Assert.False(PopupWatchAds.IsWatchingVideo);
        Assert.True(SoundSpawner.CanPlay());
        Assert.Equal(money, Player.Money);
        Assert.Equal(spins, Player.Fastspins);
        Assert.True(game.IsVisible(Popup));

        // A finished report for a video the popup did not start pays nothing.
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoFinished(3, "coins"));
        game.RunFrames(2);
        Assert.Equal(money, Player.Money);

        // Watched to the end: paid once even if the network reports the end twice; then the popup closes.
        ads.VideoLoaded = true;
        game.Click(Watch);
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoShown());
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoFinished(3, "coins"));
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoFinished(3, "coins"));
        // The finish report alone clears the flag, before any close report and without a frame.
        Assert.False(PopupWatchAds.IsWatchingVideo);
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoClosed(true));
        // Nothing touches the records before the main thread runs the queue.
        Assert.Equal(money, Player.Money);
        game.RunSeconds(1);
        Assert.Equal(money + 102f, Player.Money);
        Assert.Equal(spins + popup.RewardFS, Player.Fastspins);
        Assert.Equal(1, popup.RewardsPaid);
        Assert.False(game.IsVisible(Popup));
        Assert.Contains(game.LogLines, l => l.Contains("Ads watched! Give 102 money and " + popup.RewardFS + " Fastspins!"));
        game.AssertNoExceptions();
    }

    [Fact]
    public void Late_close_of_one_video_does_not_take_the_reward_of_the_next()
    {
        var ads = new FakeAdsService { VideoLoaded = true };
        using var game = Boot(ads);
        var popup = game.Get<PopupWatchAds>(Popup);
        popup.avgMatchIncome = () => 10f;
        game.Click(TopButton);
        float money = Player.Money;
        game.Click(Watch);
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoClosed(false));
        // The next video starts before the main thread has handled the first one's close.
        ads.VideoLoaded = true;
        // WatchAds is called directly, with no RunFrames after the first close. Running frames
        // here would handle that close early, and the overlap would no longer be tested.
        popup.WatchAds();
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoFinished(1, "x"));
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoClosed(true));
        game.RunFrames(2);
        Assert.Equal(2, ads.VideosShown);
        // The queue now holds close, finish, close from two videos; one payment of 5 x 10 is
        // expected.
        Assert.Equal(money + 50f, Player.Money);
        Assert.Equal(1, popup.RewardsPaid);
    }

    /// <summary>
    /// At rank 3 the rows give 17 after 150 seconds and 23 after 300, and 5000 seconds still gives
    /// 23. A last watch stored ten minutes in the future gives 11, so negative elapsed time does
    /// not push the amount lower still.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 10)]
    [InlineData(150, 3, 17)]
    [InlineData(300, 3, 23)]
    [InlineData(5000, 3, 23)]
    [InlineData(-600, 3, 11)]
    public void Fastspins_grow_with_rank_and_time_since_the_last_video(int secondsSince, int rank, int expected)
    {
        using var game = Boot(new FakeAdsService());
        var popup = game.Get<PopupWatchAds>(Popup);
        // The kind must be Utc, because Timestamp.FromDateTime throws for other kinds; AddSeconds
        // and AddMilliseconds keep it.
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        popup.utcNow = () => now;
        Player.SetLevel(rank);
        // The extra 400 ms makes the elapsed time fractional, 150.4 seconds for the 150 row, and
        // the expected whole amounts must still hold.
        Stats.LastTimeRewardWatched = Timestamp.FromDateTime(now.AddSeconds(-secondsSince).AddMilliseconds(-400));
        Assert.Equal(expected, popup.GetAmountRewardedFS());
    }

    /// <summary>
    /// 5 x 20.5 = 102.5 goes down to 102 and 5 x 21.5 = 107.5 goes up to 108; rounding halves
    /// upward would give 103 for the first.
    /// </summary>
    [Theory]
    [InlineData(20.5f, 102f)]
    [InlineData(21.5f, 108f)]
    [InlineData(0f, 0f)]
    public void Money_is_five_match_incomes_rounded_half_to_even(float income, float expected)
    {
        using var game = Boot(new FakeAdsService());
        var popup = game.Get<PopupWatchAds>(Popup);
        popup.avgMatchIncome = () => income;
        popup.Appear();
        Assert.Equal(expected, popup.RewardMoney);
        Assert.Equal(expected.FormatCurrencyForTest(), game.Find(Popup + "/Panel/RewardMoney/Value").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Opening_again_recomputes_and_the_payment_uses_the_latest_amounts()
    {
        var ads = new FakeAdsService { VideoLoaded = true };
        using var game = Boot(ads);
        var popup = game.Get<PopupWatchAds>(Popup);
        float income = 10f;
        // The lambda captures the variable, not its value, so the later change to 30 is seen when
        // the popup opens again.
        popup.avgMatchIncome = () => income;
        popup.Appear();
        Assert.Equal(50f, popup.RewardMoney);
        popup.Disappear();
        income = 30f;
        game.RunSeconds(1);
        game.Click(TopButton);
        Assert.Equal(150f, popup.RewardMoney);
        float money = Player.Money;
        game.Click(Watch);
        // No close report follows, so the finish alone must be enough for the payment.
        FakeAdsService.FromWorker(() => ads.Video!.OnRewardedVideoFinished(1, "x"));
        game.RunFrames(2);
        Assert.Equal(money + 150f, Player.Money);
    }
}

internal static class CurrencyTestFormat
{
    /// <summary>
    /// Uses the game's own formatter, so the label check covers which amount is shown and does not
    /// pin the currency format.
    /// </summary>
    public static string FormatCurrencyForTest(this float v) => Brimlow.Catalogue.MoneyFormatterExt.FormatCurrency(v, true, true);
}
