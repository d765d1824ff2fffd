/*
 * Shows a star-rating popup and reports one answer per showing through the callback given to
 * ShowSheet. The stored callback doubles as the shown flag, and the stars, "later" and Esc all end
 * in Close.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Ads;

/// <summary>The in-game rating sheet: five stars and "later". It reports the stars chosen, or 0.</summary>
public sealed class StoreReviewSheet : Behaviour, IStoreReviewSheetHost
{
    public PopupBase? popup;
    public List<Button> starButtons = new();
    public Button? laterButton;

    private Action<int>? _onClosed;

    public bool IsSheetShown => _onClosed != null;

    protected override void Start()
    {
        for (int i = 0; i < starButtons.Count; i++)
        {
            // A copy for each pass: capturing i itself would make each button report the final
            // count.
            int stars = i + 1;
            starButtons[i].OnClick += () => Close(stars);
        }
        if (laterButton != null) laterButton.OnClick += () => Close(0);
        if (popup != null)
        {
            popup.onEscape = () => Close(0);
            popup.answer ??= laterButton; // "later" is the safe answer, as Esc gives
        }
    }

    public bool ShowSheet(Action<int> onClosed)
    {
        if (popup == null || _onClosed != null) return false;
        _onClosed = onClosed;
        popup.Appear();
        return true;
    }

    private void Close(int stars)
    {
        var cb = _onClosed;
        if (cb == null) return;
        // Cleared before hiding, so a second click returns early and cannot answer twice.
        _onClosed = null;
        popup?.Disappear(() => cb(stars));
    }
}
