namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Creation policy: a copy of the template stored under the type's name; the scene is never searched.</summary>
public sealed class LoadByNameIfNull : LoadInstancePolicy
{
}
