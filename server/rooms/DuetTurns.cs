using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Versefold.Server.Rooms;

/// <summary>
/// The turns of a duet in a room of two, once a player asked for them: whose line comes next and until when. The
/// master writes the first and the last line, the other player the middle one. A turn message ("NextStateRPC",
/// [state, line]) is relayed only as the next turn, from its writer, with a line that fits; when a turn's time is
/// over both players are told, and its writer has a short grace to send what was typed. Read and written under the
/// lobby's lock.
/// </summary>
internal sealed class DuetTurns : IDisposable
{
    /// <summary>The remote call that carries a turn.</summary>
    public const string TurnMethod = "NextStateRPC";

    /// <summary>The first and the last turn's numbers (the game's states of its three lines).</summary>
    public const int FirstTurn = 3;
    public const int LastTurn = 5;

    /// <summary>The longest line the game's field takes, in characters.</summary>
    public const int MaxLineLength = 12;

    private readonly TimeSpan _turnTime;
    private readonly TimeSpan _grace;
    private Timer? _timer;

    public DuetTurns(TimeSpan leadIn, TimeSpan turnTime, TimeSpan grace, DateTime now)
    {
        _turnTime = turnTime;
        _grace = grace;
        Deadline = now + leadIn + turnTime;
    }

    /// <summary>The turn to be written now (3 to 5); 6 once the poem is done.</summary>
    public int Turn { get; private set; } = FirstTurn;

    /// <summary>When the turn's time is over (UTC).</summary>
    public DateTime Deadline { get; private set; }

    /// <summary>Set when the players were told the turn's time is over.</summary>
    public bool Expired { get; set; }

    public bool IsDone => Turn > LastTurn;

    public TimeSpan TurnTime => _turnTime;

    public TimeSpan Grace => _grace;

    /// <summary>Who writes the current turn: the master the first and the last, the other player the middle one.</summary>
    public RoomMember? Writer(Room room)
    {
        if (IsDone)
        {
            return null;
        }

        return Turn == FirstTurn + 1 ? room.Players.FirstOrDefault(p => p != room.Master) : room.Master;
    }

    /// <summary>Why the turn message is refused; null when it is the next turn's line from its writer.</summary>
    public string? Refusal(Room room, RoomMember sender, JsonElement arguments, DateTime now)
    {
        if (IsDone)
        {
            return "the poem is complete";
        }

        if (arguments.GetArrayLength() != 2 || arguments[0].ValueKind != JsonValueKind.Number || !arguments[0].TryGetInt32(out var state))
        {
            return "a turn is [state, line]";
        }

        if (state != Turn)
        {
            return $"turn {state.ToString(CultureInfo.InvariantCulture)} is out of order (turn {Turn.ToString(CultureInfo.InvariantCulture)} is being written)";
        }

        if (Writer(room) != sender)
        {
            return "not your turn";
        }

        if (now > Deadline + _grace)
        {
            return "the turn's time is over";
        }

        if (arguments[1].ValueKind != JsonValueKind.String || arguments[1].GetString() is not { } line || line.Trim().Length == 0)
        {
            return "the line is empty";
        }

        var length = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            length++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "the line holds control characters";
            }
        }

        return length > MaxLineLength ? $"the line is longer than {MaxLineLength.ToString(CultureInfo.InvariantCulture)} characters" : null;
    }

    /// <summary>The turn is written: the next one starts now with a full time.</summary>
    public void Advance(DateTime now)
    {
        Turn++;
        Expired = false;
        Deadline = now + _turnTime;
    }

    /// <summary>Calls <paramref name="onDue"/> at the current deadline (replacing an earlier call); none once done.</summary>
    public void Schedule(DateTime now, Action onDue)
    {
        _timer?.Dispose();
        _timer = null;
        if (IsDone)
        {
            return;
        }

        var wait = Deadline - now;
        _timer = new Timer(_ => onDue(), null, wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }

    public TurnClockPayload Clock(Room room, DateTime now) =>
        new(Turn, Writer(room)?.UserId ?? string.Empty, (long)_turnTime.TotalMilliseconds, Math.Max(0, (long)(Deadline - now).TotalMilliseconds));

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
