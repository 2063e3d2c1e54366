using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Props;
using Somersault.Stunt;

namespace Somersault.Levels;

/// <summary>
/// Reads and checks level files. A file either loads whole or fails with every problem found in it: as a
/// <see cref="LevelLoadResult"/> (<see cref="TryLoad"/>, <see cref="TryParse"/>) or thrown as one
/// <see cref="LevelFileException"/> (<see cref="Load"/>, <see cref="Parse(string, string, int?)"/>).
/// </summary>
public static class LevelLoader
{
    /// <summary>Where the game looks for level files: levels/ next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>The file name of a slot's level, e.g. level-00.json.</summary>
    public static string FileName(int slot) => $"level-{slot:00}.json";

    public static string PathOf(string directory, int slot) => Path.Combine(directory, FileName(slot));

    /// <summary>The key that points an editor at the file format's schema (levels/level.schema.json); the loader skips it.</summary>
    public const string SchemaKey = "$schema";

    /// <summary>
    /// The most entries of each list, far above any level's (the shipped ones hold up to 2 blocks of a kind, 127 props
    /// and 6 wind-up keys): every block and prop is a body the physics steps, so a file cannot slow every attempt down without end.
    /// </summary>
    public const int MaxBlocks = 32, MaxProps = 256, MaxKeys = 32;

    /// <summary>The most bytes a level file may hold: the largest the game ships is about 25 KB.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>The tutorial's own level file, tuned for its fixed prompt timings.</summary>
    public const string TutorialFileName = "tutorial.json";

    /// <summary>The tutorial's file in <paramref name="directory"/>, or the first level's when it has none.</summary>
    public static string TutorialPathIn(string directory)
    {
        string own = Path.Combine(directory, TutorialFileName);
        return BoundedFile.IsPresent(own) ? own : PathOf(directory, 0);
    }

    /// <summary>The most problems of one file that are listed; the rest are counted.</summary>
    public const int MaxListedProblems = 50;

    /// <summary>Loads a slot's file. When <paramref name="slot"/> is known the chapter-end flag is checked against it.</summary>
    public static LevelFile Load(string path, int? slot = null) => TryLoad(path, slot).LevelOrThrow();

    /// <summary>Reads the file at <paramref name="path"/> as <see cref="Load"/> does, and returns the level or every problem of the file.</summary>
    public static LevelLoadResult TryLoad(string path, int? slot = null)
    {
        string text;
        try
        {
            text = ReadText(path);
        }
        catch (LevelFileException e)
        {
            return new LevelLoadResult(null, e.Problems, e.Unlisted);
        }
        return TryParse(text, DisplayName(path), slot);
    }

    /// <summary>The text of the file at <paramref name="path"/>, with the loader's messages for a missing, unreadable or non-UTF-8 file.</summary>
    public static string ReadText(string path)
    {
        string name = DisplayName(path);
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.ReadIfPresent(path, MaxFileBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new LevelFileException(name, "$", $"the file cannot be read: {e.Message}", e);
        }
        if (bytes is null) throw new LevelFileException(name, "$", "the file does not exist");
        return Decode(bytes, name);
    }

    /// <summary>The file's text; bytes that are not UTF-8 are an error, never quietly replaced.</summary>
    private static string Decode(byte[] bytes, string name)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var chars = new char[span.Length];
        System.Buffers.OperationStatus status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out int read, out int written,
            replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new LevelFileException(name, "$", $"is not valid UTF-8 text (at byte {read + bytes.Length - span.Length})");
        return new string(chars, 0, written);
    }

    /// <summary>Parses the text of a level file named <paramref name="file"/> (used in messages).</summary>
    public static LevelFile Parse(string json, string file, int? slot = null) => Parse(json, file, slot, log: null).LevelOrThrow();

    /// <summary>Parses the text of a level file named <paramref name="file"/>, and returns the level or every problem of the file.</summary>
    public static LevelLoadResult TryParse(string json, string file, int? slot = null) => Parse(json, file, slot, log: null);

    /// <summary>
    /// Parses a level file and returns, beside it, every field the loader asked for in the order asked,
    /// present in the file or not (see <see cref="LevelField"/>).
    /// </summary>
    public static (LevelFile Level, IReadOnlyList<LevelField> Fields) ParseWithFields(string json, string file, int? slot = null)
    {
        var log = new List<LevelField>();
        LevelFile level = Parse(json, file, slot, log).LevelOrThrow();
        return (level, log);
    }

    private static LevelLoadResult Parse(string json, string file, int? slot, List<LevelField>? log)
    {
        var problems = new LevelProblemList(file);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = JsonSyntax.MaxDepth,
            });
        }
        catch (JsonException)
        {
            problems.Add("$", "is not valid JSON " + JsonSyntax.Describe(json));
            return problems.Result(null);
        }
        using (document)
        {
            LevelFile level = Read(new JsonFields(document.RootElement, "$", problems, log), slot);
            return problems.Result(level);
        }
    }

    /// <summary>How messages name the file at <paramref name="path"/>: its folder and name, "levels/level-03.json".</summary>
    public static string DisplayName(string path)
    {
        string? dir = Path.GetFileName(Path.GetDirectoryName(path));
        string file = Path.GetFileName(path);
        return string.IsNullOrEmpty(dir) ? file : dir + "/" + file;
    }

    private static LevelFile Read(JsonFields root, int? slot)
    {
        // The editor's pointer to the schema; the game has no use for it.
        root.OptionalString(SchemaKey);
        string title = root.String("title");
        Block platform = ReadBlock(root.Object("platform"));
        CharacterStart character = ReadCharacter(root.Object("character"));
        PlayerTuning player = ReadPlayer(root.Object("player"));
        RagdollSettings ragdoll = ReadRagdoll(root.Object("ragdoll"));
        GoalZones goal = ReadGoal(root.Object("goal"));
        var ground = ReadBlocks(root, "ground", required: true, minCount: 1);
        var obstacles = ReadBlocks(root, "obstacles", required: false, minCount: 0);
        var bumpers = ReadBlocks(root, "bumpers", required: false, minCount: 0);
        JsonFields? poolFields = root.OptionalObject("pool");
        PoolSetup? pool = poolFields is null ? null : ReadPool(poolFields);
        var props = new List<PropSetup>();
        foreach (JsonFields p in root.Objects("props", required: false, 0, MaxProps)) props.Add(ReadProp(p));
        CameraSetup camera = ReadCamera(root.Object("camera"));
        HudSetup hud = ReadHud(root.Object("hud"), slot);
        SkySetup sky = ReadSky(root.Object("sky"));
        JsonFields? sceneryFields = root.OptionalObject("scenery", absentIsEmpty: true);
        ScenerySetup scenery = sceneryFields is null ? new ScenerySetup() : ReadScenery(sceneryFields);
        JsonFields? solutionFields = root.OptionalObject("solution");
        Solution? solution = solutionFields is null ? null : ReadSolution(solutionFields);
        root.Done();

        return new LevelFile
        {
            Source = root.File,
            Title = title,
            Platform = platform,
            Character = character,
            Player = player,
            Ragdoll = ragdoll,
            Goal = goal,
            Ground = ground,
            Obstacles = obstacles,
            Bumpers = bumpers,
            Pool = pool,
            Props = props,
            Camera = camera,
            Hud = hud,
            Sky = sky,
            Scenery = scenery,
            Solution = solution,
        };
    }

    private static Solution ReadSolution(JsonFields f)
    {
        float press = f.Float("press", 0f, 60f);
        float release = f.Float("release", 0f, 60f);
        f.Rule(release > press, "release", "press", $"must come after press ({JsonFields.Num(press)}), got {JsonFields.Num(release)}");
        float flipStart = f.Positive("flipStart", 0f, 60f);
        float flipEnd = f.Float("flipEnd", 0f, 60f);
        f.Rule(flipEnd > flipStart, "flipEnd", "flipStart", $"must come after flipStart ({JsonFields.Num(flipStart)}), got {JsonFields.Num(flipEnd)}");
        f.Done();
        return new Solution(press, release, flipStart, flipEnd);
    }

    private static List<Block> ReadBlocks(JsonFields root, string name, bool required, int minCount)
    {
        var list = new List<Block>();
        foreach (JsonFields f in root.Objects(name, required, minCount, MaxBlocks)) list.Add(ReadBlock(f));
        return list;
    }

    private static Block ReadBlock(JsonFields f)
    {
        var block = new Block
        {
            Position = f.Vec3("position"),
            Size = f.Size("size"),
            Rotation = f.Vec3("rotation", Vector3.Zero),
            Shape = f.Choice("shape", ["box", "sphere"], "box") == "sphere" ? BlockShape.Sphere : BlockShape.Box,
            Color = f.Color("color", Block.DefaultColor),
            Label = f.OptionalString("label"),
        };
        f.Done();
        return block;
    }

    private static CharacterStart ReadCharacter(JsonFields f)
    {
        Vector3 position = f.Vec3("position");
        Vector3 rotation = f.Vec3("rotation", Vector3.Zero);
        JsonFields clip = f.Object("windUp");
        float length = clip.Positive("length", 0f, MaxWindUpSeconds);
        var keys = new List<Key3>();
        float previous = -1f;
        foreach (JsonFields k in clip.Objects("keys", required: true, minCount: 2, MaxKeys))
        {
            float time = k.Float("time", 0f, MaxWindUpSeconds);
            // A length or a key before that failed is reported already; NaN holds no rule against this one.
            if (time > length) k.Report("time", $"must be in 0..{JsonFields.Num(length)}, got {JsonFields.Num(time)}");
            else if (time <= previous)
                k.Report("time", $"must be later than the key before it ({JsonFields.Num(previous)}), got {JsonFields.Num(time)}");
            previous = time;
            keys.Add(new Key3(time, k.Vec3("rotation")));
            k.Done();
        }
        clip.Done();
        f.Done();
        return new CharacterStart { Position = position, Rotation = rotation, WindUp = new WindUpClip { Length = length, Keys = keys } };
    }

    /// <summary>The longest wind-up clip, s.</summary>
    public const float MaxWindUpSeconds = 10f;

    private static PlayerTuning ReadPlayer(JsonFields f)
    {
        var p = new PlayerTuning
        {
            KickDelay = f.Float("kickDelay", 0f, 1.4f),
            KickMuscleDamper = f.Float("rotationDamper", 0f, 1e6f),
            LandingBrake = f.Float("landingKick", 0f, 1e6f),
            LandPinPower = f.Float("landPinPower", 0f, 1e6f),
            LandPinWeight = f.Float("landPinWeight", 0f, 1f),
            LandMuscleWeight = f.Float("landMuscleWeight", 0f, 1f),
            LandMuscleSpring = f.Float("landMuscleSpring", 0f, 1e6f),
            LandMuscleDamper = f.Float("landMuscleDamper", 0f, 1e6f),
            RestSeconds = f.Float("restSeconds", PlayerTuning.DefaultRestSeconds, 0.2f, 30f),
            MaxAirSeconds = f.Float("maxAirSeconds", PlayerTuning.DefaultMaxAirSeconds, 1f, 60f),
            RightingFromDegrees = f.Float("rightingFrom", 0f, 0f, 3600f),
        };
        f.Done();
        return p;
    }

    /// <summary>The ragdoll's mass, kg: below this the level's forces fling it off at hundreds of m/s.</summary>
    public const float MinBodyMass = 0.1f, MaxBodyMass = 200f;

    /// <summary>The farthest a goal zone may reach from the goal, m.</summary>
    public const float MaxGoalReach = 1_000f;

    private static RagdollSettings ReadRagdoll(JsonFields f)
    {
        var d = new RagdollSettings();
        var r = new RagdollSettings
        {
            TotalMass = f.Float("totalMass", MinBodyMass, MaxBodyMass),
            Height = f.Float("height", 0.5f, 3f),
            PinWeight = f.Float("pinWeight", d.PinWeight, 0f, 1f),
            PinPower = f.Float("pinPower", d.PinPower, 0f, 1e6f),
            MuscleWeight = f.Float("muscleWeight", d.MuscleWeight, 0f, 1f),
            MuscleSpring = f.Float("muscleSpring", d.MuscleSpring, 0f, 1e6f),
            MuscleDamper = f.Float("muscleDamper", d.MuscleDamper, 0f, 1e6f),
            AngularDrag = f.Float("angularDrag", d.AngularDrag, 0f, 1e3f),
            OpenSpinDrag = f.Float("openSpinDrag", d.OpenSpinDrag, 0f, 1e3f),
            OpenRighting = f.Float("openRighting", d.OpenRighting, 0f, 1e3f),
            SkinColor = f.Color("skinColor", d.SkinColor),
            ShirtColor = f.Color("shirtColor", d.ShirtColor),
            TrousersColor = f.Color("trousersColor", d.TrousersColor),
            HairColor = f.Color("hairColor", d.HairColor),
            ShoeColor = f.Color("shoeColor", d.ShoeColor),
            SoleColor = f.Color("soleColor", d.SoleColor),
        };
        f.Done();
        return r;
    }

    private static GoalZones ReadGoal(JsonFields f)
    {
        Vector3 position = f.Vec3("position");
        float red = f.Positive("redGoal", 0f, MaxGoalReach);
        float green = f.Float("greenGoal", 0f, MaxGoalReach);
        f.Rule(green > red, "greenGoal", "redGoal", $"must be greater than redGoal ({JsonFields.Num(red)}), got {JsonFields.Num(green)}");
        float yellow = f.Float("yellowGoal", 0f, MaxGoalReach);
        f.Rule(yellow > green, "yellowGoal", "greenGoal", $"must be greater than greenGoal ({JsonFields.Num(green)}), got {JsonFields.Num(yellow)}");
        float width = f.Float("width", GoalZones.DefaultWidth, 0.1f, 1000f);
        f.Done();
        return new GoalZones { Position = position, RedReach = red, GreenReach = green, YellowReach = yellow, Width = width };
    }

    private static PoolSetup ReadPool(JsonFields f)
    {
        Vector3 position = f.Vec3("position");
        Vector3 size = f.Size("size");
        float surface = f.Float("surfaceHeight", -JsonFields.WorldLimit, JsonFields.WorldLimit);
        float bottom = position.Y - size.Y / 2f, top = position.Y + size.Y / 2f;
        // A position or size that failed is NaN: no rule holds against it.
        if (surface < bottom || surface > top)
            f.Report("surfaceHeight", $"must lie within the water volume ({JsonFields.Num(bottom)}..{JsonFields.Num(top)}), got {JsonFields.Num(surface)}");
        var pool = new PoolSetup
        {
            Position = position,
            Size = size,
            SurfaceHeight = surface,
            WaterDrag = f.Float("waterDrag", PoolSetup.DefaultWaterDrag, 0f, 1e3f),
            WaterAngularDrag = f.Float("waterAngularDrag", PoolSetup.DefaultWaterDrag, 0f, 1e3f),
            Color = f.Color("color", PoolSetup.DefaultColor),
        };
        f.Done();
        return pool;
    }

    private static PropSetup ReadProp(JsonFields f)
    {
        PropRole r = f.Choice("role", ["obstacle", "bumper", "decor"]) switch
        {
            "obstacle" => PropRole.Obstacle,
            "bumper" => PropRole.Bumper,
            _ => PropRole.Decor,
        };
        Block block = ReadBlock(f.Object("block"));
        RotatingSetup? rotating = null;
        if (f.OptionalObject("RotatingScript") is { } rf)
        {
            rotating = new RotatingSetup(rf.Float("xRotation", -360f, 360f), rf.Float("yRotation", -360f, 360f), rf.Float("zRotation", -360f, 360f),
                rf.Float("SpeedRotation", RotatingSetup.DefaultDegreesPerFrame, -360f, 360f));
            rf.Done();
        }
        MovementSetup? movement = null;
        if (f.OptionalObject("PropMovementScript") is { } mf)
        {
            movement = new MovementSetup
            {
                ReachedWithin = mf.Float("TrahsHold", 0f, 1e3f),
                Moves = mf.Bool("isMoving"),
                TargetPosition = mf.Vec3("targetPosition"),
                Speed = mf.Float("speed", 0f, 1e3f),
                Turns = mf.Bool("isRotating"),
                TargetRotation = mf.Vec3("targetRotation"),
                TurnRate = mf.Float("speedRotation", 0f, 1e3f),
            };
            mf.Done();
        }
        ResetSetup? reset = null;
        if (f.OptionalObject("ResetPosition") is { } pf)
        {
            reset = new ResetSetup(pf.Float("distanceToReset", ResetSetup.DefaultResetDistance, 0f, 1e4f));
            pf.Done();
        }
        f.Done();
        return new PropSetup { Block = block, Role = r, Rotating = rotating, Movement = movement, Reset = reset };
    }

    private static CameraSetup ReadCamera(JsonFields f)
    {
        var c = new CameraSetup
        {
            Position = f.Vec3("position"),
            Rotation = f.Vec3("rotation", Vector3.Zero),
            FieldOfView = f.Float("fieldOfView", CameraSetup.DefaultFieldOfView, 10f, 150f),
            FollowRate = f.Positive("speed", 0f, 1e4f),
            LandingView = f.Vec3("firstCam"),
            CrashView = f.Vec3("secondCam"),
        };
        f.Done();
        return c;
    }

    private static HudSetup ReadHud(JsonFields f, int? slot)
    {
        const int MaxScore = 1_000_000_000;
        int r1 = f.Int("requiredStar1", 0, MaxScore);
        int r2 = f.Int("requiredStar2", 0, MaxScore);
        f.Rule(r2 >= r1, "requiredStar2", "requiredStar1", $"must be at least requiredStar1 ({r1}), got {r2}");
        int r3 = f.Int("requiredStar3", 0, MaxScore);
        f.Rule(r3 >= r2, "requiredStar3", "requiredStar2", $"must be at least requiredStar2 ({r2}), got {r3}");
        int c1 = f.Int("chapterRequiredStar1", 0, MaxScore);
        int c2 = f.Int("chapterRequiredStar2", 0, MaxScore);
        f.Rule(c2 >= c1, "chapterRequiredStar2", "chapterRequiredStar1", $"must be at least chapterRequiredStar1 ({c1}), got {c2}");
        int c3 = f.Int("chapterRequiredStar3", 0, MaxScore);
        f.Rule(c3 >= c2, "chapterRequiredStar3", "chapterRequiredStar2", $"must be at least chapterRequiredStar2 ({c2}), got {c3}");
        bool last = f.Bool("lastLevelInChapter");
        if (slot is int s && f.Ok("lastLevelInChapter"))
        {
            // The level flow counts on the chapter's sixth level, and only that one, carrying the flag.
            bool expected = LevelId.FromSlot(s).IsLastOfChapter;
            if (last != expected)
                f.Report("lastLevelInChapter", $"must be {(expected ? "true" : "false")} for slot {s}, got {(last ? "true" : "false")}");
        }
        var hud = new HudSetup
        {
            OneStarScore = r1,
            TwoStarScore = r2,
            ThreeStarScore = r3,
            ChapterOneStarTotal = c1,
            ChapterTwoStarTotal = c2,
            ChapterThreeStarTotal = c3,
            LastLevelInChapter = last,
            RedColor = f.Color("redColor"),
            GreenColor = f.Color("greenColor"),
            YellowColor = f.Color("ylwColor"),
            LostRequiredColor = f.Color("lostRequiredCOlor"),
            TextColor = f.Color("textColor", HudSetup.DefaultTextColor),
            PanelColor = f.Color("panelColor", HudSetup.DefaultPanelColor),
        };
        f.Done();
        return hud;
    }

    private static ScenerySetup ReadScenery(JsonFields f)
    {
        var d = new ScenerySetup();
        var s = new ScenerySetup
        {
            Seed = f.Int("seed", d.Seed, 0, 1_000_000),
            Terrain = f.Color("terrain", d.Terrain),
            Hills = f.Color("hills", d.Hills),
            Tower = f.Color("tower", d.Tower),
            TowerTrim = f.Color("towerTrim", d.TowerTrim),
            Foliage = f.Color("foliage", d.Foliage),
            Flag = f.Color("flag", d.Flag),
        };
        f.Done();
        return s;
    }

    private static SkySetup ReadSky(JsonFields f)
    {
        Rgba top = f.Color("top");
        Rgba bottom = f.Color("bottom");
        Vector3 light = f.Vec3("lightDirection", SkySetup.DefaultLightDirection);
        if (light.LengthSquared() < 1e-8f) f.Report("lightDirection", "must not be the zero vector");
        f.Done();
        return new SkySetup { Top = top, Bottom = bottom, LightDirection = Vector3.Normalize(light) };
    }
}
