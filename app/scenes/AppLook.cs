using Versefold.Platform.Core.Rendering;

namespace Versefold.App.Scenes;

/// <summary>The calm, paper-like look of every screen: colours and type sizes in canvas units.</summary>
internal static class AppLook
{
    public static readonly DrawColor Paper = DrawColor.FromHex("#F5EFE3");
    public static readonly DrawColor Card = DrawColor.FromHex("#FBF8F1");
    public static readonly DrawColor Line = DrawColor.FromHex("#D8CCB6");
    public static readonly DrawColor Ink = DrawColor.FromHex("#222222");
    public static readonly DrawColor SoftInk = DrawColor.FromHex("#6B645A");
    public static readonly DrawColor Accent = DrawColor.FromHex("#B7352A");

    /// <summary>Text and marks set on the accent: the card's paper colour.</summary>
    public static readonly DrawColor OnAccent = Card;

    public static readonly DrawColor Veil = DrawColor.FromHex("#2222224D");
    public static readonly DrawColor NoticeBack = DrawColor.FromHex("#222222E6");

    public const float TitleSize = 120;
    public const float HeadingSize = 44;

    /// <summary>The heading at the top of a screen of its own (solo, placeholders).</summary>
    public const float ScreenHeadingSize = HeadingSize + 12;

    public const float BodySize = 34;
    public const float SmallSize = 26;
    public const float FieldTextSize = 46;
    public const float PoemSize = 100;
    public const float AuthorSize = 40;

    /// <summary>
    /// Canvas orders: screens, the footer banner of the ad client (1000), then the windows and the dialog
    /// above it, so that nothing covers what they ask of the player; the hint page (1100) above all.
    /// </summary>
    public const int ScreenSortOrder = 0;
    public const int WindowSortOrder = 1040;
    public const int DialogSortOrder = 1050;

    /// <summary>Room kept free at the bottom of the solo screen for the footer banner.</summary>
    public const float BannerRoom = 120;
}
