/*
 * Connects an engine to one desktop window for as long as that window is open. Attach hands the
 * engine the window's renderer, input, clipboard and sound device, and reports sound and font
 * problems to the engine's log. Step then passes the frame time straight through, and Detach
 * unhooks what the window owned.
 */
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Desktop.Hosting;

/// <summary>Runs the engine in the window: its frames, drawing, input, clipboard and log.</summary>
internal sealed class EngineFrameDriver : IFrameDriver
{
    private readonly Engine _engine;
    private readonly bool _shutdownOnExit;

    public EngineFrameDriver(Engine engine, bool shutdownOnExit)
    {
        _engine = engine;
        _shutdownOnExit = shutdownOnExit;
    }

    public int TargetFrameRate => _engine.TargetFrameRate;

    public void Attach(DesktopHost host)
    {
        // App code written against the ambient engine finds the window's game.
        Engine.Current = _engine;
        _engine.RenderBackend = host.Renderer;
        _engine.InputSource = host.InputSource;
        host.OnError = _engine.Log.Error;
        Clipboard.For(_engine).Backend = host.Clipboard;
        if (host.AudioDevice != null)
        {
            EngineAudio.Use(_engine, host.AudioDevice);
        }
        else if (host.Audio.IsSilent)
        {
            _engine.Log.Warning($"No sound device; the game goes on silent ({host.Audio.SilentReason})");
        }

        foreach (var problem in host.FontLibrary.Problems)
        {
            _engine.Log.Warning("[Fonts]" + problem);
        }
    }

    public void Step(float deltaSeconds) => _engine.Step(deltaSeconds);

    public void Detach(DesktopHost host)
    {
        // Shutdown runs first, while the renderer, input source and sound device are still
        // connected to the engine.
        if (_shutdownOnExit)
        {
            _engine.Shutdown();
        }

        // Drawing and SDL go away with the window.
        _engine.RenderBackend = null;
        _engine.InputSource = null;
        if (host.AudioDevice != null)
        {
            EngineAudio.Use(_engine, null);
        }

        var clipboard = Clipboard.For(_engine);
        // Resets only a backend that is still this window's own; one installed since Attach stays
        // in place.
        if (ReferenceEquals(clipboard.Backend, host.Clipboard))
        {
            clipboard.Reset();
        }
    }
}
