using Versefold.Platform.Core;

namespace Versefold.Platform.Ads;

/// <summary>Delivers a requested house ad after a delay of real time (a paused game still gets its ads).</summary>
internal sealed class HouseAdLoader : Component
{
    private float _remaining = -1;

    /// <summary>Run when the requested ad arrives.</summary>
    public Action? OnLoaded { get; set; }

    public bool IsPending => _remaining >= 0;

    public void Request(float delaySeconds) => _remaining = Math.Max(0, delaySeconds);

    public void Cancel() => _remaining = -1;

    protected override void Update()
    {
        if (_remaining < 0)
        {
            return;
        }

        _remaining -= SceneObject.Engine.Time.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            _remaining = -1;
            OnLoaded?.Invoke();
        }
    }
}
