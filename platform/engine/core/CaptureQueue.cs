/*
 * Holds the PNG paths requested during a frame until Engine calls WritePending, after the draw and
 * before destructions, to have the render backend write them.
 */
namespace Versefold.Platform.Core;

/// <summary>Screen captures asked for during a frame, written once the frame is drawn.</summary>
internal sealed class CaptureQueue
{
    private readonly Engine _engine;
    private readonly List<string> _pending = new();

    public CaptureQueue(Engine engine)
    {
        _engine = engine;
    }

    public void Request(string pngPath) => _pending.Add(pngPath);

    public void Clear() => _pending.Clear();

    public void WritePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // The list is copied and emptied first, so a request made while captures are written waits
        // for the next call instead of changing the list being walked. Failed captures are not
        // queued again.
        var captures = _pending.ToArray();
        _pending.Clear();
        foreach (var path in captures)
        {
            var backend = _engine.RenderBackend;
            if (backend == null)
            {
                _engine.Log.Error($"Screen capture to {path} failed: there is no renderer.");
                continue;
            }

            try
            {
                backend.Capture(path);
            }
            catch (Exception e)
            {
                _engine.ReportException(e, $"Screen capture to {path}");
            }
        }
    }
}
