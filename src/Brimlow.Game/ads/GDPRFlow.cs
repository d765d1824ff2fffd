/*
 * Takes the player from the consent request at start-up to the start of the ads manager.
 * StartGDPRFlow asks the service, whose answer leads either straight to Init or through
 * BuildConsentForm, OnConsentFormLoaded and ShowForm to OnConsentFormClosed. Failures along the
 * way end in Init(false), so a consent error does not leave the game waiting. Listener methods may
 * be called from another thread, since Post moves their work to the host's queue.
 */
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Ads;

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
    /// Kept because the loaded report carries no form; OnConsentFormLoaded looks here for the one
    /// to show.
    /// </summary>
    private IConsentForm? _form;

    public IConsentForm? LastForm => _form;

    protected override void Awake()
    {
        base.Awake();
        _queue = Host.Queue;
    }

    public void StartGDPRFlow()
    {
        Log.Info("Consent: request info from server");
        var service = consentService ??= Host.Services.Get<IConsentService>();
        if (service == null)
        {
            Log.Warning("Consent: no consent service; init ads without user's consent");
            // Runs directly and not through Post, so StartGDPRFlow itself belongs on the main
            // thread.
            AdsManager.instance?.Init(false);
            return;
        }
        // A throw from the service takes the same route as a reported failure, with -1 as the
        // code.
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
        // Only a definite False skips the form; True and Unknown both lead to it.
        if (consent.ShouldShow == ConsentShouldShow.False) AdsManager.instance?.Init(consent);
        else BuildConsentForm();
    });

    public void BuildConsentForm()
    {
        var service = consentService ??= Host.Services.Get<IConsentService>();
        if (service == null) { OnConsentFormError(-1, "no consent service"); return; }
        try
        {
            // Stored before Load, so the form is already in place when its loaded report is
            // handled.
            _form = service.CreateConsentForm(this);
            _form.Load();
        }
        catch (Exception e) { OnConsentFormError(-1, e.Message); }
    }

    public void OnConsentFormLoaded() => Post(() =>
    {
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
        // The new consent is passed on before Init, so a manager that is already running hears of
        // the answer too.
        ads.UpdateConsent(consent);
        ads.Init(consent);
    });

    private void ShowForm(IConsentForm form)
    {
        // A form that fails to show counts as a form error. That report is posted again, so the
        // ads start in a later queue entry.
        try { form.Show(); }
        catch (Exception e) { OnConsentFormError(-1, e.Message); }
    }

    private void Post(Action action)
    {
        var q = _queue;
        // Destruction is checked when the action runs, not when it is posted, because the object
        // can go away in between. Before Awake has set the queue, the action is dropped.
        if (q != null) q.Post(() => { if (!IsDestroyed) action(); });
    }
}
