namespace Versefold.Platform.Online;

/// <summary>The answer of <see cref="TreeDatabase.CheckAndFixDependenciesAsync()"/>.</summary>
public enum DependencyStatus
{
    /// <summary>The server answered and speaks our protocol.</summary>
    Available = 0,

    /// <summary>Nothing answered at the address in time.</summary>
    UnavailableNoAnswer = 1,

    /// <summary>Something answered, but not with a readable health answer.</summary>
    UnavailableBadAnswer = 2,

    /// <summary>The answer came from another service.</summary>
    UnavailableWrongService = 3,

    /// <summary>Our service answered with another protocol version.</summary>
    UnavailableWrongProtocolVersion = 4,
}
