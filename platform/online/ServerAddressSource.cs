namespace Versefold.Platform.Online;

/// <summary>Where a <see cref="ServerAddress"/> came from.</summary>
public enum ServerAddressSource
{
    /// <summary>Nothing was configured.</summary>
    Default = 0,

    /// <summary>The <c>VERSEFOLD_SERVER</c> environment variable.</summary>
    Environment = 1,

    /// <summary>The settings file.</summary>
    Settings = 2,
}
