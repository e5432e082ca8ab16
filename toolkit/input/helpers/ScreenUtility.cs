using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Input;

public static class ScreenUtility
{
    /// <summary>True when a screen point (pixels, y up) lies on a UI element that takes pointer hits.</summary>
    public static bool IsScreenPointOnUI(Vector2 screenPoint)
    {
        var engine = Engine.Current;
        if (engine == null)
        {
            return false;
        }

        var window = UIScreenSpace.PointerToWindow(screenPoint, engine.ScreenHeight);
        return EventSystem.RaycastAll(engine, window) != null;
    }
}
