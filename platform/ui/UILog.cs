using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>The UI's own failure reports, in one place.</summary>
internal static class UILog
{
    /// <summary>A listener threw: reported like any callback failure to the engine whose frame is running (logged; a headless test sees it), the rest still run.</summary>
    public static void ListenerFailed(Exception e)
    {
        var engine = Engine.AtWork;
        if (engine != null)
        {
            engine.ReportException(e, "UI listener");
        }
        else
        {
            Console.Error.WriteLine($"[UI]listener failed: {e}");
        }
    }
}
