using System.Globalization;
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.UI;

/// <summary>Shows a score number that rises and disappears.</summary>
public sealed class ScoreProjector : SingletonComponent<ScoreProjector>
{
    /// <summary>Rise of the pop-up, in local units.</summary>
    public const float DiffY = 2.0f;

    /// <summary>Seconds of the rise.</summary>
    public const float Duration = 1.0f;

    private Vector3 _initialPos;

    /// <summary>The pop-up object that carries the number.</summary>
    public Transform? Canvas { get; set; }

    /// <summary>The label that shows the number.</summary>
    public Label? Score { get; set; }

    /// <summary>Told the score at each <see cref="AddScore"/>.</summary>
    public Action<int>? OnAddScore { private get; set; }

    /// <summary>Shows <paramref name="score"/> at the pop-up's first position plus <paramref name="offset"/>, rising for a second.</summary>
    public void AddScore(int score, Vector3 offset)
    {
        OnAddScore.Call(score);
        if (!Canvas.IsAlive())
        {
            Log.Error("[ScoreProjector]Canvas is not set");
            return;
        }

        var canvas = Canvas!;
        canvas.LocalPosition = _initialPos + offset;
        if (Score.IsAlive())
        {
            Score!.Text = score.ToString(CultureInfo.InvariantCulture);
        }

        canvas.SceneObject.SetActive(true);
        canvas.MoveLocalY(canvas.LocalPosition.Y + DiffY, Duration).OnComplete(() =>
        {
            if (canvas.IsAlive())
            {
                canvas.SceneObject.SetActive(false);
            }
        });
    }

    protected override void Start()
    {
        if (!Canvas.IsAlive())
        {
            Log.Error("[ScoreProjector]Canvas is not set");
            return;
        }

        _initialPos = Canvas!.Position;
        Canvas.SceneObject.SetActive(true);
    }
}
