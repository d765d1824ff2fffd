using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>Sizes its label's rectangle to the preferred width and height of the current text, just before the
/// text is laid out for drawing.</summary>
public sealed class AutoSizeText : Behaviour
{
    public Label textComponent = null!;

    protected override void OnEnable()
    {
        textComponent ??= Node.GetComponent<Label>()!;
        if (textComponent == null) return;
        textComponent.PreRenderText += OnPreRenderText;
        OnPreRenderText(textComponent);
    }

    protected override void OnDisable()
    {
        if (textComponent != null) textComponent.PreRenderText -= OnPreRenderText;
    }

    private void OnPreRenderText(Label label)
    {
        var rt = label.Node;
        float w = label.PreferredWidth;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, w);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, label.GetPreferredHeight(w));
    }
}
