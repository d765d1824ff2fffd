using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>Sets its aspect-ratio fitter to the width / height of its image's sprite when it starts.</summary>
public sealed class CorrectAspectRatio : Behaviour
{
    protected override void Start()
    {
        var fitter = Node.GetComponent<AspectRatioFitter>();
        var sprite = Node.GetComponent<Image>()?.Sprite;
        if (fitter == null || sprite == null)
        {
            Log.Warning("CorrectAspectRatio on " + Node.Name + " needs an aspect-ratio fitter and an image with a sprite");
            return;
        }
        var size = sprite.NativeSize;
        if (size.Y <= 0f) return;
        fitter.AspectRatio = size.X / size.Y;
    }
}
