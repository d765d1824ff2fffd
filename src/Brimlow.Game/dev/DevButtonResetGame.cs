using System.Collections;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>
/// Starts the game over: every record back to its defaults, written, and the game reloaded. The first tap only
/// arms the button (its caption asks for a second tap); a second tap within <see cref="confirmSeconds"/> resets.
/// </summary>
public sealed class DevButtonResetGame : Behaviour
{
    public const string CAPTION = "Reset game";
    public const string CAPTION_CONFIRM = "Tap again to reset";

    public Label? caption;
    public float confirmSeconds = 3f;

    private bool _armed;
    private Routine? _disarm;

    public bool IsArmed => _armed;

    public void ResetGame()
    {
        if (!_armed)
        {
            _armed = true;
            if (caption != null) caption.Text = CAPTION_CONFIRM;
            _disarm = StartRoutine(DisarmLater());
            return;
        }
        Disarm();
        StopRoutine(_disarm);
        Log.Warning("Dev: resetting the game");
        // A background save still writing the old records would make the reset's own save skip.
        PersistDataSerializer.WaitForRunningSave(PersistDataSerializer.LoadWaitLimit);
        try
        {
            PersistDataSerializer.ResetGame();
        }
        catch (Exception e)
        {
            // The defaults are live and the reload's own save writes them again.
            Log.Err("Developer reset could not write the records: " + e);
        }
        var saveSystem = PersistSaveSystem.instance;
        if (saveSystem == null)
        {
            Log.Err("No PersistSaveSystem to reload the game");
            return;
        }
        saveSystem.ReloadGame();
    }

    private IEnumerator DisarmLater()
    {
        yield return Wait.RealSeconds(confirmSeconds);
        Disarm();
    }

    private void Disarm()
    {
        _armed = false;
        if (caption != null) caption.Text = CAPTION;
    }

    protected override void OnDisable() => Disarm();
}
