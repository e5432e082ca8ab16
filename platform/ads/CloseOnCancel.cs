using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Platform.Ads;

/// <summary>Closes a full-window ad when Esc reaches it.</summary>
internal sealed class CloseOnCancel : Component, ICancelHandler
{
    public Func<bool>? Close { get; set; }

    public bool OnCancel() => Close?.Invoke() ?? false;
}
