namespace Versefold.Server.Storage;

/// <summary>
/// The store could not be reached or did not answer in time. Whether a write sent just before was applied is not
/// known; the caller may try again (a repeated like or creation is refused, never counted twice).
/// </summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
