/*
 * Checks the tween helpers that move a transform by a difference or change one size axis of a UI
 * rectangle. Tweens only advance when the headless host runs, so each test starts them, runs
 * simulated seconds past their duration and compares the final value.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

public sealed class TweenExtensionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AdditiveMovesEndAtTheStartingPlacePlusTheDifference()
    {
        var transform = new SceneObject("Mover").Transform;
        transform.LocalPosition = new Vector3(1, 2, 3);

        // The three tweens run at the same time on one transform, so each must write its own axis
        // only. The ends are 1 + 10, 2 - 2 and 3 + 4.
        var x = transform.DoLocalAdditiveMoveX(10, 0.5f);
        var y = transform.DoLocalAdditiveMoveY(-2, 0.5f);
        var z = transform.DoLocalAdditiveMoveZ(4, 0.5f);
        _host.RunSeconds(0.6f);

        Assert.True(x.IsComplete && y.IsComplete && z.IsComplete);
        Assert.Equal(new Vector3(11, 0, 7), transform.LocalPosition);
    }

    [Fact]
    public void AdditiveMoveOfTheWholePosition()
    {
        var transform = new SceneObject("Mover").Transform;
        transform.LocalPosition = new Vector3(1, 1, 1);

        transform.DoLocalAdditiveMove(new Vector3(1, 2, 3), 0.25f);
        _host.RunSeconds(0.1f);
        // After 0.1 of 0.25 seconds the target must not be reached yet, which rules out a jump to
        // the end.
        Assert.NotEqual(new Vector3(2, 3, 4), transform.LocalPosition);

        _host.RunSeconds(0.2f);
        Assert.Equal(new Vector3(2, 3, 4), transform.LocalPosition);
    }

    [Fact]
    public void SizeDeltaYKeepsTheWidthOfTheCall()
    {
        var rect = (UIRect)SceneObject.CreateUI("Panel").Transform;
        rect.SizeDelta = new Vector2(100, 20);

        // Only the height is given; the width of 100 has to survive the tween.
        var tween = rect.DoSizeDeltaY(300, 0.3f);
        _host.RunSeconds(0.4f);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(new Vector2(100, 300), rect.SizeDelta);
    }
}
