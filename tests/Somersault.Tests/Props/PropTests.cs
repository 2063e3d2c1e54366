using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Props;
using Somersault.Tests.Engine;

namespace Somersault.Tests.Props;

public sealed class PropTests
{
    private const float Frame60 = 1f / 60f;

    /// <summary>A started scene with one prop carrying <typeparamref name="T"/>, set up by <paramref name="setUp"/>.</summary>
    private static HeadlessHost Prop<T>(out T prop, Action<GameObject, T>? setUp = null) where T : Behaviour, new()
    {
        T? made = null;
        HeadlessHost host = EngineFixture.Started(e =>
        {
            GameObject obj = e.CreateObject("prop");
            made = obj.AddComponent<T>();
            setUp?.Invoke(obj, made);
        });
        prop = made!;
        // The mover runs on physics steps: one step a 0.1 s frame keeps the arithmetic of these tests whole.
        host.Engine.Time.FixedDeltaTime = 0.1f;
        return host;
    }

    private static void Frames(HeadlessHost host, int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++) host.RunFrame(dt);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(1f, 1f / 240f)]
    [InlineData(0.73f, 0.1f)]
    public void A_spinner_turns_its_angle_every_frame_whatever_the_time(float timeScale, float dt)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        using HeadlessHost host = Prop<PropSpinner>(out _, (obj, spin) =>
        {
            obj.Transform.Rotation = tilt;
            // The axis is a direction: its length does not matter.
            spin.Configure(new RotatingSetup(0f, 2f, 0f, RotatingSetup.DefaultDegreesPerFrame));
        });
        host.Engine.Time.TimeScale = timeScale;

        Frames(host, 10, dt);

        // 10 frames of the default 5 degrees about the prop's own up axis, not the world's.
        var expected = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50f * MathF.PI / 180f);
        Assert.True(MathsUtil.AngleBetween(expected, host.Engine.Find("prop")!.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_spinner_at_sixty_frames_a_second_turns_three_hundred_degrees_a_second()
    {
        using HeadlessHost host = Prop<PropSpinner>(out _, (_, spin) => spin.Configure(new RotatingSetup(1f, 0f, 0f, RotatingSetup.DefaultDegreesPerFrame)));

        host.RunSeconds(1f, 60f);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 300f * MathF.PI / 180f);
        Assert.True(MathsUtil.AngleBetween(expected, host.Engine.Find("prop")!.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)]
    [InlineData(7f, true)]
    public void A_prop_is_put_back_from_its_reset_distance_on(float distance, bool putBack)
    {
        var start = new Vector3(1f, 2f, 3f);
        using HeadlessHost host = Prop<ResetPosition>(out _, (obj, _) => obj.Transform.Position = start);
        ITransform t = host.Engine.Find("prop")!.Transform;
        host.RunFrame(Frame60);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Vector3 moved = start + new Vector3(0.6f, 0f, 0.8f) * distance;
        t.Position = moved;
        t.Rotation = turned;
        // Frozen time must not stop the reset: another object may still move the prop.
        host.Engine.Time.TimeScale = 0f;

        host.RunFrame(Frame60);

        Near(putBack ? start : moved, t.Position, 1e-5f);
        Assert.True(MathsUtil.AngleBetween(turned, t.Rotation) < 0.01f);
    }

    [Fact]
    public void A_mover_travels_on_game_time_and_stands_still_while_frozen()
    {
        using HeadlessHost host = Prop<PropShuttle>(out _, (_, m) =>
        {
            m.Configure(new MovementSetup
            {
                Moves = true,
                TargetPosition = new Vector3(0f, 0f, 10f),
                Speed = 2f,
                Turns = true,
                TargetRotation = new Vector3(10f, 30f, 0f),
                TurnRate = 1f,
            });
        });
        ITransform t = host.Engine.Find("prop")!.Transform;
        t.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        host.Engine.Time.TimeScale = 0f;
        host.RunFrame(0.1f); // the scene starts: the start pose is recorded

        Frames(host, 20);

        Near(Vector3.Zero, t.Position);
        Near(new Vector3(10f, 0f, 0f), t.LocalEulerAngles);

        host.Engine.Time.TimeScale = 0.5f;
        Frames(host, 4);

        Near(new Vector3(0f, 0f, 0.4f), t.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(0.1f)]
    [InlineData(0.15f)]
    public void A_threshold_below_the_minimum_counts_as_the_minimum(float threshold)
    {
        using HeadlessHost host = Prop<PropShuttle>(out PropShuttle mover, (_, m) =>
        {
            m.Configure(new MovementSetup
            {
                ReachedWithin = threshold,
                Moves = true,
                TargetPosition = new Vector3(0f, 0f, 1f),
                Speed = 1f,
            });
        });
        ITransform t = host.Engine.Find("prop")!.Transform;

        // 0.1 m a frame: at 0.8 the target is 0.2 away, at 0.9 it is within 0.15 and the prop jumps back.
        Frames(host, 8);
        Near(new Vector3(0f, 0f, 0.8f), t.Position);
        Frames(host, 1);

        Near(Vector3.Zero, t.Position);
        Assert.Equal(0.15f, mover.ReachedWithin);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0.1f, 1f)] // start within the threshold of the target on every axis
    [InlineData(0.1f, 0.1f, 0.2f, 0f)] // no speed
    [InlineData(3f, 3f, 3f, 0f)]
    public void A_mover_at_its_target_or_without_speed_stays_at_its_start(float x, float y, float z, float speed)
    {
        using HeadlessHost host = Prop<PropShuttle>(out _, (_, m) =>
        {
            m.Configure(new MovementSetup
            {
                Moves = true,
                TargetPosition = new Vector3(x, y, z),
                Speed = speed,
            });
        });
        ITransform t = host.Engine.Find("prop")!.Transform;

        for (int i = 0; i < 30; i++)
        {
            host.RunFrame(0.1f);
            Assert.Equal(Vector3.Zero, t.Position);
        }
    }

    [Fact]
    public void A_turner_turns_the_angle_vector_at_its_rate_and_jumps_back_on_its_own_test()
    {
        using HeadlessHost host = Prop<PropShuttle>(out _, (obj, m) =>
        {
            obj.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
            m.Configure(new MovementSetup
            {
                Turns = true,
                TargetRotation = new Vector3(10f, 30f, 0f),
                TurnRate = 1f,
                Moves = true,
                TargetPosition = new Vector3(0f, 0f, 100f),
                Speed = 1f,
            });
        });
        ITransform t = host.Engine.Find("prop")!.Transform;

        host.RunFrame(0.1f);

        // One frame: the direction turns 0.1 rad toward the target's, the length grows by at most 1.
        Vector3 e = t.LocalEulerAngles;
        Assert.Equal(11f, e.Length(), 2);
        Assert.Equal(0.1f, MathF.Acos(Vector3.Dot(Vector3.Normalize(e), Vector3.UnitX)), 3);

        int backAt = -1;
        for (int frame = 2; frame <= 40 && backAt < 0; frame++)
        {
            host.RunFrame(0.1f);
            if (Vector3.Distance(t.LocalEulerAngles, new Vector3(10f, 0f, 0f)) < 1e-3f) backAt = frame;
        }

        // 21.6 of length to gain at 1 a frame: back at the start after about 22 frames, while the mover,
        // far from its own target, has simply kept travelling.
        Assert.InRange(backAt, 20, 24);
        Near(new Vector3(0f, 0f, 0.1f * backAt), t.Position);
    }
}
