using Versefold.Platform.Core;

namespace Kx.UI;

/// <summary>
/// How the next screen comes in and the current one leaves. Every transition overwrites all five flags;
/// they keep their values until the next one. All false at start-up, so the first shows and hides are instant.
/// Each game (engine) has its own five, read and written in its frames.
/// </summary>
public static class KxUISetting
{
    /// <summary>The screen being shown grows from half size to full size.</summary>
    public static bool NextIsScalingUp
    {
        get => Read()?.NextIsScalingUp ?? false;
        set => Write().NextIsScalingUp = value;
    }

    /// <summary>The screen being shown fades in from transparent.</summary>
    public static bool NextIsFadingIn
    {
        get => Read()?.NextIsFadingIn ?? false;
        set => Write().NextIsFadingIn = value;
    }

    /// <summary>The screen being left shrinks to half size.</summary>
    public static bool CurrentIsScalingDown
    {
        get => Read()?.CurrentIsScalingDown ?? false;
        set => Write().CurrentIsScalingDown = value;
    }

    /// <summary>The screen being left fades out and is then deactivated.</summary>
    public static bool CurrentIsFadingOut
    {
        get => Read()?.CurrentIsFadingOut ?? false;
        set => Write().CurrentIsFadingOut = value;
    }

    /// <summary>Whether the next screen wants the app-wide footer; read by nothing yet.</summary>
    public static bool ShowGlobalFooter
    {
        get => Read()?.ShowGlobalFooter ?? false;
        set => Write().ShowGlobalFooter = value;
    }

    /// <summary>Puts every flag of the game at work back to false, as at start-up.</summary>
    public static void Reset()
    {
        NextIsScalingUp = false;
        NextIsFadingIn = false;
        CurrentIsScalingDown = false;
        CurrentIsFadingOut = false;
        ShowGlobalFooter = false;
    }

    private static Flags? Read() => Engine.Current?.Services.Find<Flags>();

    private static Flags Write() => Engine.RequireCurrent().Services.GetOrAdd(static () => new Flags());

    private sealed class Flags
    {
        public bool NextIsScalingUp { get; set; }

        public bool NextIsFadingIn { get; set; }

        public bool CurrentIsScalingDown { get; set; }

        public bool CurrentIsFadingOut { get; set; }

        public bool ShowGlobalFooter { get; set; }
    }
}
