/*
 * Pins down the extension methods on components and scene objects: switching objects on and off,
 * setting parents, cached component look-ups and listing what lies below an object. Tests build
 * small trees with Child and use the empty Part and Other components as markers, Part being the
 * one the methods are called on. Tests of destroyed components call Destroy and then run a frame
 * before they assert. Missing components are expected to give null rather than an exception.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.Toolkit.Tests.Core.Resources;

public sealed class ComponentExtensionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Part : Component
    {
    }

    private sealed class Other : Component
    {
    }

    /// <summary>
    /// Parents the new object under the given one. The listing tests expect siblings in the order
    /// of these calls.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    [Fact]
    public void SetActiveHidesTheWholeObjectAndChains()
    {
        var part = new SceneObject("Panel").AddComponent<Part>();

        // Switching the component off acts on the SceneObject that carries it, and the same
        // component comes back so that calls can be chained.
        Assert.Same(part, part.SetActive(false));
        Assert.False(part.SceneObject.ActiveSelf);
        Assert.Same(part, part.SetActive(false).SetActive(true));
        Assert.True(part.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SetActiveOnAMissingOrDestroyedComponentDoesNothing()
    {
        var part = new SceneObject("Gone").AddComponent<Part>();
        // Only the component is destroyed, not its object. ActiveSelf can therefore still be read
        // below, and its staying true proves that SetActive(false) did nothing.
        _host.Engine.Destroy(part);
        _host.RunFrame();

        Assert.Null(part.SetActive(false));
        Assert.True(part.SceneObject.ActiveSelf);
        // An extension method can be called on null, so the method itself has to deal with a
        // missing receiver.
        Assert.Null(((Part?)null).SetActive(true));
    }

    [Fact]
    public void SetParentKeepsTheWorldPlacement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var part = new SceneObject("Part").AddComponent<Part>();
        part.Transform.Position = new Vector3(5, 0, 0);

        Assert.Same(part, part.SetParent(parent.Transform));
        Assert.Equal(new Vector3(5, 0, 0), part.Transform.Position);
        // The world position stays at x = 5 under a parent at x = 3, so the local x becomes 5 - 3
        // = 2.
        Assert.Equal(new Vector3(2, 0, 0), part.Transform.LocalPosition);
        Assert.Null(((Part?)null).SetParent(parent.Transform));

        var sceneObject = new SceneObject("Loose");
        Assert.Same(sceneObject, sceneObject.SetParent(parent.Transform));
        Assert.Same(parent.Transform, sceneObject.Transform.Parent);
        Assert.Null(((SceneObject?)null).SetParent(parent.Transform));
    }

    [Fact]
    public void GetComponentThisCachesTheLookUp()
    {
        var holder = new SceneObject("Holder");
        var self = holder.AddComponent<Part>();
        var other = holder.AddComponent<Other>();
        Other? cache = null;

        // With an empty cache the component is looked up on self's own object and stored through
        // the ref argument.
        Assert.Same(other, self.GetComponentThis(ref cache));
        Assert.Same(other, cache);

        // This component sits on a different object, so getting it back proves that a filled cache
        // is returned without a new look-up on the holder.
        var replacement = new SceneObject("Elsewhere").AddComponent<Other>();
        cache = replacement;
        Assert.Same(replacement, self.GetComponentThis(ref cache));

        // Without ref nothing can be stored for the caller: null leads to a look-up, and a given
        // component is simply returned.
        Assert.Same(other, self.GetComponentThis<Other>((Other?)null));
        Assert.Same(replacement, self.GetComponentThis(replacement));
        // The cache still holds a live component here, yet a null receiver gives null.
        Assert.Null(((Part?)null).GetComponentThis(ref cache));
    }

    [Fact]
    public void GetComponentThisLooksAgainWhenTheCacheWasDestroyed()
    {
        var holder = new SceneObject("Holder");
        var self = holder.AddComponent<Part>();
        var stale = new SceneObject("Stale").AddComponent<Other>();
        var fresh = holder.AddComponent<Other>();
        Other? cache = stale;
        // The variable goes on referring to the destroyed component, so it is set but no longer
        // usable. The method has to notice that and find the one on the holder.
        _host.Engine.Destroy(stale.SceneObject);
        _host.RunFrame();

        Assert.Same(fresh, self.GetComponentThis(ref cache));
    }

    [Fact]
    public void ChildrenAreListedDepthFirstWithoutTheObjectItself()
    {
        var root = new SceneObject("Root");
        var self = root.AddComponent<Part>();
        var a = Child(root, "A");
        Child(a, "A1");
        Child(root, "B");

        // A1 comes before B because A's whole branch is listed before A's next sibling. Root is
        // the starting object and is left out.
        Assert.Equal(new[] { "A", "A1", "B" }, self.GetChildrenList(false)!.Select(t => t.SceneObject.Name));
        Assert.Equal(new[] { "A", "A1", "B" }, self.GetChildrenArray(false)!.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void InactiveChildrenAndEverythingBelowThemAreLeftOutUnlessAskedFor()
    {
        var root = new SceneObject("Root");
        var self = root.AddComponent<Part>();
        var a = Child(root, "A");
        Child(a, "A1");
        Child(root, "B");
        // A1 is not switched off itself; it drops out because its parent is inactive. Passing true
        // brings back both, in the usual order.
        a.SetActive(false);

        Assert.Equal(new[] { "B" }, self.GetChildrenList(false)!.Select(t => t.SceneObject.Name));
        Assert.Equal(new[] { "A", "A1", "B" }, self.GetChildrenList(true)!.Select(t => t.SceneObject.Name));
    }

    /// <summary>
    /// The listing methods return null, not an empty collection, once their component is destroyed,
    /// so callers have to allow for it.
    /// </summary>
    [Fact]
    public void ChildrenOfADestroyedComponentAreNone()
    {
        var self = new SceneObject("Root").AddComponent<Part>();
        _host.Engine.Destroy(self);
        _host.RunFrame();

        Assert.Null(self.GetChildrenList(true));
        Assert.Null(self.GetChildrenArray(true));
        Assert.Null(self.GetChildrenComponentsList<Part>(true));
        Assert.Null(self.GetChildrenComponentsArray<Part>(true));
        Assert.Null(self.GetRecentChildrenComponentsList<Part>(true));
    }

    [Fact]
    public void ComponentsBelowLeaveOutTheObjectsOwn()
    {
        var root = new SceneObject("Root");
        var self = root.AddComponent<Part>();
        // Root's own Other is the decoy. Were it counted, the listing that includes inactive
        // objects would give four components instead of three.
        root.AddComponent<Other>();
        var a = Child(root, "A");
        var onA = a.AddComponent<Other>();
        var a1 = Child(a, "A1");
        var onA1 = a1.AddComponent<Other>();
        var b = Child(root, "B");
        b.AddComponent<Other>();
        b.SetActive(false);

        Assert.Equal(new[] { onA, onA1 }, self.GetChildrenComponentsList<Other>(false));
        Assert.Equal(3, self.GetChildrenComponentsArray<Other>(true)!.Length);
    }

    [Fact]
    public void RecentChildrenComponentsComeFromDirectChildrenOnly()
    {
        var root = new SceneObject("Root");
        var self = root.AddComponent<Part>();
        var a = Child(root, "A");
        var onA = a.AddComponent<Other>();
        // This one is two levels down and must be missing from both results. The child "Empty" has
        // no Other and must add no null entry.
        Child(a, "A1").AddComponent<Other>();
        Child(root, "Empty");
        var c = Child(root, "C");
        var onC = c.AddComponent<Other>();
        c.SetActive(false);

        Assert.Equal(new[] { onA }, self.GetRecentChildrenComponentsList<Other>(false));
        Assert.Equal(new[] { onA, onC }, self.GetRecentChildrenComponentsList<Other>(true));
    }
}
