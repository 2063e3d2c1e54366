using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Physics;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Physics;

/// <summary>
/// A stunt played by the game's own controller in a real level scene: the level's file (its wind-up, tuning and
/// ragdoll) with the platform and the character raised, so the flight lasts long enough to measure its turns.
/// The pointer follows the file's press and release; a second press just after the release holds the flip.
/// </summary>
public sealed record StuntScript
{
    /// <summary>The level slot whose file is played.</summary>
    public int Level { get; init; }

    /// <summary>How far (m) the platform and the character are raised above where the file puts them.</summary>
    public float Lift { get; init; } = 30f;

    /// <summary>Flip held from the kick for this long (s of game time); negative: no flip at all.</summary>
    public float FlipHoldTime { get; init; } = 10f;

    public int Steps { get; init; } = 600;

    /// <summary>When set, the opened body's turn toward upright (per s²) in place of the file's.</summary>
    public float? OpenRighting { get; init; }
}

/// <summary>Figures of one played stunt, step by step from the scene's first physics step.</summary>
public sealed class StuntRecord
{
    public int KickStep = -1;
    public int LandStep = -1;
    public float FirstTurnTime = float.NaN;
    public readonly List<float> TurnTimes = new();
    public float ForwardWhenThreeMetresDown = float.NaN;
    public float MaxJointSeparation;
    public bool AnyNaN;
    public readonly List<Vector3> PelvisPath = new();
    public readonly List<float> SpinRates = new();
    public ulong Hash = 14695981039346656037UL;
}

/// <summary>Plays a <see cref="StuntScript"/> with real physics and measures it.</summary>
public static class StuntRun
{
    public const float Step = StuntController.PhysicsStep;

    /// <summary>The second press comes this long (s of game time) after the release, before the kick.</summary>
    private const float FlipPressAfterRelease = 0.05f;

    public static StuntRecord Run(StuntScript script)
    {
        string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, script.Level);
        LevelFile file = Lifted(LevelLoader.Load(path, script.Level), script.Lift);
        if (script.OpenRighting is float righting) file = file with { Ragdoll = file.Ragdoll with { OpenRighting = righting } };
        Solution timing = file.Solution ?? throw new InvalidOperationException($"{path} has no known-good input to time the jump by.");

        LevelScene? scene = null;
        var registry = new SceneRegistry().Register(script.Level + 2, "lifted", e => scene = LevelScene.Build(e, file));
        using var host = new HeadlessHost(registry, LevelSim.HostOptions());
        host.Start(script.Level + 2);
        var record = new StuntRecord();
        Recorder recorder = scene!.Controller.AddComponent<Recorder>();
        recorder.Begin(scene, record, file.Platform.Position.Y + file.Platform.Size.Y / 2f);

        // Each frame one physics step long, so the pointer changes on the step it is given.
        ITime time = host.Engine.Time;
        int press = (int)MathF.Round(timing.Press / Step);
        int release = (int)MathF.Round(timing.Release / Step);
        int flipPress = script.FlipHoldTime >= 0f ? release + (int)MathF.Round(FlipPressAfterRelease / Step) : int.MaxValue;
        int holdSteps = (int)MathF.Round(script.FlipHoldTime / Step);
        while (recorder.Steps < script.Steps)
        {
            int s = recorder.Steps;
            bool flipping = s >= flipPress && (record.KickStep < 0 || s < record.KickStep + holdSteps);
            bool held = (s >= press && s < release) || flipping;
            host.RunFrame(time.FixedDeltaTime / time.TimeScale, held);
        }
        return record;
    }

    /// <summary>The level with its platform and character <paramref name="lift"/> m higher.</summary>
    private static LevelFile Lifted(LevelFile file, float lift)
    {
        var up = new Vector3(0f, lift, 0f);
        return file with
        {
            Platform = file.Platform with { Position = file.Platform.Position + up },
            Character = file.Character with { Position = file.Character.Position + up },
        };
    }

    /// <summary>Measures after every physics step's controller work.</summary>
    private sealed class Recorder : Behaviour
    {
        private LevelScene _scene = null!;
        private StuntRecord _record = null!;
        private float _top;
        private Vector3 _start;
        private Quaternion _last;
        private float _turned;

        public int Steps { get; private set; }

        public void Begin(LevelScene scene, StuntRecord record, float platformTop)
        {
            _scene = scene;
            _record = record;
            _top = platformTop;
            _start = scene.Ragdoll.Body(RagdollPart.Pelvis).Position;
        }

        public override void OnPhysicsStep()
        {
            IRagdoll ragdoll = _scene.Ragdoll;
            IRigidBody pelvis = ragdoll.Body(RagdollPart.Pelvis);
            IRigidBody footL = ragdoll.Body(RagdollPart.FootLeft);
            IRigidBody footR = ragdoll.Body(RagdollPart.FootRight);
            int step = Steps++;
            PlayerState state = _scene.Player.GetState();
            Quaternion q = pelvis.Rotation;
            if (_record.KickStep < 0 && state == PlayerState.Airborne)
            {
                _record.KickStep = step;
                _last = q;
            }
            if (_record.LandStep < 0 && state == PlayerState.Finished) _record.LandStep = step;

            if (_record.KickStep >= 0)
            {
                _turned += MathsUtil.AngleBetween(q, _last);
                _last = q;
                if (_turned >= 360f)
                {
                    _turned -= 360f;
                    float t = (step - _record.KickStep) * Step;
                    if (_record.TurnTimes.Count == 0) _record.FirstTurnTime = t;
                    _record.TurnTimes.Add(t);
                }
            }
            _record.SpinRates.Add(pelvis.AngularVelocity.Length() / (2f * MathF.PI));
            float feetY = MathF.Min(footL.Position.Y, footR.Position.Y);
            if (_record.KickStep >= 0 && float.IsNaN(_record.ForwardWhenThreeMetresDown) && feetY < _top - 3f)
                _record.ForwardWhenThreeMetresDown = MathF.Min(footL.Position.Z, footR.Position.Z) - _start.Z;
            _record.MaxJointSeparation = MathF.Max(_record.MaxJointSeparation, ((ActiveRagdoll)ragdoll).MaxJointSeparation());
            _record.PelvisPath.Add(pelvis.Position);
            for (int i = 0; i < ragdoll.Parts.Count; i++)
            {
                IRigidBody b = ragdoll.Body((RagdollPart)i);
                Vector3 p = b.Position;
                Quaternion r = b.Rotation;
                if (!float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z + r.W)) _record.AnyNaN = true;
                Mix(p.X); Mix(p.Y); Mix(p.Z);
                Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            }
        }

        private void Mix(float value)
        {
            _record.Hash ^= BitConverter.SingleToUInt32Bits(value);
            _record.Hash *= 1099511628211UL;
        }
    }

    /// <summary>Mean turns per second between two times after the kick, from the pelvis's spin.</summary>
    public static float TurnRate(StuntRecord r, float from, float to)
    {
        int a = r.KickStep + (int)(from / Step);
        int b = r.KickStep + (int)(to / Step);
        float sum = 0f;
        int n = 0;
        for (int i = Math.Max(a, 0); i < Math.Min(b, r.SpinRates.Count); i++) { sum += r.SpinRates[i]; n++; }
        return n == 0 ? 0f : sum / n;
    }
}
