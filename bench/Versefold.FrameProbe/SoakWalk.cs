/*
 * Drives the game as a small state machine that its caller advances with one Step per frame. Each
 * state waits for its scene or objects to appear and for a minimum time, then acts and moves on
 * through Go or Next, which restart the timer. The states run 0 to 4 and back to 0, and a state
 * that lasts over 60 seconds sets Stuck.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.FrameProbe;

/// <summary>
/// Scripted play, round after round: from the title a solo poem typed, sent and revealed, then the ranking,
/// own works and the title again. One round is a few seconds of game time (the reveal runs four times faster).
/// </summary>
internal sealed class SoakWalk(Engine engine)
{
    private const float Dwell = 1.5f;
    private int _state;
    private float _since;

    public int Rounds { get; private set; }

    public bool Stuck { get; private set; }

    public void Step()
    {
        // Unscaled time keeps the waits the same length while TimeScale is 4 during the reveal.
        _since += engine.Time.UnscaledDeltaTime;
        Stuck = _since > 60f;
        var active = engine.Scenes.ActiveScene?.Name;
        switch (_state)
        {
            case 0 when active == SceneNames.Outgame && _since > Dwell:
                Go(SceneNames.Solo, 1);
                break;
            // The scene can be active before its fields are found, so typing also waits for
            // exactly three of them.
            case 1 when active == SceneNames.Solo && _since > Dwell && engine.FindObjectsOfType<TextField>().Length == 3:
                var fields = engine.FindObjectsOfType<TextField>();
                fields[0].Focus();
                // The last digit of the round varies the poem: rounds 3 and 13 both type 3.
                fields[0].Text = "古池や" + (Rounds % 10);
                fields[1].Text = "蛙飛び込む";
                fields[2].Text = "水の音";
                engine.Time.TimeScale = 4;
                engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == SoloScene.SendButtonName).Press();
                Next(2);
                break;
            // Four unscaled seconds cover about 16 seconds of game time at scale 4; normal speed
            // returns before the scene changes.
            case 2 when engine.FindObjectsOfType<LyricResultView>().Length == 1 && _since > 4f:
                engine.Time.TimeScale = 1;
                Go(SceneNames.Ranking, 3);
                break;
            case 3 when active == SceneNames.Ranking && _since > Dwell:
                Go(SceneNames.OwnWorks, 4);
                break;
            case 4 when active == SceneNames.OwnWorks && _since > Dwell:
                Go(SceneNames.Outgame, 0);
                // Counted when the title is requested, not when it shows.
                Rounds++;
                break;
        }
    }

    private void Go(string scene, int next)
    {
        engine.Scenes.Load(scene);
        Next(next);
    }

    private void Next(int state)
    {
        _state = state;
        _since = 0;
    }
}
