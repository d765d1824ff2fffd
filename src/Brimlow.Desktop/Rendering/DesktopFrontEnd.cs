using Brimlow.Desktop.Platform;
using Brimlow.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Brimlow.Desktop.Rendering;

/// <summary>Joins the window to the engine's UI: text measuring, input, drawing, the UI dump.</summary>
public sealed class DesktopFrontEnd : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;

    public DesktopFrontEnd(GraphicsDevice device, GameWindow window, EngineHost host, FontChoice fonts, DesktopClipboard clipboard, ILogSink log)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _ = window; _ = host; _ = fonts; _ = clipboard; _ = log;
    }

    public void Install() { }

    public void FillInput(KeyboardState keys, KeyboardState previous, bool active, bool suppressEnter) { _ = keys; _ = previous; _ = active; _ = suppressEnter; }

    public void AfterTick() { }

    public void DrawFrame(RenderTarget2D? target)
    {
        _ = target;
        _device.Clear(new Color(30, 34, 48));
        _batch.Begin();
        _batch.End();
    }

    public void WriteDumpNow() { }

    public void Dispose() => _batch.Dispose();
}
