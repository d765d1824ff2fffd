using Brimlow.Core;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>Shared sprites every part can use.</summary>
public sealed class RefsStorage : BaseSingletonBehaviour<RefsStorage>
{
    /// <summary>A fully transparent sprite, for images that have nothing to show yet.</summary>
    public Sprite Transparent = Sprite.Transparent;
}
