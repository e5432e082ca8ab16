/*
 * Checks how UI content adapts to the screen: SafeAreaFitter clamps a rect's anchors into the safe
 * area, and CanvasScaleSwitcher chooses between matching the height and the scene's own match
 * value. Each test sets the size on the headless renderer before adding the component, because the
 * first result is read without running a frame. Later size changes are picked up by running one.
 */
using System.Numerics;
using Versefold.App.Shell.Layout;
using Versefold.Toolkit.UI;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Tests.Layout;

public sealed class ScreenFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The override is static and would otherwise carry over into later tests.
        ScreenSafeArea.Override = null;
        _host.Dispose();
    }

    /// <summary>
    /// Areas are x, y, width and height in pixels on a 1080 by 2400 screen. A y of 100 and a height
    /// of 2000 allow anchors from 100/2400 up to 2100/2400 = 0.875; an x of 54 and a width of 972
    /// allow 0.05 to 0.95. Anchors already inside stay put.
    /// </summary>
    public static TheoryData<float[]?, float[], float[]> SafeAreas => new()
    {
        // The whole screen leaves every anchor as it is.
        { null, [0, 0, 1, 1], [0, 0, 1, 1] },
        { null, [0.2f, 0.1f, 0.7f, 0.4f], [0.2f, 0.1f, 0.7f, 0.4f] },
        { [0, 100, 1080, 2000], [0, 0, 1, 1], [0, 100 / 2400f, 1, 0.875f] },
        { [0, 100, 1080, 2000], [0.25f, 0.5f, 0.75f, 0.6f], [0.25f, 0.5f, 0.75f, 0.6f] },
        { [54, 0, 972, 2400], [0, 0.9f, 1, 1], [0.05f, 0.9f, 0.95f, 1] },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_anchors_are_clamped_into_the_safe_area(float[]? area, float[] anchors, float[] expected)
    {
        _host.Renderer.ScreenWidth = 1080;
        _host.Renderer.ScreenHeight = 2400;
        ScreenSafeArea.Override = area == null ? null : new RectF(area[0], area[1], area[2], area[3]);
        var obj = SceneObject.CreateUI("Content");
        var rect = obj.UIRect!;
        rect.AnchorMin = new Vector2(anchors[0], anchors[1]);
        rect.AnchorMax = new Vector2(anchors[2], anchors[3]);
        // A non-zero offset, to show that the fitter moves the anchors and leaves the offsets
        // alone.
        rect.OffsetMin = new Vector2(4, 5);

        var fitter = obj.AddComponent<SafeAreaFitter>();

        // No target was assigned, so the fitter has to take the rect of its own object.
        Assert.Same(rect, fitter.Target);
        Assert.Equal(expected[0], rect.AnchorMin.X, 5);
        Assert.Equal(expected[1], rect.AnchorMin.Y, 5);
        Assert.Equal(expected[2], rect.AnchorMax.X, 5);
        Assert.Equal(expected[3], rect.AnchorMax.Y, 5);
        Assert.Equal(new Vector2(4, 5), rect.OffsetMin);
    }

    /// <summary>
    /// The reference is 750 by 1334, a ratio of about 0.5622. 1080 by 1920 is 0.5625, just wider,
    /// and gives 1; 1080 by 2040 is 0.529 and keeps 0.3. The reference size itself counts as not
    /// wider.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2040, 0.3f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(750, 1334, 0.3f)]
    [InlineData(960, 540, 1f)]
    public void A_screen_wider_than_the_reference_fits_the_height(int width, int height, float expected)
    {
        _host.Renderer.ScreenWidth = width;
        _host.Renderer.ScreenHeight = height;
        var scaler = Scaler(0.3f);

        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Resizing_the_window_switches_between_the_height_and_the_scenes_own_match()
    {
        _host.Renderer.ScreenWidth = 540;
        _host.Renderer.ScreenHeight = 1000;
        var scaler = Scaler(0f);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        _host.Renderer.ScreenWidth = 1280;
        _host.Renderer.ScreenHeight = 720;
        _host.RunFrame();
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        // Going back to a narrow window must restore the scene's own 0, so the switcher has to
        // remember it after writing 1.
        _host.Renderer.ScreenWidth = 600;
        _host.Renderer.ScreenHeight = 1200;
        _host.RunFrame();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_scaler_set_on_another_object_is_the_one_adjusted()
    {
        _host.Renderer.ScreenWidth = 1536;
        _host.Renderer.ScreenHeight = 2048;
        var canvas = SceneObject.CreateUI("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        // The scaler is assigned inside the batch, and the match is read once the batch has ended,
        // with no frame in between.
        using (_host.Engine.BatchCreation())
        {
            var switcher = SceneObject.CreateUI("Switch").AddComponent<CanvasScaleSwitcher>();
            switcher.Scaler = scaler;
        }

        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The match is set before the switcher is added, as that is the value the switcher has to keep
    /// for narrow screens.
    /// </summary>
    private CanvasScaler Scaler(float match)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchWidthOrHeight = match;
        canvas.AddComponent<CanvasScaleSwitcher>();
        return scaler;
    }
}
