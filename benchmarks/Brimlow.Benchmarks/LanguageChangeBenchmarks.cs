using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Inventory;
using Brimlow.UI;

namespace Brimlow.Benchmarks;

/// <summary>
/// A language change with 50,000 owned items and the contracts page shown. The order and the placement of the
/// contract cells do not depend on the language, so the contracts page's part follows the views on screen, not the
/// collection. Goals (medians): the contracts page's part under 2 ms; the whole change (every page told) under 40 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LanguageChangeBenchmarks
{
    [Params(50000)]
    public int Items;

    private EngineHost _host = null!;
    private string _dataDir = null!;
    private StorageService _storage = null!;
    private string[] _languages = null!;
    private int _next;
    private InventoryContracts _contracts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = InventoryBenchmarks.Boot(out _dataDir);
        _storage = StorageService.instance!;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        var random = new Random(11);
        _storage.Inventory.Items.Clear();
        for (int i = 0; i < Items; i++) _storage.Inventory.Items.Add(InventoryChangeBenchmarks.NewItem(skins, random));
        InventoryUI.instance!.RebuildInventory();
        InventoryContracts.instance!.RebuildInventory();
        _contracts = InventoryContracts.instance!;
        var navigator = PageNavigator.instance!;
        navigator.EnablePage(navigator.pageContracts);
        _languages = Localization.Current.Languages.Take(2).ToArray();
        if (_languages.Length < 2) throw new InvalidOperationException("two languages are needed");
        _host.RunFrames(2);
        ChangeLanguage();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Localization.Current.CurrentLanguage = Localization.DEFAULT_LANGUAGE;
        GameRuntime.Detach(_host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Switches between two languages: every listener, then one frame and its draw list.</summary>
    [Benchmark(Baseline = true)]
    public void ChangeLanguage()
    {
        Localization.Current.CurrentLanguage = _languages[_next++ & 1];
        _storage.RaiseLanguageRevalidate();
        _host.RunFrames(1);
        UiRenderer.BuildDrawList(_host);
    }

    /// <summary>The contracts page's part of a language change: its listener, then one frame and its draw list.</summary>
    [Benchmark]
    public void ContractsPagePart()
    {
        Localization.Current.CurrentLanguage = _languages[_next++ & 1];
        _contracts.RetranslateContracts();
        _host.RunFrames(1);
        UiRenderer.BuildDrawList(_host);
    }
}

/// <summary>
/// A language change with 50,000 owned items and the team page shown, the item picker open on the first member's
/// rifle slot. The picker's order (price, wear, identity) does not depend on the language, so its part follows the
/// entries on screen, not the collection.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TeamPageLanguageChangeBenchmarks
{
    [Params(50000)]
    public int Items;

    private EngineHost _host = null!;
    private string _dataDir = null!;
    private StorageService _storage = null!;
    private string[] _languages = null!;
    private int _next;
    private Brimlow.Team.TeamInventory _picker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = InventoryBenchmarks.Boot(out _dataDir);
        _storage = StorageService.instance!;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        var random = new Random(11);
        _storage.Inventory.Items.Clear();
        for (int i = 0; i < Items; i++) _storage.Inventory.Items.Add(InventoryChangeBenchmarks.NewItem(skins, random));
        InventoryUI.instance!.RebuildInventory();
        InventoryContracts.instance!.RebuildInventory();
        _picker = Brimlow.Team.TeamInventory.instance!;
        _picker.RebuildInventory();
        var navigator = PageNavigator.instance!;
        navigator.EnablePage(navigator.pageTeam);
        _host.RunFrames(2);
        Brimlow.Team.InventorySlot.RegisteredIn(_host).First(s => s.slotTypeMapKey == GangsterSlotType.Rifle).SelectOnClick();
        _languages = Localization.Current.Languages.Take(2).ToArray();
        if (_languages.Length < 2) throw new InvalidOperationException("two languages are needed");
        _host.RunFrames(2);
        ChangeLanguage();
        if (!_picker.IsShown || _picker.Entries.Count == 0) throw new InvalidOperationException("the picker is to stay open with its entries");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Localization.Current.CurrentLanguage = Localization.DEFAULT_LANGUAGE;
        GameRuntime.Detach(_host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Switches between two languages: every listener, then one frame and its draw list.</summary>
    [Benchmark(Baseline = true)]
    public void ChangeLanguage()
    {
        Localization.Current.CurrentLanguage = _languages[_next++ & 1];
        _storage.RaiseLanguageRevalidate();
        _host.RunFrames(1);
        UiRenderer.BuildDrawList(_host);
    }

    /// <summary>The item picker's part of a language change: its listener, then one frame and its draw list.</summary>
    [Benchmark]
    public void PickerPart()
    {
        Localization.Current.CurrentLanguage = _languages[_next++ & 1];
        _picker.Retranslate();
        _host.RunFrames(1);
        UiRenderer.BuildDrawList(_host);
    }
}
