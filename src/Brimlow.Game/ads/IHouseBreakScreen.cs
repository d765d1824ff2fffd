namespace Brimlow.Ads;

/// <summary>Where the house ad layer draws its sponsored break (main thread).</summary>
public interface IHouseBreakScreen
{
    bool IsBreakShowing { get; }

    /// <summary>
    /// Shows the break with a countdown of <paramref name="seconds"/>: <paramref name="onShown"/> once it is on
    /// screen, <paramref name="onFinished"/> when the countdown ran out, <paramref name="onClosed"/> (with whether
    /// it finished) when the player closed it.
    /// </summary>
    bool ShowBreak(HouseCreative creative, float seconds, Action onShown, Action onFinished, Action<bool> onClosed);
}
