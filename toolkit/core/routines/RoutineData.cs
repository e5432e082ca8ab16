using System.Collections;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Routines;

public static partial class RoutineUtility
{
    /// <summary>One registered routine. The handle of its first start is its key for pause and resume and never changes.</summary>
    internal struct RoutineData
    {
#pragma warning disable IDE1006 // Field names are the registry's own.
        public Component? owner;
        public Routine handle;
        public IEnumerator? iterator;
        public string? methodName;

        // The run now going: the first handle, or the one of the last resume.
        public Routine current;

        // Resume restarts only what Pause stopped, so a running routine is never stepped twice a frame.
        public bool paused;
#pragma warning restore IDE1006

        public RoutineData(Component owner, Routine handle, IEnumerator? iterator, string? methodName)
        {
            this.owner = owner;
            this.handle = handle;
            this.iterator = iterator;
            this.methodName = methodName;
            current = handle;
            paused = false;
        }

        /// <summary>True when the owner is gone, nothing is left to run, or the run has ended without a pause.</summary>
        public readonly bool IsEmpty() =>
            !owner.IsAlive() || (iterator is null && string.IsNullOrEmpty(methodName)) || (!paused && current.IsDone);

        /// <summary>Stops the run of the iterator; it keeps its position.</summary>
        public void Pause()
        {
            if (owner.IsAlive() && iterator is not null)
            {
                owner!.StopRoutine(iterator);
                paused = true;
            }
        }

        /// <summary>Runs the iterator again from its next step; the first handle stays the key.</summary>
        public void Resume()
        {
            if (paused && owner.IsAlive() && owner!.SceneObject.ActiveInHierarchy && iterator is not null)
            {
                if (owner.StartRoutine(iterator) is { } run)
                {
                    current = run;
                }

                paused = false;
            }
        }

        /// <summary>Stops the routine; an iterator entry also stops every routine of its owner.</summary>
        public void Stop()
        {
            if (!owner.IsAlive())
            {
                return;
            }

            if (iterator is not null)
            {
                owner!.StopRoutine(iterator);
                owner.StopAllRoutines();
                iterator = null;
                paused = false;
            }
            else if (!string.IsNullOrEmpty(methodName))
            {
                owner!.StopRoutine(methodName);
            }
        }
    }
}
