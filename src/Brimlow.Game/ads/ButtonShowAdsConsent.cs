/*
 * Switches a settings button between its label and a loading image around the work of
 * GDPRDistinctForm: ShowConsent makes it busy and starts the form, and either of the form's two
 * load events, subscribed in Start, makes it usable again.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Ads;

/// <summary>The settings row that opens the consent form; busy while the form loads.</summary>
public sealed class ButtonShowAdsConsent : Behaviour
{
    public Node? textButton;
    public Node? imageLoading;
    public Button? consentButton;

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
        // Uses the instance kept by Start, so the handlers come off the object they were added to.
        if (_form == null) return;
        _form.OnConsentLoaded -= NotLoading;
        _form.OnConsentLoadFailed -= NotLoading;
    }

    private void NotLoading() => SetLoading(false);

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
        // Busy must come first: a form that is still loaded raises OnConsentLoaded inside
        // BuildConsentForm, and the reverse order would leave the button disabled.
        SetLoading(true);
        form.BuildConsentForm();
    }
}
