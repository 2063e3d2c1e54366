using System.Diagnostics;
using Raylib_cs;

namespace Somersault.Desktop.Audio;

/// <summary>
/// The music stream on raylib's audio device: a mono stream of two buffers of <see cref="ChunkFrames"/> samples
/// each, refilled from the <see cref="MusicMixer"/> whenever raylib has played one (checked once a frame). The
/// stream starts once the music is made; without a device every call does nothing. A frame's refill allocates nothing.
/// </summary>
public sealed unsafe class RaylibMusic : IDisposable
{
    /// <summary>Samples per buffer: about 93 ms at 44.1 kHz, longer than any frame the window waits on.</summary>
    public const int ChunkFrames = 4096;

    private readonly bool _ready;
    private readonly short[] _chunk = new short[ChunkFrames];
    private AudioStream _stream;
    private bool _started;
    /// <summary>Samples the stream may be given before it has played that long again.</summary>
    private float _due = 2 * ChunkFrames;
    private long _last;

    public RaylibMusic(bool deviceReady, int sampleRate = Tones.SampleRate)
    {
        _ready = deviceReady;
        Mixer = new MusicMixer(sampleRate);
        SampleRate = sampleRate;
    }

    public MusicMixer Mixer { get; }

    public int SampleRate { get; }

    /// <summary>Samples handed to the device so far.</summary>
    public long Streamed { get; private set; }

    /// <summary>Hands the made pieces to the mixer and starts the stream (one early frame, not a steady one).</summary>
    public void Start(MusicTracks tracks)
    {
        Mixer.Tracks = tracks;
        if (!_ready || _started) return;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(_stream)) return;
        _started = true;
        _last = Stopwatch.GetTimestamp();
        Update();
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>
    /// Refills each buffer raylib has finished with, as far as the real time since the last call calls for (a little
    /// more, so a device whose clock runs fast is never starved): a device that drains the buffers at once, as the
    /// silent one of a machine without a sound card does, costs no more than a real one.
    /// </summary>
    public void Update()
    {
        if (!_started) return;
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        _due = (float)Math.Min(_due + seconds * SampleRate * 1.05, 2 * ChunkFrames);
        while (_due > 0f && Raylib.IsAudioStreamProcessed(_stream))
        {
            _due -= ChunkFrames;
            Mixer.Fill(_chunk);
            fixed (short* data = _chunk) Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
            Streamed += ChunkFrames;
        }
    }

    public void Dispose()
    {
        if (!_started) return;
        _started = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
