using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>Destroys every child of its object when created (placeholders left in the scene data).</summary>
public sealed class DestroyDemonChildren : Behaviour
{
    protected override void Awake()
    {
        Log.Info("Destroy demon children of " + Node.Name);
        var children = Node.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
    }
}
