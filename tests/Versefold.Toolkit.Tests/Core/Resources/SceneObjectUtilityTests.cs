/*
 * Covers how SceneObjectUtility loads templates and assets, at once or through routines, and how
 * it sets layers and copies objects. The constructor registers two templates and a text with the
 * host's resources, and the tests ask for them by a path and a name. BuildTemplate gives templates
 * a name, position and rotation that differ from the defaults, which shows whether a clone was
 * reset or kept its placement. Asynchronous loads need a component to own the routine and frames
 * to be run before they complete.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.Toolkit.Tests.Core.Resources;

public sealed class SceneObjectUtilityTests : IDisposable
{
    /// <summary>
    /// Away from the origin on purpose, so that a clone moved to zero can be told from one left
    /// where its template was.
    /// </summary>
    private static readonly Vector3 TemplatePlace = new(5, 6, 7);
    private readonly HeadlessHost _host = new();

    public SceneObjectUtilityTests()
    {
        // One key is a bare name and the other has a folder part, for loads with and without a
        // path.
        _host.Engine.Resources.RegisterTemplate("Camera", () => BuildTemplate("CameraTemplate"));
        _host.Engine.Resources.RegisterTemplate("Prefabs/Enemy", () => BuildTemplate("EnemyTemplate"));
        _host.Engine.Resources.Register("Texts/Greeting", "こんにちは");
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject BuildTemplate(string name)
    {
        var root = new SceneObject(name);
        root.Transform.Position = TemplatePlace;
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        root.AddComponent<Probe>();
        return root;
    }

    private sealed class Probe : Component
    {
    }

    [Fact]
    public void LoadSceneObjectByBareNamePlacesTheCloneAtTheOriginUnderTheGivenName()
    {
        var clone = SceneObjectUtility.LoadSceneObject("", "Camera", true);

        Assert.NotNull(clone);
        // The template is called "CameraTemplate", so this name must come from the request.
        Assert.Equal("Camera", clone.Name);
        Assert.Equal(Vector3.Zero, clone.Transform.Position);
        Assert.Equal(Quaternion.Identity, clone.Transform.Rotation);
        Assert.NotNull(clone.GetComponent<Probe>());
    }

    [Fact]
    public void LoadSceneObjectWithoutDefaultTransformKeepsTheTemplatesPlacement()
    {
        var clone = SceneObjectUtility.LoadSceneObject("Prefabs/", "Enemy", false);

        Assert.NotNull(clone);
        Assert.Equal("Enemy", clone.Name);
        Assert.Equal(TemplatePlace, clone.Transform.Position);
    }

    /// <summary>
    /// Path and name are joined without a separator. "Prefabs" and "Enemy" give "PrefabsEnemy",
    /// which misses the registered "Prefabs/Enemy", so callers must end the path with a slash.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/", "Ghost", "null Prefabs/Ghost")]
    [InlineData("", "Nothing", "null Nothing")]
    [InlineData("Prefabs", "Enemy", "null PrefabsEnemy")]
    public void AMissingTemplateWarnsWithPathAndNameJoined(string path, string name, string warning)
    {
        Assert.Null(SceneObjectUtility.LoadSceneObject(path, name, true));
        Assert.Null(SceneObjectUtility.LoadComponent<Probe>(path, name, true));

        // The same warning appears twice, once for each of the two calls above.
        Assert.Equal(new[] { warning, warning }, _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void LoadSceneObjectUnderAParentSetsLocalPlacementAndScale()
    {
        var parent = new SceneObject("Parent").Transform;
        // The parent is moved and scaled so that local and world values differ: local (1, 2, 3)
        // lies at world (12, 4, 6). The asserts check the local values, which must not make up for
        // the parent.
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);

        var clone = SceneObjectUtility.LoadSceneObject("", "Camera", parent, new Vector3(1, 2, 3));
        var atOrigin = SceneObjectUtility.LoadSceneObject("", "Camera", parent);

        Assert.NotNull(clone);
        Assert.Same(parent, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(Vector3.One, clone.Transform.LocalScale);
        // Without a position argument the clone sits at the parent's origin, not at the template's
        // own place.
        Assert.Equal(Vector3.Zero, atOrigin!.Transform.LocalPosition);
        Assert.Null(SceneObjectUtility.LoadSceneObject("", "Ghost", parent));
    }

    [Fact]
    public void LoadSceneObjectAtAPlaceAndRotation()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0, 1, 0);

        var clone = SceneObjectUtility.LoadSceneObject("", "Camera", new Vector3(-1, 0, 4), rotation);

        Assert.NotNull(clone);
        Assert.Equal("Camera", clone.Name);
        Assert.Equal(new Vector3(-1, 0, 4), clone.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation; the margin allows for
        // float rounding.
        Assert.True(Quaternion.Dot(rotation, clone.Transform.Rotation) > 0.9999f);
        Assert.Null(SceneObjectUtility.LoadSceneObject("", "Ghost", Vector3.One, rotation));
        // A miss in this overload returns null without a warning, unlike the overloads that take a
        // flag for the default transform.
        Assert.Empty(_host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void LoadComponentNamesTheCloneAndReturnsItsComponent()
    {
        var probe = SceneObjectUtility.LoadComponent<Probe>("Prefabs/", "Enemy", true);

        Assert.NotNull(probe);
        Assert.Equal("Enemy", probe.SceneObject.Name);
    }

    [Fact]
    public void LoadAssetTreatsAnotherTypeAsMissing()
    {
        Assert.Equal("こんにちは", SceneObjectUtility.LoadAsset<string>("Texts/Greeting"));
        // The resource exists but is a string, so asking for a Template gives null instead of a
        // cast error.
        Assert.Null(SceneObjectUtility.LoadAsset<Template>("Texts/Greeting"));
        Assert.Null(SceneObjectUtility.LoadAsset<string>("Texts/Missing"));
    }

    [Fact]
    public void AsynchronousLoadsCallTheirCompletionsWhenDone()
    {
        var owner = new SceneObject("Loader").AddComponent<Probe>();
        var results = new List<string>();
        SceneObject? loaded = null;
        // A separate flag is needed because a load may complete with null, which loaded alone
        // could not tell from not being done.
        var sceneObjectDone = false;

        owner.StartRoutine(SceneObjectUtility.LoadInstanceAsync<string>("Texts/", text => results.Add("instance " + text), "Greeting"));
        owner.StartRoutine(SceneObjectUtility.LoadAssetAsync<string>("Texts/Greeting", text => results.Add("asset " + text)));
        owner.StartRoutine(SceneObjectUtility.LoadSceneObjectAsync("Prefabs/", "Enemy", clone =>
        {
            loaded = clone;
            sceneObjectDone = true;
        }));
        // Starting the routines must not call any completion yet; results come with later frames.
        Assert.Empty(results);

        _host.RunUntil(() => results.Count == 2 && sceneObjectDone, 10);

        // The results are sorted first, so the test does not depend on which load finishes first.
        Assert.Equal(new[] { "asset こんにちは", "instance こんにちは" }, results.Order(StringComparer.Ordinal));
        Assert.NotNull(loaded);
        Assert.Equal("Enemy", loaded.Name);
        Assert.Equal(Vector3.Zero, loaded.Transform.Position);
    }

    [Fact]
    public void AsynchronousLoadsOfMissingOrMistypedResourcesCompleteWithNull()
    {
        var owner = new SceneObject("Loader").AddComponent<Probe>();
        var completions = new List<object?>();

        owner.StartRoutine(SceneObjectUtility.LoadAssetAsync<Template>("Texts/Greeting", t => completions.Add(t)));
        owner.StartRoutine(SceneObjectUtility.LoadInstanceAsync<string>("Texts/", t => completions.Add(t), "Missing"));
        owner.StartRoutine(SceneObjectUtility.LoadSceneObjectAsync("", "Ghost", o => completions.Add(o)));
        // A load without a completion must run through without failing, and it adds nothing to the
        // list.
        owner.StartRoutine(SceneObjectUtility.LoadAssetAsync<string>("Texts/Greeting", null));
        _host.RunUntil(() => completions.Count == 3, 10);
        // The extra frames give a repeated completion the chance to show up, and the count must
        // still be 3 afterwards.
        _host.RunFrames(2);

        Assert.All(completions, Assert.Null);
        Assert.Equal(3, completions.Count);
    }

    [Fact]
    public void SetLayerRecursiveReachesEveryDescendant()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var grandchild = new SceneObject("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // An inactive object must get the layer too, so the walk may not skip inactive children.
        grandchild.SetActive(false);

        SceneObjectUtility.SetLayerRecursive(root, 5);

        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, child.Layer, grandchild.Layer });
    }

    [Fact]
    public void DeepCopyThroughTheUtility()
    {
        var source = new List<int[]> { new[] { 1 } };
        var copy = SceneObjectUtility.DeepCopy(source);
        // The inner array must be a new object as well, which a copy of the outer list alone would
        // not give.
        Assert.NotSame(source[0], copy[0]);
        Assert.Equal(source[0], copy[0]);
    }
}
