/*
 * Follows the account manager's events: a started attempt disables the button and swaps its icon
 * for the spinner, and any later state change, sign-out included, reverses that.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Cloud;

/// <summary>The sign-in button: not interactable and showing its busy mark while an attempt runs.</summary>
public sealed class ButtonSignIn : Behaviour
{
    public Button? button;
    public Node? spinner;
    public Node? icon;

    /// <summary>
    /// Kept so OnDestroy unsubscribes from the same instance Start subscribed to; null means
    /// nothing was subscribed.
    /// </summary>
    private CloudAccountManager? _manager;

    protected override void Start()
    {
        // Runs before the null check, so the idle look is set even without a manager.
        SetLoading(false);
        _manager = CloudAccountManager.instance;
        if (_manager == null) return;
        _manager.OnAuthStarted += Busy;
        _manager.OnAuthStateChanged += Idle;
    }

    protected override void OnDestroy()
    {
        if (_manager == null) return;
        _manager.OnAuthStarted -= Busy;
        _manager.OnAuthStateChanged -= Idle;
    }

    private void Busy() => SetLoading(true);
    private void Idle() => SetLoading(false);

    public void SetLoading(bool isLoading)
    {
        if (button != null) button.Interactable = !isLoading;
        spinner?.SetActive(isLoading);
        icon?.SetActive(!isLoading);
    }
}
