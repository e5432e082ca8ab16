/*
 * Decides what a request may do to a day's round and turns the outcome into a RoundReply. Reads go
 * through TryRound, which settles day, player and phase; submitting, withdrawing and picking go
 * through TryWrite, which adds the rate limit and the one phase that allows the write. Report
 * combines TryRound and TryTake itself because two phases allow it, and the operator's Review uses
 * none of these gates. The helpers return false with a refusal to send back, and their day and
 * player count only after true. Poems and picks live in the store; this class keeps no state of
 * its own between calls.
 */
using System.Globalization;
using Versefold.Server.Hosting;
using Versefold.Server.Moderation;
using Versefold.Server.Prompts;
using Versefold.Server.Tree;

namespace Versefold.Server.Rounds;

/// <summary>
/// The rules of the daily round between HTTP and the store: which phase allows what, one poem and at most
/// <see cref="MaxPicks"/> picks per player, and no author or player id of a round poem in any answer before
/// the results, save a player's own.
/// </summary>
public sealed class RoundService(
    RoundStore store, RoundSchedule schedule, SeasonWordList words, BlockList blockList, TimeProvider clock, WriteRateLimit? limiter, int reportThreshold)
{
    /// <summary>Picks each player may give in a round.</summary>
    public const int MaxPicks = 3;

    /// <summary>Most poems of one page of a round's list.</summary>
    public const int MaxPage = 100;

    /// <summary>The request header that names the player a request acts for.</summary>
    public const string PlayerHeader = "Versefold-Player";

    /// <summary>The round of a day, with the asking player's poem and picks when the request names one.</summary>
    public RoundReply State(string dayText, string? playerText)
    {
        // The player is optional here: without one the round is still described, but the answer
        // has neither "mine" nor "picked".
        if (!TryRound(dayText, playerText, requirePlayer: false, out var day, out var phase, out var player, out var refusal))
        {
            return refusal!;
        }

        // The day's canonical text is the store's key, so "today" and the same day written out
        // reach the same round.
        var id = PromptId.Of(day);
        var own = player is null ? null : store.OwnPoem(id, player);
        var picked = player is null ? [] : store.PickedBy(id, player);
        var count = store.Count(id);
        // Stays 0 before the results, without a poem, or when the player's poem is hidden. It is
        // written only with the results, so a 0 in the answer marks a hidden poem.
        var rank = phase == RoundPhase.Results && own is not null && !store.IsHidden(id, own.Id) ? store.RankOf(id, own.Picks) : 0;
        var prompt = words.PromptOf(day);
        var now = clock.GetUtcNow().ToOffset(PromptCalendar.Offset);
        // The lambda runs later, when the reply is executed. The store is read above it, so a
        // failing read surfaces before a status is set.
        return RoundReply.Ok(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("day", id);
            writer.WriteStartObject("prompt");
            writer.WriteString("id", prompt.Id);
            writer.WriteString("season", prompt.Word.Season);
            writer.WriteString("word", prompt.Word.Word);
            writer.WriteString("reading", prompt.Word.Reading);
            writer.WriteString("gloss", prompt.Word.Gloss);
            writer.WriteEndObject();
            writer.WriteString("state", RoundSchedule.Name(phase));
            writer.WriteString("now", Time(now));
            writer.WriteString("postingCloses", Time(schedule.PostingCloses(day)));
            writer.WriteString("choosingCloses", Time(schedule.ChoosingCloses(day)));
            writer.WriteNumber("poems", count);
            writer.WriteNumber("maxPicks", MaxPicks);
            // A named player without a poem gets "mine": null, while an anonymous request gets no
            // such property; clients can tell the two apart.
            if (player is not null)
            {
                writer.WritePropertyName("mine");
                if (own is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    writer.WriteStartObject();
                    writer.WriteString("id", own.Id);
                    writer.WriteString("author", own.Author);
                    writer.WriteString("lyric", own.Lyric);
                    // Even the poster learns the pick count only with the results; during choosing
                    // their own poem comes back without it.
                    if (phase == RoundPhase.Results)
                    {
                        writer.WriteNumber("picks", own.Picks);
                        writer.WriteNumber("rank", rank);
                    }

                    writer.WriteEndObject();
                }

                writer.WriteStartArray("picked");
                foreach (var pick in picked)
                {
                    writer.WriteStringValue(pick);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// A page of the round's poems, from choosing on: without names in the round's shuffled order while choosing,
    /// by picks with their authors and places once the results are out.
    /// </summary>
    public RoundReply List(string dayText, string? playerText, string? startText, string? limitText)
    {
        if (!TryRound(dayText, playerText, requirePlayer: false, out var day, out var phase, out var player, out var refusal))
        {
            return refusal!;
        }

        // A missing start means 0 and a missing limit a full page of 100. A value out of range is
        // refused, not clamped: limit=101 gives 400.
        if (!TryCount(startText, 0, 0, int.MaxValue, out var start) || !TryCount(limitText, MaxPage, 1, MaxPage, out var limit))
        {
            return RoundReply.Refuse(StatusCodes.Status400BadRequest, $"start must be 0 or more, limit 1 to {MaxPage}");
        }

        // TryRound has already refused an upcoming day, so posting is the one phase left in which
        // the poems must stay unseen.
        if (phase == RoundPhase.Posting)
        {
            return RoundReply.Refuse(StatusCodes.Status409Conflict, $"round {PromptId.Of(day)}: its poems are shown once posting closes, at {Time(schedule.PostingCloses(day))}", RoundErrorCodes.NotShownYet);
        }

        var id = PromptId.Of(day);
        var results = phase == RoundPhase.Results;
        // Results need the order by picks, because the ranks below are worked out by comparing
        // neighbours.
        var poems = store.Page(id, start, limit, byPicks: results);
        var total = store.Count(id);
        // Stays null for an anonymous request or a player without a poem, and then matches no poem
        // in the loop.
        var ownId = player is null ? null : store.OwnPoem(id, player)?.Id;
        var picked = player is null ? [] : store.PickedBy(id, player).ToHashSet(StringComparer.Ordinal);
        // The first rank comes from the store, since a page may begin in the middle of a tie whose
        // first poem is on an earlier page. An empty page has no first poem to ask about.
        var firstRank = results && poems.Count > 0 ? store.RankOf(id, poems[0].Picks) : 0;
        return RoundReply.Ok(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("day", id);
            writer.WriteString("state", RoundSchedule.Name(phase));
            writer.WriteNumber("total", total);
            writer.WriteNumber("start", start);
            writer.WriteStartArray("poems");
            var rank = firstRank;
            for (var i = 0; i < poems.Count; i++)
            {
                var poem = poems[i];
                // Equal picks share a rank, and the next lower count takes its position in the
                // whole list. With start 0 and a first rank of 1, picks of 5, 3, 3, 1 give ranks
                // 1, 2, 2, 4; on a page with start 100, a change at i = 2 gives 103.
                if (i > 0 && poem.Picks != poems[i - 1].Picks)
                {
                    rank = start + i + 1;
                }

                writer.WriteStartObject();
                writer.WriteString("id", poem.Id);
                writer.WriteString("lyric", poem.Lyric);
                // The names and the counts wait for the results (名乗り).
                if (results)
                {
                    writer.WriteString("author", poem.Author);
                    writer.WriteNumber("picks", poem.Picks);
                    writer.WriteNumber("rank", rank);
                }

                // Marked during choosing too, so players can recognise their own poem in the
                // nameless list. The property is left out, not false, on the others.
                if (poem.Id == ownId)
                {
                    writer.WriteBoolean("mine", true);
                }

                if (picked.Contains(poem.Id))
                {
                    writer.WriteBoolean("picked", true);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        });
    }

    /// <summary>投句: takes or replaces the player's poem while posting is open.</summary>
    public RoundReply Submit(string dayText, string? playerText, byte[] body, string client)
    {
        // The gate comes before parsing, so a malformed or blocked poem has already used up one
        // write of the rate limit.
        if (!TryWrite(dayText, playerText, RoundPhase.Posting, client, out var day, out var player, out var refusal))
        {
            return refusal!;
        }

        if (!RoundSubmission.TryParse(body, out var submission, out var problem))
        {
            return RoundReply.Refuse(StatusCodes.Status400BadRequest, $"round {day}: {problem}");
        }

        // Runs before the store is touched, so a blocked submission leaves the player's earlier
        // poem in place.
        if (blockList.IsBlocked(submission!.Author) || blockList.IsBlocked(submission.Lyric))
        {
            // The author is looked at first: when both fields are blocked, the refusal names only
            // the author.
            var field = blockList.IsBlocked(submission.Author) ? "author" : "lyric";
            return RoundReply.Refuse(BlockedWordCheck.Status, $"{BlockedWordCheck.Marker}: round {day}: {field} holds a word that may not be posted", ErrorCodes.BlockedWord);
        }

        // player is not null here, because TryWrite succeeds only with a valid player id. The
        // store tells whether an earlier poem was replaced, and the answer passes that on.
        var (poem, replaced) = store.Submit(day, player!, submission.Author, submission.Lyric, clock.GetUtcNow().ToUnixTimeSeconds());
        return RoundReply.Ok(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("id", poem.Id);
            writer.WriteString("author", poem.Author);
            writer.WriteString("lyric", poem.Lyric);
            writer.WriteBoolean("replaced", replaced);
            writer.WriteEndObject();
        });
    }

    /// <summary>Withdraws the player's poem while posting is open.</summary>
    public RoundReply Withdraw(string dayText, string? playerText, string client)
    {
        if (!TryWrite(dayText, playerText, RoundPhase.Posting, client, out var day, out var player, out var refusal))
        {
            return refusal!;
        }

        // A false from the store means there was nothing to withdraw, so repeating a successful
        // withdrawal gives 404.
        return store.Withdraw(day, player!)
            ? RoundReply.Ok(writer => writer.WriteBooleanValue(true))
            : RoundReply.Refuse(StatusCodes.Status404NotFound, $"round {day}: this player has no poem to withdraw");
    }

    /// <summary>選句: one pick while choosing is open.</summary>
    public RoundReply Pick(string dayText, string? playerText, string poemId, string client) =>
        Choose(dayText, playerText, poemId, client, (day, player) => store.Pick(day, player, poemId, MaxPicks));

    /// <summary>Takes a pick back while choosing is open.</summary>
    public RoundReply Unpick(string dayText, string? playerText, string poemId, string client) =>
        Choose(dayText, playerText, poemId, client, (day, player) => store.Unpick(day, player, poemId));

    /// <summary>A report (通報) of a shown round poem, from choosing on; enough of them hide it.</summary>
    public RoundReply Report(string dayText, string? playerText, string poemId, string client)
    {
        // TryWrite does not fit, as it allows a single phase and reports are taken in both
        // choosing and results. The limiter is asked only once day and player are valid, and
        // refusal holds the answer of whichever check failed.
        if (!TryRound(dayText, playerText, requirePlayer: true, out var date, out var phase, out var player, out var refusal)
            || !TryTake(client, out refusal))
        {
            return refusal!;
        }

        var day = PromptId.Of(date);
        if (!IsPoemId(poemId))
        {
            return RoundReply.Refuse(StatusCodes.Status400BadRequest, $"round {day}: '{TreePath.Shorten(poemId)}' is not a poem id");
        }

        // The same 404 as for an unknown id, so during posting the answer does not tell whether a
        // poem with this id exists.
        if (phase == RoundPhase.Posting)
        {
            return RoundReply.Refuse(StatusCodes.Status404NotFound, $"round {day}/{poemId}: no such poem");
        }

        // The store gets the threshold along with the report, so counting and hiding are left to
        // it. Statuses other than Done and Repeated end as 404.
        return store.Report(day, player!, poemId, reportThreshold) switch
        {
            RoundWriteStatus.Done => RoundReply.Ok(writer => writer.WriteBooleanValue(true)),
            RoundWriteStatus.Repeated => RoundReply.Refuse(StatusCodes.Status409Conflict, $"round {day}/{poemId}: this player has reported it already", ErrorCodes.AlreadyReported),
            _ => RoundReply.Refuse(StatusCodes.Status404NotFound, $"round {day}/{poemId}: no such poem"),
        };
    }

    /// <summary>The operator hides or shows a round poem.</summary>
    public RoundReply Review(string dayText, string poemId, bool hide)
    {
        // Neither phase nor player matters to a review, so a poem can be hidden while posting is
        // still open. "today" gets no special handling here, unlike in TryRound.
        if (!PromptId.TryParse(dayText, out var date) || !IsPoemId(poemId))
        {
            return RoundReply.Refuse(StatusCodes.Status400BadRequest, "a review names a round's day (yyyy-MM-dd) and a poem id");
        }

        var day = PromptId.Of(date);
        var changed = hide ? store.Hide(day, poemId) : store.Restore(day, poemId);
        // False means the poem was not in the state the change starts from, hence the wording: a
        // failed hide says there is no shown poem, a failed restore no hidden one.
        return changed
            ? RoundReply.Ok(writer =>
            {
                writer.WriteStartObject();
                writer.WriteString("day", day);
                writer.WriteString("id", poemId);
                writer.WriteString("state", hide ? "hidden" : "shown");
                writer.WriteEndObject();
            })
            : RoundReply.Refuse(StatusCodes.Status404NotFound, $"round {day}/{poemId}: no {(hide ? "shown" : "hidden")} poem");
    }

    /// <summary>
    /// Shared by Pick and Unpick, which differ only in the store call given as change. It runs
    /// after the day, player, rate limit, phase and poem id have passed, and its status alone
    /// decides the answer.
    /// </summary>
    private RoundReply Choose(string dayText, string? playerText, string poemId, string client, Func<string, string, RoundWriteStatus> change)
    {
        if (!TryWrite(dayText, playerText, RoundPhase.Choosing, client, out var day, out var player, out var refusal))
        {
            return refusal!;
        }

        if (!IsPoemId(poemId))
        {
            return RoundReply.Refuse(StatusCodes.Status400BadRequest, $"round {day}: '{TreePath.Shorten(poemId)}' is not a poem id");
        }

        var where = $"round {day}/{poemId}";
        // Unpick shares these arms, so the last one has to word its 404 for both an unknown poem
        // and a pick that was not there.
        return change(day, player!) switch
        {
            RoundWriteStatus.Done => Picked(day, player!),
            RoundWriteStatus.OwnPoem => RoundReply.Refuse(StatusCodes.Status403Forbidden, $"{where}: a player never picks their own poem", RoundErrorCodes.OwnPoem),
            RoundWriteStatus.Repeated => RoundReply.Refuse(StatusCodes.Status409Conflict, $"{where}: this player has picked it already", RoundErrorCodes.AlreadyPicked),
            RoundWriteStatus.NoPicksLeft => RoundReply.Refuse(StatusCodes.Status409Conflict, $"{where}: this player has given all {MaxPicks} picks; take one back first", RoundErrorCodes.NoPicksLeft),
            _ => RoundReply.Refuse(StatusCodes.Status404NotFound, $"{where}: no such poem, or not picked by this player"),
        };
    }

    /// <summary>
    /// Answers a successful pick or unpick with the player's whole list, read again after the
    /// change, so a client can replace its own copy. Two picks left in the list give picksLeft 3 -
    /// 2 = 1.
    /// </summary>
    private RoundReply Picked(string day, string player)
    {
        var picked = store.PickedBy(day, player);
        return RoundReply.Ok(writer =>
        {
            writer.WriteStartObject();
            writer.WriteStartArray("picked");
            foreach (var id in picked)
            {
                writer.WriteStringValue(id);
            }

            writer.WriteEndArray();
            writer.WriteNumber("picksLeft", MaxPicks - picked.Count);
            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// The gate for a player's write in exactly one phase. The order matters: a bad day or player
    /// id costs nothing from the rate limit, while a write in the wrong phase does, because the
    /// phase is compared last.
    /// </summary>
    private bool TryWrite(string dayText, string? playerText, RoundPhase open, string client, out string day, out string? player, out RoundReply? refusal)
    {
        day = string.Empty;
        // Both calls set refusal; the second runs only if the first succeeded, so a failure's
        // refusal is not overwritten.
        if (!TryRound(dayText, playerText, requirePlayer: true, out var date, out var phase, out player, out refusal) || !TryTake(client, out refusal))
        {
            return false;
        }

        day = PromptId.Of(date);
        // A past day is in its results phase, so writes to it end here as well; a future one was
        // refused by TryRound.
        if (phase != open)
        {
            // The callers pass only Posting or Choosing, so two wordings are enough. With the
            // default times, a pick sent at 17:00 JST is told that choosing is open from 18:00
            // until 23:00.
            var what = open == RoundPhase.Posting ? "posting" : "choosing";
            var when = open == RoundPhase.Posting
                ? $"until {Time(schedule.PostingCloses(date))}"
                : $"from {Time(schedule.PostingCloses(date))} until {Time(schedule.ChoosingCloses(date))}";
            refusal = RoundReply.Refuse(StatusCodes.Status409Conflict, $"round {day} is {RoundSchedule.Name(phase)}: {what} is open {when}", RoundErrorCodes.Closed);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Settles day, player and phase for both reads and writes. On success the phase is never
    /// Upcoming, and player is null only if it was optional and not given.
    /// </summary>
    private bool TryRound(string dayText, string? playerText, bool requirePlayer, out DateOnly day, out RoundPhase phase, out string? player, out RoundReply? refusal)
    {
        phase = RoundPhase.Upcoming;
        player = null;
        refusal = null;
        // Read once, so that "today" and the phase come from the same instant even when midnight
        // in Japan passes during the call.
        var now = clock.GetUtcNow();
        if (dayText == "today")
        {
            day = PromptCalendar.DayAt(now);
        }
        else if (!PromptId.TryParse(dayText, out day))
        {
            refusal = RoundReply.Refuse(StatusCodes.Status400BadRequest, $"'{TreePath.Shorten(dayText)}' is not a day: use today or yyyy-MM-dd");
            return false;
        }

        // An empty header counts as absent where the player is optional. A malformed id is refused
        // even on a read, so a mistyped player is not silently treated as anonymous.
        if (!string.IsNullOrEmpty(playerText) || requirePlayer)
        {
            if (!WriteRules.IsPlayerId(playerText))
            {
                refusal = RoundReply.Refuse(StatusCodes.Status400BadRequest,
                    $"the header {PlayerHeader} names the player: {WriteRules.MinPlayerIdLength} to {WriteRules.MaxPlayerIdLength} characters of {ChildKey.Alphabet}");
                return false;
            }

            player = playerText;
        }

        phase = schedule.PhaseAt(day, now);
        if (phase == RoundPhase.Upcoming)
        {
            refusal = RoundReply.Refuse(StatusCodes.Status404NotFound, $"round {PromptId.Of(day)} has not begun", RoundErrorCodes.NotBegun);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Takes one write from the client address's allowance; without a limiter writes are not
    /// limited.
    /// </summary>
    private bool TryTake(string client, out RoundReply? refusal)
    {
        refusal = null;
        if (limiter is null || limiter.TryTake(client, 1, out var retryAfter))
        {
            return true;
        }

        // Rounded up so the client does not return too early: 4.1 s becomes 5. The minimum of 1
        // also matters because RoundReply sends Retry-After only for values above 0.
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        refusal = RoundReply.Refuse(StatusCodes.Status429TooManyRequests, $"too many writes from this address: try again in {seconds} s", ErrorCodes.TooManyRequests, seconds);
        return false;
    }

    /// <summary>
    /// Reads an optional count from the query; false means it was given but unusable, and value
    /// must then be ignored.
    /// </summary>
    private static bool TryCount(string? text, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail, as does a number too
        // large for an int.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>
    /// Checks only the form, 16 characters of the key alphabet; whether the poem exists is for the
    /// store to say.
    /// </summary>
    private static bool IsPoemId(string id) => id.Length == 16 && id.All(c => ChildKey.Alphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>
    /// Times go out on Japan's clock with the offset written, so a client can convert them without
    /// knowing the round's zone.
    /// </summary>
    private static string Time(DateTimeOffset instant) =>
        instant.ToOffset(PromptCalendar.Offset).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
}
