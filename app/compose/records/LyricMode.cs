namespace Versefold.App.Compose;

/// <summary>The ranking table of a poem; the lower-case name is its key in the online tree.</summary>
public enum LyricMode
{
    Solo = 0,
    Duet = 1,
    Theme = 2,
}
