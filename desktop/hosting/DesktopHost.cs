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

    /// <summary>Frames a second assumed for the display when vertical sync paces the frames.</summary>
    private const int DisplayRate = 60;

    /// <summary>Share of the display's usable area the first window may take.</summary>
    private const float DisplayShare = 0.9f;

    /// <summary>Frames during which the window is put back where it was asked to be (the window manager frames it meanwhile).</summary>
    private const int SettleFrames = 90;

    /// <summary>An unchanged frame is still shown this often, so a window uncovered by another gets its picture back.</summary>
    private const double IdlePresentSeconds = 1.0;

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
    private WindowPlacement _windowed;
    private double _lastPresent;
    private bool _ownFullScreen;
    private Task<List<(int Size, uint[] Argb)>>? _icons;
    private Point? _settleAt;
    private int _settleFrames;
    private volatile bool _closeRequested;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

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

    /// <summary>Frames whose picture was the same as the one before, so nothing was drawn or shown again.</summary>
    public int FramesUnchanged { get; private set; }

    /// <summary>True while the window fills its display.</summary>
    public bool IsFullScreen => _graphics.IsFullScreen || _ownFullScreen;

    /// <summary>Closes the window at the end of the current frame (safe to call from any thread).</summary>
    public void Close() => _closeRequested = true;

    /// <summary>The window's place: its windowed position and size, and whether it is full screen now.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (!IsFullScreen)
            {
                RememberWindowed();
            }

            return _windowed with { FullScreen = IsFullScreen };
        }
    }

    private bool Typing => _input is { IsTextInputActive: true };

    /// <summary>Switches between full screen and the window it was before.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen)
        {
            RememberWindowed();
        }

        if (_ownFullScreen || (!_graphics.IsFullScreen && !_options.Offscreen && X11Window.TryGet(Window.Handle, out _, out _)
            && !X11Window.HasWindowManager(Window.Handle)))
        {
            // Without a window manager nobody answers SDL's full-screen request: the X window kept its size while
            // the game drew for the whole display. Such a screen takes a borderless window of the display's size.
            ToggleOwnFullScreen();
            _options.OnPlacementChanged?.Invoke(Placement);
            return;
        }

        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = !_graphics.IsFullScreen;
        if (!_graphics.IsFullScreen)
        {
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
        }

        _graphics.ApplyChanges();
        if (!_graphics.IsFullScreen)
        {
            MoveTo(new Point(_windowed.X, _windowed.Y));
        }

        _options.OnPlacementChanged?.Invoke(Placement);
    }

    private void ToggleOwnFullScreen()
    {
        _ownFullScreen = !_ownFullScreen;
        if (_ownFullScreen)
        {
            var display = Math.Max(0, SdlNative.GetWindowDisplayIndex(Window.Handle));
            if (SdlNative.GetDisplayBounds(display, out var bounds) != 0 || bounds.W <= 0 || bounds.H <= 0)
            {
                _ownFullScreen = false;
                return;
            }

            Window.IsBorderless = true;
            Resize(bounds.W, bounds.H);
            Window.Position = new Point(bounds.X, bounds.Y);
        }
        else
        {
            Window.IsBorderless = false;
            Resize(_windowed.Width, _windowed.Height);
            Window.Position = new Point(_windowed.X, _windowed.Y);
        }
    }

    private void Resize(int width, int height)
    {
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>
    /// Puts the drawing area at <paramref name="place"/>, and keeps putting it there for the next frames: before a
    /// window manager has framed the window, SDL cannot know the frame's size, and the manager puts the frame (not
    /// the drawing area) at the place asked, so every start and every return from full screen crept by the frame.
    /// </summary>
    private void MoveTo(Point place)
    {
        Window.Position = place;
        _settleAt = place;
        _settleFrames = SettleFrames;
    }

    private void SettlePlace()
    {
        if (_settleAt is not { } place || IsFullScreen)
        {
            _settleAt = null;
            return;
        }

        if (--_settleFrames <= 0)
        {
            _settleAt = null;
        }
        else if (_settleFrames % 10 == 0 && Window.Position != place)
        {
            Window.Position = place;
        }
    }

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
        PlaceWindow();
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
        X11WindowTitle.Set(Window.Handle, _options.Title);
        if (!_options.Offscreen)
        {
            // For the player's resizing; an offscreen window (checks, captures) keeps any size it is given.
            SdlNative.SetWindowMinimumSize(Window.Handle, _options.MinWidth, _options.MinHeight);
        }

        if (X11Window.SetIdentity(Window.Handle, _options.WindowClass.ToLowerInvariant(), _options.WindowClass, []))
        {
            // The icons are drawn from the poem face off the main thread and offered once ready.
            var poemPath = _fonts.PoemPath;
            _icons = Task.Run(() =>
            {
                var face = File.ReadAllBytes(poemPath);
                return SealIcon.Sizes.Select(size => (size, SealIcon.Argb(size, face))).ToList();
            });
        }
    }

    private void OfferIcons()
    {
        if (_icons is not { IsCompleted: true } icons)
        {
            return;
        }

        _icons = null;
        if (icons.IsCompletedSuccessfully)
        {
            X11Window.SetIdentity(Window.Handle, _options.WindowClass.ToLowerInvariant(), _options.WindowClass, icons.Result);
        }
        else
        {
            OnError("The window's icons could not be drawn: " + icons.Exception?.GetBaseException().Message);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        var target = _driver.TargetFrameRate;
        ApplyVerticalSync(target);
        // A frame not shown again has no swap to wait on for the display's rate: the limiter keeps that pace then.
        // While a field takes typing, the wait reads the window's events every millisecond: the input method
        // and remapped keys want them read at once, not the picture shown again.
        var unchanged = _renderer is { LastFrameUnchanged: true };
        _limiter.Wait(target > 0 ? target : unchanged ? DisplayRate : 0, precise: !unchanged, Typing ? SdlNative.PumpEvents : null);

        var dt = _frameClock.IsRunning ? (float)_frameClock.Elapsed.TotalSeconds : 1f / (target > 0 ? target : 60);
        _frameClock.Restart();
        dt = Math.Clamp(dt, 0f, MaxFrameSeconds);

        var started = Stopwatch.GetTimestamp();
        _driver.Step(dt);
        _mixerOutput?.Pump();
        LastStepTime = Stopwatch.GetElapsedTime(started);
        FramesRun++;
        if (_renderer is { LastFrameUnchanged: true })
        {
            FramesUnchanged++;
        }

        if (_input is { FullScreenToggleRequested: true })
        {
            _input.FullScreenToggleRequested = false;
            ToggleFullScreen();
        }

        if (_input is { QuitRequested: true })
        {
            _input.QuitRequested = false;
            if (_options.OnQuitRequested is { } ask)
            {
                ask(this);
            }
            else
            {
                Close();
            }
        }

        OfferIcons();
        SettlePlace();

        _options.OnFrame?.Invoke(this, FramesRun);
        if (_closeRequested || (_options.MaxFrames is { } max && FramesRun >= max) || (_options.StopWhen?.Invoke() ?? false))
        {
            Exit();
        }

        base.Update(gameTime);
    }

    protected override bool BeginDraw()
    {
        // An unchanged picture is not drawn and shown again (the software renderer's work is most of a
        // frame); it is still shown now and then, and at once after any change.
        var now = _clock.Elapsed.TotalSeconds;
        if (_renderer is { LastFrameUnchanged: true } && now - _lastPresent < IdlePresentSeconds)
        {
            return false;
        }

        _lastPresent = now;
        return base.BeginDraw();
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
        _options.OnPlacementChanged?.Invoke(Placement);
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

        // The window's class from its first mapping on (window managers read it then); set again once open.
        NativeEnvironment.Set("SDL_VIDEO_X11_WMCLASS", options.WindowClass);
    }

    /// <summary>Fits the first window to its display, puts it where it was (or centres it), and goes full screen if asked.</summary>
    private void PlaceWindow()
    {
        var width = _graphics.PreferredBackBufferWidth;
        var height = _graphics.PreferredBackBufferHeight;
        var display = DisplayAt(_options.X, _options.Y);
        var placeSaved = display >= 0 && _options.X.HasValue && _options.Y.HasValue;
        if (display < 0)
        {
            // Saved on a display that is gone: open on the window's own display instead.
            display = Math.Max(0, SdlNative.GetWindowDisplayIndex(Window.Handle));
        }
        var usable = display >= 0 && SdlNative.GetDisplayUsableBounds(display, out var bounds) == 0 && bounds.W > 0 && bounds.H > 0
            ? bounds
            : (SdlNative.Rect?)null;

        if (_options.FitToDisplay && usable is { } area)
        {
            var fit = Math.Min(area.W * DisplayShare / width, area.H * DisplayShare / height);
            if (!_options.GrowToDisplay)
            {
                fit = Math.Min(1f, fit);
            }

            if (fit != 1f)
            {
                width = Math.Max(1, (int)MathF.Round(width * fit));
                height = Math.Max(1, (int)MathF.Round(height * fit));
                _graphics.PreferredBackBufferWidth = width;
                _graphics.PreferredBackBufferHeight = height;
                _graphics.ApplyChanges();
            }
        }

        if (placeSaved)
        {
            MoveTo(new Point(_options.X!.Value, _options.Y!.Value));
        }
        else if (usable is { } centreIn && _options.FitToDisplay)
        {
            MoveTo(new Point(centreIn.X + ((centreIn.W - width) / 2), centreIn.Y + ((centreIn.H - height) / 2)));
        }

        _windowed = new WindowPlacement(Window.Position.X, Window.Position.Y, width, height, false);
        if (_options.FullScreen)
        {
            ToggleFullScreen();
        }
    }

    /// <summary>The display holding the point, the window's own display when no point is given, -1 when the point is off every display.</summary>
    private int DisplayAt(int? x, int? y)
    {
        if (x is not { } px || y is not { } py)
        {
            return Math.Max(0, SdlNative.GetWindowDisplayIndex(Window.Handle));
        }

        var count = SdlNative.GetNumVideoDisplays();
        for (var i = 0; i < count; i++)
        {
            if (SdlNative.GetDisplayBounds(i, out var r) == 0 && px >= r.X && py >= r.Y && px < r.X + r.W && py < r.Y + r.H)
            {
                return i;
            }
        }

        return -1;
    }

    private void RememberWindowed()
    {
        if (_settleAt is { } asked)
        {
            // Still being framed: the place asked for is the window's place.
            var size = Window.ClientBounds;
            _windowed = new WindowPlacement(asked.X, asked.Y, Math.Max(1, size.Width), Math.Max(1, size.Height), false);
            return;
        }

        var bounds = Window.ClientBounds;
        var position = Window.Position;
        _windowed = new WindowPlacement(position.X, position.Y, Math.Max(1, bounds.Width), Math.Max(1, bounds.Height), false);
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
