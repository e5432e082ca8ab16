/*
 * Checks the life of a SingletonComponent through PlainSingleton: made on first use, found again
 * afterwards, and, once an instance has been destroyed, only searched for and no longer created in
 * that engine. The tests read Instance, destroy or release objects, and run a frame so that the
 * destruction takes effect before they read it again. Instance answers for the current engine,
 * which is that of the host made last unless a test sets Engine.Current.
 */
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Tests.Core.Singletons;

public sealed class SingletonComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SingletonComponentTests()
    {
        _host.Engine.SceneCatalog.Register("SingletonComponentA", _ => { });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FirstUseCreatesAnObjectNamedAfterTheType()
    {
        var instance = PlainSingleton.Instance;

        Assert.NotNull(instance);
        Assert.Equal("PlainSingleton", instance.SceneObject.Name);
        Assert.Same(instance, PlainSingleton.Instance);
    }

    /// <summary>
    /// The second read must find what the first one made although the scene is still being built. A
    /// duplicate would show up as another object in the search or as an Info message in the log.
    /// </summary>
    [Fact]
    public void FirstUseInsideASceneBuilderRegistersBeforeTheBuilderGoesOn()
    {
        PlainSingleton? first = null;
        PlainSingleton? again = null;
        _host.Engine.SceneCatalog.Register("SingletonComponentBuilder", _ =>
        {
            first = PlainSingleton.Instance;
            again = PlainSingleton.Instance;
        });

        _host.LoadScene("SingletonComponentBuilder");

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Single(_host.Engine.FindObjectsOfType<PlainSingleton>(includeInactive: true));
        Assert.Empty(_host.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The later component takes its whole object with it, Marker included. The services built on
    /// Singleton differ here, as they lose only the component and leave its object.
    /// </summary>
    [Fact]
    public void ASecondComponentLogsAndDestroysItsWholeObject()
    {
        var first = PlainSingleton.Instance!;
        var other = new SceneObject("Intruder");
        other.AddComponent<Marker>();
        var second = other.AddComponent<PlainSingleton>();
        _host.RunFrame();

        Assert.True(_host.Log.Contains(LogLevel.Info, "CheckInstance Intruder"));
        Assert.False(other.IsAlive());
        Assert.False(second.IsAlive());
        Assert.Same(first, PlainSingleton.Instance);
    }

    [Fact]
    public void AfterDestructionALiveComponentInTheSceneIsFoundAndRegistered()
    {
        var first = PlainSingleton.Instance!;
        var spare = new SceneObject("Spare");
        _host.Engine.Destroy(first.SceneObject);
        _host.RunFrame();

        // Spare carries no PlainSingleton yet, so the search comes back empty, and after a
        // destruction nothing is created in its place.
        Assert.Null(PlainSingleton.Instance);

        var replacement = spare.AddComponent<PlainSingleton>();
        Assert.Same(replacement, PlainSingleton.Instance);
    }

    [Fact]
    public void AfterDestructionWithNothingLeftNothingIsCreated()
    {
        var first = PlainSingleton.Instance!;
        _host.Engine.Destroy(first);
        _host.RunFrame();

        Assert.Null(PlainSingleton.Instance);
        Assert.Null(PlainSingleton.Instance);
        Assert.Empty(_host.Engine.FindObjectsOfType<PlainSingleton>(includeInactive: true));
    }

    /// <summary>
    /// Release leaves the component alive until a frame has run, so a search in the same frame
    /// still finds it. After the frame both the component and its object are gone, and Instance
    /// stays null until a new component is added by hand.
    /// </summary>
    [Fact]
    public void AfterReleaseTheSameFrameFindsTheReleasedComponentAndTheNextFrameNothing()
    {
        var first = PlainSingleton.Instance!;
        first.Value = 5;

        first.Release();
        var sameFrame = PlainSingleton.Instance;

        Assert.Same(first, sameFrame);
        Assert.Single(_host.Engine.FindObjectsOfType<PlainSingleton>(includeInactive: true));

        _host.RunFrame();

        Assert.False(first.IsAlive());
        Assert.False(first.SceneObject.IsAlive());
        Assert.Null(PlainSingleton.Instance);
        Assert.Empty(_host.Engine.FindObjectsOfType<PlainSingleton>(includeInactive: true));

        var again = new SceneObject("Again").AddComponent<PlainSingleton>();
        Assert.Same(again, PlainSingleton.Instance);
    }

    [Fact]
    public void ReleaseThroughTheInterfaceBehavesTheSame()
    {
        Toolkit.Core.Singletons.SingletonInterface service = PlainSingleton.Instance!;
        service.Release();
        _host.RunFrame();

        Assert.Null(PlainSingleton.Instance);
    }

    /// <summary>
    /// The first component is added to an active object and then destroyed, which brings the class
    /// to the state where it searches but does not create. Without that step Instance would make a
    /// new object, and null could not show that the inactive one was passed over.
    /// </summary>
    [Fact]
    public void InactiveComponentsAreNotFound()
    {
        var hidden = new SceneObject("Hidden");
        var first = hidden.AddComponent<PlainSingleton>();
        hidden.SetActive(false);
        _host.Engine.Destroy(first);
        _host.RunFrame();

        var hiddenAgain = new SceneObject("HiddenAgain");
        hiddenAgain.SetActive(false);
        hiddenAgain.AddComponent<PlainSingleton>();

        Assert.Null(PlainSingleton.Instance);
    }

    [Fact]
    public void ASceneChangeDestroysAnInstanceThatWasNotKept()
    {
        var first = PlainSingleton.Instance!;
        _host.LoadScene("SingletonComponentA");

        Assert.False(first.IsAlive());
        Assert.Null(PlainSingleton.Instance);
    }

    /// <summary>
    /// The null proves that creation is off in the first engine. That state belongs to the engine,
    /// so after a new host is made the first read creates an instance again, inside the new engine.
    /// </summary>
    [Fact]
    public void ANewEngineStartsWithTheFlagLowered()
    {
        var first = PlainSingleton.Instance!;
        _host.Engine.Destroy(first);
        _host.RunFrame();
        Assert.Null(PlainSingleton.Instance);

        using var next = new HeadlessHost();
        var fresh = PlainSingleton.Instance;

        Assert.NotNull(fresh);
        Assert.Same(next.Engine, fresh.SceneObject.Engine);
    }

    [Fact]
    public void Two_games_in_one_process_each_have_their_own_instance_and_a_second_in_one_game_still_goes()
    {
        var first = PlainSingleton.Instance!;
        using var other = new HeadlessHost();
        var second = PlainSingleton.Instance!;
        Assert.NotSame(first, second);
        Assert.Same(other.Engine, second.SceneObject.Engine);

        // A destroyed instance in one game leaves the other game's alone.
        other.Engine.Destroy(second);
        other.RunFrame();
        Assert.Null(PlainSingleton.Instance);
        Engine.Current = _host.Engine;
        Assert.Same(first, PlainSingleton.Instance);

        // Names its engine outright, so the duplicate meets the first instance in that game and is
        // removed there with its object.
        var duplicate = new SceneObject(_host.Engine, "Duplicate");
        duplicate.AddComponent<PlainSingleton>();
        _host.RunFrame();
        Assert.False(duplicate.IsAlive());
        Assert.Same(first, PlainSingleton.Instance);
    }
}
