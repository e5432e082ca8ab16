/*
 * Works over one engine's canvases in their bottom-to-top order; the event system refreshes them
 * before it raycasts, so hits match the current layout.
 */
using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>Lays an engine's canvases out and finds the topmost raycast target under a window point.</summary>
internal static class UIRaycaster
{
    public static Graphic? RaycastAll(Engine engine, Vector2 windowPoint)
    {
        var canvases = CanvasRegistry.For(engine).BottomToTop();
        // Walks from the end because the topmost canvas is last, and the first hit hides those
        // below.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = canvases[i].Raycast(windowPoint);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public static void RefreshCanvases(Engine engine)
    {
        // Null when the engine has no render backend.
        var fonts = engine.RenderBackend?.Fonts;
        var canvases = CanvasRegistry.For(engine).BottomToTop();
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].Refresh(engine.ScreenWidth, engine.ScreenHeight, fonts, force: true);
        }
    }
}
