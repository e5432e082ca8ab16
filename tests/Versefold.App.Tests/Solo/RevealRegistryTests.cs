/*
 * Guards against delayed reveal routines piling up: a thousand poems are sent in the solo scene,
 * and the number of registered routines must end where it began. The scene is reloaded after each
 * sending, in every second round before the reveal is due, so finished and abandoned routines must
 * both leave the registry.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.App.Tests.Solo;

public sealed class RevealRegistryTests : IDisposable
{
    private readonly SoloGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_thousand_reveals_leave_the_routine_registry_as_it_was()
    {
        var host = _game.Host;
        _game.Boot();
        _game.OpenSolo();
        // Taken with the solo scene open and settled, the same state in which each round ends, so
        // the scene's own routines cancel out.
        var before = RoutineUtility.RegisteredCount(_game.Engine);

        for (var i = 0; i < 1000; i++)
        {
            for (var line = 0; line < SoloScene.FieldNames.Length; line++)
            {
                host.FindUI<TextField>(SoloScene.FieldNames[line]).Text = "古池や";
            }

            _game.Send();
            // Half the reveals fire; the other half are left behind by a scene change before they come.
            if (i % 2 == 0)
            {
                host.RunSeconds(SoloLyricManager.RevealDelay + 0.05f);
            }

            host.LoadScene(SoloScene.Name);
            // Runs past the delay in the new scene, so that a reveal left over from the old one
            // would come due here.
            host.RunSeconds(SoloLyricManager.RevealDelay + 0.05f);
        }

        Assert.Equal(before, RoutineUtility.RegisteredCount(_game.Engine));
        // The abandoned rounds count too, so a poem is stored on sending and does not depend on
        // its reveal.
        Assert.Equal(1000, _game.StoredPoems().Count);
    }
}
