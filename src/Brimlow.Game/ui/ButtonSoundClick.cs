namespace Brimlow.UI;

/// <summary>A sound spawner that plays its click whenever the button on its node is clicked.</summary>
public class ButtonSoundClick : SoundSpawner
{
    private Engine.UI.Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Engine.UI.Button>();
        if (_button != null) _button.OnClick += PlaySound;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= PlaySound;
    }
}
