using Versefold.Platform.Engine.Rendering;

namespace Versefold.App.Scenes;

/// <summary>The calm, paper-like look of the shell's screens: colours and type sizes in canvas units.</summary>
internal static class ShellLook
{
    public static readonly DrawColor Paper = DrawColor.FromHex("#F5EFE3");
    public static readonly DrawColor Card = DrawColor.FromHex("#FBF8F1");
    public static readonly DrawColor Line = DrawColor.FromHex("#D8CCB6");
    public static readonly DrawColor Ink = DrawColor.FromHex("#222222");
    public static readonly DrawColor SoftInk = DrawColor.FromHex("#6B645A");
    public static readonly DrawColor Accent = DrawColor.FromHex("#B7352A");
    public static readonly DrawColor Veil = DrawColor.FromHex("#2222224D");

    public const float TitleSize = 120;
    public const float HeadingSize = 44;
    public const float BodySize = 34;
    public const float SmallSize = 26;

    /// <summary>Canvas orders: screens, then the dialog; the ad client draws above both.</summary>
    public const int ScreenSortOrder = 0;
    public const int DialogSortOrder = 500;
}
