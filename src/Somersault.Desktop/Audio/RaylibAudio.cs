using Raylib_cs;
using Somersault.Engine;
using Somersault.Platform;

namespace Somersault.Desktop.Audio;

/// <summary>Mono 16-bit samples of one clip.</summary>
public sealed record PcmClip(short[] Samples, int SampleRate);

/// <summary>
/// Plays clips through raylib's audio device. Each clip is made once: all of them early in a session
/// (<see cref="Preload"/>), else on first use. Without a device
/// every call is a no-op after one log line, and no alias is ever made of an invalid sound (raylib crashes).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // Voices per clip, so a clip retriggered quickly overlaps instead of cutting itself off.
    private const int VoicesPerClip = 3;

    private readonly Func<string, PcmClip?> _synthesise;
    private readonly ILog _log;
    private readonly Dictionary<string, Voices?> _clips = new(StringComparer.Ordinal);
    private float _volume = 1f;
    private bool _muted;

    private sealed class Voices
    {
        public Sound Source;
        public Sound[] Aliases = [];
        public int Next;
    }

    public RaylibAudio(Func<string, PcmClip?> synthesise, ILog log)
    {
        _synthesise = synthesise;
        _log = log;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) _log.Info("no audio device: the game runs silently");
    }

    public bool IsReady { get; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyVolume(); }
    }

    private void ApplyVolume()
    {
        if (IsReady) Raylib.SetMasterVolume(_muted ? 0f : _volume);
    }

    public void Play(SoundClip clip, float pitch, float volume)
    {
        if (!IsReady) return;
        Voices? voices = GetVoices(clip.Name);
        if (voices is null) return;
        Sound sound = voices.Next == 0 ? voices.Source : voices.Aliases[voices.Next - 1];
        voices.Next = (voices.Next + 1) % (voices.Aliases.Length + 1);
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 8f));
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Stop(SoundClip clip)
    {
        if (!IsReady || !_clips.TryGetValue(clip.Name, out Voices? voices) || voices is null) return;
        Raylib.StopSound(voices.Source);
        foreach (Sound alias in voices.Aliases) Raylib.StopSound(alias);
    }

    /// <summary>
    /// Makes the named clips ready now, so that no frame of play waits for one (a landing plays several at once).
    /// </summary>
    public void Preload(IReadOnlyList<string> names)
    {
        if (!IsReady) return;
        Voices? any = null;
        for (int i = 0; i < names.Count; i++) any = GetVoices(names[i]) ?? any;
        // The first call into each of raylib's sound functions binds it, which allocates: done here, silently,
        // rather than on the first sound of play.
        if (any is null) return;
        Raylib.SetSoundVolume(any.Source, 0f);
        Raylib.SetSoundPitch(any.Source, 1f);
        Raylib.PlaySound(any.Source);
        Raylib.StopSound(any.Source);
        Raylib.SetSoundVolume(any.Source, 1f);
    }

    private Voices? GetVoices(string name)
    {
        if (_clips.TryGetValue(name, out Voices? voices)) return voices;
        voices = Load(name);
        _clips[name] = voices;
        return voices;
    }

    private Voices? Load(string name)
    {
        PcmClip? pcm = _synthesise(name);
        if (pcm is null || pcm.Samples.Length == 0)
        {
            _log.Error($"no sound named '{name}'");
            return null;
        }
        Sound source;
        fixed (short* data = pcm.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Samples.Length,
                SampleRate = (uint)pcm.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            source = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib.IsSoundValid(source))
        {
            _log.Error($"sound '{name}' could not be loaded");
            return null;
        }
        var aliases = new Sound[VoicesPerClip - 1];
        for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(source);
        return new Voices { Source = source, Aliases = aliases };
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (Voices? voices in _clips.Values)
        {
            if (voices is null) continue;
            foreach (Sound alias in voices.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(voices.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
