using Versefold.Platform.Core;

namespace Versefold.App.Compose;

/// <summary>Configuration of the share: the store link that follows the share text.</summary>
public static class ShareSettings
{
    /// <summary>Settings key of the store link.</summary>
    public const string StoreLinkKey = "StoreLink";

    /// <summary>The link the game ships with.</summary>
    public const string DefaultStoreLink = "https://versefold.example/get";

    /// <summary>The store link from the settings, or the shipped one.</summary>
    public static string StoreLink
    {
        get
        {
            var link = Settings.GetString(StoreLinkKey, DefaultStoreLink);
            return string.IsNullOrWhiteSpace(link) ? DefaultStoreLink : link;
        }
    }
}
