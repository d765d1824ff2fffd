namespace Brimlow.Engine.UI;

/// <summary>Clips what its descendants draw (and where they catch the pointer) to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => Node.MarkDrawDirty();
    protected override void OnDisable() => Node.MarkDrawDirty();
}
