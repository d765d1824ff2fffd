/*
 * Shows a tab's mark while the drop popup on its page is visible or lockedVisible is set. Start
 * finds the popup and subscribes to its visibility changes, which SetNotifyVisibility turns into
 * the mark's state.
 */
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>The notification mark on a tab whose page holds an open drop popup.</summary>
public sealed class TabButtonDropLootWatcher : Behaviour
{
    public Node? goNotify;
    public bool lockedVisible;
    public bool dropLootPopupVisible;
    private DropLootPopup? _dropLootPopup;

    protected override void Start()
    {
        lockedVisible = false;
        dropLootPopupVisible = false;
        var page = GetComponent<TabButton>()?.tabPage;
        // Inactive children are searched too, since the popup may be hidden at this point.
        _dropLootPopup = page?.Node.GetComponentInChildren<DropLootPopup>(includeInactive: true);
        if (_dropLootPopup == null)
        {
            goNotify?.SetActive(false);
            Log.Info("button " + Node.Name + " has no drop loot popup");
            return;
        }
        _dropLootPopup.OnChangeVisibility += SetNotifyVisibility;
        // The event reports later changes, so the present state is read once here.
        SetNotifyVisibility(_dropLootPopup.IsVisible());
    }

    public void SetNotifyVisibility(bool isVisible)
    {
        dropLootPopupVisible = isVisible;
        goNotify?.SetActive(dropLootPopupVisible || lockedVisible);
    }

    /// <summary>
    /// Setting lockedVisible alone redraws nothing; this call applies it with the last known popup
    /// state.
    /// </summary>
    public void UpdateVisibility() => SetNotifyVisibility(dropLootPopupVisible);
}
