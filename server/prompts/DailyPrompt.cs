using System.Globalization;

namespace Versefold.Server.Prompts;

/// <summary>The prompt of one Japanese calendar day: the day is its id, the same for every player.</summary>
/// <param name="Date">The day in Japan (JST).</param>
/// <param name="Word">That day's season word.</param>
public sealed record DailyPrompt(DateOnly Date, SeasonWord Word)
{
    /// <summary>The id posted with a poem: the day as "yyyy-MM-dd".</summary>
    public string Id => PromptId.Of(Date);
}
