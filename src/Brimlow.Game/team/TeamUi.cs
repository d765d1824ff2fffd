using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>Small helpers the team page shares.</summary>
internal static class TeamUi
{
    public static string PortraitAddress(TeamMember member) => "portrait/" + member.AvatarPath;

    /// <summary>The translation of a key formatted with one value; the bare key text when the format is broken.</summary>
    public static string Format(string key, string value)
    {
        string pattern = Translations.Translate(key);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException)
        {
            Log.Warning("Translation of " + key + " is not a format with {0}");
            return pattern + " " + value;
        }
    }

    /// <summary>Loads a picture into an image unless the image went away or was asked for another picture meanwhile.</summary>
    public static void LoadInto(Image? image, string? address, Func<bool>? stillWanted = null)
    {
        if (image == null) return;
        IconLoader.LoadAssetAsyncIfValid(image.Node.Host, address, sprite =>
        {
            if (!image.IsDestroyed && (stillWanted == null || stillWanted())) image.Sprite = sprite;
        });
    }

    public static Schemas.Team? Team => StorageService.instance?.Team;
    public static Player? Player => StorageService.instance?.Player;
    public static Schemas.Inventory? Inventory => StorageService.instance?.Inventory;

    public static void OnStorageReady(Action action)
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += action;
        else Log.Warning("No RouitineInitiator: the team page stays empty");
    }
}
