/*
 * Looks up each camera on first use and keeps it while it is alive; a destroyed camera or a failed
 * lookup leads to a new search at the next read.
 */
using Versefold.Platform.Cameras;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Resources;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.Input;

/// <summary>Finds (or makes from the "UICamera" and "Camera" templates) the UI camera and the main camera, and keeps them.</summary>
public sealed class CameraManager : SingletonComponent<CameraManager>
{
    private Camera? _uiCamera;
    private Camera? _mainCamera;

    public Camera? UICamera
    {
        get
        {
            if (_uiCamera.IsAlive())
            {
                return _uiCamera;
            }

            var obj = Find("UICamera") ?? SceneObjectUtility.LoadSceneObject(string.Empty, "UICamera", true);
            // The object's own camera is preferred to one on a child; the result is null if
            // neither exists.
            _uiCamera = obj?.GetComponent<Camera>() ?? obj?.GetComponentInChildren<Camera>();
            return _uiCamera;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera.IsAlive())
            {
                return _mainCamera;
            }

            var obj = Find("Main Camera") ?? SceneObjectUtility.LoadSceneObject(string.Empty, "Camera", true);
            // Unlike UICamera, this falls back to the engine's main camera when the object or
            // template yields none.
            _mainCamera = obj?.GetComponent<Camera>() ?? obj?.GetComponentInChildren<Camera>() ?? Camera.Main(SceneObject.Engine);
            return _mainCamera;
        }
    }

    private SceneObject? Find(string name) => SceneObject.Engine.FindObject(name);
}
