/*
 * Checks the static Resources and Layers lookups against the engine of a fresh HeadlessHost.
 * Assets and templates are registered first, then loaded by path at once, asynchronously or
 * through Instantiate. Marker records what its label was when Awake ran, which shows whether a
 * template's fields were set in time.
 */
using System.Collections;
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

public sealed class ResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_template_builds_a_fresh_copy_each_time_with_awake_after_its_fields()
    {
        var built = 0;
        Resources.RegisterTemplate("Dialog", () =>
        {
            built++;
            var root = new SceneObject("Dialog");
            var child = new SceneObject("Text");
            child.Transform.SetParent(root.Transform);
            // Label is set after AddComponent, so Awake can see it only if Instantiate holds Awake
            // back until the builder is done.
            root.AddComponent<Marker>().Label = $"copy {built}";
            return root;
        });
        var template = Resources.Load<Template>("Dialog");
        Assert.NotNull(template);
        var first = _host.Engine.Instantiate(template);
        var second = _host.Engine.Instantiate(template);
        Assert.NotSame(first, second);
        // The counter stands at 1 for the first copy, so registering and loading did not run the
        // builder; each Instantiate runs it once.
        Assert.Equal("copy 1", first.GetComponent<Marker>()!.SeenInAwake);
        Assert.Equal("copy 2", second.GetComponent<Marker>()!.SeenInAwake);
        Assert.Equal(1, second.Transform.ChildCount);
    }

    [Fact]
    public void Load_gives_null_for_a_missing_path_or_another_type()
    {
        Resources.Register("Text", "hello");
        Assert.Equal("hello", Resources.Load<string>("Text"));
        // The path exists but holds a string, and a type that does not match gives null instead of
        // a cast error.
        Assert.Null(Resources.Load<Template>("Text"));
        Assert.Null(Resources.Load<string>("Missing"));
    }

    [Fact]
    public void An_async_load_is_done_from_the_next_frame_and_resumes_a_routine()
    {
        Resources.Register("Data", "payload");
        var owner = new SceneObject("o").AddComponent<Marker>();
        string? got = null;
        owner.StartRoutine(Load());
        var request = Resources.LoadAsync("Missing");
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        _host.RunFrame();
        // Done means finished, not found: a missing path completes as well, with a null Asset.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Equal("payload", got);

        IEnumerator Load()
        {
            var r = Resources.LoadAsync("Data");
            // Yielding the request parks the routine until the load is done; one frame is enough
            // for the load and for the line after it.
            yield return r;
            got = r.GetAsset<string>();
        }
    }

    [Fact]
    public void Layers_map_names_and_masks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // The name is set on the engine's own table and read back through the static Layers, so
        // both must use the same data.
        _host.Engine.Layers.SetName(8, "Cells");
        Assert.Equal("Cells", Layers.LayerToName(8));
        // An index without a layer gives an empty string, not an exception.
        Assert.Equal(string.Empty, Layers.LayerToName(40));
        var mask = LayerMask.GetMask("UI", "Cells", "Nope");
        // The unknown name adds nothing to the mask, and in particular does not fall back to layer
        // 0.
        Assert.True(mask.Contains(5) && mask.Contains(8) && !mask.Contains(0));
    }

    public sealed class Marker : Component
    {
        public string Label { get; set; } = string.Empty;

        /// <summary>
        /// Stays null until Awake has run, so null differs from an empty label.
        /// </summary>
        public string? SeenInAwake { get; private set; }

        protected override void Awake() => SeenInAwake = Label;
    }
}
