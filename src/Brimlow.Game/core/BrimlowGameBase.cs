using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scene;

namespace Brimlow.Core;

/// <summary>
/// The game, whatever runs it: the data folder and log sink, the engine host, the UI layer, the runtime attach, the
/// scene registration and the first load. The desktop window and the headless test host both boot through it, so
/// tests run the same sequence that players get; each supplies only what differs (clock, text measurer, clipboard,
/// devices) and may register services between <see cref="InstallUi"/> and <see cref="Boot"/>.
/// </summary>
public class BrimlowGameBase : IDisposable
{
    private bool _disposed;

    /// <param name="dataFolder">The application data folder (saves go to its "userData").</param>
    /// <param name="log">Where the game's and the engine's log lines go.</param>
    /// <param name="clock">The frame clock; the real one when null.</param>
    public BrimlowGameBase(string dataFolder, ILogSink log, IClock? clock = null)
    {
        DataFolder = dataFolder;
        GamePaths.Use(dataFolder);
        Log.Sink = log;
        Host = new EngineHost(clock, log: log);
    }

    public EngineHost Host { get; }

    /// <summary>The UI layer, once <see cref="InstallUi"/> ran.</summary>
    public UiSystem Ui => _ui ?? throw new InvalidOperationException("the UI layer is not installed yet");
    private UiSystem? _ui;

    public string DataFolder { get; }

    /// <summary>Installs the UI layer with the host's way of measuring text and its clipboard.</summary>
    public UiSystem InstallUi(ITextMeasurer measurer, IClipboard clipboard)
    {
        _ui = UiSystem.Install(Host, measurer, clipboard);
        _ui.Input.FocusRingColor = UI.UiTheme.FocusRing;
        return _ui;
    }

    /// <summary>
    /// Attaches the game's runtime to the host, registers the scenes and loads the first one (the game's own
    /// unless <paramref name="registerScenes"/> registers others and names the first).
    /// </summary>
    public Engine.Scene Boot(Func<EngineHost, string>? registerScenes = null)
    {
        GameRuntime.Attach(Host);
        using var current = Host.MakeCurrent();
        string first;
        if (registerScenes != null) first = registerScenes(Host);
        else
        {
            GameScene.Register(Host);
            first = GameScene.GameSceneName;
        }
        return Host.Scenes.LoadSceneNow(first);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Detaches the runtime; derived hosts release their own things first.</summary>
    protected virtual void Dispose(bool disposing)
    {
        GameRuntime.Detach(Host);
    }
}
