using System.Diagnostics;
using Microsoft.Xna.Framework;
using Versefold.Desktop.Audio;
using Versefold.Desktop.Input;
using Versefold.Desktop.Rendering;
using Versefold.Desktop.Sdl;
using Versefold.Platform.Core;

namespace Versefold.Desktop.Hosting;

/// <summary>
/// The game window. Every MonoGame update runs one whole frame of the driver with the real
/// frame time, and the draw that follows shows what that frame rendered; the engine decides
/// the order inside a frame.
/// </summary>
public sealed class DesktopHost : Game
{
    private const float MaxFrameSeconds = 0.25f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopHostOptions _options;
    private readonly IFrameDriver _driver;
    private readonly FontLibrary _fonts;
    private readonly FrameLimiter _limiter = new();
    private readonly Stopwatch _frameClock = new();
    private MonoGameRenderBackend? _renderer;
    private DesktopInputSource? _input;
    private MixerOutput? _mixerOutput;
    private bool _resizing;
    private int _vsyncFor = int.MinValue;

    private DesktopHost(DesktopHostOptions options, IFrameDriver driver, FontLibrary fonts)
    {
        _options = options;
        _driver = driver;
        _fonts = fonts;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = options.Resizable;
    }

    /// <summary>Drawing of the window; exists once the window is open.</summary>
    public MonoGameRenderBackend Renderer => _renderer ?? throw new InvalidOperationException("The window is not open yet.");

    /// <summary>Mouse, keyboard and text of the window.</summary>
    public DesktopInputSource InputSource => _input ?? throw new InvalidOperationException("The window is not open yet.");

    public SdlClipboard Clipboard { get; } = new();

    /// <summary>Sound output; silent when the machine has no sound device.</summary>
    public AudioOutput Audio { get; private set; } = null!;

    /// <summary>The stream the engine's sounds are mixed into; null when silent.</summary>
    public MixerOutput? AudioDevice => _mixerOutput;

    public FontLibrary FontLibrary => _fonts;

    public DesktopHostOptions Options => _options;

    public int FramesRun { get; private set; }

    /// <summary>Where the host's own error messages go (the engine's log once attached).</summary>
    public Action<string> OnError { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>Time spent running the last frame (the engine's step, drawing included), without the frame-rate wait.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Time spent showing the last frame in the window.</summary>
    public TimeSpan LastPresentTime { get; private set; }

    /// <summary>
    /// Opens the window and runs <paramref name="engine"/> in it until the window closes or a stop
    /// condition of <paramref name="options"/> holds. Throws <see cref="FontNotFoundException"/>,
    /// before any window opens, when a type face is missing.
    /// </summary>
    public static void Run(Engine engine, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        Run(new EngineFrameDriver(engine, options.ShutdownEngineOnExit), options);
    }

    /// <summary>Opens the window and runs <paramref name="driver"/> until the window closes or a stop condition holds.</summary>
    internal static void Run(IFrameDriver driver, DesktopHostOptions options)
    {
        // Fonts first: a missing face is a clear error before any window opens.
        var fonts = FontLibrary.Load(options.Fonts ?? FontLocator.FromEnvironment());
        DesktopHost host;
        try
        {
            PrepareEnvironment(options);
            host = new DesktopHost(options, driver, fonts);
        }
        catch
        {
            fonts.Dispose();
            throw;
        }

        using (host)
        {
            host.Run();
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        _renderer = new MonoGameRenderBackend(GraphicsDevice, _fonts, message => OnError(message))
        {
            ClearColor = _options.ClearColor,
        };
        SdlEventWatch.Install();
        _input = new DesktopInputSource(() => Renderer.ScreenHeight, () => Renderer.ScreenWidth);
        _input.StopTextInputUntilFocused();
        Audio = AudioOutput.Open();
        _mixerOutput = MixerOutput.TryOpen(Audio, out _);
        _driver.Attach(this);
    }

    protected override void Update(GameTime gameTime)
    {
        var target = _driver.TargetFrameRate;
        ApplyVerticalSync(target);
        _limiter.Wait(target);

        var dt = _frameClock.IsRunning ? (float)_frameClock.Elapsed.TotalSeconds : 1f / (target > 0 ? target : 60);
        _frameClock.Restart();
        dt = Math.Clamp(dt, 0f, MaxFrameSeconds);

        var started = Stopwatch.GetTimestamp();
        _driver.Step(dt);
        _mixerOutput?.Pump();
        LastStepTime = Stopwatch.GetElapsedTime(started);
        FramesRun++;

        _options.OnFrame?.Invoke(this, FramesRun);
        if ((_options.MaxFrames is { } max && FramesRun >= max) || (_options.StopWhen?.Invoke() ?? false))
        {
            Exit();
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var started = Stopwatch.GetTimestamp();
        _renderer?.Present();
        LastPresentTime = Stopwatch.GetElapsedTime(started);
        base.Draw(gameTime);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _driver.Detach(this);
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Window.ClientSizeChanged -= OnClientSizeChanged;
            SdlEventWatch.Uninstall();
            _mixerOutput?.Dispose();
            _mixerOutput = null;
            _renderer?.Dispose();
            _renderer = null;

            // Glyph atlases are textures of this device: free them while its context lives.
            // Freed later, MonoGame would delete their names in the next window's context.
            _fonts.Dispose();
        }

        base.Dispose(disposing);
    }

    private static void PrepareEnvironment(DesktopHostOptions options)
    {
        GlLibraryPin.Pin();
        MonoGameStaticState.Reset();
        if (options.Offscreen)
        {
            NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        }
    }

    private void ApplyVerticalSync(int target)
    {
        // The display's rate when no rate is asked for; our own limiter otherwise.
        if (_vsyncFor == target)
        {
            return;
        }

        _vsyncFor = target;
        var vsync = target <= 0;
        if (_graphics.SynchronizeWithVerticalRetrace != vsync)
        {
            _graphics.SynchronizeWithVerticalRetrace = vsync;
            _graphics.ApplyChanges();
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing)
        {
            return;
        }

        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0
            || (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight))
        {
            return;
        }

        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }
}
