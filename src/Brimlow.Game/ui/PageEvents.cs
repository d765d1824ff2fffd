using Brimlow.Core;

namespace Brimlow.UI;

/// <summary>The pages' shared news of one game (on its host): which page was brought into the viewport.</summary>
public sealed class PageEvents
{
    /// <summary>Raised whenever any page is brought into the viewport. Cleared when any page is destroyed.</summary>
    public event Action<Page>? PageEnabled;

    public void Raise(Page page) => PageEnabled?.Invoke(page);

    public void Clear() => PageEnabled = null;}

public static class PageEventsInScope
{
    extension(GameScope scope)
    {
        /// <summary>The pages' shared news of this game.</summary>
        public PageEvents PageEvents => scope.Shared<PageEvents>();
    }
}
