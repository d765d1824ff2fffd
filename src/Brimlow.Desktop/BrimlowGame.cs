using System.Runtime.InteropServices;
using Brimlow.Core;
using Brimlow.Desktop.Audio;
using Brimlow.Desktop.Platform;
using Brimlow.Desktop.Rendering;
using Brimlow.Engine.Audio;
using Brimlow.Engine;
using Brimlow.UI;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework;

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
    private readonly StartupReport _startup = new();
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
        Func<EngineHost, string>? registerScenes = null, string? logFolder = null)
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
        // a first start speaks the system's language when it is one of ours (the tour keeps English for its shots)
        if (options.Tour == null) Brimlow.Catalogue.Localization.SystemLanguage = SystemLanguage();
        _game = new BrimlowGameBase(dataFolder, log, _tourClock) { FailureReportFolder = DataFolder.LogFolder(dataFolder) };
        _host = _game.Host;
        if (options.Tour != null) _host.Random = new SystemRandomSource(TourSeed);
        _audio = new MonoGameAudio(log, audioDevice);
        _haptics = new GamepadHaptics(log);
        _host.Services.Set<IAudioBackend>(_audio);
        _host.Services.Set<IHaptics>(_haptics);
        if (options.Tour == null) _host.Services.Set(new Brimlow.Catalogue.PicturePrefetch()); // the tour keeps its frames as they were
        if (options.Tour == null && logFolder != null) _host.Services.Set<ILogFolder>(new DesktopLogFolder(logFolder)); // and its settings page too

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

    /// <summary>The two-letter language of the system's interface ("de" for LANG=de_DE), or null.</summary>
    private static string? SystemLanguage()
    {
        string lang = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return lang.Length == 2 && lang != "iv" ? lang : null;
    }

    public EngineHost Host => _host;
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        _startup.WindowOpen();
        if (_timings.OpenFrameLogFromEnvironment() is { } frameLogProblem) _log.Write(LogKind.Warning, "XXX: " + frameLogProblem);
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
        if (_audio.IsAvailable)
        {
            var link = SafeSdl(() => OpenAlDevice.TryOpen(), null);
            _audio.Watch(link);
            _log.Write(LogKind.Info, "XXX: sound device " + (link?.Connected() switch { true => "connected, watched", false => "disconnected", null => "not watched (OpenAL cannot say)" }));
        }
        _frontEnd = new DesktopFrontEnd(GraphicsDevice, Window, _host, _fonts, _clipboard, _log, _options.DumpUi);
        _frontEnd.Install(_game);
        _game.Ui.Input.GamepadConnectionChanged += connected =>
            _log.Write(LogKind.Info, connected ? "XXX: a gamepad connected" : "XXX: the gamepad disconnected");
        RestorePlacement();
        if (_registerScenes == null)
        {
            // the catalogue is read on a worker while the scene is built; the catalogue service takes over the load
            Brimlow.Catalogue.CatalogueAssets.EnsureRegistered(_host);
            _host.Assets.Prefetch(Brimlow.Catalogue.AssetStorage.CATALOG_ADDRESS);
        }
        _game.Boot(_registerScenes);
        SyncScreenSize();
        if (_options.Tour != null) _tour = new ScreenshotTour(_host, _log, _options.Tour, ScreenshotTour.StepSet(_options.TourSet));
        _ready = true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested) { Exit(); return; }
        if (_quitAfterThisFrame) return; // the last frame ran; it is drawn next, then the game closes
        if (_tour != null) { UpdateTour(); base.Update(gameTime); return; }
        var keys = Keyboard.GetState();
        // from the window's key events: a tap between two frames still counts, a held key counts once
        if (_frontEnd!.TakeWindowShortcuts(keys) % 2 == 1) ToggleFullScreen();
        if (_fullScreenPending && _framesDrawn > 0)
        {
            _fullScreenPending = false;
            if (!IsFull) ToggleFullScreen();
        }
        UpdateWindowState();
        KeepPlacement();
        TrackPlacement();
        SyncScreenSize();
        _frontEnd.FillInput(keys, IsActive);
        NoteInput(keys);
        _previousKeys = keys;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Tick();
        var tick = System.Diagnostics.Stopwatch.GetElapsedTime(t0);
        _timings.AddTick(tick);
        // The engine keeps real time itself: after a long tick (a start-up step, a page's first build) the fixed
        // step must not run catch-up updates back to back without drawing, which would only freeze the screen longer.
        if (IsFixedTimeStep && tick > TargetElapsedTime) ResetElapsedTime();
        ApplyFrameRate();
        _haptics.Update(gameTime.ElapsedGameTime.TotalSeconds);
        _audio.Poll(gameTime.ElapsedGameTime.TotalSeconds);
        _frontEnd.AfterTick();
        _startup.AfterFrame(_host, _log);

        if (_options.Frames is { } n && _host.FrameCount >= n) _quitAfterThisFrame = true;
        if (_options.CrashTest is { } c && _host.FrameCount >= c)
            throw new InvalidOperationException($"a crash forced with --crash-test after {c} frames (its test secret, never to be logged: password=crash-test-secret token=crash-test-token)");
        base.Update(gameTime);
        if (!ShouldDraw())
        {
            SuppressDraw(); // nothing on screen changed: no draw, no present; the window keeps its last frame
            _timings.AddSkipped();
        }
    }

    /// <summary>Longest time the window goes without presenting while it is shown (repairs a missed expose).</summary>
    private const double RefreshSeconds = 1.0;

    /// <summary>Shortest time between two presented frames while the window is in the background (twice a second:
    /// nobody is looking at its animations, and every drawn pixel costs a software renderer processor time).</summary>
    private const double BackgroundDrawSeconds = 0.5;

    /// <summary>Update rate while the window is in the background or minimised.</summary>
    private const int BackgroundFrameRate = 10;

    private bool _redrawRequested = true;
    private long _lastPresented;

    private bool ShouldDraw()
    {
        if (_quitAfterThisFrame || _framesDrawn == 0) return true;
        if (_wasMinimised) return false; // nothing of the window is on screen
        double sincePresent = System.Diagnostics.Stopwatch.GetElapsedTime(_lastPresented).TotalSeconds;
        if (_redrawRequested || sincePresent >= RefreshSeconds) return true;
        if (!_wasActive && sincePresent < BackgroundDrawSeconds) return false;
        // Nobody has touched the window for a while: what still moves is ambient (a shine, a pulse), drawn at half rate.
        bool resting = System.Diagnostics.Stopwatch.GetElapsedTime(_lastInput).TotalSeconds >= RestingAfterSeconds;
        if (resting && sincePresent < RestingDrawSeconds) return false;
        return _frontEnd!.ScreenOutOfDate();
    }

    /// <summary>Seconds without input after which the window counts as resting.</summary>
    private const double RestingAfterSeconds = 2.0;

    /// <summary>Shortest time between two presented frames while resting (30 a second).</summary>
    private const double RestingDrawSeconds = 1.0 / 30 - 0.002;

    private long _lastInput;
    private MouseState _previousMouse;

    private void NoteInput(KeyboardState keys)
    {
        var mouse = Mouse.GetState();
        var pad = GamePad.GetState(PlayerIndex.One);
        if (mouse != _previousMouse || keys != _previousKeys || pad.IsConnected && pad != _previousPad)
            _lastInput = System.Diagnostics.Stopwatch.GetTimestamp();
        _previousMouse = mouse;
        _previousPad = pad;
    }

    private GamePadState _previousPad;

    /// <summary>A tour frame: no real input or window events, one frame of the frame clock, then the tour's next move.</summary>
    private void UpdateTour()
    {
        if (_tourShotPending) return; // the frame to photograph is drawn first
        SyncScreenSize();
        _audio.Muted = true;
        _tourClock!.Advance(1.0 / 60.0);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Tick();
        var tick = System.Diagnostics.Stopwatch.GetElapsedTime(t0);
        _timings.AddTick(tick);
        // The engine keeps real time itself: after a long tick (a start-up step, a page's first build) the fixed
        // step must not run catch-up updates back to back without drawing, which would only freeze the screen longer.
        if (IsFixedTimeStep && tick > TargetElapsedTime) ResetElapsedTime();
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
        // while the splash is up every picture is uploaded at once: the splash shows whole from its first frame,
        // and the page under it has its pictures when the splash goes
        bool splash = _host.Scenes.ActiveScene?.Find("Canvas/SplashV2") is { ActiveInHierarchy: true };
        _frontEnd!.DrawFrame(pp.BackBufferWidth, pp.BackBufferHeight, complete: splash);
        _timings.AddDraw(System.Diagnostics.Stopwatch.GetElapsedTime(t0));
        _presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        base.Draw(gameTime);
        _framesDrawn++;
        if (_quitAfterThisFrame) Exit();
    }

    private long _presentStart;

    /// <summary>Presenting: the frame is swapped to the window here (timed with MonoGame's own Draw).</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (_presentStart != 0) _timings.AddPresent(System.Diagnostics.Stopwatch.GetElapsedTime(_presentStart));
        _presentStart = 0;
        _lastPresented = System.Diagnostics.Stopwatch.GetTimestamp();
        _redrawRequested = false;
    }

    private int _appliedFrameRate = 60;

    /// <summary>
    /// The player's frame-rate cap (30, 60, 120, or the display's rate) and vertical sync from the settings; before the
    /// records are read, the rate the game asks for (<see cref="Brimlow.UI.FrameRate.Target"/>; -1 leaves the default 60).
    /// </summary>
    private void ApplyFrameRate()
    {
        int target = _game.Host.Game.FrameRate.Target;
        if (StorageService.instance?.GameSettings != null)
        {
            target = Brimlow.UI.Settings.PlayerSettings.FrameRateCap;
            if (target == 0) target = SafeSdl(() => Sdl.RefreshRate(Sdl.WindowDisplay(Window.Handle)), null) ?? 60;
            bool vsync = Brimlow.UI.Settings.PlayerSettings.VSync;
            if (vsync != _graphics.SynchronizeWithVerticalRetrace)
            {
                _graphics.SynchronizeWithVerticalRetrace = vsync;
                _graphics.ApplyChanges();
                _log.Write(LogKind.Info, "XXX: vertical sync " + (vsync ? "on" : "off"));
            }
        }
        if (target <= 0) target = 60;
        target = Math.Clamp(target, 10, 240);
        // In the background the game runs slower (its timers and saves go on; nobody watches the animations).
        bool background = !_wasActive || _wasMinimised;
        if (background) target = Math.Min(target, BackgroundFrameRate);
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / target);
        // MonoGame sleeps this long before each frame while the window is not active; a frame's length of it
        // keeps the waiting loop from waking every millisecond.
        InactiveSleepTime = background ? TimeSpan.FromSeconds(0.8 / target) : TimeSpan.FromMilliseconds(20);
    }

    // ---- the window's place between runs

    private WindowPlacement? _normalPlacement; // the last position and size while neither maximised nor full screen
    private bool _maximised;

    private bool KeepsPlacement => _tour == null && _options.Tour == null;

    /// <summary>
    /// Puts the window back where the last run left it: size (unless --size named one), position, maximised, full
    /// screen; on a first start, a size of the screen's orientation that fits its work area, centred. The position is
    /// the client area's in both directions; once the window manager has framed the window, <see cref="KeepPlacement"/>
    /// checks the whole frame is on a screen and the client area is where it was meant to be.
    /// </summary>
    private void RestorePlacement()
    {
        if (!KeepsPlacement) return;
        var saved = WindowSettings.Load(DataFolderPath, m => _log.Write(LogKind.Warning, "XXX: " + m));
        var areas = WorkAreas();
        int w = _options.SizeGiven || saved == null ? _options.Width : saved.Width;
        int h = _options.SizeGiven || saved == null ? _options.Height : saved.Height;
        WindowSettings.Box? target = null;
        if (saved == null)
        {
            if (areas.Count > 0)
            {
                var area = areas[Math.Clamp(SafeSdl(() => Sdl.WindowDisplay(Window.Handle), 0), 0, areas.Count - 1)];
                if (!_options.SizeGiven) (w, h) = WindowSettings.FirstSize(area, WindowSettings.Frame.Guess);
                target = WindowSettings.Centre(w, h, area, WindowSettings.Frame.Guess);
            }
        }
        else
        {
            target = new WindowSettings.Box(saved.X, saved.Y, w, h);
        }
        // before the window is framed, only what is plainly off every screen moves; the frame is checked once known
        if (target is { } t0) target = WindowSettings.PlaceOnScreen(t0, WindowSettings.Frame.None, areas);
        if (target is { } t)
        {
            (w, h) = (t.W, t.H);
            Window.Position = new Point(t.X, t.Y);
        }
        if (w != _graphics.PreferredBackBufferWidth || h != _graphics.PreferredBackBufferHeight)
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        _windowedSize = new Point(w, h);
        _placeTarget = target;
        _log.Write(LogKind.Info, $"XXX: window {w}x{h}" + (target is { } p ? $" at ({p.X}, {p.Y})" : "") + (saved == null ? " (first start)" : " (as last closed)")
            + "; work areas " + (areas.Count == 0 ? "unknown" : string.Join(", ", areas.Select(a => $"{a.W}x{a.H}+{a.X}+{a.Y}"))));
        if (saved == null) return;
        _normalPlacement = saved with { X = target?.X ?? Window.Position.X, Y = target?.Y ?? Window.Position.Y, Width = w, Height = h };
        if (saved.Maximised)
        {
            try { _maximised = Sdl.Maximize(Window.Handle); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        _fullScreenPending = saved.FullScreen; // once the window is on screen: before that the switch does not take
    }

    private static T SafeSdl<T>(Func<T> call, T otherwise)
    {
        try { return call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return otherwise; }
    }

    private static List<WindowSettings.Box> WorkAreas() =>
        SafeSdl(() => Sdl.WorkAreas().Select(a => (WindowSettings.Box)a).ToList(), new List<WindowSettings.Box>());

    /// <summary>The client area the window is meant to have, checked against the real frame for its first seconds.</summary>
    private WindowSettings.Box? _placeTarget;
    private long _placeCheckStart;
    private int _placeCorrections;

    /// <summary>Seconds after the first frame during which the window's place is checked (a window manager may frame,
    /// place and move a new window a little while after it is shown); and how long to wait for it to say its frame.</summary>
    private const double PlaceCheckSeconds = 2.0, FrameWaitSeconds = 1.0;

    /// <summary>
    /// For its first seconds on screen, puts the window where it was meant to be: its client area at the kept (or
    /// centred) place, the whole frame on the nearest screen.
    /// </summary>
    private void KeepPlacement()
    {
        if (_placeTarget is not { } target || _framesDrawn == 0 || IsFull || _maximised) return;
        if (_placeCheckStart == 0) _placeCheckStart = System.Diagnostics.Stopwatch.GetTimestamp();
        double elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(_placeCheckStart).TotalSeconds;
        if (elapsed > PlaceCheckSeconds || _placeCorrections >= 4) { _placeTarget = null; return; }
        var b = SafeSdl(() => Sdl.Borders(Window.Handle), null);
        if (b == null && elapsed < FrameWaitSeconds) return;
        var frame = b is { } f ? new WindowSettings.Frame(f.Top, f.Left, f.Bottom, f.Right) : WindowSettings.Frame.None;
        var want = WindowSettings.PlaceOnScreen(target, frame, WorkAreas());
        var pos = Window.Position;
        var size = Window.ClientBounds;
        bool moved = Math.Abs(pos.X - want.X) > 2 || Math.Abs(pos.Y - want.Y) > 2;
        bool resized = size.Width != want.W || size.Height != want.H;
        if (!moved && !resized) return;
        _placeCorrections++;
        _log.Write(LogKind.Info, $"XXX: window at ({pos.X}, {pos.Y}) {size.Width}x{size.Height}, frame {frame.Top}/{frame.Left}/{frame.Bottom}/{frame.Right}; moved to ({want.X}, {want.Y}) {want.W}x{want.H}");
        if (resized)
        {
            _graphics.PreferredBackBufferWidth = want.W;
            _graphics.PreferredBackBufferHeight = want.H;
            _windowedSize = new Point(want.W, want.H);
            _graphics.ApplyChanges();
        }
        Window.Position = new Point(want.X, want.Y);
        _placeTarget = want;
    }

    private bool _fullScreenPending;

    /// <summary>Remembers the normal place while the window is in it (a maximised or full-screen window keeps the one before).</summary>
    private void TrackPlacement()
    {
        if (!KeepsPlacement || IsFull || _wasMinimised) return;
        bool maximised = false;
        try { maximised = Sdl.WindowFlags(Window.Handle) is { } f && (f & Sdl.WindowMaximized) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _maximised = maximised;
        if (maximised) return;
        var b = Window.ClientBounds;
        if (b.Width < WindowSettings.MinSide || b.Height < WindowSettings.MinSide) return;
        var pos = Window.Position;
        _normalPlacement = new WindowPlacement(pos.X, pos.Y, b.Width, b.Height, false, false);
    }

    private void SavePlacement()
    {
        if (!KeepsPlacement || _normalPlacement == null) return;
        var p = _normalPlacement with { Maximised = _maximised, FullScreen = IsFull };
        WindowSettings.Save(DataFolderPath, p, m => _log.Write(LogKind.Warning, "XXX: " + m));
    }

    /// <summary>Full screen without a window manager to make a window full screen (a bare X server): the window is
    /// moved and sized to cover its screen instead, so the screen shows the whole layout, never a slice of it.</summary>
    private bool _covering;
    private Point _windowedPosition;

    private bool IsFull => _graphics.IsFullScreen || _covering;

    private void ToggleFullScreen()
    {
        if (!IsFull)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            _windowedPosition = Window.Position;
            if (NoWindowManager() && ScreenOfWindow() is { } screen)
            {
                _covering = true;
                _graphics.PreferredBackBufferWidth = screen.W;
                _graphics.PreferredBackBufferHeight = screen.H;
                _graphics.ApplyChanges();
                Window.Position = new Point(screen.X, screen.Y);
                _log.Write(LogKind.Info, $"XXX: full screen without a window manager: the window covers the screen {screen.W}x{screen.H}+{screen.X}+{screen.Y}");
                SyncScreenSize();
                return;
            }
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else if (_covering)
        {
            _covering = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            Window.Position = _windowedPosition;
            SyncScreenSize();
            return;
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

    /// <summary>An X11 session with no window manager: nobody would make the window full screen.</summary>
    private bool NoWindowManager() =>
        OperatingSystem.IsLinux() && SafeSdl(() => Sdl.VideoDriver(), null) == "x11" && X11WindowManager.Present() == false;

    /// <summary>The whole screen the window is on (not its work area).</summary>
    private WindowSettings.Box? ScreenOfWindow()
    {
        var screens = SafeSdl(() => Sdl.DisplayBounds(), new List<(int X, int Y, int W, int H)>());
        if (screens.Count == 0) return null;
        int i = Math.Clamp(SafeSdl(() => Sdl.WindowDisplay(Window.Handle), 0), 0, screens.Count - 1);
        return screens[i];
    }

    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != _host.ScreenWidth || pp.BackBufferHeight != _host.ScreenHeight) _redrawRequested = true;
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
            _redrawRequested = true;
            _log.Write(LogKind.Info, active ? "XXX: window has focus" : "XXX: window lost focus");
            _host.SetFocus(active);
        }
        if (minimised != _wasMinimised)
        {
            _wasMinimised = minimised;
            _redrawRequested = true;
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
            _frontEnd!.DrawFrame(w, h, complete: true);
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

    /// <summary>
    /// After a crash: one last save of the records on this thread (only once they were read, so a crash during
    /// start-up never writes a new game over the player's). Says "done", or why not.
    /// </summary>
    internal string TryLastSave()
    {
        try
        {
            var storage = StorageService.instance;
            if (storage == null || !storage.IsInited) return "the game had not finished loading, so there was nothing new to save";
            PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(5));
            PersistDataSerializer.Save();
            return "done";
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>The normal shutdown: the game hears the quit (and saves), the last screenshot and UI dump are written.</summary>
    private void ShutDown()
    {
        if (_shutDown) return;
        if (_options.Screenshot != null && !_screenshotTaken && GraphicsDevice != null && TakeScreenshot(_options.Screenshot)) _screenshotTaken = true;
        _shutDown = true;
        try { SavePlacement(); }
        catch (Exception e) { _log.Write(LogKind.Warning, "XXX: the window's place was not kept: " + e.Message); }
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
            _log.Write(LogKind.Info, $"XXX: {_host.FrameCount} frames; {_timings.Summary()}; last frame {r.LastQuads} quads, {r.LastTexts} text runs, {r.LastBatches} texture batches, backdrop {(r.LastBackdropCached ? "from its cache" : "drawn")}");
        }
        _startup.AtExit(_log);
        _timings.CloseFrameLog();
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
