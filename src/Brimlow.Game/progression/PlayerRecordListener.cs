using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Progression;

/// <summary>Base of the top-panel parts: they subscribe to the player record at the storage-ready step.</summary>
public abstract class PlayerRecordListener : Behaviour
{
    protected Player? Player { get; private set; }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init == null)
        {
            Log.Warning(GetType().Name + " found no RouitineInitiator");
            return;
        }
        init.OnStorageInitFinished += () =>
        {
            Player = StorageService.instance?.Player;
            if (Player != null) Subscribe(Player);
        };
    }

    protected abstract void Subscribe(Player player);
}
