using Versefold.App.Ads;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online.Rooms;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Routines;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Duet;

/// <summary>
/// Runs a duet from the scene's start until the player leaves: wires the room component, connects,
/// moves the window through the match, the roles and the first turn by time, keeps the finished poem
/// on the device (the master also posts it) and takes the player back to the title.
/// </summary>
public sealed class MultiLyricManager : Singleton<MultiLyricManager, SingletonDefaultPolicy, DefaultLoadPolicy>
{
    /// <summary>Shown when the connection fails, or is lost before the poem is finished.</summary>
    public const string ConnectFailedMessage = "通信に\n失敗したので\n戻ります";

    /// <summary>Seconds from the match to the role text.</summary>
    public const float RoleDelay = 3.0f;

    /// <summary>Seconds from the match to the first turn.</summary>
    public const float FirstTurnDelay = 6.0f;

    public const string OutgameScene = "Outgame";

    /// <summary>Kept as the partner's name only when the room gave none at all.</summary>
    public const string NamelessPartner = "名無し";

    // Set in the scene.
    internal MatchingWindow? _window;
    internal LyricSync? _sync;

    private NetworkState _networkState;
    private bool _leaving;

    /// <summary>Where this device stands; no decision reads it.</summary>
    public NetworkState NetworkState => _networkState;

    /// <summary>Keeps the poem on the device; with <paramref name="sendRemote"/> posts it to the ranking too.</summary>
    public void Save(bool sendRemote)
    {
        var words = LyricWordStorage.I;
        var entity = new LyricEntity
        {
            First5 = words.First5Lyric ?? string.Empty,
            Middle7 = words.Middle7Lyric ?? string.Empty,
            Last5 = words.Last5Lyric ?? string.Empty,
            PartnerName = _sync?.PartnerName ?? NamelessPartner,

            // The partner of the master wrote the first line: it is named first on this device too.
            PartnerWroteFirst = !(_sync?.IsMasterClient ?? true),
            Date = TimeUtil.GetTimeStamp("yyyy-MM-dd HH:mm", false),
            TimeStamp = TimeUtil.CurrentSeconds,
        };
        var storeId = LocalDBConnector.I.InsertWithId(entity);
        if (!sendRemote)
        {
            return;
        }

        var connector = RemoteDBConnector.I;
        var engine = SceneObject.Engine;
        var ranking = new FireRankingEntity
        {
            Author1 = UserDataHolder.PlayerName,
            Author2 = _sync?.PartnerName ?? string.Empty,
            Lyric = words.AppendedLyric,
            Like = 0,
            TimeStamp = TimeUtil.CurrentSeconds,
            Mode = LyricMode.Duet,
            ColumnKey = connector.NewRankingKey(LyricMode.Duet),
        };

        // Once the ranking holds it, the kept copy notes its key, as a solo post does: it reads as posted.
        connector.PostRanking(ranking, outcome =>
        {
            if (outcome != PostOutcome.Posted)
            {
                engine.Log.Warning($"[Duet]the poem was not posted: {outcome}");
                return;
            }

            entity.RankingKey = ranking.ColumnKey;
            if (storeId is not null)
            {
                LocalDBConnector.I.Replace(storeId, entity);
            }
        });
    }

    /// <summary>Leaves the duet for the title, disconnecting first when connected.</summary>
    public void ReturnToOutgame()
    {
        _leaving = true;
        var sync = _sync;
        if (sync is null || !sync.IsConnected)
        {
            SceneObject.Engine.Scenes.Load(OutgameScene);
            return;
        }

        sync.OnDisconnectedFromServiceCallback = () => SceneObject.Engine.Scenes.Load(OutgameScene);
        sync.DisconnectFromService();
    }

    protected override void Start() => Initialize();

    private void Initialize()
    {
        _networkState = NetworkState.Disconnected;
        if (_sync is null)
        {
            SceneObject.Engine.Log.Error("[Duet]the scene has no room component");
            return;
        }

        _sync.OnMemberAllJoinedCalback = OnAllJoined;
        _sync.OnFailedConnect = OnFailedConnect;

        // A connection lost after the match would leave the player in a dead end: tell them and go back.
        _sync.OnConnectionLost = OnConnectionLost;
        _sync.ConnectToService();
    }

    private void OnAllJoined()
    {
        _networkState = NetworkState.Matched;
        var window = _window;
        window?.ChangeState(MatchingUIState.Matched);

        // The timers outlive the scene; a window already gone is left alone, and a timer never moves it back.
        RoutineUtility.CallWaitForSeconds(RoleDelay, () => Advance(window, MatchingUIState.RoleDescription));
        RoutineUtility.CallWaitForSeconds(FirstTurnDelay, () => Advance(window, MatchingUIState.InputFirst));
    }

    private static void Advance(MatchingWindow? window, MatchingUIState state)
    {
        if (window.IsAlive() && window!.State < state)
        {
            window.ChangeState(state);
        }
    }

    private void OnFailedConnect(DisconnectCause cause)
    {
        SceneObject.Engine.Log.Warning($"[Duet]connection failed: {cause}");
        ShowFailureAndLeave();
    }

    private void OnConnectionLost(DisconnectCause cause)
    {
        if (_leaving || !this.IsAlive())
        {
            return;
        }

        // A finished poem is already kept; the player has nothing to wait for.
        if (_window.IsAlive() && _window!.State == MatchingUIState.Complete)
        {
            return;
        }

        SceneObject.Engine.Log.Warning($"[Duet]connection lost: {cause}");
        ShowFailureAndLeave();
    }

    private void ShowFailureAndLeave()
    {
        _leaving = true;
        var engine = SceneObject.Engine;

        // The matching banner stands in the middle of the screen: the dialog must not be behind it.
        AdBannerHolder.I.AllHide();
        GlobalDialog.I.Show(ConnectFailedMessage, () => engine.Scenes.Load(OutgameScene));
    }
}
