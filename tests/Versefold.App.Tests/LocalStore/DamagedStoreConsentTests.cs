using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.App.Tests.Shell;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.LocalStore;

/// <summary>The title with its dialog over a damaged store: the player is asked before anything changes.</summary>
public sealed class DamagedStoreConsentTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public DamagedStoreConsentTests()
    {
        _shell.BootToTitle();
        _shell.Host.RunSeconds(0.6f);
    }

    public void Dispose() => _shell.Dispose();

    private static LyricEntity Poem(string first) => new() { First5 = first, Middle7 = "蛙飛び込む", Last5 = "水の音", PartnerName = "", Date = "2026-12-23 15:00", TimeStamp = 1 };

    [Theory]
    [InlineData("page 8 zeroed", false)]
    [InlineData("cut to 20000 bytes", false)]
    [InlineData("page 8 zeroed", true)]
    public void ThePlayerIsToldAndOnlyTheirConsentStartsANewStoreWithThePoemKept(string kind, bool withId)
    {
        var shell = _shell;
        string dbPath = shell.Engine.Paths.PersistentDataPath + "/game.db";
        byte[] damaged = DamagedStoreFiles.Damaged(kind);
        File.WriteAllBytes(dbPath, damaged);

        // The solo save asks for the poem's id (to note its post later); it is kept for the new store all the same.
        Assert.False(withId ? LocalDBConnector.I.InsertWithId(Poem("閑さや")) is not null : LocalDBConnector.I.Insert(Poem("閑さや")));
        Assert.Null(LocalDBConnector.I.SelectAll<LyricEntity>());
        shell.Host.RunSeconds(0.6f);

        // Told once, and nothing happens to the file before the player closes the message.
        Assert.True(GlobalDialog.I.IsShown);
        Assert.Equal(LocalDBConnector.DamagedStoreMessage, shell.Host.ReadLabel("ScaleRoot/Face/Content"));
        Assert.Equal(damaged, File.ReadAllBytes(dbPath));
        Assert.Equal(["game.db"], Directory.GetFiles(shell.Engine.Paths.PersistentDataPath, "game*").Select(Path.GetFileName));

        shell.Host.Click("ScaleRoot/Face/CloseButton");

        string aside = Assert.Single(Directory.GetFiles(shell.Engine.Paths.PersistentDataPath, "game.db.damaged-*"));
        Assert.Matches(@"game\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var kept = LocalDBConnector.I.SelectAll<LyricEntity>();
        Assert.Equal(["閑さや"], kept!.Select(p => p.First5));
        Assert.True(LocalDBConnector.I.Insert(Poem("菜の花や")));
        Assert.Equal(2, LocalDBConnector.I.SelectAll<LyricEntity>()!.Count);
    }

}
