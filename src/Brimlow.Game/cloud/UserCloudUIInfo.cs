/*
 * Fills the user row with a display name at once and a photo later. Init starts a background
 * download and decode, then posts the result to the host's queue, where it is checked against the
 * latest request before ShowPhoto fades it in. ResetUserData returns the row to its defaults and
 * disowns a pending download.
 */
using System.Globalization;
using Brimlow.Art;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Cloud;

/// <summary>The signed-in user's row: photo (downloaded from the service, faded in) and display name.</summary>
public sealed class UserCloudUIInfo : Behaviour
{
    public const float PhotoFadeSeconds = 2f;

    public Image? userAva;
    public Sprite? defaultSprite;
    public Label? userName;

    private Uri? _photoShown;
    /// <summary>
    /// Non-null only while a download is pending; it identifies the request whose result may still
    /// be applied.
    /// </summary>
    private Uri? _photoWanted;

    public void Init(CloudUser user)
    {
        if (userName != null) userName.Text = user.DisplayName;
        if (user.PhotoUrl == null)
        {
            Log.Info("User photo url is null");
            return;
        }
        if (user.PhotoUrl == _photoShown || user.PhotoUrl == _photoWanted) return;
        var client = CloudAccountManager.instance?.Client;
        if (client == null) return;
        var url = user.PhotoUrl;
        _photoWanted = url;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Trying to download user photo from uri {0}", url));
        // Taken before the task starts, since the continuation runs on the thread pool and touches
        // the row only through this queue.
        var queue = Host.Queue;
        Task.Run(async () => Png.Decode(await client.DownloadPhotoAsync(url).ConfigureAwait(false))).ContinueWith(t =>
        {
            var error = t.Exception?.GetBaseException();
            queue.Post(() =>
            {
                // A reset or a request for another URL changes _photoWanted, so a late result is
                // dropped here.
                if (IsDestroyed || _photoWanted != url) return;
                // Cleared before the error check, so a later Init can retry a failed URL.
                _photoWanted = null;
                if (error != null || t.IsCanceled)
                {
                    // The avatar that was there stays.
                    Log.Err("Cannot load the user photo: " + error?.Message);
                    return;
                }
                var picture = CompletedTask.ResultOf(t);
                ShowPhoto(new Sprite(Texture.FromRgba(picture.Width, picture.Height, picture.Rgba, "user-photo"), name: "user-photo"));
                _photoShown = url;
            });
        }, TaskScheduler.Default);
    }

    private void ShowPhoto(Sprite sprite)
    {
        if (userAva == null) return;
        userAva.Sprite = sprite;
        userAva.Type = ImageType.Simple;
        userAva.TweenAlpha(1f, PhotoFadeSeconds, from: 0f);
    }

    public void ResetUserData()
    {
        if (userName != null) userName.Text = Translations.Translate("CloudUser/DefaultName");
        _photoShown = null;
        _photoWanted = null;
        if (userAva != null)
        {
            userAva.Sprite = defaultSprite;
            // A fade starts at alpha 0 and could leave the default picture partly transparent.
            userAva.Color = userAva.Color.WithAlpha(1f);
        }
    }
}
