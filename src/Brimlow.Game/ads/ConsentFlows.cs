/*
 * Carries the player's consent to the ads manager, at start-up and again from the settings.
 * AttFlow either refuses at once or calls GDPRFlow, which requests consent information, builds a
 * form unless told not to show one, and passes the answer to AdsManager. GDPRDistinctForm goes
 * through request, load and show for ButtonShowAdsConsent, but its failures open the privacy page
 * and leave the ads manager alone. The consent service reports back through the listener methods,
 * whose bodies go through the host's queue; Awake stores that queue, so it must run before a
 * report arrives.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Ads;

/// <summary>
/// The entry of the consent flow at scene start. Where the platform has a tracking-permission prompt it asks
/// first and acts on the outcome; elsewhere (desktop) it goes straight to the consent flow.
/// </summary>
public sealed class AttFlow : Behaviour
{
    /// <summary>The tracking prompt; the one registered with the host, else none.</summary>
    public ITrackingAuthorization? tracking;

    /// <summary>
    /// Set in Awake so that it is there before Start asks the prompt; while it is null, Post drops
    /// what it is given.
    /// </summary>
    private MainThreadQueue? _queue;

    protected override void Awake() => _queue = Host.Queue;

    protected override void Start()
    {
        var prompt = tracking ?? Host.Services.Get<ITrackingAuthorization>() ?? new NoTrackingAuthorization();
        if (!prompt.IsSupported)
        {
            StartGdpr();
            return;
        }
        // Only a prompt that throws needs the catch; it then continues with the consent flow, so a
        // broken prompt does not block ads for good.
        try
        {
            prompt.Request(outcome =>
            {
                switch (outcome)
                {
                    case TrackingAuthorizationStatus.Restricted: OnTrackingRestricted(); break;
                    case TrackingAuthorizationStatus.Denied: OnTrackingDenied(); break;
                    case TrackingAuthorizationStatus.Authorized: OnTrackingAuthorized(); break;
                    // Takes NotDetermined and any value not named above, so an unexpected outcome
                    // still reaches the consent flow.
                    default: OnTrackingNotDetermined(); break;
                }
            });
        }
        catch (Exception e)
        {
            Log.Err("Consent: the tracking prompt failed: " + e.Message);
            StartGdpr();
        }
    }

    public void OnTrackingRestricted() => Post(() =>
    {
        Log.Info("Consent: ATT restricted. Set consent FALSE. Show ads without consent");
        RefuseAndInit();
    });

    public void OnTrackingDenied() => Post(() =>
    {
        Log.Info("Consent: ATT denied. Set consent FALSE. Show ads without consent");
        RefuseAndInit();
    });

    public void OnTrackingNotDetermined() => Post(() =>
    {
        Log.Info("Consent: ATT not determined. Start GDPR flow");
        StartGdpr();
    });

    public void OnTrackingAuthorized() => Post(() =>
    {
        Log.Info("Consent: ATT Authorized. Start GDPR flow");
        StartGdpr();
    });

    /// <summary>
    /// Skips GDPRFlow altogether: no consent information is requested and no form is built. The
    /// refusal goes in before Init, so the manager has it when it starts.
    /// </summary>
    private static void RefuseAndInit()
    {
        var ads = AdsManager.instance;
        if (ads == null) { Log.Warning("Consent: no ads manager"); return; }
        ads.UpdateConsent(Consent.Refused);
        ads.Init(false);
    }

    private static void StartGdpr()
    {
        var flow = GDPRFlow.instance;
        if (flow == null) Log.Warning("Consent: no consent flow; ads stay off");
        else flow.StartGDPRFlow();
    }

    /// <summary>
    /// The destroyed check sits inside the queued action because the object may be destroyed
    /// between posting and running, for example when the scene changes while the prompt is open.
    /// </summary>
    private void Post(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(() => { if (!IsDestroyed) action(); });
    }
}

/// <summary>
/// The start-up consent flow: asks the consent service for the player's consent, shows its form when it should,
/// and ends by starting the ads manager exactly once (except when a form loads without reporting itself loaded:
/// then the game runs without ads until the next start). Every report is handled on the main thread.
/// </summary>
public sealed class GDPRFlow : BaseSingletonBehaviour<GDPRFlow>, IConsentInfoUpdateListener, IConsentFormListener
{
    /// <summary>The consent service; the one registered with the host when not set.</summary>
    public IConsentService? consentService;

    private MainThreadQueue? _queue;
    /// <summary>
    /// Kept because the loaded report carries no form: OnConsentFormLoaded has to find it here.
    /// </summary>
    private IConsentForm? _form;

    public IConsentForm? LastForm => _form;

    protected override void Awake()
    {
        base.Awake();
        _queue = Host.Queue;
    }

    /// <summary>
    /// With no service, or when the request throws, ads start without consent. Otherwise the flow
    /// waits for the service to call OnConsentInfoUpdated or OnFailedToUpdateConsentInfo.
    /// </summary>
    public void StartGDPRFlow()
    {
        Log.Info("Consent: request info from server");
        // A service that is found stays in the field; a null result does not, so a later call
        // looks again.
        var service = consentService ??= Host.Services.Get<IConsentService>();
        if (service == null)
        {
            Log.Warning("Consent: no consent service; init ads without user's consent");
            AdsManager.instance?.Init(false);
            return;
        }
        // An exception is turned into the report the service itself would send, so both kinds of
        // failure end in Init(false). The code -1 is only logged. Without an ads manager the key
        // sent is empty.
        try { service.RequestConsentInfoUpdate(AdsManager.instance?.AdsKey ?? "", this); }
        catch (Exception e) { OnFailedToUpdateConsentInfo(-1, e.Message); }
    }

    public void OnFailedToUpdateConsentInfo(int code, string reason) => Post(() =>
    {
        Log.Info("Consent: received ERROR on update consent: code: " + code + ", " + "reason: " + reason);
        Log.Info("Consent: init ads without user's consent");
        AdsManager.instance?.Init(false);
    });

    public void OnConsentInfoUpdated(Consent consent) => Post(() =>
    {
        Log.Info("Consent: received consent info status: " + consent.StatusName + ", zone: " + consent.ZoneName + ", " + "should show: " + consent.ShouldShowName);
        // Only an explicit False skips the form; True and Unknown both build one. For example,
        // PERSONALIZED with should show FALSE goes straight to Init with that consent, while the
        // same status with UNKNOWN asks the player again.
        if (consent.ShouldShow == ConsentShouldShow.False) AdsManager.instance?.Init(consent);
        else BuildConsentForm();
    });

    public void BuildConsentForm()
    {
        var service = consentService ??= Host.Services.Get<IConsentService>();
        if (service == null) { OnConsentFormError(-1, "no consent service"); return; }
        try
        {
            // Stored before Load, since the loaded report that Load leads to reads _form.
            _form = service.CreateConsentForm(this);
            _form.Load();
        }
        catch (Exception e) { OnConsentFormError(-1, e.Message); }
    }

    public void OnConsentFormLoaded() => Post(() =>
    {
        // Looks at the form held when the action runs; having none counts as not loaded, and then
        // nothing is shown.
        bool loaded = _form?.IsLoaded ?? false;
        Log.Info("Consent: ConsentFormListener - onConsentFormLoaded: " + loaded);
        if (loaded) ShowForm(_form!);
    });

    public void OnConsentFormError(int code, string reason) => Post(() =>
    {
        Log.Info("Consent: ConsentFormListener - onConsentFormError: " + code + ", " + reason + ". Init ads without consent");
        AdsManager.instance?.Init(false);
    });

    public void OnConsentFormOpened() => Post(() => Log.Info("Consent: ConsentFormListener - onConsentFormOpened"));

    public void OnConsentFormClosed(Consent consent) => Post(() =>
    {
        Log.Info("Consent: ConsentFormListener - onConsentFormClosed, consentStatus - " + consent.StatusName + ". Init Ads with given consent");
        var ads = AdsManager.instance;
        if (ads == null) return;
        // The answer is recorded before Init, the same order AttFlow uses for a refusal.
        ads.UpdateConsent(consent);
        ads.Init(consent);
    });

    /// <summary>
    /// A throw from Show is reported as a form error, so ads still start, without consent.
    /// </summary>
    private void ShowForm(IConsentForm form)
    {
        try { form.Show(); }
        catch (Exception e) { OnConsentFormError(-1, e.Message); }
    }

    private void Post(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(() => { if (!IsDestroyed) action(); });
    }
}

/// <summary>
/// The consent form opened from the settings: it always builds a fresh form (or shows the stored one while it
/// stays loaded); closing it with an answer starts the ads again with that answer. When the information or the
/// form cannot be had, the ad network's privacy-policy page opens in the browser instead.
/// </summary>
public sealed class GDPRDistinctForm : BaseSingletonBehaviour<GDPRDistinctForm>, IConsentInfoUpdateListener, IConsentFormListener
{
    /// <summary>
    /// Raised when a load is reported or a stored form is about to be shown; the settings button
    /// ends its busy state on it.
    /// </summary>
    public event Action? OnConsentLoaded;
    /// <summary>
    /// Raised when the request, the build or the load fails. A form that loads but cannot be shown
    /// does not raise it, because OnConsentLoaded has gone out by then.
    /// </summary>
    public event Action? OnConsentLoadFailed;

    /// <summary>The privacy-policy page, a deployment setting.</summary>
    public string adsPrivacyPolicy = "";

    /// <summary>The consent service; the one registered with the host when not set.</summary>
    public IConsentService? consentService;

    /// <summary>Opens a web page; the host's store page launcher when not set.</summary>
    public Func<string, bool>? openUrl;

    private MainThreadQueue? _queue;
    /// <summary>
    /// Not cleared when the form closes, so the next BuildConsentForm can show it again if it still
    /// reports itself loaded.
    /// </summary>
    private IConsentForm? _form;

    public IConsentForm? LastForm => _form;

    protected override void Awake()
    {
        base.Awake();
        _queue = Host.Queue;
    }

    /// <summary>
    /// Without a stored form this only requests consent information; the form is built later, in
    /// OnConsentInfoUpdated.
    /// </summary>
    public void BuildConsentForm()
    {
        if (_form is { IsLoaded: true } stored)
        {
            // Nothing else would make the settings button usable again on this path: the form is loaded.
            OnConsentLoaded?.Invoke();
            ShowForm(stored);
            return;
        }
        var service = consentService ??= Host.Services.Get<IConsentService>();
        if (service == null) { OnFailedToUpdateConsentInfo(-1, "no consent service"); return; }
        try { service.RequestConsentInfoUpdate(AdsManager.instance?.AdsKey ?? "", this); }
        catch (Exception e) { OnFailedToUpdateConsentInfo(-1, e.Message); }
    }

    public void OnFailedToUpdateConsentInfo(int code, string reason) => Post(() =>
    {
        Log.Info("GDPRDistinctForm: received ERROR on update consent: code: " + code + ", " + "reason: " + reason);
        // Comes before the fallback, so the settings button is usable again whatever becomes of
        // the page.
        OnConsentLoadFailed?.Invoke();
        FallbackPrivacy();
    });

    /// <summary>
    /// ShouldShow is logged but does not decide anything here, unlike in GDPRFlow: a player who
    /// opens the form from the settings gets it even when the service says FALSE.
    /// </summary>
    public void OnConsentInfoUpdated(Consent consent) => Post(() =>
    {
        Log.Info("GDPRDistinctForm: received consent info status: " + consent.StatusName + ", zone: " + consent.ZoneName + ", " + "should show: " + consent.ShouldShowName);
        Log.Info("Consent: building new consent form");
        var service = consentService ??= Host.Services.Get<IConsentService>();
        try
        {
            // A failure in creating or loading, a missing service included, ends in the catch,
            // which frees the button and opens the privacy page.
            _form = service!.CreateConsentForm(this);
            _form.Load();
        }
        catch (Exception e)
        {
            Log.Err("GDPRDistinctForm: cannot build the consent form: " + e.Message);
            OnConsentLoadFailed?.Invoke();
            FallbackPrivacy();
        }
    });

    public void OnConsentFormLoaded() => Post(() =>
    {
        bool loaded = _form?.IsLoaded ?? false;
        Log.Info("GDPRDistinctForm: ConsentFormListener - onConsentFormLoaded: " + loaded);
        // Raised even when the form says it is not loaded; otherwise the button would stay busy
        // with nothing on screen.
        OnConsentLoaded?.Invoke();
        if (loaded) ShowForm(_form!);
    });

    /// <summary>
    /// Neither UpdateConsent nor Init is called on this path, so the ads manager gets no new answer
    /// from a failed form.
    /// </summary>
    public void OnConsentFormError(int code, string reason) => Post(() =>
    {
        OnConsentLoadFailed?.Invoke();
        Log.Info("GDPRDistinctForm: ConsentFormListener - onConsentFormError: " + code + ", " + reason);
        FallbackPrivacy();
    });

    public void OnConsentFormOpened() => Post(() => Log.Info("GDPRDistinctForm: ConsentFormListener - onConsentFormOpened"));

    public void OnConsentFormClosed(Consent consent) => Post(() =>
    {
        Log.Info("GDPRDistinctForm: ConsentFormListener - onConsentFormClosed, consentStatus - " + consent.StatusName + ". Init Ads with given consent");
        var ads = AdsManager.instance;
        if (ads == null) return;
        ads.UpdateConsent(consent);
        ads.Init(consent);
    });

    public void FallbackPrivacy()
    {
        Log.Info("GDPRDistinctForm: falling back to the ad network's default privacy-policy web page");
        if (!StoreSettings.IsWebAddress(adsPrivacyPolicy))
        {
            Log.Warning("GDPRDistinctForm: no privacy-policy address to open");
            return;
        }
        try
        {
            // When openUrl is set the launcher is not consulted. With no openUrl and no launcher
            // registered, the null result becomes false and is logged as not opened.
            bool opened = openUrl != null ? openUrl(adsPrivacyPolicy) : Host.Services.Get<IStorePageLauncher>()?.Open(adsPrivacyPolicy) ?? false;
            if (!opened) Log.Warning("GDPRDistinctForm: the privacy-policy page could not be opened");
        }
        catch (Exception e) { Log.Warning("GDPRDistinctForm: cannot open the privacy-policy page: " + e.Message); }
    }

    /// <summary>
    /// Both callers raise OnConsentLoaded first, so the button is already free and a failing Show
    /// needs only the fallback page.
    /// </summary>
    private void ShowForm(IConsentForm form)
    {
        try { form.Show(); }
        catch (Exception e)
        {
            Log.Err("GDPRDistinctForm: cannot show the consent form: " + e.Message);
            FallbackPrivacy();
        }
    }

    /// <summary>
    /// Same guard as in GDPRFlow: a report that arrives after the object is destroyed does nothing,
    /// so no form is shown and no event raised from a dead scene object.
    /// </summary>
    private void Post(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(() => { if (!IsDestroyed) action(); });
    }
}

/// <summary>The settings row that opens the consent form; busy while the form loads.</summary>
public sealed class ButtonShowAdsConsent : Behaviour
{
    public Node? textButton;
    public Node? imageLoading;
    public Button? consentButton;

    /// <summary>
    /// Remembered from Start so that OnDestroy unsubscribes from the object it subscribed to; null
    /// means there was no form and nothing to undo.
    /// </summary>
    private GDPRDistinctForm? _form;

    protected override void Start()
    {
        SetLoading(false);
        _form = GDPRDistinctForm.instance;
        if (_form == null) return;
        _form.OnConsentLoaded += NotLoading;
        _form.OnConsentLoadFailed += NotLoading;
    }

    protected override void OnDestroy()
    {
        if (_form == null) return;
        _form.OnConsentLoaded -= NotLoading;
        _form.OnConsentLoadFailed -= NotLoading;
    }

    private void NotLoading() => SetLoading(false);

    /// <summary>
    /// Label and loading image are opposites, and the button takes no presses while busy, so a
    /// second request cannot be started from it. Each of the three references may be null and is
    /// then skipped.
    /// </summary>
    public void SetLoading(bool isLoading)
    {
        textButton?.SetActive(!isLoading);
        imageLoading?.SetActive(isLoading);
        if (consentButton != null) consentButton.Interactable = !isLoading;
    }

    public void ShowConsent()
    {
        var form = GDPRDistinctForm.instance;
        if (form == null)
        {
            Log.Warning("Consent: no settings consent form");
            return;
        }
        // Must precede BuildConsentForm: with a stored form OnConsentLoaded is raised inside that
        // call, and setting busy afterwards would leave the button disabled with no event to free
        // it.
        SetLoading(true);
        form.BuildConsentForm();
    }
}
