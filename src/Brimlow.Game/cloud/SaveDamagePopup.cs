using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Cloud;

/// <summary>
/// Tells the player, once per start, what the start found wrong in the save folder
/// (<see cref="PersistDataSerializer.LastLoad"/>), and offers the way back:
/// <list type="bullet">
/// <item>a save file that cannot be read: which one and how to fix it; nothing is saved until it can be read;</item>
/// <item>records that did not decode: which progress started over, that a copy was kept, and "Bring back" for the
/// newest local generation (and "Use cloud backup" when signed in);</item>
/// <item>an inventory or team far smaller than in the newest generation: both counts, and which to keep.</item>
/// </list>
/// Bringing back goes through the same commit as a cloud restore and keeps the replaced state for "Undo last
/// restore"; the game then reloads and says that the save is back.
/// </summary>
public sealed class SaveDamagePopup : Behaviour
{
    public Label? textMessage;
    public Button? buttonBringBack;
    public Button? buttonCloud;
    public Button? buttonKeep;

    private PopupBase? _popupBase;
    private bool _checked;
    private SaveGenerations.Generation? _offer;
    private bool _retry;

    // Set when a generation went in; the reloaded game's popup says so.
    private static string? s_broughtBack;

    public bool IsShown => _popupBase != null && _popupBase.IsVisible();
    public string Message => textMessage?.Text ?? "";

    protected override void Awake() => _popupBase = Node.GetComponent<PopupBase>();

    protected override void Update()
    {
        if (_checked || RouitineInitiator.instance is not { AllInitFinished: true }) return;
        _checked = true;
        if (Interlocked.Exchange(ref s_broughtBack, null) is { } when)
            Host.Game.Notices.Post("Notice/SaveBroughtBack", when);
        var report = PersistDataSerializer.LastLoad;
        if (report.IsClean || report.Told) return;
        report.Told = true;
        Show(report);
    }

    private static string T(string key) => Translations.Translate(key);
    private static string F(string key, params object[] args) => string.Format(CultureInfo.CurrentCulture, T(key), args);

    private void Show(SaveLoadReport report)
    {
        _offer = null;
        _retry = false;
        var lines = new List<string>();
        bool canBringBack = false, canKeep = true;
        string keep = T("SaveDamage/Keep"), bringBack = T("SaveDamage/BringBack");
        if (report.Unreadable.Count > 0)
        {
            foreach (var u in report.Unreadable) lines.Add(F("Notice/SaveUnreadable", u.File, T(u.Detail)));
            keep = T("SaveDamage/Ok");
            bringBack = T("SaveDamage/TryAgain");
            _retry = true;
        }
        else
        {
            var newest = SafeNewest();
            if (report.Damaged.Count > 0)
            {
                var parts = string.Join(", ", report.Damaged.Select(d => T("SaveDamage/Part/" + d.File)));
                lines.Add(F(report.Damaged.All(d => d.Detail.Length > 0) ? "SaveDamage/Damaged" : "SaveDamage/DamagedNoCopy", parts));
                if (newest != null)
                {
                    lines.Add(F("SaveDamage/Offer", Describe(newest)));
                    canBringBack = true;
                }
                else lines.Add(T("SaveDamage/NoGeneration"));
            }
            foreach (var s in report.Suspicious)
            {
                var what = s.File == "team.dat" ? "SaveDamage/Shrunk/Team" : "SaveDamage/Shrunk/Inventory";
                lines.Add(F(what, s.CountNow, s.CountThen, BackupCompare.FormatDate(s.Generation.TakenUtc.ToLocalTime())));
                newest ??= s.Generation;
                canBringBack = true;
                keep = F("SaveDamage/KeepCount", s.CountNow);
                bringBack = F("SaveDamage/BringBackCount", s.CountThen);
            }
            if (canBringBack) _offer = newest;
        }
        bool signedIn = CloudAccountManager.instance?.CurrentUser != null && report.Unreadable.Count == 0 && report.Damaged.Count > 0;
        if (textMessage != null) textMessage.Text = string.Join("\n\n", lines);
        SetCaption(buttonKeep, keep);
        SetCaption(buttonBringBack, bringBack);
        buttonBringBack?.Node.SetActive(_retry || (canBringBack && _offer != null));
        buttonCloud?.Node.SetActive(signedIn);
        buttonKeep?.Node.SetActive(canKeep);
        _popupBase?.Appear();
        if (buttonKeep != null) UiSystem.Of(Node)?.Input.SetFocus(buttonKeep.Node);
        Log.Warning("Save folder problems shown to the player: " + string.Join(" | ", lines));
    }

    private static SaveGenerations.Generation? SafeNewest()
    {
        try { return SaveGenerations.Newest(Config.GAME_FILE_PATH); }
        catch (Exception e)
        {
            Log.Err("Could not look at the save generations: " + e.Message);
            return null;
        }
    }

    private static string Describe(SaveGenerations.Generation g) =>
        F("SaveDamage/Generation", BackupCompare.FormatDate(g.TakenUtc.ToLocalTime()), g.Items, g.Money.FormatCurrency(true));

    private static void SetCaption(Button? button, string text)
    {
        if (button?.Node.Find("Label")?.GetComponent<Label>() is { } label) label.Text = text.ToUpper(CultureInfo.CurrentCulture);
    }

    /// <summary>Keep as it is: the records stay as they were read; local generations are taken again, the next at
    /// the next save.</summary>
    public void Keep()
    {
        SaveGenerations.Settle();
        _popupBase?.Disappear();
    }

    /// <summary>Opens the cloud save popup, whose Restore asks before it replaces anything.</summary>
    public void UseCloud()
    {
        _popupBase?.Disappear();
        CloudSavePopup.instance?.Appear();
    }

    /// <summary>Brings back the offered generation through the restore's commit, then reloads the game; for a file
    /// that could not be read, "Try again" reloads the game so that it reads the save folder again.</summary>
    public void BringBack()
    {
        if (_retry)
        {
            // the player fixed the file: the game starts again and reads it (nothing was saved meanwhile)
            _popupBase?.Disappear();
            PersistSaveSystem.instance?.ReloadGame();
            return;
        }
        var g = _offer;
        var backup = CloudBackup.instance;
        if (g == null || backup == null) return;
        if (buttonBringBack != null) buttonBringBack.Interactable = false;
        backup.BringBack(g.Folder, () =>
        {
            s_broughtBack = BackupCompare.FormatDate(g.TakenUtc.ToLocalTime());
            _popupBase?.Disappear();
            var persist = PersistSaveSystem.instance;
            if (persist != null) persist.ReloadGame();
        }, e =>
        {
            if (buttonBringBack != null) buttonBringBack.Interactable = true;
            if (textMessage != null) textMessage.Text = F("SaveDamage/Failed", e.Message);
        });
    }
}
