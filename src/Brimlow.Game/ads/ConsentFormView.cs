using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>The desktop consent form: two answers, the current one marked.</summary>
public sealed class ConsentFormView : BaseSingletonBehaviour<ConsentFormView>, IConsentFormScreen
{
    public Button? buttonPersonalized;
    public Button? buttonNonPersonalized;
    public Node? markPersonalized;
    public Node? markNonPersonalized;

    private PopupBase? _popup;
    private Action<ConsentStatus>? _onAnswer;
    private ConsentStatus _current;

    public bool IsFormShowing => _onAnswer != null;

    protected override void Awake()
    {
        base.Awake();
        _popup = Node.GetComponent<PopupBase>();
        // Esc keeps the answer there is (nothing personal when there is none).
        if (_popup != null) _popup.onEscape = () => Answer(_current == ConsentStatus.Unknown ? ConsentStatus.NonPersonalized : _current);
    }

    public bool ShowForm(ConsentStatus current, Action<ConsentStatus> onAnswer)
    {
        if (_popup == null || IsDestroyed || IsFormShowing) return false;
        _current = current;
        _onAnswer = onAnswer;
        markPersonalized?.SetActive(current == ConsentStatus.Personalized);
        markNonPersonalized?.SetActive(current is ConsentStatus.NonPersonalized or ConsentStatus.PartlyPersonalized);
        // the answer focused first is the one Esc gives: the choice there is, else nothing personal
        _popup.answer = (current == ConsentStatus.Personalized ? buttonPersonalized : buttonNonPersonalized) ?? _popup.answer;
        _popup.Appear();
        return true;
    }

    public void Answer(ConsentStatus status)
    {
        var cb = _onAnswer;
        if (cb == null) return;
        // Cleared before the callback runs, so a second click or Esc does nothing and the callback
        // may itself open the form again.
        _onAnswer = null;
        _popup?.Disappear();
        cb(status);
    }
}
