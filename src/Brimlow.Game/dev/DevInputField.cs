using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>
/// A developer input of one player value. At the storage-ready step of start-up (and whenever the panel opens) it
/// shows the current value without raising the field's change notification; on confirmation it parses the text,
/// clamps it and applies it through the <see cref="Player"/> operations, then shows the value now held. A text
/// that does not parse logs a warning and applies the fallback value.
/// </summary>
public abstract class DevInputField : Behaviour
{
    public InputField? inputField;

    private RouitineInitiator? _initiator;

    protected override void Start()
    {
        _initiator = RouitineInitiator.instance;
        if (_initiator != null) _initiator.OnStorageInitFinished += InitValue;
    }

    protected override void OnDestroy()
    {
        if (_initiator != null) _initiator.OnStorageInitFinished -= InitValue;
        _initiator = null;
    }

    /// <summary>Writes the current value into the field.</summary>
    public void InitValue()
    {
        var player = StorageService.instance?.Player;
        if (player == null || inputField == null) return;
        inputField.SetTextWithoutNotify(Show(player));
    }

    protected abstract string Show(Player player);

    protected abstract void Apply(Player player, string text);

    protected void Confirm()
    {
        var player = StorageService.instance?.Player;
        if (player == null || inputField == null)
        {
            Log.Warning(GetType().Name + ": no player record or field. Skip");
            return;
        }
        Apply(player, inputField.Text);
        InitValue();
    }
}
