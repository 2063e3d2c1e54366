using System.Numerics;
using Raylib_cs;

namespace Somersault.Desktop.Rendering;

/// <summary>
/// What the window adds to judge and feel a landing, drawn only: a soft blob on the ground under the body
/// (where shadow maps are off), a puff of dust on a landing, a splash in a pool, and a flash and a short shake
/// on a crash. Fixed pools; nothing allocates once made.
/// </summary>
internal sealed class TouchdownEffects
{
    private struct Mote
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Grow, Gravity;
        public Color Color;
    }

    private readonly Mote[] _motes = new Mote[160];
    private int _count;
    private float _flash;
    private float _shake;
    private float _time;
    private uint _seed = 0x2545F491u;

    /// <summary>Smallest footprint (m, both ways) of a box or plane that counts as ground for the blob: body parts are smaller.</summary>
    public const float GroundFootprint = 0.8f;

    public float Flash => _flash;

    public void Clear()
    {
        _count = 0;
        _flash = 0f;
        _shake = 0f;
    }

    /// <summary>A ring of dust rolling out low from the feet.</summary>
    public void Dust(Vector3 at)
    {
        for (int i = 0; i < 28; i++)
        {
            float a = Next() * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            byte shade = (byte)(150 + Next() * 50);
            Add(new Mote
            {
                Position = at + dir * 0.15f + new Vector3(0f, 0.05f, 0f),
                Velocity = dir * (1.2f + Next() * 1.6f) + new Vector3(0f, 0.3f + Next() * 0.6f, 0f),
                Life = 0.7f + Next() * 0.5f, Size = 0.12f + Next() * 0.08f, Grow = 0.5f, Gravity = 0.4f,
                Color = new Color(shade, (byte)(shade - 12), (byte)(shade - 30), (byte)255),
            });
        }
    }

    /// <summary>Droplets thrown up from the water around the body.</summary>
    public void Splash(Vector3 at)
    {
        for (int i = 0; i < 48; i++)
        {
            float a = Next() * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            bool foam = Next() < 0.4f;
            Add(new Mote
            {
                Position = at + dir * 0.2f,
                Velocity = dir * (0.8f + Next() * 2f) + new Vector3(0f, 3f + Next() * 3.5f, 0f),
                Life = 0.8f + Next() * 0.5f, Size = 0.07f + Next() * 0.07f, Grow = 0f, Gravity = 9f,
                Color = foam ? new Color((byte)240, (byte)250, (byte)255, (byte)255) : new Color((byte)120, (byte)190, (byte)245, (byte)255),
            });
        }
    }

    /// <summary>A crash: the window flashes and the view shakes for a moment.</summary>
    public void Crash()
    {
        _flash = 1f;
        _shake = 1f;
    }

    private void Add(in Mote mote)
    {
        if (_count == _motes.Length) return;
        _motes[_count++] = mote;
    }

    /// <summary>Advances everything by <paramref name="dt"/> real seconds (0 while paused).</summary>
    public void Update(float dt)
    {
        if (dt <= 0f) return;
        _time += dt;
        _flash = MathF.Max(0f, _flash - dt / 0.35f);
        _shake = MathF.Max(0f, _shake - dt / 0.45f);
        for (int i = 0; i < _count; i++)
        {
            ref Mote m = ref _motes[i];
            m.Age += dt;
            m.Velocity.Y -= m.Gravity * dt;
            m.Velocity *= 1f - MathF.Min(1f, 1.5f * dt);
            m.Position += m.Velocity * dt;
            if (m.Age >= m.Life) _motes[i--] = _motes[--_count];
        }
    }

    /// <summary>The view shaken by a recent crash: the eye trembles by up to 12 cm and settles.</summary>
    public ViewSettings Shaken(in ViewSettings view)
    {
        if (_shake <= 0f) return view;
        ViewSettings shaken = view;
        float k = 0.12f * _shake * _shake;
        shaken.Position += new Vector3(MathF.Sin(_time * 71f), MathF.Sin(_time * 53f + 1.3f), MathF.Sin(_time * 61f + 2.1f)) * k;
        return shaken;
    }

    /// <summary>Draws the dust and droplets; inside the 3D pass.</summary>
    public void DrawMotes()
    {
        for (int i = 0; i < _count; i++)
        {
            ref Mote m = ref _motes[i];
            float life = m.Age / m.Life;
            Color c = m.Color;
            c.A = (byte)(255 * (1f - life) * (1f - life));
            float size = m.Size * (1f + m.Grow * life * 4f);
            Raylib.DrawCubeV(m.Position, new Vector3(size), c);
        }
    }

    /// <summary>The crash flash over the whole window.</summary>
    public void DrawFlash(int width, int height)
    {
        if (_flash <= 0f) return;
        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)255, (byte)245, (byte)235, (byte)(150 * _flash)));
    }

    /// <summary>
    /// A soft dark disc on the highest ground box or plane under <paramref name="body"/>, smaller and fainter the
    /// higher the body is; inside the 3D pass. Draws nothing over empty space.
    /// </summary>
    public static void DrawBlob(ReadOnlySpan<MeshInstance> meshes, Vector3 body)
    {
        if (!GroundUnder(meshes, body, out float ground)) return;
        float height = MathF.Max(0f, body.Y - ground);
        float near = Math.Clamp(1f - height / 14f, 0.35f, 1f);
        var centre = new Vector3(body.X, ground + 0.02f, body.Z);
        // Three nested discs make a soft edge.
        for (int ring = 0; ring < 3; ring++)
        {
            float radius = (0.55f - ring * 0.14f) * (0.6f + 0.4f * near);
            var c = new Color((byte)0, (byte)0, (byte)0, (byte)(70 * near));
            Raylib.DrawCylinder(centre + new Vector3(0f, ring * 0.004f, 0f), radius, radius, 0.004f, 20, c);
        }
    }

    /// <summary>The top of the highest ground-sized box or plane whose footprint holds <paramref name="body"/>'s x and z, at or below it.</summary>
    public static bool GroundUnder(ReadOnlySpan<MeshInstance> meshes, Vector3 body, out float top)
    {
        top = float.NegativeInfinity;
        for (int i = 0; i < meshes.Length; i++)
        {
            ref readonly MeshInstance m = ref meshes[i];
            if (m.Mesh != MeshKind.Cube && m.Mesh != MeshKind.Plane) continue;
            Matrix4x4 model = m.Model;
            var ax = new Vector3(model.M11, model.M12, model.M13);
            var az = new Vector3(model.M31, model.M32, model.M33);
            if (ax.Length() < GroundFootprint || az.Length() < GroundFootprint) continue;
            if (!Matrix4x4.Invert(model, out Matrix4x4 inverse)) continue;
            Vector3 local = Vector3.Transform(body, inverse);
            if (MathF.Abs(local.X) > 0.5f || MathF.Abs(local.Z) > 0.5f) continue;
            float surface = Vector3.Transform(new Vector3(local.X, m.Mesh == MeshKind.Cube ? 0.5f : 0f, local.Z), model).Y;
            if (surface <= body.Y + 0.05f && surface > top) top = surface;
        }
        return top > float.NegativeInfinity;
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }
}
