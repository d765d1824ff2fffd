using System.Diagnostics;
using System.Text.Json;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>Error codes of the store-review steps.</summary>
public enum StoreReviewErrorCode
{
    NoError = 0,
    /// <summary>No rating sheet can be shown now (no screen to show it on).</summary>
    SheetUnavailable = 1,
    /// <summary>A rating sheet is already on screen.</summary>
    SheetAlreadyShown = 2,
    /// <summary>The review information was not made by this service or was used already.</summary>
    InvalidRequest = 3,
    /// <summary>The store page address is missing or is not an http(s) address.</summary>
    StorePageUnavailable = 4,
    /// <summary>The store page could not be opened.</summary>
    LaunchFailed = 5,
}

/// <summary>What the request step hands to the launch step.</summary>
public sealed class StoreReviewInfo
{
    internal StoreReviewInfo(int id) => Id = id;
    internal int Id { get; }
    internal bool Used { get; set; }
}

/// <summary>
/// A store's in-app review flow: first request a flow, then launch it with what the request gave. Both steps
/// answer through a callback, on the main thread, with an error code (<see cref="StoreReviewErrorCode.NoError"/>
/// on success). Whether the player actually rated is never reported.
/// </summary>
public interface IStoreReviewService
{
    void RequestReviewFlow(Action<StoreReviewErrorCode, StoreReviewInfo?> onAnswer);
    void LaunchReviewFlow(StoreReviewInfo info, Action<StoreReviewErrorCode> onFinished);
}

/// <summary>Opens the game's store page outside the game. The desktop host may supply its own.</summary>
public interface IStorePageLauncher
{
    /// <summary>Opens an http(s) address; false when it is refused or opening failed.</summary>
    bool Open(string url);
}

/// <summary>Where the in-game rating sheet is drawn; the game screen supplies one.</summary>
public interface IStoreReviewSheetHost
{
    bool IsSheetShown { get; }

    /// <summary>Shows the sheet; <paramref name="onClosed"/> gets the chosen stars (1 to 5), or 0 for "later".</summary>
    bool ShowSheet(Action<int> onClosed);
}

/// <summary>The store page address, a deployment setting kept in content/store.json.</summary>
public static class StoreSettings
{
    public const string FILE = "store.json";

    /// <summary>Reads "storePageUrl" from the content folder's store.json; the build's link when absent.</summary>
    public static string LoadStorePageUrl(string? contentDir = null)
    {
        try
        {
            var dir = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
            var path = Path.Combine(dir, FILE);
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.TryGetProperty("storePageUrl", out var v) && v.ValueKind == JsonValueKind.String)
                    return v.GetString() ?? "";
            }
        }
        catch (Exception e)
        {
            Log.Warning("Cannot read store settings: " + e.Message);
        }
        return Config.GOOGLE_PLAY_LINK;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Opens an http(s) address in the system browser.</summary>
public sealed class ShellStorePageLauncher : IStorePageLauncher
{
    public bool Open(string url)
    {
        if (!StoreSettings.IsWebAddress(url))
        {
            Log.Warning("Refusing to open store page address " + url);
            return false;
        }
        try
        {
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Cannot open store page: " + e.Message);
            return false;
        }
    }
}

/// <summary>
/// Our own review flow: the request step checks a sheet can be shown, the launch step shows the in-game rating
/// sheet and, when the player gives stars, opens the store page.
/// </summary>
public sealed class InGameStoreReviewService : IStoreReviewService
{
    private readonly Func<IStoreReviewSheetHost?> _sheet;
    private readonly Func<IStorePageLauncher?> _launcher;
    private readonly Func<string> _storePageUrl;
    private int _nextId;
    private StoreReviewInfo? _issued;

    public InGameStoreReviewService(Func<IStoreReviewSheetHost?> sheet, Func<IStorePageLauncher?> launcher, Func<string> storePageUrl)
    {
        _sheet = sheet;
        _launcher = launcher;
        _storePageUrl = storePageUrl;
    }

    public void RequestReviewFlow(Action<StoreReviewErrorCode, StoreReviewInfo?> onAnswer)
    {
        var sheet = _sheet();
        if (sheet == null) { onAnswer(StoreReviewErrorCode.SheetUnavailable, null); return; }
        if (sheet.IsSheetShown) { onAnswer(StoreReviewErrorCode.SheetAlreadyShown, null); return; }
        onAnswer(StoreReviewErrorCode.NoError, Issue());
    }

    /// <summary>Makes the information the next launch accepts.</summary>
    internal StoreReviewInfo Issue() => _issued = new StoreReviewInfo(++_nextId);

    public void LaunchReviewFlow(StoreReviewInfo info, Action<StoreReviewErrorCode> onFinished)
    {
        if (info == null || info.Used || !ReferenceEquals(info, _issued)) { onFinished(StoreReviewErrorCode.InvalidRequest); return; }
        info.Used = true;
        var sheet = _sheet();
        if (sheet == null) { onFinished(StoreReviewErrorCode.SheetUnavailable); return; }
        if (sheet.IsSheetShown) { onFinished(StoreReviewErrorCode.SheetAlreadyShown); return; }
        bool shown = sheet.ShowSheet(stars =>
        {
            if (stars <= 0) { onFinished(StoreReviewErrorCode.NoError); return; }
            onFinished(OpenStorePage(_launcher(), _storePageUrl()));
        });
        if (!shown) onFinished(StoreReviewErrorCode.SheetUnavailable);
    }

    /// <summary>Opens the store page; the error code says why not.</summary>
    public static StoreReviewErrorCode OpenStorePage(IStorePageLauncher? launcher, string url)
    {
        if (!StoreSettings.IsWebAddress(url)) return StoreReviewErrorCode.StorePageUnavailable;
        if (launcher == null) return StoreReviewErrorCode.LaunchFailed;
        return launcher.Open(url) ? StoreReviewErrorCode.NoError : StoreReviewErrorCode.LaunchFailed;
    }
}
