namespace Versefold.Server.Storage;

/// <summary>
/// A request the store could not serve for a reason of the node, not of the request: the file is damaged or
/// could not be synced (503, the node is out of service), or the disk is full (507). Nothing was written.
/// </summary>
public sealed class StoreFaultException(int status, string code, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The HTTP status to answer.</summary>
    public int Status { get; } = status;

    /// <summary>The stable code of the refusal's body.</summary>
    public string Code { get; } = code;

    /// <summary>The disk holding the file is full.</summary>
    public static StoreFaultException DiskFull(Exception inner) => new(507, Tree.ErrorCodes.DiskFull, "the server's disk is full", inner);

    /// <summary>The node has stopped serving the ranking; the cause says why.</summary>
    public static StoreFaultException OutOfService(string cause) =>
        new(503, Tree.ErrorCodes.OutOfService, $"the ranking is out of service: {cause}");
}
