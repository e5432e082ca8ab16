/*
 * Checks the engine's surroundings through HeadlessHost: shutdown, frame running, time, scripted
 * input, draw order, captures, log files and creation batches. A test makes its own host, queues
 * work or sets state, runs frames and then reads the result from the engine, the renderer or the
 * data folder. The host also sets the static current engine that new SceneObject and Time rely on,
 * so it must exist before them and be disposed before the next test.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Tests.Engine;

public sealed class HostingTests
{
    [Fact]
    public void Dispose_destroys_everything_resets_the_current_engine_and_deletes_the_folder()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        Scenes.Keep(o);
        var destroyed = o.AddComponent<DestroyFlag>();
        Settings.SetString("k", "v");
        // The path is read while the host is still alive, for the check after Dispose.
        var folder = host.DataPath;
        Assert.True(Directory.Exists(folder));

        host.Dispose();
        Assert.False(o.IsAlive());
        Assert.True(destroyed.WasDestroyed);
        // The full name is needed because a bare Engine would mean this test namespace.
        Assert.Null(global::Versefold.Platform.Core.Engine.Current);
        Assert.False(Directory.Exists(folder));
        // Creating an object needs a current engine, so after Dispose it fails instead of reviving
        // the old one.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("after"));
    }

    [Fact]
    public void Run_until_counts_frames_and_fails_clearly_at_its_limit()
    {
        using var host = new HeadlessHost();
        // The result is the number of frames run, here 3 from a fresh engine.
        Assert.Equal(3, host.RunUntil(() => host.Engine.Time.FrameCount >= 3));
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxFrames: 5));
        Assert.Contains("5 frames", e.Message);
        host.RunSeconds(0.5f);
        // The failed wait still ran its 5 frames, and half a second at the default step is 30
        // more, which makes 38.
        Assert.Equal(3 + 5 + 30, host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Time_advances_by_the_step_and_the_scale()
    {
        using var host = new HeadlessHost(step: 0.25f);
        host.Engine.Time.TimeScale = 0.5f;
        // Four steps of 0.25 s give 1 s unscaled and, at scale 0.5, 4 * 0.125 = 0.5 s scaled.
        // These numbers are exact in binary, so no tolerance is needed.
        host.RunFrames(4);
        Assert.Equal(0.125f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
        Assert.Equal(0.5f, Time.TimeSinceStart);
        Assert.Equal(1f, Time.UnscaledTime);
        Assert.Equal(4, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void Scripted_input_arrives_frame_by_frame_and_lasts_one_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        // These calls only queue input; the engine sees it when the next frame runs.
        host.Input.Click(new Vector2(10, 20));
        host.Input.TypeText("句");
        host.Input.PressKey(KeyCode.Enter);

        host.RunFrame();
        Assert.True(input.PointerPressed && input.PointerHeld);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.Equal(["句"], input.CommittedText);
        Assert.True(input.WasKeyPressed(KeyCode.Enter));

        // A click covers two frames: pressed and held in the first, released in the second. Text
        // and key do not last beyond the first.
        host.RunFrame();
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerReleased && !input.PointerHeld);
        Assert.Empty(input.CommittedText);
        Assert.False(input.IsKeyHeld(KeyCode.Enter));

        host.RunFrame();
        Assert.False(input.PointerReleased);
    }

    [Fact]
    public void Collectors_draw_by_sort_order_keeping_registration_order_for_ties()
    {
        using var host = new HeadlessHost();
        // The highest order is registered first, so registration order alone could not give the
        // expected list. The two collectors with order 0 show how ties are settled.
        host.Engine.AddDrawCollector(new TextCollector("top", 10));
        host.Engine.AddDrawCollector(new TextCollector("first", 0));
        host.Engine.AddDrawCollector(new TextCollector("second", 0));
        host.RunFrame();
        Assert.Equal(["first", "second", "top"], host.Renderer.LastFrame.Texts());
    }

    [Fact]
    public void A_capture_is_written_as_a_png_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        // The shots folder is not created here, so writing the capture has to create it.
        var path = Path.Combine(host.DataPath, "shots", "title.png");
        host.Engine.RequestCapture(path);
        Assert.False(File.Exists(path));
        host.RunFrame();
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes.Take(4));
        // In a PNG the width is a big-endian integer at byte 16, after the 8-byte signature and
        // the length and type of the first chunk.
        Assert.Equal(540, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
    }

    [Fact]
    public void The_log_file_rolls_over_and_keeps_the_newest_lines()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "roll", "test.log");
        // The sink is disposed before the files are looked at, so nothing is still open or
        // unwritten.
        using (var sink = new RollingFileLogSink(path, maxBytes: 200, keptFiles: 2))
        {
            var log = new EngineLog(sink);
            for (var i = 0; i < 20; i++)
            {
                // A message has 25 characters, so twenty make at least 500 bytes, enough to pass
                // the 200-byte limit more than once.
                log.Info($"line {i:00} with some padding");
            }
        }

        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        // When the last write has rolled the file over, the current file may be missing and the
        // newest line is in the first kept one.
        Assert.Contains("line 19", File.ReadAllText(File.Exists(path) ? path : path + ".1"));
    }

    [Fact]
    public void Awake_now_wakes_a_component_inside_a_batch()
    {
        using var host = new HeadlessHost();
        using (host.Engine.BatchCreation())
        {
            var flag = new SceneObject("o").AddComponent<DestroyFlag>();
            Assert.False(flag.Awoken);
            // The batch would hold Awake back until its end; AwakeNow runs it for this one
            // component while the batch stays open.
            host.Engine.AwakeNow(flag);
            Assert.True(flag.Awoken);
        }
    }

    public sealed class DestroyFlag : Component
    {
        public bool WasDestroyed { get; private set; }

        /// <summary>
        /// The new modifier hides an inherited member of this name, so the assertions read the flag
        /// that the Awake override sets.
        /// </summary>
        public new bool Awoken { get; private set; }

        protected override void Awake() => Awoken = true;

        protected override void OnDestroy() => WasDestroyed = true;
    }

    private sealed class TextCollector(string text, int order) : IDrawCollector
    {
        public int SortOrder => order;

        /// <summary>
        /// One text command per collector makes the frame's list of texts show the order of the
        /// Collect calls.
        /// </summary>
        public void Collect(DrawList list, RenderContext context) =>
            list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Text = text });
    }
}
