using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Cloud;

/// <summary>
/// The cloud save popup: the local summary beside the cloud one, and the backup and restore buttons, which are
/// enabled only by a finished read of the cloud summary. A restore always asks first, naming both sides; a backup
/// asks when the cloud copy is ahead (<see cref="BackupCompare"/>). Transfers show their progress and a Cancel
/// button, and their outcome in the status line; a successful restore reloads the game. The history panel lists
/// the kept backups, any of which can be restored, and "Undo last restore" puts back the copy the last restore
/// kept, while there is one.
/// </summary>
public sealed class CloudSavePopup : BaseSingletonBehaviour<CloudSavePopup>
{
    public Node? boxSaveLocalFields;
    public Node? boxSaveCloudFields;
    /// <summary>
    /// Must make a new row at each call, because FillContainerWithInfo adds the result to the
    /// container and a later fill destroys it.
    /// </summary>
    public Func<CloudField>? rowTemplate;
    public Func<Node>? emptyTemplate;
    public Button? buttonSave;
    public Button? buttonLoad;
    public Label? syncLoadStatus;
    public Button? buttonHistory;
    public Button? buttonUndo;
    public Button? buttonCancelTransfer;
    public Label? textUndoInfo;
    public CloudQuestion? question;
    public Node? panelHistory;
    public Node? boxHistoryRows;
    public Func<CloudHistoryRow>? historyRowTemplate;
    public Label? textHistoryStatus;

    private PopupBase? _popupBase;
    /// <summary>
    /// Number the requests for the summary and for the history. A request keeps the value it raised
    /// the counter to, and its answer counts only while the two still match: if Redraw runs as 4
    /// and again as 5, the answer to 4 is dropped even when it arrives last.
    /// </summary>
    private int _readGeneration, _historyGeneration;
    /// <summary>
    /// The cloud summary of the last finished read. It is null while a read runs, after a failed
    /// one and when the cloud holds no record, so the Start methods must cope with null.
    /// </summary>
    private BackupInfoJson? _cloudInfo;
    /// <summary>
    /// Feeds the undo line and its button only; StartUndo reads the kept copy again, since it may
    /// have changed since the drawing.
    /// </summary>
    private BackupInfoJson? _undoInfo;

    protected override void Awake()
    {
        base.Awake();
        _popupBase = Node.GetComponent<PopupBase>();
    }

    private CloudBackup? _busySource;

    protected override void Start()
    {
        var manager = CloudAccountManager.instance;
        if (manager != null) manager.OnAuthStateChanged += RedrawIfShown;
        _busySource = CloudBackup.instance;
        if (_busySource != null) _busySource.OnBusyRetry += ShowBusy;
    }

    protected override void OnDestroy()
    {
        var manager = CloudAccountManager.instance;
        if (manager != null) manager.OnAuthStateChanged -= RedrawIfShown;
        if (_busySource != null) _busySource.OnBusyRetry -= ShowBusy;
        _busySource = null;
        base.OnDestroy();
    }

    public const string BUSY_KEY = "CloudSave/Busy";

    // The service asked the running transfer to wait; it tries again by itself and Cancel still stops it.
    private void ShowBusy() => SetStatus(Translations.Translate(BUSY_KEY));

    public bool IsShown => _popupBase != null && _popupBase.IsVisible();

    /// <summary>
    /// Clears what the last visit left: the status, an unanswered question with its pending action,
    /// and an open history panel. Redraw comes last and is called directly, so the fresh read does
    /// not hang on IsShown.
    /// </summary>
    public void Appear()
    {
        _popupBase?.Appear();
        SetStatus("");
        question?.Close();
        panelHistory?.SetActive(false);
        Redraw();
    }

    /// <summary>
    /// Closing the question also drops its action, so a restore left unanswered cannot be confirmed
    /// later. No cancel is sent to a running transfer here; its callbacks still reach this popup.
    /// </summary>
    public void Hide()
    {
        question?.Close();
        _popupBase?.Disappear();
    }

    /// <summary>The kept backups' summaries last listed, newest first.</summary>
    public IReadOnlyList<BackupGeneration> History { get; private set; } = [];

    /// <summary>
    /// A change of sign-in while the popup is hidden needs no read, because Appear starts one.
    /// </summary>
    private void RedrawIfShown()
    {
        if (IsShown) Redraw();
    }

    public void Redraw()
    {
        SetCanSaveLoad(false, false);
        _cloudInfo = null;
        CloudUnknown = null;
        RedrawUndo();
        SetBusy(CloudBackup.instance is { IsBusy: true });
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
        if (boxSaveLocalFields != null) FillContainerWithInfo(boxSaveLocalFields, local, LocalSavedOnText());

        var manager = CloudAccountManager.instance;
        var client = manager?.Client;
        var user = manager?.CurrentUser;
        // The cloud column says why it shows no backup: nobody signed in, no cloud, or still looking.
        var emptyKey = client == null ? CloudErrors.KeyOf(CloudConnection.SettingsError) : user == null ? SignInToSeeKey : CheckingKey;
        if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, null, emptyKey: emptyKey);
        if (client == null || user == null)
        {
            Log.Err("Cannot load cloud save info with error: " + (client == null ? "the cloud is not available" : "no user is signed in to the cloud"));
            return;
        }
        var queue = Host.Queue;
        // The summary document says what the backup holds; the file store says which backup is there. A summary
        // that is missing (its write failed) or older than the newest stored backup does not hide that backup.
        var document = client.Documents.GetAsync(CloudClient.SavesCollection, user.UserId);
        var stored = new BackupSync(client, CloudConnection.TempFolder).ListGenerationsAsync();
        Task.WhenAll(document, stored).ContinueWith(_ =>
        {
            queue.Post(() =>
            {
                if (IsDestroyed || generation != _readGeneration) return;
                ShowCloudSide(document, stored);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The newest stored backup when the summary document did not describe it: its own summary when it
    /// has one, else only its date; Restore stays available and Back up asks first.</summary>
    public BackupGeneration? CloudUnknown { get; private set; }

    private void ShowCloudSide(Task<CloudDocumentSnapshot> document, Task<IReadOnlyList<BackupGeneration>> stored)
    {
        bool idle = CloudBackup.instance is not { IsBusy: true };
        var newest = stored.IsCompletedSuccessfully ? CompletedTask.ResultOf(stored).FirstOrDefault() : null;
        if (!stored.IsCompletedSuccessfully) Log.Err("Cannot list the cloud backups: " + stored.Exception?.GetBaseException().Message);
        BackupInfoJson? summary = null;
        Exception? error = document.IsCompletedSuccessfully ? null : (Exception?)document.Exception?.GetBaseException() ?? new OperationCanceledException();
        if (error == null)
        {
            var snapshot = CompletedTask.ResultOf(document);
            if (snapshot.Exists)
            {
                try { summary = BackupInfoJson.GetFromDict(snapshot.Fields); }
                catch (Exception e) when (e is FormatException or InvalidCastException) { Log.Err("Cannot read the cloud save info: " + e.Message); }
            }
            else Log.Info("Save info data snapshot doesn't exist");
        }
        else Log.Err("Cannot load cloud save info with error: " + error.Message);

        if (summary != null && (newest == null || !IsStale(summary, newest)))
        {
            _cloudInfo = summary;
            if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, summary);
            SetCanSaveLoad(idle, idle);
            return;
        }
        if (newest != null)
        {
            Log.Warning("The cloud summary is " + (summary == null ? "missing" : "older than the newest stored backup") + "; showing the stored backup of "
                + newest.Updated.ToString("u", CultureInfo.InvariantCulture));
            _cloudInfo = newest.Info;
            CloudUnknown = newest.Info == null ? newest : null;
            if (boxSaveCloudFields != null)
            {
                if (newest.Info != null) FillContainerWithInfo(boxSaveCloudFields, newest.Info);
                else FillContainerWithInfo(boxSaveCloudFields, null, emptyKey: NewestNoSummaryKey,
                    emptyText: BackupCompare.Format(NewestNoSummaryKey, BackupCompare.FormatDate(newest.Updated.LocalDateTime, withYear: true)));
            }
            SetCanSaveLoad(idle, idle);
            return;
        }
        if (error != null)
        {
            SetStatus(Translations.Translate(CloudErrors.KeyOf(error)));
            if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, null, emptyKey: NotCheckedKey);
            return;
        }
        if (summary == null && document.IsCompletedSuccessfully && CompletedTask.ResultOf(document).Exists)
        {
            // a summary that cannot be read, and no stored backup to show instead
            if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, null, emptyKey: NotCheckedKey);
            return;
        }
        if (boxSaveCloudFields != null) FillContainerWithInfo(boxSaveCloudFields, null);
        SetCanSaveLoad(idle, !stored.IsCompletedSuccessfully ? false : newest != null);
    }

    // The summary describes an older backup than the newest stored one: that one's own summary differs, or it has
    // none and was stored well after the summary's date.
    private static bool IsStale(BackupInfoJson summary, BackupGeneration newest) =>
        newest.Info != null
            ? Math.Abs((newest.Info.createDate.ToUniversalTime() - summary.createDate.ToUniversalTime()).TotalSeconds) > 2
              || newest.Info.gunsOwn != summary.gunsOwn || newest.Info.playerLevel != summary.playerLevel
            : newest.Updated.UtcDateTime > summary.createDate.ToUniversalTime() + TimeSpan.FromMinutes(10);

    // ---------------------------------------------------------------- the questions

    /// <summary>The local column's "Saved on": when this device's save files were last written, in the language's
    /// form, or "not saved yet".</summary>
    public static string LocalSavedOnText() =>
        BackupCompare.LocalSavedAt(Config.GAME_FILE_PATH) is { } at
            ? BackupCompare.FormatDate(at, withYear: true)
            : Translations.Translate("CloudSave/NotSavedYet");

    /// <summary>
    /// No date for the save files marks this side as unsaved in the description.
    /// </summary>
    private static string LocalSide(BackupInfoJson local)
    {
        var saved = BackupCompare.LocalSavedAt(Config.GAME_FILE_PATH);
        return BackupCompare.Describe(local, saved, unsaved: saved == null);
    }

    /// <summary>
    /// Gives null both when there is no CloudBackup and when making the summary fails. StartSave
    /// then has nothing to compare and goes straight on, while StartLoad and StartUndo put a blank
    /// record in its place.
    /// </summary>
    private BackupInfoJson? LocalInfo()
    {
        try
        {
            return CloudBackup.instance?.GenBackupInfo();
        }
        catch (Exception e)
        {
            Log.Err("Cannot make the local save info: " + e.Message);
            return null;
        }
    }

    /// <summary>Back up: asks first when the cloud copy is ahead on rank, items owned or crates opened.</summary>
    public void StartSave()
    {
        var local = LocalInfo();
        var cloud = _cloudInfo;
        if (CloudUnknown is { } unknown && question != null)
        {
            // a stored backup whose summary is missing cannot be compared: always ask before it is replaced
            question.Ask(BackupCompare.Format("CloudSave/Question/BackupUnknown", BackupCompare.FormatDate(unknown.Updated.LocalDateTime, withYear: true),
                local != null ? LocalSide(local) : Translations.Translate("CloudSave/HistoryNoSummary")), DoSave);
            return;
        }
        if (local != null && cloud != null && BackupCompare.BackupAsks(local, cloud) && question != null)
        {
            question.Ask(BackupCompare.Question("CloudSave/Question/Backup",
                BackupCompare.Describe(cloud, cloud.createDate), LocalSide(local), local, cloud), DoSave);
            return;
        }
        DoSave();
    }

    /// <summary>Restore of the newest backup, or of a kept <paramref name="generation"/>: always asks first.</summary>
    public void StartLoad() => StartLoad(null);

    /// <summary>
    /// Null stands for the newest backup, described by _cloudInfo; a history row passes its own
    /// generation, whose summary may be missing.
    /// </summary>
    public void StartLoad(BackupGeneration? generation)
    {
        // Without readable live records the question still comes, with this device's side as a new game.
        var local = LocalInfo() ?? new BackupInfoJson();
        var cloud = generation == null ? _cloudInfo : generation.Info;
        if (question == null)
        {
            DoLoad(generation?.Generation);
            return;
        }
        // Falls back in steps: the summary if there is one, else the upload date of a kept backup
        // with the phrase for a missing summary, else that phrase alone.
        var cloudSide = cloud != null ? BackupCompare.Describe(cloud, cloud.createDate)
            : generation != null ? BackupCompare.FormatDate(generation.Updated.LocalDateTime) + ", " + Translations.Translate("CloudSave/HistoryNoSummary")
            : Translations.Translate("CloudSave/HistoryNoSummary");
        var key = generation == null ? "CloudSave/Question/Restore" : "CloudSave/Question/RestoreGeneration";
        // Without a cloud summary both records are blank, so Question compares two equal ones
        // instead of setting real local progress against numbers nobody knows.
        question.Ask(BackupCompare.Question(key, LocalSide(local), cloudSide, cloud ?? new BackupInfoJson(), cloud == null ? new BackupInfoJson() : local),
            () => DoLoad(generation?.Generation));
    }

    /// <summary>Undo last restore: asks first, naming the state it replaces and the kept copy.</summary>
    public void StartUndo()
    {
        var kept = CloudBackup.BeforeRestoreInfo();
        var local = LocalInfo() ?? new BackupInfoJson();
        if (kept == null)
        {
            // The kept copy has gone since the button was drawn; drawing again hides the button
            // and empties its line.
            RedrawUndo();
            return;
        }
        if (question == null)
        {
            DoUndo();
            return;
        }
        question.Ask(BackupCompare.Question("CloudSave/Question/Undo", LocalSide(local), BackupCompare.Describe(kept, kept.createDate), kept, local), DoUndo);
    }

    // ---------------------------------------------------------------- the transfers

    private void DoSave()
    {
        SetCanSaveLoad(false, false);
        var backup = CloudBackup.instance;
        if (backup == null) return;
        SetBusy(true);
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
            // Every byte sent: what is left is the service storing it and answering.
            p => SetStatus(p >= 1f ? Translations.Translate("CloudSave/Waiting") : FormatProgress(p)));
    }

    /// <summary>
    /// Null loads the newest backup, a number that kept generation.
    /// </summary>
    private void DoLoad(long? generation)
    {
        SetCanSaveLoad(false, false);
        // The history panel lies over the status line and the Cancel button, which are needed from
        // here on.
        panelHistory?.SetActive(false);
        var backup = CloudBackup.instance;
        if (backup == null) return;
        SetBusy(true);
        // Success sets no status and needs no Redraw, since Reload loads the game again from the
        // restored files.
        backup.Load(Reload,
            e =>
            {
                SetStatus(ErrorText(e, "CloudSave/NothingChanged", RestoreFailed));
                Redraw();
            },
            p => SetStatus(FormatProgress(p)),
            generation);
    }

    /// <summary>
    /// Same course as DoLoad, but no progress callback is passed, so the status line keeps its
    /// earlier text until a failure replaces it.
    /// </summary>
    private void DoUndo()
    {
        SetCanSaveLoad(false, false);
        var backup = CloudBackup.instance;
        if (backup == null) return;
        SetBusy(true);
        backup.UndoLastRestore(Reload,
            e =>
            {
                SetStatus(ErrorText(e, "CloudSave/NothingChanged", RestoreFailed));
                Redraw();
            });
    }

    private static void Reload()
    {
        Log.InfoAsync("Trying to reload game");
        var persist = PersistSaveSystem.instance;
        if (persist != null) persist.ReloadGame();
        else Log.Err("No save system to reload the game with");
    }

    /// <summary>The Cancel of a running transfer.</summary>
    public void CancelTransfer() => CloudBackup.instance?.Cancel();

    /// <summary>
    /// Swaps Cancel with History and Undo. When idle, Undo is not simply shown: RedrawUndo decides,
    /// as there may be no kept copy.
    /// </summary>
    private void SetBusy(bool busy)
    {
        buttonCancelTransfer?.Node.SetActive(busy);
        buttonHistory?.Node.SetActive(!busy);
        if (busy) buttonUndo?.Node.SetActive(false);
        else RedrawUndo();
    }

    private void RedrawUndo()
    {
        _undoInfo = CloudBackup.BeforeRestoreInfo();
        // The button needs both a kept copy and no running transfer; the text below depends on the
        // copy alone and so stays readable during a transfer.
        bool show = _undoInfo != null && CloudBackup.instance is not { IsBusy: true };
        buttonUndo?.Node.SetActive(show);
        if (textUndoInfo != null)
            textUndoInfo.Text = _undoInfo == null ? "" : BackupCompare.Format("CloudSave/UndoInfo",
                BackupCompare.FormatDate(_undoInfo.createDate), _undoInfo.playerLevel, _undoInfo.money.FormatCurrency(true), _undoInfo.gunsOwn);
    }

    // ---------------------------------------------------------------- the history

    public void ShowHistory()
    {
        if (panelHistory == null) return;
        panelHistory.SetActive(true);
        if (boxHistoryRows != null) EmptyContainer(boxHistoryRows);
        History = [];
        SetHistoryStatus(Translations.Translate("CloudSave/HistoryLoading"));
        int generation = ++_historyGeneration;
        var client = CloudConnection.Client;
        if (client == null || client.Auth.CurrentUser == null)
        {
            // a player who never signed in is asked to sign in, not to sign in "again"
            SetHistoryStatus(Translations.Translate(client == null ? CloudErrors.KeyOf(CloudConnection.SettingsError) : "CloudSave/SignInToSee"));
            return;
        }
        var queue = Host.Queue;
        new BackupSync(client, CloudConnection.TempFolder).ListGenerationsAsync().ContinueWith(t =>
        {
            var error = t.Exception?.GetBaseException();
            queue.Post(() =>
            {
                if (IsDestroyed || generation != _historyGeneration) return;
                if (error != null || t.IsCanceled)
                {
                    Log.Err("Cannot list the cloud backups: " + error?.Message);
                    SetHistoryStatus(Translations.Translate(CloudErrors.KeyOf(error)));
                    return;
                }
                FillHistory(CompletedTask.ResultOf(t));
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Only hides: a listing under way goes on and may fill the hidden panel, and the next
    /// ShowHistory empties it and starts anew.
    /// </summary>
    public void HideHistory() => panelHistory?.SetActive(false);

    /// <summary>
    /// Expects boxHistoryRows to be empty already, which ShowHistory sees to. Rows appear in the
    /// order of the list.
    /// </summary>
    private void FillHistory(IReadOnlyList<BackupGeneration> list)
    {
        History = list;
        SetHistoryStatus(list.Count == 0 ? Translations.Translate("CloudSave/HistoryEmpty") : "");
        if (boxHistoryRows == null || historyRowTemplate == null) return;
        // Read once for all rows, which are not updated afterwards; opening the panel again builds
        // them with the current state.
        bool idle = CloudBackup.instance is not { IsBusy: true };
        foreach (var g in list)
        {
            var row = historyRowTemplate();
            boxHistoryRows.AddChild(row.Node);
            row.Init(g, HistoryText(g), StartLoad);
            if (row.buttonRestore != null) row.buttonRestore.Interactable = idle;
        }
    }

    /// <summary>A kept backup as one line: date, rank, items, money (the date of the upload when it has no summary).</summary>
    public static string HistoryText(BackupGeneration g)
    {
        if (g.Info is not { } i)
            return BackupCompare.FormatDate(g.Updated.LocalDateTime) + " · " + Translations.Translate("CloudSave/HistoryNoSummary");
        // Items come before money here, but money before items in the undo line's phrase. The
        // arguments fill numbered places in the translations, so the order must match each phrase.
        return BackupCompare.Format("CloudSave/HistoryRow",
            BackupCompare.FormatDate(i.createDate), i.playerLevel, i.gunsOwn, i.money.FormatCurrency(true));
    }

    private void SetHistoryStatus(string text)
    {
        if (textHistoryStatus != null) textHistoryStatus.Text = text;
    }

    private const string RestoreFailed = "CloudSave/RestoreError";

    /// <summary><paramref name="headKey"/>'s phrase ("Cloud backup failed", "Cloud restore failed"), then what went
    /// wrong in plain words, then <paramref name="afterKey"/>'s phrase.</summary>
    public static string ErrorText(Exception e, string? afterKey, string headKey = "CloudSave/Error")
    {
        // Builds up to three lines. A failed restore with a known cause gives the heading, the
        // cause and the closing phrase; if KeyOf returns Other, the middle line is left out and
        // two remain.
        var text = Translations.Translate(headKey);
        var key = CloudErrors.KeyOf(e);
        if (key != CloudErrors.Other) text += "\n" + Translations.Translate(key);
        if (afterKey != null) text += "\n" + Translations.Translate(afterKey);
        return text;
    }

    /// <summary>A progress fraction as a whole percentage: 0.456 gives "46%".</summary>
    public static string FormatProgress(float p) => string.Format(CultureInfo.CurrentCulture, "{0:N0}%", p * 100f);

    /// <summary>
    /// Covers the two main buttons only; the restore buttons of history rows get their state in
    /// FillHistory.
    /// </summary>
    public void SetCanSaveLoad(bool canSave, bool canLoad)
    {
        if (buttonSave != null) buttonSave.Interactable = canSave;
        if (buttonLoad != null) buttonLoad.Interactable = canLoad;
    }

    public const string EmptyKey = "CloudSave/Empty";
    public const string SignInToSeeKey = "CloudSave/SignInToSee";
    public const string CheckingKey = "CloudSave/Checking";
    public const string NotCheckedKey = "CloudSave/NotChecked";
    public const string NewestNoSummaryKey = "CloudSave/NewestNoSummary";

    /// <summary>Fills a summary column with <paramref name="info"/>'s rows; "Saved on" shows
    /// <paramref name="savedOn"/> when given, else the summary's own date. Without a summary the column holds one
    /// line, <paramref name="emptyKey"/>'s phrase.</summary>
    public void FillContainerWithInfo(Node container, BackupInfoJson? info, string? savedOn = null, string emptyKey = EmptyKey, string? emptyText = null)
    {
        EmptyContainer(container);
        if (info == null)
        {
            if (emptyTemplate == null) return;
            var empty = emptyTemplate();
            container.AddChild(empty);
            if (empty.GetComponentInChildren<LocalizedText>(includeInactive: true) is { } text)
            {
                text.key = emptyKey;
                text.Apply();
                if (emptyText != null && empty.GetComponentInChildren<Label>(includeInactive: true) is { } label)
                {
                    text.Enabled = false; // a formatted line: the popup redraws it in a new language
                    label.Text = emptyText;
                }
            }
            return;
        }
        if (rowTemplate == null) return;
        var culture = BackupCompare.LanguageCulture();
        (string Key, string Value)[] rows =
        [
            ("CloudField/createDate", savedOn ?? BackupCompare.FormatDate(info.createDate, withYear: true)),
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
        // Walks a copy, since destroying a child can change the list of children during the loop.
        foreach (var child in container.Children.ToArray()) child.Destroy();
    }

    private void SetStatus(string text)
    {
        if (syncLoadStatus != null) syncLoadStatus.Text = text;
    }
}
