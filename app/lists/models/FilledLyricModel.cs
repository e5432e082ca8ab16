using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.Platform.Core;

namespace Versefold.LyricList;

/// <summary>A poem stored on this device, with the author name it is shown under.</summary>
public sealed class FilledLyricModel : ScrollModelBase
{
    /// <summary>Takes the player's current name from the settings, empty when none was set.</summary>
    public FilledLyricModel(LyricEntity entity)
    {
        Entity = entity;
        AuthorName = Settings.GetString(GlobalParam.PlayerNameKey, string.Empty);
    }

    public LyricEntity Entity { get; set; }

    public string AuthorName { get; set; }

    public LyricMode LyricMode { get; set; } = LyricMode.Solo;
}
