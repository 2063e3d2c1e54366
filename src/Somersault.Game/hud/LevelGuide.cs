using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// Guidance in a level: its title on entry (a banner that fades after a moment or at the first press), and
/// on the first levels a line on the controls until the player has first jumped in this run of the game ("hold
/// to wind up", then "let go"); a retry or the next level after that jump shows it no more.
/// </summary>
public sealed class LevelGuide : Behaviour
{
    public const string WindUpText = "Hold Space or the mouse button to wind up";
    public const string JumpText = "Let go to jump";

    /// <summary>Levels from slot 0 up to this one (not included) show the control line.</summary>
    public int HintLevels = 2;

    /// <summary>How long the title stays, s of real time; its last quarter fades.</summary>
    public float BannerSeconds = 2.4f;

    /// <summary>The guide's objects on the canvas: the title banner with its texts and backing, and the control line.</summary>
    public sealed record Views(IGameObject Banner, IText BannerHeading, IText BannerTitle, IImage BannerBacking, IGameObject Hint, IText HintText);

    private Views? _views;
    private float _bannerLeft;
    private bool _pressed;
    private Rgba _headingColor, _titleColor, _backingColor;

    /// <summary>Gives the guide its objects, before its scene starts; a guide without them shows nothing.</summary>
    public void Configure(Views views) => _views = views;

    public override void OnStart()
    {
        if (_views is not { } v) return;
        var id = LevelId.FromBuildIndex(Engine.Scenes.ActiveBuildIndex);
        int slot = id.Slot, chapter = id.Chapter + 1, level = id.NumberInChapter;
        v.BannerHeading.Text = GameSession.Of(Engine).Mode == GameMode.ChapterRun
            ? "Chapter " + chapter + " run · level " + level + " of 6"
            : id.IsLevel ? "Chapter " + chapter + " · level " + level
            // A level of the player's own is in no chapter.
            : "My levels";
        _headingColor = v.BannerHeading.Color;
        _titleColor = v.BannerTitle.Color;
        _backingColor = v.BannerBacking.Color;
        _bannerLeft = BannerSeconds;
        v.Banner.SetActive(slot >= 0);

        bool showHint = slot >= 0 && slot < HintLevels && !GameSession.Of(Engine).HasJumpedOnce;
        v.Hint.SetActive(showHint);
        if (showHint) v.HintText.Text = WindUpText;
    }

    public override void OnUpdate()
    {
        if (_views is not { } v) return;
        IInput input = Engine.Input;
        if (v.Hint.ActiveSelf)
        {
            if (input.PointerDown)
            {
                _pressed = true;
                v.HintText.Text = JumpText;
            }
            else if (_pressed && input.PointerUp)
            {
                v.Hint.SetActive(false);
                GameSession.Of(Engine).HasJumpedOnce = true;
            }
        }

        if (!v.Banner.ActiveSelf) return;
        // The first press clears the view for the jump: the title goes at once into its fade.
        if (input.PointerDown) _bannerLeft = MathF.Min(_bannerLeft, BannerSeconds * 0.25f);
        _bannerLeft -= Engine.Time.UnscaledDeltaTime;
        if (_bannerLeft <= 0f)
        {
            v.Banner.SetActive(false);
            return;
        }
        float alpha = MathF.Min(1f, _bannerLeft / (BannerSeconds * 0.25f));
        v.BannerHeading.Color = _headingColor with { A = _headingColor.A * alpha };
        v.BannerTitle.Color = _titleColor with { A = _titleColor.A * alpha };
        v.BannerBacking.Color = _backingColor with { A = _backingColor.A * alpha };
    }
}
