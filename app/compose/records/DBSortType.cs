namespace Versefold.App.Compose;

/// <summary>The order of a ranking query; the lower-case name is the ordering child in the online tree.</summary>
public enum DBSortType
{
    Like = 0,
    Date = 1,
    Count = 2,
}
