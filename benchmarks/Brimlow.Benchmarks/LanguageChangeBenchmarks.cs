using BenchmarkDotNet.Attributes;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Inventory;
using Brimlow.UI;

namespace Brimlow.Benchmarks;

/// <summary>
/// The common part of the language-change benchmarks: a game with <see cref="Items"/> owned items, two languages to
/// switch between, the whole change (every listener told), and one page's own part measured through its listener.
/// </summary>
public abstract class LanguageChangeBenchmarkBase
{
    [Params(50000)]
    public int Items;

    protected EngineHost Host = null!;
    private string _dataDir = null!;
    private StorageService _storage = null!;
    private string[] _languages = null!;
    private int _next;

    /// <summary>Boots the game, fills the inventory and rebuilds the pages that list it.</summary>
    protected void BootWithItems()
    {
        Host = InventoryBenchmarks.Boot(out _dataDir);
        _storage = StorageService.instance!;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        var random = new Random(11);
        _storage.Inventory.Items.Clear();
        for (int i = 0; i < Items; i++) _storage.Inventory.Items.Add(InventoryChangeBenchmarks.NewItem(skins, random));
        InventoryUI.instance!.RebuildInventory();
        InventoryContracts.instance!.RebuildInventory();
        _languages = Localization.Current.Languages.Take(2).ToArray();
        if (_languages.Length < 2) throw new InvalidOperationException("two languages are needed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Localization.Current.CurrentLanguage = Localization.DEFAULT_LANGUAGE;
        GameRuntime.Detach(Host);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Switches between two languages: every listener, then one frame and its draw list.</summary>
    [Benchmark(Baseline = true)]
    public void ChangeLanguage() => Switch(_storage.RaiseLanguageRevalidate);

    /// <summary>Switches between two languages telling only <paramref name="listener"/>, then one frame and its draw list.</summary>
    protected void Switch(Action listener)
    {
        Localization.Current.CurrentLanguage = _languages[_next++ & 1];
        listener();
        Host.RunFrames(1);
        UiRenderer.BuildDrawList(Host);
    }
}

/// <summary>
/// A language change with 50,000 owned items and the contracts page shown. The order and the placement of the
/// contract cells do not depend on the language, so the contracts page's part follows the views on screen, not the
/// collection. Goals (medians): the contracts page's part under 2 ms; the whole change (every page told) under 40 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LanguageChangeBenchmarks : LanguageChangeBenchmarkBase
{
    private InventoryContracts _contracts = null!;

    [GlobalSetup]
    public void Setup()
    {
        BootWithItems();
        _contracts = InventoryContracts.instance!;
        var navigator = PageNavigator.instance!;
        navigator.EnablePage(navigator.pageContracts);
        Host.RunFrames(2);
        ChangeLanguage();
    }

    /// <summary>The contracts page's part of a language change: its listener, then one frame and its draw list.</summary>
    [Benchmark]
    public void ContractsPagePart() => Switch(_contracts.RetranslateContracts);
}

/// <summary>
/// A language change with 50,000 owned items and the team page shown, the item picker open on the first member's
/// rifle slot. The picker's order (price, wear, identity) does not depend on the language, so its part follows the
/// entries on screen, not the collection.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TeamPageLanguageChangeBenchmarks : LanguageChangeBenchmarkBase
{
    private Brimlow.Team.TeamInventory _picker = null!;

    [GlobalSetup]
    public void Setup()
    {
        BootWithItems();
        _picker = Brimlow.Team.TeamInventory.instance!;
        _picker.RebuildInventory();
        var navigator = PageNavigator.instance!;
        navigator.EnablePage(navigator.pageTeam);
        Host.RunFrames(2);
        Brimlow.Team.InventorySlot.RegisteredIn(Host).First(s => s.slotTypeMapKey == GangsterSlotType.Rifle).SelectOnClick();
        Host.RunFrames(2);
        ChangeLanguage();
        if (!_picker.IsShown || _picker.Entries.Count == 0) throw new InvalidOperationException("the picker is to stay open with its entries");
    }

    /// <summary>The item picker's part of a language change: its listener, then one frame and its draw list.</summary>
    [Benchmark]
    public void PickerPart() => Switch(_picker.Retranslate);
}
