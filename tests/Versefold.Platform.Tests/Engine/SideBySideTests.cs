/*
 * Runs two engines in one process and checks that input, tweens, scenes, clipboards and templates
 * stay with the engine they belong to. Creating a host makes its engine the current one, so the
 * order of creation matters: anything built without naming an engine lands in the latest. Most
 * tests therefore create the second host on purpose before acting on the first, so that code which
 * wrongly relied on the current engine would fail.
 */
using System.Numerics;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Tests.UI;
using Versefold.Platform.Share;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.Engine;

/// <summary>Two games in one process: each engine is its own world, whichever was made last.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Clicks_reach_the_game_they_are_made_in_while_another_game_was_created_later()
    {
        using var a = new HeadlessHost();
        var clicksA = 0;
        // The canvas and button name no engine, so they must be built before the second host
        // exists, or they would belong to it.
        UITree.Button(UITree.Canvas(), "OnlyInA", Vector2.Zero, new Vector2(300, 120)).OnClick.AddListener(() => clicksA++);
        using var b = new HeadlessHost();
        var clicksB = 0;
        UITree.Button(UITree.Canvas(), "OnlyInB", new Vector2(0, 300), new Vector2(300, 120)).OnClick.AddListener(() => clicksB++);
        a.RunFrame();
        b.RunFrame();

        a.Click("OnlyInA");
        b.Click("OnlyInB");
        a.Click("OnlyInA");

        Assert.Equal((2, 1), (clicksA, clicksB));
        // Each button is known only to its own game, so a click by name cannot cross over.
        Assert.False(a.IsShown("OnlyInB"));
        Assert.False(b.IsShown("OnlyInA"));
        Assert.NotSame(EventSystem.For(a.Engine), EventSystem.For(b.Engine));
    }

    [Fact]
    public void A_tween_runs_in_its_targets_engine_whichever_engine_is_current()
    {
        using var a = new HeadlessHost();
        var mover = new SceneObject(a.Engine, "Mover");
        using var b = new HeadlessHost();
        Assert.Same(b.Engine, Core.Engine.Current);

        var tween = mover.Transform.MoveLocal(new Vector3(10, 0, 0), 0.5f);
        // The sequence is created while b is current and has no target of its own; it has to
        // follow the appended tween's target into a.
        var sequence = Tweens.Sequence().Append(mover.Transform.ScaleTo(2f, 0.5f));
        Assert.Equal(0, TweenRunner.For(b.Engine).ActiveCount);
        // 0.6 seconds covers the 0.5 second tweens with some margin, and only a is stepped, so b
        // cannot have driven them.
        a.RunSeconds(0.6f);

        Assert.True(tween.IsComplete);
        Assert.True(sequence.IsComplete);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), mover.Transform.LocalScale);
    }

    [Fact]
    public void Inside_a_frame_the_current_engine_is_the_one_stepping()
    {
        using var a = new HeadlessHost();
        // Inside this namespace the plain name Engine means the namespace itself, so the class has
        // to be written as Core.Engine.
        var seen = new List<Core.Engine?>();
        new SceneObject(a.Engine, "Probe").AddComponent<CurrentProbe>().Seen = seen;
        using var b = new HeadlessHost();

        a.RunFrames(2);
        b.RunFrame();

        // Only a holds a probe, so b's frame adds nothing. During a's frames a is current,
        // although b was made later; outside them b is current again.
        Assert.Equal([a.Engine, a.Engine], seen);
        Assert.Same(b.Engine, Core.Engine.Current);
    }

    [Fact]
    public void Scenes_clipboards_share_sheets_and_services_belong_to_each_game()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.Engine.SceneCatalog.Register("OnlyInA", _ => new SceneObject("built in A"));

        a.LoadScene("OnlyInA");
        // The name is registered only in a's catalog, so b refuses it at once: it logs an error
        // and leaves nothing pending.
        b.Engine.Scenes.Load("OnlyInA");
        Clipboard.For(a.Engine).SetText("古池や");

        Assert.NotNull(a.Engine.FindObject("built in A"));
        Assert.Null(b.Engine.Scenes.PendingLoad);
        Assert.True(b.Log.Contains(LogLevel.Error, "Scene 'OnlyInA' cannot be loaded"));
        Assert.Equal(("古池や", string.Empty), (Clipboard.For(a.Engine).GetText(), Clipboard.For(b.Engine).GetText()));
        Assert.NotSame(PlatformShare.For(a.Engine), PlatformShare.For(b.Engine));
        Assert.NotSame(MobileAds.For(a.Engine), MobileAds.For(b.Engine));
    }

    [Fact]
    public void An_object_cannot_be_parented_under_an_object_of_another_game()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var inA = new SceneObject(a.Engine, "in A");
        var inB = new SceneObject(b.Engine, "in B");

        inB.Transform.SetParent(inA.Transform);

        Assert.Null(inB.Parent);
        // The refusal is logged by the engine of the object being moved, not by that of the
        // intended parent.
        Assert.True(b.Log.Contains(LogLevel.Error, "lives in another engine"));
    }

    [Fact]
    public void A_template_builds_its_copy_in_the_engine_that_instantiates_it()
    {
        using var a = new HeadlessHost();
        // The factory names no engine, and b is current by the time it runs, yet the copy must
        // land in a because a instantiates it.
        var template = a.Engine.Resources.RegisterTemplate("Cells/Plain", () => new SceneObject("Cell"));
        using var b = new HeadlessHost();

        var copy = a.Engine.Instantiate(template);

        Assert.Same(a.Engine, copy.Engine);
        Assert.Same(copy, a.Engine.FindObject("Cell"));
        Assert.Null(b.Engine.FindObject("Cell"));
    }

    private sealed class CurrentProbe : Component
    {
        public List<Core.Engine?> Seen { get; set; } = new();

        protected override void Update() => Seen.Add(Core.Engine.Current);
    }
}
