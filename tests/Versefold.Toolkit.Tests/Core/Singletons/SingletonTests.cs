using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Tests.Core.Singletons;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The counters are static and would carry over from the test before, which would break the
    /// exact counts compared below. The two scenes are empty, so anything found after a load was
    /// put there by the test itself.
    /// </summary>
    public SingletonTests()
    {
        KeptService.Awaked = 0;
        KeptService.Destroyed = 0;
        _host.Engine.SceneCatalog.Register("SingletonA", _ => { });
        _host.Engine.SceneCatalog.Register("SingletonB", _ => { });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FirstUseCreatesAnEmptyObjectNamedAfterTheType()
    {
        var service = SceneService.I;

        Assert.True(service.IsAlive());
        Assert.Equal("SceneService", service.SceneObject.Name);
        Assert.Equal(Vector3.Zero, service.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, service.Transform.LocalRotation);
        Assert.Equal(Vector3.One, service.Transform.LocalScale);
        Assert.Same(service, SceneService.I);
        Assert.True(SceneService.IsInstance);
        // Counts inactive objects too, so a hidden duplicate would also fail the test.
        Assert.Single(_host.Engine.FindObjectsOfType<SceneService>(includeInactive: true));
    }

    /// <summary>
    /// The second host is made last, so the first read belongs to it; setting Current then moves
    /// the next read to this game.
    /// </summary>
    [Fact]
    public void EachGameHasItsOwnInstanceAnsweredForTheEngineAtWork()
    {
        using var other = new HeadlessHost();
        var inOther = KeptService.I;
        Platform.Core.Engine.Current = _host.Engine;
        var inThis = KeptService.I;

        Assert.NotSame(inThis, inOther);
        Assert.Same(_host.Engine, inThis.SceneObject.Engine);
        Assert.Same(other.Engine, inOther.SceneObject.Engine);

        // Inside a frame the game stepping is the one asked, whichever was entered last.
        KeptService? seen = null;
        // Current still points at the first host here, so seen can be the other game's service
        // only because running a frame makes its own engine the one that answers.
        new SceneObject(other.Engine, "Asker").AddComponent<Asker>().Ask = () => seen = KeptService.I;
        other.RunFrame();
        Assert.Same(inOther, seen);
    }

    [Fact]
    public void AnActiveComponentInTheSceneIsFoundInsteadOfCreated()
    {
        var placed = new SceneObject("Placed").AddComponent<SceneService>();

        Assert.Same(placed, SceneService.I);
        Assert.Single(_host.Engine.FindObjectsOfType<SceneService>(includeInactive: true));
    }

    [Fact]
    public void InactiveComponentsAreIgnored()
    {
        var hidden = new SceneObject("Hidden");
        // Switched off before the component is added, so the service is never active and has no
        // chance to become the instance.
        hidden.SetActive(false);
        hidden.AddComponent<SceneService>();

        var service = SceneService.I;

        Assert.Equal("SceneService", service.SceneObject.Name);
        Assert.NotSame(hidden, service.SceneObject);
    }

    [Fact]
    public void ASceneBoundServiceIsNewAfterASceneChange()
    {
        _host.LoadScene("SingletonA");
        var first = SceneService.I;
        first.Value = 7;

        _host.LoadScene("SingletonB");

        Assert.False(first.IsAlive());
        Assert.False(SceneService.IsInstance);
        var second = SceneService.I;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Value);
        Assert.False(second.IsDontDestoryOnLoad);
    }

    /// <summary>
    /// Goes through two scene changes and ends in the first scene again. The same object must
    /// answer each time, still holding the 3 written at the beginning.
    /// </summary>
    [Fact]
    public void AKeptServiceIsTheSameInEveryScene()
    {
        _host.LoadScene("SingletonA");
        var kept = KeptService.I;
        kept.Value = 3;

        _host.LoadScene("SingletonB");
        _host.LoadScene("SingletonA");

        Assert.True(kept.IsAlive());
        Assert.Same(kept, KeptService.I);
        Assert.Equal(3, KeptService.I.Value);
        Assert.True(kept.IsDontDestoryOnLoad);
        Assert.True(_host.Engine.Scenes.IsKept(kept.SceneObject));
    }

    /// <summary>
    /// The copy in the new scene is removed while its Holder and Marker stay. Awaked is 1 from the
    /// kept service alone, and Destroyed is 1 from the copy, since the kept service is still alive;
    /// OnDestroyed therefore also runs for a component that never got OnAwaked.
    /// </summary>
    [Fact]
    public void ASceneWithItsOwnCopyOfAKeptServiceLosesThatComponentButKeepsItsObject()
    {
        _host.Engine.SceneCatalog.Register("SingletonWithCopy", _ =>
        {
            var holder = new SceneObject("Holder");
            holder.AddComponent<KeptService>();
            holder.AddComponent<Marker>();
        });
        _host.LoadScene("SingletonA");
        var kept = KeptService.I;
        // Cleared here so that the empty log checked below speaks only for the second load and the
        // frame after it.
        _host.Log.Clear();

        _host.LoadScene("SingletonWithCopy");
        _host.RunFrame();

        Assert.Same(kept, KeptService.I);
        var holder = _host.Engine.FindObject("Holder");
        Assert.True(holder.IsAlive());
        Assert.Null(holder.GetComponent<KeptService>());
        Assert.NotNull(holder.GetComponent<Marker>());
        Assert.Empty(_host.Log.Entries);
        Assert.Equal(1, KeptService.Awaked);
        Assert.Equal(1, KeptService.Destroyed);
    }

    /// <summary>
    /// The first component becomes the instance, so the second is refused without OnAwaked. After
    /// the frame that component is gone, but its object remains.
    /// </summary>
    [Fact]
    public void OnAwakedFollowsOnlyASuccessfulRegistration()
    {
        var first = new SceneObject("First").AddComponent<KeptService>();
        var second = new SceneObject("Second").AddComponent<KeptService>();
        _host.RunFrame();

        Assert.Equal(1, KeptService.Awaked);
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.True(second.SceneObject.IsAlive());
        Assert.Same(first, KeptService.I);
    }

    [Fact]
    public void DestroyingTheInstanceUnregistersIt()
    {
        var service = SceneService.I;
        _host.Engine.Destroy(service);
        _host.RunFrame();

        // Must come before the read of I, which creates a new service and would make this true
        // again.
        Assert.False(SceneService.IsInstance);
        Assert.NotSame(service, SceneService.I);
    }

    /// <summary>
    /// The service is made while its scene is still being built. It must be marked as kept even
    /// then, or the load of SingletonA would destroy it.
    /// </summary>
    [Fact]
    public void UseInsideASceneBuilderStillKeepsTheService()
    {
        KeptService? built = null;
        _host.Engine.SceneCatalog.Register("SingletonBuilder", _ => built = KeptService.I);

        _host.LoadScene("SingletonBuilder");
        _host.LoadScene("SingletonA");

        Assert.True(built.IsAlive());
        Assert.Same(built, KeptService.I);
    }

    /// <summary>
    /// UnregisteredDialog has an empty Awake, so the placed component never becomes the instance,
    /// and loading by name goes to the template without looking through the scene. The second read
    /// still returns the same dialog, so the copy is remembered. It is not kept, although the class
    /// names SingletonDontDestroyPolicy.
    /// </summary>
    [Fact]
    public void LoadByNameCopiesTheTemplateAndNeverSearches()
    {
        _host.Engine.Resources.RegisterTemplate("UnregisteredDialog", () =>
        {
            var root = new SceneObject("DialogRoot");
            root.AddComponent<UnregisteredDialog>().Origin = "template";
            return root;
        });
        var placed = new SceneObject("PlacedDialog").AddComponent<UnregisteredDialog>();
        placed.Origin = "scene";

        var dialog = UnregisteredDialog.I;

        Assert.NotSame(placed, dialog);
        Assert.Equal("template", dialog.Origin);
        Assert.Same(dialog, UnregisteredDialog.I);
        Assert.False(_host.Engine.Scenes.IsKept(dialog.SceneObject));
    }

    /// <summary>
    /// Since the dialog is not kept, the change to SingletonB destroys it, and the next read copies
    /// the template again.
    /// </summary>
    [Fact]
    public void ADialogThatSkipsRegistrationLivesInTheSceneOfItsFirstUse()
    {
        _host.Engine.Resources.RegisterTemplate("UnregisteredDialog", () =>
        {
            var root = new SceneObject("DialogRoot");
            root.AddComponent<UnregisteredDialog>();
            return root;
        });
        _host.LoadScene("SingletonA");
        var first = UnregisteredDialog.I;

        _host.LoadScene("SingletonB");

        Assert.False(first.IsAlive());
        var second = UnregisteredDialog.I;
        Assert.True(second.IsAlive());
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// TemplateService leaves Awake as it is, so its copy is registered and kept, unlike the
    /// dialog. One build in total shows that the read after the scene change did not use the
    /// template again, and the object keeps the name the template gave it.
    /// </summary>
    [Fact]
    public void ATemplateServiceIsRegisteredAndKeptByItsOwnCreationHandler()
    {
        var builds = 0;
        _host.Engine.Resources.RegisterTemplate("TemplateService", () =>
        {
            builds++;
            var root = new SceneObject("TemplateRoot");
            root.AddComponent<TemplateService>().Origin = "template";
            return root;
        });
        _host.LoadScene("SingletonA");

        var service = TemplateService.I;
        _host.LoadScene("SingletonB");

        Assert.Same(service, TemplateService.I);
        Assert.Equal("TemplateRoot", service.SceneObject.Name);
        Assert.Equal(1, builds);
    }

    /// <summary>
    /// No template is registered here, so the load leaves an Error entry, and the service is put on
    /// a new object named after the type.
    /// </summary>
    [Fact]
    public void AMissingTemplateIsLoggedAndStillGivesAService()
    {
        var service = TemplateService.I;

        Assert.True(service.IsAlive());
        Assert.Equal("TemplateService", service.SceneObject.Name);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("TemplateService", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs its action in each Update, which lets a test execute code inside a game's frame; with
    /// no action set it does nothing.
    /// </summary>
    public sealed class Asker : Component
    {
        public Action? Ask { get; set; }

        protected override void Update() => Ask?.Invoke();
    }
}
