using System.Globalization;
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Progression;

namespace Brimlow.UI.Settings;

/// <summary>
/// The "Sound and display" section: master and effects volume (steps of 10 %), the frame-rate cap, vertical sync,
/// the text size and reduced motion. Every row writes the live <see cref="GameSettings"/> record and reads it back
/// through <see cref="PlayerSettings"/>, so a loaded save or a cloud restore shows at once.
/// </summary>
internal static class SoundAndDisplayRows
{
    public static IEnumerable<SettingsRowParts> Build(SettingsList list)
    {
        yield return VolumeRow(list, 10, "SliderMasterVolume", "volume", "Settings/MasterVolume", "Settings/MasterVolumeHint",
            () => PlayerSettings.MasterVolume, (s, v) => s.MasterVolume = v);
        yield return VolumeRow(list, 20, "SliderEffectsVolume", "sound_on", "Settings/EffectsVolume", "Settings/EffectsVolumeHint",
            () => PlayerSettings.EffectsVolume, (s, v) => s.EffectsVolume = v);

        var fps = list.Row(SettingsSection.Display, 30, "ButtonFrameRate", "gauge", "Settings/FrameRate", "Settings/FrameRateHint");
        var fpsChoice = ChoiceView.Build(fps, () => PlayerSettings.FrameRateCap,
            v => v == 0 ? Translations.Translate("Settings/FrameRateDisplay") : string.Format(CultureInfo.InvariantCulture, Translations.Translate("Settings/FrameRateValue"), v));
        fps.Button.OnClick += () => fpsChoice.Set(s => s.FrameRateCap = PlayerSettings.Next(PlayerSettings.FrameRateCaps, PlayerSettings.FrameRateCap));
        yield return fps;

        var vsync = list.Row(SettingsSection.Display, 40, "ButtonVSyncSwitcher", "gauge", "Settings/VSync", "Settings/VSyncHint");
        var vsyncSwitcher = SettingsSwitchView.Build<ButtonVSyncSwitcher>(vsync, "gauge", "gauge");
        vsync.Button.OnClick += vsyncSwitcher.SwitchState;
        yield return vsync;

        var text = list.Row(SettingsSection.Display, 50, "ButtonTextSize", "text_size", "Settings/TextSize", "Settings/TextSizeHint");
        var textChoice = ChoiceView.Build(text, () => PlayerSettings.TextSize, v => v.ToString(CultureInfo.InvariantCulture) + " %");
        text.Button.OnClick += () => textChoice.Set(s => s.TextSize = PlayerSettings.Next(PlayerSettings.TextSizes, PlayerSettings.TextSize));
        yield return text;

        var motion = list.Row(SettingsSection.Display, 60, "ButtonReducedMotionSwitcher", "motion", "Settings/ReducedMotion", "Settings/ReducedMotionHint");
        var motionSwitcher = SettingsSwitchView.Build<ButtonReducedMotionSwitcher>(motion, "motion", "motion");
        motion.Button.OnClick += motionSwitcher.SwitchState;
        yield return motion;
    }

    /// <summary>A volume row: "-" and "+" buttons around a bar filled to the volume, with the percentage on it.</summary>
    private static SettingsRowParts VolumeRow(SettingsList list, int order, string name, string icon, string titleKey, string hintKey,
        Func<int> read, Action<GameSettings, int> write)
    {
        var row = list.Row(SettingsSection.Display, order, name, icon, titleKey, hintKey);
        row.Button.Interactable = false; // its two buttons take the clicks and the focus
        var slider = row.Node.AddComponent<VolumeSlider>();
        slider.read = read;
        slider.write = write;
        // inside the value area's 330 units: "-" 72, a gap, the bar 150, a gap, "+" 72
        slider.minus = StepButton(row.Value, "ButtonVolumeDown", new Vector2(-238, 0), "−");
        slider.plus = StepButton(row.Value, "ButtonVolumeUp", new Vector2(0, 0), "+");
        var bar = UiKit.Place(row.Value, "Bar", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(150, 56), new Vector2(1f, 0.5f));
        UiKit.AddImage(bar, UiSprites.Panel(24, "#1A2138", "#3A4A78", 3));
        slider.fill = UiKit.AddImage(UiKit.Stretch(bar, "Fill", 5, 5, 5, 5), UiSprites.Panel(20, "#35C46B", null, 0));
        slider.fill.Type = ImageType.Filled;
        slider.valueText = UiKit.AddLabel(UiKit.Stretch(bar, "Value"), "100 %", 30, UiTheme.Text, TextAnchor.MiddleCenter, bold: true);
        slider.minus.OnClick += () => slider.Step(-PlayerSettings.VolumeStep);
        slider.plus.OnClick += () => slider.Step(PlayerSettings.VolumeStep);
        UiKit.AddClickSound(slider.minus.Node);
        UiKit.AddClickSound(slider.plus.Node);
        return row;
    }

    private static Button StepButton(Node value, string name, Vector2 position, string glyph)
    {
        var n = UiKit.Place(value, name, new Vector2(1f, 0.5f), position, new Vector2(72, 72), new Vector2(1f, 0.5f));
        var bg = UiKit.AddImage(n, UiSprites.Panel(24, UiTheme.ControlFill, UiTheme.ControlBorder, 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        UiKit.AddLabel(UiKit.Stretch(n, "Text"), glyph, 48, UiTheme.Text, TextAnchor.MiddleCenter, bold: true);
        return button;
    }
}

/// <summary>A volume in steps: the bar and the percentage follow the record (checked every frame, a number compare).</summary>
public sealed class VolumeSlider : Behaviour
{
    public Func<int>? read;
    public Action<GameSettings, int>? write;
    public Button? minus;
    public Button? plus;
    public Image? fill;
    public Label? valueText;
    private int _shown = -1;

    public int Shown => _shown;

    protected override void Update()
    {
        int v = read?.Invoke() ?? 100;
        if (v == _shown) return;
        _shown = v;
        if (fill != null) fill.FillAmount = v / 100f;
        if (valueText != null) valueText.Text = v.ToString(CultureInfo.InvariantCulture) + " %";
        if (minus != null) minus.Interactable = v > 0;
        if (plus != null) plus.Interactable = v < 100;
    }

    /// <summary>Moves the volume by <paramref name="delta"/> percent (kept within 0..100) in the live record.</summary>
    public void Step(int delta)
    {
        var settings = StorageService.instance?.GameSettings;
        if (settings == null || read == null || write == null)
        {
            Log.Warning("VolumeSlider: no settings record to change. Skip");
            return;
        }
        write(settings, Math.Clamp(read() + delta, 0, 100));
        Update();
    }
}

/// <summary>A row that steps through a few values on each click, showing the current one on its right.</summary>
public sealed class ChoiceView : Behaviour
{
    public Func<int>? read;
    public Func<int, string>? format;
    public Label? valueText;
    private int _shown = int.MinValue;
    private string _language = "";

    internal static ChoiceView Build(SettingsRowParts row, Func<int> read, Func<int, string> format)
    {
        var view = row.Node.AddComponent<ChoiceView>();
        view.read = read;
        view.format = format;
        view.valueText = UiKit.AddLabel(UiKit.Place(row.Value, "TextValue", new Vector2(1f, 0.5f), new Vector2(-64, 0), new Vector2(260, 70), new Vector2(1f, 0.5f)),
            "", 38, UiTheme.AccentColor, TextAnchor.MiddleRight, bold: true);
        UiKit.AddChevron(row.Value);
        return view;
    }

    protected override void Update()
    {
        int v = read?.Invoke() ?? 0;
        string language = Localization.Current.CurrentLanguage;
        if (v == _shown && language == _language) return;
        _shown = v;
        _language = language;
        if (valueText != null && format != null) valueText.Text = format(v);
    }

    /// <summary>Changes the live record and shows the new value.</summary>
    public void Set(Action<GameSettings> change)
    {
        var settings = StorageService.instance?.GameSettings;
        if (settings == null)
        {
            Log.Warning("ChoiceView: no settings record to change. Skip");
            return;
        }
        change(settings);
        Update();
    }
}

/// <summary>The vertical-sync switch (on in a save made before it existed).</summary>
public sealed class ButtonVSyncSwitcher : ButtonSettingsSwitcher
{
    protected override bool ReadFlag(GameSettings settings) => !settings.HasVsync || settings.Vsync;

    protected override void WriteFlag(GameSettings settings, bool value) => settings.Vsync = value;
}

/// <summary>The reduced-motion switch: no shakes, rays or zooms.</summary>
public sealed class ButtonReducedMotionSwitcher : ButtonSettingsSwitcher
{
    protected override bool ReadFlag(GameSettings settings) => settings.ReducedMotion;

    protected override void WriteFlag(GameSettings settings, bool value) => settings.ReducedMotion = value;
}

/// <summary>The interface's text size follows the player's choice (a service node: it runs whichever page shows).</summary>
public sealed class TextSizeFollower : Behaviour
{
    protected override void Update()
    {
        if (UiSystem.Of(Node) is not { } ui) return;
        float scale = PlayerSettings.TextSize / 100f;
        if (ui.TextScale != scale) ui.TextScale = scale;
    }
}

/// <summary>The sound row's hint says when there is no sound device (and goes back when one returns).</summary>
public sealed class AudioDeviceHint : Behaviour
{
    public const string NO_DEVICE_KEY = "Settings/NoAudioDevice";

    public LocalizedText? hint;
    public string normalKey = "Settings/SoundHint";
    private bool? _missing;

    protected override void Update()
    {
        // a host without any audio back-end (headless) has no device to miss
        bool missing = Host.Services.Get<IAudioBackend>() is { IsAvailable: false } backend && backend is not NullAudioBackend;
        if (missing == _missing || hint == null) return;
        _missing = missing;
        hint.key = missing ? NO_DEVICE_KEY : normalKey;
        hint.Apply();
    }
}
