using Versefold.App.Scenes;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>Builds the scrolling poem list of the list screens: a clipped recycling list and its controller.</summary>
public static class LyricListViewBuilder
{
    /// <summary>Name of the list's object.</summary>
    public const string ListName = "LyricList";

    /// <summary>A list filling <paramref name="parent"/> but for the bands kept free above and below.</summary>
    public static LyricListController Build(SceneObject parent, float top, float bottom, float side = 32)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var listObject = UiFactory.Filled(parent, ListName);
        listObject.UIRect!.OffsetMin = new System.Numerics.Vector2(side, bottom);
        listObject.UIRect!.OffsetMax = new System.Numerics.Vector2(-side, -top);
        // The scroll view needs a graphic to catch drags between cells.
        UiFactory.Fill(listObject, new Platform.Core.Rendering.DrawColor(0, 0, 0, 0), raycastTarget: true);
        listObject.AddComponent<RectMask>();
        var list = listObject.AddComponent<RecyclingListView>();
        // One card kept beyond each edge, so Tab always has the next card to go to.
        list.Margin = LyricListController.CellSize;

        var controller = listObject.AddComponent<LyricListController>();
        controller._scroller = list;
        controller._lyricCellViewOrigin = LyricCellTemplates.Lyric;
        controller._rankingCellViewOrigin = LyricCellTemplates.Ranking;
        controller._emptyViewOrigin = LyricCellTemplates.Empty;
        return controller;
    }
}
