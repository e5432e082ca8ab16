using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Kx.UI;

/// <summary>Makes a canvas group blink without end: opaque to transparent and back, one fade per <see cref="Duration"/>.</summary>
public sealed class CanvasFlasher : Component
{
    private float _duration = 1.0f;
    private CanvasGroup? _canvasGroup;
    private Tween? _blink;

    /// <summary>Seconds of one fade from opaque to transparent.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    public CanvasGroup? CanvasGroup
    {
        get => _canvasGroup;
        set => _canvasGroup = value;
    }

    protected override void Start()
    {
        if (!_canvasGroup.IsAlive())
        {
            Log.Warning("canvas group is null!!");
            return;
        }

        var group = _canvasGroup!;
        _blink = Tweens.Float(1f, 0f, _duration, alpha =>
        {
            if (group.IsAlive())
            {
                group.Alpha = alpha;
            }
        }).SetLoops(-1, LoopType.Yoyo);
    }

    // The float tween has no target to die with, so it ends with the flasher.
    protected override void OnDestroy() => _blink?.Kill();
}
