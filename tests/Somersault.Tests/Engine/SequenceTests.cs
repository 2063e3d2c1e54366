/*
 * Covers sequences: iterators that yield Wait values and are resumed by the engine when each wait
 * is due. Most tests take a host and an owning Probe from Scene, start a sequence on the probe,
 * step frames, and compare a log with the expected order. Starting runs the iterator at once up to
 * its first wait; the frames do the rest. A sequence ends when it finishes, is stopped through its
 * handle, or loses its owner.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class SequenceTests
{
    /// <summary>
    /// Logs "begin" on the first step and "after i" once wait i is over, so the log shows how far
    /// the sequence got. As an iterator it runs nothing until it is first advanced, so an empty log
    /// means it was never started.
    /// </summary>
    private static IEnumerator<Wait> Mark(List<string> log, params Wait[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i);
        }
    }

    /// <summary>
    /// The probe is set while the host starts, because the scene's builder runs then. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Scene()
    {
        Probe? probe = null;
        HeadlessHost host = EngineFixture.Started(e => probe = e.CreateObject("owner").AddComponent<Probe>());
        return (host, probe!);
    }

    /// <summary>
    /// Expected frames are 60 divided by the scale: at 0.73 that is 82.2, so 82.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    [InlineData(0.73f, 82)]
    public void ASecondsWaitLastsThatMuchGameTime(float scale, int realFramesAt60)
    {
        (HeadlessHost host, Probe probe) = Scene();
        using (host)
        {
            host.Engine.Time.TimeScale = scale;
            var log = new List<string>();
            probe.StartSequence(Mark(log, Wait.Seconds(1f)));
            int frames = 0;
            // "begin" is already logged by the start, so a second entry marks the end of the wait.
            // The cap of 1000 keeps a wait that never ends from hanging the run.
            while (log.Count < 2 && frames < 1000)
            {
                host.RunFrame(1f / 60f);
                frames++;
            }
            // One frame of slack is allowed, since sixty float steps of 1/60 may land just under
            // or over a full second.
            Assert.True(Math.Abs(frames - realFramesAt60) <= 1, $"expected about {realFramesAt60} frames, took {frames}");
        }
    }

    [Fact]
    public void WaitsStandStillAtTimeScaleZero()
    {
        (HeadlessHost host, Probe probe) = Scene();
        using (host)
        {
            var log = new List<string>();
            probe.StartSequence(Mark(log, Wait.Seconds(0.1f)));
            host.Engine.Time.TimeScale = 0f;
            // Five real seconds add no game time at scale 0, so even a 0.1 s wait must not end.
            host.RunSeconds(5f);
            Assert.Equal(["begin"], log);
            host.Engine.Time.TimeScale = 1f;
            host.RunSeconds(0.2f);
            Assert.Equal(["begin", "after 0"], log);
        }
    }

    [Fact]
    public void StartRunsToTheFirstWaitAtOnceAndEachKindResumesWhenDue()
    {
        (HeadlessHost host, Probe probe) = Scene();
        using (host)
        {
            var log = new List<string>();
            host.Engine.Draw = () => log.Add("draw");
            probe.Update = p =>
            {
                if (p.Engine.Time.FrameCount != 1) return;
                // The first EndOfFrame ends after this frame's draw, and NextFrame ends before the
                // next draw. Seconds(0) still waits for another frame instead of going on at once,
                // so "after 2" comes in the third frame, and the last EndOfFrame follows that
                // frame's draw.
                p.StartSequence(Mark(log, Wait.EndOfFrame, Wait.NextFrame, Wait.Seconds(0f), Wait.EndOfFrame));
                log.Add("started");
            };
            host.RunFrame(0.02f);
            Assert.Equal(["begin", "started", "draw", "after 0"], log);
            log.Clear();
            host.RunFrame(0.02f);
            Assert.Equal(["after 1", "draw"], log);
            log.Clear();
            host.RunFrame(0.02f);
            Assert.Equal(["after 2", "draw", "after 3"], log);
            Assert.Equal(0, host.Engine.ActiveSequenceCount);
        }
    }

    [Fact]
    public void StoppingASequenceEndsItAndRunsItsFinallyBlock()
    {
        (HeadlessHost host, Probe probe) = Scene();
        using (host)
        {
            var log = new List<string>();
            IEnumerator<Wait> Guarded()
            {
                try
                {
                    yield return Wait.Seconds(1f);
                    log.Add("resumed");
                }
                finally
                {
                    log.Add("finally");
                }
            }
            // The start has already carried the iterator inside its try block. That matters,
            // because disposing an iterator that was never advanced would skip the finally block.
            SequenceHandle handle = probe.StartSequence(Guarded());
            Assert.True(host.Engine.IsSequenceRunning(handle));
            probe.StopSequence(handle);
            // Stopping twice is harmless: the handle no longer matches a running sequence, and
            // "finally" is logged only once.
            probe.StopSequence(handle);
            Assert.False(host.Engine.IsSequenceRunning(handle));
            host.RunSeconds(2f);
            Assert.Equal(["finally"], log);
            // The None handle is accepted and does nothing.
            probe.StopSequence(SequenceHandle.None);
        }
    }

    [Fact]
    public void ASequenceCanStopItselfAndAStaleHandleDoesNotStopANewerOne()
    {
        (HeadlessHost host, Probe probe) = Scene();
        using (host)
        {
            var log = new List<string>();
            // Declared ahead of the iterator that captures it. It gets its value when
            // StartSequence returns, and the body first reads it a frame later.
            SequenceHandle self = default;
            IEnumerator<Wait> StopsItself()
            {
                yield return Wait.NextFrame;
                // Stopping from inside does not cut the body short here: it runs on to its next
                // yield and is then never resumed.
                probe.StopSequence(self);
                yield return Wait.NextFrame;
                log.Add("should not run");
            }
            self = probe.StartSequence(StopsItself());
            host.RunSeconds(0.1f);
            Assert.Empty(log);

            // The freed slot is reused; the old handle must not reach the new sequence.
            SequenceHandle next = probe.StartSequence(Mark(log, Wait.NextFrame));
            // If the old handle still matched by slot alone, this would end the new sequence and
            // "after 0" would be missing.
            probe.StopSequence(self);
            host.RunFrame(0.02f);
            Assert.Equal(["begin", "after 0"], log);
            Assert.NotEqual(self, next);
        }
    }

    [Fact]
    public void SequencesEndWithTheirObjectAndOnSceneUnloadButKeptObjectsKeepTheirs()
    {
        Probe? kept = null, local = null, doomed = null;
        using HeadlessHost host = EngineFixture.Host(r => r
            .Register(0, "a", e =>
            {
                kept = e.CreateObject("kept").AddComponent<Probe>();
                e.KeepAcrossLoads(kept.GameObject);
                local = e.CreateObject("local").AddComponent<Probe>();
                doomed = e.CreateObject("doomed").AddComponent<Probe>();
            })
            .Register(1, "b", _ => { }));
        host.Start(0);
        var keptLog = new List<string>();
        var localLog = new List<string>();
        var doomedLog = new List<string>();
        kept!.StartSequence(Mark(keptLog, Wait.Seconds(0.5f)));
        local!.StartSequence(Mark(localLog, Wait.Seconds(0.5f)));
        doomed!.StartSequence(Mark(doomedLog, Wait.EndOfFrame));
        // Destroyed before any frame has run, so its end-of-frame wait never comes due and its log
        // stays at "begin".
        host.Engine.Destroy(doomed.GameObject);
        host.RunFrame(0.02f);
        Assert.Equal(["begin"], doomedLog);

        host.Engine.Scenes.Load(1);
        // Only 0.04 s have passed by the end of this frame, so both half-second waits are still
        // pending. The count of 1 therefore shows that the unload dropped the local one.
        host.RunFrame(0.02f);
        Assert.Equal(1, host.Engine.ActiveSequenceCount);
        host.RunSeconds(1f);
        Assert.Equal(["begin", "after 0"], keptLog);
        Assert.Equal(["begin"], localLog);
    }

    [Fact]
    public void ASequenceOnADestroyedObjectIsRefusedWithAnError()
    {
        (HeadlessHost host, Probe probe) = Scene();
        using (host)
        {
            host.Engine.Destroy(probe.GameObject);
            var log = new List<string>();
            // The refusal comes before the iterator is advanced: not even "begin" is logged, and
            // the caller gets None.
            Assert.Equal(SequenceHandle.None, host.Engine.StartSequence(probe, Mark(log, Wait.NextFrame)));
            Assert.Empty(log);
            Assert.Equal(1, host.Log.Count(LogLevel.Error));
        }
    }
}
