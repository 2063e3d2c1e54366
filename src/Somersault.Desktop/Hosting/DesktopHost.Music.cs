using System.Numerics;
using Somersault.Desktop.Audio;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The music beside play: made on a thread of its own once the first frame is up, then told once a frame
/// what the window shows (the chapter, a wind-up, how high the body is, how near the water), from what the
/// host already sees of the scene; it never touches the game.
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>How long after a three-star result its sting plays, s: as the results come in, and only if the result stands.</summary>
    internal const double StingDelay = 0.9;

    /// <summary>Distance from the pool, m, at which its water is no longer heard.</summary>
    private const float WaterReach = 25f;

    private RaylibMusic _music = null!;
    private Task<MusicTracks>? _musicTracks;
    private bool _musicReady;
    private double? _stingAt;
    private int _musicScene = int.MinValue;
    private float _startHeight;
    private Vector3? _pool;
    /// <summary>The character whose wind-up the music last followed, and whether that wind-up is over.</summary>
    private StuntController? _windUpOf;
    private bool _windUpDone;

    /// <summary>The music's pieces were made: they are handed to the stream (once, early in a session).</summary>
    private void StartMusicWhenMade()
    {
        if (_musicReady) return;
        _musicTracks ??= Task.Run(() => MusicTracks.Synthesise());
        if (!_musicTracks.IsCompleted) return;
        _musicReady = true;
        MusicTracks tracks = _musicTracks.GetAwaiter().GetResult();
        _log.Info($"music made in {tracks.SynthesisMs:F0} ms");
        _music.Start(tracks);
    }

    /// <summary>The result the music last saw: a new three-star one is followed by the sting, unless it turns (a win's other foot coming down badly).</summary>
    private AttemptResult _heard;
    private Attempt? _heardOf;

    private void FollowResult()
    {
        Attempt? attempt = _levelView.Attempt;
        AttemptResult result = attempt?.Result ?? default;
        if (ReferenceEquals(attempt, _heardOf) && result.End == _heard.End && result.Stars == _heard.Stars) return;
        _heardOf = attempt;
        _heard = result;
        _stingAt = result.Stars == 3 ? _hostTime + StingDelay : null;
    }

    /// <summary>
    /// The chapter whose loop plays in the scene at <paramref name="buildIndex"/>: a level's and a chapter run's own,
    /// the first for the tutorial; the menus keep the one <paramref name="playing"/> (the first at the start).
    /// </summary>
    internal static int MusicChapter(int buildIndex, int playing)
    {
        LevelId id = LevelId.FromBuildIndex(buildIndex);
        if (id.IsLevel || id.IsChapterRun) return id.Chapter;
        if (buildIndex == BuildList.Tutorial) return 0;
        return playing >= 0 ? playing : 0;
    }

    /// <summary>Tells the mixer what the window shows now, and refills the stream.</summary>
    private void UpdateMusic()
    {
        MusicMixer mixer = _music.Mixer;
        mixer.Volume = _settings.MusicVolume;
        int index = _engine.Scenes.ActiveBuildIndex;
        LevelId id = LevelId.FromBuildIndex(index);
        bool level = id.IsLevel || id.IsChapterRun;
        mixer.Chapter = MusicChapter(index, mixer.Chapter);

        float wind = 0f, water = level && id.Chapter == 1 ? 0.5f : 0f;
        bool windingUp = false;
        if (_levelView.Player is { IsAttached: true } player && player.GameObject.IsAlive && player.Setup?.Goal is { } goal)
        {
            if (index != _musicScene)
            {
                _musicScene = index;
                _startHeight = 0f;
                _pool = _engine.Find("pool")?.Transform.Position;
            }
            Vector3 body = player.Rig.Pelvis.Position;
            float height = body.Y - goal.Position.Y;
            _startHeight = MathF.Max(_startHeight, MathF.Max(1f, height));
            // Wind high up: strongest at the platform's height, a breeze on the ground.
            wind = 0.25f + 0.75f * Math.Clamp(height / _startHeight, 0f, 1f);
            if (_pool is { } pool) water = MathF.Max(water, Math.Clamp(1f - Vector3.Distance(body, pool) / WaterReach, 0f, 1f));
            // From the first press until it is let go: the press that starts a flip before the kick is no wind-up.
            if (!ReferenceEquals(player, _windUpOf))
            {
                _windUpOf = player;
                _windUpDone = false;
            }
            if (player.GetState() == PlayerState.Standing && _engine.Input.PointerHeld && !_windUpDone) windingUp = true;
            else if (mixer.Ducked) _windUpDone = true;
        }
        else _musicScene = int.MinValue;
        mixer.Wind = wind;
        mixer.Water = water;
        mixer.Ducked = windingUp;
        FollowResult();
        if (_stingAt is double at && _hostTime >= at)
        {
            _stingAt = null;
            mixer.PlaySting();
        }
        _music.Update();
    }
}
