/*
 * Tests saving on a background thread at two levels: FileSettingsStore running inside a headless
 * host, and the LatestStateWriter on its own. In the store tests a value is set, a frame hands the
 * state over for writing, and a later frame picks up the result and shows or hides the player's
 * notice. FinishWrites makes the timing certain by waiting for the writer. The host is disposed
 * before the store, and files are read back only after both are closed.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Parts;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Tests.Engine.Settings;

/// <summary>The progress file written on the store's own thread: the latest state, in order, with failures told to the player and nothing lost at the close.</summary>
public sealed class BackgroundWriteTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-background-").FullName;
    private string File => Path.Combine(_folder, "progress.json");

    public void Dispose()
    {
        // Failing to clean up the temporary folder must not fail a test that has already passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts a host that saves through the given store. The caller still holds the store and
    /// disposes it after the host.
    /// </summary>
    private static HeadlessHost Host(FileSettingsStore store)
    {
        HeadlessHost host = EngineFixture.Host(r => r.Register(0, "main", e => e.CreateObject("Writer").AddComponent<Probe>()),
            new HeadlessOptions { Settings = store });
        host.Start(0);
        return host;
    }

    /// <summary>
    /// Gives null both when the notice was never created and when it is hidden, so a null means the
    /// player sees nothing. The text sits on the notice's first child.
    /// </summary>
    private static string? NoticeText(HeadlessHost host)
    {
        GameObject? notice = host.Engine.SaveNoticeObject;
        if (notice is null || !notice.ActiveInHierarchy) return null;
        return notice.Transform.GetChild(0).GameObject.GetComponent<TextPart>()!.Text;
    }

    /// <summary>
    /// Reads through a fresh store, so the value comes from the disk and not from memory. Call it
    /// once the first store is disposed; -1 means the key was not saved.
    /// </summary>
    private int Reopened(string key)
    {
        using var store = new FileSettingsStore(File, new EngineLog(null), ownsFile: true);
        return store.GetInt(key, -1);
    }

    [Fact]
    public void Every_frame_s_earnings_reach_the_disk_and_closing_the_game_waits_for_the_last_of_them()
    {
        var store = new FileSettingsStore(File, new EngineLog(null), ownsFile: true, writeInBackground: true);
        HeadlessHost host = Host(store);
        Assert.True(store.WritesInBackground);
        // Both keys change in each frame, so the last state is 40 and 400. States in between may
        // be skipped by the writer, but that one may not.
        for (int frame = 1; frame <= 40; frame++)
        {
            store.SetInt("levelReached", frame);
            store.SetInt("score", frame * 10);
            host.RunFrame(Dt);
        }
        // The last frame's write may still be under way; closing waits for it.
        host.Dispose();
        store.Dispose();

        Assert.Equal(40, Reopened("levelReached"));
        Assert.Equal(400, Reopened("score"));
        // No temporary file may be left beside the real one after the close.
        Assert.Empty(Directory.GetFiles(_folder, "progress.json.tmp-*"));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_write_that_fails_on_the_writer_s_thread_shows_the_notice_and_a_later_one_saves_everything()
    {
        using var store = new FileSettingsStore(File, new EngineLog(null), ownsFile: true, writeInBackground: true);
        using HeadlessHost host = Host(store);
        // A folder where the file goes: the rename over it fails.
        Directory.CreateDirectory(File);
        store.SetInt("tutorialIsDone", 1);
        host.RunFrame(Dt);
        // Waits until the write has really failed. The frame after it is needed too, because the
        // outcome is taken up on the game's side.
        store.FinishWrites();
        host.RunFrame(Dt);
        Assert.True(store.HasUnsavedChanges);

        Assert.StartsWith("Progress can't be saved", NoticeText(host));
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Progress can't be saved", StringComparison.Ordinal));
        // A failed write loses nothing in memory: the value can still be read and goes out with
        // the next write.
        Assert.Equal(1, store.GetInt("tutorialIsDone"));

        Directory.Delete(File);
        // This change sets off a new write. It carries the whole state, so the earlier key reaches
        // the disk along with this one.
        store.SetInt("levelReached", 2);
        host.RunFrame(Dt);
        store.FinishWrites();
        host.RunFrame(Dt);
        Assert.Null(NoticeText(host));
        Assert.False(store.HasUnsavedChanges);
        // Closed by hand, ahead of the using declarations, so that the file can be reopened below.
        // Both objects are therefore disposed twice and must allow it.
        host.Dispose();
        store.Dispose();
        Assert.Equal(1, Reopened("tutorialIsDone"));
        Assert.Equal(2, Reopened("levelReached"));
    }

    [Fact]
    public void A_write_still_failing_at_the_close_is_tried_once_more_and_then_told()
    {
        var store = new FileSettingsStore(File, new EngineLog(null), ownsFile: true, writeInBackground: true);
        HeadlessHost host = Host(store);
        // The folder stays in place to the end, so no attempt can succeed.
        Directory.CreateDirectory(File);
        store.SetInt("levelReached", 3);
        host.RunFrame(Dt);
        host.Dispose();
        store.Dispose();

        // The frame's write and the close's one more try both failed, and each was told.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Progress can't be saved", StringComparison.Ordinal)));
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void The_writer_writes_states_in_order_keeps_only_the_latest_waiting_one_and_drains_before_it_ends()
    {
        var written = new List<string>();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var writer = new LatestStateWriter<string>("test writer", s =>
        {
            // Runs on the writer's thread, hence the lock around the shared list.
            lock (written) written.Add(s);
            if (s == "first")
            {
                // The first write reports that it has begun and then blocks, which keeps the
                // writer busy while the test posts more states.
                started.Set();
                release.Wait();
            }
            if (s == "bad") throw new IOException("the disk is full");
        });

        writer.Post("first");
        // Without this wait "third" could replace "first" before it was picked up. The time limit
        // turns a writer that never starts into a failure instead of a hang.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        writer.Post("second");
        // Only one state can wait, so "third" takes the place of "second", which is never written.
        writer.Post("third");
        Assert.True(writer.Busy);
        release.Set();
        writer.Drain();
        Assert.Equal(["first", "third"], written);
        // An outcome is handed out once: true with a null failure for success, then false until
        // another write has finished.
        Assert.True(writer.TakeOutcome(out Exception? failure));
        Assert.Null(failure);
        Assert.False(writer.TakeOutcome(out _));

        writer.Post("bad");
        writer.Drain();
        // The exception is caught on the writer's thread and handed over here, and the writer
        // lives on to take "last".
        Assert.True(writer.TakeOutcome(out failure));
        Assert.IsType<IOException>(failure);

        writer.Post("last");
        // Disposing writes what is still waiting before the thread ends. After that, Post throws.
        writer.Dispose();
        Assert.Equal("last", written[^1]);
        Assert.Throws<ObjectDisposedException>(() => writer.Post("after"));
    }
}
