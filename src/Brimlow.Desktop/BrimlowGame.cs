using System.Runtime.InteropServices;
using Brimlow.Core;
using Brimlow.Desktop.Audio;
using Brimlow.Desktop.Platform;
using Brimlow.Desktop.Rendering;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Brimlow.Desktop;

/// <summary>
/// The desktop window: runs the engine host once per MonoGame update, feeds it real input, draws its
/// draw list, and maps focus, minimise and close to the game's save triggers.
/// </summary>
public sealed class BrimlowGame : Game
{
    private readonly DesktopOptions _options;
    private readonly Func<EngineHost, string>? _registerScenes;
    private readonly BrimlowGameBase _game;
    private readonly FontChoice _fonts;
    private readonly ILogSink _log;
    private readonly GraphicsDeviceManager _graphics;
    private readonly EngineHost _host;
    private readonly MonoGameAudio _audio;
    private readonly GamepadHaptics _haptics;
    private readonly DesktopClipboard _clipboard = new();
    private readonly FrameTimings _timings = new();
    private DesktopFrontEnd? _frontEnd;
    private KeyboardState _previousKeys;
    private bool _quitAfterThisFrame;
    private bool _screenshotTaken;
    private volatile bool _exitRequested;
    private bool _shutDown;
    private bool _ready;
    private long _framesDrawn;
    private bool _wasActive = true;
    private bool _wasMinimised;
    private Point _windowedSize;
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly ManualClock? _tourClock;
    private ScreenshotTour? _tour;
    private bool _tourShotPending;

    /// <summary>Seed of the game's random numbers during the screenshot tour, so two runs draw the same.</summary>
    public const int TourSeed = 20260;

    /// <param name="registerScenes">Registers the scenes with the host and names the first one; the game's own by default
    /// (tools and tests start the real window with a scene of their own).</param>
    public BrimlowGame(DesktopOptions options, string dataFolder, FontChoice fonts, ILogSink log, bool audioDevice,
        Func<EngineHost, string>? registerScenes = null)
    {
        _registerScenes = registerScenes;
        _options = options;
        _fonts = fonts;
        _log = log;
        DataFolderPath = dataFolder;

        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            HardwareModeSwitch = false, // F11 goes borderless full screen, never a mode change
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        _windowedSize = new Point(options.Width, options.Height);
        // The tour runs on a frame clock (1/60 s a frame, however long a frame really takes) and a fixed seed,
        // so each shot shows the same moment of every animation in every run.
        IsFixedTimeStep = options.Tour == null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = "Brimlow";
        Window.AllowUserResizing = true;

        if (options.Tour != null) _tourClock = new ManualClock();
        _game = new BrimlowGameBase(dataFolder, log, _tourClock);
        _host = _game.Host;
        if (options.Tour != null) _host.Random = new SystemRandomSource(TourSeed);
        _audio = new MonoGameAudio(log, audioDevice);
        _haptics = new GamepadHaptics(log);
        _host.Services.Set<IAudioBackend>(_audio);
        _host.Services.Set<IHaptics>(_haptics);

        Exiting += (_, _) => ShutDown();
        Activated += (_, _) => UpdateWindowState();
        Deactivated += (_, _) => UpdateWindowState();
        Window.ClientSizeChanged += (_, _) => UpdateWindowState();

        // SIGTERM / Ctrl+C close the window through the normal shutdown, so the game saves.
        try
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
                _signals.Add(PosixSignalRegistration.Create(signal, ctx => { ctx.Cancel = true; _exitRequested = true; }));
        }
        catch (PlatformNotSupportedException) { }
    }

    public string DataFolderPath { get; }
    public EngineHost Host => _host;
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        // The title bar and task bar show the program's icon; set here, on the real window, which
        // MonoGame makes after the constructor (a macOS bundle takes its dock icon from the .icns).
        if (!OperatingSystem.IsMacOS())
        {
            var icon = Brimlow.Art.AppIconArt.Icon(64);
            if (!Sdl.SetWindowIcon(Window.Handle, icon.Width, icon.Height, icon.Rgba))
                _log.Write(LogKind.Info, "XXX: the window icon could not be set");
        }
        _audio.Probe();
        _frontEnd = new DesktopFrontEnd(GraphicsDevice, Window, _host, _fonts, _clipboard, _log, _options.DumpUi);
        _frontEnd.Install(_game);
        _game.Boot(_registerScenes);
        SyncScreenSize();
        if (_options.Tour != null) _tour = new ScreenshotTour(_host, _log, _options.Tour);
        _ready = true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested) { Exit(); return; }
        if (_quitAfterThisFrame) return; // the last frame ran; it is drawn next, then the game closes
        if (_tour != null) { UpdateTour(); base.Update(gameTime); return; }
        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (Pressed(keys, Keys.F11) || alt && Pressed(keys, Keys.Enter)) ToggleFullScreen();
        UpdateWindowState();
        SyncScreenSize();
        _frontEnd!.FillInput(keys, IsActive, swallowEnter: alt);
        _previousKeys = keys;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Tick();
        _timings.AddTick(System.Diagnostics.Stopwatch.GetElapsedTime(t0));
        ApplyFrameRate();
        _haptics.Update(gameTime.ElapsedGameTime.TotalSeconds);
        _frontEnd.AfterTick();

        if (_options.Frames is { } n && _host.FrameCount >= n) _quitAfterThisFrame = true;
        base.Update(gameTime);
    }

    /// <summary>A tour frame: no real input or window events, one frame of the frame clock, then the tour's next move.</summary>
    private void UpdateTour()
    {
        if (_tourShotPending) return; // the frame to photograph is drawn first
        SyncScreenSize();
        _audio.Muted = true;
        _tourClock!.Advance(1.0 / 60.0);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Tick();
        _timings.AddTick(System.Diagnostics.Stopwatch.GetElapsedTime(t0));
        _frontEnd!.AfterTick();
        switch (_tour!.Advance())
        {
            case ScreenshotTour.Request.Shot:
                _tourShotPending = true;
                break;
            case ScreenshotTour.Request.Quit:
                _quitAfterThisFrame = true;
                break;
        }
    }

    protected override bool BeginDraw() => !_shutDown && base.BeginDraw();

    protected override void Draw(GameTime gameTime)
    {
        if (_tourShotPending)
        {
            _tourShotPending = false;
            if (TakeScreenshot(_tour!.ShotPath)) _tour.ShotTaken();
        }
        if (_quitAfterThisFrame && _options.Screenshot != null && TakeScreenshot(_options.Screenshot)) _screenshotTaken = true;
        var pp = GraphicsDevice.PresentationParameters;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _frontEnd!.DrawFrame(pp.BackBufferWidth, pp.BackBufferHeight);
        _timings.AddDraw(System.Diagnostics.Stopwatch.GetElapsedTime(t0));
        base.Draw(gameTime);
        _framesDrawn++;
        if (_quitAfterThisFrame) Exit();
    }

    private int _appliedFrameRate = 60;

    /// <summary>The game may ask for a frame rate (<see cref="Brimlow.UI.FrameRate.Target"/> of its host; -1 leaves the default 60).</summary>
    private void ApplyFrameRate()
    {
        int target = Brimlow.UI.FrameRate.Of(_game.Host).Target;
        if (target <= 0) target = 60;
        target = Math.Clamp(target, 10, 240);
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / target);
    }

    private bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_previousKeys.IsKeyDown(key);

    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.ApplyChanges();
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _host.ScreenWidth = Math.Max(1, pp.BackBufferWidth);
        _host.ScreenHeight = Math.Max(1, pp.BackBufferHeight);
    }

    /// <summary>Focus lost → the game's focus event; minimised → its pause event; sound off while in the background.</summary>
    private void UpdateWindowState()
    {
        if (_shutDown || !_ready || _framesDrawn == 0 || _tour != null) return; // the tour keeps focus and pause out of its shots // the window is not on screen before its first frame
        bool active = IsActive;
        bool minimised = false;
        try
        {
            if (Sdl.WindowFlags(Window.Handle) is { } flags)
                minimised = (flags & (Sdl.WindowMinimized | Sdl.WindowHidden)) != 0; // a WM without EWMH only unmaps (hides) it
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (_framesDrawn > 0 && (Window.ClientBounds.Width == 0 || Window.ClientBounds.Height == 0)) minimised = true;

        if (active != _wasActive)
        {
            _wasActive = active;
            _log.Write(LogKind.Info, active ? "XXX: window has focus" : "XXX: window lost focus");
            _host.SetFocus(active);
        }
        if (minimised != _wasMinimised)
        {
            _wasMinimised = minimised;
            _log.Write(LogKind.Info, minimised ? "XXX: window minimised" : "XXX: window restored");
            _host.SetPaused(minimised);
        }
        _audio.Muted = !active || minimised;
    }

    private bool TakeScreenshot(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            _frontEnd!.DrawFrame(w, h);
            GraphicsDevice.SetRenderTarget(null);
            var pixels = new byte[w * h * 4];
            target.GetData(pixels);
            PngWriter.WriteOpaque(path, pixels, w, h);
            _log.Write(LogKind.Info, $"XXX: screenshot {w}x{h} written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            ExitCode = DesktopApp.ExitFailure;
            Console.Error.WriteLine($"Brimlow: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The normal shutdown: the game hears the quit (and saves), the last screenshot and UI dump are written.</summary>
    private void ShutDown()
    {
        if (_shutDown) return;
        if (_options.Screenshot != null && !_screenshotTaken && GraphicsDevice != null && TakeScreenshot(_options.Screenshot)) _screenshotTaken = true;
        _shutDown = true;
        try
        {
            _host.Quit();
        }
        catch (Exception e)
        {
            _host.ReportException(e, "quit");
        }
        _frontEnd?.WriteDumpNow();
        if (_frontEnd != null)
        {
            var r = _frontEnd.Renderer;
            _log.Write(LogKind.Info, $"XXX: {_host.FrameCount} frames; {_timings.Summary()}; last frame {r.LastQuads} quads, {r.LastTexts} text runs, {r.LastBatches} texture batches");
        }
        _game.Dispose();
        _haptics.Update(double.MaxValue);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var s in _signals) s.Dispose();
            _signals.Clear();
            _frontEnd?.Dispose();
            _audio.Dispose();
        }
        base.Dispose(disposing);
    }
}
