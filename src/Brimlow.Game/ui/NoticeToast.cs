using Brimlow.Core;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A short message strip near the top of the screen: shows each notice of <see cref="GameNotices"/> for a few
/// seconds, one after the other. It builds its own strip and label under its node. A notice with an action
/// ("Sold ... for ..." with Undo) shows at once, in place of the one showing, with its button on the strip's
/// right; Ctrl+Z presses that button too. The button goes as soon as the notice says its action is no longer
/// available.
/// </summary>
public sealed class NoticeToast : ShortcutBehaviour
{
    public const float SECONDS = 4f;

    /// <summary>How long a notice with an action (an Undo) stays.</summary>
    public const float ACTION_SECONDS = 6f;

    private readonly Queue<GameNotices.Notice> _queue = new();
    private Node? _strip;
    private Node? _text;
    private Label? _label;
    private Button? _action;
    private Label? _actionLabel;
    private GameNotices.Notice? _shown;
    private float _left;

    /// <summary>The text being shown, or null.</summary>
    public string? Showing => _strip != null && _strip.ActiveSelf ? _label?.Text : null;

    /// <summary>The button of the notice being shown (active only while its action is available).</summary>
    public Button? ActionButton => _action;

    protected override void Awake()
    {
        _strip = UiKit.Place(Node, "Strip", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(960, 150), new Vector2(0.5f, 1f));
        UiKit.AddPanel(_strip);
        _text = UiKit.Stretch(_strip, "Text", 24, 12, 24, 12);
        _label = UiKit.AddLabel(_text, "", 40);
        _label.Wrap = true;
        _label.RichText = true; // money shows its cents raised, as everywhere
        var actionNode = UiKit.Place(_strip, "ButtonNoticeAction", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(240, 110), new Vector2(1f, 0.5f));
        _action = UiKit.AddButton(actionNode, "", 40);
        _actionLabel = actionNode.Find("Label")?.GetComponent<Label>();
        _action.OnClick += RunAction;
        actionNode.SetActive(false);
        _strip.SetActive(false);
        // never over a popup or the page title (notices in general go through the same rule)
        var placement = Node.AddComponent<NoticePlacement>();
        placement.target = _strip;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Host.Game.Notices.Listen(Receive);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Node.Host?.Game.Notices.Listen(null);
    }

    private void Receive(GameNotices.Notice notice)
    {
        if (notice.Action == null)
        {
            _queue.Enqueue(notice);
            return;
        }
        // A plain notice on screen comes back after this one; an older action notice is replaced.
        if (_shown is { Action: null } plain && _left > 0f)
        {
            var rest = _queue.ToArray();
            _queue.Clear();
            _queue.Enqueue(plain);
            foreach (var n in rest) _queue.Enqueue(n);
        }
        Show(notice);
    }

    private void Show(GameNotices.Notice notice)
    {
        _shown = notice;
        _label!.Text = notice.Text();
        bool hasAction = notice.Action != null;
        if (hasAction) _actionLabel!.Text = Catalogue.Translations.Translate(notice.ActionKey ?? "Notice/Undo");
        _action!.Node.SetActive(hasAction && Available(notice));
        _text!.OffsetMax = new Vector2(hasAction ? -284 : -24, -12);
        _strip!.SetActive(true);
        _left = hasAction ? ACTION_SECONDS : SECONDS;
    }

    private static bool Available(GameNotices.Notice notice)
    {
        try { return notice.ActionAvailable?.Invoke() ?? true; }
        catch (Exception e)
        {
            Log.Err("Notice action check failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Runs the shown notice's action (once) and closes the notice.</summary>
    public void RunAction()
    {
        if (_shown is not { Action: { } action } notice || _left <= 0f || !Available(notice)) return;
        _shown = null;
        Hide();
        try { action(); }
        catch (Exception e) { Log.Err("Notice action failed: " + e); }
    }

    private void Hide()
    {
        _left = 0f;
        _action!.Node.SetActive(false);
        _strip!.SetActive(false);
    }

    protected override void OnShortcut(Key key, KeyModifiers modifiers)
    {
        if (key == Key.Z && (modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0) RunAction();
    }

    protected override void Update()
    {
        if (_left > 0f)
        {
            if (_shown is { Action: not null } withAction && _action!.Node.ActiveSelf && !Available(withAction))
                _action.Node.SetActive(false);
            _left -= Host.UnscaledDeltaTime;
            if (_left > 0f) return;
            _shown = null;
            Hide();
        }
        if (_queue.Count == 0) return;
        Show(_queue.Dequeue());
    }
}
