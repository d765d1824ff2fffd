using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimlow.BareWindow;

/// <summary>
/// The smallest MonoGame window the game can be measured against: 540x960, a fixed 60 fps step with vsync, and a
/// clear of the back buffer every frame. It speaks the game's measuring switches, so the scripts under tools/ run
/// it beside the game with the same commands:
/// <list type="bullet">
/// <item><c>BRIMLOW_REPORT=1</c> prints "Brimlow: window to splash gone N ms (settled at unix ms T)" on the standard
/// error stream after the first frame is presented (the bare window has no splash: its first frame is its settled
/// screen), and its processor use at exit;</item>
/// <item><c>BRIMLOW_FRAME_LOG=FILE</c> writes one line per presented frame: unix ms, update ms, draw ms, present ms;</item>
/// <item><c>--frames N</c> quits after N frames.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                frames = n;
            else if (args[i] is "--data-dir" or "--dump-ui" or "--size" && i + 1 < args.Length) i++; // the game's, ignored here
        }
        using var game = new BareGame(frames);
        // a script ends it with SIGTERM: quit through the normal shutdown, as the game does
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            game.RequestExit();
        });
        game.Run();
        return 0;
    }
}

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _quitAfter;
    private readonly bool _report = Environment.GetEnvironmentVariable("BRIMLOW_REPORT") == "1";
    private readonly StreamWriter? _frameLog;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _frames;
    private bool _settled;
    private double _updateMs, _drawMs;
    private TimeSpan _cpuAtSettle;
    private long _settledAt;

    private volatile bool _exitRequested;

    public void RequestExit() => _exitRequested = true;

    public BareGame(int quitAfter)
    {
        _quitAfter = quitAfter;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = "BareWindow";
        string? log = Environment.GetEnvironmentVariable("BRIMLOW_FRAME_LOG");
        if (!string.IsNullOrEmpty(log)) _frameLog = new StreamWriter(log) { AutoFlush = false };
    }

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested) Exit();
        long t = Stopwatch.GetTimestamp();
        base.Update(gameTime);
        _updateMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    protected override void Draw(GameTime gameTime)
    {
        long t = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(new Color(16, 23, 42));
        base.Draw(gameTime);
        _drawMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    protected override void EndDraw()
    {
        long t = Stopwatch.GetTimestamp();
        base.EndDraw();
        double present = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        _frames++;
        _frameLog?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} {_updateMs:0.00} {_drawMs:0.00} {present:0.00}"));
        _updateMs = 0;
        if (_frames % 30 == 0) _frameLog?.Flush();
        if (!_settled)
        {
            _settled = true;
            _settledAt = Stopwatch.GetTimestamp();
            _cpuAtSettle = Process.GetCurrentProcess().TotalProcessorTime;
            if (_report)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Brimlow: window to splash gone {Stopwatch.GetElapsedTime(_started).TotalMilliseconds:0} ms (settled at unix ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()})"));
        }
        if (_quitAfter > 0 && _frames >= _quitAfter) Exit();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_report && _settled)
            {
                double seconds = Stopwatch.GetElapsedTime(_settledAt).TotalSeconds;
                double cores = seconds > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtSettle).TotalSeconds / seconds : 0;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Brimlow: processor use after start-up {cores:0.000} cores over {seconds:0.0} s"));
            }
            _frameLog?.Dispose();
        }
        base.Dispose(disposing);
    }
}
