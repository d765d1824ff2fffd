using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>Base of widgets that can be drawn selected.</summary>
public abstract class UISelectable : Behaviour
{
    public abstract void SetSelected(bool isSelected);
}

/// <summary>A horizontal fill bar: the splash, the rank bar, quest and match progress.</summary>
public class ProgressBar : Behaviour
{
    /// <summary>The image drawn with a horizontal fill amount.</summary>
    public Image imageFill = null!;

    /// <summary>Fill amount = <paramref name="val"/> clamped to [0, 1] (NaN empties the bar).</summary>
    public void SetValue(float val)
    {
        imageFill.FillAmount = float.IsNaN(val) ? 0f : Math.Clamp(val, 0f, 1f);
    }
}

/// <summary>The root canvas of the screen; other parts read its scaler's reference width. It also sends Esc to
/// the popup shown last.</summary>
public sealed class MainCanvas : BaseSingletonBehaviour<MainCanvas>
{
    private CanvasScaler? _canvasScaler;
    private InputSystem? _input;

    public CanvasScaler CanvasScaler => _canvasScaler ??= Node.GetComponent<CanvasScaler>() ?? Node.AddComponent<CanvasScaler>();

    protected override void OnEnable()
    {
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.EscapePressed += OnEscape;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.EscapePressed -= OnEscape;
        _input = null;
    }

    private static void OnEscape() => PopupBase.CloseTopmost();
}

/// <summary>Shared sprites every part can use.</summary>
public sealed class RefsStorage : BaseSingletonBehaviour<RefsStorage>
{
    /// <summary>A fully transparent sprite, for images that have nothing to show yet.</summary>
    public Sprite Transparent = Sprite.Transparent;
}

public static class RectTransformExt
{
    /// <summary>Anchors at (0, 0) and (1, 1), both offsets (0, 0): the rectangle fills its parent exactly.</summary>
    public static void FillParent(this Node rt)
    {
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.OffsetMin = System.Numerics.Vector2.Zero;
        rt.OffsetMax = System.Numerics.Vector2.Zero;
    }
}

/// <summary>The frame rate the window should aim for; the desktop host reads it.</summary>
public static class FrameRate
{
    /// <summary>-1 leaves it to the host.</summary>
    public static int Target { get; set; } = -1;
}

/// <summary>Sets the application's target frame rate to 60 when created.</summary>
public sealed class FixFramerate : Behaviour
{
    public const int TARGET = 60;

    protected override void Awake() => FrameRate.Target = TARGET;
}

/// <summary>Sets its aspect-ratio fitter to the width / height of its image's sprite when it starts.</summary>
public sealed class CorrectAspectRatio : Behaviour
{
    protected override void Start()
    {
        var fitter = Node.GetComponent<AspectRatioFitter>();
        var sprite = Node.GetComponent<Image>()?.Sprite;
        if (fitter == null || sprite == null)
        {
            Log.Warning("CorrectAspectRatio on " + Node.Name + " needs an aspect-ratio fitter and an image with a sprite");
            return;
        }
        var size = sprite.NativeSize;
        if (size.Y <= 0f) return;
        fitter.AspectRatio = size.X / size.Y;
    }
}

/// <summary>Destroys every child of its object when created (placeholders left in the scene data).</summary>
public sealed class DestroyDemonChildren : Behaviour
{
    protected override void Awake()
    {
        Log.Info("Destroy demon children of " + Node.Name);
        var children = Node.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
    }
}

/// <summary>Plays a named animation of its node while enabled (a looping pulse, a glow) and stops it when disabled.</summary>
public sealed class PlayAnimationOnEnable : Behaviour
{
    public string animationId = "Pulse";

    protected override void OnEnable() => Node.GetComponent<Engine.UI.Animation.AnimationPlayer>()?.Restart(animationId);

    protected override void OnDisable() => Node.GetComponent<Engine.UI.Animation.AnimationPlayer>()?.Stop(animationId);
}

/// <summary>Developer builds: a key (F9 by default) shows and hides a popup, to look at popup animations in the window.</summary>
public sealed class PopupShortcut : Behaviour
{
    public PopupBase popup = null!;
    public Key key = Key.F9;

    private InputSystem? _input;

    protected override void OnEnable()
    {
        _input = UiSystem.Of(Node)?.Input;
        if (_input != null) _input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.KeyPressed -= OnKey;
        _input = null;
    }

    private void OnKey(Key pressed, KeyModifiers modifiers)
    {
        if (pressed != key || popup == null) return;
        if (popup.IsVisible() && !popup.IsClosing) popup.Disappear();
        else popup.Appear();
    }
}
