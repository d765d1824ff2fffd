/*
 * Checks the splash screen at two levels. The theory builds a SplashV2 from bare nodes and calls
 * RedrawProgress on it, with no game running. The fact starts a real game without waiting for
 * start-up and follows the splash from 0% through loading and fade-out until the tabs behind it
 * can be clicked.
 */
using System.Globalization;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

[Collection(GameCollection.Name)]
public class SplashTests
{
    /// <summary>
    /// Values outside 0 to 1 are clamped for both text and fill. The text is rounded, so 2/3 gives
    /// 67%, while the bar keeps the unrounded 0.66667.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(1f / 3f, "33%", 1f / 3f)]
    [InlineData(2f / 3f, "67%", 2f / 3f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(1.5f, "100%", 1f)]
    [InlineData(-1f, "0%", 0f)]
    public void Progress_shows_as_a_whole_percentage(float progress, string text, float fill)
    {
        // Percent formats differ between cultures (some put a space before the sign), so the
        // culture is fixed here and put back in finally for whatever runs next.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var node = new Node("SplashV2");
            var splash = node.AddComponent<SplashV2>();
            splash.textLoadStatus = node.CreateChild("TextLoadStatus").AddComponent<Label>();
            splash.progressBar = node.CreateChild("ProgressBar").AddComponent<ProgressBar>();
            splash.progressBar.imageFill = splash.progressBar.Node.CreateChild("Fill").AddComponent<Image>();
            splash.RedrawProgress(progress);
            Assert.Equal(text, splash.textLoadStatus.Text);
            Assert.Equal(fill, splash.progressBar.imageFill.FillAmount, 5);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_splash_covers_start_up_follows_the_progress_and_fades_away()
    {
        using var game = new GameTestHost(waitForStartUp: false);
        game.RunFrames(1);
        var shown = new List<string>();
        RouitineInitiator.instance!.OnInitiationProgressChanged += _ => shown.Add(game.Text("Canvas/SplashV2/TextLoadStatus"));
        Assert.Equal("0%", game.Text("Canvas/SplashV2/TextLoadStatus"));
        Assert.True(game.IsVisible("Canvas/SplashV2"));
        // The click must fail with the splash named in the message, which shows that it covers the
        // tabs and blocks input.
        var ex = Assert.Throws<InvalidOperationException>(() => game.Click("Canvas/Tabs/TabButtonTeam"));
        Assert.Contains("SplashV2", ex.Message);

        Assert.True(game.RunUntilReal(() => RouitineInitiator.instance.AllInitFinished, 30));
        Assert.Equal("100%", shown[^1]);
        // The sort is stable, so the two lists match only if the percentage never went down;
        // repeated values pass.
        Assert.Equal(shown.OrderBy(s => int.Parse(s.TrimEnd('%'), NumberStyles.AllowThousands, CultureInfo.CurrentCulture)), shown);

        // it waits for the first page's pictures, then fades out over its disappear animation (without its
        // percentage) and switches itself off: the game never shows with its pictures still to come
        var group = game.Get<CanvasGroup>("Canvas/SplashV2");
        // Stops while the fade is under way, because the checks below are about a splash that is
        // already partly transparent.
        Assert.True(game.RunUntilReal(() => group.Alpha < 0.99f, 10));
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.All(Brimlow.Crates.CrateShopUI.instance!.CommunityCells, c => Assert.NotSame(Sprite.Transparent, c.crateIcon!.Sprite));
        Assert.False(game.Find("Canvas/SplashV2/TextLoadStatus").ActiveSelf);
        Assert.True(game.WaitForStartUp());
        Assert.False(game.IsVisible("Canvas/SplashV2"));
        game.Click("Canvas/Tabs/TabButtonTeam");
        Assert.True(game.IsVisible("Canvas/Pages/PageTeam"));
        game.AssertNoExceptions();
    }
}
