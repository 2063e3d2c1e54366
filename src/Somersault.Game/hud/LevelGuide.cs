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

    public IGameObject? banner;
    public IText? BannerHeading;
    public IText? BannerTitle;
    public IImage? BannerBacking;
    public IGameObject? hint;
    public IText? HintText;

    private float _bannerLeft;
    private bool _pressed;
    private Rgba _headingColor, _titleColor, _backingColor;

    public override void OnStart()
    {
        var id = LevelId.FromBuildIndex(Engine.Scenes.ActiveBuildIndex);
        int slot = id.Slot, chapter = id.Chapter + 1, level = id.NumberInChapter;
        if (BannerHeading is not null)
        {
            BannerHeading.Text = GameSession.Of(Engine).Mode == GameMode.ChapterRun
                ? "Chapter " + chapter + " run · level " + level + " of 6"
                : id.IsLevel ? "Chapter " + chapter + " · level " + level
                // A level of the player's own is in no chapter.
                : "My levels";
            _headingColor = BannerHeading.Color;
        }
        if (BannerTitle is not null) _titleColor = BannerTitle.Color;
        if (BannerBacking is not null) _backingColor = BannerBacking.Color;
        _bannerLeft = BannerSeconds;
        banner?.SetActive(slot >= 0);

        bool showHint = slot >= 0 && slot < HintLevels && !GameSession.Of(Engine).HasJumpedOnce;
        hint?.SetActive(showHint);
        if (showHint && HintText is not null) HintText.Text = WindUpText;
    }

    public override void OnUpdate()
    {
        IInput input = Engine.Input;
        if (hint is { ActiveSelf: true })
        {
            if (input.PointerDown)
            {
                _pressed = true;
                if (HintText is not null) HintText.Text = JumpText;
            }
            else if (_pressed && input.PointerUp)
            {
                hint.SetActive(false);
                GameSession.Of(Engine).HasJumpedOnce = true;
            }
        }

        if (banner is not { ActiveSelf: true }) return;
        // The first press clears the view for the jump: the title goes at once into its fade.
        if (input.PointerDown) _bannerLeft = MathF.Min(_bannerLeft, BannerSeconds * 0.25f);
        _bannerLeft -= Engine.Time.UnscaledDeltaTime;
        if (_bannerLeft <= 0f)
        {
            banner.SetActive(false);
            return;
        }
        float alpha = MathF.Min(1f, _bannerLeft / (BannerSeconds * 0.25f));
        if (BannerHeading is not null) BannerHeading.Color = _headingColor with { A = _headingColor.A * alpha };
        if (BannerTitle is not null) BannerTitle.Color = _titleColor with { A = _titleColor.A * alpha };
        if (BannerBacking is not null) BannerBacking.Color = _backingColor with { A = _backingColor.A * alpha };
    }
}
