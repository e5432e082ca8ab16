using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.App.Shell;

/// <summary>Loads a named scene after a delay, unless its own scene was left first.</summary>
public sealed class AutoLoadScene : Component
{
    // Set by the scene.
    internal string _nextScene = string.Empty;
    internal float _waitTime;

    private bool _sceneChanged;

    protected override void Start()
    {
        var engine = SceneObject.Engine;
        RoutineUtility.CallWaitForSeconds(_waitTime, () =>
        {
            if (!_sceneChanged)
            {
                engine.Scenes.Load(_nextScene);
            }
        });
    }

    protected override void OnDestroy()
    {
        _sceneChanged = true;
    }
}
