using Brimlow.Engine;

namespace Brimlow.UI;

/// <summary>The pages' shared news of one game (on its host): which page was brought into the viewport.</summary>
public sealed class PageEvents
{
    /// <summary>Raised whenever any page is brought into the viewport. Cleared when any page is destroyed.</summary>
    public event Action<Page>? PageEnabled;

    public void Raise(Page page) => PageEnabled?.Invoke(page);

    public void Clear() => PageEnabled = null;

    public static PageEvents Of(EngineHost host) => host.Services.GetOrAdd(() => new PageEvents());
}
