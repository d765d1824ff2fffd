using System.Globalization;
using Brimlow.Art;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Cloud;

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

    public void Appear()
    {
        _popupBase?.Appear();
        SetStatus("");
        Redraw();
    }

    public void Hide() => _popupBase?.Disappear();

    private void RedrawIfShown()
    {
        if (IsShown) Redraw();
    }

    public void Redraw()
    {
        SetCanSaveLoad(false, false);
        int generation = ++_readGeneration;
        BackupInfoJson? local = null;
        try
        {
            local = CloudBackup.instance?.GenBackupInfo();
        }
        catch (Exception e)
        {
            Log.Err("Cannot make the local save info: " + e.Message);
        }
        if (boxSaveLocalFields != null) FillContainerWithInfo(boxSaveLocalFields, local);
        if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, null);

        var manager = CloudAccountManager.instance;
        var client = manager?.Client;
        var user = manager?.CurrentUser;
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
                if (IsDestroyed || generation != _readGeneration) return;
                if (error != null || t.IsCanceled)
                {
                    Log.Err("Cannot load cloud save info with error: " + error?.Message);
                    SetStatus(Translations.Translate(CloudErrors.KeyOf(error)));
                    return;
                }
                var snapshot = CompletedTask.ResultOf(t);
                bool idle = CloudBackup.instance is not { IsBusy: true };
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
                    SetCanSaveLoad(idle, idle);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException)
                {
                    Log.Err("Cannot read the cloud save info: " + e.Message);
                }
            });
        }, TaskScheduler.Default);
    }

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
        foreach (var child in container.Children.ToArray()) child.Destroy();
    }

    private void SetStatus(string text)
    {
        if (syncLoadStatus != null) syncLoadStatus.Text = text;
    }
}
