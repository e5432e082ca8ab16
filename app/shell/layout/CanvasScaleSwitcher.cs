using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell.Layout;

/// <summary>
/// Makes a canvas scale by the screen height when the screen is relatively wider than the layout's
/// reference resolution, so a portrait layout is never cut off at the bottom of a wide window.
/// </summary>
/// <remarks>
/// The window can be resized on the desktop, so the choice is made again whenever the screen size
/// changes: back to the scene's own match value when the window is tall again.
/// </remarks>
public sealed class CanvasScaleSwitcher : Component
{
    private CanvasScaler? _scaler;
    private float _sceneMatch;
    private int _lastWidth;
    private int _lastHeight;

    /// <summary>The canvas scaler to adjust; the one on the same object when not set.</summary>
    public CanvasScaler? Scaler
    {
        get => _scaler;
        set => _scaler = value;
    }

    protected override void Awake()
    {
        if (!_scaler.IsAlive())
        {
            _scaler = GetComponent<CanvasScaler>();
        }

        if (_scaler == null)
        {
            Log.Error($"[CanvasScaleSwitcher]{Name} has no canvas scaler");
            return;
        }

        _sceneMatch = _scaler.MatchWidthOrHeight;
        Switch();
    }

    protected override void Update()
    {
        var engine = SceneObject.Engine;
        if (engine.ScreenWidth != _lastWidth || engine.ScreenHeight != _lastHeight)
        {
            Switch();
        }
    }

    /// <summary>True when a screen of this size is relatively wider than the reference resolution.</summary>
    public static bool IsWiderThanReference(int screenWidth, int screenHeight, float referenceWidth, float referenceHeight)
    {
        var referenceAspect = referenceHeight / referenceWidth;
        var screenAspect = (float)screenHeight / screenWidth;
        return screenAspect < referenceAspect;
    }

    private void Switch()
    {
        if (!_scaler.IsAlive())
        {
            return;
        }

        var engine = SceneObject.Engine;
        _lastWidth = engine.ScreenWidth;
        _lastHeight = engine.ScreenHeight;
        if (_lastWidth <= 0 || _lastHeight <= 0)
        {
            return;
        }

        var reference = _scaler!.ReferenceResolution;
        _scaler.MatchWidthOrHeight = IsWiderThanReference(_lastWidth, _lastHeight, reference.X, reference.Y) ? 1f : _sceneMatch;
    }
}
