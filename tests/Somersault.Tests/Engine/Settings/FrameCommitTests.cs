/*
 * Runs a headless engine over an in-memory store to check when settings are committed and what the
 * player sees if that fails. A test changes values between frames or from a probe's update, runs
 * frames, and then compares the store's committed values, the log and the notice on screen.
 * Setting RefuseWrites to a text makes commits fail with that reason, and null lets them succeed
 * again.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Parts;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Tests.Engine.Settings;

/// <summary>The engine commits the values a frame changed at its end, and tells the player when it cannot.</summary>
public sealed class FrameCommitTests
{
    private const float Dt = 1f / 60f;
    private const string Notice = "SaveNotice";

    /// <summary>
    /// Scene 0 holds the probe and scene 1 a panel stretched over the window. The probe is made by
    /// scene 0's builder, so it is set only once Start has run, and the caller has to dispose the
    /// host.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Host(MemorySettingsStore store)
    {
        Probe? probe = null;
        HeadlessHost host = EngineFixture.Host(r =>
        {
            r.Register(0, "main", e => probe = e.CreateObject("Writer").AddComponent<Probe>());
            r.Register(1, "menu", e =>
            {
                GameObject panel = e.CreateObject("Panel");
                panel.Parts.AddUiRect(new UiRect(UiRect.Center, default) { Stretch = true });
            });
        }, new HeadlessOptions { Settings = store });
        host.Start(0);
        return (host, probe!);
    }

    /// <summary>
    /// Gives null both when no notice was ever made and when it exists but is hidden, so tests can
    /// treat the two alike. The text sits on the notice's first child.
    /// </summary>
    private static string? NoticeText(HeadlessHost host)
    {
        GameObject? notice = host.Engine.SaveNoticeObject;
        if (notice is null || !notice.ActiveInHierarchy) return null;
        return notice.Transform.GetChild(0).GameObject.GetComponent<TextPart>()!.Text;
    }

    [Fact]
    public void The_values_one_frame_changes_are_committed_together_at_its_end_and_quiet_frames_commit_nothing()
    {
        var store = new MemorySettingsStore();
        var (host, probe) = Host(store);
        using var _ = host;
        probe.Update = p =>
        {
            // Acts in the third update only. The check between the two writes shows that setting a
            // value commits nothing by itself, and the single commit after ten frames shows that
            // both went together.
            if (p.Updates != 3) return;
            store.SetInt("levelReached", 5);
            Assert.Empty(store.Committed);
            store.SetString("star1", "AhwAAAAAAAAA");
        };

        for (int i = 0; i < 10; i++) host.RunFrame(Dt);

        Assert.Equal(1, store.CommitCount);
        Assert.Equal(SettingValue.Of(5), store.Committed["levelReached"]);
        Assert.Equal(SettingValue.Of("AhwAAAAAAAAA"), store.Committed["star1"]);
        Assert.Null(host.Engine.SaveNoticeObject);
    }

    [Fact]
    public void A_refused_commit_is_logged_once_keeps_the_values_and_shows_the_notice_over_every_scene_until_a_save_succeeds()
    {
        var store = new MemorySettingsStore { RefuseWrites = "the disk is full" };
        var (host, probe) = Host(store);
        using var _ = host;
        probe.Update = p =>
        {
            if (p.Updates == 2) store.SetInt("tutorialIsDone", 1);
        };

        for (int i = 0; i < 30; i++) host.RunFrame(Dt);

        // The whole list of errors is compared, so a second line from any of the thirty frames
        // would fail the test.
        Assert.Equal(["Progress can't be saved: the disk is full. What was earned stays in memory until the game closes."],
            host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(1, store.GetInt("tutorialIsDone"));
        Assert.Equal("Progress can't be saved: the disk is full", NoticeText(host));

        // A new scene's full-window UI does not cover it: the notice is drawn last.
        host.Engine.Scenes.Load(1);
        host.RunFrame(Dt);
        Assert.Equal("Progress can't be saved: the disk is full", NoticeText(host));
        // The notice has to be the last object without a parent, also after the scene change,
        // because that order decides what is drawn on top.
        Assert.Same(host.Engine.SaveNoticeObject, host.Engine.Objects.Last(o => o.Transform.Parent is null));

        // A later change tries again with everything, and the notice goes once it is saved.
        store.RefuseWrites = null;
        store.SetInt("levelReached", 1);
        host.RunFrame(Dt);
        Assert.Null(NoticeText(host));
        // This value was set many frames earlier and refused; the commit caused by the new change
        // has to carry it along.
        Assert.Equal(SettingValue.Of(1), store.Committed["tutorialIsDone"]);
        Assert.Equal(SettingValue.Of(1), store.Committed["levelReached"]);
    }

    [Fact]
    public void The_notice_is_short_lived_and_comes_back_only_for_a_new_reason()
    {
        var store = new MemorySettingsStore { RefuseWrites = "the disk is full" };
        var (host, _) = Host(store);
        using var __ = host;

        store.SetInt("a", 1);
        host.RunFrame(Dt);
        Assert.NotNull(NoticeText(host));
        // Half a second past the display time, so the result doesn't hang on the exact frame in
        // which the notice goes.
        host.RunSeconds((float)SaveNotice.ShowSeconds + 0.5f);
        Assert.Null(NoticeText(host));

        store.SetInt("a", 2);
        host.RunFrame(Dt);
        Assert.Null(NoticeText(host));
        // The second failure has the same reason, so it is logged again but doesn't bring the
        // notice back.
        Assert.Equal(2, host.Log.Count(LogLevel.Error));

        store.RefuseWrites = "the disk is read-only";
        store.SetInt("a", 3);
        host.RunFrame(Dt);
        Assert.Equal("Progress can't be saved: the disk is read-only", NoticeText(host));
    }

    [Fact]
    public void Closing_the_engine_tries_once_more_to_save_what_could_not_be()
    {
        var store = new MemorySettingsStore { RefuseWrites = "the disk is full" };
        var (host, _) = Host(store);
        store.SetInt("levelReached", 3);
        host.RunFrame(Dt);
        store.RefuseWrites = null;

        // Disposed here and not through a using, because the commit under test happens during
        // Dispose: no frame runs after writes are allowed again.
        host.Dispose();

        Assert.Equal(SettingValue.Of(3), store.Committed["levelReached"]);
    }
}
