using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.UI;

/// <summary>Keeps its UI rectangle's anchors inside the screen's safe area, once, at creation.</summary>
public sealed class SafeAreaFitter : Component
{
    private UIRect? _target;

    /// <summary>The rectangle whose anchors were fitted: always this object's own.</summary>
    public UIRect? Target => _target;

    protected override void Awake()
    {
        _target = SceneObject.UIRect;
        if (_target == null)
        {
            Log.Error($"[SafeArea]{Name} has no UI rectangle");
            return;
        }

        var engine = SceneObject.Engine;
        var width = (float)engine.ScreenWidth;
        var height = (float)engine.ScreenHeight;
        if (width <= 0 || height <= 0)
        {
            // No screen yet: dividing by it would turn the anchors into NaN.
            return;
        }

        var area = ScreenSafeArea.For(engine.ScreenWidth, engine.ScreenHeight);
        var left = area.X / width;
        var right = (area.X + area.Width) / width;
        var bottom = area.Y / height;
        var top = (area.Y + area.Height) / height;
        var min = _target.AnchorMin;
        var max = _target.AnchorMax;
        _target.AnchorMin = new Vector2(Math.Clamp(min.X, left, right), Math.Clamp(min.Y, bottom, top));
        _target.AnchorMax = new Vector2(Math.Clamp(max.X, left, right), Math.Clamp(max.Y, bottom, top));
    }
}
