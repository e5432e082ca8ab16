namespace Versefold.Platform.Core;

/// <summary>
/// Runs an engine without a window, a fixed step per frame, in a fresh temporary data folder (or a
/// given one, which is kept: a game process of its own in a test).
/// An exception caught by the engine during a frame is thrown again at the end of that frame
/// (unless <see cref="RethrowEngineExceptions"/> is off), so faults do not hide in the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<Exception> _caught = new();
    private readonly RollingFileLogSink _fileSink;
    private readonly bool _ownsFolder;
    private bool _disposed;

    public HeadlessHost(float step = 1f / 60f, string? dataPath = null)
    {
        if (!(step > 0f) || float.IsInfinity(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "The step must be a positive number of seconds.");
        }

        StepSeconds = step;
        _ownsFolder = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "versefold-headless", Guid.NewGuid().ToString("N"));
        var paths = new DataPaths(DataPath);
        Log = new LogCapture();
        _fileSink = new RollingFileLogSink(paths.LogFile);
        Input = new ManualInputSource();
        Renderer = new RecordingRenderBackend();
        Engine = new Engine(paths, new EngineLog(Log, _fileSink))
        {
            InputSource = Input,
            RenderBackend = Renderer,
        };
        Renderer.Log = Engine.Log;
        Engine.ExceptionCaught += OnExceptionCaught;

        // App code written against the ambient engine (scene builders, tests' own objects) finds this one.
        Engine.Current = Engine;
    }

    public Engine Engine { get; }

    /// <summary>Seconds per frame.</summary>
    public float StepSeconds { get; }

    /// <summary>The data folder; a temporary one is deleted by <see cref="Dispose"/>.</summary>
    public string DataPath { get; }

    public ManualInputSource Input { get; }

    public RecordingRenderBackend Renderer { get; }

    public LogCapture Log { get; }

    /// <summary>Throw, at the end of a frame, the first exception the engine caught during it.</summary>
    public bool RethrowEngineExceptions { get; set; } = true;

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _caught.Clear();
        Engine.Step(StepSeconds);
        if (RethrowEngineExceptions && _caught.Count > 0)
        {
            var first = _caught[0];
            _caught.Clear();
            throw new InvalidOperationException($"The engine caught an exception in frame {Engine.Time.FrameCount}: {first.Message}", first);
        }
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs as many frames as make up <paramref name="seconds"/> (rounded up to whole frames).</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling((seconds / StepSeconds) - 1e-4);
        RunFrames(Math.Max(0, frames));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked before each frame); returns the frames run.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var frames = 0; ; frames++)
        {
            if (done())
            {
                return frames;
            }

            if (frames >= maxFrames)
            {
                throw new TimeoutException($"The condition did not hold within {maxFrames} frames ({maxFrames * StepSeconds:0.###} s).");
            }

            RunFrame();
        }
    }

    /// <summary>Loads the scene and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        Engine.Scenes.Load(name);
        if (Engine.Scenes.PendingLoad != name)
        {
            throw new InvalidOperationException($"The scene '{name}' is not registered.");
        }

        RunFrame();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Engine.Shutdown();
        }
        finally
        {
            Engine.ExceptionCaught -= OnExceptionCaught;
            if (ReferenceEquals(Engine.Current, Engine))
            {
                Engine.Current = null;
            }

            _fileSink.Dispose();
            if (_ownsFolder)
            {
                TryDeleteFolder();
            }
        }
    }

    private void OnExceptionCaught(Exception e) => _caught.Add(e);

    private void TryDeleteFolder()
    {
        try
        {
            if (Directory.Exists(DataPath))
            {
                Directory.Delete(DataPath, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open elsewhere; the folder is under the temp directory anyway.
        }
    }
}
