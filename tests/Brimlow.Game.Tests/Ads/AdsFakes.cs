/*
 * Stands in for the ad and consent services so that tests decide what is answered and when. The
 * fakes store the listeners the game hands them and count its calls, but report nothing by
 * themselves; a test calls a listener through FromWorker and then runs frames so the game can act
 * on it. AdsHost.Boot performs the usual start and returns a game whose ads have been initialised
 * once.
 */
using Brimlow.Ads;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ads;

/// <summary>An ad layer that records what the game asks and lets a test send reports from another thread.</summary>
internal sealed class FakeAdsService : IAdsService
{
    public IBannerAdListener? Banner;
    public IRewardedVideoAdListener? Video;
    /// <summary>
    /// Each overload of Initialize fills either Consent or HasConsent and leaves the other null, so
    /// a test can tell which one was called.
    /// </summary>
    public readonly List<(string Key, AdType Types, Consent? Consent, bool? HasConsent)> Inits = new();
    public readonly List<Consent> ConsentUpdates = new();
    /// <summary>
    /// Volatile because reports run on other threads than the test, and each must see the latest
    /// value.
    /// </summary>
    public volatile bool VideoLoaded;
    public bool CanShowBanner = true;
    public int BannersShown;
    public int VideosShown;

    public void Configure(AdsConfiguration configuration) { }
    public void SetBannerListener(IBannerAdListener? listener) => Banner = listener;
    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) => Video = listener;
    public void Initialize(string appKey, AdType types, bool hasConsent) => Inits.Add((appKey, types, null, hasConsent));
    public void Initialize(string appKey, AdType types, Consent consent) => Inits.Add((appKey, types, consent, null));
    public void UpdateConsent(Consent consent) => ConsentUpdates.Add(consent);
    /// <summary>
    /// The type is ignored: one call to Initialize counts for them all.
    /// </summary>
    public bool IsInitialized(AdType type) => Inits.Count > 0;
    public bool CanShow(AdType type, string placement = "default") => CanShowBanner;
    public bool IsLoaded(AdType type) => type == AdType.RewardedVideo ? VideoLoaded : true;
    public bool IsPrecache(AdType type) => false;

    public bool Show(AdType type, int yPosition, string placement)
    {
        // A banner can be shown at will. Any other type is handled as a video, which needs
        // VideoLoaded and uses it up, so a second Show returns false until the test loads another.
        if (type == AdType.BannerView) { BannersShown++; return true; }
        if (!VideoLoaded) return false;
        VideosShown++;
        VideoLoaded = false;
        return true;
    }

    public void Hide(AdType type) { }

    /// <summary>Runs a report on a thread of its own and waits for it, as an ad library would call back.</summary>
    public static void FromWorker(Action report)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            // An exception that escapes a plain thread ends the whole test process, so it is
            // caught here and rethrown to the caller below.
            try { report(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        t.Start();
        // The time limit turns a report that hangs into a failed test. After the join, whatever
        // the report wrote can be seen by the test.
        Assert.True(t.Join(10_000));
        if (failure != null) throw new InvalidOperationException("a report failed on its thread", failure);
    }
}

/// <summary>A consent service whose answers a test gives by hand, from another thread.</summary>
internal sealed class FakeConsentService : IConsentService
{
    public IConsentInfoUpdateListener? InfoListener;
    public readonly List<FakeForm> Forms = new();
    public int InfoRequests;

    public void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener)
    {
        InfoRequests++;
        // Only the latest listener is kept, so an answer goes to the most recent request.
        InfoListener = listener;
    }

    public IConsentForm CreateConsentForm(IConsentFormListener listener)
    {
        var f = new FakeForm(listener);
        Forms.Add(f);
        return f;
    }

    /// <summary>
    /// Load only notes that it was asked for. The test sets IsLoaded itself before it reports the
    /// form as loaded, and IsShowing stays true after Show until the test clears it.
    /// </summary>
    public sealed class FakeForm(IConsentFormListener listener) : IConsentForm
    {
        public IConsentFormListener Listener { get; } = listener;
        public bool Loading;
        public int Shows;
        public bool IsLoaded { get; set; }
        public bool IsShowing { get; set; }
        public void Load() => Loading = true;
        public void Show() { Shows++; IsShowing = true; }
    }
}

internal static class AdsHost
{
    /// <summary>The game with a fake ad layer that has been started (the consent service answered "no form needed").</summary>
    public static GameTestHost Boot(FakeAdsService ads, int width = 1080, int height = 1920)
    {
        var consent = new FakeConsentService();
        var game = new GameTestHost(screenWidth: width, screenHeight: height, configure: g =>
        {
            // These values are static and would otherwise carry over from an earlier test in the
            // same process.
            AdsManager.ResetForTests();
            PopupWatchAds.IsWatchingVideo = false;
            g.Host.Services.Set<IAdsService>(ads);
            g.Host.Services.Set<IConsentService>(consent);
        });
        // The listener is already set here because the game asks for consent information while it
        // starts, inside the constructor above.
        FakeAdsService.FromWorker(() => consent.InfoListener!.OnConsentInfoUpdated(new Consent(ConsentStatus.NonPersonalized, ConsentZone.None, ConsentShouldShow.False)));
        game.RunFrames(2);
        // Callers count later calls from this point, so a start that initialised ads twice or not
        // at all fails here.
        Assert.Single(ads.Inits);
        return game;
    }
}
