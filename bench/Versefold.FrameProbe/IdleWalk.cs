using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Solo;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.UI;

namespace Versefold.FrameProbe;

/// <summary>
/// Brings the game, at its own frame rate, to a screen at rest as a player leaves it: the title, the composing
/// screen with a typed line and its caret blinking, the revealed result, or the duet's search with its spinner.
/// </summary>
internal sealed class IdleWalk(Engine engine, string screen)
{
    public const string Title = "title";
    public const string Compose = "compose";
    public const string Result = "result";
    public const string Spinner = "spinner";

    private const int FrameLimit = 3000;
    private int _frames;
    private int _state;

    public static readonly string[] Screens = [Title, Compose, Result, Spinner];

    public bool Failed { get; private set; }

    /// <summary>True once the screen is reached and settled.</summary>
    public bool Step()
    {
        _frames++;
        Failed = _state < 9 && _frames > FrameLimit;
        var active = engine.Scenes.ActiveScene?.Name;
        switch (_state)
        {
            case 0 when active == SceneNames.Outgame:
                _state = screen switch
                {
                    Title => 9,
                    Spinner => Load(SceneNames.Duet, 5),
                    _ => Load(SceneNames.Solo, 1),
                };
                break;
            case 1 when active == SceneNames.Solo && engine.FindObjectsOfType<TextField>().Length == 3 && engine.Time.TimeSinceStart > 1f:
                var fields = engine.FindObjectsOfType<TextField>();
                if (screen == Compose)
                {
                    fields[0].Focus();
                    fields[0].Text = "古池や";
                    _state = 9;
                }
                else
                {
                    fields[0].Text = "古池や";
                    fields[1].Text = "蛙飛び込む";
                    fields[2].Text = "水の音";
                    _state = 2;
                }

                break;
            case 2:
                engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == SoloScene.SendButtonName).Press();
                _state = 3;
                break;
            case 3 when engine.FindObjectsOfType<LyricResultView>().Length == 1:
                _state = 4;
                _frames = 0;
                break;
            case 4 when _frames > 60 * 12:
                // The reveal has opened every line by now.
                _state = 9;
                break;
            case 5 when engine.FindObjectsOfType<AutoRotator>().Any(r => r.IsTurning):
                _state = 9;
                break;
        }

        return _state == 9;
    }

    private int Load(string scene, int next)
    {
        engine.Scenes.Load(scene);
        return next;
    }
}
