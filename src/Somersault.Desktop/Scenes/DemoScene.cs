/*
 * Builds a showcase scene entirely in code and holds the two behaviours it attaches. GameScenes
 * registers Build under the demo name. Build places the camera, the props and an object carrying
 * the confetti and its sound, then passes those two parts to BuildUi, whose button replays them.
 * From then on the behaviours act through engine callbacks: DemoAdvert loads an advert on start
 * and polls each update for a wanted showing, and DemoPointerLog polls the input. Apart from the
 * static click clip, the scene's state lives in the engine's objects.
 */
using System.Numerics;
using Somersault.Engine;
using Somersault.Platform;
using Somersault.Props;

namespace Somersault.Desktop.Scenes;

/// <summary>
/// A showcase of what the window draws: lit shapes of every kind, water, goal bands, moving props, texts,
/// images, a button that clicks and bursts confetti.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Static, so each build of the scene uses this same clip object.
    /// </summary>
    public static readonly SoundClip Click = new(Audio.SoundBank.Click);

    /// <summary>
    /// The confetti's parts must exist before BuildUi runs, because the button's handler captures
    /// them.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        IGameObject camera = engine.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 5.5f, -11f);
        // The angles are in radians, so the 18 degrees of pitch are converted to about 0.314; yaw
        // and roll stay zero.
        camera.Transform.Rotation = StableMath.FromYawPitchRoll(0f, 18f * MathF.PI / 180f, 0f);
        ICamera cam = camera.Parts.AddCamera(55f);
        cam.SkyTop = new Rgba(0.33f, 0.58f, 0.93f);
        cam.SkyBottom = new Rgba(0.86f, 0.93f, 1f);

        // The ground lies at height 0, and the standing shapes are centred at half their height so
        // that they rest on it: the platform is 3 high with its centre at 1.5, the ball 1.6 with
        // its centre at 0.8.
        Shape(engine, "Ground", ShapeKind.Plane, new Vector3(0f, 0f, 8f), new Vector3(40f, 1f, 40f), new Rgba(0.55f, 0.75f, 0.45f));
        Shape(engine, "Platform", ShapeKind.Box, new Vector3(-4f, 1.5f, 0f), new Vector3(2f, 3f, 2f), new Rgba(0.85f, 0.55f, 0.3f));
        Shape(engine, "Ball", ShapeKind.Sphere, new Vector3(3.5f, 0.8f, 1f), new Vector3(1.6f, 1.6f, 1.6f), new Rgba(0.9f, 0.25f, 0.3f), Material.Shiny);
        Shape(engine, "Pillar", ShapeKind.Cylinder, new Vector3(6f, 1.25f, 6f), new Vector3(1.2f, 2.5f, 1.2f), new Rgba(0.8f, 0.8f, 0.85f));
        Shape(engine, "Capsule", ShapeKind.Capsule, new Vector3(-1.5f, 1f, 2f), new Vector3(0.8f, 2f, 0.8f), new Rgba(0.25f, 0.5f, 0.9f));
        // A thin slab 0.1 high centred at 0.05, so its surface is at 0.1, clear of the ground
        // plane. The colour's alpha of 0.6 lets what lies below show through.
        Shape(engine, "Pool", ShapeKind.Box, new Vector3(-6f, 0.05f, 8f), new Vector3(4f, 0.1f, 4f), new Rgba(0.2f, 0.5f, 0.9f, 0.6f), Material.Water);

        // Goal bands, widest first so the narrower ones sit on top.
        Shape(engine, "GoalYellow", ShapeKind.Plane, new Vector3(1f, 0.005f, 7f), new Vector3(6f, 1f, 3f), new Rgba(0.98f, 0.85f, 0.2f), Material.Flat);
        // The bands share one centre and differ in height by 0.005, which keeps the planes from
        // coinciding and flickering. Depths of 3, 1.8 and 0.7 leave 0.6 of yellow and 0.55 of
        // green showing on either side of the next band. A new band needs its own height.
        Shape(engine, "GoalGreen", ShapeKind.Plane, new Vector3(1f, 0.01f, 7f), new Vector3(6f, 1f, 1.8f), new Rgba(0.3f, 0.8f, 0.35f), Material.Flat);
        Shape(engine, "GoalRed", ShapeKind.Plane, new Vector3(1f, 0.015f, 7f), new Vector3(6f, 1f, 0.7f), new Rgba(0.9f, 0.2f, 0.2f), Material.Flat);

        IGameObject spinner = Shape(engine, "Spinner", ShapeKind.Box, new Vector3(0.5f, 2.8f, 4f), new Vector3(3f, 0.3f, 0.3f), new Rgba(0.95f, 0.75f, 0.2f), Material.Shiny);
        spinner.AddComponent<PropSpinner>().Configure(new RotatingSetup(0f, 1f, 0f, 1.5f));

        IGameObject slider = Shape(engine, "Slider", ShapeKind.Box, new Vector3(-3f, 0.5f, 10f), new Vector3(1f, 1f, 1f), new Rgba(0.6f, 0.3f, 0.8f));
        // The target has the slider's own height and depth, so the path runs along X alone, 8
        // units from -3 to 5.
        slider.AddComponent<PropShuttle>().Configure(new MovementSetup { Moves = true, TargetPosition = new Vector3(5f, 0.5f, 10f), Speed = 2f });

        IGameObject confetti = engine.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(0.5f, 1.2f, 4f);
        IParticleEffect burst = confetti.Parts.AddParticleEffect(new ParticleSettings { Count = 80, Speed = 5f, Lifetime = 2.5f });
        IAudioSource sound = confetti.Parts.AddAudioSource();
        sound.Clip = Click;

        confetti.AddComponent<DemoPointerLog>();
        BuildUi(engine, burst, sound);
        // Fires one burst as the scene is built, without the sound; later bursts come from the
        // button.
        burst.Play();
    }

    /// <summary>
    /// Creates a parentless object and returns it, so that a caller can attach a behaviour, as the
    /// spinner and slider do. The size goes to the shape part, and the transform's scale is left
    /// alone.
    /// </summary>
    private static IGameObject Shape(GameEngine engine, string name, ShapeKind kind, Vector3 position, Vector3 size, Rgba color, Material material = Material.Matte)
    {
        IGameObject obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        IShape shape = obj.Parts.AddShape(kind, size, color);
        shape.Material = material;
        return obj;
    }

    private static void BuildUi(GameEngine engine, IParticleEffect burst, IAudioSource sound)
    {
        IGameObject canvas = engine.CreateObject("Canvas");
        // Stretched with a zero size, so the rectangle takes its extent from its parent area and
        // not from numbers here; the labels and the bar's fill use the same form.
        canvas.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });

        IGameObject title = engine.CreateObject("Title", canvas.Transform.GameObject);
        title.Parts.AddUiRect(new UiRect(UiRect.Top, new Vector2(900f, 80f)) { Pivot = new Vector2(0.5f, 0f) });
        // Vertical offsets grow downwards: +20 brings the title down from the top edge, while
        // elements anchored at the bottom use negative values to move up into view.
        title.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        title.Parts.AddText("Somersault ★ démo × 2", 56f, Rgba.White);

        IGameObject score = engine.CreateObject("finalScore", canvas);
        score.Parts.AddUiRect(new UiRect(UiRect.TopLeft, new Vector2(300f, 50f)) { Pivot = new Vector2(0f, 0f) });
        score.Transform.LocalPosition = new Vector3(30f, 110f, 0f);
        // The text starts empty and is then set from a prefix and a number, giving the score line
        // its value of 1250.
        score.Parts.AddText("", 40f, new Rgba(1f, 0.9f, 0.3f), TextAlign.Left).SetText("Score ", 1250);

        IGameObject flip = engine.CreateObject("flipScore", canvas);
        flip.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(400f, 70f)));
        flip.Transform.LocalPosition = new Vector3(0f, -140f, 0f);
        flip.Parts.AddText("flip +300", 48f, new Rgba(1f, 0.5f, 0.2f));
        // The clip does not loop and its last key is full scale, so the text bounces once as the
        // scene is built and settles at its normal size.
        flip.Parts.AddAnimationPlayer(ScaleBounce()).Play();

        for (int i = 0; i < 3; i++)
        {
            IGameObject star = engine.CreateObject($"Star{i + 1}", canvas);
            star.Parts.AddUiRect(new UiRect(UiRect.TopRight, new Vector2(64f, 64f)));
            // Offsets from the right edge are -200, -124 and -48. The step of 76 against a width
            // of 64 leaves gaps of 12.
            star.Transform.LocalPosition = new Vector3(-200f + i * 76f, 60f, 0f);
            // The first two stars are gold and the third is grey, so both an earned and an
            // unearned look are on show.
            star.Parts.AddImage(i < 2 ? new Rgba(1f, 0.82f, 0.15f) : new Rgba(0.3f, 0.3f, 0.35f, 0.8f), ImageShape.Star);
        }

        IGameObject locked = engine.CreateObject("Locked", canvas);
        locked.Parts.AddUiRect(new UiRect(UiRect.BottomLeft, new Vector2(110f, 110f)));
        locked.Transform.LocalPosition = new Vector3(90f, -90f, 0f);
        locked.Parts.AddImage(new Rgba(0.2f, 0.22f, 0.3f, 0.85f), ImageShape.RoundedRectangle);
        IGameObject padlock = engine.CreateObject("Padlock", locked);
        padlock.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(70f, 70f)));
        padlock.Parts.AddImage(new Rgba(0.85f, 0.85f, 0.9f), ImageShape.Padlock);

        IGameObject bar = engine.CreateObject("hbBg", canvas);
        bar.Parts.AddUiRect(new UiRect(UiRect.Bottom, new Vector2(600f, 28f)));
        bar.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        bar.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.45f), ImageShape.RoundedRectangle);
        IGameObject fill = engine.CreateObject("Fill", bar);
        fill.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        fill.Parts.AddImage(new Rgba(0.3f, 0.85f, 0.4f), ImageShape.RoundedRectangle).FillAmount = 0.62f;

        IGameObject button = engine.CreateObject("ClickButton", canvas);
        button.Parts.AddUiRect(new UiRect(UiRect.BottomRight, new Vector2(260f, 90f)));
        button.Transform.LocalPosition = new Vector3(-170f, -110f, 0f);
        button.Parts.AddImage(new Rgba(0.2f, 0.55f, 0.95f), ImageShape.RoundedRectangle);
        button.Parts.AddButton(() =>
        {
            sound.Play();
            burst.Play();
        });
        IGameObject label = engine.CreateObject("Label", button);
        label.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        label.Parts.AddText("Click me", 36f, Rgba.White);

        IGameObject advert = engine.CreateObject("AdvertButton", canvas);
        advert.Parts.AddUiRect(new UiRect(UiRect.TopLeft, new Vector2(200f, 64f)) { Pivot = Vector2.Zero });
        // Shares the score's left edge and starts 20 below it: the score runs from 110 to 160,
        // this button from 180.
        advert.Transform.LocalPosition = new Vector3(30f, 180f, 0f);
        advert.Parts.AddImage(new Rgba(0.55f, 0.3f, 0.8f), ImageShape.RoundedRectangle);
        // The component is added first because the button's handler is a method of this very
        // instance.
        DemoAdvert ads = advert.AddComponent<DemoAdvert>();
        advert.Parts.AddButton(ads.ShowWhenReady);
        IGameObject advertLabel = engine.CreateObject("Label", advert);
        advertLabel.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        advertLabel.Parts.AddText("Advert", 30f, Rgba.White);

        IGameObject dot = engine.CreateObject("Dot", canvas);
        dot.Parts.AddUiRect(new UiRect(UiRect.BottomRight, new Vector2(40f, 40f)));
        dot.Transform.LocalPosition = new Vector3(-360f, -110f, 0f);
        dot.Parts.AddImage(new Rgba(1f, 1f, 1f, 0.9f), ImageShape.Circle);
    }

    /// <summary>A popup's bounce: up past full size and back, on scaled time.</summary>
    public static AnimationClip ScaleBounce() => new("bounce", 0.45f, loop: false, scale:
    [
        new Key3(0f, new Vector3(0.4f, 0.4f, 1f)),
        new Key3(0.18f, new Vector3(1.25f, 1.25f, 1f)),
        new Key3(0.32f, new Vector3(0.92f, 0.92f, 1f)),
        new Key3(0.45f, Vector3.One),
    ]);
}

/// <summary>Loads one interstitial when the scene starts and shows it on request, as soon as it has loaded.</summary>
public sealed class DemoAdvert : Behaviour
{
    /// <summary>
    /// Null until OnStart has run, which is why the update and the clean-up both check it.
    /// </summary>
    private IInterstitialAd? _ad;
    /// <summary>
    /// A single flag and not a count: three presses while the advert is still loading lead to one
    /// showing.
    /// </summary>
    private bool _showWanted;

    public override void OnStart()
    {
        _ad = Engine.Ads.CreateInterstitial("house-interstitial");
        // Subscribed before LoadAd, so a failure reported during that call is logged too.
        _ad.OnAdFailedToLoad += (_, e) => Engine.Log.Info("demo advert failed to load: " + e.Message);
        _ad.LoadAd(new AdRequestBuilder().Build());
    }

    /// <summary>
    /// Only records the wish; the showing itself happens in OnUpdate, so a press before loading has
    /// finished is kept and not lost.
    /// </summary>
    public void ShowWhenReady() => _showWanted = true;

    public override void OnUpdate()
    {
        if (!_showWanted || _ad is null || !_ad.IsLoaded()) return;
        // Cleared before showing, so one request gives one Show call and later frames do not
        // repeat it.
        _showWanted = false;
        _ad.Show();
    }

    /// <summary>
    /// The null check covers an object destroyed before it was started.
    /// </summary>
    public override void OnDestroyed() => _ad?.Destroy();
}

/// <summary>Writes each press the game itself sees (not those taken by UI buttons) to the log.</summary>
public sealed class DemoPointerLog : Behaviour
{
    /// <summary>
    /// Polls once an update; the logged coordinates are rounded to whole numbers, so 12.6 is
    /// written as 13.
    /// </summary>
    public override void OnUpdate()
    {
        IInput input = Engine.Input;
        if (input.PointerDown)
            Engine.Log.Info($"demo: the game saw a press at {input.PointerPosition.X:0},{input.PointerPosition.Y:0}");
    }
}
