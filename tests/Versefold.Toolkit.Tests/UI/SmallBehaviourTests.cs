/*
 * Checks a typewriter text, a spinner, a score pop-up, a frame-rate setter and a toggle button in
 * a headless engine. Its frames last 10 ms, so a count of frames stands for a known time and the
 * expected texts and angles can be worked out by hand. Each test builds its own scene objects,
 * runs frames and reads the result; the engine is disposed after each case.
 */
using System.Numerics;
using Versefold.Toolkit.UI;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Toolkit.Tests.UI;

public sealed class SmallBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.01f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_typewriter_reveals_ten_characters_over_half_a_second_then_falls_silent()
    {
        var (player, label) = Player();
        var talking = new List<bool>();
        player.OnTalking = talking.Add;
        _host.RunFrame();
        Assert.Equal([false], talking);

        // Each character takes 0.05 s: 11 give 0.55 s. The second text replaces the first before a
        // frame has run, and its 10 give 0.5 s.
        player.SetNextText("ふるいけやかわずとびこ");
        Assert.Equal(0.55f, player.timeUntilDisplay, 5);
        player.SetNextText("ふるいけやかわずとび");
        Assert.Equal(0.5f, player.timeUntilDisplay, 5);

        _host.RunFrame();
        Assert.Equal("ふ", label.Text);
        // The character whose interval has begun is already shown. After 19 frames, 0.19 s are 3.8
        // intervals and four characters show; after 21 frames it is 4.2 and five show.
        _host.RunFrames(18);
        Assert.Equal("ふるいけ", label.Text);
        _host.RunFrames(2);
        Assert.Equal("ふるいけや", label.Text);
        _host.RunFrames(25);
        Assert.Equal("ふるいけやかわずとび", label.Text);
        Assert.True(player.IsTalking);

        _host.RunFrames(6);
        Assert.False(player.IsTalking);
        Assert.Equal(string.Empty, player.currentText);
        Assert.Equal("ふるいけやかわずとび", label.Text);
        // Left out are the first report, made before there was a text, and the last six, among
        // which the change to silence falls.
        Assert.True(talking[1..^6].All(t => t));
        Assert.False(talking[^1]);
    }

    [Fact]
    public void An_empty_text_makes_the_player_idle_and_leaves_the_label()
    {
        var (player, label) = Player();
        label.Text = "前の台詞";
        var told = new List<bool>();
        player.OnTalking = told.Add;

        player.SetNextText(string.Empty);
        _host.RunFrame();

        Assert.Equal([false], told);
        Assert.Equal("前の台詞", label.Text);
    }

    [Fact]
    public void A_new_text_during_a_reveal_starts_again_from_its_first_character()
    {
        var (player, label) = Player();
        player.SetNextText("あいうえおかきくけこ");
        _host.RunFrames(32);
        Assert.Equal(7, label.Text.Length);

        player.SetNextText("さしす");
        _host.RunFrame();

        Assert.Equal("さ", label.Text);
        Assert.Equal(1, player.lastUpdateCharacter);
    }

    [Fact]
    public void The_reveal_never_shows_half_of_a_surrogate_pair()
    {
        var (player, label) = Player();
        player.intervalForCharacterDisplay = 0.1f;
        // The first character takes two UTF-16 units, so a reveal that cut by string length alone
        // would show half of it on the way.
        player.SetNextText("𠮷野");

        var shown = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            _host.RunFrame();
            shown.Add(label.Text);
        }

        Assert.Equal(["𠮷", "𠮷野"], shown.Distinct());
    }

    [Fact]
    public void The_spinner_turns_per_frame_halts_when_stopped_and_resumes_when_shown_again()
    {
        var obj = SceneObject.CreateUI("Spinner");
        var rotator = obj.AddComponent<AutoRotator>();
        obj.SetActive(false);
        obj.SetActive(true);
        _host.RunFrames(5);
        Assert.False(rotator.IsTurning);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);

        rotator.StartRotate(0, 0, -3);
        _host.RunFrames(10);
        Assert.Equal(-30f, ZAngle(obj), 2);

        // Stop hides the object but keeps the turn, so showing it again is enough to resume. The
        // ten hidden frames add nothing: -30 and ten more steps of -3 give -60.
        rotator.Stop();
        Assert.False(obj.ActiveSelf);
        _host.RunFrames(10);
        obj.SetActive(true);
        Assert.True(rotator.IsTurning);
        _host.RunFrames(10);
        Assert.Equal(-60f, ZAngle(obj), 2);

        rotator.Enabled = false;
        _host.RunFrames(10);
        Assert.Equal(-60f, ZAngle(obj), 2);
        rotator.Enabled = true;
        _host.RunFrame();
        Assert.Equal(-63f, ZAngle(obj), 2);
    }

    [Fact]
    public void A_spinner_shown_twelve_times_a_second_turns_as_far_in_fewer_steps()
    {
        var obj = SceneObject.CreateUI("Spinner");
        var rotator = obj.AddComponent<AutoRotator>();
        rotator.StepsPerSecond = 12;
        rotator.StartRotate(0, 0, -3);

        var angles = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _host.RunFrame();
            angles.Add(MathF.Round(ZAngle(obj)));
        }

        // Frames of 10 ms: still for eight frames, then the nine frames' turn at once, every twelfth of a second.
        Assert.Equal([0f, -27f, -54f], angles.Distinct());
        // Frames 1 to 8 show 0, frames 9 to 17 show -27 and the last three of the twenty show -54.
        Assert.Equal(8, angles.Count(a => a == 0f));
        Assert.Equal(9, angles.Count(a => a == -27f));
    }

    [Fact]
    public void Two_scores_within_a_second_both_rise_and_the_first_one_hides_the_pop_up()
    {
        var popUp = SceneObject.CreateUI("PopUp");
        popUp.Transform.LocalPosition = new Vector3(10, 20, 0);
        popUp.SetActive(false);
        var label = SceneObject.CreateUI("Score").AddComponent<Label>();
        label.Transform.SetParent(popUp.Transform, false);
        var projector = new SceneObject("Projector").AddComponent<ScoreProjector>();
        projector.Canvas = popUp.Transform;
        projector.Score = label;
        var told = new List<int>();
        projector.OnAddScore = told.Add;
        _host.RunFrame();
        Assert.True(popUp.ActiveSelf);
        Assert.Same(projector, ScoreProjector.Instance);

        // The offset is added to the pop-up's resting position: 20 + 5 = 25. From there it rises
        // by 2 over a second, so at 0.5 s it lies between 25 and 27.
        projector.AddScore(10, new Vector3(0, 5, 0));
        Assert.Equal(new Vector3(10, 25, 0), popUp.Transform.LocalPosition);
        Assert.Equal("10", label.Text);
        _host.RunSeconds(0.5f);
        Assert.InRange(popUp.Transform.LocalPosition.Y, 25.1f, 26.99f);

        projector.AddScore(-3, new Vector3(1, 0, 0));
        Assert.Equal("-3", label.Text);
        Assert.Equal([10, -3], told);
        // The first score's second is over at 1.05 s, and its end hides the pop-up though the
        // other score is only halfway. That one started from the resting position too and finishes
        // its rise while hidden: 20 + 0 + 2 = 22.
        _host.RunSeconds(0.55f);
        Assert.False(popUp.ActiveSelf);

        _host.RunSeconds(0.5f);
        Assert.False(popUp.ActiveSelf);
        Assert.Equal(22f, popUp.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(30, 30)]
    [InlineData(60, 60)]
    public void The_frame_rate_setter_asks_for_its_rate_at_the_first_frame(int fps, int expected)
    {
        // 99 is none of the expected rates, so the check before the frame shows that setting Fps
        // alone leaves the engine as it was. A rate of 0 becomes -1, in the engine and in Fps
        // itself.
        _host.Engine.TargetFrameRate = 99;
        var setter = new SceneObject("Fps").AddComponent<FpsSetter>();
        setter.Fps = fps;
        Assert.Equal(99, _host.Engine.TargetFrameRate);

        _host.RunFrame();

        Assert.Equal(expected, _host.Engine.TargetFrameRate);
        Assert.Equal(expected, setter.Fps);
    }

    [Fact]
    public void Each_click_toggles_the_target_by_its_own_flag()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var holder = SceneObject.CreateUI("Holder");
        holder.Transform.SetParent(canvas.Transform, false);
        // Under an inactive holder the panel is inactive in the hierarchy whatever its own flag
        // says. A toggle going by the hierarchy would set the flag at the first click instead of
        // clearing it.
        holder.SetActive(false);
        var target = SceneObject.CreateUI("Panel");
        target.Transform.SetParent(holder.Transform, false);
        var buttonObject = SceneObject.CreateUI("Toggle");
        buttonObject.Transform.SetParent(canvas.Transform, false);
        buttonObject.UIRect!.SizeDelta = new Vector2(200, 100);
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>();
        using (_host.Engine.BatchCreation())
        {
            buttonObject.AddComponent<SwitchActiveButton>().Target = target;
        }

        _host.RunFrame();
        _host.Click("Toggle");
        Assert.False(target.ActiveSelf);
        _host.Click("Toggle");
        Assert.True(target.ActiveSelf);
        Assert.False(target.ActiveInHierarchy);
    }

    private static float ZAngle(SceneObject obj)
    {
        // Takes the turn about Z out of the quaternion, in degrees from -180 to 180. For -30, W is
        // cos 15° and Z is -sin 15°, which gives atan2(-0.5, 0.866).
        var q = obj.Transform.LocalRotation;
        return MathF.Atan2(2 * ((q.W * q.Z) + (q.X * q.Y)), 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z)))) * 180f / MathF.PI;
    }

    private (TextPlayer Player, Label Label) Player()
    {
        var obj = SceneObject.CreateUI("Talk");
        var label = obj.AddComponent<Label>();
        var player = obj.AddComponent<TextPlayer>();
        player.TextLabel = label;
        return (player, label);
    }
}
