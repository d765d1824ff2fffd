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

    /// <summary>
    /// Whether a screen builder's exception stops the game (Debug builds and tests: it leaves <see cref="Boot"/> or
    /// the frame as a <see cref="SceneBuildException"/>) or is logged and shown on <see cref="StartupFailureScreen"/>
    /// (Release). Either way no half-built game runs.
    /// </summary>
    public bool FailBuildsLoudly { get; set; } = Config.DEV;

    /// <summary>
    /// The folder a failure report goes to when a screen cannot be built and <see cref="FailBuildsLoudly"/> is off
    /// (the report's path is shown on the failure screen); null writes none.
    /// </summary>
    public string? FailureReportFolder { get; set; }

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
        Host.Scenes.BuildFailed = FailBuildsLoudly ? null : ShowBuildFailure;
        string first;
        if (registerScenes != null) first = registerScenes(Host);
        else
        {
            GameScene.Register(Host);
            first = GameScene.GameSceneName;
        }
        return Host.Scenes.LoadSceneNow(first);
    }

    private void ShowBuildFailure(SceneBuildException failure)
    {
        string report = "The game could not start: " + failure.Message + "\n" + failure.InnerException;
        try { Host.LogSink.Write(LogKind.Error, "XXX: " + report); } catch { /* the report file below still says it */ }
        string? reportPath = null;
        if (FailureReportFolder is { } folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
                reportPath = Path.Combine(folder, StartupFailureScreen.ReportFileName);
                File.WriteAllText(reportPath, DateTime.UtcNow.ToString("u") + " " + report + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reportPath = null;
                try { Host.LogSink.Write(LogKind.Warning, "XXX: the failure report was not written: " + e.Message); } catch { }
            }
        }
        string message = StartupFailureScreen.Message(failure, reportPath);
        Host.Scenes.Register(StartupFailureScreen.SceneName, scene => StartupFailureScreen.Build(scene, message));
        Host.Scenes.LoadSceneNow(StartupFailureScreen.SceneName);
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
