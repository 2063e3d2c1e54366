/*
 * Checks how long game state lives and who owns it. A GameSession is reached through its engine
 * with GameSession.Of, and adding a SessionKeeper to an object in a starting scene resets that
 * session's per-run values in place. The tests set or read session values around that moment, then
 * look at what a scene load, a second engine or a watching copy does to them. The last test scans
 * the game's assembly by reflection, because a writable static field would be shared by engines
 * that must stay apart.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;

namespace Somersault.Tests.Stunt;

public sealed class CrossSceneStateTests
{
    /// <summary>
    /// Returns a host that is not started, so the caller must run Start(0). Scene 1 creates only
    /// "scenery", so a "state" object found there can only have come over from scene 0.
    /// </summary>
    private static HeadlessHost TwoScenes(Action<GameEngine> first, GameSession? session = null) =>
        EngineFixture.Host(r => r.Register(0, "start", first).Register(1, "selection", e => e.CreateObject("scenery")),
            new HeadlessOptions { Session = session });

    [Fact]
    public void Creation_starts_mode_score_and_tables_afresh_but_leaves_the_counters()
    {
        // Each value differs from what the reset writes, so a field that was reset can be told
        // from one left alone: Barem[2] goes from -1 back to 3200, while NextLevel stays 9.
        var session = new GameSession { Mode = GameMode.ChapterRun, ChapterScore = 1234.5f, TimesPlayed = 3, NextLevel = 9, HasJumpedOnce = true };
        session.Barem[2] = -1;
        // Held from before the start to show that the reset puts in a new array, though the
        // session object itself stays the same.
        int[] oldTable = session.ThirdStarFull;

        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("state").AddComponent<SessionKeeper>(),
            new HeadlessOptions { Session = session });

        Assert.Same(session, GameSession.Of(host.Engine));
        Assert.Equal(GameMode.Unset, session.Mode);
        Assert.Equal(0f, session.ChapterScore);
        Assert.Equal([1500, 3300, 3200, 3500], session.Barem);
        Assert.Equal([1000, 2300, 2300, 2400], session.FirstStarFull);
        Assert.Equal([1250, 2900, 2900, 3000], session.SecondStarFull);
        Assert.Equal([1500, 3300, 3200, 3500], session.ThirdStarFull);
        Assert.NotSame(oldTable, session.ThirdStarFull);
        Assert.Equal((3, 9, true), (session.TimesPlayed, session.NextLevel, session.HasJumpedOnce));
    }

    [Fact]
    public void A_fresh_game_entering_the_tutorial_sees_the_start_values()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("state").AddComponent<SessionKeeper>());
        GameSession session = GameSession.Of(host.Engine);

        Assert.Equal(GameMode.Unset, session.Mode);
        Assert.Equal(0f, session.ChapterScore);
        Assert.Equal(0, session.TimesPlayed);
        Assert.Equal(0, session.NextLevel);
        Assert.False(session.HasJumpedOnce);
        Assert.True(session.AdvertsAllowed);
    }

    [Fact]
    public void The_state_object_outlives_scene_loads_and_the_session_keeps_its_values()
    {
        using HeadlessHost host = TwoScenes(e => e.CreateObject("state").AddComponent<SessionKeeper>());
        host.Start(0);
        IGameObject state = host.Engine.Find("state")!;
        state.GetComponent<SessionKeeper>()!.SetState(GameMode.Reserved);
        GameSession.Of(host.Engine).ChapterScore = 800f;

        host.Engine.Scenes.Load(1);
        host.RunFrame(0.02f);

        // Without this check the ones below would also pass if the scene had never changed.
        Assert.Equal("selection", host.Engine.Scenes.ActiveName);
        Assert.True(state.IsAlive);
        Assert.Same(state, host.Engine.Find("state"));
        Assert.Equal(GameMode.Reserved, GameSession.Of(host.Engine).Mode);
        Assert.Equal(800f, GameSession.Of(host.Engine).ChapterScore);
    }

    [Fact]
    public void Two_games_on_one_thread_keep_apart_and_a_new_state_object_resets_only_its_own()
    {
        using HeadlessHost first = TwoScenes(e => e.CreateObject("state").AddComponent<SessionKeeper>());
        first.Start(0);
        GameSession mine = GameSession.Of(first.Engine);
        // Changed before the second game starts: if the two shared a session, the second keeper's
        // reset would wipe the mode and the 640 points.
        mine.Mode = GameMode.ChapterRun;
        mine.ChapterScore = 640f;
        mine.NextLevel = 12;

        using HeadlessHost second = TwoScenes(e => e.CreateObject("state").AddComponent<SessionKeeper>());
        second.Start(0);
        GameSession theirs = GameSession.Of(second.Engine);
        theirs.NextLevel = 3;

        Assert.NotSame(mine, theirs);
        Assert.Equal((GameMode.ChapterRun, 640f, 12), (mine.Mode, mine.ChapterScore, mine.NextLevel));
        Assert.Equal((GameMode.Unset, 0f, 3), (theirs.Mode, theirs.ChapterScore, theirs.NextLevel));
    }

    [Fact]
    public void A_watching_copy_carries_the_counters_shows_no_adverts_and_leaves_the_run_alone()
    {
        var run = new GameSession { Mode = GameMode.ChapterRun, ChapterScore = 700f, TimesPlayed = 2, NextLevel = 11, HasJumpedOnce = true };
        using HeadlessHost watched = EngineFixture.Started(e =>
        {
            e.CreateObject("state").AddComponent<SessionKeeper>();
            e.CreateObject("ads").AddComponent<Somersault.Ads.AdManager>();
        }, new HeadlessOptions { Session = run.ForWatching() });
        GameSession copy = GameSession.Of(watched.Engine);
        // The copy starts from the run's 2 and goes to 3. The run must still read 2 below, and
        // keep HasJumpedOnce true.
        copy.TimesPlayed++;
        copy.HasJumpedOnce = false;

        Assert.NotSame(run, copy);
        Assert.False(copy.AdvertsAllowed);
        Assert.Null(copy.Advert);
        Assert.Equal((GameMode.Unset, 0f, 3, 11), (copy.Mode, copy.ChapterScore, copy.TimesPlayed, copy.NextLevel));
        Assert.Equal((GameMode.ChapterRun, 700f, 2, 11, true), (run.Mode, run.ChapterScore, run.TimesPlayed, run.NextLevel, run.HasJumpedOnce));
    }

    [Fact]
    public void An_engine_given_a_session_of_another_kind_says_so()
    {
        using HeadlessHost host = EngineFixture.Host(r => r.Register(0, "start", _ => { }), new HeadlessOptions { Session = new OtherSession() });
        // The host is built with the wrong session without complaint and is never started; the
        // error comes from the lookup.
        var error = Assert.Throws<InvalidOperationException>(() => GameSession.Of(host.Engine));
        Assert.Contains(nameof(OtherSession), error.Message);
    }

    [Fact]
    public void The_game_keeps_no_state_in_static_fields()
    {
        // Names are gathered first, so one failure lists all the offending fields.
        var found = new List<string>();
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type type in typeof(GameSession).Assembly.GetTypes())
        {
            // Such types can hold cached lambda delegates in writable static fields, which are not
            // game state.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (FieldInfo field in type.GetFields(statics))
            {
                // && binds before ||: constants are skipped, and so are generated fields that are
                // readonly. The backing field of a static get-only property passes, but that of a
                // settable one is reported.
                if (field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute), false) && field.IsInitOnly) continue;
                bool threadStatic = field.IsDefined(typeof(ThreadStaticAttribute), false);
                // A per-thread field is reported even when readonly.
                if (threadStatic || !field.IsInitOnly) found.Add($"{type.FullName}.{field.Name}");
            }
        }
        Assert.Empty(found);
    }

    private sealed class OtherSession : IGameSession
    {
    }
}
