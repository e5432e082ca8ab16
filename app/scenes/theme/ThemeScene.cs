using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Compose.Theme;
using Versefold.App.Scenes.Solo;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Theme;

/// <summary>
/// The prompt scene お題で詠む: the solo screen with the day's season word, its season, reading and gloss
/// above the three lines; the poem is saved with its prompt and posted to the "theme" table.
/// </summary>
public static class ThemeScene
{
    /// <summary>The scene's name, loaded by the title's prompt button.</summary>
    public const string Name = "Theme";

    public const string PromptViewName = "ThemePrompt";

    /// <summary>Registers the scene under <see cref="Name"/>.</summary>
    public static void Register(Engine engine) => engine.SceneCatalog.Register(Name, Build);

    public static void Build(Scene scene)
    {
        SoloScene.Build(scene);
        var manager = scene.GetRootObjects().Select(o => o.GetComponent<SoloLyricManager>()).LastOrDefault(m => m != null)
            ?? throw new InvalidOperationException("the solo screen built no controller");
        var input = manager._firstView!.SceneObject;

        // The solo heading and lead give way to the prompt: the word where the heading was, its season,
        // reading and gloss below, in the room of the heading's rule.
        foreach (var name in new[] { "Heading", "Lead", "Rule" })
        {
            input.Transform.Find(name)?.SceneObject.SetActive(false);
        }

        var view = UiFactory.Filled(input, PromptViewName);
        var word = UiFactory.Placed(view, "Word", new Vector2(0.5f, 1), new Vector2(640, 90), new Vector2(0, -150));
        var lead = UiFactory.Placed(view, "Lead", new Vector2(0.5f, 1), new Vector2(640, 44), new Vector2(0, -220));
        var gloss = UiFactory.Placed(view, "Gloss", new Vector2(0.5f, 1), new Vector2(680, 40), new Vector2(0, -266));
        var prompt = view.AddComponent<ThemePromptView>();
        prompt._word = UiFactory.Text(word, string.Empty, AppLook.ScreenHeadingSize, font: FontFace.Poem);
        prompt._lead = UiFactory.Text(lead, string.Empty, AppLook.SmallSize, color: AppLook.Accent);
        prompt._gloss = UiFactory.Text(gloss, string.Empty, AppLook.SmallSize - 4, color: AppLook.SoftInk);
        manager._prompt = prompt;
    }
}
