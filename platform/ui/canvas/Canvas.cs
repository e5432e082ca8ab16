using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// The root of a UI tree drawn over the whole window. Each pass walks the tree in order (parents
/// before children, siblings in order), lays every rectangle out under the <see cref="CanvasScaler"/>,
/// multiplies canvas-group alpha down the tree, applies <see cref="RectMask"/> clipping, and keeps the
/// result for drawing and for the event system's raycasts. Canvases draw by <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component, IDrawCollector
{
    private readonly List<CanvasEntry> _entries = new(128);
    private readonly List<RectF> _openClips = new();
    private IFontMetrics _fonts = FallbackFontMetrics.Instance;

    /// <summary>Colour of the ring around a button that has the keyboard focus.</summary>
    public static readonly DrawColor FocusRingColor = DrawColor.FromHex("#222222");

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per layout unit at the last pass.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Size of the canvas in layout units at the last pass.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Frame of the last pass; passes are repeated at most once per frame and window size.</summary>
    public int LastPassFrame { get; private set; } = -1;

    internal IReadOnlyList<CanvasEntry> Entries => _entries;

    internal int PassStamp { get; private set; }

    private int _lastWidth;
    private int _lastHeight;

    protected override void Awake()
    {
        // A canvas covers the whole window whatever its rectangle was set to.
        SceneObject.UIRect?.Stretch();
    }

    protected override void OnEnable()
    {
        CanvasRegistry.For(SceneObject.Engine).Add(this);
        SceneObject.Engine.AddDrawCollector(this);
        EventSystem.Ensure(SceneObject.Engine);
    }

    protected override void OnDisable()
    {
        CanvasRegistry.For(SceneObject.Engine).Remove(this);
        SceneObject.Engine.RemoveDrawCollector(this);
    }

    /// <summary>Lays the tree out for a window of the given size (y downward pixels).</summary>
    public void Refresh(int screenWidth, int screenHeight, IFontMetrics? fonts = null, bool force = false)
    {
        if (fonts != null)
        {
            _fonts = fonts;
        }

        var frame = SceneObject.Engine.Time.FrameCount;
        if (!force && frame == LastPassFrame && screenWidth == _lastWidth && screenHeight == _lastHeight)
        {
            return;
        }

        LastPassFrame = frame;
        _lastWidth = screenWidth;
        _lastHeight = screenHeight;
        Pass(screenWidth, screenHeight);
    }

    /// <summary>True when another canvas is above this one: its tree is drawn by that canvas.</summary>
    public bool IsNested
    {
        get
        {
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
            {
                var other = o.GetComponent<Canvas>();
                if (other != null && other.IsActiveAndEnabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Draws the tree, laid out again first: tweens and late updates may have moved things since the raycast pass.</summary>
    public void Collect(DrawList list, RenderContext context)
    {
        if (IsNested)
        {
            return;
        }

        Refresh(context.ScreenWidth, context.ScreenHeight, context.Fonts, force: true);
        var ring = EventSystem.For(SceneObject.Engine)?.FocusRingIn(this);
        _openClips.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            switch (e.Kind)
            {
                case CanvasEntryKind.PushClip:
                    list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = e.Clip });
                    _openClips.Add(e.Clip);
                    break;
                case CanvasEntryKind.PopClip:
                    list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
                    if (_openClips.Count > 0)
                    {
                        _openClips.RemoveAt(_openClips.Count - 1);
                    }

                    break;
                default:
                    if (!e.Clipped)
                    {
                        e.Graphic!.Draw(list, context, e.Geometry, e.Alpha);
                    }

                    break;
            }

            if (ring is { } r && r.AfterEntry == i)
            {
                DrawRing(list, r, Math.Max(2f, 3f * ScaleFactor), _openClips);
            }
        }
    }

    private static void DrawRing(DrawList list, FocusRing ring, float width, List<RectF> openClips)
    {
        // A line's width away from the control, so its own edge and face stay as they are: drawn where the
        // control is (what comes later covers it), outside the masks around it but inside the list it scrolls in.
        for (var i = 0; i < openClips.Count; i++)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        }

        var box = ring.Box;
        if (ring.Clip is { } clip)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = clip });
        }

        var outer = new RectF(box.X - (2 * width), box.Y - (2 * width), box.Width + (4 * width), box.Height + (4 * width));
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(outer.X, outer.Y, outer.Width, width), Color = FocusRingColor });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(outer.X, outer.Bottom - width, outer.Width, width), Color = FocusRingColor });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(outer.X, outer.Y + width, width, outer.Height - (2 * width)), Color = FocusRingColor });
        list.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(outer.Right - width, outer.Y + width, width, outer.Height - (2 * width)), Color = FocusRingColor });
        if (ring.Clip != null)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
        }

        foreach (var open in openClips)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = open });
        }
    }

    /// <summary>The topmost raycast target under <paramref name="windowPoint"/> (pixels, y downward), or null.</summary>
    public Graphic? Raycast(Vector2 windowPoint)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Kind != CanvasEntryKind.Graphic || !e.BlocksRaycasts || !e.Graphic!.RaycastTarget)
            {
                continue;
            }

            if (e.Clip.Contains(windowPoint) && e.Geometry.Contains(windowPoint))
            {
                return e.Graphic;
            }
        }

        return null;
    }

    private void Pass(int screenWidth, int screenHeight)
    {
        PassStamp++;
        _entries.Clear();
        if (IsNested)
        {
            return;
        }

        var scaler = SceneObject.GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ScaleFactorFor(screenWidth, screenHeight) ?? 1;
        if (ScaleFactor <= 0 || float.IsNaN(ScaleFactor))
        {
            ScaleFactor = 1;
        }

        Size = new Vector2(screenWidth / ScaleFactor, screenHeight / ScaleFactor);
        if (SceneObject.UIRect is { } root)
        {
            root.RootSize = Size;
        }

        var walker = new UITreeWalker(this, _entries, ScaleFactor, screenHeight, PassStamp);
        walker.WalkRoot(SceneObject, Size, new RectF(0, 0, screenWidth, screenHeight));
    }
}
