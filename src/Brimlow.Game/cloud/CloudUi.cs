/*
 * Runs the sign-in box, the sign-in button and the cloud save popup on top of the shared
 * CloudAccountManager and CloudBackup instances. A click calls the manager or the backup; the
 * outcome comes back through the manager's events or through callbacks, and the UI is redrawn from
 * the current state. The photo download and the cloud summary read finish on a pool thread and
 * post their result to Host.Queue, where it is dropped if the component is destroyed or the
 * request is out of date.
 */
using System.Globalization;
using Brimlow.Art;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Cloud;

/// <summary>The sign-in box: login, password and (for a new account) display name while nobody is signed in;
/// the player's photo, name and a sign-out button once signed in. Failures show as a plain sentence.</summary>
public sealed class CloudSignInUI : Behaviour
{
    public UIHideableCanvas? boxSignedIn;
    public UIHideableCanvas? boxNotSigned;
    public UserCloudUIInfo? userInfoUI;
    public InputField? inputLogin;
    public InputField? inputPassword;
    public InputField? inputDisplayName;
    public Label? textError;

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same object, whatever the static
    /// instance is by then.
    /// </summary>
    private CloudAccountManager? _manager;

    protected override void Start()
    {
        _manager = CloudAccountManager.instance;
        if (_manager != null) _manager.OnAuthStateChanged += Redraw;
        if (inputPassword != null) inputPassword.OnSubmit += _ => SignIn();
        // The first draw is done by hand, because a user may already be signed in before this
        // subscribes and no event would then report it.
        Redraw();
    }

    protected override void OnDestroy()
    {
        if (_manager != null) _manager.OnAuthStateChanged -= Redraw;
    }

    /// <summary>
    /// Draws the box from the manager's current state, so it can be called at any time and any
    /// number of times. With no manager it shows the signed-out box and no error.
    /// </summary>
    public void Redraw()
    {
        var manager = CloudAccountManager.instance;
        var user = manager?.CurrentUser;
        if (user != null)
        {
            boxNotSigned?.SetVisible(false);
            boxSignedIn?.SetVisible(true);
            userInfoUI?.Init(user);
            // The password is wiped once a user is signed in, so it is not there after a later
            // sign-out; the login stays. The text is set without raising the field's change
            // notification.
            inputPassword?.SetTextWithoutNotify("");
        }
        else
        {
            boxNotSigned?.SetVisible(true);
            boxSignedIn?.SetVisible(false);
            userInfoUI?.ResetUserData();
        }
        if (textError != null)
            textError.Text = manager?.LastErrorKey is { } key ? Translations.Translate(key) : "";
    }

    /// <summary>Signs in with the fields (with a kept session it only redraws).</summary>
    public void SignIn()
    {
        var manager = CloudAccountManager.instance;
        if (manager == null) return;
        // With a user already present the typed fields are ignored and the manager's Auth is
        // called instead.
        if (manager.CurrentUser != null)
        {
            manager.Auth();
            return;
        }
        // A missing field counts as an empty string. Nothing is checked here, so judging empty or
        // malformed input is left to the manager, whose LastErrorKey Redraw then shows.
        manager.SignIn(inputLogin?.Text ?? "", inputPassword?.Text ?? "");
    }

    /// <summary>
    /// Does nothing while a user is signed in, so an account can't be created on top of a running
    /// session.
    /// </summary>
    public void CreateAccount()
    {
        var manager = CloudAccountManager.instance;
        if (manager == null || manager.CurrentUser != null) return;
        manager.CreateAccount(inputLogin?.Text ?? "", inputDisplayName?.Text ?? "", inputPassword?.Text ?? "");
    }

    public void SignOut() => CloudAccountManager.instance?.SignOut();
}

/// <summary>The signed-in user's row: photo (downloaded from the service, faded in) and display name.</summary>
public sealed class UserCloudUIInfo : Behaviour
{
    public const float PhotoFadeSeconds = 2f;

    public Image? userAva;
    public Sprite? defaultSprite;
    public Label? userName;

    /// <summary>
    /// Address of the photo now on display, or null while the default picture is shown.
    /// </summary>
    private Uri? _photoShown;
    /// <summary>
    /// Address of the photo being downloaded, or null when none is. It also serves as the token
    /// that tells a finished download whether it is still wanted.
    /// </summary>
    private Uri? _photoWanted;

    /// <summary>
    /// Runs on every Redraw with a user, so it must be cheap to repeat: the name is set each time,
    /// but a download starts only for an address that is neither shown nor on its way.
    /// </summary>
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
        // The queue is fetched before the work moves to the pool. Download and decoding run there,
        // while the sprite and the nodes are touched only in the action posted back to the queue.
        var queue = Host.Queue;
        Task.Run(async () => Png.Decode(await client.DownloadPhotoAsync(url).ConfigureAwait(false))).ContinueWith(t =>
        {
            // GetBaseException unwraps the AggregateException that the task puts around the real
            // failure. A cancelled task has no exception, which is why IsCanceled is tested
            // separately below.
            var error = t.Exception?.GetBaseException();
            queue.Post(() =>
            {
                // Drops late answers. If user A signs out during the download, ResetUserData sets
                // _photoWanted to null, and a next user sets another address; either way A's photo
                // no longer matches.
                if (IsDestroyed || _photoWanted != url) return;
                // Cleared before the outcome is examined, so after a failure the next Init may try
                // the same address again.
                _photoWanted = null;
                if (error != null || t.IsCanceled)
                {
                    // The avatar that was there stays.
                    Log.Err("Cannot load the user photo: " + error?.Message);
                    return;
                }
                // Result can't block or throw here: the task has finished, and failure and
                // cancellation have already returned.
                var picture = t.Result;
                ShowPhoto(new Sprite(Texture.FromRgba(picture.Width, picture.Height, picture.Rgba, "user-photo"), name: "user-photo"));
                _photoShown = url;
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Puts the photo in place and fades it in from clear to opaque over PhotoFadeSeconds.
    /// </summary>
    private void ShowPhoto(Sprite sprite)
    {
        if (userAva == null) return;
        userAva.Sprite = sprite;
        userAva.Type = ImageType.Simple;
        userAva.TweenAlpha(1f, PhotoFadeSeconds, from: 0f);
    }

    /// <summary>
    /// Returns the row to its signed-out look. Clearing both addresses makes a download still
    /// running count as stale, and lets the same photo load again at the next sign-in.
    /// </summary>
    public void ResetUserData()
    {
        if (userName != null) userName.Text = Translations.Translate("CloudUser/DefaultName");
        _photoShown = null;
        _photoWanted = null;
        if (userAva != null)
        {
            userAva.Sprite = defaultSprite;
            // ShowPhoto starts its fade at alpha 0, so the alpha is set back to 1 along with the
            // default sprite.
            userAva.Color = userAva.Color.WithAlpha(1f);
        }
    }
}

/// <summary>The sign-in button: not interactable and showing its busy mark while an attempt runs.</summary>
public sealed class ButtonSignIn : Behaviour
{
    public Button? button;
    public Node? spinner;
    public Node? icon;

    private CloudAccountManager? _manager;

    protected override void Start()
    {
        // Done before the manager is looked up, so the button is usable and shows its label even
        // when there is no manager.
        SetLoading(false);
        _manager = CloudAccountManager.instance;
        if (_manager == null) return;
        _manager.OnAuthStarted += Busy;
        // The busy state is ended by OnAuthStateChanged, so the manager has to raise that event
        // after a failed attempt as well, or the button stays disabled.
        _manager.OnAuthStateChanged += Idle;
    }

    protected override void OnDestroy()
    {
        if (_manager == null) return;
        _manager.OnAuthStarted -= Busy;
        _manager.OnAuthStateChanged -= Idle;
    }

    private void Busy() => SetLoading(true);
    private void Idle() => SetLoading(false);

    /// <summary>
    /// One flag drives all three parts, which keeps the spinner and the label opposite to each
    /// other.
    /// </summary>
    public void SetLoading(bool isLoading)
    {
        if (button != null) button.Interactable = !isLoading;
        spinner?.SetActive(isLoading);
        icon?.SetActive(!isLoading);
    }
}

/// <summary>Shows a password field's text as dots: the field's own text and caret are drawn clear, and this
/// draws one dot per character with its own caret.</summary>
public sealed class PasswordMask : Behaviour
{
    public const char Dot = '•';

    public InputField? field;
    public Label? mask;
    public Image? caret;

    /// <summary>
    /// Starts at -1, a length no text can have, so the first Update writes the mask even for an
    /// empty field.
    /// </summary>
    private int _shownLength = -1;

    protected override void Update()
    {
        if (field == null || mask == null) return;
        // The length counts UTF-16 units, so an emoji made of a surrogate pair shows as two dots.
        // The mask text is rebuilt only when the length changes; replacing one character by
        // another leaves it as it is.
        var length = field.Text.Length;
        if (length != _shownLength)
        {
            _shownLength = length;
            mask.Text = new string(Dot, length);
        }
        if (caret == null) return;
        // Real time is divided into intervals of CaretBlinkSeconds and the caret shows in the even
        // ones: 2.3 intervals gives 2, shown; 3.1 gives 3, hidden.
        bool on = field.IsFocused && (int)(Host.RealTime / InputField.CaretBlinkSeconds) % 2 == 0;
        caret.Enabled = on;
        if (on)
        {
            // The caret is measured in the dots, not in the clear text, whose letters have other
            // widths. The position is capped at the number of dots so that it can't point past the
            // end of the mask.
            var r = mask.GetCaretRect(Math.Min(field.CaretPosition, length));
            // The measured X shares its origin with the mask's Rect, so Rect.X is taken off to get
            // the offset from the mask's left edge, where the caret is anchored. The caret is 3
            // wide.
            caret.Node.SetRect(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f),
                new System.Numerics.Vector2(r.X - mask.Node.Rect.X, 0), new System.Numerics.Vector2(3, r.Height), new System.Numerics.Vector2(0, 0.5f));
        }
    }
}

/// <summary>One row of a summary column: a figure's name and value.</summary>
public sealed class CloudField : Behaviour
{
    public const float MinFontSize = 18f;
    public const float Gap = 14f;

    public Label? textName;
    public Label? textValue;

    /// <summary>Width of the row; when set, the two texts shrink until they fit side by side on one line.</summary>
    public float rowWidth;

    /// <summary>
    /// Sets both texts and shrinks them to fit the row. Sizes only go down, so a reused row would
    /// start from its shrunken sizes; the popup makes new rows for each fill.
    /// </summary>
    public void Init(string name, string value)
    {
        if (textName != null) textName.Text = name;
        if (textValue != null) textValue.Text = value;
        if (textName == null || textValue == null || rowWidth <= 0) return;
        // Each pass takes 1 off every text still above MinFontSize and measures again. From sizes
        // 28 and 27 the value reaches 18 after 10 passes and the name after 9, so the loop ends
        // even if the texts are still too wide then.
        while (textName.PreferredWidth + textValue.PreferredWidth + Gap > rowWidth
               && (textValue.FontSize > MinFontSize || textName.FontSize > MinFontSize))
        {
            if (textValue.FontSize > MinFontSize) textValue.FontSize -= 1;
            if (textName.FontSize > MinFontSize) textName.FontSize -= 1;
        }
    }
}

/// <summary>The settings row that opens the cloud save popup.</summary>
public sealed class ButtonShowCloudSavePopup : Behaviour
{
    public void ShowPopup() => CloudSavePopup.instance?.Appear();
}

/// <summary>
/// The cloud save popup: the local summary beside the cloud one, and the backup and restore buttons, which are
/// enabled only by a finished read of the cloud summary. Transfers show their progress and their outcome in the
/// status line; a successful restore reloads the game.
/// </summary>
public sealed class CloudSavePopup : BaseSingletonBehaviour<CloudSavePopup>
{
    public Node? boxSaveLocalFields;
    public Node? boxSaveCloudFields;
    public Func<CloudField>? rowTemplate;
    public Func<Node>? emptyTemplate;
    public Button? buttonSave;
    public Button? buttonLoad;
    public Label? syncLoadStatus;

    private PopupBase? _popupBase;
    /// <summary>
    /// Number of the latest Redraw. A cloud read remembers the number it started with, and its
    /// answer counts only while the two are equal.
    /// </summary>
    private int _readGeneration;

    protected override void Awake()
    {
        base.Awake();
        _popupBase = Node.GetComponent<PopupBase>();
    }

    protected override void Start()
    {
        var manager = CloudAccountManager.instance;
        if (manager != null) manager.OnAuthStateChanged += RedrawIfShown;
    }

    protected override void OnDestroy()
    {
        var manager = CloudAccountManager.instance;
        if (manager != null) manager.OnAuthStateChanged -= RedrawIfShown;
        base.OnDestroy();
    }

    public bool IsShown => _popupBase != null && _popupBase.IsVisible();

    /// <summary>
    /// The old status is cleared before Redraw, so a message from this new read is not wiped.
    /// Redraw is called directly, without asking IsShown.
    /// </summary>
    public void Appear()
    {
        _popupBase?.Appear();
        SetStatus("");
        Redraw();
    }

    public void Hide() => _popupBase?.Disappear();

    /// <summary>
    /// Account changes are ignored while the popup is hidden, because Appear redraws everything
    /// anyway.
    /// </summary>
    private void RedrawIfShown()
    {
        if (IsShown) Redraw();
    }

    /// <summary>
    /// Refills both columns and starts a new read of the cloud summary. Both buttons go off at once
    /// and come back only when that read ends well, so nothing can be transferred on the strength
    /// of an older answer.
    /// </summary>
    public void Redraw()
    {
        SetCanSaveLoad(false, false);
        int generation = ++_readGeneration;
        BackupInfoJson? local = null;
        // A failure here costs only the local column, which then shows the empty message; the
        // cloud read still goes ahead.
        try
        {
            local = CloudBackup.instance?.GenBackupInfo();
        }
        catch (Exception e)
        {
            Log.Err("Cannot make the local save info: " + e.Message);
        }
        if (boxSaveLocalFields != null) FillContainerWithInfo(boxSaveLocalFields, local);
        // The cloud column shows the empty message until the answer arrives, so another user's
        // figures don't linger.
        if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, null);

        var manager = CloudAccountManager.instance;
        var client = manager?.Client;
        var user = manager?.CurrentUser;
        // Without a client or a user there is nothing to read, and both buttons keep the disabled
        // state set at the top.
        if (client == null || user == null)
        {
            Log.Err("Cannot load cloud save info with error: " + (client == null ? "the cloud is not available" : "no user is signed in to the cloud"));
            return;
        }
        var queue = Host.Queue;
        client.Documents.GetAsync(CloudClient.SavesCollection, user.UserId).ContinueWith(t =>
        {
            var error = t.Exception?.GetBaseException();
            queue.Post(() =>
            {
                // If Redraw runs twice, as numbers 4 and 5, the answer to 4 is dropped even when
                // it arrives last. Without this, an old answer could overwrite newer figures or
                // enable the buttons.
                if (IsDestroyed || generation != _readGeneration) return;
                if (error != null || t.IsCanceled)
                {
                    Log.Err("Cannot load cloud save info with error: " + error?.Message);
                    SetStatus(Translations.Translate(CloudErrors.KeyOf(error)));
                    return;
                }
                var snapshot = t.Result;
                // True when no transfer is running; a missing CloudBackup also counts as idle. It
                // keeps a Redraw during a transfer from enabling the buttons.
                bool idle = CloudBackup.instance is not { IsBusy: true };
                // No document means that this user has no backup yet: saving is possible,
                // restoring is not.
                if (!snapshot.Exists)
                {
                    Log.Info("Save info data snapshot doesn't exist");
                    SetCanSaveLoad(idle, false);
                    return;
                }
                try
                {
                    var info = BackupInfoJson.GetFromDict(snapshot.Fields);
                    if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, info);
                    // Comes after the parsing and filling, so a summary that can't be read leaves
                    // both buttons disabled.
                    SetCanSaveLoad(idle, idle);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException)
                {
                    Log.Err("Cannot read the cloud save info: " + e.Message);
                }
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts a backup. The buttons are turned off first and return through the Redraw in either
    /// callback. Redraw doesn't clear the status line, so the outcome stays readable unless the new
    /// read fails and puts its own message there.
    /// </summary>
    public void StartSave()
    {
        SetCanSaveLoad(false, false);
        var backup = CloudBackup.instance;
        if (backup == null) return;
        backup.Save(
            () =>
            {
                SetStatus(Translations.Translate("CloudSave/Saved"));
                Redraw();
            },
            e =>
            {
                SetStatus(ErrorText(e, null));
                Redraw();
            },
            p => SetStatus(FormatProgress(p)));
    }

    /// <summary>
    /// Starts a restore. Success reloads the game instead of redrawing the popup; failure adds the
    /// "CloudSave/NothingChanged" phrase and redraws, which brings the buttons back.
    /// </summary>
    public void StartLoad()
    {
        SetCanSaveLoad(false, false);
        var backup = CloudBackup.instance;
        if (backup == null) return;
        backup.Load(
            () =>
            {
                Log.InfoAsync("Trying to reload game");
                var persist = PersistSaveSystem.instance;
                if (persist != null) persist.ReloadGame();
                else Log.Err("No save system to reload the game with");
            },
            e =>
            {
                SetStatus(ErrorText(e, "CloudSave/NothingChanged"));
                Redraw();
            },
            p => SetStatus(FormatProgress(p)));
    }

    /// <summary>"CloudSave/Error", then what went wrong in plain words, then <paramref name="afterKey"/>'s phrase.</summary>
    public static string ErrorText(Exception e, string? afterKey)
    {
        var text = Translations.Translate("CloudSave/Error");
        var key = CloudErrors.KeyOf(e);
        // An error without a phrase of its own adds no line. With afterKey set, such an error
        // gives two lines and a recognised one gives three.
        if (key != CloudErrors.Other) text += "\n" + Translations.Translate(key);
        if (afterKey != null) text += "\n" + Translations.Translate(afterKey);
        return text;
    }

    /// <summary>A progress fraction as a whole percentage: 0.456 gives "46%".</summary>
    public static string FormatProgress(float p) => string.Format(CultureInfo.CurrentCulture, "{0:N0}%", p * 100f);

    public void SetCanSaveLoad(bool canSave, bool canLoad)
    {
        if (buttonSave != null) buttonSave.Interactable = canSave;
        if (buttonLoad != null) buttonLoad.Interactable = canLoad;
    }

    /// <summary>
    /// Replaces whatever the container holds: the empty message when info is null, otherwise one
    /// new row per figure in the order listed. With no template for the case at hand, the container
    /// stays empty.
    /// </summary>
    public void FillContainerWithInfo(Node container, BackupInfoJson? info)
    {
        EmptyContainer(container);
        if (info == null)
        {
            if (emptyTemplate != null) container.AddChild(emptyTemplate());
            return;
        }
        if (rowTemplate == null) return;
        var culture = CultureInfo.CurrentCulture;
        (string Key, string Value)[] rows =
        [
            ("CloudField/createDate", info.createDate.ToString("dd MMMM yyyy HH:mm", culture)),
            ("CloudField/money", info.money.FormatCurrency(true)),
            ("CloudField/fastspins", info.fastspins.ToString(culture)),
            ("CloudField/gunsOwn", info.gunsOwn.ToString(culture)),
            ("CloudField/casesOpened", info.casesOpened.ToString(culture)),
            ("CloudField/questsCompleted", info.questsCompleted.ToString(culture)),
            ("CloudField/playerLevel", info.playerLevel.ToString(culture)),
        ];
        foreach (var (key, value) in rows)
        {
            var row = rowTemplate();
            container.AddChild(row.Node);
            row.Init(Translations.Translate(key), value);
        }
    }

    public static void EmptyContainer(Node container)
    {
        // Works on a copy of the list, because destroying a child can change Children during the
        // loop.
        foreach (var child in container.Children.ToArray()) child.Destroy();
    }

    private void SetStatus(string text)
    {
        if (syncLoadStatus != null) syncLoadStatus.Text = text;
    }
}
