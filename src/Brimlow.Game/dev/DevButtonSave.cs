/*
 * Saves on request: ForceSave turns the request down while the records are not loaded or another
 * save runs, otherwise saves before it returns. Report sends each outcome, a failure included, to
 * the log and the optional label.
 */
using System.Globalization;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>Writes every save record now, on the main thread, with the serializer's usual checks.</summary>
public sealed class DevButtonSave : Behaviour
{
    /// <summary>Where the outcome is shown (optional).</summary>
    public Label? textStatus;

    public void ForceSave()
    {
        if (StorageService.instance is not { IsInited: true })
        {
            Report("Nothing to save yet: the records are not loaded");
            return;
        }
        // Has to come before Save: a save started during a running one is skipped, and the success
        // text would then be untrue.
        if (PersistDataSerializer.IsSaving)
        {
            Report("Another save is running; try again");
            return;
        }
        try
        {
            PersistDataSerializer.Save();
            Report("Saved at " + DateTime.UtcNow.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Log.Err("Developer save failed: " + e);
            Report("Save failed: " + e.Message);
        }
    }

    private void Report(string text)
    {
        Log.Info("Dev: " + text);
        if (textStatus != null) textStatus.Text = text;
    }
}
