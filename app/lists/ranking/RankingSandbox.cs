using Versefold.App.Compose;
using Versefold.App.Storage;
using Versefold.Platform.Core;

namespace Versefold.LyricList;

/// <summary>A test component: asks for the solo ranking by likes when it starts, with no callbacks.</summary>
public sealed class RankingSandbox : Component
{
    protected override void Start()
    {
        RemoteDBConnector.I.Initialize();
        RemoteDBConnector.I.GetRankingList(LyricMode.Solo, null, null, DBSortType.Like, RankingScene.ListCount);
    }
}
