using System.Diagnostics;
using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Duet;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.Online.Rooms;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>One player's game for duet tests: the whole app on a headless host, its server the test's.</summary>
internal sealed class DuetGame : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public DuetGame(Uri server, string playerName)
    {
        Shell = new ShellHost();
        Host.Engine.Settings.SetString(ServerAddress.SettingsKey, server.ToString());
        Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, playerName);
        GameScenes.Register(Host.Engine);
    }

    public ShellHost Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public string ActiveScene => Shell.ActiveScene;

    public MatchingWindow Window => Host.Engine.FindObjectsOfType<MatchingWindow>(includeInactive: true).Single();

    public LyricSync Sync => Host.Engine.FindObjectsOfType<LyricSync>(includeInactive: true).Single();

    public RoomClient Client => RoomClients.Of(Host.Engine);

    public string Dialog => Host.ReadLabel("GlobalDialog/Root/ScaleRoot/Face/Content");

    public bool DialogShown => Host.IsShown("GlobalDialog/Root");

    /// <summary>The title, then the title's duet button.</summary>
    public void OpenDuet()
    {
        Shell.BootToTitle();
        Host.Click("DuetButton");
        Host.RunUntil(() => ActiveScene == DuetScene.Name, 120);
    }

    /// <summary>The first game opens the duet and waits in its room (so it is the master); then the second comes.</summary>
    public static void Meet(DuetGame master, DuetGame partner)
    {
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        partner.OpenDuet();
    }

    /// <summary>What this device stored and what its word storage holds.</summary>
    public IReadOnlyList<LyricEntity> StoredPoems() => InEngine(() => LocalDBConnector.I.SelectAll<LyricEntity>() ?? throw new InvalidOperationException("the store could not be read"));

    public (string?, string?, string?) Words() => InEngine(() => (LyricWordStorage.I.First5Lyric, LyricWordStorage.I.Middle7Lyric, LyricWordStorage.I.Last5Lyric));

    /// <summary>Types a line into the window's field and presses send.</summary>
    public void Send(string line)
    {
        Host.TypeInto(DuetScene.InputName, line);
        Host.Click(DuetScene.SendButtonName);
    }

    public void CloseDialog()
    {
        Host.RunSeconds(0.6f);
        Host.Click("CloseButton");
    }

    /// <summary>Runs the frames of the games in turn, a few milliseconds apart, until <paramref name="done"/> holds.</summary>
    public static void RunUntil(DuetGame[] games, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"{what} did not happen within {Patience.TotalSeconds} s");
            }

            foreach (var game in games)
            {
                game.Host.RunFrame();
            }

            Thread.Sleep(1);
        }
    }

    public void RunUntil(Func<bool> done, string what) => RunUntil([this], done, what);

    public void Dispose() => Shell.Dispose();

    private T InEngine<T>(Func<T> read)
    {
        // The app's services answer for the engine at work; outside a frame that is the one entered.
        Engine.Current = Host.Engine;
        return read();
    }
}
