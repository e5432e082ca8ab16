using Versefold.App.Shell;
using Versefold.LyricList;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Solo;

/// <summary>Ctrl+Q closes at once, unless typed lines would be lost: then it asks, and only the acting answer closes.</summary>
public sealed class QuitQuestionTests : IDisposable
{
    private readonly SoloGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Quitting_with_typed_lines_asks_first_and_quitting_without_closes_at_once()
    {
        _game.Boot();
        var closed = 0;

        // Nothing typed yet: nothing to lose.
        QuitQuestion.Ask(_game.Engine, () => closed++);
        Assert.Equal(1, closed);

        _game.Type("古池や");
        QuitQuestion.Ask(_game.Engine, () => closed++);
        _game.Host.RunFrames(2);
        Assert.Equal(1, closed);
        Assert.True(Question().IsShown);

        // The safe answer keeps the lines; asked again, the acting answer closes.
        _game.Host.Click(QuitQuestion.StayButtonName);
        _game.Host.RunFrames(2);
        Assert.False(Question().IsShown);
        Assert.Equal(1, closed);

        QuitQuestion.Ask(_game.Engine, () => closed++);
        _game.Host.RunFrames(2);
        _game.Host.Click(QuitQuestion.QuitButtonName);
        Assert.Equal(2, closed);

        // Once the poem is sent and revealed, it is kept: nothing to ask.
        _game.Type(string.Empty, "蛙飛び込む", "水の音");
        _game.Send();
        _game.Host.RunSeconds(1);
        QuitQuestion.Ask(_game.Engine, () => closed++);
        Assert.Equal(3, closed);
    }

    private ConfirmWindow Question() =>
        _game.Engine.FindObjectsOfType<ConfirmWindow>(includeInactive: true).Single(w => w.SceneObject.Name == QuitQuestion.WindowName);
}
