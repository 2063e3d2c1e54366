/*
 * Checks WaitThen, a reusable routine that yields one or two waits and then calls its action once
 * with the value given to Begin. Begin returns the routine itself when it is free and a separate
 * copy while a run is under way. Once a run is disposed, finished or not, the routine can be
 * started again. The tests step the enumerator by hand, so the waits are only compared and no time
 * has to pass.
 */
using System.Numerics;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Stunt;

/// <summary>The stunt's reusable timed steps: the waits in order, the action once, and no allocation when started again.</summary>
public class WaitThenTests
{
    private static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>Steps a routine to its end: the waits it asked for, then how many times the action ran.</summary>
    private static List<Wait> Drain(IEnumerator<Wait> routine)
    {
        var waits = new List<Wait>();
        while (routine.MoveNext()) waits.Add(routine.Current);
        routine.Dispose();
        return waits;
    }

    public static TheoryData<bool> OneOrTwoWaits => new() { false, true };

    [Theory]
    [MemberData(nameof(OneOrTwoWaits))]
    public void AsksForItsWaitsInOrderThenActsOnceWithTheValueItWasStartedWith(bool two)
    {
        var got = new List<Vector3>();
        var routine = new WaitThen(got.Add);
        // The second round shows that the same object works again. Its value is (0, 2, 0) after
        // (0, 1, 0), so one left over from the first round would be noticed.
        for (int run = 1; run <= 2; run++)
        {
            Vector3 value = Up * run;
            IEnumerator<Wait> started = two ? routine.Begin(Wait.Seconds(0.25f), Wait.EndOfFrame) : routine.Begin(Wait.PhysicsSeconds(0.5f), value);
            Assert.Same(routine, started);
            List<Wait> waits = Drain(started);
            if (two)
            {
                Assert.Equal([WaitKind.Seconds, WaitKind.EndOfFrame], waits.Select(w => w.Kind));
                Assert.Equal(0.25f, waits[0].Duration);
            }
            else
            {
                Assert.Equal([WaitKind.PhysicsSeconds], waits.Select(w => w.Kind));
                Assert.Equal(0.5f, waits[0].Duration);
            }
            Assert.Equal(run, got.Count);
            // The two-wait Begin is given no value, so its action receives the zero vector.
            Assert.Equal(two ? default : value, got[^1]);
            Assert.False(started.MoveNext());
            Assert.Equal(run, got.Count);
        }
    }

    [Fact]
    public void AStartWhileARunIsUnderWayGetsAFreshCopyAndNeitherRunIsCutShort()
    {
        var got = new List<Vector3>();
        var routine = new WaitThen(got.Add);
        IEnumerator<Wait> first = routine.Begin(Wait.PhysicsSeconds(1f), Up);
        Assert.True(first.MoveNext());
        IEnumerator<Wait> second = routine.Begin(Wait.PhysicsSeconds(2f), -Up);
        Assert.NotSame(first, second);
        Assert.True(second.MoveNext());
        Assert.Equal(2f, second.Current.Duration);

        Assert.False(first.MoveNext());
        Assert.False(second.MoveNext());
        Assert.Equal([Up, -Up], got);
    }

    [Fact]
    public void ARunCutShortNeverActsAndTheRoutineStartsAgainItself()
    {
        int acted = 0;
        var routine = new WaitThen(_ => acted++);
        IEnumerator<Wait> run = routine.Begin(Wait.Seconds(1f));
        Assert.True(run.MoveNext());
        // Disposed while still waiting: the action is skipped, and the routine is free for the
        // next Begin.
        run.Dispose();
        Assert.False(run.MoveNext());
        Assert.Equal(0, acted);
        Assert.Same(routine, routine.Begin(Wait.Seconds(1f)));
    }

    [Fact]
    public void AnActionThatStartsItsOwnRoutineAgainGetsAFreshCopy()
    {
        IEnumerator<Wait>? again = null;
        WaitThen routine = null!;
        // The lambda captures the variable before it is assigned, which works because the action
        // runs only later. The routine still counts as busy during its own action, so Begin has to
        // hand out a copy.
        routine = new WaitThen(_ => again ??= routine.Begin(Wait.EndOfFrame));
        Drain(routine.Begin(Wait.EndOfFrame));
        Assert.NotNull(again);
        Assert.NotSame(routine, again);
        Assert.True(again.MoveNext());
    }

    [Fact]
    public void StartingAndRunningItAgainAllocatesNothing()
    {
        int acted = 0;
        var routine = new WaitThen(_ => acted++);
        // One full run before measuring keeps first-use costs and Drain's list out of the count.
        // It is also the extra run in the 101 below.
        Drain(routine.Begin(Wait.Seconds(1f), Wait.EndOfFrame));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            IEnumerator<Wait> run = routine.Begin(Wait.PhysicsSeconds(0.1f), Up);
            while (run.MoveNext()) { }
            run.Dispose();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, acted);
    }
}
