using System.Numerics;

namespace Somersault.Desktop.Rendering;

/// <summary>
/// Frames what the window shows without moving the game's camera (which has no collider, and whose rules
/// stay the game's): while the character winds up, the eye backs off along its view until the goal and its
/// zones fit in the picture; in the air it slides along its own up axis so the body keeps at least a sixth
/// of the window's height clear of the top and bottom edges. Only the drawing sees it.
/// </summary>
internal sealed class ViewFraming
{
    /// <summary>Points to frame fit within this share of the half-width and of the upper half-height.</summary>
    public const float Margin = 0.9f;

    /// <summary>...and within this share of the lower half-height, above the level's control line at the bottom.</summary>
    public const float BottomMargin = 0.76f;

    /// <summary>The body stays within this share of the half-height: a sixth of the window clear at each edge.</summary>
    public const float BodyBand = 2f / 3f;

    /// <summary>How quickly the back-off goes away after the jump, s (time constant, real time).</summary>
    public const float EaseSeconds = 0.5f;

    /// <summary>The most the eye backs off, m.</summary>
    public const float MaxBackOff = 40f;

    private readonly Vector3[] _points = new Vector3[8];
    private int _count;
    private float _backOff;
    private bool _snap = true;

    /// <summary>How far the eye stands behind the camera now, m.</summary>
    public float BackOff => _backOff;

    /// <summary>A new scene: the next frame takes its framing at once instead of easing into it.</summary>
    public void Reset()
    {
        _snap = true;
        _backOff = 0f;
        _count = 0;
    }

    public void ClearPoints() => _count = 0;

    public void AddPoint(Vector3 point)
    {
        if (_count < _points.Length) _points[_count++] = point;
    }

    /// <summary>
    /// The view to draw: <paramref name="view"/> backed off to fit the points (when <paramref name="fitPoints"/>),
    /// then slid to keep <paramref name="body"/> inside the band. <paramref name="dt"/> is real seconds.
    /// </summary>
    public ViewSettings Apply(in ViewSettings view, float aspect, bool fitPoints, Vector3? body, float dt)
    {
        Vector3 forward = Vector3.Normalize(view.Forward);
        Vector3 up = Vector3.Normalize(view.Up - forward * Vector3.Dot(view.Up, forward));
        Vector3 right = Vector3.Cross(forward, up);
        float tanV = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanH = tanV * MathF.Max(0.1f, aspect);

        float wanted = 0f;
        if (fitPoints)
        {
            for (int i = 0; i < _count; i++)
            {
                Vector3 d = _points[i] - view.Position;
                float z = Vector3.Dot(d, forward);
                float x = MathF.Abs(Vector3.Dot(d, right)), y = Vector3.Dot(d, up);
                float vertical = y >= 0f ? y / (tanV * Margin) : -y / (tanV * BottomMargin);
                wanted = MathF.Max(wanted, MathF.Max(x / (tanH * Margin) - z, vertical - z));
            }
            wanted = Math.Clamp(wanted, 0f, MaxBackOff);
        }
        // Backing off to keep the goal in view happens at once; coming back in is eased.
        if (_snap || wanted > _backOff) _backOff = wanted;
        else _backOff += (wanted - _backOff) * (1f - MathF.Exp(-MathF.Max(0f, dt) / EaseSeconds));
        _snap = false;

        ViewSettings framed = view;
        framed.Position = view.Position - forward * _backOff;
        if (body is { } b)
        {
            Vector3 d = b - framed.Position;
            float z = Vector3.Dot(d, forward);
            if (z > 0.1f)
            {
                float y = Vector3.Dot(d, up);
                float limit = z * tanV * BodyBand;
                framed.Position += up * (y - Math.Clamp(y, -limit, limit));
            }
        }
        return framed;
    }
}
