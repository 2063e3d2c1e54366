using System.Diagnostics;

namespace Somersault.Desktop.Audio;

/// <summary>Every loop, sting and bed of the music, made once (see <see cref="MusicBank"/>).</summary>
public sealed class MusicTracks
{
    public required short[][] Loops { get; init; }
    public required short[][] Stings { get; init; }
    public required short[] Wind { get; init; }
    public required short[] Water { get; init; }
    public int SampleRate { get; init; } = Tones.SampleRate;

    /// <summary>How long making them took, ms (on the thread that made them).</summary>
    public double SynthesisMs { get; init; }

    /// <summary>Makes every piece at <paramref name="sampleRate"/>; the window does this on a thread of its own.</summary>
    public static MusicTracks Synthesise(int sampleRate = Tones.SampleRate)
    {
        long start = Stopwatch.GetTimestamp();
        var loops = new short[MusicBank.Chapters][];
        var stings = new short[MusicBank.Chapters][];
        for (int c = 0; c < MusicBank.Chapters; c++)
        {
            loops[c] = MusicBank.Loop(c, sampleRate);
            stings[c] = MusicBank.Sting(c, sampleRate);
        }
        short[] wind = MusicBank.Wind(sampleRate), water = MusicBank.Water(sampleRate);
        return new MusicTracks
        {
            Loops = loops, Stings = stings, Wind = wind, Water = water, SampleRate = sampleRate,
            SynthesisMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds,
        };
    }
}

/// <summary>
/// Mixes the music stream: the chapter's loop (a new chapter's crossfaded in as the old one fades out), the
/// wind and water beds at the strengths the window asks for, and a sting over the loop. Every level the
/// window sets (the music's volume, the ducking during a wind-up, the beds) is followed smoothly, sample by
/// sample, so nothing it asks for makes a step in the sound. Before <see cref="Tracks"/> is set it gives silence.
/// Filling allocates nothing.
/// </summary>
public sealed class MusicMixer
{
    /// <summary>The loop's level while the player winds up.</summary>
    public const float WindUpLevel = 0.4f;

    /// <summary>The loop's level under a sting.</summary>
    public const float StingLevel = 0.25f;

    public const float FadeInSeconds = 1.5f, FadeOutSeconds = 0.8f;

    private struct Deck
    {
        public int Loop;
        public int Position;
        public float Gain;
        public float Step;
    }

    private readonly int _sampleRate;
    private readonly float _duckDown, _duckUp, _follow;
    private Deck _current = new() { Loop = -1 }, _fading = new() { Loop = -1 };
    private int _wanted = -1;
    private float _duck = 1f, _volume, _wind, _water;
    private int _windAt, _waterAt;
    private short[]? _sting;
    private int _stingAt;
    private bool _stingWanted;

    public MusicMixer(int sampleRate)
    {
        _sampleRate = sampleRate;
        _duckDown = Coefficient(0.12f);
        _duckUp = Coefficient(0.6f);
        _follow = Coefficient(0.25f);
    }

    private float Coefficient(float seconds) => 1f - MathF.Exp(-1f / (seconds * _sampleRate));

    /// <summary>The pieces; until they are made the mixer is silent.</summary>
    public MusicTracks? Tracks { get; set; }

    /// <summary>The chapter whose loop should play (0 to 3), or -1 for none.</summary>
    public int Chapter
    {
        get => _wanted;
        set => _wanted = value >= 0 && value < MusicBank.Chapters ? value : -1;
    }

    /// <summary>The music stream's volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>The player is winding up: the loop goes down to <see cref="WindUpLevel"/>.</summary>
    public bool Ducked { get; set; }

    /// <summary>Strength of the wind bed, 0 to 1.</summary>
    public float Wind { get; set; }

    /// <summary>Strength of the water bed, 0 to 1.</summary>
    public float Water { get; set; }

    /// <summary>Whether a sting is sounding.</summary>
    public bool StingPlaying => _sting is not null;

    /// <summary>Plays the playing chapter's sting over the loop (ignored while one sounds).</summary>
    public void PlaySting() => _stingWanted = true;

    /// <summary>Fills <paramref name="output"/> with the next samples of the stream.</summary>
    public void Fill(Span<short> output)
    {
        MusicTracks? tracks = Tracks;
        if (tracks is null)
        {
            output.Clear();
            return;
        }
        if (_wanted != _current.Loop && _fading.Gain <= 0f)
        {
            // The old loop fades out from where it is while the new one comes in from its start.
            _fading = _current;
            _fading.Step = -1f / (FadeOutSeconds * _sampleRate);
            _current = new Deck { Loop = _wanted, Gain = 0f, Step = 1f / (FadeInSeconds * _sampleRate) };
        }
        if (_stingWanted)
        {
            _stingWanted = false;
            if (_sting is null && _current.Loop >= 0)
            {
                _sting = tracks.Stings[_current.Loop];
                _stingAt = 0;
            }
        }
        float volume = Math.Clamp(Volume, 0f, 1f), wind = Math.Clamp(Wind, 0f, 1f), water = Math.Clamp(Water, 0f, 1f);
        short[] windBed = tracks.Wind, waterBed = tracks.Water;
        for (int i = 0; i < output.Length; i++)
        {
            float duckTarget = Math.Min(Ducked ? WindUpLevel : 1f, _sting is not null ? StingLevel : 1f);
            _duck += (duckTarget - _duck) * (duckTarget < _duck ? _duckDown : _duckUp);
            _volume += (volume - _volume) * _follow;
            _wind += (wind - _wind) * _follow;
            _water += (water - _water) * _follow;

            float music = Sample(ref _current, tracks) + Sample(ref _fading, tracks);
            float beds = _wind * windBed[_windAt] + _water * waterBed[_waterAt];
            if (++_windAt == windBed.Length) _windAt = 0;
            if (++_waterAt == waterBed.Length) _waterAt = 0;
            float sting = 0f;
            if (_sting is { } s)
            {
                sting = s[_stingAt];
                if (++_stingAt == s.Length) _sting = null;
            }
            float v = _volume * (music * _duck + beds + sting);
            output[i] = (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);
        }
    }

    private static float Sample(ref Deck deck, MusicTracks tracks)
    {
        if (deck.Loop < 0 || (deck.Gain <= 0f && deck.Step <= 0f)) return 0f;
        short[] loop = tracks.Loops[deck.Loop];
        float v = deck.Gain * loop[deck.Position];
        if (++deck.Position == loop.Length) deck.Position = 0;
        deck.Gain = Math.Clamp(deck.Gain + deck.Step, 0f, 1f);
        return v;
    }
}
