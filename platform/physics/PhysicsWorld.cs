/*
 * Keeps the enabled colliders of one engine and turns their overlaps into enter, stay and exit
 * calls, with separate lists for 3D and 2D. Colliders register and unregister themselves; each
 * frame Step collects the touching pairs, compares them with the contacts of the step before, and
 * then tells both objects. The overlap queries read the same lists directly, at any time between
 * steps, and don't touch the contacts.
 */
using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.Collision;

/// <summary>
/// The trigger volumes of an engine. Once a frame (before Update) it finds the overlapping pairs
/// in which at least one side is a trigger, and raises enter (new pair), stay (still overlapping)
/// and exit (apart, disabled or destroyed) on the enabled components of both objects.
/// </summary>
public sealed class PhysicsWorld : IFrameStep
{
    private const int Enter = 0;
    private const int Stay = 1;
    private const int Exit = 2;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider2D> _colliders2D = new();
    /// <summary>
    /// Contacts of the last finished step, by pair key. The second dictionary is filled during a
    /// step and then swapped in, so both are reused from frame to frame.
    /// </summary>
    private Dictionary<long, (Collider A, Collider B)> _contacts = new();
    private Dictionary<long, (Collider A, Collider B)> _nextContacts = new();
    private Dictionary<long, (Collider2D A, Collider2D B)> _contacts2D = new();
    private Dictionary<long, (Collider2D A, Collider2D B)> _nextContacts2D = new();
    /// <summary>
    /// Shared by 3D and 2D colliders. It is raised before use, so the first id is 1 and 0 can mean
    /// "no id yet".
    /// </summary>
    private int _nextId;

    private PhysicsWorld()
    {
    }

    /// <summary>The trigger volumes of <paramref name="engine"/>, hooked into its frame the first time they are asked for.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The factory also adds the frame step, so the world is hooked in where it is created and
        // later calls just get it back.
        return engine.Services.GetOrAdd(() =>
        {
            var world = new PhysicsWorld();
            engine.AddFrameStep(FrameStage.BeforeUpdate, world);
            return world;
        });
    }

    void IFrameStep.Run() => Step();

    void IFrameStep.Reset()
    {
    }

    /// <summary>Enabled 3D colliders on active objects whose object's layer is in <paramref name="mask"/> and that touch the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask)
    {
        // Triggers and solid colliders are both found. The result is a new array, empty when
        // nothing touches.
        var found = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (mask.Contains(c.SceneObject.Layer) && c.OverlapsSphere(center, radius))
            {
                found.Add(c);
            }
        }

        return found.ToArray();
    }

    /// <summary>Enabled 2D colliders whose object's layer is in <paramref name="mask"/> and that touch the circle.</summary>
    public Collider2D[] OverlapCircle(Vector2 center, float radius, LayerMask mask)
    {
        var found = new List<Collider2D>();
        foreach (var c in _colliders2D)
        {
            if (mask.Contains(c.SceneObject.Layer) && c.OverlapsCircle(center, radius))
            {
                found.Add(c);
            }
        }

        return found.ToArray();
    }

    internal void Register(Collider collider)
    {
        // The id outlives Unregister. A collider taken out and put back between two steps keeps
        // its pair keys, so a contact that still holds goes on as stay.
        if (collider.Id == 0)
        {
            collider.Id = ++_nextId;
        }

        // OverlapSphere returns colliders in list order, so one that is registered again moves to
        // the end.
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Register(Collider2D collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = ++_nextId;
        }

        if (!_colliders2D.Contains(collider))
        {
            _colliders2D.Add(collider);
        }
    }

    /// <summary>
    /// Contacts are left alone here: the next step no longer finds the pair and raises its exit.
    /// </summary>
    internal void Unregister(Collider collider) => _colliders.Remove(collider);

    internal void Unregister(Collider2D collider) => _colliders2D.Remove(collider);

    internal void Step()
    {
        // Old contacts count too, because the last collider may have gone since the last step and
        // its exits are still to be raised.
        if (_colliders.Count > 0 || _contacts.Count > 0)
        {
            Step3D();
        }

        if (_colliders2D.Count > 0 || _contacts2D.Count > 0)
        {
            Step2D();
        }
    }

    /// <summary>
    /// The smaller id goes in the upper half, so the order of the two doesn't matter: (7, 3) and
    /// (3, 7) both give 3 × 2^32 + 7.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Finds the pairs first and raises calls afterwards, because a handler may enable or disable
    /// colliders and so change the list being walked.
    /// </summary>
    private void Step3D()
    {
        _nextContacts.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            // Starting after i meets each pair once and never tests a collider against itself;
            // colliders on the same object are passed over below.
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if ((a.IsTrigger || b.IsTrigger) && !ReferenceEquals(a.SceneObject, b.SceneObject) && a.Overlaps(b))
                {
                    _nextContacts[Key(a.Id, b.Id)] = (a, b);
                }
            }
        }

        foreach (var (key, pair) in _nextContacts)
        {
            // Removing the key answers whether the pair was touching before, and leaves in
            // _contacts just the pairs that have come apart.
            var kind = _contacts.Remove(key) ? Stay : Enter;
            Raise(pair.A, pair.B, kind);
        }

        foreach (var pair in _contacts.Values)
        {
            Raise(pair.A, pair.B, Exit);
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        // The old contacts are dropped now, not at the next step, so that ended pairs don't keep
        // their colliders referenced.
        _nextContacts.Clear();
    }

    /// <summary>
    /// The same steps as Step3D on the 2D lists; a change to the order of one belongs in the other
    /// as well.
    /// </summary>
    private void Step2D()
    {
        _nextContacts2D.Clear();
        for (var i = 0; i < _colliders2D.Count; i++)
        {
            var a = _colliders2D[i];
            for (var j = i + 1; j < _colliders2D.Count; j++)
            {
                var b = _colliders2D[j];
                if ((a.IsTrigger || b.IsTrigger) && !ReferenceEquals(a.SceneObject, b.SceneObject) && a.Overlaps(b))
                {
                    _nextContacts2D[Key(a.Id, b.Id)] = (a, b);
                }
            }
        }

        foreach (var (key, pair) in _nextContacts2D)
        {
            // With old contacts {P, Q} and new ones {Q, R}, Q is a stay, R an enter, and P is left
            // over for the exit loop.
            var kind = _contacts2D.Remove(key) ? Stay : Enter;
            Raise2D(pair.A, pair.B, kind);
        }

        foreach (var pair in _contacts2D.Values)
        {
            Raise2D(pair.A, pair.B, Exit);
        }

        (_contacts2D, _nextContacts2D) = (_nextContacts2D, _contacts2D);
        _nextContacts2D.Clear();
    }

    /// <summary>
    /// Each object is told of the other one's collider, not of its own.
    /// </summary>
    private static void Raise(Collider a, Collider b, int kind)
    {
        Notify(a.SceneObject, b, kind);
        Notify(b.SceneObject, a, kind);
    }

    private static void Raise2D(Collider2D a, Collider2D b, int kind)
    {
        Notify2D(a.SceneObject, b, kind);
        Notify2D(b.SceneObject, a, kind);
    }

    /// <summary>
    /// Indexed, with Count read on each pass, since a handler may add or remove components and a
    /// foreach over a changed list would throw.
    /// </summary>
    private static void Notify(SceneObject target, Collider other, int kind)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // Checked just before each call, so a handler switched off by an earlier one is
            // skipped. This holds for exits too: a disabled object gets none, while its partner
            // still does.
            if (components[i] is not ITriggerHandler handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Enter: handler.OnTriggerEnter(other); break;
                    case Stay: handler.OnTriggerStay(other); break;
                    default: handler.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                components[i].Report(e, "OnTrigger");
            }
        }
    }

    private static void Notify2D(SceneObject target, Collider2D other, int kind)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler2D handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per component, so one failing handler doesn't keep the rest from their calls
            // or break off the step before the contacts are swapped.
            try
            {
                switch (kind)
                {
                    case Enter: handler.OnTriggerEnter2D(other); break;
                    case Stay: handler.OnTriggerStay2D(other); break;
                    default: handler.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e)
            {
                components[i].Report(e, "OnTrigger2D");
            }
        }
    }
}
