using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Versefold.Desktop.Sdl;
using Versefold.Platform.Core.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list with one SpriteBatch into a frame render target, which the
/// host then shows in the window. Captures read that target: in the offscreen mode the back
/// buffer does not hold the frame.
/// </summary>
public sealed class MonoGameRenderBackend : IRenderBackend, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _pixel;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly Action<string> _onError;
    private readonly RasterizerState _clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly Stack<Rectangle> _clips = new(16);
    private readonly IntPtr _glFinish;
    private RenderTarget2D? _frame;
    private DrawList? _lastList;
    private readonly List<DrawCommand> _shown = new(256);
    private DrawColor _clearColor = DrawColor.FromHex("#F5EFE3");

    public MonoGameRenderBackend(GraphicsDevice device, FontLibrary fonts, Action<string> onError)
    {
        _device = device;
        _fonts = fonts;
        _onError = onError;
        _batch = new SpriteBatch(device);
        _pixel = new Texture2D(device, 1, 1);
        _pixel.SetData(new[] { XnaColor.White });
        _textures = new TextureCache(device, onError);
        Fonts = new FontStashMetrics(fonts);
        _glFinish = SdlNative.GlGetProcAddress("glFinish");
    }

    public int ScreenWidth => _device.PresentationParameters.BackBufferWidth;

    public int ScreenHeight => _device.PresentationParameters.BackBufferHeight;

    public IFontMetrics Fonts { get; }

    /// <summary>Colour under everything the draw list draws; always opaque (a window has nothing behind it).</summary>
    public DrawColor ClearColor
    {
        get => _clearColor;
        set => _clearColor = value with { A = 255 };
    }

    /// <summary>True once a frame has been rendered since the last resize.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>Commands drawn in the last frame (rects, images and texts; clips not counted).</summary>
    public int LastFrameDrawn { get; private set; }

    /// <summary>True when the last frame's draw list was the same as the one before: the frame target already holds it.</summary>
    public bool LastFrameUnchanged { get; private set; }

    public void Render(DrawList list)
    {
        EnsureFrameTarget();
        LastFrameUnchanged = HasFrame && SameAsShown(list);
        if (LastFrameUnchanged)
        {
            _lastList = list;
            return;
        }

        var changed = ChangedArea(list);
        _shown.Clear();
        _shown.AddRange(list.Commands);
        RenderNow(list, changed);
    }

    /// <summary>True when the last frame redrew only the part of the picture that changed.</summary>
    public bool LastFrameWasPartial { get; private set; }

    /// <summary>
    /// The pixels a small change touches (a caret shown or hidden, a turning marker), or null when the frame must be
    /// drawn whole: a clip or a text is among the commands that changed, or the change covers much of the frame.
    /// The changed commands are those between the longest unchanged start and the longest unchanged end.
    /// </summary>
    private Rectangle? ChangedArea(DrawList list)
    {
        var commands = list.Commands;
        if (!HasFrame)
        {
            return null;
        }

        var shortest = Math.Min(commands.Count, _shown.Count);
        var head = 0;
        while (head < shortest && Same(commands[head], _shown[head]))
        {
            head++;
        }

        var tail = 0;
        while (tail < shortest - head && Same(commands[commands.Count - 1 - tail], _shown[_shown.Count - 1 - tail]))
        {
            tail++;
        }

        RectF? area = null;
        if (!AddChanged(commands, head, commands.Count - tail, ref area) || !AddChanged(_shown, head, _shown.Count - tail, ref area)
            || area is not { } changed)
        {
            return null;
        }

        var full = new Rectangle(0, 0, _frame!.Width, _frame.Height);
        // A pixel of margin for the filtered edges of a turned or scaled shape.
        var scissor = ToScissor(new RectF(changed.X - 2, changed.Y - 2, changed.Width + 4, changed.Height + 4), full);
        return (long)scissor.Width * scissor.Height * 4 > (long)full.Width * full.Height ? null : scissor;
    }

    /// <summary>Adds what commands [from, to) cover to <paramref name="area"/>; false when one of them is a text or a clip.</summary>
    private static bool AddChanged(IReadOnlyList<DrawCommand> commands, int from, int to, ref RectF? area)
    {
        for (var i = from; i < to; i++)
        {
            var c = commands[i];
            // Glyphs may reach outside their bounds, and a clip changes what every later command shows.
            if (c.Kind is not (DrawCommandKind.Rect or DrawCommandKind.Image))
            {
                return false;
            }

            var covered = Covered(c);
            area = area is { } a ? Union(a, covered) : covered;
        }

        return true;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Equals(b) && (a.Image is not { } image || image.Key == b.Image!.Key);

    /// <summary>The upright rectangle a command draws into, turned about its origin when it is turned.</summary>
    private static RectF Covered(in DrawCommand c)
    {
        var b = c.Bounds;
        if (c.Rotation == 0f)
        {
            return b;
        }

        var (sin, cos) = MathF.SinCos(c.Rotation);
        var o = c.Origin;
        var area = Turned(b.X, b.Y, o, sin, cos);
        area = Union(area, Turned(b.Right, b.Y, o, sin, cos));
        area = Union(area, Turned(b.X, b.Bottom, o, sin, cos));
        return Union(area, Turned(b.Right, b.Bottom, o, sin, cos));
    }

    private static RectF Turned(float x, float y, System.Numerics.Vector2 origin, float sin, float cos)
    {
        var dx = x - origin.X;
        var dy = y - origin.Y;
        return new RectF(origin.X + (dx * cos) - (dy * sin), origin.Y + (dx * sin) + (dy * cos), 0, 0);
    }

    private static RectF Union(RectF a, RectF b)
    {
        var left = MathF.Min(a.X, b.X);
        var top = MathF.Min(a.Y, b.Y);
        return new RectF(left, top, MathF.Max(a.Right, b.Right) - left, MathF.Max(a.Bottom, b.Bottom) - top);
    }

    private bool SameAsShown(DrawList list)
    {
        var commands = list.Commands;
        if (commands.Count != _shown.Count)
        {
            return false;
        }

        for (var i = 0; i < commands.Count; i++)
        {
            if (!Same(commands[i], _shown[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws the list into the frame target: whole, or only inside <paramref name="changed"/> over the last frame.</summary>
    private void RenderNow(DrawList list, Rectangle? changed = null)
    {
        _device.SetRenderTarget(_frame);
        _clips.Clear();
        var full = changed ?? new Rectangle(0, 0, _frame!.Width, _frame.Height);
        LastFrameWasPartial = changed is not null;
        if (changed is null)
        {
            _device.Clear(ToXna(ClearColor));
            Begin(full, clipped: false);
        }
        else
        {
            // Every later batch is cut to the changed pixels; the rest of the target keeps the last frame.
            Begin(full, clipped: true);
            _batch.Draw(_pixel, new XnaVector2(full.X, full.Y), null, ToXna(ClearColor), 0f, XnaVector2.Zero, new XnaVector2(full.Width, full.Height), SpriteEffects.None, 0f);
        }

        var drawn = 0;
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.Rect:
                    DrawRect(command);
                    drawn++;
                    break;
                case DrawCommandKind.Image:
                    DrawImage(command);
                    drawn++;
                    break;
                case DrawCommandKind.Text:
                    DrawText(command);
                    drawn++;
                    break;
                case DrawCommandKind.PushClip:
                    PushClip(command.Bounds, full);
                    break;
                case DrawCommandKind.PopClip:
                    PopClip(full, clipped: changed is not null);
                    break;
            }
        }

        _batch.End();
        _device.SetRenderTarget(null);
        LastFrameDrawn = drawn;
        HasFrame = true;
        _lastList = list;
    }

    /// <summary>Shows the last rendered frame in the window's back buffer.</summary>
    public void Present()
    {
        _device.SetRenderTarget(null);
        _device.Clear(ToXna(ClearColor));
        if (_frame == null || !HasFrame)
        {
            return;
        }

        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_frame, XnaVector2.Zero, XnaColor.White);
        _batch.End();
    }

    public bool Capture(string pngPath)
    {
        if (_frame == null || !HasFrame || _lastList == null)
        {
            _onError($"Screen capture to {pngPath} failed: no frame has been drawn yet");
            return false;
        }

        var pixels = new byte[_frame.Width * _frame.Height * 4];
        if (!ReadFrame(pixels))
        {
            // Every frame starts with an opaque clear, so transparent pixels mean the read went
            // wrong (seen with software GL after earlier windows in the process): draw it again.
            RenderNow(_lastList);
            if (!ReadFrame(pixels))
            {
                _onError($"Screen capture to {pngPath} failed: the frame could not be read back");
                return false;
            }
        }

        var temp = pngPath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(pngPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var file = File.Create(temp))
            {
                PngEncoder.Write(file, pixels, _frame.Width, _frame.Height);
            }

            File.Move(temp, pngPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _onError($"Screen capture to {pngPath} failed: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _frame?.Dispose();
        _pixel.Dispose();
        _batch.Dispose();
        _clipped.Dispose();
    }

    /// <summary>Premultiplies, as the alpha blend state and the glyph atlas expect.</summary>
    internal static XnaColor ToXna(DrawColor c)
    {
        var a = c.A;
        return new XnaColor((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), a);
    }

    /// <summary>The whole pixels a clip rectangle covers, inside <paramref name="outer"/>.</summary>
    internal static Rectangle ToScissor(RectF bounds, Rectangle outer)
    {
        var left = (int)MathF.Floor(bounds.X);
        var top = (int)MathF.Floor(bounds.Y);
        var right = (int)MathF.Ceiling(bounds.Right);
        var bottom = (int)MathF.Ceiling(bounds.Bottom);
        var r = Rectangle.Intersect(new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top)), outer);
        return r.Width <= 0 || r.Height <= 0 ? new Rectangle(outer.X, outer.Y, 0, 0) : r;
    }

    /// <summary>Reads the frame target; false when it is not wholly opaque (a failed read).</summary>
    private unsafe bool ReadFrame(byte[] pixels)
    {
        // Software GL renders on threads of its own, and reading the target back does not wait
        // for them: without this a capture often held a frame or more from before.
        if (_glFinish != IntPtr.Zero)
        {
            ((delegate* unmanaged<void>)_glFinish)();
        }

        _frame!.GetData(pixels);

        // The colours are premultiplied; alpha is 255 everywhere, so they are the straight colours.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    private void Begin(Rectangle scissor, bool clipped)
    {
        if (clipped)
        {
            _device.ScissorRectangle = scissor;
        }

        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped ? _clipped : RasterizerState.CullNone);
    }

    private void PushClip(RectF bounds, Rectangle full)
    {
        var outer = _clips.Count > 0 ? _clips.Peek() : full;
        var scissor = ToScissor(bounds, outer);
        _clips.Push(scissor);
        _batch.End();
        Begin(scissor, clipped: true);
    }

    private void PopClip(Rectangle full, bool clipped)
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        _batch.End();
        if (_clips.Count > 0)
        {
            Begin(_clips.Peek(), clipped: true);
        }
        else
        {
            Begin(full, clipped);
        }
    }

    private void DrawRect(in DrawCommand c)
    {
        var b = c.Bounds;
        if (b.Width <= 0 || b.Height <= 0 || c.Color.A == 0)
        {
            return;
        }

        var size = new XnaVector2(b.Width, b.Height);
        if (c.Rotation == 0f)
        {
            _batch.Draw(_pixel, new XnaVector2(b.X, b.Y), null, ToXna(c.Color), 0f, XnaVector2.Zero, size, SpriteEffects.None, 0f);
            return;
        }

        var local = new XnaVector2((c.Origin.X - b.X) / b.Width, (c.Origin.Y - b.Y) / b.Height);
        _batch.Draw(_pixel, new XnaVector2(c.Origin.X, c.Origin.Y), null, ToXna(c.Color), c.Rotation, local, size, SpriteEffects.None, 0f);
    }

    private void DrawImage(in DrawCommand c)
    {
        var b = c.Bounds;
        if (c.Image == null || b.Width <= 0 || b.Height <= 0 || c.Color.A == 0)
        {
            return;
        }

        var texture = _textures.Get(c.Image);
        if (texture == null)
        {
            return;
        }

        var scale = new XnaVector2(b.Width / texture.Width, b.Height / texture.Height);
        if (c.Rotation == 0f)
        {
            _batch.Draw(texture, new XnaVector2(b.X, b.Y), null, ToXna(c.Color), 0f, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
            return;
        }

        var local = new XnaVector2((c.Origin.X - b.X) / scale.X, (c.Origin.Y - b.Y) / scale.Y);
        _batch.Draw(texture, new XnaVector2(c.Origin.X, c.Origin.Y), null, ToXna(c.Color), c.Rotation, local, scale, SpriteEffects.None, 0f);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A == 0)
        {
            return;
        }

        var font = _fonts.Get(c.Font, c.FontSize, out var scale);
        var b = c.Bounds;
        var scaleVector = new XnaVector2(scale, scale);
        var text = FontStashMetrics.Composed(c.Text);
        if (c.Rotation == 0f)
        {
            font.DrawText(_batch, text, new XnaVector2(b.X, b.Y), ToXna(c.Color), 0f, XnaVector2.Zero, scaleVector);
            return;
        }

        var local = new XnaVector2((c.Origin.X - b.X) / scale, (c.Origin.Y - b.Y) / scale);
        font.DrawText(_batch, text, new XnaVector2(c.Origin.X, c.Origin.Y), ToXna(c.Color), c.Rotation, local, scaleVector);
    }

    private void EnsureFrameTarget()
    {
        var w = Math.Max(1, ScreenWidth);
        var h = Math.Max(1, ScreenHeight);
        if (_frame != null && _frame.Width == w && _frame.Height == h)
        {
            return;
        }

        _frame?.Dispose();
        _frame = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        HasFrame = false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover temp file is harmless; the target was never touched.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
