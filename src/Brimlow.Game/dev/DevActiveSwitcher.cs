using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Dev;

/// <summary>
/// Switches the objects that exist only for development on in a developer build and off in a release build, when
/// the scene starts.
/// </summary>
public sealed class DevActiveSwitcher : Behaviour
{
    public List<Node> targetsToManage = new();

    /// <summary>Whether this is a developer build; the build's own setting unless the scene data says otherwise.</summary>
    public bool isDevBuild = Config.DEV;

    protected override void Awake()
    {
        foreach (var target in targetsToManage)
        {
            if (target == null || target.IsDestroyed) continue;
            target.SetActive(isDevBuild);
        }
    }
}
