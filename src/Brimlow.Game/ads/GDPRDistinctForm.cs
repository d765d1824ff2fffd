using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Ads;

/// <summary>
/// The consent form opened from the settings: it always builds a fresh form (or shows the stored one while it
/// stays loaded); closing it with an answer starts the ads again with that answer. When the information or the
/// form cannot be had, the ad network's privacy-policy page opens in the browser instead.
/// </summary>
public sealed class GDPRDistinctForm : BaseSingletonBehaviour<GDPRDistinctForm>, IConsentInfoUpdateListener, IConsentFormListener
{
    public event Action? OnConsentLoaded;
    public event Action? OnConsentLoadFailed;

    /// <summary>The privacy-policy page, a deployment setting.</summary>
    public string adsPrivacyPolicy = "";

    /// <summary>The consent service; the one registered with the host when not set.</summary>
    public IConsentService? consentService;

    /// <summary>Opens a web page; the host's store page launcher when not set.</summary>
    public Func<string, bool>? openUrl;

    private MainThreadQueue? _queue;
    private IConsentForm? _form;

    public IConsentForm? LastForm => _form;

    protected override void Awake()
    {
        base.Awake();
        _queue = Host.Queue;
    }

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
        OnConsentLoadFailed?.Invoke();
        FallbackPrivacy();
    });

    public void OnConsentInfoUpdated(Consent consent) => Post(() =>
    {
        Log.Info("GDPRDistinctForm: received consent info status: " + consent.StatusName + ", zone: " + consent.ZoneName + ", " + "should show: " + consent.ShouldShowName);
        Log.Info("Consent: building new consent form");
        var service = consentService ??= Host.Services.Get<IConsentService>();
        try
        {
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
        OnConsentLoaded?.Invoke();
        if (loaded) ShowForm(_form!);
    });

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
            bool opened = openUrl != null ? openUrl(adsPrivacyPolicy) : Host.Services.Get<IStorePageLauncher>()?.Open(adsPrivacyPolicy) ?? false;
            if (!opened) Log.Warning("GDPRDistinctForm: the privacy-policy page could not be opened");
        }
        catch (Exception e) { Log.Warning("GDPRDistinctForm: cannot open the privacy-policy page: " + e.Message); }
    }

    private void ShowForm(IConsentForm form)
    {
        try { form.Show(); }
        catch (Exception e)
        {
            Log.Err("GDPRDistinctForm: cannot show the consent form: " + e.Message);
            FallbackPrivacy();
        }
    }

    private void Post(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(() => { if (!IsDestroyed) action(); });
    }
}
