/*
 * Tests tweens, ease curves, loops and sequences on a headless host whose frames last 0.1 seconds,
 * so an expected value follows from the number of frames run. A test creates a tween through an
 * extension such as FadeTo or through Tweens, runs frames and checks the property, the callbacks
 * and the IsActive and IsComplete flags. A tween made between frames moves in the very next frame,
 * while one made during a frame waits for the one after.
 */
using System.Collections;
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// The step is the basis of the frame counts below: a 0.5 second tween needs five frames.
    /// Changing it breaks most expectations.
    /// </summary>
    private readonly HeadlessHost _host = new(step: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fade_created_between_frames_advances_from_the_next_frame_and_ends_exactly_on_time()
    {
        var group = new SceneObject("g").AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var completed = 0;
        var fade = group.FadeTo(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Assert.True(fade.IsActive);
        _host.RunFrames(2);
        Assert.Equal(0.4f, group.Alpha, 4);
        _host.RunFrames(3);
        // Compared without tolerance: after five steps of 0.1 the tween must land on its end
        // value, with no rounding error left over.
        Assert.Equal(1f, group.Alpha);
        Assert.False(fade.IsActive);
        Assert.True(fade.IsComplete);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tweens_on_the_same_property_run_side_by_side_and_the_later_one_wins_each_frame()
    {
        var t = new SceneObject("t").Transform;
        var first = t.MoveLocalX(100f, 1f).SetEase(Ease.Linear);
        var second = t.MoveLocalX(-100f, 0.5f).SetEase(Ease.Linear);
        var moveY = t.MoveLocalY(10f, 0.5f).SetEase(Ease.Linear);
        // After 0.5 seconds first alone would put X at 50, but second is applied later in the
        // frame and leaves -100. Once second has finished, first is the only one writing X and
        // takes it to 100. The Y tween is not disturbed by either.
        _host.RunFrames(5);
        Assert.True(first.IsActive);
        Assert.True(second.IsComplete);
        Assert.Equal(-100f, t.LocalPosition.X, 3);
        Assert.Equal(10f, t.LocalPosition.Y, 3);
        _host.RunFrames(5);
        Assert.True(first.IsComplete);
        Assert.Equal(100f, t.LocalPosition.X, 3);
        Assert.True(moveY.IsComplete);
    }

    /// <summary>
    /// Examples by formula: OutQuad at 0.5 is 1 - 0.5² = 0.75, OutCirc at 0.5 is √(1 - 0.5²) =
    /// 0.8660254, and InOutQuad at 0.25 is 2 · 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutCirc, 0f, 0f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    public void Ease_curves(Ease ease, float progress, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, progress), 5);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Goes through the enum itself, so a newly added ease is checked without touching the
        // test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
        }
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        float seen = -1;
        Tweens.Float(0f, 1f, 1f, v => seen = v);
        // Five frames are half of the one-second tween, where OutQuad gives 0.75 and a linear
        // curve would give 0.5.
        _host.RunFrames(5);
        Assert.Equal(0.75f, seen, 4);
    }

    [Fact]
    public void A_yoyo_loop_goes_back_and_forth_and_an_endless_one_never_completes()
    {
        var values = new List<float>();
        // One pass takes two frames, so the values climb 0.5, 1 and then fall 0.5, 0. A loop count
        // of -1 means endless.
        var endless = Tweens.Float(0f, 1f, 0.2f, v => values.Add(v)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.RunFrames(9);
        Assert.Equal([0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f], values.Take(8).Select(v => MathF.Round(v, 3)));
        Assert.True(endless.IsActive);

        var back = 0f;
        // Two passes are one trip there and one back, so the tween completes at its start value,
        // 0, and not at 1.
        var twice = Tweens.Float(0f, 1f, 0.2f, v => back = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _host.RunFrames(5);
        Assert.True(twice.IsComplete);
        Assert.Equal(0f, back);
        // A plain Kill stops the tween without counting it as complete.
        endless.Kill();
        Assert.False(endless.IsActive);
        Assert.False(endless.IsComplete);
    }

    [Fact]
    public void A_sequence_appends_joins_and_calls_back_in_order()
    {
        var rect = SceneObject.CreateUI("r").UIRect!;
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var log = new List<string>();
        // Join starts together with the fade before it, and the next Append waits for the longer
        // of the two. The timeline is fade 0 to 0.2, resize 0 to 0.4, callback at 0.4, pause until
        // 0.6 and fade out until 0.8.
        var sequence = Tweens.Sequence()
            .Append(group.FadeTo(1f, 0.2f).SetEase(Ease.Linear))
            .Join(rect.SizeDeltaTo(new Vector2(300, 300), 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"after join at {_host.Engine.Time.FrameCount}"))
            .AppendInterval(0.2f)
            .Append(group.FadeTo(0f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"));
        sequence.OnComplete(() => log.Add("complete"));
        Assert.Equal(0.8f, sequence.Duration, 4);

        _host.RunFrame();
        Assert.Equal(0.5f, group.Alpha, 3);
        // The resize is a quarter done after one frame: from a starting width of 100, 100 + 200 ·
        // 0.25 = 150.
        Assert.Equal(150f, rect.SizeDelta.X, 3);
        _host.RunFrames(3);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(300f, rect.SizeDelta.X, 3);
        Assert.Equal(["after join at 4"], log);
        _host.RunFrames(4);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(["after join at 4", "end", "complete"], log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_tween_dies_with_its_object_without_completing()
    {
        var o = new SceneObject("o");
        var group = o.AddComponent<CanvasGroup>();
        var completed = false;
        var fade = group.FadeTo(0f, 1f).OnComplete(() => completed = true);
        _host.RunFrame();
        _host.Engine.Destroy(o);
        _host.RunFrames(2);
        Assert.False(fade.IsActive);
        Assert.False(completed);
        // Runs well past the one-second length, to show that the callback does not fire late
        // either.
        _host.RunFrames(20);
        Assert.False(completed);
    }

    [Fact]
    public void A_routine_yielding_a_tween_resumes_after_it_completes()
    {
        var owner = new SceneObject("o").AddComponent<CanvasGroup>();
        // Starts at -1 so that a routine that never resumes cannot be mistaken for one that does.
        // The fade needs three steps and the routine goes on in frame 4.
        var resumedAt = -1;
        owner.StartRoutine(Wait());
        _host.RunFrames(10);
        Assert.Equal(4, resumedAt);

        IEnumerator Wait()
        {
            yield return owner.FadeTo(0f, 0.3f);
            resumedAt = _host.Engine.Time.FrameCount;
        }
    }

    [Fact]
    public void Tweens_run_in_scaled_time_unless_asked()
    {
        // With the time scale at 0 a normal tween gets no time and stays at 0, while SetUnscaled
        // keeps real steps and finishes within the three frames.
        _host.Engine.Time.TimeScale = 0f;
        var scaled = 0f;
        var unscaled = 0f;
        Tweens.Float(0f, 1f, 0.2f, v => scaled = v);
        Tweens.Float(0f, 1f, 0.2f, v => unscaled = v).SetUnscaled();
        _host.RunFrames(3);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_fade_made_during_update_starts_from_the_value_at_that_frame()
    {
        var o = new SceneObject("o");
        var group = o.AddComponent<CanvasGroup>();
        var maker = o.AddComponent<FadeMaker>();
        group.Alpha = 0.5f;
        // Start runs inside this frame and creates the fade, which reads 0.5 as its starting value
        // but does not advance yet. The next two frames give 0.75 and 1.
        _host.RunFrame();
        Assert.NotNull(maker.Fade);
        Assert.Equal(0.5f, group.Alpha);
        _host.RunFrame();
        Assert.Equal(0.75f, group.Alpha, 4);
        _host.RunFrame();
        Assert.Equal(1f, group.Alpha, 4);
        Assert.True(maker.Fade!.IsComplete);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end()
    {
        var t = new SceneObject("t").Transform;
        var done = false;
        var tween = t.ScaleTo(3f, 10f).OnComplete(() => done = true);
        // No frame has run, so both the final scale and the callback must come from the Kill call
        // itself.
        tween.Kill(complete: true);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.True(done);
    }

    public sealed class FadeMaker : Component
    {
        /// <summary>
        /// Spelled out in full because plain Tween means the enclosing test namespace here.
        /// </summary>
        public Versefold.Platform.Tweening.Tween? Fade { get; private set; }

        protected override void Start() => Fade = GetComponent<CanvasGroup>()!.FadeTo(1f, 0.2f).SetEase(Ease.Linear);
    }
}
