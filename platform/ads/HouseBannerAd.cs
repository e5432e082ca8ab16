using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Platform.Ads;

/// <summary>A house banner: a tip on a paper strip of the requested size at the requested anchor.</summary>
public sealed class HouseBannerAd : IBannerAd
{
    private readonly HouseAdClient _client;
    private readonly SceneObject _root;
    private readonly SceneObject _frame;
    private readonly Label _tip;
    private readonly HouseAdLoader _loader;
    private bool _showRequested;

    /// <summary>Layout units between the banner and the window edge it sits on.</summary>
    private const float EdgeGap = 4;

    internal HouseBannerAd(HouseAdClient client, string unitId, AdSize size, AdPosition position)
    {
        _client = client;
        UnitId = unitId;
        Size = size;
        Position = position;

        _root = HouseAdLook.CreateRoot(client.Engine, "HouseBanner " + unitId, HouseAdLook.BannerSortOrder);
        _loader = _root.AddComponent<HouseAdLoader>();
        _loader.OnLoaded = OnLoaded;

        _frame = HouseAdLook.Child(_root, "Frame");
        var rect = _frame.UIRect!;
        var anchor = HouseAdLook.AnchorOf(position);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        // A little in from the window's edge, so the frame shows whole instead of running off it.
        rect.AnchoredPosition = new Vector2(0, anchor.Y <= 0 ? EdgeGap : anchor.Y >= 1 ? -EdgeGap : 0);
        rect.SizeDelta = new Vector2(size.Width, size.Height);
        _frame.AddComponent<Image>().Color = HouseAdLook.PaperShade;

        var inner = HouseAdLook.Child(_frame, "Inner");
        HouseAdLook.Stretch(inner, new Vector2(1, 1), new Vector2(-1, -1));
        inner.AddComponent<Image>().Color = HouseAdLook.Paper;

        var heading = HouseAdLook.Child(inner, "Heading");
        HouseAdLook.Stretch(heading, new Vector2(10, 0), new Vector2(-10, -6));
        var headingLabel = HouseAdLook.AddLabel(heading, HouseAdContent.Heading, 10, TextAnchor.UpperLeft);
        headingLabel.Color = HouseAdLook.Accent;

        var tip = HouseAdLook.Child(inner, "Tip");
        HouseAdLook.Stretch(tip, new Vector2(10, 4), new Vector2(-10, size.Height > 100 ? -24 : -18));
        _tip = HouseAdLook.AddLabel(tip, string.Empty, size.Height > 100 ? 18 : 13, TextAnchor.MiddleLeft, Core.Rendering.FontFace.Poem);

        _frame.SetActive(false);
    }

    /// <inheritdoc />
    public string UnitId { get; }

    /// <inheritdoc />
    public AdSize Size { get; }

    /// <inheritdoc />
    public AdPosition Position { get; }

    /// <inheritdoc />
    public bool IsLoaded { get; private set; }

    /// <inheritdoc />
    public bool IsVisible => !IsDestroyed && _frame.IsAlive() && _frame.ActiveSelf;

    /// <inheritdoc />
    public bool IsDestroyed { get; private set; }

    /// <summary>The tip the banner shows; empty until an ad arrived.</summary>
    public string Text => _tip.IsAlive() ? _tip.Text : string.Empty;

    /// <summary>The banner's scene object (kept across scene changes), for tests and the look.</summary>
    public SceneObject SceneObject => _root;

    /// <inheritdoc />
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed || !_root.IsAlive() || !_client.IsEnabled())
        {
            return;
        }

        _loader.Request(_client.LoadDelaySeconds);
    }

    /// <inheritdoc />
    public void Show()
    {
        _showRequested = true;
        Refresh();
    }

    /// <inheritdoc />
    public void Hide()
    {
        _showRequested = false;
        Refresh();
    }

    /// <inheritdoc />
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        if (_root.IsAlive())
        {
            _root.Engine.Destroy(_root);
        }
    }

    private void OnLoaded()
    {
        IsLoaded = true;
        // A banner has room for one line.
        _tip.Text = _client.NextTip().Replace("\n", string.Empty, StringComparison.Ordinal);
        Refresh();
    }

    private void Refresh()
    {
        if (!IsDestroyed && _frame.IsAlive())
        {
            _frame.SetActive(_showRequested && IsLoaded);
        }
    }
}
