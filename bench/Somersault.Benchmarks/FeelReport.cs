/*
 * Prints figures measured from the stunt physics beside the ranges wanted and leaves the judging
 * to the reader, since a miss fails nothing here. Scripted plays through StuntRun.Run give the
 * spin, opening and kick figures. A ragdoll thrown at a ground box then shows how far its joints
 * part, and a last play prints a hash to compare between runs.
 */
using System.Numerics;
using Somersault.Engine.Physics;
using Somersault.Platform;
using Somersault.Tests.Physics;

namespace Somersault.Benchmarks;

/// <summary>Prints how a stunt feels, played by the game's controller in the first level raised 30 m, with its step (0.0146 s).</summary>
public static class FeelReport
{
    public static void Run()
    {
        StuntRecord held = StuntRun.Run(new StuntScript { Steps = 300 });
        Console.WriteLine($"held flip from the kick: first full turn {held.FirstTurnTime:F3} s after the kick (want 0.8-1.1)");
        Console.WriteLine($"  spin 1.2-2.2 s after the kick: {StuntRun.TurnRate(held, 1.2f, 2.2f):F2} turns/s (want 1.5-2.2)");
        Console.WriteLine($"  turns completed at: {string.Join(", ", held.TurnTimes.Take(6).Select(t => t.ToString("F2")))} s");

        StuntRecord opened = StuntRun.Run(new StuntScript { Steps = 300, FlipHoldTime = 1.1f, OpenRighting = 0f });
        // Three windows around the let-go at 1.1 s: the 0.2 s before it, then 0.1-0.3 s and
        // 0.3-0.6 s after it.
        float tucked = StuntRun.TurnRate(opened, 0.9f, 1.1f);
        float settling = StuntRun.TurnRate(opened, 1.2f, 1.4f);
        float open = StuntRun.TurnRate(opened, 1.4f, 1.7f);
        Console.WriteLine($"opening at 1.1 s, without the level's turn toward upright: {tucked:F2} -> {settling:F2} turns/s 0.1-0.3 s after, {tucked / settling:F2}x slower (want >= 3), then {open:F2} (want < 0.2)");

        StuntRecord kick = StuntRun.Run(new StuntScript { Steps = 200, FlipHoldTime = -1f });
        Console.WriteLine($"kick after the level's wind-up: feet {kick.ForwardWhenThreeMetresDown:F2} m forward when 3 m below the platform (want >= 1.5)");

        using var scene = new PhysicsScene();
        scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: "ground");
        IRagdoll ragdoll = scene.Ragdoll(new Vector3(0, 0.3f, 0));
        ragdoll.Puppet.PinWeight = 0f;
        // The parts share one velocity, so none starts out moving away from its neighbours.
        foreach (IGameObject part in ragdoll.Parts) part.GetComponent<IRigidBody>()!.Velocity = new Vector3(0, -20, 2);
        float worst = 0f;
        bool nan = false;
        for (int i = 0; i < 120; i++)
        {
            scene.Step();
            worst = MathF.Max(worst, ((ActiveRagdoll)ragdoll).MaxJointSeparation());
            foreach (IGameObject part in ragdoll.Parts)
            {
                Vector3 p = part.Transform.Position;
                // One test covers three coordinates: a NaN or an infinity in one makes the sum
                // non-finite, and the flag then stays set.
                nan |= !float.IsFinite(p.X + p.Y + p.Z);
            }
        }
        Console.WriteLine($"20 m/s landing: largest joint gap {worst * 100f:F2} cm (want < 5), NaN {nan}");

        StuntRecord replay = StuntRun.Run(new StuntScript { FlipHoldTime = 0.8f, Steps = 600 });
        Console.WriteLine($"600-step replay hash {replay.Hash:X16} (decided at step {replay.LandStep}; compare across runs)");
    }
}
