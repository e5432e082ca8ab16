using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Versefold.Platform.Core;
using Versefold.Server.Moderation;

namespace Versefold.App.Duet;

/// <summary>
/// A friend's room (合言葉で詠む): the duet scene opened for it asks for a word, and the two who type the same word
/// meet in a hidden room named after it. Words are folded as the block list folds them, so width and kana variants
/// meet; the room's name holds a digest of the folded word, never the word.
/// </summary>
public static class FriendWord
{
    /// <summary>The longest word, in characters (the line field's limit).</summary>
    public const int MaxLength = TurnCheck.MaxLineLength;

    private static readonly ConditionalWeakTable<Engine, object> Asked = new();

    /// <summary>Makes the next duet scene of <paramref name="engine"/> ask for a word instead of looking for a stranger.</summary>
    public static void AskNext(Engine engine) => Asked.AddOrUpdate(engine, new object());

    /// <summary>True once for a duet scene opened after <see cref="AskNext"/>.</summary>
    public static bool TakeAsked(Engine engine) => Asked.Remove(engine);

    /// <summary>The form words meet in; empty when nothing of the word is left (only spaces or marks).</summary>
    public static string Fold(string word) => BlockList.Normalize(word ?? string.Empty);

    /// <summary>The hidden room of <paramref name="word"/> (its folded form must not be empty).</summary>
    public static string RoomName(string word)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Fold(word)));
        return "friend-" + Convert.ToHexStringLower(digest)[..32];
    }
}
