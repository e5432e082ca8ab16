using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Platform.Share;

/// <summary>
/// The share sheet of the platform a game runs on: each engine has its own, the desktop one unless
/// a host or a test sets another. <see cref="Sheet"/> and <see cref="Reset"/> are a convenience
/// for app code and tests, on the sheet of <see cref="Engine.Current"/>.
/// </summary>
public static class PlatformShare
{
    public static IShareSheet For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd<IShareSheet>(() => new DesktopShareSheet(Clipboard.For(engine)));
    }

    public static void Set(Engine engine, IShareSheet? sheet)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Set(sheet ?? new DesktopShareSheet(Clipboard.For(engine)));
    }

    public static IShareSheet Sheet
    {
        get => For(Engine.RequireCurrent());
        set => Set(Engine.RequireCurrent(), value);
    }

    /// <summary>Back to the desktop share sheet.</summary>
    public static void Reset() => Set(Engine.RequireCurrent(), null);
}
