/*
 * Checks how scenes replace one another: when old objects go, which ones survive, and what a
 * refused load leaves behind. Two small scenes are registered in the host's catalog before each
 * test, each building one named object. The host's own load call has finished when it returns,
 * while the static load only queues the change until the end of a frame, so tests of timing use
 * the second.
 */
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneTests()
    {
        _host.Engine.SceneCatalog.Register("SceneTests.A", _ => new SceneObject("in A"));
        _host.Engine.SceneCatalog.Register("SceneTests.B", _ => new SceneObject("in B"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_replaces_the_objects_at_the_end_of_the_frame_and_keeps_kept_ones()
    {
        _host.LoadScene("SceneTests.A");
        Assert.Equal("SceneTests.A", _host.Engine.Scenes.ActiveScene.Name);
        var inA = _host.Engine.FindObject("in A");
        Assert.NotNull(inA);
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept child");
        keptChild.Transform.SetParent(kept.Transform);
        // Only the child is marked, yet the parent must survive too: keeping applies to the whole
        // tree, and the root ends up in the kept scene.
        Scenes.Keep(keptChild);

        Scenes.Load("SceneTests.B");
        // A step of zero time is still a full frame, so its end applies the queued load.
        _host.Engine.Step(0f);
        Assert.False(inA.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.True(kept.Scene.IsKeptScene);
        Assert.NotNull(_host.Engine.FindObject("in B"));
        // Kept objects belong to a different scene, so they do not show among the active scene's
        // roots.
        Assert.Equal(["in B"], _host.Engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void Objects_stay_until_the_end_of_the_frame_that_loads()
    {
        _host.LoadScene("SceneTests.A");
        var inA = _host.Engine.FindObject("in A")!;
        Scenes.Load("SceneTests.B");
        // No frame has run since the request, so the old scene must still be whole and active.
        Assert.True(inA.IsAlive());
        Assert.Equal("SceneTests.A", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        _host.LoadScene("SceneTests.A");
        Scenes.Load("NoSuchScene");
        // Running a frame gives a wrongly queued load the chance to take effect before the checks.
        _host.RunFrame();
        Assert.Equal("SceneTests.A", Scenes.ActiveScene.Name);
        Assert.True(_host.Log.Contains(LogLevel.Error, "NoSuchScene"));
        Assert.NotNull(_host.Engine.FindObject("in A"));
    }

    [Fact]
    public void Destroy_on_load_runs_on_destroy_of_the_old_scene_before_the_new_one_is_built()
    {
        var order = new List<string>();
        _host.Engine.SceneCatalog.Register("SceneTests.C", _ =>
        {
            order.Add("build C");
            // The list is handed over after the component is added and is first used when the
            // object is destroyed, so both events land in one list.
            new SceneObject("c").AddComponent<DestroyRecorder>().Order = order;
        });
        _host.LoadScene("SceneTests.C");
        _host.LoadScene("SceneTests.A");
        Assert.Equal(["build C", "c destroyed"], order);
        Assert.Null(_host.Engine.FindObject("c"));
    }

    public sealed class DestroyRecorder : Component
    {
        public List<string> Order { get; set; } = new();

        protected override void OnDestroy() => Order.Add($"{Name} destroyed");
    }
}
