using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>
/// Brings a results panel on screen: when it opens it slides in from the side and fades up over
/// <see cref="Duration"/> seconds of real time, so the touchdown stays in view while it arrives, and its
/// buttons take presses only once it is in place. The panel counts as shown from the call that opens it;
/// only its look and its buttons wait.
/// </summary>
public sealed class PanelEntrance : Behaviour
{
    /// <summary>Length of the entrance, s of real time (a slowed or frozen game does not slow it).</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Where the panel starts, in reference pixels from where it comes to rest (x right, y down).</summary>
    public Vector2 Offset { get; set; } = new(560f, 0f);

    private readonly List<IButton> _held = new();
    private Vector3 _rest;
    private float _elapsed;

    /// <summary>True from <see cref="Play"/> until the panel is in place.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Starts the entrance from its first pose: moved by <see cref="Offset"/>, transparent, buttons held.
    /// Played again before it ends, it starts over from the same resting place.
    /// </summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            _rest = Transform.LocalPosition;
            HoldButtons(Transform);
            IsPlaying = true;
        }
        _elapsed = 0f;
        Pose(0f);
    }

    public override void OnUpdate()
    {
        if (!IsPlaying) return;
        _elapsed += Engine.Time.UnscaledDeltaTime;
        if (_elapsed < Duration)
        {
            Pose(_elapsed / Duration);
            return;
        }
        Pose(1f);
        for (int i = 0; i < _held.Count; i++) _held[i].Interactable = true;
        _held.Clear();
        IsPlaying = false;
    }

    /// <summary>The panel at <paramref name="progress"/> (0..1) of its way in.</summary>
    private void Pose(float progress)
    {
        // Eases out: quick at first, settling into place.
        float remaining = 1f - progress;
        float eased = 1f - remaining * remaining * remaining;
        Transform.LocalPosition = _rest + new Vector3(Offset * (1f - eased), 0f);
        IUiGroup? group = GameObject.GetComponent<IUiGroup>();
        if (group is not null) group.Alpha = eased;
    }

    /// <summary>Makes every pressable button under <paramref name="t"/> wait, remembering which to give back.</summary>
    private void HoldButtons(ITransform t)
    {
        IButton? button = t.GameObject.GetComponent<IButton>();
        if (button is { Interactable: true })
        {
            button.Interactable = false;
            _held.Add(button);
        }
        for (int i = 0; i < t.ChildCount; i++) HoldButtons(t.GetChild(i));
    }
}
