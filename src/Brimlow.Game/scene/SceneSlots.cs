using Brimlow.Engine;
using Brimlow.UI;
using Brimlow.UI.Settings;

namespace Brimlow.Scene;

/// <summary>The pages of the game, in tab order.</summary>
public enum PageId
{
    Quests,
    Team,
    Inventory,
    Crates,
    Contracts,
    Settings,
}

/// <summary>
/// The places a feature builds into, handed to every feature in turn: the services node, the main canvas, the popup
/// layer, the top panel, the pages and their tabs, and the settings page's sections. The shell fills the screen
/// slots first; asking for one before it exists (a feature listed before the shell) fails with the slot's name.
/// </summary>
public sealed class SceneSlots
{
    private readonly Dictionary<PageId, Page> _pages = new();
    private readonly Dictionary<PageId, Node> _tabs = new();
    private Node? _services, _canvas, _popupLayer, _topPanel, _pagesRoot, _tabBar;
    private SettingsList? _settings;

    public SceneSlots(Engine.Scene scene) => Scene = scene;

    public Engine.Scene Scene { get; }

    public EngineHost Host => Scene.Host;

    /// <summary>The node that holds the services (no drawing).</summary>
    public Node Services => _services ??= Scene.Create("Services");

    /// <summary>Creates a service object named after its behaviour under <see cref="Services"/>.</summary>
    public T AddService<T>() where T : Behaviour, new() => Services.CreateChild(typeof(T).Name).AddComponent<T>();

    /// <summary>The main canvas (1080 x 1920 reference).</summary>
    public Node Canvas { get => Required(_canvas, nameof(Canvas)); internal set => _canvas = value; }

    /// <summary>Where popups go, above the pages, the tabs and the top panel.</summary>
    public Node PopupLayer { get => Required(_popupLayer, nameof(PopupLayer)); internal set => _popupLayer = value; }

    /// <summary>The strip at the top of the screen (rank, money, fastspins, video button).</summary>
    public Node TopPanel { get => Required(_topPanel, nameof(TopPanel)); internal set => _topPanel = value; }

    /// <summary>The node that holds the six pages.</summary>
    public Node Pages { get => Required(_pagesRoot, nameof(Pages)); internal set => _pagesRoot = value; }

    /// <summary>The row of tab buttons.</summary>
    public Node TabBar { get => Required(_tabBar, nameof(TabBar)); internal set => _tabBar = value; }

    /// <summary>A page's behaviour.</summary>
    public Page Page(PageId id) => _pages.TryGetValue(id, out var p) ? p : throw Missing("page " + id);

    /// <summary>The tab button of a page (its node carries the <see cref="TabButton"/>).</summary>
    public TabButton Tab(PageId id) =>
        (_tabs.TryGetValue(id, out var t) ? t : throw Missing("tab " + id)).GetComponent<TabButton>()!;

    /// <summary>The body of a page (the area under its title) with the placeholder removed, for the feature that fills it.</summary>
    public Node PageBody(PageId id) => ShellFeature.ClaimBody(Page(id).Node);

    /// <summary>The settings page's list of sections (made on first use, by whichever feature adds a row first).</summary>
    public SettingsList Settings => _settings ??= SettingsList.Build(PageBody(PageId.Settings));

    internal void AddPage(PageId id, Page page) => _pages[id] = page;

    internal void AddTab(PageId id, Node tab) => _tabs[id] = tab;

    private static Node Required(Node? slot, string name) => slot ?? throw Missing(name);

    private static InvalidOperationException Missing(string what) =>
        new($"the scene has no {what} yet: the shell builds it, and the features that use it are listed after the shell");
}

/// <summary>A part of the game that builds and wires its own objects into the scene.</summary>
public interface IGameFeature
{
    void Build(SceneSlots slots);
}
