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
                Manager = e.CreateObject("manager").AddComponent<LevelOutcome>();
                Manager.Status = LevelStatus.Lost;
                Manager.Configure(Effect(e, "celebration"), Effect(e, "celebration2"));
            });
            Host.RunFrame(0.02f);
        }

        public HeadlessHost Host { get; }
        public LevelOutcome Manager { get; private set; } = null!;
        public IGameObject First => Host.Engine.Find("celebration")!;
        public IGameObject Second => Host.Engine.Find("celebration2")!;

        private static IParticleEffect Effect(GameEngine e, string name)
        {
            GameObject obj = e.CreateObject(name);
            IParticleEffect effect = obj.Parts.AddParticleEffect(new ParticleSettings());
            obj.SetActive(false);
            return effect;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_attempt_is_being_played_once_the_scene_starts()
    {
        using var level = new Level();

        Assert.Equal(LevelStatus.Playing, level.Manager.Status);
    }

    [Fact]
    public void A_win_without_celebration_leaves_the_effects_hidden_and_still()
    {
        using var level = new Level();

        level.Manager.PlayerWon(false);

        Assert.Equal(LevelStatus.Won, level.Manager.Status);
        Assert.False(level.First.ActiveSelf);
        Assert.False(level.Second.ActiveSelf);
        Assert.False(level.Manager.FirstCelebration!.IsPlaying);
        Assert.False(level.Manager.SecondCelebration!.IsPlaying);
    }

    [Fact]
    public void The_last_call_decides_and_a_celebrated_win_shows_and_plays_both_effects()
    {
        using var level = new Level();

        level.Manager.PlayerLost();
        Assert.Equal(LevelStatus.Lost, level.Manager.Status);
        level.Manager.PlayerWon(true);

        Assert.Equal(LevelStatus.Won, level.Manager.Status);
        Assert.True(level.First.ActiveInHierarchy);
        Assert.True(level.Second.ActiveInHierarchy);
        Assert.True(level.Manager.FirstCelebration!.IsPlaying);
        Assert.True(level.Manager.SecondCelebration!.IsPlaying);
    }

    [Fact]
    public void A_loss_after_a_celebrated_win_stops_nothing()
    {
        using var level = new Level();
        level.Manager.PlayerWon(true);

        level.Manager.PlayerLost();

        Assert.Equal(LevelStatus.Lost, level.Manager.Status);
        Assert.True(level.Manager.FirstCelebration!.IsPlaying);
        Assert.True(level.First.ActiveSelf);
    }
}
