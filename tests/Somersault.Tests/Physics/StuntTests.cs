using System.Numerics;
using Somersault.Engine.Physics;
using Somersault.Platform;
using Somersault.Tests.Support;

namespace Somersault.Tests.Physics;

/// <summary>The feel of a stunt played by the game's controller in a real level, raised for a long flight.</summary>
public class StuntTests
{
    [Fact]
    public void HeldFlipTurnsAtAPlayablePace()
    {
        StuntRecord run = StuntRun.Run(new StuntScript { Steps = 300 });
        Assert.False(run.AnyNaN);
        Assert.InRange(run.FirstTurnTime, 0.8f, 1.1f);
        float turnsPerSecond = StuntRun.TurnRate(run, 1.2f, 2.2f);
        Assert.InRange(turnsPerSecond, 1.5f, 2.2f);
    }

    [Fact]
    public void OpeningTheBodyStopsTheSpin()
    {
        // Letting go has to settle where the body ends up: an open body that kept turning would make the
        // landing's posture hang on how long the fall still lasts, not on the player's timing. The level's
        // turn toward upright is left out: it turns the open body on purpose.
        StuntRecord run = StuntRun.Run(new StuntScript { Steps = 300, FlipHoldTime = 1.1f, OpenRighting = 0f });
        float tucked = StuntRun.TurnRate(run, 0.9f, 1.1f);
        float settling = StuntRun.TurnRate(run, 1.2f, 1.4f);
        float open = StuntRun.TurnRate(run, 1.4f, 1.7f);
        Assert.True(settling > 0.05f, $"the body turns on a little after letting go ({settling:F2} turns/s), it does not freeze");
        Assert.True(tucked >= 3f * settling, $"tucked {tucked:F2} turns/s, just opened {settling:F2}");
        Assert.True(open < 0.2f, $"still turning {open:F2} turns/s 0.3 s after letting go");
    }

    [Fact]
    public void KickFromAGoodWindUpClearsThePlatform()
    {
        StuntRecord run = StuntRun.Run(new StuntScript { Steps = 200, FlipHoldTime = -1f });
        Assert.True(run.ForwardWhenThreeMetresDown >= 1.5f, $"forward {run.ForwardWhenThreeMetresDown:F2} m");
    }

    [Fact]
    public void TwentyMetresPerSecondLandingHoldsTogether()
    {
        using var scene = new PhysicsScene();
        scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: "ground");
        IRagdoll ragdoll = scene.Ragdoll(new Vector3(0, 0.3f, 0));
        ragdoll.Puppet.PinWeight = 0f;
        foreach (IGameObject part in ragdoll.Parts) part.GetComponent<IRigidBody>()!.Velocity = new Vector3(0, -20, 2);
        var rig = (ActiveRagdoll)ragdoll;
        float worst = 0f;
        for (int i = 0; i < 120; i++)
        {
            scene.Step();
            worst = MathF.Max(worst, rig.MaxJointSeparation());
        }
        Assert.True(worst < 0.05f, $"joint gap {worst:F3} m");
        foreach (IGameObject part in ragdoll.Parts)
        {
            Vector3 p = part.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
            Assert.True(p.Y > -0.05f, "nothing fell through the ground");
        }
    }
}
