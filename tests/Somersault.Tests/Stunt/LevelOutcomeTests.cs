/*
 * Checks how LevelOutcome records a won or lost attempt and when it shows and plays its two
 * celebration effects. Each test builds a fresh Level, which starts a headless engine with both
 * effects hidden and runs one frame, then reads the status and the effects. No further frame runs
 * after PlayerWon or PlayerLost, so their results must be in place as soon as they return.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;

namespace Somersault.Tests.Stunt;

public sealed class LevelOutcomeTests
{
    /// <summary>A level's outcome holder with two celebrations whose objects start hidden.</summary>
    private sealed class Level : IDisposable
    {
        public Level()
        {
            Host = EngineFixture.Started(e =>
            {
                Outcome = e.CreateObject("manager").AddComponent<LevelOutcome>();
                // Lost is set before the scene starts so that the first test can tell a reset to
                // Playing from a status nobody touched.
                Outcome.Status = LevelStatus.Lost;
                Outcome.Configure(Effect(e, "celebration"), Effect(e, "celebration2"));
            });
            Host.RunFrame(0.02f);
        }

        public HeadlessHost Host { get; }
        public LevelOutcome Outcome { get; private set; } = null!;
        public IGameObject First => Host.Engine.Find("celebration")!;
        public IGameObject Second => Host.Engine.Find("celebration2")!;

        private static IParticleEffect Effect(GameEngine e, string name)
        {
            GameObject obj = e.CreateObject(name);
            IParticleEffect effect = obj.Parts.AddParticleEffect(new ParticleSettings());
            // Hidden after the effect is added, so a celebrated win has to activate the object as
            // well as play the effect.
            obj.SetActive(false);
            return effect;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_attempt_is_being_played_once_the_scene_starts()
    {
        using var level = new Level();

        Assert.Equal(LevelStatus.Playing, level.Outcome.Status);
    }

    [Fact]
    public void A_win_without_celebration_leaves_the_effects_hidden_and_still()
    {
        using var level = new Level();

        level.Outcome.PlayerWon(false);

        Assert.Equal(LevelStatus.Won, level.Outcome.Status);
        Assert.False(level.First.ActiveSelf);
        Assert.False(level.Second.ActiveSelf);
        Assert.False(level.Outcome.FirstCelebration!.IsPlaying);
        Assert.False(level.Outcome.SecondCelebration!.IsPlaying);
    }

    [Fact]
    public void The_last_call_decides_and_a_celebrated_win_shows_and_plays_both_effects()
    {
        using var level = new Level();

        level.Outcome.PlayerLost();
        Assert.Equal(LevelStatus.Lost, level.Outcome.Status);
        // The win replaces the loss just recorded: the first call doesn't lock the status.
        level.Outcome.PlayerWon(true);

        Assert.Equal(LevelStatus.Won, level.Outcome.Status);
        Assert.True(level.First.ActiveInHierarchy);
        Assert.True(level.Second.ActiveInHierarchy);
        Assert.True(level.Outcome.FirstCelebration!.IsPlaying);
        Assert.True(level.Outcome.SecondCelebration!.IsPlaying);
    }

    [Fact]
    public void A_loss_after_a_celebrated_win_stops_nothing()
    {
        using var level = new Level();
        level.Outcome.PlayerWon(true);

        // The loss replaces the status but leaves the first effect playing and its object active.
        level.Outcome.PlayerLost();

        Assert.Equal(LevelStatus.Lost, level.Outcome.Status);
        Assert.True(level.Outcome.FirstCelebration!.IsPlaying);
        Assert.True(level.First.ActiveSelf);
    }
}
