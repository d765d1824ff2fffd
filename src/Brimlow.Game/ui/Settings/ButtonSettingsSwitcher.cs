using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI.Settings;

/// <summary>
/// A settings switch of one flag of the live <see cref="GameSettings"/> record. Of its two objects exactly one is
/// shown: <see cref="iconEnabled"/> while the flag is on, <see cref="iconDisabled"/> while it is off. Until the
/// records are loaded the objects keep the state the scene gave them; the storage-ready step of start-up then
/// shows the stored flag. The flag reaches the disk with the other records, never from here.
/// </summary>
public abstract class ButtonSettingsSwitcher : Behaviour
{
    public Node? iconEnabled;
    public Node? iconDisabled;

    /// <summary>An optional picture beside the switch (the row's icon) that follows the state.</summary>
    public Image? stateImage;
    public Sprite? spriteEnabled;
    public Sprite? spriteDisabled;

    private RouitineInitiator? _initiator;

    /// <summary>Raised by every <see cref="SetState"/>, with the state now shown.</summary>
    public event Action<bool>? OnStateShown;

    /// <summary>The state shown now.</summary>
    public bool ShownState { get; private set; } = true;

    protected abstract bool ReadFlag(GameSettings settings);

    protected abstract void WriteFlag(GameSettings settings, bool value);

    protected override void Start()
    {
        _initiator = RouitineInitiator.instance;
        if (_initiator == null)
        {
            Log.Warning(GetType().Name + " found no RouitineInitiator; the switch shows its scene state");
            return;
        }
        _initiator.OnStorageInitFinished += SetInitialState;
    }

    protected override void OnDestroy()
    {
        if (_initiator != null) _initiator.OnStorageInitFinished -= SetInitialState;
        _initiator = null;
    }

    public void SetInitialState()
    {
        var settings = StorageService.instance?.GameSettings;
        if (settings == null)
        {
            Log.Warning(GetType().Name + ": no settings record to show. Skip");
            return;
        }
        SetState(ReadFlag(settings));
    }

    public void SetState(bool isEnabled)
    {
        ShownState = isEnabled;
        iconEnabled?.SetActive(isEnabled);
        iconDisabled?.SetActive(!isEnabled);
        if (stateImage != null)
        {
            var sprite = isEnabled ? spriteEnabled : spriteDisabled;
            if (sprite != null) stateImage.Sprite = sprite;
        }
        OnStateShown?.Invoke(isEnabled);
    }

    /// <summary>Inverts the flag in the live record and shows the new state (bound to the switch's tap).</summary>
    public void SwitchState()
    {
        var settings = StorageService.instance?.GameSettings;
        if (settings == null)
        {
            Log.Warning(GetType().Name + ": no settings record to switch. Skip");
            return;
        }
        bool now = !ReadFlag(settings);
        WriteFlag(settings, now);
        SetState(now);
        AfterSwitch(now);
    }

    protected virtual void AfterSwitch(bool isEnabled) { }
}
