using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// One font size for the captions of a row of buttons: every caption (the label on a child node named
/// <see cref="captionName"/> of each button) gets the largest size, up to <see cref="maxFontSize"/>, at which all of
/// them fit their buttons, so a long word no longer prints smaller than its neighbours. With
/// <see cref="fitWidths"/> the buttons also take widths in proportion to their captions (through a layout element
/// each), so short captions give room to long ones before anything shrinks.
/// </summary>
public sealed class SharedCaptionSize : Behaviour
{
    public string captionName = "Caption";
    public float maxFontSize = 24;
    public bool fitWidths;
    /// <summary>The room a caption leaves beside it inside its button (both sides together).</summary>
    public float captionPadding = 16;
    /// <summary>With <see cref="fitWidths"/>: no button gets narrower than this while the row shrinks.</summary>
    public float minButtonWidth = 84;

    private readonly List<Label> _labels = new();
    private int _signature;

    /// <summary>The size the captions share now (0 before the first pass).</summary>
    public float SharedSize { get; private set; }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        _labels.Clear();
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.Find(captionName)?.GetComponent<Label>() is { } label) _labels.Add(label);
        }
        var hash = new HashCode();
        hash.Add(_labels.Count);
        foreach (var l in _labels)
        {
            hash.Add(l.Text);
            hash.Add(l.Node.Size);
        }
        int signature = hash.ToHashCode();
        if (signature == _signature) return;
        _signature = signature;
        if (_labels.Count == 0) return;

        if (fitWidths)
            foreach (var l in _labels)
            {
                var button = l.Node.Parent!;
                var element = button.GetComponent<LayoutElement>() ?? button.AddComponent<LayoutElement>();
                float saved = l.FontSize;
                l.FontSize = maxFontSize;
                element.PreferredWidth = MathF.Max(minButtonWidth, l.PreferredWidth + captionPadding);
                element.MinWidth = minButtonWidth;
                element.FlexibleWidth = 1;
                l.FontSize = saved;
            }

        float shared = maxFontSize;
        foreach (var l in _labels)
        {
            l.AutoSize = true;
            l.MaxFontSize = maxFontSize;
            shared = MathF.Min(shared, l.ResolvedFontSize);
        }
        foreach (var l in _labels) l.MaxFontSize = shared;
        SharedSize = shared;
    }
}
