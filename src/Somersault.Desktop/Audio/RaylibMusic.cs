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
        Update();
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Refills each buffer raylib has finished with (both at most: a device that drains them at once costs no more).</summary>
    public void Update()
    {
        if (!_started) return;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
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
