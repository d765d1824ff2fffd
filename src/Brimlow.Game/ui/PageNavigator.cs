using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.UI;

/// <summary>Switches the page in the viewport; the tabs and the navigation shortcuts call it.</summary>
public sealed class PageNavigator : BaseSingletonBehaviour<PageNavigator>
{
    public Page pageQuests = null!;
    public Page pageTeam = null!;
    public Page pageInventory = null!;
    public Page pageCases = null!;
    public Page pageContracts = null!;
    public Page pageSettings = null!;

    /// <summary>Finds a crate by record name; by default in the loaded catalogue's crate dictionary.</summary>
    public Func<string, CaseBase?>? caseLookup;

    /// <summary>Raised by <see cref="GoToAllCases"/> before the switch: the crate preview closes itself here.</summary>
    public event Action? OnGoToAllCases;

    private Page? _activePage;

    public Page? ActivePage => _activePage;

    /// <summary>The one switching operation. Switching to the shown page hides and shows it again (all events fire).</summary>
    public void EnablePage(Page targetPage)
    {
        if (_activePage != null) _activePage.DisablePage();
        _activePage = targetPage;
        targetPage.EnablePage();
    }

    public void GoToAllCases()
    {
        OnGoToAllCases?.Invoke();
        EnablePage(pageCases);
    }

    public void GoToCertainCase(string caseName)
    {
        CaseBase? crate = null;
        try
        {
            crate = caseLookup != null ? caseLookup(caseName)
                : AssetStorage.instance is { IsLoaded: true } storage && storage.CasesBase.TryGetValue(caseName, out var found) ? found : null;
        }
        catch (Exception e)
        {
            Log.Err("GoToCertainCase: lookup of " + caseName + " failed: " + e.Message);
            return;
        }
        if (crate == null)
        {
            Log.Err("GoToCertainCase: no crate named " + caseName);
            return;
        }
        EnablePage(pageCases);
        crate.ForceBecomeSelected();
    }

    public void GoToContracts() => EnablePage(pageContracts);

    public void GoToMatches() => EnablePage(pageTeam);
}
