/*
 * Answers consent requests from a preference file and runs the form that fills it.
 * RequestConsentInfoUpdate reports the stored status and whether to ask. If the form is needed,
 * the caller creates one, calls Load, and calls Show after the loaded report; the player's answer
 * is then written to the file and reported as closed.
 */
namespace Brimlow.Ads;

/// <summary>
/// The desktop consent service: the answer is the stored preference; the form is asked for in the zones that
/// need one (set for the deployment) while no answer is stored. Reports come from a worker thread.
/// </summary>
public sealed class HouseConsentService : IConsentService
{
    private readonly ReportThread _reports = new();
    private readonly Func<string> _path;
    private readonly ConsentZone _zone;
    private readonly Func<IConsentFormScreen?> _screen;

    public HouseConsentService(Func<string> preferencePath, ConsentZone zone, Func<IConsentFormScreen?> screen)
    {
        _path = preferencePath;
        _zone = zone;
        _screen = screen;
    }

    public void RequestConsentInfoUpdate(string appKey, IConsentInfoUpdateListener listener)
    {
        bool validKey = AdsSettings.IsValidKey(appKey);
        _reports.Run(() =>
        {
            if (!validKey)
            {
                listener.OnFailedToUpdateConsentInfo(1, "the application key is not valid");
                return;
            }
            listener.OnConsentInfoUpdated(Current());
        });
    }

    /// <summary>
    /// Runs on the report thread. With nothing stored, the Gdpr zone gives Unknown and "should
    /// show"; a zone outside the three listed gives NonPersonalized and no form. A stored answer is
    /// returned unchanged, also with no form.
    /// </summary>
    private Consent Current()
    {
        var status = ConsentPreferenceFile.Read(_path());
        // The "or" joins zone patterns, so the Unknown status is required for all three zones.
        bool ask = status == ConsentStatus.Unknown && _zone is ConsentZone.Gdpr or ConsentZone.Ccpa or ConsentZone.Unknown;
        // With no zone that asks and no answer stored, nothing personal is used.
        if (status == ConsentStatus.Unknown && !ask) status = ConsentStatus.NonPersonalized;
        return new Consent(status, _zone, ask ? ConsentShouldShow.True : ConsentShouldShow.False);
    }

    public IConsentForm CreateConsentForm(IConsentFormListener listener) => new HouseConsentForm(this, listener);

    private sealed class HouseConsentForm(HouseConsentService service, IConsentFormListener listener) : IConsentForm
    {
        /// <summary>
        /// Stays true once set, so the same form can be shown again without another Load.
        /// </summary>
        private volatile bool _loaded;
        private volatile bool _showing;

        public bool IsLoaded => _loaded;
        public bool IsShowing => _showing;

        public void Load()
        {
            // Looked up before queuing because screens belong to the main thread; the worker gets
            // only the result.
            bool hasScreen = service._screen() != null;
            service._reports.Run(() =>
            {
                if (!hasScreen)
                {
                    listener.OnConsentFormError(2, "no screen to show the form on");
                    return;
                }
                _loaded = true;
                listener.OnConsentFormLoaded();
            });
        }

        public void Show()
        {
            var screen = service._screen();
            // Returns without any listener report, so callers can check IsShowing to learn whether
            // the form opened.
            if (!_loaded || screen == null || screen.IsFormShowing) return;
            var current = ConsentPreferenceFile.Read(service._path());
            if (!screen.ShowForm(current, Answer)) return;
            _showing = true;
            service._reports.Run(listener.OnConsentFormOpened);
        }

        private void Answer(ConsentStatus status)
        {
            _showing = false;
            var path = service._path();
            service._reports.Run(() =>
            {
                // Written before the report, so a listener that requests consent information again
                // reads the new answer.
                ConsentPreferenceFile.Write(path, status);
                listener.OnConsentFormClosed(new Consent(status, service._zone, ConsentShouldShow.False));
            });
        }
    }
}
