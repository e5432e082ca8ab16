using Versefold.Platform.Core;

namespace Versefold.App.Shell.Layout;

/// <summary>
/// Tells a screen whether its window is wide (wider than tall) whenever that changes, so the screen can lay
/// itself out for the width instead of keeping the portrait column with paper around it.
/// </summary>
public sealed class WideLayout : Component
{
    private int _width;
    private int _height;
    private bool? _told;
    private Action<bool>? _onChanged;

    /// <summary>Called with true for a wide window, false for a tall one: at once when set (so the screen's first
    /// frame is already laid out for its window), then whenever that changes.</summary>
    public Action<bool>? OnChanged
    {
        get => _onChanged;
        set
        {
            _onChanged = value;
            _told = null;
            Check();
        }
    }

    public bool IsWide => _told ?? false;

    /// <summary>True for a window wider than tall.</summary>
    public static bool IsWideWindow(int width, int height) => width > height && height > 0;

    protected override void Start() => Check();

    protected override void Update() => Check();

    private void Check()
    {
        var engine = SceneObject.Engine;
        if (_told != null && engine.ScreenWidth == _width && engine.ScreenHeight == _height)
        {
            return;
        }

        _width = engine.ScreenWidth;
        _height = engine.ScreenHeight;
        var wide = IsWideWindow(_width, _height);
        if (_told == wide)
        {
            return;
        }

        _told = wide;
        _onChanged?.Invoke(wide);
    }
}
