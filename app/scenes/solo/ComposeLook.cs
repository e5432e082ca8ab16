using Versefold.Platform.Engine.Rendering;

namespace Versefold.App.Scenes.Solo;

/// <summary>The paper look of the composing and result screens: colours and type sizes in canvas units.</summary>
internal static class ComposeLook
{
    public static readonly DrawColor Paper = DrawColor.FromHex("#F5EFE3");
    public static readonly DrawColor Card = DrawColor.FromHex("#FBF8F1");
    public static readonly DrawColor Line = DrawColor.FromHex("#D8CCB6");
    public static readonly DrawColor Ink = DrawColor.FromHex("#222222");
    public static readonly DrawColor SoftInk = DrawColor.FromHex("#6B645A");
    public static readonly DrawColor Hint = DrawColor.FromHex("#A89F90");
    public static readonly DrawColor Accent = DrawColor.FromHex("#B7352A");
    public static readonly DrawColor OnAccent = DrawColor.FromHex("#FBF8F1");
    public static readonly DrawColor NoticeBack = DrawColor.FromHex("#222222E6");

    public const float HeadingSize = 56;
    public const float BodySize = 34;
    public const float SmallSize = 26;
    public const float FieldTextSize = 46;
    public const float PoemSize = 92;
    public const float AuthorSize = 40;

    /// <summary>Canvas order of the screen: under the dialog and the ads.</summary>
    public const int ScreenSortOrder = 0;

    /// <summary>Room kept free at the bottom of the solo screen for the footer banner.</summary>
    public const float BannerRoom = 120;
}
