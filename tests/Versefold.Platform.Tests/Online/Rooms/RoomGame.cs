using System.Diagnostics;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.Online.Rooms;

namespace Versefold.Platform.Tests.Online.Rooms;

/// <summary>A headless game whose room client talks to a given server, with a recording callbacks component.</summary>
internal sealed class RoomGame : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public RoomGame(Uri server, string name, string version = "1.0.0")
    {
        Host = new HeadlessHost();
        Host.Engine.Settings.SetString(ServerAddress.SettingsKey, server.ToString());
        Client.NickName = name;
        Version = version;
        var holder = new SceneObject(Host.Engine, "Room");
        Callbacks = holder.AddComponent<RecordingCallbacks>();
        View = holder.AddComponent<NetworkedView>();
        View.ViewId = 1;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public RoomClient Client => RoomClients.Of(Host.Engine);

    public RecordingCallbacks Callbacks { get; }

    public NetworkedView View { get; }

    public string Version { get; }

    /// <summary>Runs frames, a few milliseconds apart, until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"{what} did not happen within {Patience.TotalSeconds} s; events: {string.Join(", ", Callbacks.Names)}");
            }

            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Connects and waits for the lobby.</summary>
    public RoomGame InLobby()
    {
        Assert.True(Client.Connect(Version));
        RunUntil(() => Client.InLobby, "joining the lobby");
        return this;
    }

    public void Dispose()
    {
        Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
    }
}
