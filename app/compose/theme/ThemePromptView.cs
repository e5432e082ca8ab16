using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Server.Prompts;

namespace Versefold.App.Compose.Theme;

/// <summary>
/// The day's prompt above the three lines: the season word, its season and reading, and its gloss.
/// Shows the game's own word at once and the server's when it answers.
/// </summary>
public sealed class ThemePromptView : Component
{
    /// <summary>Shown when neither the server nor the game's own list gives a word.</summary>
    public const string NoPromptText = "お題を読めませんでした";

    // Set by the scene.
    internal Label? _word;
    internal Label? _lead;
    internal Label? _gloss;

    /// <summary>The prompt shown, which a poem sent now answers; null when there is none.</summary>
    public DailyPrompt? Current { get; private set; }

    /// <summary>True once the server answered, or the game's own list stood in for it.</summary>
    public bool IsSettled { get; private set; }

    /// <summary>The text of the line under the word: "今日のお題・冬の季語（とうじ）".</summary>
    public static string LeadOf(DailyPrompt prompt) => $"今日のお題・{prompt.Word.Season}の季語（{prompt.Word.Reading}）";

    protected override void Awake()
    {
        Show(ThemePromptSource.Local(ThemePromptSource.Today));
        ThemePromptSource.Fetch(SceneObject.Engine, null, prompt =>
        {
            if (this.IsAlive())
            {
                Show(prompt ?? Current);
                IsSettled = true;
            }
        });
    }

    private void Show(DailyPrompt? prompt)
    {
        Current = prompt;
        SetText(_word, prompt?.Word.Word ?? NoPromptText);
        SetText(_lead, prompt is null ? string.Empty : LeadOf(prompt));
        SetText(_gloss, prompt?.Word.Gloss ?? string.Empty);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label!.Text = text;
        }
    }
}
