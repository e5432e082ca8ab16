/*
 * Describes what SceneObjectUtility.DeepCopy promises for whole object graphs. The private types
 * supply the shapes: Node for nested and cyclic references, Key for identity look-ups, Animal and
 * Dog for inherited private state, and NotMarked for a type that must be refused. Tests copy a
 * graph, then compare values with Equal and identities with Same or NotSame, since a copy can have
 * the right values and still share objects with its source.
 */
using System.Collections;
using System.Runtime.Serialization;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.Toolkit.Tests.Core.Resources;

public sealed class DeepCopyTests
{
    [Serializable]
    private sealed class Node
    {
        public string Name = "";
        public Node? Next;
        public List<Node> Children = new();
        public int[] Scores = Array.Empty<int>();
        public Point Where;
        public object? Anything;

        /// <summary>
        /// Marks the field as one to leave out of the copy, in contrast to the fields above.
        /// </summary>
        [NonSerialized]
        public string Cache = "";
    }

    [Serializable]
    private struct Point
    {
        public int X;
        public string Label;
    }

    /// <summary>
    /// Equals and GetHashCode are not overridden, so two keys with the same Id are still different
    /// keys. That makes this type a test of whether copied collections can find copied keys.
    /// </summary>
    [Serializable]
    private sealed class Key
    {
        public int Id;
    }

    [Serializable]
    private class Animal
    {
        /// <summary>
        /// Private to the base class and readonly. Reflection on Dog does not list private fields
        /// of Animal, so a copier has to walk up the base types to reach it.
        /// </summary>
        private readonly string _sound;

        public Animal(string sound)
        {
            _sound = sound;
        }

        public string Sound => _sound;
    }

    [Serializable]
    private sealed class Dog : Animal
    {
        public Dog()
            : base("woof")
        {
        }

        public int Legs = 4;
    }

    private sealed class NotMarked
    {
        public int Value { get; set; }
    }

    [Fact]
    public void CopyIsEqualButSharesNothingMutable()
    {
        var source = new Node
        {
            Name = "root",
            Scores = new[] { 1, 2 },
            Where = new Point { X = 3, Label = "p" },
            Children = { new Node { Name = "child" } },
        };

        var copy = SceneObjectUtility.DeepCopy(source);

        Assert.NotSame(source, copy);
        Assert.Equal("root", copy.Name);
        Assert.Equal(new[] { 1, 2 }, copy.Scores);
        Assert.NotSame(source.Scores, copy.Scores);
        Assert.Equal(3, copy.Where.X);
        Assert.Equal("p", copy.Where.Label);
        Assert.NotSame(source.Children, copy.Children);
        Assert.Equal("child", Assert.Single(copy.Children).Name);
        Assert.NotSame(source.Children[0], copy.Children[0]);

        // Writing to the copy and reading the source again shows that the array and the child are
        // separate objects.
        copy.Scores[0] = 9;
        copy.Children[0].Name = "changed";
        Assert.Equal(1, source.Scores[0]);
        Assert.Equal("child", source.Children[0].Name);
    }

    [Fact]
    public void CyclesAndSharedReferencesAreKept()
    {
        var a = new Node { Name = "a" };
        // Builds a loop, a to b and back to a, and reaches b and the Children list by two routes
        // each. Copying without remembering visited objects would never end here, or would make
        // doubles.
        var b = new Node { Name = "b", Next = a };
        a.Next = b;
        a.Children.Add(b);
        a.Anything = a.Children;

        var copy = SceneObjectUtility.DeepCopy(a);

        // Two steps along Next lead from the copied a over the copied b back to the same copied a.
        Assert.Same(copy, copy.Next!.Next);
        Assert.Same(copy.Next, copy.Children[0]);
        Assert.Same(copy.Children, copy.Anything);
        Assert.NotSame(a.Next, copy.Next);
    }

    [Fact]
    public void NonSerializedFieldsStartEmpty()
    {
        var copy = SceneObjectUtility.DeepCopy(new Node { Cache = "cached" });
        // Null is neither the source's value nor the one the field initialiser sets, so the field
        // is left at its type's default.
        Assert.Null(copy.Cache);
    }

    [Fact]
    public void DictionariesAndSetsStillFindTheirCopiedKeys()
    {
        var key = new Key { Id = 1 };
        var source = new Dictionary<Key, string> { [key] = "one" };
        var set = new HashSet<Key> { key };
        // Map, set and key travel in one array, so a single call sees the shared key three times
        // and must copy it once. Separate calls would produce unrelated keys.
        var graph = new object[] { source, set, key };

        var copy = SceneObjectUtility.DeepCopy(graph);

        var copiedMap = (Dictionary<Key, string>)copy[0];
        var copiedSet = (HashSet<Key>)copy[1];
        var copiedKey = (Key)copy[2];
        Assert.NotSame(key, copiedKey);
        // The copied key has an identity hash of its own, so this look-up works only if the
        // entries are filed under the new key's hash.
        Assert.Equal("one", copiedMap[copiedKey]);
        Assert.Contains(copiedKey, copiedSet);
        Assert.False(copiedMap.ContainsKey(key));
    }

    [Fact]
    public void DictionaryKeepsItsComparer()
    {
        var source = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["Haiku"] = 5 };
        var copy = SceneObjectUtility.DeepCopy(source);

        Assert.Equal(5, copy["HAIKU"]);
        // The comparer is kept as the same object, unlike the contents, and the look-up by "HAIKU"
        // depends on it.
        Assert.Same(source.Comparer, copy.Comparer);
    }

    [Fact]
    public void HashtableAndMultiDimensionalArraysAreCopied()
    {
        var table = new Hashtable { ["k"] = new List<int> { 1 } };
        var grid = new Node[2, 2];
        grid[1, 0] = new Node { Name = "cell" };
        // Two cells hold the same node, so the copied grid must again hold one node in both.
        grid[0, 1] = grid[1, 0];

        var copy = SceneObjectUtility.DeepCopy(new object[] { table, grid });

        var tableCopy = (Hashtable)copy[0];
        Assert.Equal(new List<int> { 1 }, tableCopy["k"]);
        Assert.NotSame(table["k"], tableCopy["k"]);
        var gridCopy = (Node[,])copy[1];
        Assert.Equal("cell", gridCopy[1, 0].Name);
        Assert.Same(gridCopy[1, 0], gridCopy[0, 1]);
        Assert.NotSame(grid[1, 0], gridCopy[1, 0]);
    }

    [Fact]
    public void InheritedAndReadOnlyFieldsAreCopied()
    {
        // The type argument is the base class, yet the object's runtime type decides what is
        // created. Legs is set to 3 because 4 would also result from merely constructing a Dog.
        Animal copy = SceneObjectUtility.DeepCopy<Animal>(new Dog { Legs = 3 });

        var dog = Assert.IsType<Dog>(copy);
        Assert.Equal("woof", dog.Sound);
        Assert.Equal(3, dog.Legs);
    }

    [Fact]
    public void PlainValuesAndNullComeBackAsTheyAre()
    {
        Assert.Equal(42, SceneObjectUtility.DeepCopy(42));
        Assert.Equal("text", SceneObjectUtility.DeepCopy("text"));
        Assert.Null(SceneObjectUtility.DeepCopy<Node?>(null));
        Assert.Equal(new DateTime(2019, 5, 1), SceneObjectUtility.DeepCopy(new DateTime(2019, 5, 1)));
    }

    [Fact]
    public void ATypeThatIsNotMarkedSerializableFails()
    {
        // The list itself can be copied; its element cannot. The check therefore has to reach the
        // contents, and the message has to name the type at fault.
        var error = Assert.Throws<SerializationException>(() => SceneObjectUtility.DeepCopy(new List<object> { new NotMarked() }));
        Assert.Contains(nameof(NotMarked), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DelegatesInTheGraphFail()
    {
        // The delegate hides in a field of type object, so it is found by its runtime type and not
        // by the field's declaration.
        var node = new Node { Anything = new Action(() => { }) };
        Assert.Throws<SerializationException>(() => SceneObjectUtility.DeepCopy(node));
    }
}
