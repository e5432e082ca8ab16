using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.Platform.Core;

namespace Versefold.LyricList;

/// <summary>A poem stored on this device, with the author name it is shown under.</summary>
public sealed class FilledLyricModel : ScrollModelBase
{
    /// <summary>Takes the player's current name from the settings, empty when none was set or it is only spaces.</summary>
    public FilledLyricModel(LyricEntity entity)
    {
        Entity = entity;
        var name = Settings.GetString(GlobalParam.PlayerNameKey, string.Empty);
        AuthorName = BlankText.IsBlank(name) ? string.Empty : name;
    }

    public LyricEntity Entity { get; set; }

    public string AuthorName { get; set; }

    public LyricMode LyricMode { get; set; } = LyricMode.Solo;

    /// <summary>The poem's identifier in the local store, for opening it again or removing it; null when unknown.</summary>
    public string? StoreId { get; set; }

    /// <summary>True once the poem has been posted to the ranking from this device.</summary>
    public bool IsPosted => !string.IsNullOrEmpty(Entity?.RankingKey);
}
