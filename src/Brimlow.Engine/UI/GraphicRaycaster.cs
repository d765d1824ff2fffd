namespace Brimlow.Engine.UI;

/// <summary>Lets a canvas receive input; disable it (with the canvas) to switch input off.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    protected override void OnEnable() => Node.MarkDrawDirty();
    protected override void OnDisable() => Node.MarkDrawDirty();
}
