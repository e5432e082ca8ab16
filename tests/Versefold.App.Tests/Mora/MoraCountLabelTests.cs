/*
 * Checks the mora count shown beside each of the three input lines of the solo screen. The tests
 * type into the fields, run frames so that the labels catch up, and read the label text back by
 * its path in the scene. They also cover text still being composed in the input method, and
 * sending a poem whose first line misses its target.
 */
using Versefold.App.Compose.Mora;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.App.Tests.Solo;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Mora;

public sealed class MoraCountLabelTests : IDisposable
{
    private readonly SoloGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The label sits under the field's own name plus "Hint", so the line index 0 to 2 picks the
    /// field.
    /// </summary>
    private MoraCountLabel CountOf(int line) => _game.Host.FindUI<MoraCountLabel>(SoloScene.FieldNames[line] + "Hint/" + MoraCountLabel.ObjectName);

    private string TextOf(int line) => _game.Host.ReadLabel(SoloScene.FieldNames[line] + "Hint/" + MoraCountLabel.ObjectName);

    [Fact]
    public void Each_line_shows_its_count_beside_its_target_and_turns_to_the_accent_off_target()
    {
        _game.OpenSolo();
        Assert.Equal(["0 / 5", "0 / 7", "0 / 5"], [TextOf(0), TextOf(1), TextOf(2)]);
        Assert.False(CountOf(0).IsOffTarget); // an empty line is not a fault yet

        _game.Type("古池や", "蛙飛び込む", "水の音や");
        _game.Host.RunFrame();

        // The added や makes the last line みずのおとや, six morae against a target of five.
        Assert.Equal(["5 / 5", "7 / 7", "6 / 5"], [TextOf(0), TextOf(1), TextOf(2)]);
        Assert.Equal(AppLook.SoftInk, _game.Host.FindUI<Platform.UI.Label>(SoloScene.FieldNames[0] + "Hint/" + MoraCountLabel.ObjectName).Color);
        Assert.Equal(AppLook.Accent, _game.Host.FindUI<Platform.UI.Label>(SoloScene.FieldNames[2] + "Hint/" + MoraCountLabel.ObjectName).Color);
        Assert.True(CountOf(2).IsOffTarget);
    }

    [Fact]
    public void The_input_method_composition_is_counted_before_it_is_committed()
    {
        _game.OpenSolo();
        _game.Type("ふるい");
        _game.Host.Input.SetComposition("けや");
        _game.Host.RunFrame();
        _game.Host.RunFrame();

        Assert.Equal("けや", _game.Host.FindUI<Platform.UI.TextField>(SoloScene.FieldNames[0]).Composition);
        // The three morae of ふるい are already in the field and けや adds two, giving 5.
        Assert.Equal("5 / 5", TextOf(0));

        // Emptying the composition without committing it must drop its two morae again, leaving 3.
        _game.Host.Input.SetComposition(string.Empty);
        _game.Host.RunFrame();
        _game.Host.RunFrame();
        Assert.Equal("3 / 5", TextOf(0));
    }

    [Fact]
    public void Lines_off_their_targets_are_sent_and_saved_as_typed()
    {
        _game.OpenSolo();
        _game.Compose("旅に病んで", "夢は枯野を", "かけ廻る"); // 字余り: six morae in the first line

        Assert.True(_game.View.SceneObject.ActiveSelf);
        var saved = Assert.Single(_game.StoredPoems());
        Assert.Equal("旅に病んで", saved.First5);
    }
}
