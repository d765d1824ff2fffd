using Brimlow.Desktop.Input;
using Brimlow.Desktop.Platform;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Brimlow.Desktop.Rendering;

/// <summary>Joins the window to the engine's UI: the text measurer and clipboard, input, drawing, the UI dump.</summary>
public sealed class DesktopFrontEnd : IDisposable
{
    /// <summary>Seconds between two rewrites of the --dump-ui file.</summary>
    public const double DumpInterval = 1.0;

    private readonly GraphicsDevice _device;
    private readonly EngineHost _host;
    private readonly ILogSink _log;
    private readonly string? _dumpPath;
    private readonly FontSet _fonts;
    private readonly DrawListRenderer _renderer;
    private readonly DesktopInput _input;
    private readonly DesktopClipboard _clipboard;
    private UiSystem? _ui;
    private double _nextDump;
    private bool _dumpFailed;
    private int _drawFailures;

    public DesktopFrontEnd(GraphicsDevice device, GameWindow window, EngineHost host, FontChoice fonts, DesktopClipboard clipboard, ILogSink log, string? dumpPath)
    {
        _device = device;
        _host = host;
        _log = log;
        _dumpPath = dumpPath;
        _clipboard = clipboard;
        _fonts = new FontSet(fonts);
        _renderer = new DrawListRenderer(device, _fonts);
        _input = new DesktopInput(window);
        log.Write(LogKind.Info, _input.UsesButtonEvents ? "XXX: mouse buttons from SDL events" : "XXX: mouse buttons polled once a frame");
    }

    public DrawListRenderer Renderer => _renderer;

    /// <summary>Installs the UI layer with the real font's measurer and the system clipboard.</summary>
    public void Install(Brimlow.Core.BrimlowGameBase game)
    {
        _ui = game.InstallUi(new FontStashTextMeasurer(_fonts), _clipboard);
    }

    /// <summary>Takes the frame's key events; returns how many times they asked for full screen (F11, Alt+Enter).</summary>
    public int TakeWindowShortcuts(KeyboardState keys) => _input.TakeWindowShortcuts(keys);

    public void FillInput(KeyboardState keys, bool windowActive)
    {
        if (_ui == null) return;
        var pp = _device.PresentationParameters;
        _input.Fill(_ui.Input.State, keys, pp.BackBufferWidth, pp.BackBufferHeight, windowActive);
    }

    /// <summary>After the frame: the UI dump, about once a second.</summary>
    public void AfterTick()
    {
        if (_dumpPath == null || _host.RealTime < _nextDump) return;
        _nextDump = _host.RealTime + DumpInterval;
        WriteDumpNow();
    }

    private static readonly Microsoft.Xna.Framework.Color Letterbox = new(0x0B, 0x0F, 0x1C);

    public void WriteDumpNow()
    {
        if (_dumpPath == null || _dumpFailed) return;
        try
        {
            UiDump.Write(_host, _dumpPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dumpFailed = true;
            Console.Error.WriteLine($"Brimlow: cannot write the UI dump {_dumpPath}: {e.Message}");
        }
    }

    /// <summary>
    /// Whether the picture on screen is out of date: the draw list changed since the frame last drawn (a node,
    /// tween, routine or the caret changed something), or a picture in it is new, changed or still waiting for
    /// its upload. Builds the draw list (cheap when nothing changed: every layer keeps its commands).
    /// </summary>
    public bool ScreenOutOfDate()
    {
        if (_ui == null) return true;
        try
        {
            var list = UiRenderer.BuildDrawList(_host);
            return list.Version != _drawnVersion || _renderer.HasPendingUploads(list);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return true; // drawing reports it
        }
    }

    private int _drawnVersion = -1;

    /// <summary>Draws the engine's current draw list into the bound target (the back buffer or a render target).</summary>
    /// <param name="complete">Every picture uploaded in this frame, whatever the upload budget (screenshots).</param>
    public void DrawFrame(int width, int height, bool complete = false)
    {
        var budget = _renderer.UploadBudget;
        if (complete) { _renderer.UploadBudget = TimeSpan.MaxValue; _renderer.PartialRedraw = false; }
        try { DrawFrameWithin(width, height); }
        finally { _renderer.UploadBudget = budget; _renderer.PartialRedraw = true; }
    }

    private void DrawFrameWithin(int width, int height)
    {
        _renderer.ClearColor = Letterbox; // the bars beside (or above) the portrait screen: the deep blue of its background, not black
        if (_ui == null) { _device.Clear(Letterbox); return; }
        try
        {
            var list = UiRenderer.BuildDrawList(_host);
            _renderer.Draw(list, width, height);
            _drawnVersion = list.Version;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A frame that cannot be drawn is logged and skipped; the game goes on.
            _renderer.Abort();
            if (++_drawFailures <= 3) _host.ReportException(e, "drawing the frame");
        }
    }

    public void Dispose()
    {
        _input.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
    }
}
