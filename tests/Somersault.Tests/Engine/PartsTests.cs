/*
 * Exercises the parts that can hang on a game object (text, image, button, audio, animation,
 * particles) and the headless advert. The first tests build a part directly and check its own
 * state. The later ones start a headless host, add the part through an object's Parts, and step
 * time by hand with RunFrame or RunSeconds. Nothing moves between those calls, so each assertion
 * describes a known instant. No state is shared between tests, and each host is disposed at the
 * end of its test.
 */
using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Parts;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class PartsTests
{
    /// <summary>
    /// The longest case is 21 characters of prefix plus the 11 of "-2147483648", 32 in all, and
    /// even that must fit without a new buffer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("flip +")]
    [InlineData("a prefix of 21 chars ")]
    public void ANumberSetBehindAShortPrefixNeverGrowsTheText(string prefix)
    {
        // This throwaway call warms up the code path first, so that one-time allocations on first
        // use are not counted below.
        new TextPart("", 20f, Rgba.White, TextAlign.Center).SetText(prefix, 1);
        var text = new TextPart("", 20f, Rgba.White, TextAlign.Center);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // int.MinValue has the longest text of any int, so a smaller number cannot need more room
        // behind the same prefix.
        text.SetText(prefix, int.MinValue);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The string is built only after the allocation count has been read, because ToString
        // allocates.
        Assert.Equal(prefix + int.MinValue, text.Chars.ToString());
    }

    [Fact]
    public void SetTextFormatsIntoTheBufferAndOnlyAChangeBumpsTheVersion()
    {
        var text = new TextPart("", 20f, Rgba.White, TextAlign.Center);
        text.SetText("flip +", 100);
        Assert.Equal("flip +100", text.Chars.ToString());
        Assert.Equal("flip +100", text.Text);
        int version = text.Version;
        // Setting the same content again must leave Version alone, so a reader can compare
        // versions to learn whether the text changed.
        text.SetText("flip +", 100);
        Assert.Equal(version, text.Version);
        text.SetText("", int.MinValue);
        Assert.Equal("-2147483648", text.Text);
        // 300 characters and one digit make 301, far past the short texts above, so here the
        // buffer has to grow and keep everything.
        text.SetText(new string('x', 300), 7);
        Assert.Equal(301, text.Chars.Length);
        text.Text = "done";
        Assert.Equal("done", text.Chars.ToString());
        Assert.True(text.Version > version);
    }

    /// <summary>
    /// NaN needs its own case: it fails every ordered comparison, so a plain clamp between 0 and 1
    /// would let it through. Here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillIsClamped(float set, float expected)
    {
        var image = new ImagePart(Rgba.White, ImageShape.Rectangle) { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void AButtonPressesOnlyWhileInteractable()
    {
        int presses = 0;
        var button = new ButtonPart(() => presses++);
        button.Press();
        button.Interactable = false;
        // A press while not interactable neither runs the callback nor counts, so both numbers
        // stay at 1.
        button.Press();
        Assert.Equal((1, 1), (presses, button.PressCount));
    }

    [Fact]
    public void AudioSourcesPlayThroughTheBackendAndCountPlays()
    {
        using HeadlessHost host = EngineFixture.Started(_ => { });
        IAudioSource source = host.Engine.CreateObject("speaker").Parts.AddAudioSource();
        // No clip is set yet, so this Play reaches neither the backend's events nor PlayCount.
        source.Play();
        source.Clip = new SoundClip("jump");
        source.Pitch = 1.2f;
        source.Play();
        source.Stop();
        Assert.Equal(1, source.PlayCount);
        Assert.Equal(
            [new AudioEvent(AudioEventKind.Play, "jump", 1.2f, 1f, 0), new AudioEvent(AudioEventKind.Stop, "jump", 0f, 0f, 0)],
            host.Audio.Events);
    }

    [Fact]
    public void AnAnimationPlaysOnScaledTimeAndStopLeavesThePose()
    {
        var slide = new AnimationClip("goAwayL", 1f,
            position: [new Key3(0f, Vector3.Zero), new Key3(1f, new Vector3(-10, 0, 0))],
            rotation: [new Key3(0f, Vector3.Zero), new Key3(1f, new Vector3(0, 90, 0))]);
        // The first clip handed to the player is the one Play() uses when called without a name,
        // so the order of spin and slide matters below.
        var spin = new AnimationClip("spin", 2f, loop: true, scale: [new Key3(0f, Vector3.One), new Key3(2f, new Vector3(3, 3, 3))]);
        using HeadlessHost host = EngineFixture.Started(_ => { });
        GameObject page = host.Engine.CreateObject("page");
        IAnimationPlayer player = page.Parts.AddAnimationPlayer(spin, slide);
        host.Engine.Time.TimeScale = 0.5f;

        player.Play("goAwayL");
        // The first frame after Play shows the clip's start and does not advance it, whatever the
        // frame's length.
        host.RunFrame(0.1f);
        Assert.Equal(Vector3.Zero, page.Transform.LocalPosition);
        // One real second at scale 0.5 is 0.5 s of a 1 s clip, so the pose is halfway: -5 of -10
        // and 45 of 90 degrees.
        host.RunFrame(1f);
        Assert.Equal(-5f, page.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, page.Transform.LocalEulerAngles.Y, 2);
        player.Stop();
        host.RunFrame(1f);
        Assert.Equal(-5f, page.Transform.LocalPosition.X, 4);
        Assert.False(player.IsPlaying);

        player.Play("goAwayL");
        // Three real seconds are 1.5 s of clip time, past the end. A clip that does not loop rests
        // on its last key and stops, but its name stays in CurrentClip.
        host.RunSeconds(3f);
        Assert.Equal(-10f, page.Transform.LocalPosition.X, 4);
        Assert.False(player.IsPlaying);
        Assert.Equal("goAwayL", player.CurrentClip);

        // An unknown name is ignored and leaves the current clip as it was.
        player.Play("missing");
        Assert.Equal("goAwayL", player.CurrentClip);
        player.Play();
        // A frame of zero length uses up the start frame, so the next one counts in full.
        host.RunFrame(0f);
        host.RunFrame(5f); // 2.5 s into a 2 s loop
        // 2.5 s wraps to 0.5 s, a quarter of the way from 1 to 3, which gives 1.5.
        Assert.Equal(1.5f, page.Transform.LocalScale.X, 4);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void ParticlesRememberWhenTheyStarted()
    {
        using HeadlessHost host = EngineFixture.Started(_ => { });
        IParticleEffect effect = host.Engine.CreateObject("confetti").Parts.AddParticleEffect(new ParticleSettings());
        // Moves the clock to 0.5 s before Play, so that StartedAt can be told from its zero
        // default.
        host.RunFrame(0.5f);
        effect.Play();
        Assert.True(effect.IsPlaying);
        Assert.Equal(0.5, effect.StartedAt, 6);
        effect.Stop();
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void TheHeadlessAdvertLoadsAtTheNextFrameAndClosesAfterShowing()
    {
        using HeadlessHost host = EngineFixture.Started(_ => { });
        var events = new List<string>();
        IInterstitialAd ad = host.Engine.Ads.CreateInterstitial("unit");
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.OnAdFailedToLoad += (_, e) => events.Add("failed " + e.Message);
        ad.LoadAd(new AdRequestBuilder().Build());
        // Loading is never finished inside LoadAd itself; the result arrives with the next frame.
        Assert.False(ad.IsLoaded());
        host.RunFrame(0.02f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        host.RunFrame(0.02f);
        // From here a load fails, again reported at the next frame, through OnAdFailedToLoad
        // instead of OnAdLoaded.
        host.Ads!.FailLoads = true;
        ad.LoadAd(new AdRequestBuilder().Build());
        host.RunFrame(0.02f);
        Assert.Equal(["loaded", "opening", "closed", "failed No fill"], events);
        Assert.Equal(1, host.Ads.ShowCount);
    }
}
