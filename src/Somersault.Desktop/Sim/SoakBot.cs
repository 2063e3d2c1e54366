using System.Numerics;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Hosting;
using Somersault.Engine.Parts;
using Somersault.Engine.Physics;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Sim;

/// <summary>What a soak run found.</summary>
public sealed record SoakReport
{
    public long Frames { get; init; }
    public int Exceptions { get; init; }
    public string? FirstException { get; init; }
    public int NaNFrames { get; init; }
    public int ScenesVisited { get; init; }
    public int SceneCount { get; init; }

    /// <summary>The registered scenes the bot never reached, by name.</summary>
    public IReadOnlyList<string> ScenesNotVisited { get; init; } = [];
    public int SceneLoads { get; init; }
    public int ButtonPresses { get; init; }
    public int AdvertCards { get; init; }

    /// <summary>Attempts that started (the character left the platform's stance) and came to a result.</summary>
    public int AttemptsEnded { get; init; }

    /// <summary>Attempts still undecided after <see cref="SoakBot.AttemptLimitSeconds"/> of game time.</summary>
    public int AttemptsOverLimit { get; init; }

    /// <summary>The longest any attempt ran undecided, s of game time.</summary>
    public double LongestAttemptSeconds { get; init; }

    /// <summary>Attempts whose pelvis left the level's bounds while still undecided.</summary>
    public int AttemptsOutOfBounds { get; init; }

    public override string ToString() =>
        $"{Frames} frames, {Exceptions} exceptions, {NaNFrames} frames with NaN, {ScenesVisited} of {SceneCount} scenes visited in {SceneLoads} loads, " +
        $"{ButtonPresses} button presses, {AdvertCards} advert cards, {AttemptsEnded} attempts ended, " +
        $"{AttemptsOverLimit} undecided after {SoakBot.AttemptLimitSeconds} s (longest {LongestAttemptSeconds:0.0} s), " +
        $"{AttemptsOutOfBounds} left the level's bounds undecided" +
        (ScenesNotVisited.Count > 0 ? $" (not visited: {string.Join(' ', ScenesNotVisited)})" : "");
}

/// <summary>
/// A random-input bot that plays the whole game headless with real physics: menus, the tutorial, every
/// level, the pause menu's choices, the advert cards, random frame times up to 0.25 s. It presses shown
/// buttons, holds and lets go of the pointer, taps keys, and now and then jumps to another scene, and
/// checks that nothing throws, no object's position is NaN, and every attempt ends in time and in bounds.
/// </summary>
public static class SoakBot
{
    public const double AttemptLimitSeconds = 15.0;
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>How far beyond its ground and platform a body may be before it counts as out of the level, m.</summary>
    public const float BoundsMargin = 20f;

    public static SoakReport Run(long frames, ulong seed)
    {
        var random = new Random((int)(seed % int.MaxValue));
        LevelScene? level = null;
        SceneRegistry registry = LevelSim.Registry(null, s => level = s);
        registry.FallbackBuildIndex = BuildList.LevelSelection;
        var ads = new HouseAdSdk(new AdSettings { LoadDelay = TimeSpan.Zero });
        var store = new MemorySettingsStore();
        using var host = new HeadlessHost(registry, new HeadlessOptions
        {
            Seed = seed,
            Settings = store,
            Ads = ads,
            Physics = static (engine, sink) => new JitterPhysicsModule(engine, sink),
        });
        GameEngine engine = host.Engine;

        var scenes = new List<SceneRegistry.Entry>(registry.Entries);
        scenes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var buttons = new List<ButtonPart>(64);
        int exceptions = 0, nanFrames = 0, presses = 0, cards = 0, ended = 0, overLimit = 0, outOfBounds = 0;
        string? firstException = null;
        double longest = 0;
        int loadsSeen = -1;
        long framesInScene = 0, sceneBudget = 0; // since the last scene the schedule chose
        int nextScene = random.Next(scenes.Count);
        bool held = false;

        // The attempt under way in the current level scene.
        LevelScene? attemptScene = null;
        double attemptStart = 0;
        bool attemptCounted = false, attemptOut = false;
        (Vector3 Min, Vector3 Max) bounds = default;
        IGameObject? shownCard = null;

        for (long frame = 0; frame < frames; frame++)
        {
            if (engine.Scenes.LoadCount == 0 || framesInScene >= sceneBudget)
            {
                // Every scene gets its turn, in order, for a random stretch; the bot's buttons wander in between.
                SceneRegistry.Entry entry = scenes[nextScene++ % scenes.Count];
                if (random.Next(4) == 0) store.SetInt("tutorialIsDone", random.Next(2));
                try
                {
                    if (entry.BuildIndex >= 0) engine.LoadSceneNow(entry.BuildIndex);
                    else engine.LoadSceneNow(entry.Name);
                }
                catch (Exception e)
                {
                    exceptions++;
                    firstException ??= $"loading {entry.Name}: {e}";
                }
                // Short enough that the schedule comes round every scene of the game within a 25,000-frame shard.
                sceneBudget = random.Next(150, 1000);
                framesInScene = 0;
            }

            if (engine.Scenes.LoadCount != loadsSeen)
            {
                loadsSeen = engine.Scenes.LoadCount;
                visited.Add(engine.Scenes.ActiveName);
                if (!BuildList.IsLevel(engine.Scenes.ActiveBuildIndex)) level = null;
                attemptScene = null;
            }

            // Input: the pointer held for random stretches, keys and buttons now and then.
            if (random.Next(20) == 0) held = !held;
            float dt = random.Next(10) == 0 ? (float)random.NextDouble() * MaxFrameSeconds : 1f / 60f;
            engine.Input.SetPointer(held, new Vector2(random.Next(1280), random.Next(720)));
            if (random.Next(200) == 0) engine.Input.PressKey(random.Next(3) switch { 0 => Key.R, 1 => Key.Space, _ => Key.M });
            if (random.Next(40) == 0 && PressRandomButton(engine, buttons, random)) presses++;
            if (random.Next(3000) == 0)
            {
                // The pause menu's choices that reach the engine: restart the scene or go to the selection.
                if (random.Next(2) == 0 && engine.Scenes.ActiveBuildIndex >= 0) engine.Scenes.Load(engine.Scenes.ActiveBuildIndex);
                else engine.Scenes.Load(BuildList.LevelSelection);
            }

            try
            {
                engine.RunFrame(dt);
            }
            catch (Exception e)
            {
                exceptions++;
                firstException ??= $"frame {frame} in {engine.Scenes.ActiveName}: {e}";
                sceneBudget = 0;
            }
            framesInScene++;

            if (ads.ShownCard is { } card && !ReferenceEquals(card, shownCard)) cards++;
            shownCard = ads.ShownCard;

            if (HasNaN(engine)) nanFrames++;

            // Attempts: from the character leaving its stance to a decided outcome.
            if (level is not null && engine.Scenes.LoadCount == loadsSeen)
            {
                if (!ReferenceEquals(attemptScene, level))
                {
                    attemptScene = level;
                    attemptCounted = attemptOut = false;
                    attemptStart = -1;
                    bounds = BoundsOf(level.File);
                }
                bool decided = level.Outcome.Status != LevelStatus.Playing;
                if (attemptStart < 0 && level.Player.GetState() != PlayerState.Standing) attemptStart = engine.Time.Time;
                if (attemptStart >= 0 && !attemptCounted)
                {
                    double running = engine.Time.Time - attemptStart;
                    if (decided)
                    {
                        ended++;
                        attemptCounted = true;
                    }
                    else
                    {
                        longest = Math.Max(longest, running);
                        if (running > AttemptLimitSeconds)
                        {
                            overLimit++;
                            attemptCounted = true;
                        }
                        Vector3 p = level.Player.Rig.Pelvis.Position;
                        if (!attemptOut && !Inside(p, bounds))
                        {
                            attemptOut = true;
                            outOfBounds++;
                        }
                    }
                }
            }
        }

        return new SoakReport
        {
            Frames = frames,
            Exceptions = exceptions,
            FirstException = firstException,
            NaNFrames = nanFrames,
            ScenesVisited = visited.Count,
            SceneCount = scenes.Count,
            ScenesNotVisited = scenes.Select(e => e.Name).Where(name => !visited.Contains(name)).ToArray(),
            SceneLoads = engine.Scenes.LoadCount,
            ButtonPresses = presses,
            AdvertCards = cards,
            AttemptsEnded = ended,
            AttemptsOverLimit = overLimit,
            LongestAttemptSeconds = longest,
            AttemptsOutOfBounds = outOfBounds,
        };
    }

    private static bool PressRandomButton(GameEngine engine, List<ButtonPart> buttons, Random random)
    {
        buttons.Clear();
        IReadOnlyList<GameObject> objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            if (obj.IsAlive && obj.ActiveInHierarchy && obj.GetComponent<ButtonPart>() is { Interactable: true } button) buttons.Add(button);
        }
        if (buttons.Count == 0) return false;
        buttons[random.Next(buttons.Count)].Press();
        return true;
    }

    private static bool HasNaN(GameEngine engine)
    {
        IReadOnlyList<GameObject> objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            if (!obj.IsAlive) continue;
            Vector3 p = obj.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return true;
        }
        return false;
    }

    /// <summary>The box of the level's ground, platform and obstacles, grown by <see cref="BoundsMargin"/>.</summary>
    private static (Vector3 Min, Vector3 Max) BoundsOf(LevelFile file)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(Block b)
        {
            Vector3 half = b.Size * 0.5f;
            min = Vector3.Min(min, b.Position - half);
            max = Vector3.Max(max, b.Position + half);
        }
        Add(file.Platform);
        foreach (Block b in file.Ground) Add(b);
        foreach (Block b in file.Obstacles) Add(b);
        var margin = new Vector3(BoundsMargin);
        return (min - margin, max + margin);
    }

    private static bool Inside(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        p.X >= box.Min.X && p.Y >= box.Min.Y && p.Z >= box.Min.Z && p.X <= box.Max.X && p.Y <= box.Max.Y && p.Z <= box.Max.Z;
}
