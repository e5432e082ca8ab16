namespace Versefold.App.Duet;

/// <summary>The duet window's states; the values 3 to 5 travel in the turn message.</summary>
public enum MatchingUIState
{
    Matching = 0,
    Matched = 1,
    RoleDescription = 2,
    InputFirst = 3,
    InputSecond = 4,
    InputLast = 5,
    Complete = 6,
}
