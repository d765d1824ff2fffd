namespace Brimlow.Ads;

/// <summary>Opens the game's store page outside the game. The desktop host may supply its own.</summary>
public interface IStorePageLauncher
{
    /// <summary>Opens an http(s) address; false when it is refused or opening failed.</summary>
    bool Open(string url);
}
