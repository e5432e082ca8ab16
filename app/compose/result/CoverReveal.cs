using System.Numerics;
using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.Tweening;
using Versefold.Platform.UI;

namespace Versefold.App.Compose;

/// <summary>
/// The covers over the result view's three columns: sized to each line's characters, slid away one after the
/// other, or opened at once. Each cover lies in an area the scene built for it, so sizing never re-parents.
/// </summary>
internal sealed class CoverReveal
{
    private readonly UIRect?[] _covers;

    public CoverReveal(params UIRect?[] covers)
    {
        _covers = covers;
    }

    // The cover spans the line's characters, not the whole column: its edge travels down the text and ends
    // where the text ends. Its anchors stay relative to that span, so the reveal moves them as before.
    public void Fit(int index, VerticalText? column)
    {
        var cover = _covers[index];
        if (!cover.IsAlive() || cover!.SceneObject.Transform.Parent?.SceneObject.UIRect is not { } area)
        {
            return;
        }

        if (ColumnFit.TextHeight(column) is { } height)
        {
            area.SizeDelta = new Vector2(0, height);
        }
    }

    public void Play(float coverSeconds, Vector2 openAnchorMax)
    {
        var reveal = Tweens.Sequence();
        foreach (var cover in Alive())
        {
            cover.SceneObject.SetActive(true);
        }

        foreach (var cover in Alive())
        {
            reveal.Append(cover.AnchorMaxTo(openAnchorMax, coverSeconds));
        }
    }

    public void OpenAll(Vector2 openAnchorMax)
    {
        foreach (var cover in Alive())
        {
            cover.AnchorMax = openAnchorMax;
        }
    }

    // A cover's rod is its edge in motion: shown only while the cover slides, never waiting above a line
    // not yet begun nor resting below one already open.
    public void ShowRods(Vector2 openAnchorMax)
    {
        foreach (var cover in Alive())
        {
            if (cover.SceneObject.Transform.ChildCount > 0)
            {
                var rod = cover.SceneObject.Transform.GetChild(0).SceneObject;
                var moving = cover.AnchorMax.Y > openAnchorMax.Y && cover.AnchorMax.Y < 1;
                if (rod.ActiveSelf != moving)
                {
                    rod.SetActive(moving);
                }
            }
        }
    }

    private IEnumerable<UIRect> Alive()
    {
        foreach (var cover in _covers)
        {
            if (cover.IsAlive())
            {
                yield return cover!;
            }
        }
    }
}
