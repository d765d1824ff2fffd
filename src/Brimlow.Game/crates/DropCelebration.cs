using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Crates;

/// <summary>
/// The show around a drop popup, grown with the drop's tier: a backdrop glow, light rays, a burst of sparkles, a
/// shine across the picture, the tier banner and the price counting up. Mythical drops and rarer, and every knife
/// and pair of gloves, get the big show (a wider glow, more rays and sparkles, a larger panel). Everything settles
/// within <see cref="showSeconds"/>, so Sell and Take stay quick.
/// </summary>
public sealed class DropCelebration : Behaviour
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

    /// <summary>1 on the crate page; smaller for trade-up results and quest rewards.</summary>
    public float showScale = 1f;
    public float showSeconds = 1f;
    /// <summary>How much larger the panel ends for a top drop (times <see cref="showScale"/>).</summary>
    public float topPanelGrowth = 0.08f;

    /// <summary>The strength of the last show: 0 for the most common tier, 1 for the top of the order and for knives and gloves.</summary>
    public float Intensity { get; private set; }

    /// <summary>Whether the last show was the big one.</summary>
    public bool IsTopShow { get; private set; }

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

    /// <summary>Plays the show for an item; <paramref name="price"/> counts up on <paramref name="priceText"/> through <paramref name="format"/>.</summary>
    public void Play(ItemSkinned item, Label? priceText, float price, Func<float, string> format)
    {
        var color = item.rarity.color;
        Intensity = IntensityOf(item);
        IsTopShow = TierCue.IsTopDrop(item);
        float k = Intensity;
        float scale = showScale;
        float d = showSeconds;
        bool calm = UI.Settings.PlayerSettings.ReducedMotion; // no rays, growth, sweep or sparkles: the glow, banner and price still tell the tier

        if (backdrop != null)
        {
            float size = (IsTopShow ? 2400f : 1300f) * (0.6f + 0.4f * scale);
            backdrop.Node.SizeDelta = new Vector2(size, size);
            backdrop.Color = color.WithAlpha(0f);
            backdrop.TweenAlpha((0.18f + 0.5f * k) * (IsTopShow ? 1f : 0.7f) * (0.5f + 0.5f * scale), d * 0.5f, 0f);
        }
        if (rays != null && calm) rays.Color = color.WithAlpha(0f);
        if (rays != null && !calm)
        {
            float from = IsTopShow ? 0.8f : 0.6f;
            float to = (IsTopShow ? 1.9f : 0.9f + 0.5f * k) * scale;
            rays.Node.LocalScale = new Vector2(from);
            rays.Color = color.WithAlpha(0f);
            rays.TweenAlpha(IsTopShow ? 0.85f : 0.15f + 0.45f * k, d * 0.45f, 0f);
            var grow = rays.Node.TweenScale(to, d, from);
            grow.Ease = Ease.OutCubic;
        }
        // The big show grows the whole popup (the panel's own scale belongs to the appear animation).
        _grow?.Kill();
        _grow = null;
        SetGrowth(1f);
        if (IsTopShow && !calm)
        {
            _grow = Node.TweenValue(0f, 1f, d * 0.55f, t => SetGrowth(1f + topPanelGrowth * scale * t));
            _grow.Ease = Ease.OutBack;
            _grow.Delay = 0.2f;
        }
        if (shine != null)
        {
            shine.Color = Color.White.WithAlpha(0f);
            var start = new Vector2(-420f, shine.Node.LocalPosition.Y);
            shine.Node.LocalPosition = start;
            if ((k > 0.1f || IsTopShow) && !calm)
            {
                var sweep = shine.Node.TweenLocalPosition(new Vector2(420f, start.Y), d * 0.6f, start);
                sweep.Ease = Ease.InOutQuad;
                sweep.Delay = d * 0.25f;
                var glint = shine.TweenAlpha(0.35f + 0.5f * k, d * 0.3f, 0f);
                glint.Delay = d * 0.25f;
                glint.Loops = 2;
                glint.LoopMode = LoopMode.Yoyo;
            }
        }
        PlayParticles(color, k, calm);
        if (banner != null)
        {
            if (bannerText != null) bannerText.Text = item.rarity.locName.GetCurrentTranslation().ToUpperInvariant();
            if (bannerFill != null) bannerFill.Color = color;
            if (bannerText != null) bannerText.Color = TextOn(color);
            float bannerScale = IsTopShow ? 1.15f * MathF.Max(0.8f, scale) : MathF.Max(0.8f, scale);
            if (calm) banner.LocalScale = new Vector2(bannerScale);
            else banner.TweenScale(bannerScale, d * 0.4f, 0.2f).Ease = Ease.OutBack;
        }
        if (priceText != null)
        {
            priceText.Text = format(0f);
            _count?.Kill();
            var count = _count = Node.TweenValue(0f, 1f, d * (0.45f + 0.3f * k), t => priceText.Text = format(t >= 1f ? price : price * t));
            count.Ease = Ease.OutQuad;
            count.Completed += _ => priceText.Text = format(price);
        }
    }

    private void PlayParticles(Color color, float k, bool none = false)
    {
        int n = particles.Count;
        int shown = none ? 0 : IsTopShow ? n : (int)MathF.Round(n * 0.35f * k);
        var random = Node.Host?.Random;
        for (int i = 0; i < n; i++)
        {
            var p = particles[i];
            p.Node.KillTweens();
            p.Color = color.WithAlpha(0f);
            if (i >= shown) continue;
            float angle = (i + 0.5f) / Math.Max(1, shown) * MathF.Tau + (random?.Range(-0.2f, 0.2f) ?? 0f);
            float reach = (IsTopShow ? 520f : 300f) * showScale * (0.7f + 0.3f * (random?.Value ?? 0.5f));
            var to = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.8f);
            p.Node.LocalPosition = Vector2.Zero;
            float size = (IsTopShow ? 56f : 36f) * (0.6f + 0.4f * (random?.Value ?? 0.5f));
            p.Node.SizeDelta = new Vector2(size, size);
            float life = showSeconds * (0.7f + 0.25f * (random?.Value ?? 0.5f));
            var fly = p.Node.TweenLocalPosition(to, life, Vector2.Zero);
            fly.Ease = Ease.OutCubic;
            var tint = new Color(0.35f + 0.65f * color.R, 0.35f + 0.65f * color.G, 0.35f + 0.65f * color.B);
            var fade = p.TweenColor(tint.WithAlpha(0f), life, tint.WithAlpha(1f));
            fade.Ease = Ease.InQuad;
        }
    }

    /// <summary>Dark text on light tier colours, white on dark ones.</summary>
    private static Color TextOn(Color c) =>
        0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.55f ? Color.FromHex("#10131C") : Color.White;

    /// <summary>Stops the show where it is and clears it (the popup hides).</summary>
    public void Stop()
    {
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
        _grow?.Kill();
        _count = _grow = null;
        SetGrowth(1f);
        banner?.KillTweens();
    }

    /// <summary>Scales the popup; the blocker takes the inverse scale, so it keeps covering its page exactly.</summary>
    private void SetGrowth(float growth)
    {
        Node.LocalScale = new Vector2(growth);
        if (blocker != null && growth > 0f) blocker.LocalScale = new Vector2(1f / growth);
    }

    private Tween? _count;
    private Tween? _grow;
}
