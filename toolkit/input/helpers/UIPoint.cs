using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Input;

/// <summary>Screen points (pixels, y up) into a UI rectangle's local space, through its canvas, without a camera.</summary>
internal static class UIPoint
{
    public static Canvas? CanvasOf(SceneObject? start)
    {
        Canvas? found = null;
        for (var o = start; o != null; o = o.Parent)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas != null && canvas.IsActiveAndEnabled)
            {
                found = canvas;
            }
        }

        return found;
    }

    public static Vector3 ScreenToLocal(Transform rect, Vector2 screen)
    {
        var canvas = CanvasOf(rect.SceneObject);
        var world = new Vector3(screen, 0);
        if (canvas != null)
        {
            // The canvas root spans the window: its bottom-left corner is screen (0, 0), one unit per ScaleFactor pixels.
            var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
            var origin = canvas.SceneObject.UIRect is { } root ? root.GetWorldCorners()[0] : Vector3.Zero;
            world = origin + new Vector3(screen / scale, 0);
        }

        var local = Vector3.Transform(world, rect.WorldToLocalMatrix);
        return new Vector3(local.X, local.Y, 0);
    }
}
