/*
 * Checks the text form of input scripts and what happens when one is played. The parsing tests
 * read the frames, timed pointer changes and errors that InputScript.Parse gives, including
 * scripts far too long to expand into memory. The playing tests run a script on a headless host,
 * where Recorder writes down the input, clock and random numbers it sees, so that two runs can be
 * compared line by line.
 */
using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class InputScriptTests
{
    /// <summary>
    /// Lines such as fps, at and dt add no frames; they set the state for the lines below them. So
    /// the first 11 frames last 0.02 s and the 4 after "dt 0.5" last 0.5 s, 2.22 s in all. Key
    /// names are read in any case, as "r" shows, and a button's name may hold spaces.
    /// </summary>
    [Fact]
    public void TheTextFormBecomesFramesWithTheirTransitions()
    {
        InputScript script = InputScript.Parse("""
            # wind up and jump
            fps 50
            at 100 200   # pointer here
            wait 0.1
            hold 0.1
            dt 0.5
            key r space
            press Level Button 3
            tap
            """);
        IReadOnlyList<ScriptFrame> f = script.Frames;
        // wait: 5 frames; hold: a down frame, 4 held, an up frame; key; press; tap: down, up.
        Assert.Equal(5 + 6 + 1 + 1 + 2, f.Count);
        Assert.All(f.Take(11), frame => Assert.Equal(0.02f, frame.Dt));
        Assert.Equal(new Vector2(100, 200), f[0].Pointer);
        Assert.False(f[4].PointerHeld);
        Assert.True(f[5].PointerDown && f[5].PointerHeld);
        Assert.True(f[9].PointerHeld && !f[9].PointerDown);
        Assert.True(f[10].PointerUp && !f[10].PointerHeld);
        Assert.Equal([Key.R, Key.Space], f[11].Keys);
        Assert.Equal(0.5f, f[11].Dt);
        Assert.Equal("Level Button 3", f[12].PressButton);
        Assert.True(f[13].PointerDown);
        Assert.True(f[14].PointerUp);
        Assert.Equal(11 * 0.02 + 4 * 0.5, script.Duration, 4);
    }

    [Fact]
    public void HugeScriptsKeepRunsNotFramesSoTheyCostNothingBeforeTheyPlay()
    {
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        InputScript script = InputScript.Parse("frames 2147483647\ndt 0.00001\nwait 86400\nhold 86400\ntap");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 100_000, $"parsing allocated {allocated} bytes");
        // 86400 s in frames of 0.00001 s is 8,640,000,000 frames, once for the wait and once for
        // the hold. The range leaves a million either way on each for the rounding of such a small
        // frame length.
        Assert.InRange(script.FrameCount, 2147483647L + 8_639_000_000L * 2, 2147483647L + 8_641_000_000L * 2);
        // A list's count is an int, so it stops at int.MaxValue while FrameCount, a long, gives
        // the true number. The last index that can be reached still lies in the first run, hence
        // its default 1/60 s length.
        Assert.Equal(int.MaxValue, script.Frames.Count);
        Assert.False(script.Frames[int.MaxValue - 1].PointerHeld);
        Assert.Equal(1f / 60f, script.Frames[int.MaxValue - 1].Dt);
        Assert.True(script.Duration > 2 * 86400);
    }

    [Fact]
    public void TimedChangesLandInsideTheFramesThatHoldTheirMoments()
    {
        // 50 fps: frames of 0.02 s. 0.05 is in the third frame, 0.1 and 0.11 share the sixth, 0.19 is in the tenth.
        InputScript script = InputScript.Parse("fps 50\nat 5 6\n0.05 down\n0.1 up\n0.11 down\nframes 1\n0.19 up\n");
        IReadOnlyList<ScriptFrame> f = script.Frames;

        // The frame index is the moment divided by 0.02, rounded down: 0.05 gives 2 and 0.11 gives
        // 5. A moment exactly on a boundary, 0.1, belongs to the frame that begins there.
        Assert.Equal([(0.05, true, 2L), (0.1, false, 5L), (0.11, true, 5L), (0.19, false, 9L)],
            script.PointerChanges.Select(c => (c.At, c.Down, c.Frame)));
        // The lines up to 0.11 reach through frame 5 and "frames 1" adds frame 6. The change at
        // 0.19 then extends the script as far as frame 9, which makes ten.
        Assert.Equal(10, f.Count);
        Assert.True(f[2].PointerDown && f[2].PointerHeld && f[2].Timed!.Count == 1);
        Assert.True(f[3].PointerHeld && !f[3].PointerDown && f[3].Timed is null);
        // Up then down in one frame: both seen, held at its end.
        Assert.True(f[5].PointerUp && f[5].PointerDown && f[5].PointerHeld);
        Assert.Equal([0.1, 0.11], f[5].Timed!.Select(c => c.At));
        Assert.Equal(new Vector2(5, 6), f[9].Pointer);
        // A host on the script's clock gets the moment itself; one given shorter frames, as far into its frame.
        ScriptFrame sixth = f[5];
        Assert.Equal(0.11, sixth.MomentOf(sixth.Timed![1], sixth.Start, sixth.Dt));
        // 0.11 lies halfway through the script's frame from 0.10 to 0.12, so in a 0.01 s frame
        // starting at 7.0 it falls at 7.005.
        Assert.Equal(7.0 + 0.5 * 0.01, sixth.MomentOf(sixth.Timed![1], 7.0, sixth.Dt / 2), 6);
    }

    /// <summary>
    /// Line numbers start at 1 and count blank lines, as the "key Q" case shows. Timed lines must
    /// rise strictly, so a repeated time is refused, and they may not fall before the point that
    /// the lines above already reach.
    /// </summary>
    [Theory]
    [InlineData("jump", 1, "unknown command 'jump'")]
    [InlineData("0.5 down\n0.5 up", 2, "times must rise")]
    [InlineData("wait 1\n0.5 down", 2, "the lines above already run to 1 s, past 0.5 s")]
    [InlineData("0.2 jump", 1, "a time is followed by 'down' or 'up'")]
    [InlineData("0.2 up", 1, "the pointer is not down")]
    [InlineData("down\n0.5 down", 2, "already down")]
    [InlineData("wait 1\nwait", 2, "'wait' takes 1 value, found 0")]
    [InlineData("wait soon", 1, "expected seconds, not 'soon'")]
    [InlineData("wait -1", 1, "seconds must be 0 or more")]
    [InlineData("fps 0", 1, "frame rate must be above 0")]
    [InlineData("\n\n  key Q", 3, "unknown key 'Q'")]
    [InlineData("key", 1, "needs at least one key name")]
    [InlineData("up", 1, "the pointer is not down")]
    [InlineData("down\ndown", 2, "already down")]
    [InlineData("frames 2.5", 1, "whole number of frames")]
    [InlineData("at 1", 1, "'at' takes 2 values")]
    [InlineData("press   ", 1, "needs the name")]
    public void FaultsNameTheirLine(string text, int line, string message)
    {
        var error = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"script line {line}: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>Records what it sees each frame and draws random numbers on presses.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Random numbers are drawn only on presses and releases, so the record depends on both the
        /// seed and the input. The R format keeps every digit, so even the smallest difference
        /// shows.
        /// </summary>
        public override void OnUpdate()
        {
            IInput input = Engine.Input;
            if (input.PointerDown) Seen.Add($"down {Engine.Time.FrameCount} {Engine.Random.Range(0f, 1f):R}");
            if (input.PointerUp) Seen.Add($"up {Engine.Time.FrameCount} {Engine.Random.Index(1000)}");
            if (input.KeyDown(Key.R)) Seen.Add($"R {Engine.Time.FrameCount}");
        }

        /// <summary>
        /// Notes the game time of each step with the pointer held, so a longer hold changes the
        /// record even if the random draws stay the same.
        /// </summary>
        public override void OnPhysicsStep()
        {
            if (Engine.Input.PointerHeld) Seen.Add($"held step at {Engine.Time.Time:R}");
        }
    }

    /// <summary>
    /// Plays the script on a fresh host, so nothing carries over between runs. The press count is
    /// added last, because it is only final once the script has ended.
    /// </summary>
    private static List<string> Run(string scriptText, ulong seed)
    {
        Recorder? recorder = null;
        int pressed = 0;
        using HeadlessHost host = EngineFixture.Started(e =>
        {
            recorder = e.CreateObject("recorder").AddComponent<Recorder>();
            e.CreateObject("Play").Parts.AddButton(() => pressed++);
        }, new HeadlessOptions { Seed = seed });
        host.Engine.Time.TimeScale = 0.73f;
        host.Engine.Time.FixedDeltaTime = 0.0146f;
        host.Run(InputScript.Parse(scriptText));
        recorder!.Seen.Add($"pressed {pressed}");
        return recorder.Seen;
    }

    /// <summary>
    /// Covers a hold, a button press, a key and a tap, so each kind of input leaves a mark in the
    /// record.
    /// </summary>
    private const string Jump = "wait 0.5\nhold 0.7\nwait 0.2\npress Play\nkey R\ntap\nwait 1";

    [Fact]
    public void TheSameScriptAndSeedGiveTheSameRunAndAChangedInputDoesNot()
    {
        List<string> first = Run(Jump, seed: 7);
        List<string> second = Run(Jump, seed: 7);
        Assert.Equal(first, second);
        // Without these checks, two runs that recorded nothing would also count as equal.
        Assert.Contains("pressed 1", first);
        Assert.Contains(first, s => s.StartsWith("R "));

        Assert.NotEqual(first, Run(Jump.Replace("hold 0.7", "hold 0.8"), seed: 7));
        Assert.NotEqual(first, Run(Jump, seed: 8));
    }

    /// <summary>
    /// A hidden button is refused just like a missing one, so a script that names a button the
    /// player could not press fails loudly.
    /// </summary>
    [Fact]
    public void PressingAHiddenOrMissingButtonIsAnError()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("Play").Parts.AddButton(() => { }));
        host.Engine.Find("Play")!.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.PressButton("Play"));
        Assert.Throws<InvalidOperationException>(() => host.PressButton("Nothing"));
    }
}
