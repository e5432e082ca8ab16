using Versefold.App.Ads;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Tests.Share;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Solo;

/// <summary>
/// A headless game with the shell's scenes and the real solo scene; the share sheet records what it is handed.
/// <see cref="Boot"/> goes the player's way: first scene, title, the title's solo button.
/// </summary>
internal sealed class SoloGame : IDisposable
{
    public SoloGame()
    {
        Shell = new ShellHost();
        SoloScene.Register(Shell.Engine);
        PlatformShare.Set(Shell.Engine, Sheet);
    }

    public ShellHost Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public Engine Engine => Shell.Engine;

    public RecordingShareSheet Sheet { get; } = new();

    public string ImagePath => Engine.Paths.PersistentDataPath + "/" + LyricResultView.ImageFileName;

    public LyricResultView View => Engine.FindObjectsOfType<LyricResultView>(includeInactive: true).Single();

    public Button RankingButton => Host.FindUI<Button>(ResultViewBuilder.RankingButtonName);

    /// <summary>First scene, title, solo button, and the frames until the input view has faded in.</summary>
    public void Boot()
    {
        Shell.BootToTitle();
        Host.Click("SoloButton");
        Host.RunUntil(() => Shell.ActiveScene == SoloScene.Name, 120);
        Host.RunSeconds(SoloLyricManager.FadeInSeconds);
    }

    /// <summary>Straight into the solo scene, without the first scene's services (no banners).</summary>
    public void OpenSolo()
    {
        Host.LoadScene(SoloScene.Name);
        Host.RunSeconds(SoloLyricManager.FadeInSeconds);
    }

    public void Type(params string[] lines)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length > 0)
            {
                Host.TypeInto(SoloScene.FieldNames[i], lines[i]);
            }
        }
    }

    public void Send() => Host.Click(SoloScene.SendButtonName);

    /// <summary>Types three lines, sends them, and waits for the whole reveal.</summary>
    public void Compose(string first = "古池や", string middle = "蛙飛び込む", string last = "水の音")
    {
        Type(first, middle, last);
        Send();
        Host.RunSeconds(SoloLyricManager.RevealDelay + (3 * LyricResultView.CoverSeconds) + 0.1f);
    }

    public IReadOnlyList<LyricEntity> StoredPoems() => LocalDBConnector.I.SelectAll<LyricEntity>() ?? throw new InvalidOperationException("the store could not be read");

    public HouseBannerAd SoloBanner => Shell.Banner(BannerType.SoloFooter);

    public void Dispose()
    {
        Shell.Dispose();
    }
}
