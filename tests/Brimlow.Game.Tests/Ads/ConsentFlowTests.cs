/*
 * Checks that ads start only after consent is settled, and with the right answer. The tests walk
 * through the start-up branches, the consent row in the settings, the built-in consent form with
 * its stored answer, and the tracking prompt that comes before it all. Most use fakes: the game
 * makes a request, the test answers on a worker thread, runs two frames and then looks at what the
 * ad layer recorded. HasConsent in a record means the yes-or-no overload was used, Consent means a
 * full answer was passed on.
 */
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ads;

[Collection(GameCollection.Name)]
public sealed class ConsentFlowTests
{
    private const string Row = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionMore/Rows/ButtonShowAdsConsent";

    /// <summary>
    /// Keeps the keys and privacy address of the deployed settings file and replaces the zone,
    /// break length and banner height with fixed values. The var pattern matches whatever Parse
    /// returns; it is there to give the result a name inside one expression.
    /// </summary>
    private static AdsSettings Settings(ConsentZone zone) => AdsSettings.Parse(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", AdsSettings.FILE))) is var s
        ? new AdsSettings
        {
            AdsKeyAndroid = s.AdsKeyAndroid, AdsKeyIos = s.AdsKeyIos, AdsKeyDesktop = s.AdsKeyDesktop,
            AdsPrivacyPolicy = s.AdsPrivacyPolicy, ConsentZone = zone, SponsoredBreakSeconds = 1, BannerHeightDp = 50,
        }
        : throw new InvalidOperationException();

    /// <summary>
    /// Unlike AdsHost.Boot this leaves the consent request unanswered, so the test picks the
    /// answer. The extra step runs last and can add services or replace the ones set here.
    /// </summary>
    private static GameTestHost Boot(FakeAdsService ads, IConsentService consent, ConsentZone zone = ConsentZone.None, Action<GameTestHost>? more = null) =>
        new(configure: g =>
        {
            AdsManager.ResetForTests();
            g.Host.Services.Set<IAdsService>(ads);
            // The parameter's declared type is the interface, so the service is registered under
            // that and not under the class of the fake.
            g.Host.Services.Set(consent);
            g.Host.Services.Set(Settings(zone));
            more?.Invoke(g);
        });

    public enum StartUp { InfoFails, ShouldShowFalse, ShouldShowTrue, ShouldShowUnknown, FormFails, FormLoadsNotLoaded }

    [Theory]
    [InlineData(StartUp.InfoFails)]
    [InlineData(StartUp.ShouldShowFalse)]
    [InlineData(StartUp.ShouldShowTrue)]
    [InlineData(StartUp.ShouldShowUnknown)]
    [InlineData(StartUp.FormFails)]
    [InlineData(StartUp.FormLoadsNotLoaded)]
    public void Ads_start_only_once_the_consent_answer_is_known(StartUp branch)
    {
        var ads = new FakeAdsService();
        var consent = new FakeConsentService();
        using var game = Boot(ads, consent);
        // Start-up finished, the consent service has not answered: nothing is started.
        Assert.Equal(1, consent.InfoRequests);
        Assert.Empty(ads.Inits);

        // The remaining branches all need a form and so get True; InfoFails builds this value too
        // but never sends it.
        var given = new Consent(ConsentStatus.Personalized, ConsentZone.Gdpr, branch switch
        {
            StartUp.ShouldShowFalse => ConsentShouldShow.False,
            StartUp.ShouldShowUnknown => ConsentShouldShow.Unknown,
            _ => ConsentShouldShow.True,
        });
        if (branch == StartUp.InfoFails) FakeAdsService.FromWorker(() => consent.InfoListener!.OnFailedToUpdateConsentInfo(3, "offline"));
        else FakeAdsService.FromWorker(() => consent.InfoListener!.OnConsentInfoUpdated(given));
        game.RunFrames(2);

        switch (branch)
        {
            case StartUp.InfoFails:
                // Without any information ads still start, but through the overload that takes a
                // plain false.
                Assert.Equal(false, Assert.Single(ads.Inits).HasConsent);
                Assert.Empty(consent.Forms);
                break;
            case StartUp.ShouldShowFalse:
                Assert.Equal(given, Assert.Single(ads.Inits).Consent);
                Assert.Empty(consent.Forms);
                break;
            default:
                // Unknown ends up here together with True: a form is requested unless the answer
                // is a clear False.
                var form = Assert.Single(consent.Forms);
                Assert.True(form.Loading);
                Assert.Empty(ads.Inits);
                if (branch == StartUp.FormFails)
                {
                    FakeAdsService.FromWorker(() => form.Listener.OnConsentFormError(5, "broken"));
                    game.RunFrames(2);
                    // A broken form is treated like missing information: ads start without
                    // consent.
                    Assert.Equal(false, Assert.Single(ads.Inits).HasConsent);
                    break;
                }
                // Set before the report, because the game looks at IsLoaded when the report
                // reaches it and shows the form only if it is true.
                form.IsLoaded = branch != StartUp.FormLoadsNotLoaded;
                FakeAdsService.FromWorker(() => form.Listener.OnConsentFormLoaded());
                game.RunFrames(2);
                if (branch == StartUp.FormLoadsNotLoaded)
                {
                    // The one branch that ends without ads until the next start.
                    Assert.Equal(0, form.Shows);
                    game.RunFrames(30);
                    Assert.Empty(ads.Inits);
                    break;
                }
                Assert.Equal(1, form.Shows);
                // Showing the form is not an answer, so ads must still wait for it to be closed.
                Assert.Empty(ads.Inits);
                var answer = new Consent(ConsentStatus.NonPersonalized, ConsentZone.Gdpr, ConsentShouldShow.False);
                FakeAdsService.FromWorker(() => form.Listener.OnConsentFormClosed(answer));
                game.RunFrames(2);
                Assert.Equal(answer, Assert.Single(ads.Inits).Consent);
                // The answer from the form goes out twice, once with Initialize and once as a
                // consent update.
                Assert.Equal(answer, Assert.Single(ads.ConsentUpdates));
                break;
        }
        game.AssertNoExceptions();
    }

    private sealed class FakeLauncher : IStorePageLauncher
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Records the address and reports success, so no browser is opened during the test.
        /// </summary>
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    [Fact]
    public void Settings_row_falls_back_to_the_privacy_page_reuses_a_loaded_form_and_restarts_ads_with_a_new_answer()
    {
        var ads = new FakeAdsService();
        var consent = new FakeConsentService();
        var launcher = new FakeLauncher();
        using var game = Boot(ads, consent, ConsentZone.Gdpr, g => g.Host.Services.Set<IStorePageLauncher>(launcher));
        // The start-up answer asks for no form, so ads begin at once and the first form can come
        // only from the settings row.
        FakeAdsService.FromWorker(() => consent.InfoListener!.OnConsentInfoUpdated(new Consent(ConsentStatus.Personalized, ConsentZone.Gdpr, ConsentShouldShow.False)));
        game.RunFrames(2);
        Assert.Single(ads.Inits);

        game.Click("Canvas/Tabs/TabButtonSettings");
        var button = game.Find(Row).GetComponent<Button>()!;
        game.Click(Row);
        // The row is locked while a request is open, so a second tap cannot start another.
        Assert.False(button.Interactable);
        // One request came from start-up and one from this tap.
        Assert.Equal(2, consent.InfoRequests);

        // The information request fails: the privacy page opens and the row is usable again; ads are untouched.
        FakeAdsService.FromWorker(() => consent.InfoListener!.OnFailedToUpdateConsentInfo(7, "offline"));
        game.RunFrames(2);
        Assert.Equal("https://brimlow.example.com/privacy", Assert.Single(launcher.Opened));
        Assert.True(button.Interactable);
        Assert.Single(ads.Inits);

        // Next time the form loads (the should-show answer does not matter here) and shows.
        game.Click(Row);
        FakeAdsService.FromWorker(() => consent.InfoListener!.OnConsentInfoUpdated(new Consent(ConsentStatus.Personalized, ConsentZone.Gdpr, ConsentShouldShow.False)));
        game.RunFrames(2);
        // At start-up a False meant no form. From the settings row the same answer still creates
        // one, since the player asked for it.
        var form = Assert.Single(consent.Forms);
        form.IsLoaded = true;
        FakeAdsService.FromWorker(() => form.Listener.OnConsentFormLoaded());
        game.RunFrames(2);
        Assert.Equal(1, form.Shows);
        Assert.True(button.Interactable);

        // A second tap while the form is still loaded shows it again with no new request.
        game.Click(Row);
        Assert.Equal(2, form.Shows);
        // Still three: start-up, the tap that failed and the tap that loaded the form.
        Assert.Equal(3, consent.InfoRequests);
        Assert.True(button.Interactable);

        var changed = new Consent(ConsentStatus.NonPersonalized, ConsentZone.Gdpr, ConsentShouldShow.False);
        FakeAdsService.FromWorker(() => form.Listener.OnConsentFormClosed(changed));
        game.RunFrames(2);
        // An answer that differs from the one in use initialises ads a second time with the new
        // consent.
        Assert.Equal(2, ads.Inits.Count);
        Assert.Equal(changed, ads.Inits[^1].Consent);
        // The privacy page was opened for the failed request only, not when a form could be shown.
        Assert.Single(launcher.Opened);
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(ConsentZone.None, false)]
    [InlineData(ConsentZone.Gdpr, true)]
    [InlineData(ConsentZone.Ccpa, true)]
    public void Settings_offer_the_consent_row_where_the_zone_asks_for_consent(ConsentZone zone, bool shown)
    {
        // The zone comes from the settings, so the row's visibility is decided before any consent
        // answer arrives.
        using var game = Boot(new FakeAdsService(), new FakeConsentService(), zone);
        game.Click("Canvas/Tabs/TabButtonSettings");
        Assert.Equal(shown, game.IsVisible(Row));
    }

    [Fact]
    public void House_consent_form_asks_once_where_consent_is_needed_and_keeps_the_answer_in_a_preference_file()
    {
        var ads = new FakeAdsService();
        string? dataFolder = null;
        using (var game = new GameTestHost(configure: g =>
        {
            // No consent service is registered in this host, so the game falls back to its own
            // form and the preference file behind it.
            AdsManager.ResetForTests();
            dataFolder = g.DataFolder;
            g.Host.Services.Set<IAdsService>(ads);
            g.Host.Services.Set(Settings(ConsentZone.Gdpr));
        }))
        {
            // Waits for the condition and not for a fixed number of frames, since the moment at
            // which the form appears is not set by the test.
            Assert.True(game.RunUntilReal(() => game.IsVisible("Canvas/PopupLayer/ConsentFormView")));
            Assert.Empty(ads.Inits);
            game.Click("Canvas/PopupLayer/ConsentFormView/Panel/ButtonPersonalized");
            Assert.True(game.RunUntilReal(() => ads.Inits.Count == 1));
            Assert.Equal(ConsentStatus.Personalized, ads.Inits[0].Consent!.Status);
            var file = Path.Combine(game.DataFolder, ConsentPreferenceFile.FILE);
            // Read back from disk, so the check covers what was saved and not only what was passed
            // to the ads.
            Assert.Equal(ConsentStatus.Personalized, ConsentPreferenceFile.Read(file));

            // A stored answer: the next start asks nothing and starts ads with it.
            var probe = new InfoProbe();
            // A second service over the same file plays the part of the next start without booting
            // another game.
            new HouseConsentService(() => file, ConsentZone.Gdpr, () => null).RequestConsentInfoUpdate(
                game.Get<AdsManager>("Services/AdsManager").AdsKey, probe);
            Assert.True(SpinWait.SpinUntil(() => probe.Answer != null, 5000));
            var again = probe.Answer!;
            Assert.Equal(ConsentShouldShow.False, again.ShouldShow);
            Assert.Equal(ConsentStatus.Personalized, again.Status);
            game.AssertNoExceptions();
        }
    }

    private sealed class InfoProbe : IConsentInfoUpdateListener
    {
        /// <summary>
        /// Volatile because the answer may be written on another thread while the test polls for
        /// it.
        /// </summary>
        public volatile Consent? Answer;
        public void OnConsentInfoUpdated(Consent consent) => Answer = consent;
        /// <summary>
        /// A failure leaves Answer null, so the wait runs out after five seconds and the test fails
        /// there.
        /// </summary>
        public void OnFailedToUpdateConsentInfo(int code, string reason) { }
    }

    /// <summary>
    /// Restricted and Denied end the matter with a refusal. The other two, including NotDetermined,
    /// only open the way to the normal consent request.
    /// </summary>
    [Theory]
    [InlineData(TrackingAuthorizationStatus.Restricted, false)]
    [InlineData(TrackingAuthorizationStatus.Denied, false)]
    [InlineData(TrackingAuthorizationStatus.NotDetermined, true)]
    [InlineData(TrackingAuthorizationStatus.Authorized, true)]
    public void Tracking_prompt_outcome_refuses_consent_or_goes_on_to_the_consent_flow(TrackingAuthorizationStatus outcome, bool asksConsent)
    {
        var ads = new FakeAdsService();
        var consent = new FakeConsentService();
        var prompt = new FakePrompt();
        using var game = Boot(ads, consent, more: g => g.Host.Services.Set<ITrackingAuthorization>(prompt));
        // While the prompt is unanswered, neither the consent service nor the ad layer may be
        // asked for anything.
        Assert.Equal(0, consent.InfoRequests);
        Assert.Empty(ads.Inits);
        FakeAdsService.FromWorker(() => prompt.Answer!(outcome));
        game.RunFrames(2);
        Assert.Equal(asksConsent ? 1 : 0, consent.InfoRequests);
        if (!asksConsent)
        {
            Assert.Equal(false, Assert.Single(ads.Inits).HasConsent);
            // The refusal is also sent as a consent update, next to the plain false given to
            // Initialize.
            Assert.Equal(Consent.Refused, Assert.Single(ads.ConsentUpdates));
        }
        else Assert.Empty(ads.Inits);
    }

    private sealed class FakePrompt : ITrackingAuthorization
    {
        /// <summary>
        /// Null until the game calls Request, so calling it in the test also proves that the prompt
        /// was asked for.
        /// </summary>
        public Action<TrackingAuthorizationStatus>? Answer;
        public bool IsSupported => true;
        public void Request(Action<TrackingAuthorizationStatus> onOutcome) => Answer = onOutcome;
    }
}
