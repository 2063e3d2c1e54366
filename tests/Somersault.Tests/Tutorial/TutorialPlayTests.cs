using Somersault.Ads;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Tutorial;

/// <summary>The real tutorial scene with real physics, played the way its prompts ask.</summary>
public sealed class TutorialPlayTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Following_every_prompt_at_once_lands_the_character_on_its_feet()
    {
        using var host = new HeadlessHost(LevelSim.Registry(null), LevelSim.HostOptions(new Somersault.Engine.Settings.MemorySettingsStore()));
        host.Start(BuildList.TutorialName);
        ITime time = host.Engine.Time;

        // Each of the first three actions is followed by a freeze with the next prompt; the player answers
        // every prompt on the frame after it appears.
        foreach (bool held in new[] { true, false, true })
        {
            host.RunFrame(Dt, held);
            Assert.True(time.TimeScale > 0f, "the expected action should resume the game");
            Assert.True(host.RunUntil(() => time.TimeScale == 0f, maxRealSeconds: 5f, pointerHeld: held), "the next prompt should freeze the game");
        }
        // The won panel waits for the body to come down and stand a moment in its zone, and shows its stars.
        StuntController player = host.Engine.FindComponent<StuntController>()!;
        LevelOutcome manager = host.Engine.FindComponent<LevelOutcome>()!;
        Somersault.Tutorial.TutorialDirector director = host.Engine.FindComponent<Somersault.Tutorial.TutorialDirector>()!;
        Assert.True(host.RunUntil(() => director.Step == Somersault.Tutorial.TutorialStep.Done, maxRealSeconds: 8f), "the won panel never came");
        Assert.True(manager.Attempt.Decided, "the won panel came before the landing");
        Assert.Equal(manager.Attempt.Result.Stars, director.Prompts.WonStars.Count(s => s!.ActiveSelf));
        host.RunSeconds(2f, pointerHeld: false);

        Assert.Equal(PlayerState.Finished, player.GetState());
        Assert.True(manager.Status == LevelStatus.Won,
            $"expected a landing in a goal zone, got {manager.Status} ({player.FailReason}); pelvis at {player.Rig.Pelvis.Position}");
    }
}
