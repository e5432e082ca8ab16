using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.App.Shell;

/// <summary>Loads a named scene when its button is clicked, optionally after fading a group out.</summary>
public sealed class SceneLoadButton : Component
{
    /// <summary>Seconds of the fade before loading.</summary>
    public const float FadeDuration = 0.5f;

    // Set by the scene.
    internal Button? _button;
    internal string _nextScene = string.Empty;
    internal CanvasGroup? _canvasGroup;
    internal bool _fade;

    /// <summary>Loads the scene, at once or when the fade completes.</summary>
    public void LoadScene()
    {
        if (!_fade || !_canvasGroup.IsAlive())
        {
            SceneObject.Engine.Scenes.Load(_nextScene);
            return;
        }

        var next = _nextScene;
        var engine = SceneObject.Engine;
        _canvasGroup!.FadeTo(0, FadeDuration).OnComplete(() => engine.Scenes.Load(next));
    }

    protected override void Start()
    {
        _button?.OnClick.AddListener(LoadScene);
    }
}
