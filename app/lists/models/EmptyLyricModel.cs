namespace Versefold.LyricList;

/// <summary>Stands for an empty list: shown as one empty cell.</summary>
public sealed class EmptyLyricModel : ScrollModelBase
{
}
