using System.Numerics;

namespace Somersault.Desktop.Rendering;

/// <summary>
/// Frames what the window shows without moving the game's camera (which has no collider, and whose rules
/// stay the game's): while the character winds up, the eye slides across its view to centre the body, the
/// goal and its zones, then closes in or backs off along it until they just fit in the picture, so the body
/// is as large as the goal lets it be; in the air the slide and the distance ease back to the camera's own,
/// and the eye slides along its up axis so the body keeps at least a sixth of the window's height clear of
/// the top and bottom edges. Only the drawing sees it.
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

    /// <summary>The nearest the eye comes to the nearest point it frames, m, along its view.</summary>
    public const float NearestPoint = 4f;

    /// <summary>In the close-up before the first press, the body's points fit within this share of the half-height.</summary>
    public const float CloseUpShare = 0.24f;

    /// <summary>In the wind-up, points above the middle fit within this share of the upper half-height, below the score.</summary>
    public const float TopMargin = 0.72f;

    private readonly Vector3[] _points = new Vector3[8];
    private int _count;
    private float _backOff;
    private Vector2 _slide;
    private bool _wasCloseUp;
    private bool _snap = true;

    /// <summary>How far the eye stands behind the camera now, m; negative when it has closed in.</summary>
    public float BackOff => _backOff;

    /// <summary>How far the eye stands across the camera's view now, m, along its right and up axes.</summary>
    public Vector2 Slide => _slide;

    /// <summary>A new scene: the next frame takes its framing at once instead of easing into it.</summary>
    public void Reset()
    {
        _snap = true;
        _backOff = 0f;
        _slide = Vector2.Zero;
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
    public ViewSettings Apply(in ViewSettings view, float aspect, bool fitPoints, Vector3? body, float dt, bool closeUp = false)
    {
        Vector3 forward = Vector3.Normalize(view.Forward);
        Vector3 up = Vector3.Normalize(view.Up - forward * Vector3.Dot(view.Up, forward));
        Vector3 right = Vector3.Cross(forward, up);
        float tanV = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanH = tanV * MathF.Max(0.1f, aspect);
        float top = closeUp ? CloseUpShare : TopMargin, bottom = closeUp ? CloseUpShare : BottomMargin, side = closeUp ? CloseUpShare : Margin;

        float wanted = 0f;
        Vector2 slide = Vector2.Zero;
        if (fitPoints && _count > 0 && CentreOn(view.Position, forward, right, up, tanV * top, tanV * bottom, out slide))
        {
            Vector3 eye = view.Position + right * slide.X + up * slide.Y;
            wanted = float.NegativeInfinity;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < _count; i++)
            {
                Vector3 d = _points[i] - eye;
                float z = Vector3.Dot(d, forward);
                float x = MathF.Abs(Vector3.Dot(d, right)), y = Vector3.Dot(d, up);
                float vertical = y >= 0f ? y / (tanV * top) : -y / (tanV * bottom);
                wanted = MathF.Max(wanted, MathF.Max(x / (tanH * side) - z, vertical - z));
                nearest = MathF.Min(nearest, z);
            }
            wanted = Math.Clamp(wanted, MathF.Min(0f, NearestPoint - nearest), MaxBackOff);
        }
        // Framing the wind-up happens at once; leaving the close-up and going back to the camera's own view are eased.
        float ease = 1f - MathF.Exp(-MathF.Max(0f, dt) / EaseSeconds);
        bool leavingCloseUp = _wasCloseUp && !closeUp;
        _wasCloseUp = closeUp;
        if (_snap || (fitPoints && !leavingCloseUp))
        {
            _backOff = wanted;
            _slide = slide;
        }
        else
        {
            _backOff += (wanted - _backOff) * ease;
            _slide += (slide - _slide) * ease;
        }
        _snap = false;

        ViewSettings framed = view;
        framed.Position = view.Position - forward * _backOff + right * _slide.X + up * _slide.Y;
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

    /// <summary>
    /// The slide across the view (right, up; m) that centres the points' directions seen from
    /// <paramref name="eye"/>: sideways in the middle, up and down between the room above (<paramref name="top"/>,
    /// as a tangent) and below (<paramref name="bottom"/>).
    /// False when a point lies behind the eye.
    /// </summary>
    private bool CentreOn(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float top, float bottom, out Vector2 slide)
    {
        slide = Vector2.Zero;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        float depth = 0f;
        for (int i = 0; i < _count; i++)
        {
            Vector3 d = _points[i] - eye;
            float z = Vector3.Dot(d, forward);
            if (z <= 0.1f) return false;
            float x = Vector3.Dot(d, right) / z, y = Vector3.Dot(d, up) / z;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
            depth += z;
        }
        depth /= _count;
        // Equal shares of the room above and below: (maxY - t) / top = (t - minY) / bottom.
        slide = new Vector2((minX + maxX) * 0.5f, (bottom * maxY + top * minY) / (top + bottom)) * depth;
        return true;
    }
}
