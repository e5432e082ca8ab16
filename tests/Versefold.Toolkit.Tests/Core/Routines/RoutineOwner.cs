/*
 * Counts how often its iterators are advanced, so that the routine tests can read from Steps or
 * Tags how far a routine ran; the endless ones stop only when something outside stops them.
 */
using System.Collections;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Tests.Core.Routines;

/// <summary>A component whose routines count their steps.</summary>
internal sealed class RoutineOwner : Component
{
    /// <summary>
    /// Runs once, before the first instance exists, so both names are in the table by the time a
    /// test starts a routine by name.
    /// </summary>
    static RoutineOwner()
    {
        RoutineTable.Register<RoutineOwner>("Count", owner => owner.Count());
        RoutineTable.Register<RoutineOwner, string>("Tagged", (owner, tag) => owner.Tagged(tag));
    }

    public int Steps { get; private set; }

    public List<string> Tags { get; } = new();

    public IEnumerator Count()
    {
        while (true)
        {
            Steps++;
            yield return null;
        }
    }

    public IEnumerator Tagged(string tag)
    {
        while (true)
        {
            Tags.Add(tag);
            yield return null;
        }
    }

    public IEnumerator Finite(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            Steps++;
            yield return null;
        }
    }
}
