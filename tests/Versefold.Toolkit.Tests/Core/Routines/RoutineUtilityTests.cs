/*
 * Checks how RoutineUtility starts, registers, pauses, resumes and stops routines, and how its
 * delayed calls are timed, by stepping a headless game and counting. xUnit builds a new instance
 * of the class for each test case, so each one gets its own host, closed again by Dispose. Many
 * tests start RoutineOwner iterators through StartRoutineSafe and compare Steps with the frames
 * run. The expected count is one for the start, one for each effective resume, and one for each
 * frame in which the routine is neither paused nor stopped.
 */
using System.Collections;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.Toolkit.Tests.Core.Routines;

public sealed class RoutineUtilityTests : IDisposable
{
    /// <summary>
    /// Goes both into the host and into the loop that predicts frames, so the two add up the same
    /// float values; a different step in one of them would shift the expected frame.
    /// </summary>
    private const float Step = 1f / 60f;
    private readonly HeadlessHost _host = new(Step);

    public RoutineUtilityTests()
    {
        _host.Engine.SceneCatalog.Register("RoutinesA", _ => new SceneObject("Scenery"));
        _host.Engine.SceneCatalog.Register("RoutinesB", _ => { });
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Gives no engine, so the object belongs to the current one, which is that of the host made
    /// last.
    /// </summary>
    private static RoutineOwner NewOwner(string name = "Owner") => new SceneObject(name).AddComponent<RoutineOwner>();

    /// <summary>
    /// The call comes from inside CallWaitForSeconds, before any frame; the three frames after it
    /// show that nothing was left waiting to call again.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ADelayOfZeroOrLessCallsAtOnce(float seconds)
    {
        var calls = 0;
        RoutineUtility.CallWaitForSeconds(seconds, () => calls++);
        Assert.Equal(1, calls);

        _host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.05f)]
    [InlineData(1f)]
    public void ADelayedCallFiresInTheFirstFrameWhoseSummedTimesReachTheDelay(float seconds)
    {
        var expectedFrames = 0;
        // Adds in float instead of dividing, because rounding can move the result by a frame. For
        // 0.05 the sum is close to the delay after three frames of 1/60, so only the rounded sum
        // tells whether a fourth is needed.
        for (var sum = 0f; sum < seconds; sum += Step)
        {
            expectedFrames++;
        }

        var calls = 0;
        RoutineUtility.CallWaitForSeconds(seconds, () => calls++);
        // Stops one frame short, so a call that comes too early fails here and one that comes too
        // late fails after the next frame.
        _host.RunFrames(expectedFrames - 1);
        Assert.Equal(0, calls);

        _host.RunFrame();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// With a scale of zero the frames go on but add no scaled time, so 120 of them bring the wait
    /// no nearer to its end. Back at 1 the same wait finishes: 0.25 seconds are about 15 frames,
    /// and a delay of 0.2 needs about 12.
    /// </summary>
    [Fact]
    public void ADelayedCallWaitsForeverWhileTimeStands()
    {
        var calls = 0;
        Time.TimeScale = 0f;
        RoutineUtility.CallWaitForSeconds(0.2f, () => calls++);

        _host.RunFrames(120);
        Assert.Equal(0, calls);

        Time.TimeScale = 1f;
        _host.RunSeconds(0.25f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AOneFrameCallRunsOnTheNextFrameOnly()
    {
        var calls = 0;
        RoutineUtility.CallWaitForOneFrame(() => calls++);
        Assert.Equal(0, calls);

        _host.RunFrame();
        Assert.Equal(1, calls);
        _host.RunFrames(2);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Passes if nothing throws. The frames have to run past the end of both waits, because only
    /// there would a null action be called.
    /// </summary>
    [Fact]
    public void DelayedCallsWithoutAnActionJustEnd()
    {
        RoutineUtility.CallWaitForOneFrame(null);
        RoutineUtility.CallWaitForSeconds(0.1f, null);
        _host.RunSeconds(0.2f);
    }

    /// <summary>
    /// The wait begins in one scene and ends in another. It lives on because it runs on the
    /// RoutineProxy object, which is kept when scenes change.
    /// </summary>
    [Fact]
    public void ADelayedCallSurvivesASceneChangeOnTheKeptHost()
    {
        _host.LoadScene("RoutinesA");
        var calls = 0;
        RoutineUtility.CallWaitForSeconds(0.2f, () => calls++);

        _host.LoadScene("RoutinesB");
        _host.RunSeconds(0.3f);

        Assert.Equal(1, calls);
        Assert.Equal("RoutineProxy", RoutineUtility.Host.SceneObject.Name);
        Assert.True(_host.Engine.Scenes.IsKept(RoutineUtility.Host.SceneObject));
    }

    /// <summary>
    /// A delayed call is a registered routine as well, so StopRoutineAll reaches it although the
    /// caller never got an owner or a handle for it.
    /// </summary>
    [Fact]
    public void StopRoutineAllCancelsAPendingDelayedCall()
    {
        var calls = 0;
        RoutineUtility.CallWaitForSeconds(0.1f, () => calls++);

        RoutineUtility.StopRoutineAll();
        _host.RunSeconds(0.3f);

        Assert.Equal(0, calls);
        Assert.Empty(RoutineUtility.Registry);
    }

    [Fact]
    public void ASafeStartOnAnInactiveOwnerIsRefusedWithAWarning()
    {
        var owner = NewOwner("Sleeper");
        owner.SceneObject.SetActive(false);

        // Calling Count() only makes the iterator; its body starts with the first advance. Steps
        // staying at 0 therefore shows that the refused start never advanced it.
        var handle = RoutineUtility.StartRoutineSafe(owner, owner.Count());

        Assert.Null(handle);
        Assert.Equal(0, owner.Steps);
        Assert.Empty(RoutineUtility.Registry);
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.EndsWith("Sleeper is InActive", StringComparison.Ordinal));
    }

    /// <summary>
    /// The owner is still a non-null C# reference after its object is destroyed, so the refusal
    /// depends on whether it is alive and not only on null. Each of the three refused starts, two
    /// by iterator and one by name, leaves one warning.
    /// </summary>
    [Fact]
    public void ASafeStartOnAMissingOrDestroyedOwnerIsRefusedWithAWarning()
    {
        var owner = NewOwner();
        _host.Engine.Destroy(owner.SceneObject);
        // Lets the destruction take effect before the owner is used again.
        _host.RunFrame();

        Assert.Null(RoutineUtility.StartRoutineSafe(owner, owner.Count()));
        Assert.Null(RoutineUtility.StartRoutineSafe(null, owner.Count()));
        Assert.Null(RoutineUtility.StartRoutineSafe(null, "Count"));

        Assert.Equal(3, _host.Log.Messages(LogLevel.Warning).Count);
        Assert.Empty(RoutineUtility.Registry);
    }

    /// <summary>
    /// The first step is taken inside StartRoutineSafe, so Steps is 1 before any frame, and two
    /// frames bring it to 3.
    /// </summary>
    [Fact]
    public void ASafeStartTakesItsFirstStepAtOnceAndRegisters()
    {
        var owner = NewOwner();

        var handle = RoutineUtility.StartRoutineSafe(owner, owner.Count());

        Assert.NotNull(handle);
        Assert.Equal(1, owner.Steps);
        var entry = Assert.Single(RoutineUtility.Registry);
        Assert.Same(owner, entry.owner);
        Assert.Same(handle, entry.handle);
        _host.RunFrames(2);
        Assert.Equal(3, owner.Steps);
    }

    /// <summary>
    /// The handle from the start stays valid through repeated pauses and resumes. Steps goes 1 at
    /// the start, 3 after two frames, 3 while paused, 4 at once on the resume and 5 after one more
    /// frame.
    /// </summary>
    [Fact]
    public void PauseAndResumeByTheFirstHandleWorkAgainAndAgain()
    {
        var owner = NewOwner();
        var handle = RoutineUtility.StartRoutineSafe(owner, owner.Count());
        _host.RunFrames(2);
        Assert.Equal(3, owner.Steps);

        RoutineUtility.PauseRoutine(owner, handle);
        _host.RunFrames(5);
        Assert.Equal(3, owner.Steps);

        RoutineUtility.ResumeRoutine(owner, handle);
        Assert.Equal(4, owner.Steps);
        _host.RunFrame();
        Assert.Equal(5, owner.Steps);

        // With a null owner the handle alone is enough to find the routine. The resume takes step
        // 6 at once and the frame takes step 7.
        RoutineUtility.PauseRoutine(null, handle);
        _host.RunFrames(3);
        Assert.Equal(5, owner.Steps);

        RoutineUtility.ResumeRoutine(null, handle);
        _host.RunFrame();
        Assert.Equal(7, owner.Steps);
    }

    /// <summary>
    /// The start gives 1 and three frames give 4. A resume that advanced the running iterator again
    /// would add a step of its own and push the count above 4.
    /// </summary>
    [Fact]
    public void ResumingARunningRoutineDoesNotRunItTwice()
    {
        var owner = NewOwner();
        var handle = RoutineUtility.StartRoutineSafe(owner, owner.Count());

        RoutineUtility.ResumeRoutine(owner, handle);
        RoutineUtility.ResumeRoutineAll();
        _host.RunFrames(3);

        Assert.Equal(4, owner.Steps);
    }

    /// <summary>
    /// The skipped resume leaves the routine paused but still registered, so the same handle works
    /// once the owner is active: step 2 at once and step 3 in the frame.
    /// </summary>
    [Fact]
    public void ResumeSkipsAnInactiveOwnerUntilItIsActiveAgain()
    {
        var owner = NewOwner();
        var handle = RoutineUtility.StartRoutineSafe(owner, owner.Count());
        RoutineUtility.PauseRoutine(owner, handle);
        owner.SceneObject.SetActive(false);

        RoutineUtility.ResumeRoutine(owner, handle);
        _host.RunFrames(2);
        Assert.Equal(1, owner.Steps);

        owner.SceneObject.SetActive(true);
        RoutineUtility.ResumeRoutine(owner, handle);
        _host.RunFrame();
        Assert.Equal(3, owner.Steps);
    }

    /// <summary>
    /// One routine is started from an iterator and the other by name, so both ways of starting are
    /// covered. No frame runs after the resume; the second step is taken inside ResumeRoutineAll.
    /// </summary>
    [Fact]
    public void PauseAllAndResumeAllActOnEveryRegisteredIterator()
    {
        var a = NewOwner("A");
        var b = NewOwner("B");
        RoutineUtility.StartRoutineSafe(a, a.Count());
        RoutineUtility.StartRoutineSafe(b, "Count");

        RoutineUtility.PauseRoutineAll();
        _host.RunFrames(3);
        Assert.Equal((1, 1), (a.Steps, b.Steps));

        RoutineUtility.ResumeRoutineAll();
        Assert.Equal((2, 2), (a.Steps, b.Steps));
    }

    /// <summary>
    /// Tagged is started on the owner directly and has no entry, yet it stops too, because its
    /// owner has one for Count. The outsider has no entry at all and runs on, to 1 + 3 = 4 steps.
    /// </summary>
    [Fact]
    public void StopRoutineAllAlsoStopsTheOwnersOtherRoutinesAndEmptiesTheRegistry()
    {
        var owner = NewOwner();
        var outsider = NewOwner("Outsider");
        RoutineUtility.StartRoutineSafe(owner, owner.Count());
        owner.StartRoutine(owner.Tagged("unregistered"));
        outsider.StartRoutine(outsider.Count());

        RoutineUtility.StopRoutineAll();
        _host.RunFrames(3);

        Assert.Equal(1, owner.Steps);
        Assert.Single(owner.Tags);
        Assert.Equal(4, outsider.Steps);
        Assert.Empty(RoutineUtility.Registry);
    }

    [Fact]
    public void ReleaseStopsEverythingLikeStopRoutineAll()
    {
        var owner = NewOwner();
        RoutineUtility.StartRoutineSafe(owner, owner.Count());

        RoutineUtility.Release();
        _host.RunFrames(2);

        Assert.Equal(1, owner.Steps);
        Assert.Empty(RoutineUtility.Registry);
    }

    /// <summary>
    /// Each routine steps once at the start and once in the frame, which gives two steps and two
    /// tags. The registry lists the entries in the order they were started, each with its method
    /// name.
    /// </summary>
    [Fact]
    public void StartByNameUsesTheOwnersRoutineTableWithOrWithoutAnArgument()
    {
        var owner = NewOwner();

        var counting = RoutineUtility.StartRoutineSafe(owner, "Count");
        var tagged = RoutineUtility.StartRoutineSafe(owner, "Tagged", "x");
        _host.RunFrame();

        Assert.NotNull(counting);
        Assert.NotNull(tagged);
        Assert.Equal(2, owner.Steps);
        Assert.Equal(new[] { "x", "x" }, owner.Tags);
        Assert.Equal(new[] { "Count", "Tagged" }, RoutineUtility.Registry.Select(e => e.methodName));
    }

    /// <summary>
    /// Each row fails for its own reason: a name that is not registered, a name that differs only
    /// in case, a missing argument for a routine registered with a string, and an argument for a
    /// routine registered without one.
    /// </summary>
    [Theory]
    [InlineData("Missing", null)]
    [InlineData("count", null)]
    [InlineData("Tagged", null)]
    [InlineData("Count", 5)]
    public void StartByAnUnknownNameOrArgumentWarnsAndRegistersNothing(string name, object? arg)
    {
        var owner = NewOwner();

        Assert.Null(RoutineUtility.StartRoutineSafe(owner, name, arg));

        Assert.Empty(RoutineUtility.Registry);
        Assert.Single(_host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// No handle is needed, since the scene object picks out its own entries. After two frames A is
    /// still at its starting step, while B has reached 1 + 2 = 3.
    /// </summary>
    [Fact]
    public void StopBySceneObjectStopsOnlyThatObjectsEntries()
    {
        var a = NewOwner("A");
        var b = NewOwner("B");
        RoutineUtility.StartRoutineSafe(a, a.Count());
        RoutineUtility.StartRoutineSafe(b, b.Count());

        RoutineUtility.StopRoutine(a.SceneObject);
        _host.RunFrames(2);

        Assert.Equal(1, a.Steps);
        Assert.Equal(3, b.Steps);
        Assert.Same(b, Assert.Single(RoutineUtility.Registry).owner);
    }

    /// <summary>
    /// The routine is paused first, so its entry is not running when the owner goes. The resume
    /// must neither throw on the destroyed owner nor bring the entry back.
    /// </summary>
    [Fact]
    public void EntriesOfDestroyedOwnersAreDroppedAndAResumeAllFindsNothingToRun()
    {
        var owner = NewOwner();
        RoutineUtility.StartRoutineSafe(owner, owner.Count());
        RoutineUtility.PauseRoutineAll();
        _host.Engine.Destroy(owner.SceneObject);
        _host.RunFrame();

        RoutineUtility.ResumeRoutineAll();
        Assert.Empty(RoutineUtility.Registry);
    }

    /// <summary>
    /// Outer waits on the wrapper while Inner runs on the host, so its last line may come only
    /// after all three inner entries. Six frames leave room for Inner's three yields and for the
    /// steps of handing control back.
    /// </summary>
    [Fact]
    public void TheWrapperEndsAfterTheWrappedRoutine()
    {
        var owner = NewOwner();
        var log = new List<string>();

        IEnumerator Outer()
        {
            yield return RoutineUtility.CallRoutineSafely(Inner());
            log.Add("outer done");
        }

        IEnumerator Inner()
        {
            for (var i = 0; i < 3; i++)
            {
                log.Add("inner " + i);
                yield return null;
            }
        }

        owner.StartRoutine(Outer());
        _host.RunFrames(6);

        Assert.Equal(new[] { "inner 0", "inner 1", "inner 2", "outer done" }, log);
        // The wrapped routine ran on the host and, ended, left the registry.
        Assert.Empty(RoutineUtility.Registry);
    }

    /// <summary>
    /// The routine is stopped by its iterator, not by a handle. It steps once at the start and once
    /// in the frame, and the two frames after the stop add nothing to the 2.
    /// </summary>
    [Fact]
    public void StartRoutineOnTheHostRegistersNothing()
    {
        var steps = 0;

        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = Counting();
        RoutineUtility.StartRoutine(routine);
        _host.RunFrame();
        RoutineUtility.StopRoutine(routine);
        _host.RunFrames(2);

        Assert.Equal(2, steps);
        Assert.Empty(RoutineUtility.Registry);
    }

    [Fact]
    public void TheHostIsMadeOnceAndKept()
    {
        var host = RoutineUtility.Host;
        _host.LoadScene("RoutinesA");

        Assert.Same(host, RoutineUtility.Host);
        Assert.IsType<RoutineProxy>(host);
        // Inactive objects are searched as well, so a second host would be found even if it were
        // switched off.
        Assert.Single(_host.Engine.FindObjectsOfType<RoutineProxy>(includeInactive: true));
    }

    /// <summary>
    /// The 0.2 seconds run well past the 0.05 second delay, so all hundred calls have ended and
    /// only the endless routine still has an entry. Destroying its owner removes that one too, with
    /// no stop call from the test.
    /// </summary>
    [Fact]
    public void Finished_delayed_calls_and_routines_of_destroyed_owners_leave_the_registry()
    {
        var calls = 0;
        for (var i = 0; i < 100; i++)
        {
            RoutineUtility.CallWaitForSeconds(0.05f, () => calls++);
        }

        var owner = NewOwner();
        RoutineUtility.StartRoutineSafe(owner, owner.Count());
        _host.RunSeconds(0.2f);
        Assert.Equal(100, calls);
        Assert.Same(owner, Assert.Single(RoutineUtility.Registry).owner);

        _host.Engine.Destroy(owner.SceneObject);
        _host.RunFrame();
        Assert.Empty(RoutineUtility.Registry);
    }

    /// <summary>
    /// Steps goes 1 at the start, 2 on the resume and 4 after two frames. The registry is checked
    /// on both sides of the resume, to show that the entry is neither dropped by the pause nor
    /// doubled by the resume.
    /// </summary>
    [Fact]
    public void A_paused_routine_stays_registered_and_runs_on_after_its_resume()
    {
        var owner = NewOwner();
        var handle = RoutineUtility.StartRoutineSafe(owner, owner.Count());
        RoutineUtility.PauseRoutine(owner, handle);
        _host.RunFrames(3);
        Assert.Single(RoutineUtility.Registry);

        RoutineUtility.ResumeRoutine(owner, handle);
        _host.RunFrames(2);
        Assert.Single(RoutineUtility.Registry);
        Assert.Equal(4, owner.Steps);
    }

    [Fact]
    public void Each_game_has_its_own_registry_and_StopRoutineAll_in_one_never_stops_the_other()
    {
        var calls = new List<string>();
        RoutineUtility.CallWaitForSeconds(0.1f, () => calls.Add("first"));
        // Making this host also makes its engine the current one, so the second delayed call and
        // StopRoutineAll go to it, while the first call stays pending in the other registry.
        using var other = new HeadlessHost(Step);
        RoutineUtility.CallWaitForSeconds(0.1f, () => calls.Add("second"));
        Assert.Single(RoutineUtility.RegistryOf(_host.Engine));
        Assert.Single(RoutineUtility.RegistryOf(other.Engine));

        // The other game is the one entered last.
        RoutineUtility.StopRoutineAll();
        _host.RunSeconds(0.2f);
        other.RunSeconds(0.2f);

        Assert.Equal(["first"], calls);
    }
}
