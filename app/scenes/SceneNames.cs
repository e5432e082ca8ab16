namespace Versefold.App.Scenes;

/// <summary>The names of the app's scenes.</summary>
public static class SceneNames
{
    /// <summary>The first scene: start-up, the ad slots, the hand-over to the title.</summary>
    public const string Boot = "Boot";

    /// <summary>The title scene every screen returns to.</summary>
    public const string Outgame = "Outgame";

    public const string Solo = "Solo";

    public const string Duet = "Duet";

    public const string Ranking = "Ranking";

    /// <summary>The player's own works.</summary>
    public const string OwnWorks = "LyricList";
}
