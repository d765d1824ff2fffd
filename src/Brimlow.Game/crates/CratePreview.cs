/*
 * Opens the preview on a shop selection and closes it when the language is revalidated or the
 * player returns to all crates. Showing and hiding play the same animation, forwards and
 * backwards, and switch input along with it.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>The preview that slides in when a crate is selected.</summary>
public sealed class CratePreview : BaseSingletonBehaviour<CratePreview>
{
    public const string APPEAR_ANIMATION = "AppearCratePreview";

    public CrateContentScroll? crateContentScroll;
    public AnimationPlayer? animations;
    /// <summary>The preview's group: it takes input only while shown.</summary>
    public CanvasGroup? group;

    public bool IsShown { get; private set; }

    protected override void Start()
    {
        var shop = CrateShopUI.instance;
        if (shop != null) shop.OnSelectItem += Show;
        var storage = StorageService.instance;
        if (storage != null) storage.OnLanguageRevalidate += Hide;
        var nav = PageNavigator.instance;
        if (nav != null) nav.OnGoToAllCases += Hide;
    }

    public void Show(CaseBase crate)
    {
        // Starts refilling the list before the slide-in, so the preview doesn't appear with the
        // previous crate's cells.
        crateContentScroll?.RedrawCrateContent(crate);
        IsShown = true;
        SetInput(true);
        animations?.Play(APPEAR_ANIMATION);
    }

    public void Hide()
    {
        IsShown = false;
        SetInput(false);
        animations?.PlayBackward(APPEAR_ANIMATION);
    }

    /// <summary>
    /// Both flags change together, so a hidden preview neither reacts to clicks nor blocks what
    /// lies beneath it.
    /// </summary>
    private void SetInput(bool on)
    {
        if (group == null) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}
