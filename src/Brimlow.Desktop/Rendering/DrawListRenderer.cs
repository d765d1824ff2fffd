using Brimlow.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Brimlow.Engine.UI.Color;
using EngineTexture = Brimlow.Engine.UI.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Brimlow.Desktop.Rendering;

/// <summary>
/// Draws an engine <see cref="DrawList"/> with SpriteBatch: textures are uploaded on first use
/// (premultiplied, for <see cref="BlendState.AlphaBlend"/>) and again when their version changes;
/// consecutive quads of one texture go out in one batch; each clip rectangle becomes a scissor
/// rectangle; text runs are drawn with FontStashSharp, fitted to the width layout measured.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSet _fonts;
    private readonly List<Texture2D> _uploaded = new();
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private bool _begun;
    private Rectangle _currentScissor;

    public DrawListRenderer(GraphicsDevice device, FontSet fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Quads and text runs sent in the last frame, and how many batches (texture or clip changes) they took.</summary>
    public int LastQuads { get; private set; }
    public int LastTexts { get; private set; }
    public int LastBatches { get; private set; }

    /// <summary>Colour of the target where the list draws nothing (the bars beside a portrait screen).</summary>
    public XnaColor ClearColor { get; set; } = XnaColor.Black;

    /// <summary>True when the last frame drew its backdrop from the cached picture.</summary>
    public bool LastBackdropCached { get; private set; }

    /// <summary>
    /// Draw into a kept picture of the window and redraw only the part that changed since the last frame (a
    /// shine moving across a banner redraws the banner, not the screen), then copy it to the target. Off for
    /// screenshots, which draw everything into their own target.
    /// </summary>
    public bool PartialRedraw { get; set; } = true;

    /// <summary>The part of the window the last frame redrew (the whole window for a full redraw).</summary>
    public Rectangle LastRedrawn { get; private set; }

    private RenderTarget2D? _frame;
    private bool _frameValid;
    private DrawCommand[] _lastCommands = new DrawCommand[256];
    private int[] _lastVersions = new int[256];
    private int _lastCount = -1;

    public void Draw(DrawList list, int targetWidth, int targetHeight)
    {
        LastQuads = LastTexts = LastBatches = 0;
        LastUploads = DeferredUploads = 0;
        _uploadTicks = 0;
        var screen = new Rectangle(0, 0, targetWidth, targetHeight);
        var commands = list.Commands;
        if (!PartialRedraw)
        {
            LastRedrawn = screen;
            DrawAll(commands, screen);
            return;
        }
        if (_frame == null || _frame.IsDisposed || _frame.Width != targetWidth || _frame.Height != targetHeight)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, targetWidth, targetHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _frameValid = false;
        }
        var dirty = _frameValid ? ChangedArea(commands, screen) : screen;
        LastRedrawn = dirty;
        if (!dirty.IsEmpty)
        {
            var previous = _device.GetRenderTargets();
            _device.SetRenderTarget(_frame);
            if (dirty == screen) DrawAll(commands, screen);
            else DrawPart(commands, screen, dirty);
            if (previous.Length == 0) _device.SetRenderTarget(null);
            else _device.SetRenderTargets(previous);
        }
        Remember(commands);
        _frameValid = DeferredUploads == 0; // quads that waited for their upload are drawn by a full redraw
        _device.ScissorRectangle = screen;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _scissor);
        _batch.Draw(_frame, Vector2.Zero, XnaColor.White);
        _batch.End();
    }

    /// <summary>Redraws one part of the kept frame: its background colour, then every command that reaches into it.</summary>
    private void DrawPart(ReadOnlySpan<DrawCommand> commands, Rectangle screen, Rectangle part)
    {
        _device.ScissorRectangle = part;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _scissor);
        _batch.Draw(White(), part, ClearColor);
        _batch.End();
        DrawCommands(commands, LastOccluder(commands, screen), commands.Length, screen, part);
    }

    private Texture2D? _white;

    private Texture2D White()
    {
        if (_white == null || _white.IsDisposed)
        {
            _white = new Texture2D(_device, 1, 1, false, SurfaceFormat.Color);
            _white.SetData(new[] { XnaColor.White });
        }
        return _white;
    }

    private void Remember(ReadOnlySpan<DrawCommand> commands)
    {
        if (_lastCommands.Length < commands.Length)
        {
            _lastCommands = new DrawCommand[commands.Length * 2];
            _lastVersions = new int[commands.Length * 2];
        }
        commands.CopyTo(_lastCommands);
        for (int i = 0; i < commands.Length; i++) _lastVersions[i] = commands[i].Texture?.Version ?? 0;
        _lastCount = commands.Length;
    }

    /// <summary>
    /// The window area where this list draws differently from the last one: the old and new places of the
    /// commands that changed. The whole window when the lists do not line up (commands added or removed, clips
    /// changed) or when the change covers much of it; empty when nothing changed.
    /// </summary>
    private Rectangle ChangedArea(ReadOnlySpan<DrawCommand> commands, Rectangle screen)
    {
        if (commands.Length != _lastCount) return screen;
        Rectangle area = Rectangle.Empty;
        bool any = false;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref readonly var o = ref _lastCommands[i];
            if (Same(c, o) && (c.Texture == null || c.Texture.Version == _lastVersions[i])) continue;
            if (c.Kind != o.Kind || c.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip) return screen;
            Grow(ref area, ref any, Bounds(o, screen));
            Grow(ref area, ref any, Bounds(c, screen));
        }
        if (!any) return Rectangle.Empty;
        area = Rectangle.Intersect(area, screen);
        return area.Width * (long)area.Height * 2 > screen.Width * (long)screen.Height ? screen : area;
    }

    private static void Grow(ref Rectangle area, ref bool any, Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return; // clipped away: touches nothing (and an empty union would reach the corner)
        area = any ? Rectangle.Union(area, r) : r;
        any = true;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Dest == b.Dest && a.Uv == b.Uv && a.Color == b.Color && ReferenceEquals(a.Texture, b.Texture)
        && a.FontSize == b.FontSize && a.Style == b.Style && a.Clip == b.Clip && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    /// <summary>The pixels a command can touch: its rectangle (a text run's widened for glyph overhangs and
    /// bold), rounded out, one pixel more for filtering, inside its clip.</summary>
    private static Rectangle Bounds(in DrawCommand c, Rectangle screen)
    {
        float grow = c.Kind == DrawCommandKind.Text ? c.FontSize * 0.5f + 2f : 1f;
        var d = c.Dest;
        if (c.Kind == DrawCommandKind.Text && d.Width <= 0) d = new RectF(d.X, d.Y, screen.Width, d.Height);
        int x0 = (int)MathF.Floor(d.X - grow), y0 = (int)MathF.Floor(d.Y - grow);
        int x1 = (int)MathF.Ceiling(d.XMax + grow), y1 = (int)MathF.Ceiling(d.YMax + grow);
        var r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return Rectangle.Intersect(r, ToScissor(c.Clip, screen));
    }

    private void DrawAll(ReadOnlySpan<DrawCommand> commands, Rectangle screen)
    {
        int hidden = LastOccluder(commands, screen);
        LastHiddenCommands = hidden;
        if (hidden > 0)
        {
            // an opaque quad covers the whole target (a splash, a full-screen page): what lies under it is not drawn
            LastBackdropCached = false;
            DrawCommands(commands, hidden, commands.Length, screen);
            return;
        }
        int start = DrawBackdrop(commands, screen);
        LastBackdropCached = start > 0;
        if (start == 0) _device.Clear(ClearColor);
        DrawCommands(commands, start, commands.Length, screen);
    }

    /// <summary>Commands of the last frame left out because an opaque quad covered them.</summary>
    public int LastHiddenCommands { get; private set; }

    /// <summary>Index of the last unclipped quad of an opaque picture at full alpha that covers the whole target; 0 when none.</summary>
    private static int LastOccluder(ReadOnlySpan<DrawCommand> commands, Rectangle screen)
    {
        for (int i = commands.Length - 1; i > 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != DrawCommandKind.Quad || c.Texture == null || c.Color.A < 1f) continue;
            if (c.Dest.X > 0 || c.Dest.Y > 0 || c.Dest.XMax < screen.Width || c.Dest.YMax < screen.Height) continue;
            if (ToScissor(c.Clip, screen) != screen || !c.Texture.IsOpaque) continue;
            return i;
        }
        return 0;
    }

    private void DrawCommands(ReadOnlySpan<DrawCommand> commands, int from, int to, Rectangle screen) =>
        DrawCommands(commands, from, to, screen, screen);

    /// <param name="limit">Only this part of the target is drawn (a partial redraw); the whole screen otherwise.</param>
    private void DrawCommands(ReadOnlySpan<DrawCommand> commands, int from, int to, Rectangle screen, Rectangle limit)
    {
        bool partial = limit != screen;
        _currentScissor = limit;
        Begin(limit);
        Texture2D? lastTexture = null;
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip) continue;
            var scissor = ToScissor(c.Clip, screen);
            if (partial)
            {
                if (!Bounds(c, screen).Intersects(limit)) continue;
                scissor = Rectangle.Intersect(scissor, limit);
            }
            if (scissor.Width <= 0 || scissor.Height <= 0) continue;
            if (scissor != _currentScissor)
            {
                End();
                Begin(scissor);
                lastTexture = null;
            }
            if (c.Kind == DrawCommandKind.Quad)
            {
                if (c.Texture == null) continue;
                var tex = Upload(c.Texture);
                if (tex == null) continue; // waits for its upload in a later frame
                if (!ReferenceEquals(tex, lastTexture)) { LastBatches++; lastTexture = tex; }
                DrawQuad(tex, c.Texture, c.Dest, c.Uv, c.Color);
                LastQuads++;
            }
            else if (c.Kind == DrawCommandKind.Text)
            {
                DrawText(c);
                lastTexture = null; // glyph atlases break the batch
                LastTexts++;
            }
        }
        End();
    }

    // ---- the backdrop: the leading quads of one node and its children (a full-screen gradient and its glows)
    // are drawn once into a picture of the window's size and then copied each frame without blending, which
    // on a software renderer costs a fraction of blending several screens' worth of large quads.

    private RenderTarget2D? _backdrop;
    private int _backdropKey, _backdropCount, _lastKey = -1;

    /// <summary>Draws the cached backdrop (clear colour included) when it is still what the list starts with,
    /// rebuilding it when the backdrop changed and then held still for a frame; returns the commands it covers.</summary>
    private int DrawBackdrop(ReadOnlySpan<DrawCommand> commands, Rectangle screen)
    {
        int count = BackdropLength(commands, screen);
        if (count < 2) { _lastKey = -1; return 0; }
        var hash = new HashCode();
        hash.Add(screen.Width);
        hash.Add(screen.Height);
        hash.Add(ClearColor.PackedValue);
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref commands[i];
            hash.Add(c.Texture!.Id);
            hash.Add(c.Texture.Version);
            hash.Add(c.Dest);
            hash.Add(c.Uv);
            hash.Add(c.Color);
        }
        int key = hash.ToHashCode();
        bool stable = key == _lastKey;
        _lastKey = key;
        bool cached = _backdrop != null && !_backdrop.IsDisposed && _backdropKey == key && _backdropCount == count
            && _backdrop.Width == screen.Width && _backdrop.Height == screen.Height;
        if (!cached)
        {
            if (!stable) return 0; // still changing: drawn directly until it holds still
            for (int i = 0; i < count; i++)
            {
                var t = commands[i].Texture!;
                if (t.RendererHandle is not Texture2D || t.RendererVersion != t.Version) return 0; // uploads come first
            }
            if (_backdrop == null || _backdrop.IsDisposed || _backdrop.Width != screen.Width || _backdrop.Height != screen.Height)
            {
                _backdrop?.Dispose();
                _backdrop = new RenderTarget2D(_device, screen.Width, screen.Height, false, SurfaceFormat.Color, DepthFormat.None,
                    0, RenderTargetUsage.PreserveContents);
            }
            var previous = _device.GetRenderTargets();
            _device.SetRenderTarget(_backdrop);
            _device.Clear(ClearColor);
            DrawCommands(commands, 0, count, screen);
            if (previous.Length == 0) _device.SetRenderTarget(null);
            else _device.SetRenderTargets(previous);
            _backdropKey = key;
            _backdropCount = count;
        }
        _device.ScissorRectangle = screen;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _scissor);
        _batch.Draw(_backdrop, Vector2.Zero, XnaColor.White);
        _batch.End();
        return count;
    }

    /// <summary>How many leading commands are quads of the first command's node or its children, unclipped.</summary>
    private static int BackdropLength(ReadOnlySpan<DrawCommand> commands, Rectangle screen)
    {
        if (commands.Length == 0 || commands[0].Kind != DrawCommandKind.Quad || commands[0].Node is not { } root) return 0;
        int n = 0;
        while (n < commands.Length)
        {
            ref readonly var c = ref commands[n];
            if (c.Kind != DrawCommandKind.Quad || c.Texture == null || c.Node == null || ToScissor(c.Clip, screen) != screen) break;
            if (!c.Node.IsSelfOrDescendantOf(root)) break;
            n++;
        }
        return n;
    }

    /// <summary>Ends a batch left open by a failed frame.</summary>
    public void Abort()
    {
        try { End(); }
        catch (InvalidOperationException) { _begun = false; }
    }

    private static Rectangle ToScissor(in RectF clip, Rectangle screen)
    {
        if (clip.Width <= 0 && clip.Height <= 0 && clip.X == 0 && clip.Y == 0) return screen; // no clip set
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        var r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return Rectangle.Intersect(r, screen);
    }

    private void Begin(Rectangle scissor)
    {
        _device.ScissorRectangle = scissor;
        _currentScissor = scissor;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        _begun = true;
    }

    private void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    /// <summary>Premultiplied colour for the alpha-blend state.</summary>
    internal static XnaColor Premultiply(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private void DrawQuad(Texture2D tex, EngineTexture source, in RectF dest, in RectF uv, EngineColor color)
    {
        float sx = uv.X * source.Width, sy = uv.Y * source.Height;
        float sw = uv.Width * source.Width, sh = uv.Height * source.Height;
        var src = new Rectangle((int)MathF.Round(sx), (int)MathF.Round(sy), Math.Max(1, (int)MathF.Round(sw)), Math.Max(1, (int)MathF.Round(sh)));
        var scale = new Vector2(dest.Width / src.Width, dest.Height / src.Height);
        _batch.Draw(tex, new Vector2(dest.X, dest.Y), src, Premultiply(color), 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) return;
        bool bold = (c.Style & TextStyle.Bold) != 0, display = (c.Style & TextStyle.Display) != 0;
        var font = _fonts.Get(c.FontSize, bold, display);
        // Glyphs are drawn unscaled at the nearest whole pixel size, which keeps them sharp; a run that
        // comes out wider than the width layout measured (rounding of advances) is narrowed to fit.
        int pixelSize = Math.Max(1, (int)MathF.Round(c.FontSize));
        const float scale = 1f;
        float natural = NaturalWidth(font, c.Text, pixelSize, c.Style & (TextStyle.Bold | TextStyle.Display));
        float sx = natural > 0.5f && c.Dest.Width > 0 && natural > c.Dest.Width + 0.5f ? c.Dest.Width / natural : scale;
        var color = Premultiply(c.Color);
        var pos = new Vector2(MathF.Round(c.Dest.X), MathF.Round(c.Dest.Y + (display ? _fonts.DisplayBaselineShift(c.FontSize) : 0)));
        font.DrawText(_batch, c.Text, pos, color, 0f, Vector2.Zero, new Vector2(sx, scale));
        if (_fonts.Smeared(bold, display))
            font.DrawText(_batch, c.Text, pos + new Vector2(MathF.Max(1f, c.FontSize * FontSet.SyntheticBoldExtra), 0), color, 0f, Vector2.Zero, new Vector2(sx, scale));
    }

    private readonly Dictionary<(string Text, int Size, TextStyle Face), float> _widths = new();

    private float NaturalWidth(FontStashSharp.SpriteFontBase font, string text, int pixelSize, TextStyle face)
    {
        var key = (text, pixelSize, face);
        if (_widths.TryGetValue(key, out float w)) return w;
        if (_widths.Count > 50_000) _widths.Clear();
        w = font.MeasureString(text).X;
        _widths[key] = w;
        return w;
    }

    /// <summary>
    /// True when the screen needs another frame for its pictures: some were left for a later frame by the
    /// upload budget, or a picture drawn before has changed since.
    /// </summary>
    public bool HasPendingUploads(DrawList list)
    {
        if (DeferredUploads > 0) return true;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var t = commands[i].Texture;
            if (t != null && t.RendererHandle is Texture2D && t.RendererVersion != t.Version) return true;
        }
        return false;
    }

    /// <summary>Real time a frame may spend uploading pictures; what does not fit waits for the next frame
    /// (its quads are left out until then), so a page that shows many new pictures does not stall one frame.</summary>
    public TimeSpan UploadBudget { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>Pictures the last frame left for a later one.</summary>
    public int DeferredUploads { get; private set; }

    /// <summary>Pictures uploaded in the last frame.</summary>
    public int LastUploads { get; private set; }

    private long _uploadTicks;

    // Uploads run on the main thread one at a time: a pool of two arrays a size, not the runtime's shared pool,
    // which keeps arrays per thread and per core for good.
    private static readonly System.Buffers.ArrayPool<byte> s_uploadBuffers = System.Buffers.ArrayPool<byte>.Create(1 << 26, 2);

    /// <summary>The texture to draw, uploading it first when it is new or changed; null when the frame's upload
    /// budget is spent (at least one upload a frame is always made).</summary>
    private Texture2D? Upload(EngineTexture t)
    {
        if (t.RendererHandle is Texture2D existing && !existing.IsDisposed && t.RendererVersion == t.Version) return existing;
        if (LastUploads > 0 && _uploadTicks >= UploadBudget.Ticks)
        {
            DeferredUploads++;
            // a changed picture keeps showing its old version until its upload comes
            return t.RendererHandle is Texture2D old && !old.IsDisposed && old.Width == t.Width && old.Height == t.Height ? old : null;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var tex = t.RendererHandle as Texture2D;
        if (tex == null || tex.IsDisposed || tex.Width != t.Width || tex.Height != t.Height)
        {
            tex?.Dispose();
            tex = new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color);
            _uploaded.Add(tex);
        }
        int length = t.Pixels.Length;
        var buffer = s_uploadBuffers.Rent(length); // no large-object-heap array per upload
        try
        {
            Premultiply(t.Pixels, buffer);
            tex.SetData(buffer, 0, length);
        }
        finally
        {
            s_uploadBuffers.Return(buffer);
        }
        t.RendererHandle = tex;
        t.RendererVersion = t.Version;
        LastUploads++;
        _uploadTicks += System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks;
        return tex;
    }

    internal static byte[] PremultipliedPixels(byte[] straight)
    {
        var p = new byte[straight.Length];
        Premultiply(straight, p);
        return p;
    }

    /// <summary>Straight RGBA into premultiplied RGBA (<paramref name="into"/> may be longer than the source).</summary>
    internal static void Premultiply(byte[] straight, byte[] into)
    {
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            into[i] = (byte)((straight[i] * a + 127) / 255);
            into[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        _backdrop?.Dispose();
        _frame?.Dispose();
        _white?.Dispose();
        foreach (var t in _uploaded) t.Dispose();
        _uploaded.Clear();
        _batch.Dispose();
        _scissor.Dispose();
    }
}
