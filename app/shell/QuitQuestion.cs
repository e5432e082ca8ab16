using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.App.Shell;

/// <summary>
/// Ctrl+Q: the game closes at once, unless a poem would be lost (lines typed on the solo screen and not sent,
/// or a duet under way); then it asks first, and the safe answer has the keyboard.
/// </summary>
public static class QuitQuestion
{
    public const string WindowName = "QuitWindow";
    public const string QuitButtonName = "QuitButton";
    public const string StayButtonName = "QuitStayButton";

    /// <summary>The question: the poem is not kept, does the player end the game.</summary>
    public const string Question = "書きかけの句は\n残りません\nゲームを終わりますか";

    public static void Ask(Engine engine, Action close)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(close);
        if (!PoemAtRisk(engine))
        {
            close();
            return;
        }

        var window = engine.FindObjectsOfType<ConfirmWindow>(includeInactive: true).FirstOrDefault(w => w.SceneObject.Name == WindowName);
        if (window is null)
        {
            // Built inactive, as a scene's objects are: the question wakes, with its answers wired, when first asked.
            var canvas = UiFactory.Canvas(WindowName + "Canvas", AppLook.WindowSortOrder + 20);
            canvas.SetActive(false);
            window = ConfirmWindowBuilder.Build(canvas, WindowName, QuitButtonName, StayButtonName, "終わる");
            canvas.SetActive(true);
        }

        if (!window.IsShown)
        {
            window.Ask(Question, close);
            if (window._noButton.IsAlive())
            {
                EventSystem.Ensure(engine).SetFocus(window._noButton);
            }
        }
    }

    /// <summary>True when closing now would lose a poem.</summary>
    public static bool PoemAtRisk(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = engine.Scenes.ActiveScene?.Name;
        return scene == SceneNames.Duet
            || (scene == SceneNames.Solo && engine.FindObjectsOfType<SoloLyricManager>().Any(m => m.IsAlive() && m.HoldsUnsentLines));
    }
}
