using System.Numerics;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Levels;

/// <summary>
/// The look of a level's surroundings, from the optional "scenery" section of its file: which variation of
/// the landscape to grow and its colours. Nothing here touches play: every piece is drawn only, with no collider.
/// </summary>
public sealed record ScenerySetup
{
    /// <summary>Picks where trees, hills, houses and clouds go; two levels with the same seed share a landscape.</summary>
    public int Seed { get; init; } = 1;

    public Rgba Terrain { get; init; } = new(0.38f, 0.62f, 0.36f);
    public Rgba Hills { get; init; } = new(0.38f, 0.62f, 0.4f);
    public Rgba Tower { get; init; } = new(0.93f, 0.94f, 0.96f);
    public Rgba TowerTrim { get; init; } = new(0.95f, 0.36f, 0.24f);
    public Rgba Foliage { get; init; } = new(0.27f, 0.58f, 0.3f);
    public Rgba Flag { get; init; } = new(0.95f, 0.22f, 0.2f);
}

/// <summary>
/// Grows the decoration around a level: a scaffold tower under the platform, the wide land around the
/// landing field, trees, hills, a far town, clouds and the goal's flag and lines. All of it is drawn without
/// colliders and on the default layer, so nothing here can be landed on, hit or crash an attempt.
/// </summary>
public static class LevelScenery
{
    /// <summary>How far the surrounding land lies below the landing field's top, so the two never fight for depth.</summary>
    private const float TerrainDrop = 0.06f;

    public static IGameObject Build(IEngine engine, LevelFile level)
    {
        ScenerySetup style = level.Scenery;
        IGameObject root = engine.CreateObject("scenery");
        var random = new Random(style.Seed * 7919 + 17);

        Vector3 p = level.Platform.Position;
        float groundTop = GroundTopUnder(level, p.X, p.Z);
        Terrain(engine, root, level, style, groundTop);
        Tower(engine, root, level.Platform, groundTop, style);
        GoalMarks(engine, root, level.Goal, groundTop, style);

        // Keep-out box for trees: the landing field plus a margin, where the camera and the jumps live.
        Bounds field = FieldBounds(level);
        Trees(engine, root, random, field, groundTop, style);
        Hills(engine, root, random, field, groundTop, style);
        Town(engine, root, random, field, groundTop);
        Clouds(engine, root, random, field);
        return root;
    }

    private readonly record struct Bounds(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
        public float Radius => MathF.Sqrt((MaxX - MinX) * (MaxX - MinX) + (MaxZ - MinZ) * (MaxZ - MinZ)) * 0.5f;
    }

    private static Bounds FieldBounds(LevelFile level)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < level.Ground.Count; i++)
        {
            Block g = level.Ground[i];
            minX = MathF.Min(minX, g.Position.X - g.Size.X / 2f);
            maxX = MathF.Max(maxX, g.Position.X + g.Size.X / 2f);
            minZ = MathF.Min(minZ, g.Position.Z - g.Size.Z / 2f);
            maxZ = MathF.Max(maxZ, g.Position.Z + g.Size.Z / 2f);
        }
        return new Bounds(minX, maxX, minZ, maxZ);
    }

    /// <summary>The top of the highest ground block over (x, z); the lowest ground top when none is.</summary>
    private static float GroundTopUnder(LevelFile level, float x, float z)
    {
        float best = float.NegativeInfinity, lowest = float.PositiveInfinity;
        for (int i = 0; i < level.Ground.Count; i++)
        {
            Block g = level.Ground[i];
            float top = g.Position.Y + g.Size.Y / 2f;
            lowest = MathF.Min(lowest, top);
            if (MathF.Abs(x - g.Position.X) <= g.Size.X / 2f && MathF.Abs(z - g.Position.Z) <= g.Size.Z / 2f)
                best = MathF.Max(best, top);
        }
        return float.IsFinite(best) ? best : lowest;
    }

    private static IGameObject Piece(IEngine engine, IGameObject parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Rgba color,
        Material material = Material.Matte, Vector3 rotation = default)
    {
        IGameObject obj = engine.CreateObject(name, parent);
        obj.Transform.Position = position;
        if (rotation != default) obj.Transform.Rotation = Euler.ToQuaternion(rotation);
        obj.Parts.AddShape(kind, size, color).Material = material;
        return obj;
    }

    private static void Terrain(IEngine engine, IGameObject root, LevelFile level, ScenerySetup style, float groundTop)
    {
        Bounds f = FieldBounds(level);
        Vector2 c = f.Centre;
        // Land to the horizon, and a band of darker turf just around the landing field. Both are level and
        // lit alike all over, so they are drawn unlit in their lit colour: they fill most of the screen, and
        // the cheap path keeps a software renderer at its frame rate.
        Piece(engine, root, "land", ShapeKind.Box, new Vector3(c.X, groundTop - TerrainDrop - 0.5f, c.Y), new Vector3(900f, 1f, 900f),
            style.Terrain, Material.Flat);
        Rgba edge = Mix(style.Terrain, new Rgba(0.3f, 0.28f, 0.18f), 0.35f);
        Piece(engine, root, "fieldEdge", ShapeKind.Box, new Vector3(c.X, groundTop - TerrainDrop * 0.5f - 0.5f, c.Y),
            new Vector3(f.MaxX - f.MinX + 1.2f, 1f, f.MaxZ - f.MinZ + 1.2f), edge, Material.Flat);
    }

    /// <summary>Four legs from the ground to the platform's underside, tied by rails and side braces, on a footing.</summary>
    private static void Tower(IEngine engine, IGameObject root, Block platform, float groundTop, ScenerySetup style)
    {
        Vector3 p = platform.Position;
        Vector3 s = platform.Size;
        float top = p.Y - s.Y / 2f;
        float height = top - groundTop;
        if (height < 0.5f) return;
        IGameObject tower = engine.CreateObject("tower", root);
        // The legs stand inside the platform's edges, well back from its front, so a body that drops off
        // the front falls clear of them.
        float halfX = MathF.Max(0.3f, s.X / 2f - 0.3f);
        float back = -(s.Z / 2f - 0.3f);
        float front = MathF.Max(back + 0.6f, s.Z / 2f - 0.9f);
        float midZ = (back + front) / 2f;
        float depth = front - back;
        const float leg = 0.2f;
        Vector3 legSize = new(leg, height, leg);
        float legY = groundTop + height / 2f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -halfX : halfX;
            float z = (i & 2) == 0 ? back : front;
            Piece(engine, tower, "leg" + i, ShapeKind.Box, new Vector3(p.X + x, legY, p.Z + z), legSize, style.Tower);
        }
        Piece(engine, tower, "footing", ShapeKind.Box, new Vector3(p.X, groundTop + 0.1f, p.Z + midZ),
            new Vector3(halfX * 2f + 0.8f, 0.2f, depth + 0.8f), new Rgba(0.7f, 0.7f, 0.72f));
        // A white rim round the deck's top edge, just under its surface, so the board reads against the grass.
        Piece(engine, tower, "deckRim", ShapeKind.Box, new Vector3(p.X, p.Y + s.Y / 2f - 0.07f, p.Z), new Vector3(s.X + 0.03f, 0.12f, s.Z + 0.03f),
            new Rgba(0.97f, 0.97f, 0.95f));
        // A painted band right under the deck, so the platform reads as the top of the tower.
        Piece(engine, tower, "deckBand", ShapeKind.Box, new Vector3(p.X, top - 0.15f, p.Z + midZ),
            new Vector3(halfX * 2f + leg, 0.3f, depth + leg), style.TowerTrim);

        int bays = Math.Clamp((int)MathF.Round(height / 3.2f), 1, 5);
        float bay = (height - 0.3f) / bays;
        const float rail = 0.1f;
        for (int b = 1; b < bays; b++)
        {
            float y = groundTop + b * bay;
            Rgba colour = style.TowerTrim;
            Piece(engine, tower, "railL" + b, ShapeKind.Box, new Vector3(p.X - halfX, y, p.Z + midZ), new Vector3(rail, rail, depth), colour);
            Piece(engine, tower, "railR" + b, ShapeKind.Box, new Vector3(p.X + halfX, y, p.Z + midZ), new Vector3(rail, rail, depth), colour);
            Piece(engine, tower, "railB" + b, ShapeKind.Box, new Vector3(p.X, y, p.Z + back), new Vector3(halfX * 2f, rail, rail), colour);
            Piece(engine, tower, "railF" + b, ShapeKind.Box, new Vector3(p.X, y, p.Z + front), new Vector3(halfX * 2f, rail, rail), colour);
        }
        // One brace across each bay on both sides, alternating its lean.
        float diagonal = MathF.Sqrt(bay * bay + depth * depth);
        float angle = StableMath.Atan2(depth, bay) * 180f / MathF.PI;
        for (int b = 0; b < bays; b++)
        {
            float y = groundTop + (b + 0.5f) * bay;
            float lean = (b & 1) == 0 ? angle : -angle;
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? -halfX : halfX;
                Piece(engine, tower, "brace" + b + (side == 0 ? "L" : "R"), ShapeKind.Box, new Vector3(p.X + x, y, p.Z + midZ),
                    new Vector3(0.07f, diagonal, 0.07f), style.Tower, rotation: new Vector3(lean, 0f, 0f));
            }
        }
    }

    /// <summary>White lines along the widest zone's edges, and a flag and a cone at the far end of the bands.</summary>
    private static void GoalMarks(IEngine engine, IGameObject root, GoalZones goal, float groundTop, ScenerySetup style)
    {
        Vector3 g = goal.Position;
        IGameObject marks = engine.CreateObject("goalMarks", root);
        float half = goal.YellowReach;
        var white = new Rgba(0.98f, 0.98f, 0.96f);
        for (int i = 0; i < 2; i++)
        {
            float z = g.Z + (i == 0 ? -half - 0.05f : half + 0.05f);
            IGameObject line = engine.CreateObject("goalLine" + i, marks);
            line.Transform.Position = new Vector3(g.X, g.Y + 0.005f, z);
            line.Parts.AddShape(ShapeKind.Plane, new Vector3(goal.Width, 0f, 0.1f), white).Material = Material.Flat;
        }
        float side = goal.Width / 2f + 0.45f;
        // Only the far end gets a cone: one at the near end would stand in front of the landing views.
        for (int i = 0; i < 1; i++)
        {
            float x = g.X - side;
            IGameObject cone = engine.CreateObject("goalCone" + i, marks);
            cone.Transform.Position = new Vector3(x, g.Y + 0.25f, g.Z);
            cone.Parts.AddShape(ShapeKind.Cylinder, new Vector3(0.28f, 0.5f, 0.28f), new Rgba(1f, 0.5f, 0.1f));
            IShape stripe = cone.Parts.AddShape(ShapeKind.Cylinder, new Vector3(0.3f, 0.1f, 0.3f), white);
            stripe.Offset = new Vector3(0f, 0.08f, 0f);
        }
        // The flag stands on the far side of the field from the usual view.
        float fx = g.X - side - 0.4f;
        const float pole = 3.4f;
        IGameObject flag = engine.CreateObject("goalFlag", marks);
        flag.Transform.Position = new Vector3(fx, g.Y + pole / 2f, g.Z);
        flag.Parts.AddShape(ShapeKind.Cylinder, new Vector3(0.07f, pole, 0.07f), white).Material = Material.Shiny;
        IShape cloth = flag.Parts.AddShape(ShapeKind.Box, new Vector3(0.04f, 0.7f, 1.1f), style.Flag);
        cloth.Offset = new Vector3(0f, pole / 2f - 0.4f, 0.58f);
        IShape knob = flag.Parts.AddShape(ShapeKind.Sphere, new Vector3(0.14f), new Rgba(1f, 0.85f, 0.25f));
        knob.Material = Material.Shiny;
        knob.Offset = new Vector3(0f, pole / 2f + 0.05f, 0f);
    }

    /// <summary>Round trees on trunks, in loose groups beside and beyond the field, never over it.</summary>
    private static void Trees(IEngine engine, IGameObject root, Random random, Bounds field, float groundTop, ScenerySetup style)
    {
        IGameObject trees = engine.CreateObject("trees", root);
        var trunk = new Rgba(0.45f, 0.3f, 0.2f);
        int placed = 0;
        for (int attempt = 0; attempt < 200 && placed < 11; attempt++)
        {
            // Mostly on the far side and the far end of the field, where a side view looks.
            float x, z;
            int where = random.Next(4);
            if (where <= 1)
            {
                x = field.MinX - 3f - Next(random, 0f, 16f);
                z = Next(random, field.MinZ - 10f, field.MaxZ + 6f);
            }
            else if (where == 2)
            {
                x = Next(random, field.MinX - 20f, field.MaxX + 20f);
                z = field.MaxZ + 3f + Next(random, 0f, 14f);
            }
            else
            {
                x = field.MaxX + 14f + Next(random, 0f, 14f);
                z = Next(random, field.MinZ - 10f, field.MaxZ + 10f);
            }
            float scale = Next(random, 0.8f, 1.5f);
            float height = 1.6f * scale;
            float crown = 2.2f * scale;
            IGameObject tree = engine.CreateObject("tree" + placed, trees);
            tree.Transform.Position = new Vector3(x, groundTop - TerrainDrop + height / 2f, z);
            tree.Parts.AddShape(ShapeKind.Cylinder, new Vector3(0.3f * scale, height, 0.3f * scale), trunk);
            IShape leaves = tree.Parts.AddShape(ShapeKind.Sphere, new Vector3(crown, crown * 1.1f, crown),
                Mix(style.Foliage, new Rgba(0.5f, 0.7f, 0.25f), Next(random, 0f, 0.5f)));
            leaves.Offset = new Vector3(0f, height / 2f + crown * 0.4f, 0f);
            placed++;
        }
    }

    /// <summary>Broad low hills in a ring far out, fading into the haze.</summary>
    private static void Hills(IEngine engine, IGameObject root, Random random, Bounds field, float groundTop, ScenerySetup style)
    {
        IGameObject hills = engine.CreateObject("hills", root);
        Vector2 c = field.Centre;
        const int count = 9;
        for (int i = 0; i < count; i++)
        {
            float angle = (i + Next(random, -0.3f, 0.3f)) / count * MathF.Tau;
            float distance = field.Radius + Next(random, 90f, 150f);
            float width = Next(random, 60f, 110f);
            float height = Next(random, 14f, 34f);
            var at = new Vector3(c.X + StableMath.Cos(angle) * distance, groundTop - TerrainDrop - height * 0.25f, c.Y + StableMath.Sin(angle) * distance);
            Piece(engine, hills, "hill" + i, ShapeKind.Sphere, at, new Vector3(width, height, width * 0.8f),
                Mix(style.Hills, new Rgba(0.3f, 0.5f, 0.45f), Next(random, 0f, 0.6f)), rotation: new Vector3(0f, angle * 57.3f, 0f));
        }
    }

    /// <summary>A small town of plain blocks with roofs on the far side, between the field and the hills.</summary>
    private static void Town(IEngine engine, IGameObject root, Random random, Bounds field, float groundTop)
    {
        IGameObject town = engine.CreateObject("town", root);
        Rgba[] walls =
        [
            new(0.95f, 0.85f, 0.7f), new(0.85f, 0.9f, 0.95f), new(0.98f, 0.75f, 0.6f), new(0.8f, 0.82f, 0.86f), new(1f, 0.92f, 0.55f),
        ];
        var roof = new Rgba(0.75f, 0.33f, 0.27f);
        float x0 = field.MinX - 95f;
        float z = field.MinZ - 10f;
        for (int i = 0; i < 8; i++)
        {
            float w = Next(random, 7f, 12f);
            float d = Next(random, 7f, 11f);
            float h = Next(random, 4f, 16f);
            float x = x0 - Next(random, 0f, 25f);
            IGameObject house = engine.CreateObject("house" + i, town);
            house.Transform.Position = new Vector3(x, groundTop - TerrainDrop + h / 2f, z + d / 2f);
            house.Parts.AddShape(ShapeKind.Box, new Vector3(w, h, d), walls[random.Next(walls.Length)]);
            IShape top = house.Parts.AddShape(ShapeKind.Box, new Vector3(w + 0.6f, 0.8f, d + 0.6f), h > 14f ? new Rgba(0.45f, 0.5f, 0.58f) : roof);
            top.Offset = new Vector3(0f, h / 2f + 0.4f, 0f);
            z += d + Next(random, 2f, 6f);
        }
    }

    /// <summary>Flattened white puffs high up, each of two overlapping balls.</summary>
    private static void Clouds(IEngine engine, IGameObject root, Random random, Bounds field)
    {
        IGameObject clouds = engine.CreateObject("clouds", root);
        Vector2 c = field.Centre;
        var white = new Rgba(1f, 1f, 1f);
        for (int i = 0; i < 5; i++)
        {
            float angle = Next(random, 0f, MathF.Tau);
            float distance = Next(random, 60f, 160f);
            float size = Next(random, 10f, 20f);
            IGameObject cloud = engine.CreateObject("cloud" + i, clouds);
            cloud.Transform.Position = new Vector3(c.X + StableMath.Cos(angle) * distance, Next(random, 38f, 60f), c.Y + StableMath.Sin(angle) * distance);
            cloud.Parts.AddShape(ShapeKind.Sphere, new Vector3(size, size * 0.45f, size * 0.6f), white).Material = Material.Flat;
            IShape right = cloud.Parts.AddShape(ShapeKind.Sphere, new Vector3(size * 0.7f, size * 0.36f, size * 0.5f), white);
            right.Material = Material.Flat;
            right.Offset = new Vector3(size * 0.42f, -size * 0.04f, 0f);
        }
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
