using Versefold.App.Shell;
using Versefold.Platform.Core;

namespace Versefold.App.Compose;

/// <summary>Where the result view's return button leads: back to its opener, out of the duet, or to the title.</summary>
internal static class ResultReturn
{
    public static void Take(Engine engine, bool isSoloMode, Action? toOpener, Action? inDuet)
    {
        // A stored poem's view closes over the screen that opened it.
        if (toOpener is not null)
        {
            toOpener();
            return;
        }

        UserDataHolder.ReturedFromIngame = true;
        if (!isSoloMode && inDuet is not null)
        {
            // The duet controller leaves its room before the title is loaded.
            inDuet();
            return;
        }

        engine.Scenes.Load(LyricResultView.OutgameScene);
    }
}
