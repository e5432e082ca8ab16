using Versefold.Server.Storage;

namespace Versefold.Server.Tree;

/// <summary>A write the rules allowed, with the path the client named it by.</summary>
public sealed record PlannedWrite(string ClientPath, RecordWrite Write);
