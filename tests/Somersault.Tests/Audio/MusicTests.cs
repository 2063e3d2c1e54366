using Somersault.Desktop.Audio;

namespace Somersault.Tests.Audio;

public class MusicTests
{
    private const int Rate = 22050;

    /// <summary>Made once for the class: the pieces take a moment.</summary>
    private static readonly Lazy<MusicTracks> Tracks = new(() => MusicTracks.Synthesise(Rate));

    public static TheoryData<string> Loops() => new("loop-0", "loop-1", "loop-2", "loop-3", "wind", "water");

    private static short[] Loop(string name) => name switch
    {
        "wind" => Tracks.Value.Wind,
        "water" => Tracks.Value.Water,
        _ => Tracks.Value.Loops[name[^1] - '0'],
    };

    /// <summary>
    /// Played round, the step from a loop's last sample to its first is no larger than the steps inside it: a loop
    /// cut where its notes still ring, or a bed whose end does not run into its start, jumps there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_comes_round_without_a_jump_and_keeps_clear_of_clipping(string name)
    {
        short[] s = Loop(name);
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        int usual = steps[(int)(0.999 * steps.Length)];
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"{name}: the seam steps {seam}, while 99.9% of the steps inside are at most {usual}");

        double peak = SoundMeasure.Peak(s), rms = SoundMeasure.Rms(s);
        Assert.True(peak <= MusicBank.MaxPeak + 0.001, $"{name}: peak {peak:F3}");
        double wanted = name.StartsWith("loop", StringComparison.Ordinal) ? MusicBank.LoopRms : MusicBank.BedRms;
        Assert.InRange(rms, 0.8 * wanted, 1.02 * wanted);
    }

    /// <summary>Everything the stream can hold at once (a loop, both beds at full, a sting) stays under full scale.</summary>
    [Fact]
    public void The_loudest_mix_of_every_chapter_does_not_clip_and_sits_under_the_effects()
    {
        double effects = 0;
        foreach (string clip in SoundBank.Names) effects = Math.Max(effects, SoundMeasure.Rms(SoundBank.Generate(clip, Rate)));
        for (int c = 0; c < MusicBank.Chapters; c++)
        {
            var mixer = new MusicMixer(Rate) { Tracks = Tracks.Value, Chapter = c, Wind = 1, Water = 1 };
            var s = new short[20 * Rate];
            mixer.Fill(s.AsSpan(0, Rate));
            mixer.PlaySting();
            mixer.Fill(s.AsSpan(Rate));
            Assert.True(SoundMeasure.Peak(s) < 0.9, $"chapter {c}: peak {SoundMeasure.Peak(s):F3}");
            Assert.True(SoundMeasure.Rms(s) < 0.6 * effects, $"chapter {c}: RMS {SoundMeasure.Rms(s):F3} against the effects' {effects:F3}");
        }
    }

    [Fact]
    public void The_chapters_loops_differ_and_each_is_the_same_on_every_making()
    {
        var lengths = new HashSet<int>();
        for (int c = 0; c < MusicBank.Chapters; c++)
        {
            lengths.Add(Tracks.Value.Loops[c].Length);
            Assert.Equal(Tracks.Value.Loops[c], MusicBank.Loop(c, Rate));
        }
        Assert.Equal(MusicBank.Chapters, lengths.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicBank.Loop(MusicBank.Chapters, Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicBank.Sting(0, 4000));
    }

    /// <summary>A steady signal through the mixer: what it does to the level shows without the music's own movement.</summary>
    private static MusicTracks Steady(int length)
    {
        short[] Flat(short v) => Enumerable.Repeat(v, length).ToArray();
        // A sting comes in and goes out over a few milliseconds, as a made one does.
        short[] Swell(short v) => Enumerable.Range(0, length).Select(i => (short)(v * Math.Min(1, Math.Min(i, length - 1 - i) / 200.0))).ToArray();
        return new MusicTracks
        {
            Loops = [Flat(10000), Flat(-10000), Flat(8000), Flat(-8000)],
            Stings = [Swell(3000), Swell(3000), Swell(3000), Swell(3000)],
            Wind = Flat(0), Water = Flat(0), SampleRate = Rate,
        };
    }

    private static int LargestStep(ReadOnlySpan<short> s)
    {
        int max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>
    /// Each thing the window asks for moves the level smoothly, never in a step (a click): the loop fading in, a
    /// wind-up ducking it and letting it back, a change of chapter (one loop out, the other in), a sting, the volume.
    /// </summary>
    [Theory]
    [InlineData("duck")]
    [InlineData("chapter")]
    [InlineData("sting")]
    [InlineData("volume")]
    public void What_the_window_asks_for_changes_the_level_without_a_step(string change)
    {
        var mixer = new MusicMixer(Rate) { Tracks = Steady(2 * Rate), Chapter = 0 };
        var before = new short[3 * Rate];
        mixer.Fill(before);
        Assert.Equal(0, before[0]);
        Assert.InRange(before[^1], 9990, 10000);
        switch (change)
        {
            case "duck": mixer.Ducked = true; break;
            case "chapter": mixer.Chapter = 1; break;
            case "sting": mixer.PlaySting(); break;
            case "volume": mixer.Volume = 0.2f; break;
        }
        var after = new short[3 * Rate];
        // In chunks as the stream asks for them.
        for (int at = 0; at < after.Length; at += 4096) mixer.Fill(after.AsSpan(at, Math.Min(4096, after.Length - at)));
        int step = Math.Max(LargestStep(before), LargestStep(after));
        Assert.True(step <= 40, $"{change}: a step of {step} between neighbouring samples");
        Assert.True(Math.Abs(before[^1] - after[0]) <= 40, $"{change}: a step of {before[^1] - after[0]} where it began");
        short settled = after[Rate * 3 / 4];
        switch (change)
        {
            case "duck": Assert.InRange(settled, 10000 * MusicMixer.WindUpLevel - 100, 10000 * MusicMixer.WindUpLevel + 100); break;
            case "chapter": Assert.InRange(after[^1], -10000, -9990); break;
            case "sting": Assert.InRange(settled, 10000 * MusicMixer.StingLevel + 3000 - 100, 10000 * MusicMixer.StingLevel + 3000 + 100); break;
            case "volume": Assert.InRange(after[^1], 1990, 2010); break;
        }
        if (change == "duck")
        {
            mixer.Ducked = false;
            mixer.Fill(after);
            Assert.True(LargestStep(after) <= 40 && after[^1] >= 9900, $"back from the duck: {after[^1]}");
        }
    }

    [Fact]
    public void Filling_allocates_nothing_and_gives_silence_until_the_music_is_made()
    {
        var mixer = new MusicMixer(Rate) { Chapter = 2, Wind = 1 };
        var chunk = new short[4096];
        chunk[7] = 5;
        mixer.Fill(chunk);
        Assert.All(chunk, v => Assert.Equal(0, v));
        mixer.Tracks = Tracks.Value;
        mixer.Fill(chunk);
        mixer.PlaySting();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            mixer.Ducked = i % 10 < 5;
            mixer.Chapter = i / 30;
            mixer.Fill(chunk);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class MusicChapterTests
{
    /// <summary>A level and a chapter run play their chapter's loop, the tutorial the first; the menus keep what plays.</summary>
    [Theory]
    [InlineData(0, -1, 0)] // the first level, at the start
    [InlineData(8, 3, 1)] // the second level of chapter 2, from chapter 4's loop
    [InlineData(13, 0, 1)] // chapter 2's run
    [InlineData(26, 0, 3)] // the last level
    [InlineData(-1, 2, 2)] // the selection keeps what plays
    [InlineData(-2, -1, 0)] // the start menu, before anything played
    [InlineData(-3, 3, 0)] // the tutorial
    public void Each_scene_plays_its_chapters_loop(int slot, int playing, int chapter)
    {
        int index = slot switch
        {
            -1 => Somersault.Progress.BuildList.LevelSelection,
            -2 => Somersault.Progress.BuildList.StartScene,
            -3 => Somersault.Progress.BuildList.Tutorial,
            _ => Somersault.Progress.BuildList.SlotToBuildIndex(slot),
        };
        Assert.Equal(chapter, Somersault.Desktop.Hosting.DesktopHost.MusicChapter(index, playing));
    }
}
