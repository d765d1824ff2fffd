using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Crates;

/// <summary>
/// The show around a drop popup, grown with the drop's tier: a backdrop glow, light rays, bursts of sparkles, a
/// shine across the picture, the tier banner and the price counting up. Below mythical the show is short and grows
/// with the tier; mythical, legendary, ancient and unusual each have a show of their own (<see cref="Level"/>),
/// larger and longer one after the other (about a second for mythical, three for unusual): more bursts, a pulsing
/// backdrop, a second shine, the panel shaking and the banner beating. A click on the popup or a key press while a
/// show plays skips to its end, so Sell and Take stay quick.
/// </summary>
public sealed class DropCelebration : Behaviour, IPointerDownHandler
{
    public Image? backdrop;
    public Image? rays;
    public Image? shine;
    public Node? banner;
    public Image? bannerFill;
    public Label? bannerText;
    public List<Image> particles = new();
    /// <summary>The popup's dimming layer over its page: the big show grows the popup, never the dimmed area, which
    /// would spill over the tab bar and the top panel.</summary>
    public Node? blocker;
    /// <summary>The popup's panel (it shakes in the two top shows).</summary>
    [Optional] public Node? panel;

    /// <summary>1 on the crate page; smaller for trade-up results and quest rewards.</summary>
    public float showScale = 1f;
    /// <summary>Length of the show below mythical.</summary>
    public float showSeconds = 1f;
    /// <summary>Length of the shows of mythical, legendary, ancient and unusual (<see cref="Level"/> 1 to 4).</summary>
    public float[] topShowSeconds = [1.2f, 1.7f, 2.3f, 3.0f];
    /// <summary>How much larger the panel ends for each top show (times <see cref="showScale"/>).</summary>
    public float[] topPanelGrowth = [0.05f, 0.07f, 0.09f, 0.12f];

    /// <summary>The highest show level: unusual.</summary>
    public const int TopLevel = 4;

    /// <summary>The strength of the last show: 0 for the most common tier, 1 for the top of the order and for knives and gloves.</summary>
    public float Intensity { get; private set; }

    /// <summary>Whether the last show was one of the top shows (mythical or rarer).</summary>
    public bool IsTopShow => Level > 0;

    /// <summary>The last show's level: 0 below mythical, 1 mythical, 2 legendary, 3 ancient, 4 unusual (and knives and gloves).</summary>
    public int Level { get; private set; }

    /// <summary>How long the last show runs, in seconds.</summary>
    public float Seconds { get; private set; }

    /// <summary>True while a show plays (until its end or a skip).</summary>
    public bool IsPlaying => _playing && Node.Host is { } host && host.Time < _endsAt;

    /// <summary>Times a show was skipped (for tests).</summary>
    public int Skips { get; private set; }

    /// <summary>The show's strength for an item (see <see cref="Intensity"/>).</summary>
    public static float IntensityOf(ItemSkinned item)
    {
        int count = AssetStorage.instance?.Catalog?.OrderedRarities.Count ?? 0;
        int step = TierCue.Step(item.rarity);
        float t = count > 1 && step > 0 ? (step - 1f) / (count - 1f) : 0f;
        string type = item.item_model?.type?.name ?? "";
        if (type is "knife" or "gloves") t = 1f;
        else if (TierCue.IsTopDrop(item)) t = MathF.Max(t, 0.55f);
        return Math.Clamp(t, 0f, 1f);
    }

    /// <summary>
    /// The show level of an item: 0 below mythical, then one more per tier up from mythical (1) to the top of the
    /// roll's order (4); knives and gloves always get the top show.
    /// </summary>
    public static int LevelOf(ItemSkinned item)
    {
        string type = item.item_model?.type?.name ?? "";
        if (type is "knife" or "gloves") return TopLevel;
        if (!TierCue.IsTopDrop(item)) return 0;
        var mythical = AssetStorage.instance?.Catalog?.Rarities.FirstOrDefault(r => r.name == "mythical");
        int step = TierCue.Step(item.rarity);
        if (mythical == null || step <= 0) return 1;
        return Math.Clamp(step - TierCue.Step(mythical) + 1, 1, TopLevel);
    }

    /// <summary>Plays the show for an item; <paramref name="price"/> counts up on <paramref name="priceText"/> through <paramref name="format"/>.</summary>
    public void Play(ItemSkinned item, Label? priceText, float price, Func<float, string> format)
    {
        Stop();
        var color = item.rarity.color;
        Intensity = IntensityOf(item);
        Level = LevelOf(item);
        int level = Level;
        float k = Intensity;
        float scale = showScale;
        float d = Seconds = level > 0 ? topShowSeconds[Math.Min(level, topShowSeconds.Length) - 1] : showSeconds;
        _playing = true;
        _endsAt = (Node.Host?.Time ?? 0) + d;
        _price = price;
        _priceText = priceText;
        _format = format;
        bool calm = UI.Settings.PlayerSettings.ReducedMotion; // no rays, growth, sweep, sparkles or shake: the glow, banner and price still tell the tier

        if (backdrop != null)
        {
            float size = (level > 0 ? 1900f + 350f * level : 1300f) * (0.6f + 0.4f * scale);
            backdrop.Node.SizeDelta = new Vector2(size, size);
            backdrop.Color = color.WithAlpha(0f);
            float alpha = (0.18f + 0.5f * k) * (level > 0 ? 1f : 0.7f) * (0.5f + 0.5f * scale);
            var glow = Keep(backdrop.TweenAlpha(alpha, level >= 2 ? d * 0.22f : d * 0.5f, 0f));
            if (level >= 2)
            {
                // the backdrop beats: once more for legendary, twice for ancient and unusual
                glow.Loops = level >= 3 ? 5 : 3;
                glow.LoopMode = LoopMode.Yoyo;
            }
        }
        if (rays != null && calm) rays.Color = color.WithAlpha(0f);
        if (rays != null && !calm)
        {
            float from = level > 0 ? 0.8f : 0.6f;
            float to = (level > 0 ? 1.5f + 0.3f * level : 0.9f + 0.5f * k) * scale;
            rays.Node.LocalScale = new Vector2(from);
            rays.Color = (level >= TopLevel ? Color.Lerp(color, Color.White, 0.35f) : color).WithAlpha(0f);
            Keep(rays.TweenAlpha(level > 0 ? 0.7f + 0.05f * level : 0.15f + 0.45f * k, d * 0.35f, 0f));
            Keep(rays.Node.TweenScale(to, d, from)).Ease = Ease.OutCubic;
        }
        // A top show grows the whole popup (the panel's own scale belongs to the appear animation).
        if (level > 0 && !calm)
        {
            float growth = topPanelGrowth[Math.Min(level, topPanelGrowth.Length) - 1] * scale;
            var grow = Keep(Node.TweenValue(0f, 1f, MathF.Min(0.8f, d * 0.4f), t => SetGrowth(1f + growth * t)));
            grow.Ease = Ease.OutBack;
            grow.Delay = 0.15f;
        }
        if (shine != null)
        {
            shine.Color = Color.White.WithAlpha(0f);
            var start = new Vector2(-420f, shine.Node.LocalPosition.Y);
            shine.Node.LocalPosition = start;
            if ((k > 0.1f || level > 0) && !calm)
            {
                // one sweep; ancient and unusual sweep back again
                int passes = level >= 3 ? 2 : 1;
                float sweepTime = MathF.Min(0.9f, d * 0.6f / passes);
                var sweep = Keep(shine.Node.TweenLocalPosition(new Vector2(420f, start.Y), sweepTime, start));
                sweep.Ease = Ease.InOutQuad;
                sweep.Delay = MathF.Min(0.35f, d * 0.25f);
                sweep.Loops = passes;
                sweep.LoopMode = LoopMode.Yoyo;
                var glint = Keep(shine.TweenAlpha(0.35f + 0.5f * k, sweepTime * 0.5f, 0f));
                glint.Delay = sweep.Delay;
                glint.Loops = 2 * passes;
                glint.LoopMode = LoopMode.Yoyo;
            }
        }
        PlayParticles(color, k, level, d, calm);
        if (level >= 3 && panel != null && !calm) Shake(panel, level >= TopLevel ? 22f : 12f, level >= TopLevel ? 0.5f : 0.3f);
        if (banner != null)
        {
            if (bannerText != null) bannerText.Text = item.rarity.locName.GetCurrentTranslation().ToUpperInvariant();
            // the banner in the tier colour, or the nearest darker shade of it that its text reads on
            var fill = TierCue.BadgeShade(color);
            if (bannerFill != null) bannerFill.Color = fill;
            if (bannerText != null) bannerText.Color = TierCue.TextOn(fill);
            float bannerScale = level > 0 ? (1.1f + 0.04f * level) * MathF.Max(0.8f, scale) : MathF.Max(0.8f, scale);
            if (calm) banner.LocalScale = new Vector2(bannerScale);
            var b = calm ? null : Keep(banner.TweenScale(bannerScale, MathF.Min(0.5f, d * 0.4f), 0.2f));
            if (b != null) b.Ease = Ease.OutBack;
            if (b != null && level >= TopLevel)
            {
                // unusual: the banner beats twice after it lands
                b.Completed += _ =>
                {
                    if (!_playing) return;
                    var beat = Keep(banner.TweenScale(bannerScale * 1.08f, 0.25f, bannerScale));
                    beat.Loops = 4;
                    beat.LoopMode = LoopMode.Yoyo;
                };
            }
        }
        if (priceText != null)
        {
            priceText.Text = format(0f);
            var count = _count = Node.TweenValue(0f, 1f, d * (level > 0 ? 0.6f : 0.45f + 0.3f * k), t => priceText.Text = format(t >= 1f ? price : price * t));
            count.Ease = Ease.OutQuad;
            count.Completed += _ => priceText.Text = format(price);
        }
    }

    private void PlayParticles(Color color, float k, int level, float d, bool none = false)
    {
        int n = particles.Count;
        // bursts: one below legendary, two for legendary, three for ancient and unusual
        int waves = level >= 3 ? 3 : level >= 2 ? 2 : 1;
        int shown = none ? 0 : level > 0 ? Math.Min(n, (int)MathF.Round(n * (0.4f + 0.15f * level))) : (int)MathF.Round(n * 0.35f * k);
        var random = Node.Host?.Random;
        var tint = new Color(0.35f + 0.65f * color.R, 0.35f + 0.65f * color.G, 0.35f + 0.65f * color.B);
        for (int i = 0; i < n; i++)
        {
            var p = particles[i];
            p.Color = color.WithAlpha(0f);
            if (i >= shown) continue;
            int wave = i % waves;
            int inWave = Math.Max(1, (shown - wave + waves - 1) / waves);
            float angle = (i / waves + 0.5f) / inWave * MathF.Tau + wave * 0.6f + (random?.Range(-0.2f, 0.2f) ?? 0f);
            float reach = (level > 0 ? 420f + 60f * level : 300f) * showScale * (0.7f + 0.3f * (random?.Value ?? 0.5f)) * (1f + 0.25f * wave);
            var to = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.8f);
            p.Node.LocalPosition = Vector2.Zero;
            float size = (level > 0 ? 44f + 6f * level : 36f) * (0.6f + 0.4f * (random?.Value ?? 0.5f));
            p.Node.SizeDelta = new Vector2(size, size);
            float delay = wave * d * 0.22f;
            float life = MathF.Min(1.6f, d * (waves > 1 ? 0.55f : 0.7f)) * (0.8f + 0.25f * (random?.Value ?? 0.5f));
            var fly = Keep(p.Node.TweenLocalPosition(to, life, Vector2.Zero));
            fly.Ease = Ease.OutCubic;
            fly.Delay = delay;
            var fade = Keep(p.TweenColor(tint.WithAlpha(0f), life, tint.WithAlpha(1f)));
            fade.Ease = Ease.InQuad;
            fade.Delay = delay;
        }
    }

    /// <summary>A short shake of the panel that dies away.</summary>
    private void Shake(Node target, float amplitude, float seconds)
    {
        var home = target.AnchoredPosition;
        var shake = Keep(Node.TweenValue(0f, 1f, seconds, t =>
        {
            float fade = 1f - t;
            target.AnchoredPosition = home + new Vector2(MathF.Sin(t * 38f) * amplitude * fade, MathF.Cos(t * 29f) * amplitude * 0.6f * fade);
        }));
        shake.Ease = Ease.Linear;
        shake.Delay = 0.2f;
        shake.Completed += _ => target.AnchoredPosition = home;
        _shakeHome = (target, home);
    }

    /// <summary>Jumps to the end of the show that plays: the price in full, the glows out, the panel at its end size.</summary>
    public void Skip()
    {
        if (!IsPlaying) return;
        Skips++;
        _playing = false;
        foreach (var t in _tweens.ToArray()) t.Kill(complete: true);
        _tweens.Clear();
        _count?.Kill(complete: true);
        _count = null;
        if (_priceText != null && _format != null) _priceText.Text = _format(_price);
        foreach (var img in new[] { backdrop, rays, shine })
            if (img != null) img.Color = img.Color.WithAlpha(0f);
        foreach (var p in particles) p.Color = p.Color.WithAlpha(0f);
        if (_shakeHome is var (node, home)) node.AnchoredPosition = home;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Skip();

    protected override void Awake()
    {
        var input = UiSystem.Of(Node)?.Input;
        if (input != null) input.KeyPreview += OnKey;
    }

    protected override void OnDestroy()
    {
        var input = UiSystem.Of(Node)?.Input;
        if (input != null) input.KeyPreview -= OnKey;
    }

    /// <summary>
    /// A key while the show plays skips it. In a top show Enter, Space and Esc do nothing else (a player pressing on
    /// through the long show does not take the drop unseen); Tab and the arrows still move the focus.
    /// </summary>
    private void OnKey(KeyEventData e)
    {
        if (!IsPlaying) return;
        bool top = IsTopShow;
        Skip();
        if (top && e.Key is Key.Enter or Key.Space or Key.Escape) e.Used = true;
    }

    /// <summary>Stops the show where it is and clears it (the popup hides).</summary>
    public void Stop()
    {
        _playing = false;
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        foreach (var img in new[] { backdrop, rays, shine })
        {
            if (img == null) continue;
            img.Node.KillTweens();
            img.Color = img.Color.WithAlpha(0f);
        }
        foreach (var p in particles)
        {
            p.Node.KillTweens();
            p.Color = p.Color.WithAlpha(0f);
        }
        _count?.Kill();
        _count = null;
        SetGrowth(1f);
        banner?.KillTweens();
        if (_shakeHome is var (node, home)) node.AnchoredPosition = home;
        _shakeHome = null;
    }

    /// <summary>Scales the popup; the blocker takes the inverse scale, so it keeps covering its page exactly.</summary>
    private void SetGrowth(float growth)
    {
        Node.LocalScale = new Vector2(growth);
        if (blocker != null && growth > 0f) blocker.LocalScale = new Vector2(1f / growth);
    }

    private Tween Keep(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    private readonly List<Tween> _tweens = new();
    private Tween? _count;
    private bool _playing;
    private double _endsAt;
    private float _price;
    private Label? _priceText;
    private Func<float, string>? _format;
    private (Node Node, Vector2 Home)? _shakeHome;
}
