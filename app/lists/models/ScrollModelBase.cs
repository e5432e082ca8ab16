namespace Versefold.LyricList;

/// <summary>The common base of what a list cell shows.</summary>
public abstract class ScrollModelBase
{
}
