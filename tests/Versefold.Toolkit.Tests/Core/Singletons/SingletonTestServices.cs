/*
 * Supplies small components for the singleton tests: services that combine a lifetime policy with
 * a loading policy, a component singleton without policies, and a bare marker. Tests write Value
 * and Origin to tell instances apart.
 */
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.Tests.Core.Singletons;

internal sealed class SceneService : Singleton<SceneService, SingletonDefaultPolicy, DefaultLoadPolicy>
{
    public int Value { get; set; }
}

internal sealed class KeptService : Singleton<KeptService, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    /// <summary>
    /// Static, so the count outlasts the instances and the tests; SingletonTests sets it and
    /// Destroyed back to 0 in its constructor.
    /// </summary>
    public static int Awaked { get; set; }

    public static int Destroyed { get; set; }

    public int Value { get; set; }

    protected override void OnAwaked() => Awaked++;

    protected override void OnDestroyed() => Destroyed++;
}

internal sealed class TemplateService : Singleton<TemplateService, SingletonDontDestroyPolicy, LoadByNameIfNull>
{
    public string Origin { get; set; } = "";
}

/// <summary>Like the app's dialog: its own creation handler skips the registration.</summary>
internal sealed class UnregisteredDialog : Singleton<UnregisteredDialog, SingletonDontDestroyPolicy, LoadByNameIfNull>
{
    public string Origin { get; set; } = "";

    protected override void Awake()
    {
    }
}

internal sealed class Marker : Component
{
}

internal sealed class PlainSingleton : SingletonComponent<PlainSingleton>
{
    public int Value { get; set; }
}
