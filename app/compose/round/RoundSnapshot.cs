using System.Globalization;
using System.Text.Json;
using Versefold.App.Compose.Theme;
using Versefold.Server.Prompts;
using Versefold.Server.Rounds;

namespace Versefold.App.Compose.Round;

/// <summary>One day's 句会 as the server answered for this player: its prompt, phase, times, own poem and picks.</summary>
public sealed class RoundSnapshot
{
    /// <summary>The round's day ("yyyy-MM-dd").</summary>
    public string Day { get; init; } = string.Empty;

    /// <summary>The day's prompt.</summary>
    public DailyPrompt? Prompt { get; init; }

    /// <summary>Where the round stands.</summary>
    public RoundPhase Phase { get; init; }

    /// <summary>The server's time when it answered.</summary>
    public DateTimeOffset ServerNow { get; init; }

    /// <summary>When posting closes.</summary>
    public DateTimeOffset PostingCloses { get; init; }

    /// <summary>When choosing closes.</summary>
    public DateTimeOffset ChoosingCloses { get; init; }

    /// <summary>Shown poems of the round.</summary>
    public int Poems { get; init; }

    /// <summary>Picks each player may give.</summary>
    public int MaxPicks { get; init; } = 3;

    /// <summary>The player's own poem, or null.</summary>
    public RoundPoemModel? Mine { get; init; }

    /// <summary>Ids of the poems the player has picked.</summary>
    public IReadOnlyList<string> Picked { get; init; } = [];

    /// <summary>The deadline of the phase: posting's or choosing's close; null with the results.</summary>
    public DateTimeOffset? Deadline => Phase switch
    {
        RoundPhase.Posting => PostingCloses,
        RoundPhase.Choosing => ChoosingCloses,
        _ => null,
    };

    /// <summary>Reads the server's answer of GET /rounds/{day}.json; null for anything incomplete.</summary>
    public static RoundSnapshot? Parse(JsonElement answer)
    {
        if (answer.ValueKind != JsonValueKind.Object
            || !answer.TryGetProperty("day", out var day) || day.ValueKind != JsonValueKind.String
            || !answer.TryGetProperty("state", out var state) || PhaseOf(state.GetString()) is not { } phase
            || !TryTime(answer, "now", out var now) || !TryTime(answer, "postingCloses", out var posting) || !TryTime(answer, "choosingCloses", out var choosing))
        {
            return null;
        }

        RoundPoemModel? mine = null;
        if (answer.TryGetProperty("mine", out var own) && own.ValueKind == JsonValueKind.Object)
        {
            mine = PoemOf(own, mine: true);
        }

        var picked = answer.TryGetProperty("picked", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList()
            : [];
        return new RoundSnapshot
        {
            Day = day.GetString()!,
            Prompt = answer.TryGetProperty("prompt", out var prompt) ? ThemePromptSource.Parse(prompt) : null,
            Phase = phase,
            ServerNow = now,
            PostingCloses = posting,
            ChoosingCloses = choosing,
            Poems = answer.TryGetProperty("poems", out var count) && count.TryGetInt32(out var n) ? n : 0,
            MaxPicks = answer.TryGetProperty("maxPicks", out var max) && max.TryGetInt32(out var m) ? m : 3,
            Mine = mine,
            Picked = picked,
        };
    }

    /// <summary>A poem object of the server's answers; null without an id and a text.</summary>
    public static RoundPoemModel? PoemOf(JsonElement poem, bool mine = false)
    {
        if (poem.ValueKind != JsonValueKind.Object
            || !poem.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
            || !poem.TryGetProperty("lyric", out var lyric) || lyric.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        return new RoundPoemModel
        {
            Id = id.GetString()!,
            Lyric = lyric.GetString()!,
            Author = poem.TryGetProperty("author", out var author) && author.ValueKind == JsonValueKind.String ? author.GetString() : null,
            Picks = poem.TryGetProperty("picks", out var picks) && picks.TryGetInt32(out var p) ? p : 0,
            Rank = poem.TryGetProperty("rank", out var rank) && rank.TryGetInt32(out var r) ? r : 0,
            Mine = mine || (poem.TryGetProperty("mine", out var m) && m.ValueKind == JsonValueKind.True),
            Picked = poem.TryGetProperty("picked", out var k) && k.ValueKind == JsonValueKind.True,
        };
    }

    private static RoundPhase? PhaseOf(string? state) => state switch
    {
        "posting" => RoundPhase.Posting,
        "choosing" => RoundPhase.Choosing,
        "results" => RoundPhase.Results,
        _ => null,
    };

    private static bool TryTime(JsonElement answer, string name, out DateTimeOffset time)
    {
        time = default;
        return answer.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }
}
