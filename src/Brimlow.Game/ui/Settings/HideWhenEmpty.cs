using Brimlow.Engine;

namespace Brimlow.UI.Settings;

/// <summary>Switches its node off when it starts if <see cref="rows"/> has no child: a section title with nothing under it.</summary>
public sealed class HideWhenEmpty : Behaviour
{
    public Node? rows;

    protected override void Start()
    {
        if (rows != null && rows.Children.Count == 0) Node.SetActive(false);
    }
}
