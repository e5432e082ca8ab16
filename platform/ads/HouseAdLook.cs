using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.Platform.Ads;

/// <summary>The paper-like look of the house ads and the objects that draw them.</summary>
internal static class HouseAdLook
{
    /// <summary>Banners draw over every screen; interstitials over the banners.</summary>
    public const int BannerSortOrder = 1000;

    public const int InterstitialSortOrder = 1100;

    public static readonly DrawColor Paper = DrawColor.FromHex("#FBF7EE");
    public static readonly DrawColor PaperShade = DrawColor.FromHex("#E9DFCC");
    public static readonly DrawColor Ink = DrawColor.FromHex("#222222");
    public static readonly DrawColor Accent = DrawColor.FromHex("#B7352A");

    /// <summary>A kept root object with its own canvas in points of a phone screen (360 × 640 fits whole in any window).</summary>
    public static SceneObject CreateRoot(Engine engine, string name, int sortOrder)
    {
        var root = SceneObject.CreateUI(engine, name);
        engine.Scenes.Keep(root);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(360, 640);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateUI(parent.Engine, name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    public static void Stretch(SceneObject obj, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = obj.UIRect!;
        rect.Stretch();
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    public static Label AddLabel(SceneObject obj, string text, float size, TextAnchor alignment, FontFace font = FontFace.Ui)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Font = font;
        label.Color = Ink;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Anchor and pivot of a banner position (y upward).</summary>
    public static Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => new Vector2(0.5f, 1f),
        AdPosition.Bottom => new Vector2(0.5f, 0f),
        AdPosition.TopLeft => new Vector2(0f, 1f),
        AdPosition.TopRight => new Vector2(1f, 1f),
        AdPosition.BottomLeft => new Vector2(0f, 0f),
        AdPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };
}
