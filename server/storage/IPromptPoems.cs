namespace Versefold.Server.Storage;

/// <summary>The shown "theme" poems that answer one day's prompt.</summary>
public interface IPromptPoems
{
    /// <summary>The <paramref name="limit"/> poems of the prompt with the largest likes (or dates), in ascending order, ties by key.</summary>
    ValueTask<IReadOnlyList<StoredRecord>> TopAsync(string promptId, RankingOrder order, int limit, CancellationToken ct = default);
}
