/*
 * Tests the two ways a scene leads to the next: a button, with or without a fade, and a loader
 * that goes on after a delay. The constructor registers small scenes made for these tests, whose
 * builders are run when a test loads them by name. Each test then runs game time to just before
 * and just after the expected moment and compares the active scene, so the margins depend on the
 * fade length and the 1.5 s delay.
 */
using System.Numerics;
using Versefold.App.Shell;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Scenes;

public sealed class SceneLoaderTests : IDisposable
{
    private const string ButtonScene = "Test.LoadButton";
    private const string FadingButtonScene = "Test.FadingLoadButton";
    private const string AutoScene = "Test.AutoLoad";
    private const string Target = "Test.Target";
    private const string Elsewhere = "Test.Elsewhere";

    private readonly ShellHost _shell = new();

    public SceneLoaderTests()
    {
        _shell.Engine.SceneCatalog.Register(ButtonScene, _ => BuildButton(fade: false));
        _shell.Engine.SceneCatalog.Register(FadingButtonScene, _ => BuildButton(fade: true));
        _shell.Engine.SceneCatalog.Register(AutoScene, _ =>
        {
            // The fields are filled in after AddComponent has returned, so the loader must not
            // need them while it is being added.
            var loader = new SceneObject(nameof(AutoLoadScene)).AddComponent<AutoLoadScene>();
            loader._nextScene = Target;
            loader._waitTime = 1.5f;
        });
        _shell.Engine.SceneCatalog.Register(Target, _ => new SceneObject("Target"));
        _shell.Engine.SceneCatalog.Register(Elsewhere, _ => new SceneObject("Elsewhere"));
    }

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    [Fact]
    public void A_load_button_without_fade_loads_at_the_end_of_the_frame_of_the_click()
    {
        Host.LoadScene(ButtonScene);
        Host.RunFrame();
        Host.Click("Go");
        // No frame is run after the click, so the load must be done by the time Click returns.
        Assert.Equal(Target, _shell.ActiveScene);
    }

    [Fact]
    public void A_load_button_with_fade_loads_when_the_fade_has_ended()
    {
        Host.LoadScene(FadingButtonScene);
        Host.RunFrame();
        var group = Host.FindUI<CanvasGroup>("Screen");
        Host.Click("Go");

        // Stops 0.1 s before the end of the fade: the group is nearly clear but not yet at 0, and
        // the old scene is still active. The next 0.15 s passes the end by 0.05 s.
        Host.RunSeconds(SceneLoadButton.FadeDuration - 0.1f);
        Assert.Equal(FadingButtonScene, _shell.ActiveScene);
        Assert.InRange(group.Alpha, 0.001f, 0.5f);

        Host.RunSeconds(0.15f);
        Assert.Equal(Target, _shell.ActiveScene);
    }

    [Fact]
    public void An_auto_loader_loads_after_its_delay()
    {
        Host.LoadScene(AutoScene);
        // 1.4 s is short of the 1.5 s delay, and 0.2 s more makes 1.6 s, just past it.
        Host.RunSeconds(1.4f);
        Assert.Equal(AutoScene, _shell.ActiveScene);
        Host.RunSeconds(0.2f);
        Assert.Equal(Target, _shell.ActiveScene);
    }

    [Fact]
    public void An_auto_loader_whose_scene_was_left_loads_nothing()
    {
        Host.LoadScene(AutoScene);
        Host.RunSeconds(0.5f);
        Host.LoadScene(Elsewhere);
        // In all 2.5 s go by, well beyond the 1.5 s delay, so a loader that had outlived its scene
        // would have replaced this one.
        Host.RunSeconds(2);
        Assert.Equal(Elsewhere, _shell.ActiveScene);
    }

    /// <summary>
    /// Builds a canvas with a screen that fills it and a button inside. The CanvasGroup sits on the
    /// screen, the button's parent, so the fade dims the whole screen with the button.
    /// </summary>
    private static void BuildButton(bool fade)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var screen = SceneObject.CreateUI("Screen");
        screen.Transform.SetParent(canvas.Transform, false);
        screen.UIRect!.Stretch();
        var group = screen.AddComponent<CanvasGroup>();
        var go = SceneObject.CreateUI("Go");
        go.Transform.SetParent(screen.Transform, false);
        go.UIRect!.SizeDelta = new Vector2(300, 100);
        // The image gives the button a graphic that the pointer can hit; without one the click
        // would find nothing there.
        go.AddComponent<Image>();
        var loader = go.AddComponent<SceneLoadButton>();
        loader._button = go.AddComponent<Button>();
        loader._nextScene = Target;
        loader._canvasGroup = group;
        loader._fade = fade;
    }
}
