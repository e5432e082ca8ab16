namespace Kx.UI;

/// <summary>
/// How the next screen comes in and the current one leaves. Every transition overwrites all five flags;
/// they keep their values until the next one. All false at start-up, so the first shows and hides are instant.
/// </summary>
public static class KxUISetting
{
    /// <summary>The screen being shown grows from half size to full size.</summary>
    public static bool NextIsScalingUp { get; set; }

    /// <summary>The screen being shown fades in from transparent.</summary>
    public static bool NextIsFadingIn { get; set; }

    /// <summary>The screen being left shrinks to half size.</summary>
    public static bool CurrentIsScalingDown { get; set; }

    /// <summary>The screen being left fades out and is then deactivated.</summary>
    public static bool CurrentIsFadingOut { get; set; }

    /// <summary>Whether the next screen wants the app-wide footer; read by nothing yet.</summary>
    public static bool ShowGlobalFooter { get; set; }

    /// <summary>Puts every flag back to false, as at start-up.</summary>
    public static void Reset()
    {
        NextIsScalingUp = false;
        NextIsFadingIn = false;
        CurrentIsScalingDown = false;
        CurrentIsFadingOut = false;
        ShowGlobalFooter = false;
    }
}
