namespace Versefold.App.Duet;

/// <summary>Where this device stands in finding a partner.</summary>
public enum NetworkState
{
    Disconnected = 0,
    Searching = 1,
    Matched = 2,
}
