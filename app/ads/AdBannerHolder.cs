using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Ads;

/// <summary>The registry of banner slots; shows at most one slot at a time. Kept across scene changes with its views.</summary>
public sealed class AdBannerHolder : Singleton<AdBannerHolder, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    // Set by the scene: one view per slot.
    internal List<AdBannerView?> _banners = new();

    /// <summary>The registered views.</summary>
    public IReadOnlyList<AdBannerView?> Banners => _banners;

    /// <summary>Shows the slot <paramref name="type"/> and hides every slot of another type.</summary>
    public void Show(BannerType type)
    {
        var found = Find(type);
        foreach (var view in _banners)
        {
            if (view.IsAlive() && view!.BannerType != type)
            {
                view.Hide();
            }
        }

        found?.Show();
    }

    /// <summary>Hides the slot <paramref name="type"/>.</summary>
    public void Hide(BannerType type) => Find(type)?.Hide();

    /// <summary>Hides every slot.</summary>
    public void AllHide()
    {
        foreach (var view in _banners)
        {
            if (view.IsAlive())
            {
                view!.Hide();
            }
        }
    }

    private AdBannerView? Find(BannerType type)
    {
        foreach (var view in _banners)
        {
            if (view.IsAlive() && view!.BannerType == type)
            {
                return view;
            }
        }

        return null;
    }
}
