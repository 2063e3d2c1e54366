using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;
using Somersault.Props;
using Somersault.Stunt;

namespace Somersault.Levels;

/// <summary>The scenery of a level: platform, ground, goal bands, obstacles, bumpers, pool and camera.</summary>
public sealed class LevelWorld
{
    /// <summary>How far above the ground the goal bands float, so they never flicker into it.</summary>
    private const float BandLift = 0.01f;

    /// <summary>How far (m) under the lowest ground a body counts as gone from the level.</summary>
    private const float FallMargin = 2f;

    private LevelWorld(IGameObject camera, ICamera cameraPart, IGameObject goal, IGameObject platform)
    {
        Camera = camera;
        CameraPart = cameraPart;
        Goal = goal;
        Platform = platform;
    }

    public IGameObject Camera { get; }
    public ICamera CameraPart { get; }
    public IGameObject Goal { get; }
    public IGameObject Platform { get; }
    public IGameObject? Pool { get; private set; }

    /// <summary>The drawn-only surroundings (tower, land, trees, hills, town, clouds, goal marks).</summary>
    public IGameObject Scenery { get; private set; } = null!;
    public IGameObject? FirstCam { get; private set; }
    public IGameObject? SecondCam { get; private set; }
    public List<IGameObject> Obstacles { get; } = new();

    /// <summary>What the player calls each obstacle and colliding prop, for the failed panel ("Head hit the wall").</summary>
    public Dictionary<IGameObject, string> Labels { get; } = new();

    /// <summary>Height (m) a body has left the level below: a little under the lowest landing ground.</summary>
    public float FallLimit { get; private set; } = float.NegativeInfinity;

    public static LevelWorld Build(IEngine engine, LevelFile level)
    {
        IGameObject camera = engine.CreateObject("Main Camera");
        camera.Transform.Position = level.Camera.Position;
        camera.Transform.Rotation = Euler.ToQuaternion(level.Camera.Rotation);
        ICamera cam = camera.Parts.AddCamera(level.Camera.FieldOfView);
        cam.SkyTop = level.Sky.Top;
        cam.SkyBottom = level.Sky.Bottom;
        cam.LightDirection = level.Sky.LightDirection;

        IGameObject platform = Solid(engine, "platform", level.Platform, null);

        var goal = engine.CreateObject("goalTransform");
        goal.Transform.Position = level.Goal.Position;
        var world = new LevelWorld(camera, cam, goal, platform);

        float lowestTop = float.PositiveInfinity;
        for (int i = 0; i < level.Ground.Count; i++)
        {
            IGameObject g = Solid(engine, "ground" + i, level.Ground[i], null);
            g.Layer = "ground";
            lowestTop = MathF.Min(lowestTop, level.Ground[i].Position.Y + level.Ground[i].Size.Y / 2f);
        }
        if (float.IsFinite(lowestTop)) world.FallLimit = lowestTop - FallMargin;
        world.DrawZones(engine, goal, level.Goal);

        for (int i = 0; i < level.Obstacles.Count; i++)
        {
            IGameObject obstacle = Solid(engine, "obstacle" + i, level.Obstacles[i], null);
            world.Obstacles.Add(obstacle);
            world.Labels[obstacle] = level.Obstacles[i].Label ?? "an obstacle";
        }
        for (int i = 0; i < level.Bumpers.Count; i++)
            Solid(engine, "bumper" + i, level.Bumpers[i], null).Tag = "bumper";

        if (level.Pool is { } pool) world.Pool = BuildPool(engine, pool);
        for (int i = 0; i < level.Props.Count; i++)
        {
            PropSetup prop = level.Props[i];
            IGameObject obj = BuildProp(engine, "prop" + i, prop);
            if (prop.Role == PropRole.Obstacle) world.Labels[obj] = prop.Block.Label ?? "a moving obstacle";
        }

        world.Scenery = LevelScenery.Build(engine, level);

        IGameObject markers = engine.CreateObject("cameraMarkers");
        world.FirstCam = engine.CreateObject("firstCam", markers);
        world.FirstCam.Transform.Position = level.Camera.LandingView;
        world.SecondCam = engine.CreateObject("secondCam", markers);
        world.SecondCam.Transform.Position = level.Camera.CrashView;
        return world;
    }

    /// <summary>A drawn block with a static collider of the same shape (none when <paramref name="withCollider"/> is false).</summary>
    public static IGameObject Solid(IEngine engine, string name, Block block, IGameObject? parent, bool withCollider = true)
    {
        IGameObject obj = engine.CreateObject(name, parent);
        obj.Transform.Position = block.Position;
        obj.Transform.Rotation = Euler.ToQuaternion(block.Rotation);
        if (block.Shape == BlockShape.Sphere)
        {
            float d = block.Size.X;
            obj.Parts.AddShape(ShapeKind.Sphere, new Vector3(d), block.Color);
            if (withCollider) obj.Parts.AddSphereCollider(d / 2f);
        }
        else
        {
            obj.Parts.AddShape(ShapeKind.Box, block.Size, block.Color);
            if (withCollider) obj.Parts.AddBoxCollider(block.Size);
        }
        return obj;
    }

    private static IGameObject BuildProp(IEngine engine, string name, PropSetup prop)
    {
        IGameObject obj = Solid(engine, name, prop.Block, null, withCollider: prop.Role != PropRole.Decor);
        if (prop.Role == PropRole.Bumper) obj.Tag = "bumper";
        if (prop.Role != PropRole.Decor && (prop.Rotating is not null || prop.Movement is not null))
        {
            // A moving collider needs a body the simulation follows but does not push around.
            IRigidBody body = obj.Parts.AddRigidBody(1f);
            body.IsKinematic = true;
        }
        if (prop.Rotating is { } rotating) obj.AddComponent<PropSpinner>().Configure(rotating);
        if (prop.Movement is { } movement) obj.AddComponent<PropShuttle>().Configure(movement);
        if (prop.Reset is { } reset) obj.AddComponent<ResetPosition>().Configure(reset);
        return obj;
    }

    /// <summary>
    /// The zones as nested bands along z around the goal: yellow widest, red innermost on top, in the standard
    /// palette (see <see cref="ZonePalette"/>). Each is marked across with as many stripes as its stars, on the
    /// part of it that shows on each side, so the zones differ by more than their colour.
    /// </summary>
    private void DrawZones(IEngine engine, IGameObject goal, GoalZones zones)
    {
        ZonePalette.Colours c = ZonePalette.Standard;
        YellowZone = Band(engine, goal, "yellowZone", zones.YellowReach, zones.Width, 1, c.Yellow);
        GreenZone = Band(engine, goal, "greenZone", zones.GreenReach, zones.Width, 2, c.Green);
        RedZone = Band(engine, goal, "redZone", zones.RedReach, zones.Width, 3, c.Red);
        Stripes(engine, goal, "yellowMark", zones.GreenReach, zones.YellowReach, zones.Width, 1);
        Stripes(engine, goal, "greenMark", zones.RedReach, zones.GreenReach, zones.Width, 2);
        Stripes(engine, goal, "redMark", -zones.RedReach, zones.RedReach, zones.Width, 3);
    }

    /// <summary>The zones' shapes, for the palette: red, green and yellow.</summary>
    public IShape? RedZone { get; private set; }
    public IShape? GreenZone { get; private set; }
    public IShape? YellowZone { get; private set; }

    private static readonly Rgba StripeColor = new(0.97f, 0.97f, 0.97f);

    private static IShape Band(IEngine engine, IGameObject goal, string name, float halfLength, float width, int layer, Rgba color)
    {
        IGameObject band = engine.CreateObject(name, goal);
        band.Transform.LocalPosition = new Vector3(0f, BandLift * layer, 0f);
        IShape shape = band.Parts.AddShape(ShapeKind.Plane, new Vector3(width, 0f, halfLength * 2f), color);
        shape.Material = Material.Flat;
        return shape;
    }

    /// <summary>
    /// <paramref name="count"/> thin stripes across the zone between <paramref name="from"/> and <paramref name="to"/>
    /// (m along z from the goal), evenly spaced, on both sides of the goal (once when the span holds the goal).
    /// </summary>
    private static void Stripes(IEngine engine, IGameObject goal, string name, float from, float to, float width, int count)
    {
        float span = to - from;
        if (span <= 0f) return;
        float thickness = MathF.Min(0.04f, span / (count * 3f));
        bool across = from < 0f;
        for (int side = 0; side < (across ? 1 : 2); side++)
        {
            float sign = side == 0 ? 1f : -1f;
            for (int i = 1; i <= count; i++)
            {
                float z = from + span * i / (count + 1f);
                IGameObject stripe = engine.CreateObject(name + (side * count + i), goal);
                stripe.Transform.LocalPosition = new Vector3(0f, BandLift * 4, sign * z);
                IShape shape = stripe.Parts.AddShape(ShapeKind.Plane, new Vector3(width * 0.8f, 0f, thickness), StripeColor);
                shape.Material = Material.Flat;
            }
        }
    }

    /// <summary>The water volume (a trigger tagged "pool", drawn as water) inside a rim of four walls.</summary>
    private static IGameObject BuildPool(IEngine engine, PoolSetup pool)
    {
        IGameObject water = engine.CreateObject("pool");
        water.Tag = "pool";
        water.Transform.Position = pool.Position;
        water.Parts.AddBoxCollider(pool.Size, default, isTrigger: true);
        float bottom = pool.Position.Y - pool.Size.Y / 2f;
        float depth = pool.SurfaceHeight - bottom;
        IShape surface = water.Parts.AddShape(ShapeKind.Box, new Vector3(pool.Size.X, depth, pool.Size.Z), pool.Color);
        surface.Offset = new Vector3(0f, bottom + depth / 2f - pool.Position.Y, 0f);
        surface.Material = Material.Water;

        // A floor over whatever ground lies under the basin: a foot touching the bottom of the water is
        // no landing to judge, and no other part's touch of it is a crash.
        const float floorThickness = 0.1f;
        IGameObject floor = Solid(engine, "poolFloor", new Block
        {
            Position = new Vector3(pool.Position.X, bottom + floorThickness / 2f, pool.Position.Z),
            Size = new Vector3(pool.Size.X, floorThickness, pool.Size.Z),
            Color = new Rgba(0.75f, 0.85f, 0.9f),
        }, null);
        floor.Tag = "bumper";

        const float wall = 0.25f;
        var rim = new Rgba(0.85f, 0.86f, 0.9f);
        Vector3 c = pool.Position;
        Vector3 s = pool.Size;
        float h = s.Y;
        Wall(engine, "poolWallNear", new Vector3(c.X, c.Y, c.Z - s.Z / 2f - wall / 2f), new Vector3(s.X + 2 * wall, h, wall), rim);
        Wall(engine, "poolWallFar", new Vector3(c.X, c.Y, c.Z + s.Z / 2f + wall / 2f), new Vector3(s.X + 2 * wall, h, wall), rim);
        Wall(engine, "poolWallLeft", new Vector3(c.X - s.X / 2f - wall / 2f, c.Y, c.Z), new Vector3(wall, h, s.Z), rim);
        Wall(engine, "poolWallRight", new Vector3(c.X + s.X / 2f + wall / 2f, c.Y, c.Z), new Vector3(wall, h, s.Z), rim);
        return water;
    }

    private static void Wall(IEngine engine, string name, Vector3 position, Vector3 size, Rgba color) =>
        Solid(engine, name, new Block { Position = position, Size = size, Color = color }, null);
}
