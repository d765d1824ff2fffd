using System.Collections;
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>
/// The horizontal spinner: a strip of <see cref="gunsInLine"/> + <see cref="gunsInLineTail"/> cells that scrolls
/// with a quadratic ease-out and stops with the pointer over the drop at index <see cref="gunsInLine"/>.
/// </summary>
public sealed class DropSpinner : Behaviour
{
    public int gunsInLine = 64;
    public int gunsInLineTail = 10;
    public float slowScrollSeconds = 6f;
    public float fastScrolLSeconds = 1f;
    public float openTimeFluctuation = 0.5f;
    public float waitAfterScrollSeconds = 0.5f;
    public float tickInterval = 0.25f;

    /// <summary>The strip container; its anchored x is the scroll offset (0 puts the first cell's left edge at the pointer).</summary>
    public Node? scrollBox;
    public HorizontalLayoutGroup? layout;
    /// <summary>Makes one cell (the cell template).</summary>
    public Func<ItemDroppedUI>? cellTemplate;
    /// <summary>Width of one cell in canvas units.</summary>
    public float cellWidth = 240f;
    /// <summary>The flash over the winning cell at the stop (fades out) and the ring that stays around it until the popup.</summary>
    public Image? winFlash;
    public Image? winRing;
    /// <summary>Seconds of the stop's flash and zoom; they play inside <see cref="waitAfterScrollSeconds"/>.</summary>
    public float highlightSeconds = 0.35f;
    public float highlightZoom = 1.1f;
    public SoundSpawner? tickSound;
    public VibroFeedback? haptic;
    public Page? parentPage;
    /// <summary>The crate page's spinner shows the crate it opens and hides with its own canvas; the quest reward
    /// spinner (false) has neither.</summary>
    public bool showsCrate = true;
    [WireWhen(nameof(showsCrate))] public UIHideableCanvas? canvas;
    /// <summary>Where the spinner shows what is being opened.</summary>
    [WireWhen(nameof(showsCrate))] public Label? textCrateName;
    [WireWhen(nameof(showsCrate))] public Image? crateIcon;
    /// <summary>Set for the crate page's spinner: it prepares its cells at the storage-ready step.</summary>
    public bool prepareAtStart = true;
    /// <summary>
    /// Keeps the spinner's canvas shown after the spin has finished, under the drop popup that follows, until
    /// <see cref="ReleaseScreen"/>: the stopped strip holds the screen while the popup comes in, so what lies under
    /// the spinner never shows between the stop and the popup.
    /// </summary>
    public bool holdScreenAfterStop;

    public readonly List<ItemDroppedUI> linedItems = new();

    public event Action? OnSpinInitiationStarted;
    public event Action? OnSpinStarted;
    public event Action? OnSpinFinished;
    /// <summary>A canvas held after the stop (<see cref="holdScreenAfterStop"/>) was hidden.</summary>
    public event Action? OnScreenReleased;

    private readonly List<ItemSkinned> _strip = new();
    private Routine? _spin;
    private ObjectPool<ItemDroppedUI>? _pool;

    /// <summary>The items of the strip of the last spin, in cell order.</summary>
    public IReadOnlyList<ItemSkinned> StripItems => _strip;

    public int CellCount => gunsInLine + gunsInLineTail;

    /// <summary>Ticks sounded in the last spin (for tests and the developer panel).</summary>
    public int TicksPlayed { get; private set; }

    public float CellPitch => cellWidth + (layout?.Spacing ?? 0f);

    protected override void Awake()
    {
        canvas?.SetVisible(false);
        OnSpinInitiationStarted += () => canvas?.SetVisible(true);
        OnSpinFinished += () =>
        {
            if (!holdScreenAfterStop) canvas?.SetVisible(false);
        };
    }

    /// <summary>Hides a canvas held after the stop (<see cref="holdScreenAfterStop"/>); nothing while a spin runs.</summary>
    public void ReleaseScreen()
    {
        if (_active) return;
        bool held = HoldsScreen;
        canvas?.SetVisible(false);
        ClearHighlight();
        if (held) OnScreenReleased?.Invoke();
    }

    /// <summary>Whether the spinner's canvas is shown now (while it spins, and held after the stop).</summary>
    public bool HoldsScreen => canvas != null ? canvas.IsVisible() : _active;

    protected override void Start()
    {
        if (!prepareAtStart) return;
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += () => StartRoutine(PrepareCells());
    }

    /// <summary>True from the spin request until <see cref="OnSpinFinished"/>.</summary>
    public bool IsSpinning() => _active;

    private bool _active;

    private IEnumerator PrepareCells()
    {
        while (linedItems.Count < CellCount)
        {
            SpawnCell();
            yield return null;
        }
    }

    private void SpawnCell()
    {
        _pool ??= new ObjectPool<ItemDroppedUI>(() => cellTemplate?.Invoke() ?? new Node("ItemDroppedUI").AddComponent<ItemDroppedUI>(),
            onGet: c => c.Node.SetActive(true), onRelease: c => c.Node.SetActive(false));
        var cell = _pool.Get();
        if (scrollBox != null && cell.Node.Parent != scrollBox) scrollBox.AddChild(cell.Node);
        linedItems.Add(cell);
    }

    /// <summary>Spins onto <paramref name="droppedItem"/> with decorative cells drawn from the crate (never charging).</summary>
    public void StartSpin(CaseBase openedCase, ItemSkinned droppedItem, bool fastScroll = false)
    {
        if (textCrateName != null) textCrateName.Text = openedCase.item_name.GetCurrentTranslation();
        if (crateIcon != null)
            IconLoader.LoadAssetAsyncIfValid(Node.Host, openedCase.refIcon, sprite =>
            {
                if (!crateIcon.IsDestroyed) crateIcon.Sprite = sprite;
            });
        Begin(droppedItem, () => openedCase.GetRandomLoot(false), fastScroll);
    }

    /// <summary>Spins onto <paramref name="droppedItem"/> with decorative cells drawn uniformly from a list, at normal speed.</summary>
    public void StartSpin(List<ItemSkinned> allAvailableItems, ItemSkinned droppedItem) =>
        Begin(droppedItem, () => allAvailableItems.Count > 0 ? Tools.GetRandomElement(allAvailableItems) : null, false);

    private void Begin(ItemSkinned droppedItem, Func<ItemSkinned?> decorative, bool fast)
    {
        if (_spin is { IsDone: false })
        {
            Log.Warning("Spinner is already spinning; the new spin is skipped");
            return;
        }
        _active = true;
        _spin = StartRoutine(SpinRoutine(droppedItem, decorative, fast));
    }

    private IEnumerator SpinRoutine(ItemSkinned droppedItem, Func<ItemSkinned?> decorative, bool fast)
    {
        OnSpinInitiationStarted?.Invoke();
        yield return null;
        while (linedItems.Count < CellCount) SpawnCell();
        SpinMath.FillStrip(_strip, gunsInLine, gunsInLineTail, droppedItem, decorative);
        for (int i = 0; i < CellCount; i++)
        {
            linedItems[i].Init(_strip[i]);
            linedItems[i].Node.KillTweens();
            linedItems[i].Node.LocalScale = System.Numerics.Vector2.One;
        }
        ClearHighlight();
        yield return SpinMovement(gunsInLine, fast);
    }

    private IEnumerator SpinMovement(int targetIndex, bool fast)
    {
        yield return Wait.EndOfFrame;
        float pad = layout?.Padding.Left ?? 0;
        float x = pad + targetIndex * CellPitch + cellWidth * 0.5f;
        var motion = SpinMath.Plan(x, cellWidth, fast ? fastScrolLSeconds : slowScrollSeconds, openTimeFluctuation, Host.Random);
        SetStripX(motion.StartX);
        OnSpinStarted?.Invoke();

        TicksPlayed = 0;
        var ticks = new TickGate(CellPitch, motion.Duration, tickInterval);
        float elapsed = 0f;
        while (elapsed < motion.Duration)
        {
            yield return null;
            float dt = Host.DeltaTime;
            elapsed += dt;
            float stripX = motion.PositionAt(elapsed);
            SetStripX(stripX);
            if (ticks.Step(dt, stripX, parentPage == null || parentPage.IsVisible)) Tick();
        }
        SetStripX(motion.TargetX);
        Highlight(targetIndex, x + motion.TargetX);
        yield return Wait.Seconds(waitAfterScrollSeconds);
        _active = false;
        OnSpinFinished?.Invoke();
    }

    /// <summary>The tier colour the stop marked the winning cell with (white before the first stop).</summary>
    public Color WinColor { get; private set; } = Color.White;

    /// <summary>
    /// The stop's highlight in the drop's tier colour: the winning cell zooms a little, a flash of the tier's colour
    /// over it fades and a ring of it stays.
    /// </summary>
    private void Highlight(int index, float cellCentreFromPointer)
    {
        if (index < 0 || index >= linedItems.Count) return;
        var tier = index < _strip.Count ? _strip[index].rarity.color : Color.White;
        WinColor = tier;
        if (winFlash != null) winFlash.Color = Color.Lerp(tier, Color.White, 0.35f).WithAlpha(0f);
        if (winRing != null) winRing.Color = tier.WithAlpha(0f);
        var cell = linedItems[index].Node;
        float d = Math.Max(0.05f, highlightSeconds);
        float zoomTo = UI.Settings.PlayerSettings.ReducedMotion ? 1f : highlightZoom; // reduced motion: the flash and ring alone
        var zoom = cell.TweenScale(zoomTo, d, 1f);
        zoom.Ease = Ease.OutBack;
        var size = new Vector2(cellWidth, cell.SizeDelta.Y) * zoomTo;
        foreach (var img in new[] { winFlash, winRing })
        {
            if (img == null) continue;
            img.Node.AnchoredPosition = new Vector2(cellCentreFromPointer, img.Node.AnchoredPosition.Y);
            img.Node.SizeDelta = size + (ReferenceEquals(img, winRing) ? new Vector2(16, 16) : Vector2.Zero);
        }
        if (winFlash != null) winFlash.TweenAlpha(0f, d * 1.4f, 0.85f);
        if (winRing != null) winRing.TweenAlpha(1f, d * 0.5f, 0f);
    }

    private void ClearHighlight()
    {
        foreach (var img in new[] { winFlash, winRing })
        {
            if (img == null) continue;
            img.Node.KillTweens();
            img.Color = img.Color.WithAlpha(0f);
        }
    }

    private void Tick()
    {
        TicksPlayed++;
        tickSound?.PlaySoundWithCustomClip(GameSounds.Tick);
        haptic?.Vibrate(HapticKind.Selection);
    }

    private void SetStripX(float x)
    {
        if (scrollBox != null) scrollBox.AnchoredPosition = new Vector2(x, scrollBox.AnchoredPosition.Y);
    }

    /// <summary>The strip's current scroll offset.</summary>
    public float StripOffset => scrollBox?.AnchoredPosition.X ?? 0f;
}
