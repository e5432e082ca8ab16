namespace Versefold.Platform.Share;

/// <summary>The share sheet of the platform the game runs on; the desktop one unless a host or a test sets another.</summary>
public static class PlatformShare
{
    private static IShareSheet _sheet = new DesktopShareSheet();

    public static IShareSheet Sheet
    {
        get => _sheet;
        set => _sheet = value ?? new DesktopShareSheet();
    }

    /// <summary>Back to the desktop share sheet (tests).</summary>
    public static void Reset() => _sheet = new DesktopShareSheet();
}
