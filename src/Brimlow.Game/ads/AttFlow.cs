/*
 * Turns the outcome of the tracking prompt into one of two ways to start ads. Start picks a prompt
 * and asks it; a denied or restricted outcome hands a refused consent to the ads manager and
 * starts it directly. An unsupported or failing prompt, and an undetermined or authorized outcome,
 * lead to GDPRFlow instead. Outcomes pass through the host's queue, which Awake must have stored
 * before Start asks.
 */
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Ads;

/// <summary>
/// The entry of the consent flow at scene start. Where the platform has a tracking-permission prompt it asks
/// first and acts on the outcome; elsewhere (desktop) it goes straight to the consent flow.
/// </summary>
public sealed class AttFlow : Behaviour
{
    /// <summary>The tracking prompt; the one registered with the host, else none.</summary>
    public ITrackingAuthorization? tracking;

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
        // Covers a prompt that throws instead of reporting an outcome: the consent flow then
        // starts as it does where there is no prompt.
        try
        {
            prompt.Request(outcome =>
            {
                switch (outcome)
                {
                    case TrackingAuthorizationStatus.Restricted: OnTrackingRestricted(); break;
                    case TrackingAuthorizationStatus.Denied: OnTrackingDenied(); break;
                    case TrackingAuthorizationStatus.Authorized: OnTrackingAuthorized(); break;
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

    private static void RefuseAndInit()
    {
        var ads = AdsManager.instance;
        if (ads == null) { Log.Warning("Consent: no ads manager"); return; }
        // The refusal is handed over before Init, so the manager has it when it starts.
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
    /// IsDestroyed is tested when the queued action runs, not when it is posted, because the object
    /// may be destroyed in between. Without a queue the action is dropped.
    /// </summary>
    private void Post(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(() => { if (!IsDestroyed) action(); });
    }
}
