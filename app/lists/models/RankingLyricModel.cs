using Versefold.App.Compose;

namespace Versefold.LyricList;

/// <summary>An entry of the online ranking and whether the player liked it on this screen.</summary>
public sealed class RankingLyricModel : ScrollModelBase
{
    /// <summary>The ranking record, held by value: the like handler raises its count in place.</summary>
#pragma warning disable CA1051 // A mutable value record kept as a field on purpose.
    public FireRankingEntity Entity;
#pragma warning restore CA1051

    /// <summary>Copies <paramref name="e"/> and files it under the table <paramref name="m"/>.</summary>
    public RankingLyricModel(FireRankingEntity e, LyricMode m)
    {
        Entity = e;
        Entity.Mode = m;
    }

    public string UserKey { get; set; } = string.Empty;

    /// <summary>The entry's place in the likes order, from 1; 0 in a list by date, which shows none.</summary>
    public int Rank { get; set; }

    /// <summary>The player has liked this entry on this screen.</summary>
    public bool Liked { get; set; }

    /// <summary>The player has reported (通報) this entry, here or on an earlier visit.</summary>
    public bool Reported { get; set; }
}
