namespace Versefold.Toolkit.Tests.Core.Extensions;

/// <summary>The tests that seed the process-wide random source, run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ToolkitRandomCollection
{
    public const string Name = "the toolkit's random source";
}
