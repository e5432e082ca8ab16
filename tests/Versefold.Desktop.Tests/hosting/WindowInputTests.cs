/*
 * Drives a running offscreen window from its OnFrame callback and checks text input, the clipboard
 * and the loaded SDL library. The callback acts at chosen frame numbers and stores what it sees in
 * locals, which are asserted after DesktopHost.Run returns. Text events are built as raw bytes and
 * put on SDL's own queue by Push, so they take the window's normal route to the field made by
 * BuildField. Engine.Current is set before each run and cleared in Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Sdl;
using Versefold.Desktop.Tests.Support;
using Versefold.Tests.Shared;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Desktop.Tests.Hosting;

/// <summary>The real input path: SDL's queue, the event watch, the engine's input and a UI text field.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private const string SceneName = "DesktopInputSmoke";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Engine.Current = null;
        // Nothing in this class creates the folder, so it may not exist, and deleting a missing
        // folder would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Typed_text_outside_the_basic_plane_reaches_the_focused_field_and_text_input_follows_focus() => OwnProcess.Run(() =>
    {
        var engine = new Engine(new DataPaths(_folder), new EngineLog(new LogCapture()));
        TextField? field = null;
        // The field is only known once the catalog builds the scene; the callback relies on that
        // from frame 2 on.
        engine.SceneCatalog.Register(SceneName, _ => field = BuildField());
        Engine.Current = engine;
        engine.Scenes.Load(SceneName);
        // Each flag starts at the opposite of its expected value, so a step that never runs fails
        // the test.
        var activeBeforeFocus = true;
        var activeWhileFocused = false;
        var activeAfterUnfocus = true;
        string? typed = null;

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 12,
            OnFrame = (host, frame) =>
            {
                // The steps are two frames apart, so that a focus change or a pushed event can be
                // processed before the next step looks at its effect.
                switch (frame)
                {
                    case 2:
                        activeBeforeFocus = SdlNative.IsTextInputActive() != 0;
                        field!.Focus();
                        break;
                    case 4:
                        activeWhileFocused = SdlNative.IsTextInputActive() != 0;
                        Push(SdlEventBytes.TextInput("古池"));
                        // This character takes two UTF-16 units, so a field that handled single
                        // units could split it.
                        Push(SdlEventBytes.TextInput("𠮷"));
                        Push(SdlEventBytes.TextInput("😀や"));
                        break;
                    case 6:
                        // The text is read before the focus is dropped, so it shows what typing
                        // alone produced.
                        typed = field!.Text;
                        field.Unfocus();
                        break;
                    case 8:
                        activeAfterUnfocus = SdlNative.IsTextInputActive() != 0;
                        break;
                }
            },
        });

        Assert.False(activeBeforeFocus);
        Assert.True(activeWhileFocused);
        Assert.Equal("古池𠮷😀や", typed);
        Assert.False(activeAfterUnfocus);
    });

    [Fact]
    public void The_system_clipboard_round_trips_japanese_text_through_the_ui_clipboard() => OwnProcess.Run(() =>
    {
        var engine = new Engine(new DataPaths(_folder), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        var read = new List<string>();

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 3,
            OnFrame = (host, frame) =>
            {
                if (frame == 2)
                {
                    Clipboard.SetText("古池や\n𠮷野家");
                    read.Add(Clipboard.GetText());
                    // SDL's clipboard takes a zero-terminated string, so the text ends at the NUL
                    // and "a\0b" reads back as "a".
                    host.Clipboard.SetText("a\0b");
                    read.Add(host.Clipboard.GetText());
                }
            },
        });

        Assert.Equal(new[] { "古池や\n𠮷野家", "a" }, read);
    });

    [Fact]
    public void The_window_and_our_native_calls_share_one_sdl_library() => OwnProcess.Run(() =>
    {
        var engine = new Engine(new DataPaths(_folder), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        var mapped = new HashSet<string>();

        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            MaxFrames = 2,
            OnFrame = (_, _) =>
            {
                // A native call makes sure that the library behind SdlNative is loaded before the
                // process's memory map is read.
                _ = SdlNative.GetModState();
                foreach (var line in File.ReadLines("/proc/self/maps"))
                {
                    // A library is mapped in several ranges, one line each. Cutting the line at
                    // its first slash drops the addresses and leaves the path, so the set holds
                    // one entry per library file; a second copy at another path would make two.
                    var at = line.IndexOf('/', StringComparison.Ordinal);
                    if (at >= 0 && line.Contains("libSDL2", StringComparison.Ordinal))
                    {
                        mapped.Add(line[at..]);
                    }
                }
            },
        });

        Assert.Single(mapped);
    });

    /// <summary>
    /// Puts one raw event on SDL's queue. The buffer must hold a complete SDL_Event, because SDL
    /// reads the whole union. SDL copies it, so the memory can be freed after the call, and the
    /// finally block frees it even when the assertion throws. A result of 1 means the event was
    /// queued; 0 means it was filtered out.
    /// </summary>
    private static void Push(byte[] raw)
    {
        var memory = Marshal.AllocHGlobal(raw.Length);
        try
        {
            Marshal.Copy(raw, 0, memory, raw.Length);
            Assert.Equal(1, SdlNative.PushEvent(memory));
        }
        finally
        {
            Marshal.FreeHGlobal(memory);
        }
    }

    private static TextField BuildField()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var obj = SceneObject.CreateUI("Name");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.UIRect!.SizeDelta = new Vector2(600, 100);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<TextField>();
        // The test types seven UTF-16 units under this limit and expects them all, so 0 must not
        // cut the text.
        field.CharacterLimit = 0;
        return field;
    }
}
