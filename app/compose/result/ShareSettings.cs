using Versefold.Platform.Core;

namespace Versefold.App.Compose;

/// <summary>Configuration of the share: the store link that follows the share text, when one is set.</summary>
public static class ShareSettings
{
    /// <summary>Settings key of the store link.</summary>
    public const string StoreLinkKey = "StoreLink";

    /// <summary>The link the game ships with: none, so a share never points at an address nobody serves.</summary>
    public const string DefaultStoreLink = "";

    /// <summary>The store link from the settings, trimmed; empty (the share text goes without a link line) when none is set.</summary>
    public static string StoreLink => Settings.GetString(StoreLinkKey, DefaultStoreLink)?.Trim() ?? string.Empty;
}
