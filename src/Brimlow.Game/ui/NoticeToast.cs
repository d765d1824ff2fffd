using Brimlow.Core;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A short message strip near the top of the screen: shows each notice of <see cref="GameNotices"/> for a few
/// seconds, one after the other. It builds its own strip and label under its node.
/// </summary>
public sealed class NoticeToast : Behaviour
{
    public const float SECONDS = 4f;

    private readonly Queue<GameNotices.Notice> _queue = new();
    private Node? _strip;
    private Label? _label;
    private float _left;

    /// <summary>The text being shown, or null.</summary>
    public string? Showing => _strip != null && _strip.ActiveSelf ? _label?.Text : null;

    protected override void Awake()
    {
        _strip = UiKit.Place(Node, "Strip", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(960, 150), new Vector2(0.5f, 1f));
        UiKit.AddPanel(_strip);
        var text = UiKit.Stretch(_strip, "Text", 24, 12, 24, 12);
        _label = UiKit.AddLabel(text, "", 40);
        _label.Wrap = true;
        _strip.SetActive(false);
        // never over a popup or the page title (notices in general go through the same rule)
        var placement = Node.AddComponent<NoticePlacement>();
        placement.target = _strip;
    }

    protected override void OnEnable() => GameNotices.Listen(n => _queue.Enqueue(n));

    protected override void OnDisable() => GameNotices.Listen(null);

    protected override void Update()
    {
        if (_left > 0f)
        {
            _left -= Host.UnscaledDeltaTime;
            if (_left > 0f) return;
            _strip!.SetActive(false);
        }
        if (_queue.Count == 0) return;
        _label!.Text = _queue.Dequeue().Text();
        _strip!.SetActive(true);
        _left = SECONDS;
    }
}
