using System.Globalization;
using System.Numerics;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

/// <summary>The scene's attempt: what it tells its subscribers as the stunt goes, and the one result it keeps.</summary>
public class AttemptTests
{
    /// <summary>Every event of an attempt, in the order it was raised, as one line each.</summary>
    private sealed class EventLog
    {
        public List<string> Lines { get; } = [];

        public EventLog(Attempt attempt)
        {
            attempt.TookOff += fellOff => Lines.Add(fellOff ? "take-off fell" : "take-off kick");
            attempt.Turned += total => Lines.Add($"turn {total}");
            attempt.LetGo += pelvis => Lines.Add("let-go " + pelvis.Y.ToString("0.00", CultureInfo.InvariantCulture));
            attempt.Touchdown += (kind, where) => Lines.Add($"touchdown {kind}");
            attempt.Crashed += cause => Lines.Add($"crash {cause}");
            attempt.Finished += r => Lines.Add($"finished {r.End} {r.Stars} {r.Score} {r.Cause}".TrimEnd());
        }
    }

    private static (StuntWorld World, EventLog Log) Started(Action<StuntController>? configure = null)
    {
        StuntWorld w = StuntWorld.Start(configure: configure);
        return (w, new EventLog(w.Outcome.Attempt));
    }

    private static void AtGoal(StuntWorld w)
    {
        foreach (FakeBody foot in new[] { w.FootL, w.FootR })
            foot.Position = foot.Position with { Z = StuntWorld.GoalPosition.Z };
        w.Pelvis.Rotation = StuntWorld.Upright;
    }

    /// <summary>The score the HUD's last panel shows.</summary>
    private static int PanelScore(StuntWorld w) => int.Parse(w.Canvas.Outcomes[^1].Split(' ')[^2], CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("red", "touchdown Feet|finished Red 3 {score}")]
    [InlineData("miss", "touchdown Feet|finished Missed 0 {score} Missed the goal by 2.00 m")]
    [InlineData("crash", "crash Left hand hit the wall|finished Crashed 0 0 Left hand hit the wall")]
    [InlineData("pool", "touchdown Pool|finished Pool 3 {score}")]
    public void Each_end_is_told_once_with_the_result_the_panel_shows(string end, string expected)
    {
        (StuntWorld w, EventLog log) = Started();
        using (w)
        {
            w.JumpAfter(0.2f);
            switch (end)
            {
                case "red":
                    AtGoal(w);
                    w.Touch("footL", "ground");
                    break;
                case "miss":
                    AtGoal(w);
                    foreach (FakeBody foot in new[] { w.FootL, w.FootR }) foot.Position = foot.Position with { Z = StuntWorld.GoalPosition.Z - 5f };
                    w.Touch("footL", "ground");
                    break;
                case "crash":
                    w.Touch("hand", "wall");
                    break;
                case "pool":
                    w.EnterPool("knee");
                    break;
            }
            w.Run(0.5f);

            string score = PanelScore(w).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(["take-off kick", .. expected.Replace("{score}", score).Split('|')], log.Lines);
            Assert.Equal(end is "red" or "pool", w.Outcome.Attempt.Result.Won);
        }
    }

    [Fact]
    public void Turns_and_the_let_go_are_told_as_they_happen_and_a_fall_is_a_take_off_of_its_own()
    {
        (StuntWorld w, EventLog log) = Started();
        using (w)
        {
            w.JumpAfter(0.2f);
            // Held in the air while the pelvis comes round in quarter turns: the count starts 60° in at the kick.
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            for (int i = 0; i < 4; i++)
            {
                w.Pelvis.Rotation = Quaternion.Normalize(w.Pelvis.Rotation * turn);
                w.Steps(1, held: true);
            }
            w.Pelvis.Position = new Vector3(0f, 1.25f, 4f);
            w.Steps(1, held: false);

            Assert.Equal(["take-off kick", "turn 100", "let-go 1.25"], log.Lines);
        }

        // Held past the fall-off, or let go so late that the kick comes after it: one take-off, the fall.
        foreach (bool releasedLate in new[] { false, true })
        {
            (w, log) = Started();
            using (w)
            {
                w.Frame(held: true);
                w.Run(releasedLate ? 1.3f : 1.5f, held: true);
                w.Run(0.3f);
                Assert.Equal(["take-off fell"], log.Lines.FindAll(l => l.StartsWith("take-off", StringComparison.Ordinal)));
            }
        }
    }

    /// <summary>
    /// Ways a second result used to follow the first: the kick of a release that came too late to beat the
    /// fall-off, firing after a crash and putting the body back in the air until it came to rest (a failed
    /// panel with 0, then a second one with the running score); the pool after a miss at rest. (The other
    /// foot coming down badly after a won landing is the sensors' own test.)
    /// </summary>
    [Theory]
    [InlineData("late kick after a crash", "failed 0 Lost", "Crashed", PlayerState.Finished)]
    [InlineData("pool after a miss at rest", "failed {score} Lost", "CameToRest", PlayerState.Finished)]
    public void The_first_result_is_the_only_one(string story, string panel, string end, PlayerState state)
    {
        (StuntWorld w, EventLog log) = Started(StuntWorld.Tuned(t => t with { RestSeconds = 1f }));
        using (w)
        {
            switch (story)
            {
                case "late kick after a crash":
                    CrashBeforeALateKick(w);
                    break;
                case "pool after a miss at rest":
                    w.JumpAfter(0.2f);
                    w.Run(1.2f);
                    Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
                    w.EnterPool("knee");
                    break;
            }
            w.Run(3f);

            string[] panels = w.Canvas.Outcomes.FindAll(o => o.StartsWith("complete", StringComparison.Ordinal) || o.StartsWith("failed", StringComparison.Ordinal)).ToArray();
            string shown = Assert.Single(panels);
            Assert.Equal(panel.Replace("{score}", PanelScore(w).ToString(CultureInfo.InvariantCulture)), shown);
            Assert.Equal(end, w.Outcome.Attempt.Result.End.ToString());
            Assert.Single(log.Lines, l => l.StartsWith("finished", StringComparison.Ordinal));
            Assert.Equal(state, w.State);
            Assert.Equal(panel.EndsWith("Won", StringComparison.Ordinal) ? LevelStatus.Won : LevelStatus.Lost, w.Outcome.Status);
        }
    }

    /// <summary>Released 0.1 s before the fall-off, with the kick due 0.2 s after the release; a crash in between.</summary>
    private static void CrashBeforeALateKick(StuntWorld w)
    {
        w.Frame(held: true);
        w.Run(1.3f, held: true);
        w.Frame();
        w.Run(0.1f);
        Assert.Equal(PlayerState.Airborne, w.State);
        w.Touch("hand", "wall");
    }

    [Fact]
    public void A_chapter_run_banks_nothing_from_a_crash_the_late_kick_follows()
    {
        using var w = StuntWorld.Start(GameMode.ChapterRun, configure: StuntWorld.Tuned(t => t with { RestSeconds = 1f }));
        CrashBeforeALateKick(w);
        w.Run(LevelFlow.ChapterRunHandOver + 2f);

        Assert.NotEqual(6, w.Engine.Scenes.ActiveBuildIndex); // handed over to the chapter's next level
        Assert.Equal(0f, GameSession.Of(w.Engine).ChapterScore);
    }

    [Fact]
    public void A_restarted_scene_has_a_new_attempt_being_played()
    {
        (StuntWorld w, EventLog log) = Started();
        using (w)
        {
            w.JumpAfter(0.2f);
            w.Touch("hand", "wall");
            Attempt first = w.Outcome.Attempt;
            Assert.True(first.Decided);

            w.Engine.Scenes.Load(w.Engine.Scenes.ActiveBuildIndex);
            w.Frame();
            LevelOutcome manager = w.Engine.FindComponent<LevelOutcome>()!;
            Assert.NotSame(first, manager.Attempt);
            Assert.Equal((LevelStatus.Playing, AttemptEnd.None), (manager.Attempt.Status, manager.Attempt.Result.End));
        }
    }
}
