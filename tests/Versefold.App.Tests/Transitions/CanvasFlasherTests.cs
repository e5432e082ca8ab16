/*
 * Runs a CanvasFlasher in a headless host with frames of 0.1 s and reads the alpha of its
 * CanvasGroup after each frame. One test records sixty frames, checks the period of the blink and
 * then that it stops with the object. The other leaves the group unassigned and expects one
 * warning over three frames.
 */
using Kx.UI;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Tests.Transitions;

public sealed class CanvasFlasherTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_group_blinks_opaque_to_transparent_and_back_for_as_long_as_the_object_lives()
    {
        var obj = SceneObject.CreateUI("Blink");
        var flasher = obj.AddComponent<CanvasFlasher>();
        flasher.CanvasGroup = obj.AddComponent<CanvasGroup>();

        var alphas = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.RunFrame();
            alphas.Add(flasher.CanvasGroup.Alpha);
        }

        // One fade takes ten frames of 0.1 s: opaque, transparent ten frames later, opaque again ten after that.
        var firstOpaque = alphas.FindIndex(a => a > 0.999f);
        var firstClear = alphas.FindIndex(a => a < 0.001f);
        // Later checks count from this index: a start at 1 expects transparent at 11 and compares
        // samples 1 to 39 with 21 to 59.
        Assert.InRange(firstOpaque, 0, 1);
        Assert.Equal(firstOpaque + 10, firstClear);
        Assert.InRange(alphas[firstOpaque + 5], 0.01f, 0.99f);
        for (var i = firstOpaque; i + 20 < alphas.Count; i++)
        {
            Assert.Equal(alphas[i], alphas[i + 20], 3);
        }

        var group = flasher.CanvasGroup;
        _host.Engine.Destroy(obj);
        _host.RunFrame();
        var last = group.Alpha;
        _host.RunFrames(5);
        Assert.Equal(last, group.Alpha);
    }

    [Fact]
    public void Without_a_canvas_group_it_warns_and_does_nothing()
    {
        var obj = SceneObject.CreateUI("Blink");
        obj.AddComponent<CanvasFlasher>();
        // This group is on the same object but never assigned, so its untouched alpha shows that
        // the flasher does not adopt it.
        var group = obj.AddComponent<CanvasGroup>();

        _host.RunFrames(3);

        var entry = Assert.Single(_host.Log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("canvas group is null!!", entry.Message);
        Assert.Equal(1f, group.Alpha);
    }
}
