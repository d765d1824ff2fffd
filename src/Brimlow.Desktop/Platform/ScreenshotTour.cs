using System.Globalization;
using System.Text;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Desktop.Platform;

/// <summary>One thing the tour does: click a node, press a key, or let frames pass.</summary>
public abstract record TourAction
{
    /// <summary>Clicks the centre of the node at a path. A part may end in <c>#N</c> for the N-th child (from 0) of that name.</summary>
    public sealed record Click(string Path) : TourAction;

    public sealed record Press(Key Key, KeyModifiers Modifiers = KeyModifiers.None) : TourAction;

    /// <summary>Types text into the focused input.</summary>
    public sealed record Type(string Text) : TourAction;

    public sealed record Wait(int Frames) : TourAction;

    /// <summary>Runs game code (the developer shots that show a chosen item); returns null when it worked, else what went wrong.</summary>
    public sealed record Run(string What, Func<EngineHost, string?> Act) : TourAction;

    /// <summary>Lets frames pass until the condition holds, at most <paramref name="MaxFrames"/>.</summary>
    public sealed record Until(string What, Func<EngineHost, bool> Condition, int MaxFrames) : TourAction;
}

/// <summary>A shot of the tour: its actions, then <see cref="SettleFrames"/> frames, then a PNG and a UI dump.</summary>
public sealed record TourStep(string Name, IReadOnlyList<TourAction> Actions, int SettleFrames = ScreenshotTour.DefaultSettleFrames);

/// <summary>
/// The screenshot tour (<c>--tour DIR</c>): after start-up it walks a fixed list of steps through the real input
/// pipeline and writes <c>DIR/NN-name.png</c> and <c>DIR/NN-name.json</c> (the visible nodes) for each, then
/// <c>DIR/tour.txt</c> with OK / missing per step. A node that is missing or covered is logged, the rest of that
/// step is skipped and the tour goes on. The window drives it once per frame through <see cref="Advance"/>.
/// </summary>
public sealed class ScreenshotTour
{
    public const int DefaultSettleFrames = 90;

    /// <summary>Frames after each click or key press before the next action.</summary>
    public const int ActionFrames = 20;

    /// <summary>Real seconds the tour waits for start-up before it gives up.</summary>
    public const double StartUpSeconds = 120;

    private const string Tabs = "Canvas/Tabs/";
    private const string Crates = "Canvas/Pages/PageCases/Body/CrateShopScroll/Content/RectCommunityCases/ItemCrateUI";
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview/";
    private const string Settings = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/";
    private const string Quests = "Canvas/Pages/PageQuests/Body/QuestsUI/Content/";
    private const string Inventory = "Canvas/Pages/PageInventory/Body/";

    private static TourAction C(string path) => new TourAction.Click(path);
    private static TourAction K(Key key) => new TourAction.Press(key);
    private static TourAction W(int frames) => new TourAction.Wait(frames);
    private static TourAction T(string text) => new TourAction.Type(text);
    private static TourStep S(string name, params TourAction[] actions) => new(name, actions);

    /// <summary>The shots, in order. Each starts from where the one before left the game.</summary>
    public static readonly IReadOnlyList<TourStep> Steps =
    [
        S("start"),
        S("tab-quests", C(Tabs + "TabButtonQuests")),
        S("tab-team", C(Tabs + "TabButtonTeam")),
        S("team-member-info", C("Canvas/Pages/PageTeam/Body/TeamMembersManager/TeamMemberUI1")),
        S("tab-inventory-empty", K(Key.Escape), C(Tabs + "TabButtonInventory")),
        S("tab-contracts", C(Tabs + "TabButtonContracts")),
        S("tab-settings", C(Tabs + "TabButtonSettings")),
        S("settings-language", C(Settings + "SectionGeneral/Rows/ButtonSelectLanguage")),
        S("settings-cloud-save", K(Key.Escape), C(Settings + "SectionMore/Rows/ButtonShowCloudSavePopup")),
        S("dev-panel", K(Key.Escape), K(Key.F1)),
        S("test-popup", K(Key.F1), K(Key.F9)),
        S("ads-popup", K(Key.F9), C("Canvas/TopPanel/ButtonShowAdsPopup")),
        S("ads-watch", C("Canvas/PopupLayer/PopupWatchAds/Panel/ButtonWatchAds")),
        new("ads-watch-later", [], SettleFrames: 600),
        S("ads-break-closed", C("Canvas/PopupLayer/SponsoredBreakView/ButtonCloseBreak")),
        S("tab-cases", K(Key.Escape), C(Tabs + "TabButtonCases")),
        S("crate-preview", C(Crates)),
        new("spinner", [C(Preview + "CrateButtonsBlock/ButtonOpenCrate")], SettleFrames: 45),
        new("drop", [], SettleFrames: 600),
        S("drop-taken", C("Canvas/Pages/PageCases/DropLootPopup/Panel/ButtonTake")),
        S("inventory-item", C(Tabs + "TabButtonInventory"), C(Inventory + "InventoryUI/ScrollInventory/Content/InventoryItemUI_0")),
        S("quests-after-crate", K(Key.Escape), C(Tabs + "TabButtonQuests")),
        S("quest-reward", C(Quests + "QuestItemUI_QuestEarnMoney/Body/ButtonQuestReward")),
        S("fastspin-drop", K(Key.Escape), C(Tabs + "TabButtonCases"), C(Preview + "CrateButtonsBlock/ButtonOpenCrateFast"), W(300)),
        S("fastspin-sold", C("Canvas/Pages/PageCases/DropLootPopup/Panel/ButtonSell")),
        S("contracts-with-items", C(Tabs + "TabButtonContracts")),
        new("match-result", [C(Tabs + "TabButtonTeam"), C("Canvas/Pages/PageTeam/Body/MatchArea/MatchStateIdle/ButtonPlayInstant")], SettleFrames: 300),
        S("top-panel-millions", K(Key.F1), C("Canvas/DevPanel/Panel/DevMoney/InputField"), new TourAction.Press(Key.A, KeyModifiers.Control),
            T("12345678"), K(Key.Enter), K(Key.F1)),
        // Last, as it changes every later text: the settings page in the second language.
        S("settings-language-de", C(Tabs + "TabButtonSettings"), C(Settings + "SectionGeneral/Rows/ButtonSelectLanguage"),
            C("Canvas/PopupLayer/PopupSelectLang/Panel/LangContainer/ButtonLang#1")),
        S("tab-quests-de", K(Key.Escape), C(Tabs + "TabButtonQuests")),
        S("crate-preview-de", C(Tabs + "TabButtonCases"), C(Crates)),
    ];

    private const string CasePopup = "Canvas/Pages/PageCases/DropLootPopup";

    /// <summary>
    /// The drop set (<c>--tour-set drop</c>): the spinner mid-spin and at its stop, the popup of that drop, then the
    /// crate page's popup for a common gun, a mythical gun and a knife, each shot after its show has played.
    /// </summary>
    public static readonly IReadOnlyList<TourStep> DropSteps =
    [
        S("cases", C(Tabs + "TabButtonCases")),
        S("crate-preview", C(Crates)),
        new("spinner-mid", [C(Preview + "CrateButtonsBlock/ButtonOpenCrate")], SettleFrames: 150),
        new("spinner-stop", [new TourAction.Until("the strip stops", StripStopped(), 900)], SettleFrames: 6),
        new("drop-popup", [new TourAction.Until("the popup shows", h => Find(h, CasePopup) is { ActiveInHierarchy: true } n
            && n.GetComponent<Brimlow.Crates.DropLootPopup>() is { } p && p.IsVisible(), 900)], SettleFrames: 75),
        new("popup-common", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("common", i => i.rarity.name == "common")], SettleFrames: 75),
        new("popup-mythical", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("mythical", i => i.rarity.name == "mythical")], SettleFrames: 75),
        new("popup-knife", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("knife", i => i.item_model.type.name == "knife")], SettleFrames: 75),
    ];

    /// <summary>
    /// The pictures set (<c>--tour-set pictures</c>): the first crate's preview with its special item, the crate
    /// page's popup for a knife, gloves and a rifle new and battle-scarred, and two copies of one skin, new and
    /// scarred, in the inventory overview.
    /// </summary>
    public static readonly IReadOnlyList<TourStep> PictureSteps =
    [
        S("cases", C(Tabs + "TabButtonCases")),
        S("crate-preview", C(Crates)),
        new("popup-knife-new", [ShowItem("knife", i => i.item_model.type.name == "knife" && !i.paintKit.IsDefault)], SettleFrames: 75),
        new("popup-knife-scarred", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("knife", i => i.item_model.type.name == "knife" && !i.paintKit.IsDefault, 0.95f)], SettleFrames: 75),
        new("popup-gloves-new", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("gloves", i => i.item_model.type.name == "gloves")], SettleFrames: 75),
        new("popup-rifle-new", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("rifle", i => i.item_model.type.name == "rifle")], SettleFrames: 75),
        new("popup-rifle-scarred", [C(CasePopup + "/Panel/ButtonSell"), W(40), ShowItem("rifle", i => i.item_model.type.name == "rifle", 0.95f)], SettleFrames: 75),
        S("inventory-new", C(CasePopup + "/Panel/ButtonSell"), W(40), OwnTwoCopies(), C(Tabs + "TabButtonInventory"), C(Inventory + "InventoryUI/ScrollInventory/Content/InventoryItemUI_0")),
        S("inventory-scarred", C(Inventory + "InventoryUI/ScrollInventory/Content/InventoryItemUI_1")),
    ];

    private static TourAction OwnTwoCopies() => new TourAction.Run("own a new and a scarred copy of a rifle", h =>
    {
        var storage = StorageService.instance;
        var rifle = Brimlow.Catalogue.AssetStorage.instance?.ItemsSkinned.Values.FirstOrDefault(s => s.item_model?.type?.name == "rifle");
        if (storage == null || rifle == null) return "no rifle in the catalogue";
        foreach (float q in new[] { 0.05f, 0.95f })
            storage.Inventory.AddItem(new InventoryItem { ProtoName = rifle.name, Quality = q, Guid = Guid.NewGuid().ToString() });
        return null;
    });

    /// <summary>
    /// The reveal set (<c>--tour-set reveal</c>): a fast opening onto a common, mythical, legendary, ancient and
    /// unusual drop each, shot every frame from a little before the strip stops until the popup is in, then every
    /// tenth frame until its show has played (a recording of the reveal at the window's frame rate).
    /// </summary>
    public static IReadOnlyList<TourStep> RevealSteps { get; } = MakeRevealSteps();

    private static List<TourStep> MakeRevealSteps()
    {
        var steps = new List<TourStep>
        {
            // one item of each tier in the inventory: the cells the colour-vision figures are measured on
            S("tiers-inventory", OwnOneOfEachTier(), C(Tabs + "TabButtonInventory")),
            S("cases", C(Tabs + "TabButtonCases")),
            S("crate-preview", C(Crates)),
        };
        foreach (var tier in new[] { "common", "mythical", "legendary", "ancient", "unusual" })
        {
            steps.Add(new("reveal-" + tier + "-spin", [OpenOnto(tier), new TourAction.Until("the strip stops", StripStopped(), 900)], SettleFrames: 0));
            for (int f = 1; f <= 60; f++) steps.Add(new($"reveal-{tier}-f{f:000}", [], SettleFrames: 0));
            for (int f = 70; f <= 240; f += 10) steps.Add(new($"reveal-{tier}-f{f:000}", [], SettleFrames: 9));
            steps.Add(new("reveal-" + tier + "-sold", [C(CasePopup + "/Panel/ButtonSell")], SettleFrames: 40));
        }
        return steps;
    }

    private static TourAction OwnOneOfEachTier() => new TourAction.Run("own one item of each tier", h =>
    {
        var storage = StorageService.instance;
        var catalogue = Brimlow.Catalogue.AssetStorage.instance;
        if (storage == null || catalogue == null) return "no storage or catalogue";
        foreach (var tier in catalogue.Rarities.Values)
        {
            var record = catalogue.ItemsSkinned.Values.FirstOrDefault(i => i.rarity.name == tier.name && i.item_model?.type?.name is not ("knife" or "gloves"))
                ?? catalogue.ItemsSkinned.Values.FirstOrDefault(i => i.rarity.name == tier.name);
            if (record != null) storage.Inventory.AddItem(new InventoryItem { ProtoName = record.name, Quality = 0.05f, Guid = Guid.NewGuid().ToString() });
        }
        return null;
    });

    /// <summary>Charges nothing and opens the selected crate fast onto an item of the tier (the drop is pending as after a real opening).</summary>
    private static TourAction OpenOnto(string tier) => new TourAction.Run("open onto a " + tier, h =>
    {
        var crate = Brimlow.Crates.CrateShopUI.instance?.CommunityCells.FirstOrDefault()?.CrateScriptable;
        var record = Brimlow.Catalogue.AssetStorage.instance?.ItemsSkinned.Values.FirstOrDefault(i => i.rarity.name == tier);
        var panel = Brimlow.Crates.CratePreviewDescPanel.instance;
        var market = StorageService.instance?.Market;
        if (crate == null || record == null || panel == null || market == null) return "no crate, " + tier + " item or spinner";
        market.BufferItem = new InventoryItem { ProtoName = record.name, Quality = 0.05f, Guid = Guid.NewGuid().ToString() };
        market.LastExpForCrate = 50f;
        panel.StartSpin(crate, record, true);
        return null;
    });

    private const string TeamBody = "Canvas/Pages/PageTeam/Body/";

    /// <summary>
    /// The team set (<c>--tour-set team</c>): the team page, its item picker over two dozen rifles, the picker closed
    /// with Esc, and the keyboard focus walked through the page with Tab and the arrows.
    /// </summary>
    public static readonly IReadOnlyList<TourStep> TeamSteps =
    [
        S("team", C(Tabs + "TabButtonTeam")),
        S("team-picker", OwnRifles(24), C(TeamBody + "GangsterInfo/Slots/InventorySlotRifle")),
        S("team-picker-esc", K(Key.Escape)),
        S("team-focus-tab1", K(Key.Tab)),
        S("team-focus-tab3", K(Key.Tab), K(Key.Tab)),
        S("team-focus-tab6", K(Key.Tab), K(Key.Tab), K(Key.Tab)),
        S("team-focus-left", C(Tabs + "TabButtonTeam"), K(Key.Tab), K(Key.Tab), K(Key.Left), K(Key.Left), K(Key.Left)),
        S("team-focus-right", K(Key.Right)),
    ];

    /// <summary>
    /// The prompts set (<c>--tour-set prompts</c>): the key caps and the hint line for the keyboard, then for a pad,
    /// on the crate shop, the crate preview and a drop popup, and the on-screen keyboard a pad types with.
    /// </summary>
    public static readonly IReadOnlyList<TourStep> PromptSteps =
    [
        S("keys-cases", C(Tabs + "TabButtonCases"), K(Key.Tab)),
        S("keys-preview", C(Crates), K(Key.Tab)),
        S("pad-preview", Device(InputDevice.Gamepad)),
        new("pad-drop", [C(Preview + "CrateButtonsBlock/ButtonOpenCrate"), Device(InputDevice.Gamepad)], SettleFrames: 600),
        new("keys-drop", [Device(InputDevice.Keyboard)], SettleFrames: 30),
        S("pad-keyboard", K(Key.Enter), C(Tabs + "TabButtonSettings"), C(Settings + "SectionMore/Rows/ButtonShowCloudSavePopup"), W(40),
            new TourAction.Run("the pad's keyboard for the login", h =>
            {
                var field = Find(h, "Canvas/PopupLayer/CloudSavePopup/Panel/CloudSignInUI/BoxNotSigned/InputLogin")?.GetComponent<InputField>();
                var keyboard = Find(h, "Canvas/PopupLayer/OnScreenKeyboard")?.GetComponent<Brimlow.UI.OnScreenKeyboard>();
                if (field == null || keyboard == null) return "no login field or on-screen keyboard";
                UiSystem.Of(field.Node)?.Input.NoteDevice(InputDevice.Gamepad);
                keyboard.Open(field);
                foreach (var k in "player") keyboard.Press(k.ToString());
                return null;
            })),
    ];

    private const string Book = "Canvas/PopupLayer/CollectionBookPopup";

    /// <summary>
    /// The book set (<c>--tour-set book</c>): a crate opened and its drop sold, then the collection book from the
    /// inventory page, a missing skin picked (where it drops), the knives and gloves, and "Your luck".
    /// </summary>
    public static readonly IReadOnlyList<TourStep> BookSteps =
    [
        S("cases", C(Tabs + "TabButtonCases")),
        new("opened", [C(Crates), C(Preview + "CrateButtonsBlock/ButtonOpenCrate")], SettleFrames: 600),
        S("inventory", C(CasePopup + "/Panel/ButtonSell"), C(Tabs + "TabButtonInventory")),
        new("book", [C("Canvas/Pages/PageInventory/ButtonCollectionBook")], SettleFrames: 150),
        S("book-missing", new TourAction.Run("pick a missing skin", h =>
        {
            var book = Find(h, Book)?.GetComponent<Brimlow.Inventory.CollectionBookPopup>();
            var missing = book?.Sections.SelectMany(s => s.Entries).FirstOrDefault(e => !e.Found);
            if (book == null || missing == null) return "no book or no missing skin";
            book.Select(missing.Skin);
            return null;
        })),
        S("book-prizes", new TourAction.Run("scroll to the knives and gloves", h =>
        {
            var scroll = Find(h, Book + "/Panel/BookScroll")?.GetComponent<ScrollView>();
            var prizes = Find(h, Book + "/Panel/BookScroll/Content/PrizesTitle");
            if (scroll == null || prizes == null) return "no book scroll or prizes part";
            scroll.EnsureVisible(prizes);
            return null;
        })),
        S("book-luck", C(Book + "/Panel/ButtonLuck")),
    ];

    private static TourAction Device(InputDevice device) => new TourAction.Run("the " + device + " in use", h =>
    {
        var input = h.Scenes.ActiveScene?.Root is { } root ? UiSystem.Of(root)?.Input : null;
        if (input == null) return "no input system";
        input.NoteDevice(device);
        return null;
    });

    private static TourAction OwnRifles(int count) => new TourAction.Run($"own {count} rifles", h =>
    {
        var storage = StorageService.instance;
        var rifles = Brimlow.Catalogue.AssetStorage.instance?.ItemsSkinned.Values.Where(s => s.item_model?.type?.name == "rifle").ToList();
        if (storage == null || rifles is not { Count: > 0 }) return "no rifles in the catalogue";
        for (int i = 0; i < count; i++)
            storage.Inventory.AddItem(new InventoryItem { ProtoName = rifles[i % rifles.Count].name, Quality = 0.05f + 0.03f * i, Guid = Guid.NewGuid().ToString() });
        return null;
    });

    /// <summary>The step lists <c>--tour-set</c> can name.</summary>
    /// <summary>The names <see cref="StepSet"/> knows, for messages.</summary>
    public const string SetNames = "all, drop, team, prompts, pictures, reveal, tiers or book";

    public static IReadOnlyList<TourStep>? StepSet(string? name) => name switch
    {
        null or "" or "all" => Steps,
        "drop" => DropSteps,
        "team" => TeamSteps,
        "prompts" => PromptSteps,
        "pictures" => PictureSteps,
        "reveal" => RevealSteps,
        "tiers" => RevealSteps.Take(3).ToList(),
        "book" => BookSteps,
        _ => null,
    };

    private static Node? Find(EngineHost h, string path) =>
        h.Scenes.ActiveScene?.Root is { } root ? Resolve(root, path, out _) : null;

    private static Func<EngineHost, bool> StripStopped()
    {
        float last = float.NaN;
        int still = 0;
        return h =>
        {
            var spinner = Find(h, "Canvas/Pages/PageCases/Body/CratePreview/CratePreviewDescPanel")?.GetComponent<Brimlow.Crates.DropSpinner>();
            if (spinner == null || !spinner.IsSpinning()) return false;
            float x = spinner.StripOffset;
            still = x == last ? still + 1 : 0;
            last = x;
            return still >= 2;
        };
    }

    private static TourAction ShowItem(string what, Func<Brimlow.Catalogue.ItemSkinned, bool> pick, float quality = 0.05f) => new TourAction.Run("show a " + what, h =>
    {
        var record = Brimlow.Catalogue.AssetStorage.instance?.ItemsSkinned.Values.FirstOrDefault(pick);
        if (record == null) return "no " + what + " item in the catalogue";
        var popup = Find(h, CasePopup)?.GetComponent<Brimlow.Crates.DropLootPopup>();
        if (popup == null) return "no drop popup on the crate page";
        var item = new InventoryItem { ProtoName = record.name, Quality = quality, Guid = Guid.NewGuid().ToString() };
        popup.ShowPopup(item, 0f, null, withSound: true);
        return null;
    });

    /// <summary>What the window does after a frame.</summary>
    public enum Request { None, Shot, Quit }

    private readonly EngineHost _host;
    private readonly ILogSink _log;
    private readonly string _dir;
    private readonly IReadOnlyList<TourStep> _steps;
    private readonly List<string> _report = new();
    private readonly IEnumerator<Request> _run;
    private bool _done;

    public ScreenshotTour(EngineHost host, ILogSink log, string dir, IReadOnlyList<TourStep>? steps = null)
    {
        _host = host;
        _log = log;
        _dir = dir;
        _steps = steps ?? Steps;
        _run = Run().GetEnumerator();
    }

    /// <summary>The PNG the window should write when <see cref="Advance"/> asked for a shot.</summary>
    public string ShotPath { get; private set; } = "";

    /// <summary>Whether every step found its nodes (and start-up finished).</summary>
    public bool AllOk { get; private set; } = true;

    /// <summary>Called once after every frame; says whether to take a shot (of the frame just run) or quit.</summary>
    public Request Advance()
    {
        if (_done) return Request.Quit;
        if (!_run.MoveNext()) { _done = true; return Request.Quit; }
        return _run.Current;
    }

    /// <summary>The window took the shot: the UI dump goes beside it.</summary>
    public void ShotTaken()
    {
        try
        {
            Rendering.UiDump.Write(_host, Path.ChangeExtension(ShotPath, ".json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogKind.Warning, $"XXX: tour: cannot write the UI dump beside {ShotPath}: {e.Message}");
        }
    }

    public static string FileName(int index, string name) => index.ToString("00", CultureInfo.InvariantCulture) + "-" + name;

    private IEnumerable<Request> Run()
    {
        _log.Write(LogKind.Info, $"XXX: tour: {_steps.Count} steps into {_dir}");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!StartUpFinished())
        {
            if (watch.Elapsed.TotalSeconds > StartUpSeconds)
            {
                AllOk = false;
                _report.Add($"start-up did not finish within {StartUpSeconds} s; no shots taken");
                _log.Write(LogKind.Error, "XXX: tour: start-up did not finish; the tour stops");
                WriteReport();
                yield break;
            }
            yield return Request.None;
        }
        for (int i = 0; i < DefaultSettleFrames; i++) yield return Request.None;

        for (int index = 0; index < _steps.Count; index++)
        {
            var step = _steps[index];
            string status = "OK";
            foreach (var action in step.Actions)
            {
                if (action is TourAction.Until until)
                {
                    int waited = 0;
                    while (!until.Condition(_host) && waited++ < until.MaxFrames) yield return Request.None;
                    if (waited > until.MaxFrames)
                    {
                        status = "timed out waiting until " + until.What;
                        AllOk = false;
                        _log.Write(LogKind.Warning, $"XXX: tour: step {FileName(index, step.Name)}: {status}");
                        break;
                    }
                    continue;
                }
                string? problem = Do(action, out int frames);
                if (problem != null)
                {
                    status = problem;
                    AllOk = false;
                    _log.Write(LogKind.Warning, $"XXX: tour: step {FileName(index, step.Name)}: {problem}; the rest of the step is skipped");
                    break;
                }
                for (int f = 0; f < frames; f++) yield return Request.None;
            }
            for (int f = 0; f < step.SettleFrames; f++) yield return Request.None;
            ShotPath = Path.Combine(_dir, FileName(index, step.Name) + ".png");
            yield return Request.Shot;
            _report.Add($"{FileName(index, step.Name)}: {status}");
            _log.Write(LogKind.Info, $"XXX: tour: {FileName(index, step.Name)}: {status}");
        }
        WriteReport();
    }

    private bool StartUpFinished() =>
        RouitineInitiator.instance is { AllInitFinished: true }
        && _host.Scenes.ActiveScene?.Find("Canvas/SplashV2") is not { ActiveInHierarchy: true };

    /// <summary>Does one action; null when it worked, else what went wrong. <paramref name="frames"/> is how long to wait after it.</summary>
    private string? Do(TourAction action, out int frames)
    {
        frames = ActionFrames;
        var ui = _host.Services.Get<UiSystem>();
        switch (action)
        {
            case TourAction.Run r:
                frames = 0;
                return r.Act(_host) is { } failed ? r.What + ": " + failed : null;
            case TourAction.Until:
                frames = 0;
                return null;
            case TourAction.Wait w:
                frames = w.Frames;
                return null;
            case TourAction.Press p:
                if (ui == null) return "no UI to press keys in";
                ui.Input.PressKey(p.Key, p.Modifiers);
                return null;
            case TourAction.Type t:
                if (ui == null) return "no UI to type in";
                ui.Input.TypeText(t.Text);
                return null;
            case TourAction.Click c:
            {
                if (ui == null) return "no UI to click in";
                var root = _host.Scenes.ActiveScene?.Root;
                if (root == null) return "no scene is loaded";
                var node = Resolve(root, c.Path, out string? broke);
                if (node == null) return $"missing {c.Path} ({broke})";
                if (!node.ActiveInHierarchy) return $"missing {c.Path} (it is inactive)";
                ui.RunLayout();
                // a player scrolls a list until the row is in sight before pressing it
                for (var p = node.Parent; p != null; p = p.Parent)
                    if (p.GetComponent<ScrollView>() is { Content: { } content } sv && node.IsSelfOrDescendantOf(content))
                    {
                        sv.EnsureVisible(node);
                        ui.RunLayout();
                    }
                var centre = node.WorldRect.Center;
                var hit = ui.Input.RaycastNode(centre);
                if (hit == null || !hit.IsSelfOrDescendantOf(node) && !node.IsSelfOrDescendantOf(hit))
                    return $"cannot click {c.Path}: {(hit == null ? "nothing takes the pointer" : hit.Path + " is on top")} at {centre.X:0},{centre.Y:0}";
                ui.Input.Click(centre.X, centre.Y);
                ui.Input.PointerMove(-1, -1); // no hover highlight left in the shots
                return null;
            }
            default:
                return "unknown action " + action;
        }
    }

    /// <summary>The node at a path whose parts may end in <c>#N</c> (the N-th child of that name); null names where it broke.</summary>
    public static Node? Resolve(Node root, string path, out string? broke)
    {
        broke = null;
        Node cur = root;
        var walked = new StringBuilder();
        foreach (var raw in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string name = raw;
            int wanted = 0;
            int hash = raw.LastIndexOf('#');
            if (hash > 0 && int.TryParse(raw.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                name = raw[..hash];
                wanted = n;
            }
            Node? next = null;
            int seen = 0;
            foreach (var child in cur.Children)
            {
                if (child.Name != name) continue;
                if (seen++ == wanted) { next = child; break; }
            }
            if (next == null)
            {
                broke = $"no \"{raw}\" under \"{(walked.Length == 0 ? "(scene root)" : walked.ToString())}\"";
                return null;
            }
            if (walked.Length > 0) walked.Append('/');
            walked.Append(raw);
            cur = next;
        }
        return cur;
    }


    private void WriteReport()
    {
        try
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllLines(Path.Combine(_dir, "tour.txt"), _report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogKind.Error, $"XXX: tour: cannot write {Path.Combine(_dir, "tour.txt")}: {e.Message}");
        }
    }
}
