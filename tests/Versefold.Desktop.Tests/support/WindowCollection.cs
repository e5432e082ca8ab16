namespace Versefold.Desktop.Tests.Support;

/// <summary>One real window at a time: SDL and the GL context are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}
