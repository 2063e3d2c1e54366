using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>
/// The one line that tells the player their progress is not reaching the disk: a banner along the top of
/// the window, kept across scene loads and drawn over every scene. It shows for <see cref="ShowSeconds"/>
/// of real time when a commit first fails, again only for a new reason, and goes at once when a later
/// commit saves everything.
/// </summary>
internal sealed class SaveNotice
{
    public const string ObjectName = "SaveNotice";
    public const string Prefix = "Progress can't be saved: ";
    public const double ShowSeconds = 10.0;
    private const int MaxReasonLength = 80;

    private GameObject? _root;
    private IText? _text;
    private string? _shownReason;
    private double _hideAt;

    /// <summary>The banner's object, once made.</summary>
    public GameObject? Root => _root;

    public bool Visible => _root is { IsAlive: true, ActiveSelf: true };

    public void Show(GameEngine engine, string reason, double now)
    {
        if (reason == _shownReason) return;
        _shownReason = reason;
        if (reason.Length > MaxReasonLength) reason = reason[..(MaxReasonLength - 3)] + "...";
        if (_root is null || !_root.IsAlive) Build(engine);
        _text!.Text = Prefix + reason;
        _root!.SetActive(true);
        _hideAt = now + ShowSeconds;
    }

    /// <summary>Everything is saved again: the banner goes, and a later failure shows it anew.</summary>
    public void Saved()
    {
        _shownReason = null;
        if (Visible) _root!.SetActive(false);
    }

    /// <summary>Hides the banner once its time is up; called every frame.</summary>
    public void Tick(double now)
    {
        if (_root is not null && _root.ActiveSelf && now >= _hideAt) _root.SetActive(false);
    }

    private void Build(GameEngine engine)
    {
        GameObject root = engine.CreateObject(ObjectName);
        engine.KeepAcrossLoads(root);
        IPartFactory parts = root.Parts;
        parts.AddUiRect(new UiRect(UiRect.Top, new Vector2(1040f, 46f)) { Pivot = new Vector2(0.5f, 0f) });
        parts.AddImage(new Rgba(0.55f, 0.08f, 0.08f, 0.92f), ImageShape.RoundedRectangle);
        root.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        GameObject label = engine.CreateObject(ObjectName + "Text", root);
        label.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        _text = label.Parts.AddText("", 22f, new Rgba(1f, 1f, 1f), TextAlign.Center);
        _root = root;
    }
}
