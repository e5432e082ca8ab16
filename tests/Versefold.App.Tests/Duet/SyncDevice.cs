/*
 * Gives the room tests a player without a screen: its own engine, a LyricSync with its view, and a
 * record of each callback. The constructor writes the settings, builds the object and hooks the
 * callbacks, Connect starts the connection, and RunUntil steps frames until a condition holds. The
 * counters and lists only grow, so a test compares totals since the device was made.
 */
using System.Diagnostics;
using Versefold.App.Duet;
using Versefold.App.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.Online.Rooms;

namespace Versefold.App.Tests.Duet;

/// <summary>One device of a duet: a headless game holding a <see cref="LyricSync"/> and its view, callbacks recorded.</summary>
internal sealed class SyncDevice : IDisposable
{
    /// <summary>
    /// Measured in real time and anew for each RunUntil call, because the server and the network do
    /// not follow the game's frames.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public SyncDevice(Uri server, string? playerName)
    {
        Host = new HeadlessHost();
        Host.Engine.Settings.SetString(ServerAddress.SettingsKey, server.ToString());
        // Without a name the key stays unset, so the game's own fallback applies.
        if (playerName is not null)
        {
            Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, playerName);
        }

        // The view gets its id and is handed to Sync within one batch, before the first frame runs
        // below.
        using (Host.Engine.BatchCreation())
        {
            Holder = new SceneObject(Host.Engine, "LyricSync");
            var view = Holder.AddComponent<NetworkedView>();
            view.ViewId = 1;
            Sync = Holder.AddComponent<LyricSync>();
            Sync._roomView = view;
        }

        // Hooked before the first frame and before Connect, so no event can pass unrecorded.
        Sync.OnMemberAllJoinedCalback = () => Matches++;
        Sync.OnFailedConnect = cause => FailedCauses.Add(cause);
        Sync.OnNextStateCalled = (state, lyric) => Turns.Add((state, lyric));
        Sync.OnOtherPlayerDisconnected = () => PartnerLeft++;
        Sync.OnDisconnectedFromServiceCallback = () => Disconnections++;
        Sync.OnConnectionLost = cause => LostCauses.Add(cause);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject Holder { get; }

    public LyricSync Sync { get; }

    public RoomClient Client => RoomClients.Of(Host.Engine);

    public int Matches { get; private set; }

    public int PartnerLeft { get; private set; }

    public int Disconnections { get; private set; }

    public List<DisconnectCause> FailedCauses { get; } = new();

    public List<DisconnectCause> LostCauses { get; } = new();

    public List<(int State, string Lyric)> Turns { get; } = new();

    public void Connect()
    {
        // The player's name is read through the shell's settings facade, as inside a frame.
        Engine.Current = Host.Engine;
        Sync.ConnectToService();
    }

    /// <summary>Runs frames, a few milliseconds apart, until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what) => RunUntil([this], done, what);

    /// <summary>Runs the frames of several devices in turn until <paramref name="done"/> holds.</summary>
    public static void RunUntil(SyncDevice[] devices, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        // Checked before each round, so a condition that already holds runs no frame.
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"{what} did not happen within {Patience.TotalSeconds} s");
            }

            // One frame each per round keeps the devices moving together; running one to its end
            // first could leave it waiting for an answer from another.
            foreach (var device in devices)
            {
                device.Host.RunFrame();
            }

            // The pause leaves time for the server and the network instead of spinning through
            // frames.
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // The client is looked up through the host's engine, so it is closed first, and the call
        // blocks until that is done.
        Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
    }
}
