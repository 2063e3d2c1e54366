using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Hud;

/// <summary>A cross-scene state of the test's own, so the HUD's parts run without a game session.</summary>
internal sealed class TestRun : IGameRun
{
    /// <summary>Per chapter: full bar, then the three marks (a table of its own for chapters 0 to 2; the game's are in SessionKeeper).</summary>
    public ChapterBar[] Bars { get; set; } = [new(1500, 1000, 1250, 1500), new(3000, 2200, 2600, 3000), new(3200, 2300, 2900, 3200)];

    public GameMode Mode { get; set; } = GameMode.SingleLevel;
    public float ChapterScore { get; set; }
    public int[] RunLevelScores { get; } = new int[Somersault.Progress.BuildList.LevelsPerChapter];
    public int TimesPlayed { get; set; }
    public int NextLevel { get; set; }
    public int AdvertsRequested { get; private set; }
    public int AdvertsShown { get; private set; }

    public bool TryChapterBar(int chapter, out ChapterBar bar)
    {
        bool known = chapter >= 0 && chapter < Bars.Length;
        bar = known ? Bars[chapter] : default;
        return known;
    }

    public void RequestAdvert() => AdvertsRequested++;

    public void ShowAdvert() => AdvertsShown++;
}

/// <summary>Scenes that only record what was loaded; a load takes effect at once.</summary>
internal sealed class TestScenes(int active, string name = "level") : IScenes
{
    public List<object> Loads { get; } = [];
    public int ActiveBuildIndex { get; private set; } = active;
    public string ActiveName { get; } = name;

    public void Load(int buildIndex)
    {
        Loads.Add(buildIndex);
        ActiveBuildIndex = buildIndex;
    }

    public void Load(string sceneName) => Loads.Add(sceneName);

    public bool Exists(int buildIndex) => true;
}

/// <summary>A clock the test advances, and the timed steps started on it, resumed as the engine would.</summary>
internal sealed class TestClock : ITime
{
    private readonly List<(IEnumerator<Wait> Routine, Wait Wait, double Since)> _running = [];

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.01f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime => DeltaTime;
    public double Time { get; private set; }
    public long FrameCount { get; private set; }

    public int Running => _running.Count;

    public void Start(IEnumerator<Wait> routine)
    {
        if (routine.MoveNext()) _running.Add((routine, routine.Current, Time));
    }

    /// <summary>One frame of <paramref name="dt"/> s: routines whose wait ran out resume once.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
        for (int i = 0; i < _running.Count; i++)
        {
            (IEnumerator<Wait> routine, Wait wait, double since) = _running[i];
            bool due = wait.Kind == WaitKind.NextFrame || (wait.Kind == WaitKind.Seconds && Time - since >= wait.Duration - 1e-9);
            if (!due) continue;
            if (routine.MoveNext()) _running[i] = (routine, routine.Current, Time);
            else _running.RemoveAt(i--);
        }
    }

    /// <summary>Frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        double end = Time + seconds - 1e-6;
        while (Time < end) Frame(dt);
    }
}

/// <summary>Objects for the HUD's parts, made in a headless engine with no scene wiring around them.</summary>
internal sealed class HudObjects : IDisposable
{
    private readonly HeadlessHost _host;

    public HudObjects()
    {
        var registry = new SceneRegistry();
        registry.Register(0, "empty", _ => { });
        _host = new HeadlessHost(registry);
        _host.Start(0);
    }

    public GameEngine Engine => _host.Engine;
    public HeadlessHost Host => _host;

    public UiText Text(string name, IGameObject? parent = null, bool animated = false)
    {
        IGameObject obj = Engine.CreateObject(name, parent);
        IText text = obj.Parts.AddText("", 32f, Rgba.White);
        if (animated) obj.Parts.AddAnimationPlayer(new AnimationClip("pop", 0.3f, scale: [new Key3(0f, Vector3.One), new Key3(0.3f, Vector3.One)]));
        return new UiText(obj, text);
    }

    public IGameObject Hidden(string name, IGameObject? parent = null)
    {
        IGameObject obj = Engine.CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    public void Dispose() => _host.Dispose();
}
